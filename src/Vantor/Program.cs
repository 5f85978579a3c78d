using Vantor.Engine;
using Vantor.Engine.Automation;
using Vantor.Engine.Desktop;
using Vantor.Scenes;

namespace Vantor;

public static class Program
{
    public const string CheckContentOption = "--check-content";

    /// <summary>
    /// Who the runtime runs for: the folders, variables and log file keep the names they have always had
    /// ("Vantor" data and preferences folders, VANTOR_ variables, vantor.log).
    /// </summary>
    public static readonly AppIdentity Identity = new("Vantor", "VANTOR_", "vantor.log")
    {
        Options = new[] { new AppOption(CheckContentOption, "load the content headless, print its counts and problems, and exit") },
    };

    public static int Main(string[] args)
    {
        Culture.Apply();
        Application.Identity = Identity;
        var options = EngineOptions.Parse(args, Identity, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("vantor: " + error);
            Console.Error.WriteLine(EngineOptions.UsageFor(Identity));
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(options.Usage);
            return 0;
        }

        options.ExtraSettingKeys.AddRange(SceneCatalog.SettingKeys);
        StartJitProfile(options);
        try
        {
            AppState.Install();
            if (options.Has(CheckContentOption)) return CheckContent(options);
            SceneCatalog.RegisterAll();
            var start = SceneCatalog.StartScene(options);
            if (!SceneRegistry.Contains(start))
            {
                Console.Error.WriteLine("vantor: no scene named '" + start + "'. Scenes: " + string.Join(", ", SceneRegistry.BuildOrder));
                return 2;
            }
            Fonts.EnsureLoaded();
            return Run(options, start);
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

    /// <summary>
    /// One run, headless or in the window: both hosts start a fresh runtime, fill its services, run the start
    /// scene (under the automation script when one is given) and end the run the same way when disposed.
    /// </summary>
    private static int Run(EngineOptions options, string start)
    {
        if (options.Headless)
        {
            using var headless = HeadlessHost.Start(options, openLogFile: true);
            return RunScene(options, start, () => headless.Run(options.Frames, options.Screenshot));
        }
        using var window = DesktopHost.Start(options, ContentPrefetch.Begin);
        Vantor.Engine.Desktop.Rendering.RaylibWorldRenderer.Install(window.Services);
        return RunScene(options, start, () => window.Run(options.Frames, options.Screenshot));
    }

    private static int RunScene(EngineOptions options, string start, Func<int> run)
    {
        SceneCatalog.PrepareStart(options);
        if (options.Automate is { } script) EngineLoop.Director = AutomationDriver.Load(script);
        SceneManager.LoadScene(start);
        return run();
    }
}

/// <summary>
/// Work the entry panel needs, done on a worker while the window opens (which keeps the main thread busy for much
/// of start-up): the content catalog is read, so the main menu finds it read, and the entry panel's vector icons
/// are parsed (with the SVG library's cold start, tens of milliseconds) before it first draws them. The menu
/// takes the catalog (<see cref="Take"/>, waiting for it when it is not done yet); a catalog that fails to load is
/// left to the menu's own load, which names the fault on screen. A run that ends without building the menu leaves
/// nothing behind (the application-state reset waits for the worker and drops what it read).
/// </summary>
internal static class ContentPrefetch
{
    private static Task<_Halden_.DataSource?>? _task;

    private static VectorImage?[]? _icons;

    /// <summary>The icons the entry panel draws.</summary>
    public static readonly string[] EntryIcons = { "Icons/settings", "Icons/info" };

    public static void Begin()
    {
        _task = Task.Run(static () =>
        {
            // Kept until the run ends, so the loader's release of unused assets leaves them for the entry panel.
            _icons = EntryIcons.Select(p => Resources.Load<VectorImage>(p)).ToArray();
            foreach (var icon in _icons) _ = icon?.Picture;
            try { return _Halden_.DataSource.Load(); }
            catch (Exception) { return null; }
        });
    }

    /// <summary>The catalog read ahead, once; null when none was started or it did not load.</summary>
    public static _Halden_.DataSource? Take()
    {
        var task = Interlocked.Exchange(ref _task, null);
        return task?.GetAwaiter().GetResult();
    }

    /// <summary>Waits for work still running and lets what it read go (the application-state reset).</summary>
    internal static void Drop()
    {
        Interlocked.Exchange(ref _task, null)?.Wait();
        _icons = null;
    }
}
