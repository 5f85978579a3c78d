using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.Desktop;
using Vantor.Engine.Desktop.Rendering;
using Vantor.Scenes;

namespace Vantor.Tests;

/// <summary>
/// Runs the application in a real window, in a process of its own, for the tests that need the window's OpenGL
/// context (`dotnet Vantor.Tests.dll window-leak ROUNDS DATA_DIR` under xvfb-run): the test runner starts the test
/// assembly as a program for this, and the test reads what it prints. The test assembly's own entry point.
/// </summary>
public static class WindowProbe
{
    /// <summary>The start of each line a round prints, followed by its figures (see <see cref="LeakRound"/>).</summary>
    public const string RoundLine = "leak-round";

    /// <summary>The start of the line with the census before, with and after one extra mesh and texture.</summary>
    public const string ControlLine = "leak-control";

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "window-leak" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rounds))
        {
            try
            {
                return WindowLeak(rounds, args[2]);
            }
            catch (StartupException e)
            {
                Console.Error.WriteLine("window-leak: " + e.Message);
                return e.ExitCode;
            }
        }
        Console.Error.WriteLine("usage: Vantor.Tests window-leak ROUNDS DATA_DIR (the tests themselves run under dotnet test)");
        return 2;
    }

    /// <summary>
    /// Starts the application in its window as <see cref="Program"/> does, opens the rig preview through the loader,
    /// then goes to the main menu and back to the rig preview <paramref name="rounds"/> times. After the rig has been
    /// drawn in each round it prints the objects alive in the OpenGL context and the renderer's own counts.
    /// </summary>
    private static int WindowLeak(int rounds, string dataDir)
    {
        Culture.Apply();
        Application.Identity = Program.Identity;
        var options = EngineOptions.Parse(new[] { "--data-dir", dataDir, "--setting", "Reachability=None", "--setting", "FrameCap=0" }, Program.Identity, out var error)
                      ?? throw new StartupException(error ?? "bad options", 2);
        options.ExtraSettingKeys.AddRange(SceneCatalog.SettingKeys);
        Debug.EchoToConsole = false;
        AppState.Install();
        SceneCatalog.RegisterAll();
        Fonts.EnsureLoaded();
        using var window = DesktopHost.Start(options);
        RaylibWorldRenderer.Install(window.Services);
        var renderer = (RaylibWorldRenderer)window.Services.World!;
        if (!GlObjectCensus.Available) throw new StartupException("the OpenGL census cannot reach the context's entry points", 1);

        var clock = Stopwatch.StartNew();
        bool RunUntil(Func<bool> condition, double seconds)
        {
            var end = clock.Elapsed.TotalSeconds + seconds;
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > end || EngineLoop.RunEnded) return false;
                window.Run(4, null);
            }
            return true;
        }

        bool RigReady() => Component.FindObjectOfType<RigPreviewController>()?.Rig is not null;
        bool MenuReady() => Component.FindObjectOfType<AppUIController>()?.CurrentPanel is not null;

        void Show(string path, Func<bool> ready, bool drawn)
        {
            Loader.Load(path);
            if (!RunUntil(() => SceneManager.GetActiveScene().name == path && ready(), 60))
                throw new StartupException("the scene " + path + " did not open (active: " + SceneManager.GetActiveScene().name + ")", 1);
            // The rig's 3D view drawn a few times: the first frame of a newly loaded scene frees what the last one left.
            var drawnBefore = renderer.ScenesDrawn;
            if (drawn && !RunUntil(() => renderer.ScenesDrawn >= drawnBefore + 3, 30))
                throw new StartupException("the 3D view of " + path + " was not drawn", 1);
            window.Run(4, null);
        }

        void Report(int round)
        {
            var gl = GlObjectCensus.Take();
            Console.WriteLine(string.Join(' ', RoundLine, round, gl.Buffers, gl.VertexArrays, gl.Textures, renderer.LiveMeshes, renderer.LiveTextures,
                renderer.MeshesUploaded, renderer.MeshesFreed, renderer.TexturesUploaded, renderer.TexturesFreed,
                gl.HighestName, (GC.GetTotalMemory(false) / 1048576.0).ToString("F1", CultureInfo.InvariantCulture)));
        }

        Show(ScenePaths.RigPreview, RigReady, drawn: true);
        Report(0);
        for (var round = 1; round <= rounds; round++)
        {
            Show(ScenePaths.MainMenu, MenuReady, drawn: false);
            Show(ScenePaths.RigPreview, RigReady, drawn: true);
            Report(round);
        }
        // The census sees one more mesh and texture while they live: a cube's vertex array and buffers and a small
        // texture, freed again.
        var before = GlObjectCensus.Take();
        var cube = Raylib_cs.Raylib.GenMeshCube(1, 1, 1);
        var image = Raylib_cs.Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        var with = GlObjectCensus.Take();
        Raylib_cs.Raylib.UnloadMesh(cube);
        Raylib_cs.Raylib.UnloadTexture(texture);
        var after = GlObjectCensus.Take();
        Console.WriteLine(string.Join(' ', ControlLine, before.Buffers, before.VertexArrays, before.Textures, with.Buffers, with.VertexArrays, with.Textures,
            after.Buffers, after.VertexArrays, after.Textures));
        Console.WriteLine("window-leak: " + rounds + " rounds in " + clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");
        return 0;
    }

    /// <summary>One round's figures as <see cref="WindowLeak"/> prints them.</summary>
    public sealed record LeakRound(int Round, int GlBuffers, int GlVertexArrays, int GlTextures, int LiveMeshes, int LiveTextures,
        long MeshesUploaded, long MeshesFreed, long TexturesUploaded, long TexturesFreed, long HighestGlName)
    {
        public static LeakRound? Parse(string line)
        {
            var p = line.Split(' ');
            if (p.Length < 12 || p[0] != RoundLine) return null;
            int I(int i) => int.Parse(p[i], CultureInfo.InvariantCulture);
            long L(int i) => long.Parse(p[i], CultureInfo.InvariantCulture);
            return new LeakRound(I(1), I(2), I(3), I(4), I(5), I(6), L(7), L(8), L(9), L(10), L(11));
        }
    }
}
