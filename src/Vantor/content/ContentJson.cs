using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using _Halden_.Scenarios;
using _Halden_.Scripts.GCS;
using _Halden_.SituationJudgementTest;
using Vantor.Engine;

namespace _Halden_
{
    /// <summary>
    /// Compile-time JSON metadata for the content catalog and the assets it points at, so reading them at start-up
    /// builds no reflection metadata. The JSON is the same as the engine's: public fields are keys in declaration
    /// order, trailing commas and comments are allowed, numbers may be quoted.
    /// </summary>
    [JsonSourceGenerationOptions(
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowReadingFromString)]
    [JsonSerializable(typeof(DataSource))]
    [JsonSerializable(typeof(PresentationData))]
    [JsonSerializable(typeof(SituationJudgementTestData))]
    [JsonSerializable(typeof(SingleScenario))]
    [JsonSerializable(typeof(GcsSkillStationData))]
    internal sealed partial class ContentJsonContext : JsonSerializerContext
    {
    }

    internal static class ContentJson
    {
        /// <summary>
        /// The engine's reading options with the generated metadata first; a type it does not cover falls back to
        /// reflection, as before.
        /// </summary>
        public static readonly JsonSerializerOptions Options = new(Json.Compact)
        {
            TypeInfoResolver = JsonTypeInfoResolver.Combine(ContentJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        };
    }
}
