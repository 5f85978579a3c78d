/*
 * Reports faults in scenario definitions that would otherwise show only in play, such as a missing
 * picture or a probe without a right answer. A module initializer registers Check, which walks the
 * scenarios of the context's source and reports each pair that Problems yields. Problems is a lazy
 * iterator: it holds one definition against the scene's anchor and image tables, the picture
 * resources and the video files on disk, and passes on what TextureProblems and ImageProblems
 * find. A fault does not end the walk, so one run can list several.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using _Halden_.UI.Scenario;
using Vantor.Engine;
using Vantor.Scenes;

namespace _Halden_.Scenarios
{
    /// <summary>
    /// The content check of the scenario definitions, beside the catalog's own (ids, times, prerequisites): what the
    /// running scenario trusts without checking. Each problem names the asset, the phase and the field.
    /// </summary>
    public static class ScenarioContentCheck
    {
        public const string CheckName = "scenario flow and scene";

        /// <summary>
        /// The runtime calls this by itself when the module is first used, so the check is
        /// registered without a caller having to name this class.
        /// </summary>
        [ModuleInitializer]
        internal static void Install() => ContentCheck.Register(CheckName, Check);

        public static void Check(ContentCheckContext context)
        {
            // Without a source there is nothing to walk, and the check ends with no problem
            // reported.
            if (context.Source is not { } source) return;
            foreach (var scenario in source.scenarios)
                foreach (var (where, what) in Problems(ContentCheckContext.FileOf(scenario, ".json"), scenario, Application.streamingAssetsPath))
                    context.Problem(where, what);
        }

        /// <summary>Every fault of one definition for the scene it plays in, as (where, what).</summary>
        public static IEnumerable<(string Where, string What)> Problems(string file, SingleScenario scenario, string streamingAssets)
        {
            // Ordinal comparison makes anchor names case-sensitive: an anchor that differs from
            // the scene's point only in case is reported.
            var anchors = ScenarioInfantChiScene.AnchorPoints.Select(a => a.Name).ToHashSet(StringComparer.Ordinal);
            var images = ScenarioInfantChiScene.ImageTable;
            // The intro image and the picture of each placement belong to the scene, not to the
            // definition, so a fault in them is reported again under each scenario's file. Both 0
            // and 2 matches are faults.
            var introMatches = images.Count(i => i.Id == ScenarioInfantChiScene.IntroImageId);
            if (introMatches != 1)
                yield return (file, "introImage \"" + ScenarioInfantChiScene.IntroImageId + "\" matches " + N(introMatches) + " image placements, not one");
            foreach (var image in images.Where(i => !Resources.Exists(i.Sprite)))
                yield return (file, "image placement \"" + image.Id + "\" has no picture " + image.Sprite);

            foreach (var problem in TextureProblems(file, scenario.patientTextures)) yield return problem;

            for (var p = 0; p < scenario.phases.Length; p++)
            {
                var phase = scenario.phases[p];
                // Phases, probes and questions are numbered from 0 in the messages, the same as
                // their array positions.
                var where = file + " phase " + N(p);
                // The level is compared as text because GcsAnswers marks an option correct in the
                // same way. A level of 9 equals none of the options and would leave the GCS
                // question with four wrong answers. The message spells the options out, so it has
                // to be changed together with GcsOptions.
                if (Array.IndexOf(ScenarioController.GcsOptions, phase.GCSLevel.ToString(CultureInfo.InvariantCulture)) < 0)
                    yield return (where, "GCSLevel " + N(phase.GCSLevel) + " is not one of the GCS question's options 8, 10, 12, 15");
                foreach (var action in phase.actions)
                {
                    var at = where + " action \"" + action.id + "\"";
                    // An empty anchor is allowed; just a name that is given has to exist.
                    if (!string.IsNullOrEmpty(action.anchor) && !anchors.Contains(action.anchor))
                        yield return (at, "anchor \"" + action.anchor + "\" is no point of the scene's patient");
                    if (!Resources.Exists(AssessIcons.IconPath(action)))
                        yield return (at, "icon has no picture " + AssessIcons.IconPath(action) + ", so the action can never be done and its phase never ends");
                    foreach (var problem in ImageProblems(at, "imageId", action.imageId, images)) yield return problem;
                    for (var k = 0; k < action.probes.Length; k++)
                    {
                        var probe = action.probes[k];
                        var pw = at + " probe " + N(k);
                        foreach (var video in probe.videoPaths ?? Array.Empty<string>())
                        {
                            if (!File.Exists(Path.Combine(streamingAssets, video)))
                                yield return (pw, "video \"" + video + "\" is not in the streaming assets");
                        }
                        // Null or empty answers pass this test; three answers that are all wrong
                        // are reported.
                        if (probe.answers is { Length: > 0 } answers && !answers.Any(a => a.correct))
                            yield return (pw, "answers has no correct answer, so the probe can never be left");
                    }
                }
                for (var q = 0; q < phase.questions.Length; q++)
                {
                    var question = phase.questions[q];
                    var qw = where + " question " + N(q);
                    // Stricter than the probe test above: Any is false on an empty list, so a
                    // question with null or empty answers is reported as well.
                    if (!(question.answers ?? Array.Empty<Answer>()).Any(a => a.correct))
                        yield return (qw, "answers has no correct answer, which the feedback cannot show");
                    foreach (var problem in ImageProblems(qw, "imageId", question.imageId, images)) yield return problem;
                }
            }
        }

        /// <summary>
        /// The patient's texture group: each material and texture it names must load, and they come in pairs (a
        /// material without its texture would be stripped of the one it has; a texture without a material goes nowhere).
        /// An empty group leaves the patient as the rig has it.
        /// </summary>
        private static IEnumerable<(string, string)> TextureProblems(string file, _Halden_.Scripts.GCS.CharacterTextureGroup group)
        {
            // The skin and clothing pairs go through the same four tests. The field names come
            // from nameof, so the messages follow a rename.
            foreach (var (what, materialField, material, textureField, texture) in new[]
                     {
                         ("skin", nameof(group.SkinMaterial), group.SkinMaterial, nameof(group.SkinTexture), group.SkinTexture),
                         ("clothing", nameof(group.ClothingMaterial), group.ClothingMaterial, nameof(group.ClothingTexture), group.ClothingTexture),
                     })
            {
                const string field = "patientTextures.";
                // The tests below are independent, so one pair can give two problems: a material
                // that does not load and has no texture is reported for both.
                bool hasMaterial = !string.IsNullOrEmpty(material), hasTexture = !string.IsNullOrEmpty(texture);
                if (hasMaterial && Halden.RigAssets.LoadMaterial(material) is null)
                    yield return (file, field + materialField + " \"" + material + "\" is no material");
                if (hasTexture && Halden.RigAssets.LoadTexture(texture) is null)
                    yield return (file, field + textureField + " \"" + texture + "\" is no texture");
                if (hasMaterial && !hasTexture)
                    yield return (file, field + textureField + " is empty, so the " + what + " material would lose its texture");
                if (hasTexture && !hasMaterial)
                    yield return (file, field + textureField + " has no " + materialField + " to go on");
            }
        }

        private static IEnumerable<(string, string)> ImageProblems(string where, string field, string? id, (string Id, string Sprite, _Halden_.Scripts.PlacementSide Side)[] images)
        {
            // An empty id means that no image is wanted, which is no fault.
            if (string.IsNullOrEmpty(id)) yield break;
            // The controller's ImageWithId takes the first placement with an id, so with two of
            // the same id the second would never be shown.
            var matches = images.Count(i => i.Id == id);
            if (matches == 0) yield return (where, field + " \"" + id + "\" matches no image placement");
            else if (matches > 1) yield return (where, field + " \"" + id + "\" matches " + N(matches) + " image placements");
        }

        private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
    }
}
