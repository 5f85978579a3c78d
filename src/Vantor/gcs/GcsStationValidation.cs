/*
 * Checks authored GCS content and gathers each fault as a line of text, so one run can report many
 * faults. Problems walks the patients of a station, then their levels and findings question.
 * CharacterProblems walks the patient entries, then the medic's overrides and body collections,
 * and asks PlaysNotifyingTimeline about each entry and stimulus. Both look at content only and
 * change nothing; an empty list means that no fault was found. Timelines are looked up through the
 * caller's delegate, where null means that the name does not exist.
 */
using System.Globalization;
using Halden;
using Vantor.Engine;
using Vantor.Engine.Timeline;

namespace _Halden_.Scripts.GCS
{
    /// <summary>
    /// The invariants a station asset and the character content must hold for a visit to read right. The station
    /// logs them when it starts (and still runs what it can); the content check refuses them.
    /// </summary>
    public static class GcsStationValidation
    {
        /// <summary>
        /// Uses the invariant culture so that the lines read the same under any machine locale.
        /// </summary>
        private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

        public static string Components(GCSPatientData d) => "E" + N(d.GCSEyesOpen) + " V" + N(d.GCSVerbalResponse) + " M" + N(d.GCSMotorResponse);

        /// <summary>
        /// Faults of one station's patients against the patient levels (when given): "where: what" lines, patients and
        /// levels counted from 1 for the log. The content check counts from 0 like its other station lines and leaves
        /// out what its own station check already reports (no patients or levels, totals, no correct answer).
        /// </summary>
        public static List<string> Problems(string asset, IReadOnlyList<GcsSkillStationPatient>? patients, IReadOnlyList<GCSPatientData>? data,
            bool forContentCheck = false)
        {
            var problems = new List<string>();
            // The first patient is thus "patient 1" in the station's log and "patient 0" in the
            // content check.
            var from = forContentCheck ? 0 : 1;
            // Guards the faults the content check already reports by itself, so they do not appear
            // twice there.
            var basics = !forContentCheck;
            if (patients is null || patients.Count == 0)
            {
                if (basics) problems.Add(asset + ": has no patients");
                return problems;
            }
            for (var p = 0; p < patients.Count; p++)
            {
                var patient = patients[p];
                var where = asset + " patient " + N(p + from);
                // The pattern rejects both null and an empty array. A patient without levels is
                // skipped whole, so its question is not checked either.
                if (patient.levels is not { Length: > 0 } levels)
                {
                    if (basics) problems.Add(where + ": has no levels");
                    continue;
                }
                for (var l = 0; l < levels.Length; l++)
                {
                    var level = levels[l];
                    var at = where + " level " + N(l + from) + " (E" + N(level.eyes) + " V" + N(level.verbal) + " M" + N(level.motor) + ")";
                    // Needed beside the total check, because a wrong component can hide in a valid
                    // total: E5 V4 M6 sums to 15.
                    if (level.eyes is < 1 or > 4 || level.verbal is < 1 or > 5 || level.motor is < 1 or > 6)
                        problems.Add(at + ": a component is outside its scale (eyes 1-4, verbal 1-5, motor 1-6)");
                    if (basics && level.Score is < 3 or > 15) problems.Add(at + ": GCS total " + N(level.Score) + " is outside 3 to 15");
                    // Compares all three components, since equal totals can be different patients:
                    // E3 V4 M5 and E4 V3 M5 are both 12. Without data the check is skipped.
                    if (data is not null && !data.Any(d => d.GCSEyesOpen == level.eyes && d.GCSMotorResponse == level.motor && d.GCSVerbalResponse == level.verbal))
                        problems.Add(at + ": no patient data entry has these components, so the patient would not be shown");
                }
                // A null answer array counts as no answers, so it falls under the zero-correct
                // case below.
                var answers = patient.question.answers ?? Array.Empty<Scenarios.Answer>();
                var correct = answers.Count(a => a.correct);
                // Several correct answers are reported in both modes, none only outside the
                // content check. QuestionTab reads the correct answer with Single, which throws
                // unless there is exactly one.
                if (correct > 1 || (basics && correct == 0)) problems.Add(where + ": the findings question has " + N(correct) + " correct answers, not exactly one");
                if (string.IsNullOrWhiteSpace(patient.question.text)) problems.Add(where + ": the findings question has no text");
            }
            return problems;
        }

