/*
 * Answers each question about the process or device from Overrides when a value is set there, and
 * otherwise detects it on the spot; of the detected values only the assembly version is cached.
 * Identity feeds the default data path and is read afresh each time, so it has to be set before
 * that path is first used. Quit only records a request and its exit code: raising quitting and
 * clearing the request are separate internal calls.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Vantor.Engine;

/// <summary>Facts about the running application and the device, with overrides for tests and demonstrations.</summary>
public static class Application
{
    /// <summary>Values that replace the detected ones; null fields mean "detect".</summary>
    public sealed class OverrideSet
    {
        /// <summary>
        /// Only null means "detect": an empty string or false counts as set and is returned as it
        /// stands.
        /// </summary>
        public string? PersistentDataPath;
        public string? StreamingAssetsPath;
        public RuntimePlatform? Platform;
        public NetworkReachability? Reachability;
        public bool? DevelopmentBuild;
        public string? Version;
        /// <summary>Replaces opening an address in the browser (tests record the address instead).</summary>
        public Action<string>? OpenUrl;
    }

    public static OverrideSet Overrides { get; private set; } = new();

    /// <summary>
    /// Installs a new set instead of clearing the old one, so a reference to the earlier set stops
    /// having any effect.
    /// </summary>
    public static void ResetOverrides() => Overrides = new OverrideSet();

    /// <summary>The application the runtime runs for (folders, variables, log name); set from the options at start.</summary>
    public static AppIdentity Identity { get; set; } = AppIdentity.Unnamed;

    /// <summary>Raised once when the application is asked to quit (the host then stops the loop).</summary>
    public static event Action? quitting;

    internal static bool QuitRequested { get; set; }
    internal static int QuitExitCode { get; set; }

    /// <summary>
    /// Works out the path only; the folder is not created here.
    /// </summary>
    public static string persistentDataPath => Overrides.PersistentDataPath ?? DefaultDataPath();

    public static string streamingAssetsPath =>
        Overrides.StreamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "Assets", "StreamingAssets");

    public static string version => Overrides.Version ?? AssemblyVersion();

    public static bool isDevelopmentBuild => Overrides.DevelopmentBuild ?? IsDebugConfiguration();

    /// <summary>
    /// Detection yields player platforms only, so this is true only when an override names an
    /// editor platform.
    /// </summary>
    public static bool isEditor => platform is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor;

    public static RuntimePlatform platform => Overrides.Platform ?? DetectPlatform();

    public static NetworkReachability internetReachability => Overrides.Reachability ?? DetectReachability();

    public static Rect safeArea => Screen.safeArea;

    public static ScreenOrientation orientation => Screen.orientation;

    public static bool isPlaying => true;

    public static void Quit(int exitCode = 0)
    {
        // The first request wins: after Quit(2), a later Quit(0) leaves the exit code at 2 until
        // ClearQuit runs.
        if (QuitRequested) return;
        QuitRequested = true;
        QuitExitCode = exitCode;
    }

    internal static void RaiseQuitting() => quitting?.Invoke();

    internal static void ClearQuit()
    {
        QuitRequested = false;
        QuitExitCode = 0;
    }

    /// <summary>Opens <paramref name="url"/> in the system browser. Only web and file addresses are opened.</summary>
    public static void OpenURL(string url)
    {
        // The hook gets the address before the scheme check, so it also sees ones the browser path
        // refuses.
        if (Overrides.OpenUrl is { } hook) { hook(url); return; }
        // A relative address such as "page.html" does not parse as absolute; a mailto: address
        // parses but fails the scheme test.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
        {
            Debug.LogWarning("Refusing to open an address that is not a web address: " + url);
            return;
        }
        try
        {
            ProcessStartInfo psi;
            // An address is not an executable, so Windows needs the shell to find the program
            // registered for it.
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                // ArgumentList hands the address over as one argument, with no shell in between to
                // split or expand it.
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            // Disposing releases only this process's handle; the started program keeps running.
            using var _ = Process.Start(psi);
        }
        catch (Exception e)
        {
            // A missing opener, such as no xdg-open on the machine, ends here as a log line and
            // does not reach the caller.
            Debug.LogError("Could not open " + url + ": " + e.Message);
        }
    }

    private static string DefaultDataPath()
    {
        // With the prefix "APP_" the variable is APP_DATA_DIR. Its value is used whole, without
        // the application's name appended, and a relative one is resolved against the current
        // directory.
        var env = Environment.GetEnvironmentVariable(Identity.EnvironmentPrefix + "DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // An unset or empty XDG_DATA_HOME falls back to .local/share in the user's home, so
            // the name "Application" gives ~/.local/share/Application.
            var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, Identity.Name);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Identity.Name);
    }

    private static string? _assemblyVersion;

    private static string AssemblyVersion()
    {
        if (_assemblyVersion is not null) return _assemblyVersion;
        // Every project of the application shares one version (Directory.Build.props); reading the runtime's own
        // assembly gives it whatever process hosts the runtime (the application, a test runner, a benchmark).
        var asm = typeof(Application).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (info is not null)
        {
            // Cuts the build metadata: "1.4.0+abc123" becomes "1.4.0".
            var plus = info.IndexOf('+');
            if (plus >= 0) info = info[..plus];
        }
        return _assemblyVersion = info ?? asm.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static bool IsDebugConfiguration()
    {
        // The entry assembly is null when unmanaged code hosts the runtime; the engine's own
        // assembly then decides.
        var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var debuggable = asm.GetCustomAttribute<DebuggableAttribute>();
        // Optimized builds can carry the attribute too, so its presence alone proves nothing; the
        // disabled optimizer marks a debug build.
        return debuggable is not null && debuggable.IsJITOptimizerDisabled;
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                // One non-loopback interface that is up is enough. No remote host is contacted,
                // and the kind of link is not examined, so a carrier connection is never reported.
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException) { }
        // Also the answer when the interfaces cannot be listed.
        return NetworkReachability.NotReachable;
    }
}
