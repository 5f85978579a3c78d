using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

#if !COLLECTOR_BENCH
using Xunit;
#endif

namespace Vantor.Collector.Tests;

/// <summary>Outside programs the tests need: skipped for a developer who lacks one, required under CI.</summary>
public static class Tools
{
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips the test when <paramref name="available"/> is false, except under CI, where it fails.</summary>
    public static void Require(bool available, string what)
    {
        if (available) return;
        if (IsCi) throw new InvalidOperationException(what + " is missing, and CI must run this test (.ci/run installs it)");
#if COLLECTOR_BENCH
        throw new InvalidOperationException(what + " is not installed here");
#else
        Skip.If(true, what + " is not installed here (not under CI=true, so the test is skipped)");
#endif
    }

    public static string? OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);

    public static bool IsRoot => Environment.UserName == "root" || (OperatingSystem.IsLinux() && GetEuid() == 0);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    /// <summary>A TCP port on 127.0.0.1 that nothing listened on a moment ago.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs a program to its end (killed, with its children, past the time-out), keeping what it printed.</summary>
    public static Result Run(string file, IEnumerable<string> args, TimeSpan timeout, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(file + " " + string.Join(' ', args) + " did not exit within " + timeout);
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The checkout the tests run from (the folder holding Vantor.sln).</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Vantor.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>Where screenshots go: the folder COLLECTOR_SCREENSHOTS names, else one under the test output.</summary>
    public static string ScreenshotFolder()
    {
        var folder = Environment.GetEnvironmentVariable("COLLECTOR_SCREENSHOTS") ?? Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
