using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Engine;

namespace Plugins
{
    /// <summary>
    /// Packaged assets that point at other packaged assets store the other asset's resource path. These
    /// converters resolve the path while the JSON is read; a path that names nothing is a packaging fault and
    /// fails the read loudly, so a missing table or asset never turns into an empty catalog.
    /// </summary>
    public static class AssetReferences
    {
        private static readonly ConditionalWeakTable<object, string> Paths = new();

        /// <summary>The resource path an asset was resolved from, or null for one made in code.</summary>
        public static string? PathOf(object asset) => Paths.TryGetValue(asset, out var p) ? p : null;

        internal static T Resolve<T>(string path, Func<string, T?> load, string kind) where T : class
        {
            T? asset;
            try
            {
                asset = load(path);
            }
            catch (JsonException e)
            {
                throw ContentErrors.Locate(new JsonException("The " + kind + " " + path + " is not valid: " + e.Message, e), path + ".json");
            }
            if (asset is null) throw new JsonException("No " + kind + " resource at " + path);
            Paths.AddOrUpdate(asset, path);
            return asset;
        }

        internal static void WritePath(Utf8JsonWriter writer, object? asset)
        {
            if (asset is null) writer.WriteNullValue();
            else writer.WriteStringValue(PathOf(asset) ?? "");
        }
    }

    /// <summary>A text asset written as its resource path.</summary>
    public sealed class TextAssetReferenceConverter : JsonConverter<TextAsset?>
    {
        public override bool HandleNull => true;

        public override TextAsset? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            var path = reader.GetString() ?? "";
            if (path.Length == 0) return null;
            return AssetReferences.Resolve(path, Resources.Load<TextAsset>, "text");
        }

        public override void Write(Utf8JsonWriter writer, TextAsset? value, JsonSerializerOptions options) =>
            AssetReferences.WritePath(writer, value);
    }

    /// <summary>An array of data assets written as their resource paths, in order.</summary>
    public sealed class AssetArrayReferenceConverter<T> : JsonConverter<T[]> where T : DataAsset
    {
        public override T[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return Array.Empty<T>();
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new JsonException("Expected an array of resource paths for " + typeof(T).Name);
            var items = new List<T>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.String)
                    throw new JsonException("Expected a resource path for " + typeof(T).Name);
                var path = reader.GetString()!;
                // Read with the options of the enclosing read (the catalog's compile-time metadata).
                items.Add(AssetReferences.Resolve(path, p => Resources.LoadAsset<T>(p, options), typeof(T).Name));
            }
            return items.ToArray();
        }

        public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var item in value) AssetReferences.WritePath(writer, item);
            writer.WriteEndArray();
        }
    }
}
