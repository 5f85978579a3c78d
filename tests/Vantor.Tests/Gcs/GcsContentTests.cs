/*
 * Validates the GCS station content at three depths: the packaged catalog through
 * ContentCheck.Run, the character data through GcsStationValidation.CharacterProblems, and station
 * patients through GcsStationValidation.Problems. The packaged content must give no problem, while
 * small faulty inputs must each give a message that names the place and the broken rule. The last
 * test writes faulty files into a content fixture and runs the whole check on them, which shows
 * that the GCS rules are wired into it. Message texts are compared literally, so rewording one in
 * the validation code breaks these tests.
 */
using _Halden_;
using _Halden_.Scenarios;
using _Halden_.Scripts.GCS;
using Vantor.Engine.Timeline;
using Xunit;

namespace Vantor.Tests.Gcs;

/// <summary>The station content the running station trusts: the packaged sets and characters, and the faults the check names.</summary>
[Collection("App")]
public sealed class GcsContentTests
{
    [Fact]
    public void The_packaged_catalog_lists_both_stations_and_has_no_problem()
    {
        using var rt = new Patient.RigRuntime();
        var output = new StringWriter();
        var code = ContentCheck.Run(output);
        var lines = output.ToString().Split('\n');
        // The check's whole output is the failure message, so a failing run shows which content is
        // at fault.
        Assert.True(code == 0, output.ToString());
        Assert.Contains("gcs station sets: 2", lines);
        Assert.Contains(GcsContentCheck.CheckName, ContentCheck.CheckNames);

        var source = DataSource.Load();
        Assert.Equal(new[] { "GCSLevels_Practice", "GCSLevels_Test" }, source.gcsSets.Select(s => s.name));
        // Both lookups return null, so the characters load without resolved assets. Whether the
        // named timelines exist is tested further down, where CharacterProblems gets
        // TimelineAsset.Load.
        var characters = GcsCharacterContent.Load(_ => null, _ => null);
        foreach (var station in source.gcsSets)
        {
            Assert.True(station.patients.Length >= 3);
            Assert.All(station.patients, p => Assert.InRange(p.levels.Length, 2, 3));
            // Every patient looks different from the others of its station.
            Assert.Equal(station.patients.Length, station.patients.Select(p => p.Textures.SkinTexture + p.Textures.ClothingTexture).Distinct().Count());
            // The courses: at least one improving, one worsening and one unchanged patient.
            var courses = station.patients.Select(p => Math.Sign(p.levels[^1].Index.CompareTo(p.levels[0].Index))).ToHashSet();
            // Each course is the sign of the last level's Index compared with the first one's.
            // Comparing sets demands that all three signs occur but lets several patients share
            // one.
            Assert.Equal(new HashSet<int> { -1, 0, 1 }, courses);
        }
        Assert.False(source.gcsSets.Single(s => s.name == "GCSLevels_Practice").testMode);
        Assert.True(source.gcsSets.Single(s => s.name == "GCSLevels_Test").testMode);
        // Every station level has its patient data, and every entry's timelines are named by existing timelines.
        Assert.Empty(GcsStationValidation.CharacterProblems("c", characters, TimelineAsset.Load));
        // The stored total must agree with the score the entry itself reports.
        Assert.All(characters.patient, d => Assert.Equal(d.GCSScore, (int)d.GCSLevel));
    }

    /// <summary>
    /// The faultless baseline entry: 4 + 5 + 6 = 15 matches its GCSLevel. Some fault rows reuse it,
    /// so a problem added here would make them fail for the wrong reason.
    /// </summary>
    private const string Good = """
        { "StateOfMind": "Happy", "GCSLevel": 15, "GCSEyesOpen": 4, "GCSVerbalResponse": 5, "GCSMotorResponse": 6,
          "Touch_Stimuli_Body": ["Rig/Timelines/Infant/Withdraw_Arm.L"] }
        """;

