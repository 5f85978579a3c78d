namespace Vantor.Engine;

/// <summary>An option of the application's own on the command line, beside the runtime's.</summary>
/// <param name="Name">The option as typed, "--name".</param>
/// <param name="Help">Its line in the usage text.</param>
public sealed record AppOption(string Name, string Help);

/// <summary>
/// Who the runtime runs for: the name its folders and window carry, the prefix of the environment variables
/// that override its settings, the name of its log file, and its own command-line options. The application
/// passes one in; the runtime names no product of its own.
/// </summary>
/// <param name="Name">The folder name of the data and preferences, the window title, the start-up log line.</param>
/// <param name="EnvironmentPrefix">Prepended to a setting's upper-cased key (and to DATA_DIR) for its variable.</param>
/// <param name="LogName">The log file's name in the data folder's logs/.</param>
public sealed record AppIdentity(string Name, string EnvironmentPrefix, string LogName)
{
    /// <summary>The application's own command-line options (flags without a value).</summary>
    public IReadOnlyList<AppOption> Options { get; init; } = Array.Empty<AppOption>();

    /// <summary>For runs that name no application (the runtime's own tests).</summary>
    public static AppIdentity Unnamed { get; } = new("Application", "APP_", "application.log");
}
