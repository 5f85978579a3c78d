/*
 * Runs the application with an automation script and judges the run by its exit code and output.
 * Script finds the file, Run starts the process with both endpoints set to the given collector,
 * and Passed throws if the run failed.
 */
namespace Vantor.Collector.Tests;

/// <summary>The application, headless in its own process, pointed at a collector on loopback.</summary>
public static class AppRun
{
    public static string VantorDll => Path.Combine(AppContext.BaseDirectory, "Vantor.dll");

    public static string Script(string name)
    {
        // A script beside the test assembly wins over one of the same name in the repository.
        var own = Path.Combine(AppContext.BaseDirectory, "Scripts", name);
        return File.Exists(own) ? own : Path.Combine(Tools.RepoRoot(), "tests", "Vantor.Tests", "Scripts", name);
    }

    public static Tools.Result Run(string script, string dataDir, string collectorUrl, params string[] extra)
    {
        var args = new List<string>
        {
            VantorDll, "--headless", "--automate", script, "--data-dir", dataDir,
            "--setting", "Reachability=LocalAreaNetwork", "--pref", "WebEventsOption=1",
            "--setting", "WebEventEndpoint=" + collectorUrl + "/events",
            "--setting", "UploadEndpoint=" + collectorUrl + "/upload",
        };
        args.AddRange(extra);
        return Tools.Run("dotnet", args, TimeSpan.FromMinutes(3));
    }

    /// <summary>
    /// Needs the same script path as Run, since it searches the output for it. A failure shows at
    /// most 20 lines; "rror" matches both Error and error.
    /// </summary>
    public static void Passed(Tools.Result r, string script)
    {
        if (r.ExitCode != 0 || !(r.Stdout + r.Stderr).Contains("automation: " + script + ": all"))
            throw new Xunit.Sdk.XunitException(script + " exited with " + r.ExitCode + ":\n" +
                string.Join("\n", (r.Stdout + r.Stderr).Split('\n').Where(l => l.Contains("automation:") || l.Contains("rror")).Take(20)));
    }
}
