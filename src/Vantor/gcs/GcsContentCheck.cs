using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.Timeline;

namespace _Halden_.Scripts.GCS
{
    /// <summary>
    /// The content check of the GCS stations: lists every station set and reports what the running station would
    /// trust blindly (totals, patient data for every level, one correct findings answer, notifying timelines).
    /// </summary>
    public static class GcsContentCheck
    {
        public static void Check(DataSource source, Action<string, string> problem, TextWriter output)
        {
            // The character content serves the stations; a catalog without stations has nothing to check.
            if (source.gcsSets.Length == 0) return;
            GcsCharacterContent? characters = null;
            try
            {
                characters = GcsCharacterContent.Load(_ => null, _ => null);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
            {
                problem(GcsCharacterContent.ResourcePath + ".json", e.Message);
            }
            var timelines = new Dictionary<string, TimelineAsset?>();
            TimelineAsset? Timeline(string path) => timelines.TryGetValue(path, out var t) ? t : timelines[path] = TimelineAsset.Load(path);
            if (characters is not null)
                foreach (var p in GcsStationValidation.CharacterProblems(GcsCharacterContent.ResourcePath + ".json", characters, Timeline)) Report(p, problem);
            foreach (var station in source.gcsSets)
            {
                output.WriteLine("gcs set " + station.name + ": " + (station.testMode ? "test" : "practice") + ", " +
                                 station.patients.Length.ToString(CultureInfo.InvariantCulture) + " patients, " +
                                 station.patients.Sum(p => p.levels.Length).ToString(CultureInfo.InvariantCulture) + " levels");
                foreach (var p in GcsStationValidation.Problems(station.name + ".json", station.patients, characters?.patient)) Report(p, problem);
            }
        }

        private static void Report(string line, Action<string, string> problem)
        {
            var colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon < 0) problem(line, "");
            else problem(line[..colon], line[(colon + 2)..]);
        }
    }
}
