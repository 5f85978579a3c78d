/*
 * Runs ScenarioContentCheck.Problems over scenarios and pins the faults it reports. Two tests
 * build a SingleScenario in memory, one with broken phases and one with only a patient texture
 * group, and the third checks the loaded Infant_CHI scenario. A problem has a Where and a What.
 * The first test joins both, while the others read only What, since the texture messages name
 * their own field.
 */
using _Halden_.Scenarios;
using Xunit;

namespace Vantor.Tests.Scenarios;

/// <summary>The scenario's own content check: each fault names the asset, the phase and the field.</summary>
[Collection("App")]
public sealed class ScenarioContentCheckTests
{
    /// <summary>
    /// The valid neighbours matter as much as the faults: the "contact" action, here.mp4, the
    /// question's imageId "pupils" and the whole second phase must add no line to the list. That
    /// second phase sets neither actions nor questions, so the check has to cope with both left
    /// unset.
    /// </summary>
    [Fact]
    public void Faults_the_running_scenario_would_trust_are_named_with_asset_phase_and_field()
    {
        var streaming = Directory.CreateTempSubdirectory("vantor-streaming-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(streaming, "Videos"));
            // A single zero byte is enough for here.mp4 to pass, so the check looks for the file
            // and not for playable video. Without this file both video paths would be reported.
            File.WriteAllBytes(Path.Combine(streaming, "Videos", "here.mp4"), new byte[] { 0 });
            var scenario = new SingleScenario
            {
                phases = new[]
                {
                    new Phase
                    {
                        time = "00:00", GCSLevel = 14,
                        actions = new[]
                        {
                            new SimpleAction { id = "contact", anchor = "Anchor_Contact" },
                            new SimpleAction
                            {
                                id = "pupils", anchor = "Anchor_Nowhere", icon = "icon_missing", imageId = "nothing",
                                probes = new[]
                                {
                                    new ActionProbe { videoPaths = new[] { "Videos/here.mp4", "Videos/gone.mp4" }, answers = new[] { new ActionAnswer { text = "x" } } },
                                },
                            },
                        },
                        questions = new[] { new PostQuestion { text = "Q", answers = new[] { new Answer { text = "a" } }, imageId = "pupils" } },
                    },
                    new Phase { time = "00:20", GCSLevel = 12 },
                },
            };
            // Where starts with the file name passed in, then counts phases, probes and questions
            // from 0 but names an action by its id.
            var problems = ScenarioContentCheck.Problems("S.json", scenario, streaming).Select(p => p.Where + ": " + p.What).ToList();
            // The comparison is ordered: the phase's own fault, then its action's anchor, icon,
            // image and probes, then the questions. Reordering the checks fails this test even
            // when the same faults are found.
            Assert.Equal(new[]
            {
                "S.json phase 0: GCSLevel 14 is not one of the GCS question's options 8, 10, 12, 15",
                "S.json phase 0 action \"pupils\": anchor \"Anchor_Nowhere\" is no point of the scene's patient",
                "S.json phase 0 action \"pupils\": icon has no picture UI_Images/icons/icon_missing, so the action can never be done and its phase never ends",
                "S.json phase 0 action \"pupils\": imageId \"nothing\" matches no image placement",
                "S.json phase 0 action \"pupils\" probe 0: video \"Videos/gone.mp4\" is not in the streaming assets",
                "S.json phase 0 action \"pupils\" probe 0: answers has no correct answer, so the probe can never be left",
                "S.json phase 0 question 0: answers has no correct answer, which the feedback cannot show",
            }, problems);
        }
        finally { Directory.Delete(streaming, true); }
    }

    /// <summary>
    /// Material and texture go in pairs: both empty is accepted, and either one without the other
    /// is a fault. The last row breaks both pairs in opposite ways, a skin material without texture
    /// and a clothing texture without material, and expects one problem for each.
    /// </summary>
    [Fact]
    public void The_patients_texture_group_must_name_materials_and_textures_that_load_in_pairs()
    {
        const string skin = "Rig/Materials/InfantSkin", clothing = "Rig/Materials/InfantClothing";
        // skin material, skin texture, clothing material, clothing texture, the problems expected
        foreach (var (sm, st, cm, ct, expected) in new[]
                 {
                     ("", "", "", "", new string[0]),
                     (skin, "Rig/Textures/Skin_Dark", clothing, "Rig/Textures/Vest_White", new string[0]),
                     ("Rig/Materials/Nowhere", "Rig/Textures/Skin_Pale", "", "", new[]
                     {
                         "patientTextures.SkinMaterial \"Rig/Materials/Nowhere\" is no material",
                         "patientTextures.SkinTexture \"Rig/Textures/Skin_Pale\" is no texture",
                     }),
                     (skin, "", "", "Rig/Textures/Vest_Blue", new[]
                     {
                         "patientTextures.SkinTexture is empty, so the skin material would lose its texture",
                         "patientTextures.ClothingTexture has no ClothingMaterial to go on",
                     }),
                 })
        {
            // With no phases, the texture group is the only source of problems, so the expected
            // lists can be complete.
            var scenario = new SingleScenario
            {
                phases = Array.Empty<Phase>(),
                patientTextures = new() { SkinMaterial = sm, SkinTexture = st, ClothingMaterial = cm, ClothingTexture = ct },
            };
            // Any existing folder will do here, because without phases there is no video to look
            // up.
            var problems = ScenarioContentCheck.Problems("S.json", scenario, Path.GetTempPath()).Select(p => p.What).ToList();
            Assert.Equal(expected, problems);
        }
    }

    [Fact]
    public void The_infant_head_injury_scenario_dresses_its_patient_in_a_skin_tone_group_of_the_rig()
    {
        // Single throws when no scenario, or more than one, has this name.
        var scenario = _Halden_.DataSource.Load().scenarios.Single(s => s.name == "Infant_CHI");
        var group = scenario.patientTextures;
        // The prefix only proves which group the path belongs to; the asset checks after it prove
        // that the paths resolve.
        Assert.StartsWith("Rig/Textures/Skin_", group.SkinTexture);
        Assert.NotNull(group.SkinMaterialAsset);
        Assert.NotNull(group.SkinTextureAsset);
        Assert.NotNull(group.ClothingMaterialAsset);
        Assert.NotNull(group.ClothingTextureAsset);
        // Only texture problems count here, so another fault in the same scenario does not fail
        // this test.
        Assert.DoesNotContain(ScenarioContentCheck.Problems("Infant_CHI.json", scenario, Vantor.Engine.Application.streamingAssetsPath), p => p.What.StartsWith("patientTextures"));
    }
}
