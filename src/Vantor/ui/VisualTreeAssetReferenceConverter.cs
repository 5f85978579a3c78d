/*
 * Reads a resource path from JSON and loads the template there, then writes the template back as
 * that path. Read records each path in a static table shared by all instances, where Write looks
 * it up. Null and an empty string both read as no template.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>A UI template written in data assets as its resource path; a path that names nothing fails the read.</summary>
    public sealed class VisualTreeAssetReferenceConverter : JsonConverter<VisualTreeAsset?>
    {
        /// <summary>
        /// Holds its keys weakly, so remembering a path does not keep a template in memory.
        /// </summary>
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<VisualTreeAsset, string> Paths = new();

        public override bool HandleNull => true;

        public override VisualTreeAsset? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            var path = reader.GetString() ?? "";
            if (path.Length == 0) return null;
            var asset = Resources.Load<VisualTreeAsset>(path) ?? throw new JsonException("No UI template resource at " + path);
            // The same template may be read more than once, and a plain Add would throw on the
            // second.
            Paths.AddOrUpdate(asset, path);
            return asset;
        }

        public override void Write(Utf8JsonWriter writer, VisualTreeAsset? value, JsonSerializerOptions options)
        {
            if (value is null) writer.WriteNullValue();
            else writer.WriteStringValue(Paths.TryGetValue(value, out var p) ? p : "");
        }
    }
}
