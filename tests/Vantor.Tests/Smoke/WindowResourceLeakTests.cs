using Xunit;
using Xunit.Abstractions;
using LeakRound = Vantor.Tests.WindowProbe.LeakRound;

namespace Vantor.Tests.Smoke;

/// <summary>
/// The rig preview, the main menu and the rig preview again, twenty times in the real window under Xvfb: the
/// buffers, vertex arrays and textures alive in the OpenGL context (counted by asking OpenGL) stay what they were
/// after the first rig. The run is the test assembly started as a program (<see cref="WindowProbe"/>), since the
/// window's context belongs to one process and one thread; it takes some ten seconds under software OpenGL.
/// </summary>
public sealed class WindowResourceLeakTests(ITestOutputHelper output)
{
    private const int Rounds = 20;

    [Fact]
    public void RigMenuRigTwentyTimesInTheWindowLeavesTheLiveGlObjectsUnchanged()
    {
        if (!AppProcess.OnPath("xvfb-run"))
        {
            Assert.False(AppProcess.IsCi, "CI must run the window test: install xvfb");
            output.WriteLine("Skipped: no xvfb-run on this machine.");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("vantor-window-leak-").FullName;
        try
        {
            var probe = Path.Combine(AppContext.BaseDirectory, "Vantor.Tests.dll");
            var r = AppProcess.RunProgram("xvfb-run",
                new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", probe, "window-leak", Rounds.ToString(System.Globalization.CultureInfo.InvariantCulture), Path.Combine(dir, "data") },
                AppContext.BaseDirectory, TimeSpan.FromMinutes(3));
            output.WriteLine(r.Stdout);
            Assert.True(r.ExitCode == 0, "the window run failed (" + r.ExitCode + "): " + r.Stderr);

            var rounds = r.Stdout.Split('\n').Select(l => LeakRound.Parse(l.Trim())).OfType<LeakRound>().ToList();
            Assert.Equal(Enumerable.Range(0, Rounds + 1), rounds.Select(x => x.Round));
            var first = rounds[0];
            Assert.True(first.LiveMeshes > 10 && first.GlVertexArrays >= first.LiveMeshes && first.GlBuffers >= 3 * first.LiveMeshes,
                "the first rig left " + first + " (its meshes on the GPU, each a vertex array and its buffers)");
            Assert.All(rounds, x =>
            {
                Assert.Equal((first.GlBuffers, first.GlVertexArrays, first.GlTextures), (x.GlBuffers, x.GlVertexArrays, x.GlTextures));
                Assert.Equal((first.LiveMeshes, first.LiveTextures), (x.LiveMeshes, x.LiveTextures));
                Assert.Equal(x.LiveMeshes, x.MeshesUploaded - x.MeshesFreed);
                Assert.Equal(x.LiveTextures, x.TexturesUploaded - x.TexturesFreed);
                // Every live object lies well inside the names the census asks about.
                Assert.True(x.HighestGlName < Vantor.Engine.Desktop.Rendering.GlObjectCensus.DefaultBound / 2, "an OpenGL name of " + x.HighestGlName);
            });
            // Every round built the rig afresh and uploaded its meshes again, so the counts held through real frees.
            Assert.True(rounds[^1].MeshesUploaded >= (Rounds + 1L) * first.LiveMeshes, "meshes uploaded over the rounds: " + rounds[^1].MeshesUploaded);

            // The census sees what it is to count: one more mesh and texture while they live, none once freed.
            var control = r.Stdout.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith(WindowProbe.ControlLine + " ", StringComparison.Ordinal))
                .Split(' ').Skip(1).Select(int.Parse).ToArray();
            var (before, with, after) = (control[0..3], control[3..6], control[6..9]);
            Assert.True(with[0] > before[0], "a new mesh's buffers were not counted: " + string.Join(' ', control));
            Assert.Equal(before[1] + 1, with[1]);
            Assert.Equal(before[2] + 1, with[2]);
            Assert.Equal(before, after);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
