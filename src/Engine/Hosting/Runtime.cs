namespace Vantor.Engine;

/// <summary>A start-up failure that ends the process with a clear message and an exit code.</summary>
public sealed class StartupException(string message, int exitCode = 1) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>What both hosts do before the first frame: culture, data folder, preferences, log file, overrides.</summary>
public static class Runtime
{
    public static EngineOptions Options { get; private set; } = new();

    /// <summary>The folder the preferences file lives in.</summary>
    public static string PrefsPath { get; private set; } = "";

    /// <summary>
    /// Starts a run the same way for both hosts: a fresh runtime, then <see cref="Initialise"/>, then the loop
    /// receives the services the host is to fill.
    /// </summary>
    public static HostServices Start(EngineOptions options, bool openLogFile)
    {
        EngineLoop.ResetAll();
        Initialise(options, openLogFile);
        var services = new HostServices();
        EngineLoop.Attach(services);
        return services;
    }

    /// <summary>
    /// Ends a run the same way for both hosts: quit notices and the preferences saved, the host's services
    /// disposed in reverse order (the window, handed over first, closes last), a fresh runtime, the log closed.
    /// </summary>
    public static void Stop()
    {
        EngineLoop.Shutdown();
        EngineLoop.Services.Dispose();
        EngineLoop.ResetAll();
        Debug.CloseLogFile();
    }

    public static void Initialise(EngineOptions options, bool openLogFile = true)
    {
        Options = options;
        Application.Identity = options.Identity;
        Culture.Apply();
        MainThread.Bind();

        if (options.DataDir is not null) Application.Overrides.PersistentDataPath = Path.GetFullPath(options.DataDir);
        if (options.Platform is { } p) Application.Overrides.Platform = p;
        foreach (var (key, value) in options.Settings)
        {
            if (!IsKnownSetting(key, options))
                throw new StartupException("There is no setting named '" + key + "'. Settings: " + string.Join(", ", KnownSettings(options)), 2);
            Settings.Override(key, value);
        }
        ApplyRuntimeSettings();
        if (options.Screenshot is { } shot) EnsureWritableFile(shot, "--screenshot");

        var data = Application.persistentDataPath;
        EnsureWritableFolder(data, "data folder");

        PrefsPath = options.DataDir is not null || Application.Overrides.PersistentDataPath is not null
            ? Path.Combine(data, "prefs.json")
            : Path.Combine(ConfigFolder(), "prefs.json");
        EnsureWritableFolder(Path.GetDirectoryName(PrefsPath)!, "preferences folder");
        PlayerPrefs.UseFile(PrefsPath);
        foreach (var (key, value) in options.Prefs) EngineOptions.ApplyPref(key, value);
        if (options.Prefs.Count > 0) PlayerPrefs.Save();

        if (openLogFile) Debug.OpenLogFile(Path.Combine(data, "logs"), options.Identity.LogName);
        Screen.SetSize(options.Width, options.Height);
        Debug.Log(options.Identity.Name + " " + Application.version + " on " + Application.platform + ", data in " + data);
    }

    /// <summary>The settings the runtime itself reads, whether or not the packaged settings name them.</summary>
    public static readonly IReadOnlyList<string> RuntimeSettingKeys = new[] { "DevelopmentBuild", "Reachability", "FrameCap", "Msaa", "Fxaa", "RenderScale3D", "Frame3DRate" };

    /// <summary>The frames per second the window aims at (the FrameCap setting); 0 runs uncapped.</summary>
    public static int FrameCap { get; private set; } = 60;

    private static bool IsKnownSetting(string key, EngineOptions options) =>
        KnownSettings(options).Contains(key, StringComparer.OrdinalIgnoreCase);

    /// <summary>The packaged settings, the runtime's own and those the application declares.</summary>
    private static IEnumerable<string> KnownSettings(EngineOptions options) =>
        Settings.PackagedKeys.Concat(RuntimeSettingKeys).Concat(options.ExtraSettingKeys).Distinct(StringComparer.OrdinalIgnoreCase);

    /// <summary>Runtime switches that are settings: DevelopmentBuild, Reachability, FrameCap and Msaa.</summary>
    private static void ApplyRuntimeSettings()
    {
        var cap = Settings.Get("FrameCap", "60");
        if (!int.TryParse(cap, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frameCap))
            throw new StartupException("The setting FrameCap must be a whole number of frames per second (0: uncapped), not '" + cap + "'", 2);
        FrameCap = frameCap;
        var scale = Settings.Get("RenderScale3D", "auto");
        if (!scale.Equals("auto", StringComparison.OrdinalIgnoreCase) &&
            !(float.TryParse(scale, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s3) && s3 >= 0.25f && s3 <= 1f))
            throw new StartupException("The setting RenderScale3D must be auto or a number from 0.25 to 1, not '" + scale + "'", 2);
        var rate = Settings.Get("Frame3DRate", "30");
        if (!int.TryParse(rate, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
            throw new StartupException("The setting Frame3DRate must be a whole number of frames per second (0: every frame), not '" + rate + "'", 2);
        var msaa = Settings.Get("Msaa", "");
        if (msaa.Length > 0 && !bool.TryParse(msaa, out _))
            throw new StartupException("The setting Msaa must be true or false, not '" + msaa + "'", 2);

        var dev = Settings.Get("DevelopmentBuild", "");
        if (dev.Length > 0)
        {
            if (!bool.TryParse(dev, out var d)) throw new StartupException("The setting DevelopmentBuild must be true or false, not '" + dev + "'", 2);
            Application.Overrides.DevelopmentBuild = d;
        }
        var reach = Settings.Get("Reachability", "");
        if (reach.Length > 0)
        {
            Application.Overrides.Reachability = reach switch
            {
                "None" => NetworkReachability.NotReachable,
                "LocalAreaNetwork" => NetworkReachability.ReachableViaLocalAreaNetwork,
                "CarrierDataNetwork" => NetworkReachability.ReachableViaCarrierDataNetwork,
                _ => throw new StartupException("The setting Reachability must be None, LocalAreaNetwork or CarrierDataNetwork, not '" + reach + "'", 2),
            };
        }
    }

    private static string ConfigFolder()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(root, Application.Identity.Name);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), Application.Identity.Name);
    }

    /// <summary>
    /// Checks before the first frame that a file can be written at <paramref name="path"/> (its folder is created),
    /// so a picture asked for on the command line is not lost after the whole run.
    /// </summary>
    private static void EnsureWritableFile(string path, string option)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new StartupException(option + ": '" + path + "' is not a file path: " + e.Message, 2);
        }
        try
        {
            if (Directory.Exists(full)) throw new IOException("it is a folder");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new StartupException(option + ": cannot write " + full + ": " + e.Message, 2);
        }
    }

    private static void EnsureWritableFolder(string folder, string what)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new StartupException("The " + what + " " + folder + " cannot be created or written: " + e.Message, 1);
        }
    }
}