    /// <summary>
    /// Wraps patient entries in a complete character file and returns the problems found. The medic
    /// has one timeline for each of the five stimuli, so the faults come from the arguments. Both
    /// are pasted in as raw JSON: patients without the surrounding brackets, overrides as a whole
    /// array.
    /// </summary>
    private static List<string> CharacterProblems(string patients, string overrides = "[]")
    {
        var json = "{ \"patient\": [" + patients + "], \"medic\": { \"Calm_Stimuli_Body\": [\"Rig/Timelines/Medic/Medic_Calm_Stroke\"]," +
                   " \"Sound_Stimuli_Body\": [\"Rig/Timelines/Medic/Medic_Sound_Clap\"], \"Visual_Stimuli_Body\": [\"Rig/Timelines/Medic/Medic_Visual_Light\"]," +
                   " \"Touch_Stimuli_Body\": [\"Rig/Timelines/Medic/Medic_Touch\"], \"Pain_Stimuli_Body\": [\"Rig/Timelines/Medic/Medic_Pain_NailBed\"]," +
                   " \"Overrides\": " + overrides + " } }";
        return GcsStationValidation.CharacterProblems("GCS/GCSCharacters.json", GcsCharacterContent.Parse(json, _ => null, _ => null), TimelineAsset.Load);
    }

    /// <summary>
    /// Each row holds a patient entry, the medic overrides and a part of the expected message. Rows
    /// are built to break the rule they name: the comatose entry has the right total, 2 + 1 + 1 =
    /// 4, so its fault is the eyes score of 2. The final override is for level 15 so that it
    /// applies to the baseline patient and displaces the medic's working pain gesture.
    /// </summary>
    public static TheoryData<string, string, string> CharacterFaults => new()
    {
        { """{ "StateOfMind": "Comatose", "GCSLevel": 4, "GCSEyesOpen": 2, "GCSVerbalResponse": 1, "GCSMotorResponse": 1 }""", "[]",
          "entry E2 V1 M1: a Comatose patient reacts to nothing (pain plays nothing), so every component must be 1" },
        { """{ "StateOfMind": "Happy", "GCSLevel": 13, "GCSEyesOpen": 4, "GCSVerbalResponse": 5, "GCSMotorResponse": 6 }""", "[]",
          "entry E4 V5 M6: GCSLevel 13 is not the sum of its components (15)" },
        { """{ "StateOfMind": "Agitated", "GCSLevel": 14, "GCSEyesOpen": 4, "GCSVerbalResponse": 4, "GCSMotorResponse": 6, "IsDistressed": true }""", "[]",
          "verbal 4 (consolable cry) must be Agitated and not IsDistressed" },
        { """{ "StateOfMind": "Agitated", "GCSLevel": 11, "GCSEyesOpen": 3, "GCSVerbalResponse": 3, "GCSMotorResponse": 5, "IsDistressed": true, "CalmDurationSecs": 5 }""", "[]",
          "verbal 3 (inconsolable cry) must be IsDistressed with CalmDurationSecs at most 2" },
        { Good.Replace("Withdraw_Arm.L", "No_Such_Timeline"), "[]", "Touch_Stimuli_Body names the timeline \"Rig/Timelines/Infant/No_Such_Timeline\", which does not exist" },
        { Good, """[{ "GCSLevel": 7, "Pain_Stimuli_Body": ["Rig/Timelines/Medic/Medic_Pain_Trapezius"] }]""", "medic override for GCS 7: no patient entry has this total (unknown medic override)" },
        // A pain override with a timeline that raises no notification: the pain button would never come back.
        { Good, """[{ "GCSLevel": 15, "Pain_Stimuli_Body": ["Rig/Timelines/Medic/Medic_Idle"] }]""", "entry E4 V5 M6: no timeline of the Pain stimulus" },
    };

    [Theory]
    [MemberData(nameof(CharacterFaults))]
    public void Character_content_faults_are_named_with_their_entry(string patient, string overrides, string expected)
    {
        using var rt = new Patient.RigRuntime();
        // The baseline is checked first, so a problem found next must come from the row's own
        // change.
        Assert.Empty(CharacterProblems(Good));
        // A substring is enough, because messages also carry the asset name and one entry may
        // break several rules.
        Assert.Contains(CharacterProblems(patient, overrides), p => p.Contains(expected));
    }