        /// <summary>Faults of the character content: totals, the authoring constraints of the reactions, overrides, timelines.</summary>
        public static List<string> CharacterProblems(string asset, GcsCharacterContent content, Func<string, TimelineAsset?> timeline)
        {
            var problems = new List<string>();
            var levels = content.patient;
            foreach (var d in levels)
            {
                var at = asset + " entry " + Components(d);
                // GCSLevel is stored apart from the components, and medic overrides are matched by
                // it, so a mismatch would pick the reactions of another total.
                if (d.GCSLevel != d.GCSScore) problems.Add(at + ": GCSLevel " + N(d.GCSLevel) + " is not the sum of its components (" + N(d.GCSScore) + ")");
                if (d.GCSScore is < 3 or > 15) problems.Add(at + ": GCS total " + N(d.GCSScore) + " is outside 3 to 15");
                if (d.StateOfMind == CharacterMindState.Comatose && (d.GCSEyesOpen > 1 || d.GCSMotorResponse > 1 || d.GCSVerbalResponse > 1))
                    problems.Add(at + ": a Comatose patient reacts to nothing (pain plays nothing), so every component must be 1");
                if (d.GCSVerbalResponse == 4 && (d.IsDistressed || d.StateOfMind != CharacterMindState.Agitated))
                    problems.Add(at + ": verbal 4 (consolable cry) must be Agitated and not IsDistressed, so calming consoles it");
                if (d.GCSVerbalResponse == 3 && (!d.IsDistressed || d.CalmDurationSecs > 2))
                    problems.Add(at + ": verbal 3 (inconsolable cry) must be IsDistressed with CalmDurationSecs at most 2");
                // The count includes the entry itself, so 1 is the normal result. Two equal
                // entries give two lines, one for each.
                if (levels.Count(o => o.GCSEyesOpen == d.GCSEyesOpen && o.GCSMotorResponse == d.GCSMotorResponse && o.GCSVerbalResponse == d.GCSVerbalResponse) > 1)
                    problems.Add(at + ": more than one entry has these components; only the first is ever shown");
                foreach (var (name, c) in d.Collections())
                    foreach (var path in content.PathsOf(c))
                        if (timeline(path) is null) problems.Add(at + ": " + name + " names the timeline \"" + path + "\", which does not exist");
                // Walks the enum itself, so a newly added stimulus is checked too; it would land
                // in the default arm of PlaysNotifyingTimeline, which reads the pain collection.
                foreach (var type in Enum.GetValues<GCSTriggerType>())
                    if (!PlaysNotifyingTimeline(content, d, type, timeline))
                        problems.Add(at + ": no timeline of the " + type + " stimulus (patient or medic) raises both the start and the finish notification, so the stimulus buttons would stay disabled");
            }
            var medic = content.medic;
            // Overrides are tied to a total, not to components, so one override serves all entries
            // that share its GCSLevel.
            foreach (var o in medic.Overrides)
                if (!levels.Any(d => d.GCSLevel == o.GCSLevel))
                    problems.Add(asset + " medic override for GCS " + N(o.GCSLevel) + ": no patient entry has this total (unknown medic override)");
            // The collections are listed by hand with their names for the message; a new medic
            // body collection needs a new pair here to have its paths checked.
            foreach (var (name, c) in new[] { ("Idle_Body", medic.Idle_Body), ("Calm_Stimuli_Body", medic.Calm_Stimuli_Body), ("Sound_Stimuli_Body", medic.Sound_Stimuli_Body),
                         ("Visual_Stimuli_Body", medic.Visual_Stimuli_Body), ("Touch_Stimuli_Body", medic.Touch_Stimuli_Body), ("Pain_Stimuli_Body", medic.Pain_Stimuli_Body) })
                foreach (var path in content.PathsOf(c))
                    if (timeline(path) is null) problems.Add(asset + " medic " + name + " names the timeline \"" + path + "\", which does not exist");
            return problems;
        }

        /// <summary>
        /// Both markers must sit on the same timeline; a start on one and a finish on another do
        /// not count. A timeline that was not found does not notify.
        /// </summary>
        private static bool Notifies(TimelineAsset? t) =>
            t is not null && t.markers.Any(m => m.method == "HandleOnStimuliStart") && t.markers.Any(m => m.method == "HandleOnStimuliFinish");

        /// <summary>Whether every timeline the stimulus can play on one side notifies, and at least one side plays one.</summary>
        private static bool PlaysNotifyingTimeline(GcsCharacterContent content, GCSPatientData d, GCSTriggerType type, Func<string, TimelineAsset?> timeline)
        {
            // The count test matters because All is true for an empty list, which would let a
            // collection without timelines pass. One path that does not notify fails the whole
            // collection.
            bool All(TimelineCollection? c) => content.PathsOf(c) is { Count: > 0 } paths && paths.All(p => Notifies(timeline(p)));
            var medic = content.medic;
            // The first override with this total wins. If it has no paths for the stimulus, the
            // medic's common collection for that stimulus is used instead.
            var over = medic.Overrides.FirstOrDefault(o => o.GCSLevel == d.GCSLevel)?.For(type);
            var medicCollection = content.PathsOf(over).Count > 0 ? over : GCSMedicData.Pick(type, medic.Calm_Stimuli_Body, medic.Sound_Stimuli_Body,
                medic.Visual_Stimuli_Body, medic.Touch_Stimuli_Body, medic.Pain_Stimuli_Body);
            // One notifying side is enough, so the patient's collections matter only when the
            // medic's fail.
            if (All(medicCollection)) return true;
            // The patient's side: the collections the reaction would play with the level's own state of mind.
            var distressed = d.GCSLevel >= 9 && d.StateOfMind is not (CharacterMindState.Happy or CharacterMindState.Calm);
            // An Agitated entry with GCSLevel 12 is judged by its distressed collection alone;
            // with GCSLevel 8, or when Calm, its body or its face collection will do. The
            // conditional binds looser than ||, so both of those belong to the not-distressed
            // branch. Pain has no face or distressed variant here, and a Comatose entry cannot
            // pass on the patient's side.
            return type switch
            {
                GCSTriggerType.Calm => All(d.Calm_Stimuli_Body) || All(d.Calm_Stimuli_Face),
                GCSTriggerType.Sound => distressed ? All(d.Sound_Stimuli_Distressed) : All(d.Sound_Stimuli_Body) || All(d.Sound_Stimuli_Face),
                GCSTriggerType.Visual => distressed ? All(d.Visual_Stimuli_Distressed) : All(d.Visual_Stimuli_Body) || All(d.Visual_Stimuli_Face),
                GCSTriggerType.Touch => distressed ? All(d.Touch_Stimuli_Distressed) : All(d.Touch_Stimuli_Body) || All(d.Touch_Stimuli_Face),
                _ => d.StateOfMind != CharacterMindState.Comatose && All(d.Pain_Stimuli_Body),
            };
        }
    }
}
