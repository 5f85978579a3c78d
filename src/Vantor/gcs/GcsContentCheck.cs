using System.Runtime.CompilerServices;
using Plugins;
using Vantor.Engine;
using Vantor.Engine.Timeline;

namespace _Halden_.Scripts.GCS
{
    /// <summary>
    /// The content check of the GCS stations, beside the catalog's own station check: what the running station would
    /// trust blindly (a patient data entry for every level's components, exactly one correct findings answer, the
    /// authoring constraints of the patient levels, medic overrides, timelines that raise the start and finish
    /// notifications for every stimulus of every level).
    /// </summary>
    public static class GcsContentCheck
    {
        public const string CheckName = "gcs station content";

        [ModuleInitializer]
        internal static void Install() => ContentCheck.Register(CheckName, Check);

        public static void Check(ContentCheckContext context)
        {
            // The character content serves the stations; a catalog without stations has nothing to check.
            if (context.Source is not { gcsSets.Length: > 0 } source) return;
            GcsCharacterContent? characters = null;
            try
            {
                characters = GcsCharacterContent.Load(_ => null, _ => null);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
            {
                context.Problem(GcsCharacterContent.ResourcePath + ".json", e.Message);
            }
            var timelines = new Dictionary<string, TimelineAsset?>();
            TimelineAsset? Timeline(string path) => timelines.TryGetValue(path, out var t) ? t : timelines[path] = TimelineAsset.Load(path);
            if (characters is not null)
                foreach (var p in GcsStationValidation.CharacterProblems(GcsCharacterContent.ResourcePath + ".json", characters, Timeline)) Report(p, context);
            foreach (var station in source.gcsSets)
                foreach (var p in GcsStationValidation.Problems(ContentCheckContext.FileOf(station, ".json"), station.patients, characters?.patient, forContentCheck: true))
                    Report(p, context);
        }

        private static void Report(string line, ContentCheckContext context)
        {
            var colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon < 0) context.Problem(line, "");
            else context.Problem(line[..colon], line[(colon + 2)..]);
        }
    }
}
