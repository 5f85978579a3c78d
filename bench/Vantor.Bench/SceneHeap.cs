using System.Reflection;
using Vantor.Engine;
using Vantor.Engine.Desktop;
using Vantor.Engine.Desktop.Rendering;
using Vantor.Scenes;

namespace Vantor.Bench;

/// <summary>
/// The rig preview, the main menu and the rig preview again, twenty times, in the window (run it under Xvfb:
/// `xvfb-run -a dotnet run -c Release --project bench/Vantor.Bench -- scene-heap`): after each round the managed
/// heap after a full collection and the meshes and textures the 3D renderer holds on the GPU. The counts are read
/// from the renderer's caches by name, so the same file measures a build from before they were weakly keyed.
/// The heap figures move by a few hundred kilobytes between runs (what the menu happens to cache).
/// </summary>
public static class SceneHeap
{
    public static int Run(int rounds)
    {
        Culture.Apply();
        Application.Identity = Program.AppIdentityOrDefault();
        var data = Directory.CreateTempSubdirectory("vantor-heap-").FullName;
        var options = EngineOptions.Parse(new[] { "--data-dir", data, "--setting", "Reachability=None" }, Application.Identity, out var error)
                      ?? throw new InvalidOperationException(error);
        options.ExtraSettingKeys.AddRange(SceneCatalog.SettingKeys);
        Debug.EchoToConsole = false;
        AppState.Install();
        SceneCatalog.RegisterAll();
        Fonts.EnsureLoaded();
        using var window = DesktopHost.Start(options);
        RaylibWorldRenderer.Install(window.Services);
        var renderer = (RaylibWorldRenderer)window.Services.World!;
        try
        {
            Console.WriteLine("round  heap MB  GPU meshes  GPU textures");
            void Show(string path, int frames)
            {
                SceneManager.LoadScene(path);
                window.Run(frames, null);
            }
            for (var round = 0; round <= rounds; round++)
            {
                if (round > 0) Show(MainMenuScene.Path, 20);
                Show(RigPreviewScene.Path, 40);
                Resources.UnloadUnusedAssets();
                var heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
                Console.WriteLine($"{round,5}  {heap,7:F1}  {Count(renderer, "_meshes"),10}  {Count(renderer, "_textures"),12}");
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return 0;
    }

    private static int Count(object renderer, string field) =>
        renderer.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(renderer) is { } cache
            ? (int)cache.GetType().GetProperty("Count")!.GetValue(cache)!
            : -1;
}
