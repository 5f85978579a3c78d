using Vantor.Engine;
using Vantor.Engine.Automation;
using Vantor.Engine.Desktop;
using Vantor.Scenes;

namespace Vantor;

public static class Program
{
    public static int Main(string[] args)
    {
        Culture.Apply();
        var options = EngineOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("vantor: " + error);
            Console.Error.WriteLine(EngineOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(EngineOptions.Usage);
            return 0;
        }

        options.ExtraSettingKeys.AddRange(SceneCatalog.SettingKeys);
        StartJitProfile(options);
        try
        {
            if (options.CheckContent) return CheckContent(options);
            SceneCatalog.RegisterAll();
            var start = SceneCatalog.StartScene(options);
            if (!SceneRegistry.Contains(start))
            {
                Console.Error.WriteLine("vantor: no scene named '" + start + "'. Scenes: " + string.Join(", ", SceneRegistry.BuildOrder));
                return 2;
            }
            Fonts.EnsureLoaded();
            return options.Headless ? RunHeadless(options, start) : RunWindow(options, start);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine("vantor: " + e.Message);
            return e.ExitCode;
        }
        catch (FontsMissingException e)
        {
            Console.Error.WriteLine("vantor: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Records which methods start-up compiles, and on later starts compiles them ahead on other cores (the
    /// runtime's multi-core JIT), so the entry panel is interactive sooner. The profile lives in the data folder's
    /// cache; when that cannot be written the application simply starts without it.
    /// </summary>
    private static void StartJitProfile(EngineOptions options)
    {
        try
        {
            var data = options.DataDir is { } dir ? Path.GetFullPath(dir) : Application.persistentDataPath;
            var cache = Path.Combine(data, "cache");
            Directory.CreateDirectory(cache);
            System.Runtime.ProfileOptimization.SetProfileRoot(cache);
            System.Runtime.ProfileOptimization.StartProfile(options.Headless ? "startup-headless.jitprofile" : "startup-window.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Without a profile start-up is only slower.
        }
    }

    /// <summary>Loads the content headless and reports it; the exit code says whether it is sound.</summary>
    private static int CheckContent(EngineOptions options)
    {
        options.Headless = true;
        Debug.EchoToConsole = false;
        using var host = HeadlessHost.Start(options);
        return _Halden_.ContentCheck.Run(Console.Out);
    }

    private static int RunHeadless(EngineOptions options, string start)
    {
        using var host = HeadlessHost.Start(options, openLogFile: true);
        if (options.Automate is { } script) EngineLoop.Director = AutomationDriver.Load(script);
        SceneManager.LoadScene(start);
        var code = host.Run(options.Frames);
        if (options.Screenshot is { } path)
        {
            try
            {
                host.SaveScreenshot(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Debug.LogError("Could not write the screenshot " + Path.GetFullPath(path) + ": " + e.Message);
                return code == 0 ? 1 : code;
            }
            Debug.Log("Wrote screenshot " + Path.GetFullPath(path));
        }
        return code;
    }

    private static int RunWindow(EngineOptions options, string start)
    {
        EngineLoop.ResetAll();
        Runtime.Initialise(options);
        using var host = new DesktopHost(options);
        Vantor.Engine.Desktop.Rendering.RaylibWorldRenderer.Install();
        if (options.Automate is { } script) EngineLoop.Director = AutomationDriver.Load(script);
        host.FrameCap = Runtime.FrameCap;
        SceneManager.LoadScene(start);
        var code = host.Run(options.Frames, options.Screenshot);
        EngineLoop.Shutdown();
        return code;
    }
}
