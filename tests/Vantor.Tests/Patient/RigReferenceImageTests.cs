/*
 * Runs the application as a separate process for each pose, has it save one screenshot into a
 * temporary folder and compares that with the stored picture. Three early outcomes come before the
 * comparison: a missing xvfb-run, a failed process and a request to write new references.
 */
using Xunit;
using Xunit.Abstractions;

namespace Vantor.Tests.Patient;

/// <summary>
/// The rig's look, pinned: fixed poses at fixed times, drawn in the real window under Xvfb, compared with the
/// committed pictures in Reference/ within a tolerance. Set VANTOR_UPDATE_REFERENCES=1 to write new references
/// after an intended change of the look (and look at them before committing).
/// </summary>
public sealed class RigReferenceImageTests(ITestOutputHelper output)
{
    public static readonly TheoryData<string, string, string> Poses = new()
    {
        { "rest-side", "VC Side", "Rest" },
        { "closed-head", "VC Head", "Rest;Closed" },
        { "cry-head", "VC Head", "Cry_Face@2;Closed" },
        { "flexion-side", "VC Side", "Posture_Flexion@2.5" },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void TheRigLooksAsItsReferencePicture(string name, string layout, string pose)
    {
        if (!AppProcess.OnPath("xvfb-run"))
        {
            // In CI a missing xvfb-run fails the test; elsewhere the test returns early and counts
            // as passed.
            Assert.False(AppProcess.IsCi, "CI must run the reference-image tests: install xvfb");
            output.WriteLine("Skipped: no xvfb-run on this machine.");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("vantor-rigref-").FullName;
        try
        {
            var parts = pose.Split(';');
            var shot = Path.Combine(dir, name + ".png");
            var r = AppProcess.Run(new[]
            {
                "--scene", "Scenes/RigPreview", "--no-ui", "--size", "1024x640", "--frames", "12", "--data-dir", dir,
                "--setting", "RigPreview.Layout=" + layout, "--setting", "RigPreview.Panel=false",
                "--setting", "RigPreview.Pose=" + parts[0], "--setting", "RigPreview.Eyes=" + (parts.Length > 1 ? parts[1] : "Open"),
                "--screenshot", shot,
            }, TimeSpan.FromMinutes(2), underXvfb: true);
            Assert.True(r.ExitCode == 0, r.Stderr);
            var reference = Path.Combine(AppProcess.RepoRoot(), "tests", "Vantor.Tests", "Patient", "Reference", name + ".png");
            if (Environment.GetEnvironmentVariable("VANTOR_UPDATE_REFERENCES") == "1")
            {
                File.Copy(shot, reference, true);
                output.WriteLine("wrote " + reference);
                // Returns before comparing, so an update run passes whatever the picture shows.
                return;
            }
            var folder = Environment.GetEnvironmentVariable("VANTOR_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "vantor-rig-diffs");
            var result = ImageComparer.Compare(shot, reference, Path.Combine(folder, name + "-diff.png"));
            output.WriteLine(result.Message);
            if (!result.Match)
            {
                Directory.CreateDirectory(folder);
                // Copied out because the finally block deletes the folder that holds the shot.
                File.Copy(shot, Path.Combine(folder, name + "-actual.png"), true);
            }
            Assert.True(result.Match, name + ": " + result.Message);
        }
        finally
        {
            // An IOException while cleaning up is swallowed, so it cannot hide the test's own
            // result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
