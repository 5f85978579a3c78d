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

    public static void Initialise(EngineOptions options, bool openLogFile = true)
    {
        Options = options;
        Culture.Apply();
        MainThread.Bind();

        if (options.DataDir is not null) Application.Overrides.PersistentDataPath = Path.GetFullPath(options.DataDir);
        if (options.Platform is { } p) Application.Overrides.Platform = p;
        foreach (var (key, value) in options.Settings) Settings.Override(key, value);
        ApplyRuntimeSettings();

        var data = Application.persistentDataPath;
        EnsureWritableFolder(data, "data folder");

        PrefsPath = options.DataDir is not null || Application.Overrides.PersistentDataPath is not null
            ? Path.Combine(data, "prefs.json")
            : Path.Combine(ConfigFolder(), "prefs.json");
        EnsureWritableFolder(Path.GetDirectoryName(PrefsPath)!, "preferences folder");
        PlayerPrefs.UseFile(PrefsPath);
        foreach (var (key, value) in options.Prefs) EngineOptions.ApplyPref(key, value);
        if (options.Prefs.Count > 0) PlayerPrefs.Save();

        if (openLogFile) Debug.OpenLogFile(Path.Combine(data, "logs"));
        Screen.SetSize(options.Width, options.Height);
        Debug.Log("Vantor " + Application.version + " on " + Application.platform + ", data in " + data);
    }

    /// <summary>Runtime switches that are settings: DevelopmentBuild and Reachability.</summary>
    private static void ApplyRuntimeSettings()
    {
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
            return Path.Combine(root, "Vantor");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Vantor");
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
