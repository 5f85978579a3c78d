/*
 * Starts child processes for the tests and hands back their exit code and printed text. Run puts
 * together the command line for the application's DLL, directly or through xvfb-run, and passes it
 * to RunProgram, which starts the process, waits for it and kills it when it overruns. The other
 * members answer questions about the machine: a tool on PATH, the checkout's root, a CI run.
 */
using System.Diagnostics;

namespace Vantor.Tests;

/// <summary>Runs the built application as a separate process, as a learner's machine would.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Vantor.dll");

    public static Result Run(IEnumerable<string> args, TimeSpan timeout, bool underXvfb = false, IDictionary<string, string>? env = null)
    {
        var command = new List<string>();
        // Under xvfb-run, dotnet becomes an argument after that tool's own options; -a picks a
        // free display number, so runs side by side don't collide.
        if (underXvfb) command.AddRange(new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" });
        command.Add(AppDll);
        command.AddRange(args);
        return RunProgram(underXvfb ? "xvfb-run" : "dotnet", command, AppContext.BaseDirectory, timeout, env);
    }

    /// <summary>Runs a program to its end (killed, with its children, past the time-out), keeping what it printed.</summary>
    public static Result RunProgram(string file, IEnumerable<string> args, string workingDirectory, TimeSpan timeout, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Entries add to the inherited environment or replace a variable of the same name.
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs: a child that fills an unread pipe would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(file + " did not exit within " + timeout);
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));

    /// <summary>The checkout the tests run from (the folder holding Vantor.sln).</summary>
    public static string RepoRoot()
    {
        // Climbs from the build output folder, so the depth of that folder doesn't matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the tests run inside the repository: no Vantor.sln above " + AppContext.BaseDirectory);
    }

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}
