/*
 * Turns the JSON asset into the infant's entries and the medic's data, replacing each timeline
 * path with a player. Load fetches the text and Parse reads the two sections one after the other
 * with the same converter, whose resolver is switched in between. While reading, the converter
 * also records the paths of each collection, which PathsOf later returns. The order of the two
 * sections in Parse is therefore part of the logic.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Halden;
using Vantor.Engine;
using Vantor.Engine.Timeline;

namespace _Halden_.Scripts.GCS
{
    /// <summary>
    /// The station's authored character content (GCS/GCSCharacters.json): one <see cref="GCSPatientData"/> per GCS
    /// level the stations use and the medic's gestures with their overrides. Timeline collections are written as
    /// arrays of timeline resource paths; enumerations by name.
    /// </summary>
    public sealed class GcsCharacterContent
    {
        public const string ResourcePath = "GCS/GCSCharacters";

        public List<GCSPatientData> patient = new();
        public GCSMedicData medic = new();

        /// <summary>Every path each collection was written with, whether or not it resolved to a player.</summary>
        [JsonIgnore] public Dictionary<TimelineCollection, List<string>> Paths { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Reads the asset; each timeline path goes through the resolver of its character (null leaves a missing
        /// entry in the collection, which validation reports).
        /// </summary>
        public static GcsCharacterContent Load(Func<string, PlayableDirector?> infant, Func<string, PlayableDirector?> medic,
            string path = ResourcePath)
        {
            // A missing asset raises InvalidOperationException, while malformed JSON surfaces from
            // Parse as JsonException; callers that want to report both must catch both.
            var text = Resources.Load<TextAsset>(path)?.text ?? throw new InvalidOperationException("No GCS character content at " + path);
            return Parse(text, infant, medic);
        }

        public static GcsCharacterContent Parse(string json, Func<string, PlayableDirector?> infant, Func<string, PlayableDirector?> medic)
        {
            // Keyed by object identity, so each collection keeps its own path list regardless of
            // what it contains.
            var paths = new Dictionary<TimelineCollection, List<string>>(ReferenceEqualityComparer.Instance);
            var resolver = new PathResolver(infant);
            // Works on a copy, so the converters added here do not end up in the shared
            // Json.Compact options.
            var options = new JsonSerializerOptions(Json.Compact);
            options.Converters.Add(new JsonStringEnumConverter());
            options.Converters.Add(new CollectionConverter(resolver, paths));
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var content = new GcsCharacterContent();
            if (doc.RootElement.TryGetProperty("patient", out var p))
                content.patient = p.Deserialize<List<GCSPatientData>>(options) ?? new();
            // Must stay between the two reads: earlier, the infant's paths would go to the medic's
            // resolver; later, the medic's would go to the infant's.
            resolver.Resolve = medic;
            if (doc.RootElement.TryGetProperty("medic", out var m))
                content.medic = m.Deserialize<GCSMedicData>(options) ?? new();
            foreach (var kv in paths) content.Paths[kv.Key] = kv.Value;
            return content;
        }

        /// <summary>
        /// Gives an empty list for null or for a collection that was not read from JSON, so callers
        /// need no check of their own.
        /// </summary>
        public IReadOnlyList<string> PathsOf(TimelineCollection? collection) =>
            collection is not null && Paths.TryGetValue(collection, out var list) ? list : Array.Empty<string>();

        /// <summary>
        /// A mutable holder the converter keeps a reference to, which lets Parse change the
        /// resolver after the options have been built.
        /// </summary>
        private sealed class PathResolver(Func<string, PlayableDirector?> resolve)
        {
            public Func<string, PlayableDirector?> Resolve = resolve;
        }

        private sealed class CollectionConverter(PathResolver resolver, Dictionary<TimelineCollection, List<string>> paths)
            : JsonConverter<TimelineCollection>
        {
            public override TimelineCollection Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            {
                var collection = new TimelineCollection();
                var names = new List<string>();
                if (reader.TokenType == JsonTokenType.Null) return collection;
                if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A timeline collection is an array of timeline paths");
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    var name = reader.GetString() ?? "";
                    // Names and players are added in pairs, so equal indexes belong together. If
                    // the second of two paths does not resolve, Timelines holds a player and a
                    // null while the names still hold both paths.
                    names.Add(name);
                    collection.Timelines.Add(resolver.Resolve(name));
                }
                paths[collection] = names;
                return collection;
            }

            public override void Write(Utf8JsonWriter writer, TimelineCollection value, JsonSerializerOptions options)
            {
                writer.WriteStartArray();
                // Writes a missing player or asset as an empty string instead of dropping it,
                // which keeps the positions of the others.
                foreach (var t in value.Timelines) writer.WriteStringValue(t?.playableAsset?.name ?? "");
                writer.WriteEndArray();
            }
        }
    }
}