    [Fact]
    public void Station_faults_are_named_with_the_asset_the_patient_and_the_level()
    {
        // The single data entry covers level E4 V5 M6 of the first patient and leaves E1 V1 M0
        // without data.
        var data = new List<GCSPatientData> { new() { GCSEyesOpen = 4, GCSVerbalResponse = 5, GCSMotorResponse = 6, GCSLevel = 15 } };
        var twoCorrect = new PostQuestion { text = "Q", answers = new[] { new Answer { text = "a", correct = true }, new Answer { text = "b", correct = true } } };
        var patients = new[]
        {
            new GcsSkillStationPatient { levels = new[] { new GcsSkillStationLevel { eyes = 4, verbal = 5, motor = 6 }, new GcsSkillStationLevel { eyes = 1, verbal = 1, motor = 0 } }, question = twoCorrect },
            new GcsSkillStationPatient { levels = Array.Empty<GcsSkillStationLevel>(), question = twoCorrect },
        };
        var problems = GcsStationValidation.Problems("GCSLevels_X.json", patients, data);
        // One bad level breaks three rules at once, and each gets its own line: 1 + 1 + 0 = 2 is
        // below 3, motor 0 is below 1, and no data entry matches. The second level of the first
        // patient is reported as "patient 1 level 2", counted from 1.
        Assert.Contains("GCSLevels_X.json patient 1 level 2 (E1 V1 M0): GCS total 2 is outside 3 to 15", problems);
        Assert.Contains("GCSLevels_X.json patient 1 level 2 (E1 V1 M0): a component is outside its scale (eyes 1-4, verbal 1-5, motor 1-6)", problems);
        Assert.Contains("GCSLevels_X.json patient 1 level 2 (E1 V1 M0): no patient data entry has these components, so the patient would not be shown", problems);
        Assert.Contains("GCSLevels_X.json patient 1: the findings question has 2 correct answers, not exactly one", problems);
        Assert.Contains("GCSLevels_X.json patient 2: has no levels", problems);
        Assert.DoesNotContain(problems, p => p.Contains("level 1 (E4 V5 M6)"));
        // An empty station gives exactly this one line, with nothing further reported about it.
        Assert.Equal(new[] { "GCSLevels_Y.json: has no patients" }, GcsStationValidation.Problems("GCSLevels_Y.json", Array.Empty<GcsSkillStationPatient>(), data));

        // The content check counts from 0 and leaves the basics to the catalog's own station check.
        var checkLines = GcsStationValidation.Problems("GCSLevels_X.json", patients, data, forContentCheck: true);
        // The same level that was "patient 1 level 2" above is now "patient 0 level 1".
        Assert.Contains("GCSLevels_X.json patient 0 level 1 (E1 V1 M0): no patient data entry has these components, so the patient would not be shown", checkLines);
        Assert.Contains("GCSLevels_X.json patient 0: the findings question has 2 correct answers, not exactly one", checkLines);
        Assert.DoesNotContain(checkLines, p => p.Contains("outside 3 to 15") || p.Contains("has no levels"));
    }

    [Fact]
    public void The_check_runs_with_the_catalogs_checks_and_names_levels_without_patient_data()
    {
        using var content = new Content.ContentFixture();
        content.Write("Sprites/bt_01.png", "picture");
        // The level is E4 V4 M6, while the character file below has just E4 V5 M6; one differing
        // component is enough to leave the level without patient data. Both answers are marked
        // correct to trigger the question fault too.
        content.Write("Content/GCS/GCSLevels_Practice.json",
            "{\"testMode\":false,\"patients\":[{\"levels\":[{\"time\":\"00:00\",\"vignette\":\"v\",\"eyes\":4,\"motor\":6,\"verbal\":4}]," +
            "\"question\":{\"text\":\"Trend?\",\"answers\":[{\"text\":\"Same\",\"correct\":true},{\"text\":\"Better\",\"correct\":true}]}}]}");
        // The empty medic has no gesture for any stimulus, which leads to the missing Calm
        // timeline expected at the end.
        content.Write("GCS/GCSCharacters.json",
            "{\"patient\":[{\"GCSLevel\":15,\"GCSEyesOpen\":4,\"GCSVerbalResponse\":5,\"GCSMotorResponse\":6}],\"medic\":{}}");
        content.WriteDataSource(new[] { "Content/SJT/SJT1" }, Array.Empty<string>(), new[] { "Content/GCS/GCSLevels_Practice" });
        var output = new StringWriter();
        // Faulty content gives exit code 1, where the packaged catalog above gives 0.
        Assert.Equal(1, ContentCheck.Run(output));
        // Trimming lets whole lines be compared whatever indentation or line ending the check
        // writes.
        var lines = output.ToString().Split('\n').Select(l => l.Trim()).ToList();
        Assert.Contains("Content/GCS/GCSLevels_Practice.json patient 0 level 0 (E4 V4 M6): no patient data entry has these components, so the patient would not be shown", lines);
        Assert.Contains("Content/GCS/GCSLevels_Practice.json patient 0: the findings question has 2 correct answers, not exactly one", lines);
        Assert.Contains(lines, l => l.StartsWith("GCS/GCSCharacters.json entry E4 V5 M6: no timeline of the Calm stimulus", StringComparison.Ordinal));
    }
}
