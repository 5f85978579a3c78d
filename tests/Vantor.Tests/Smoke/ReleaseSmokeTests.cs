using System.Diagnostics;
using System.Reflection.PortableExecutable;
using Xunit;
using Xunit.Abstractions;

namespace Vantor.Tests.Smoke;

/// <summary>
/// The release as an administrator installs it: published from the sources into an empty folder, compiled ahead
/// of time, complete with its assets and the companion, and able to start on the entry panel from there.
/// </summary>
public sealed class ReleaseSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-release-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (int Code, string Output) Run(string file, IEnumerable<string> args, string workingDir, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(file + " did not exit within " + timeout);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static bool HasNativeCode(string assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly));
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }

    [Fact]
    public void APublishedReleaseIsCompiledAheadAndStartsOnTheEntryPanel()
    {
        var root = AppProcess.RepoRoot();
        var release = Path.Combine(_dir, "vantor");
        var publish = Run("dotnet", new[] { "publish", Path.Combine(root, "src", "Vantor"), "-c", "Release", "-o", release, "--nologo", "-nodeReuse:false" }, root, TimeSpan.FromMinutes(8));
        output.WriteLine(publish.Output);
        Assert.Equal(0, publish.Code);

        foreach (var file in new[] { "Vantor.dll", "Vantor.Engine.dll", "Vantor.Companion.dll" })
            Assert.True(HasNativeCode(Path.Combine(release, file)), file + " was published without ahead-of-time code");
        Assert.True(File.Exists(Path.Combine(release, "Vantor.Companion.runtimeconfig.json")), "the companion cannot be started from the release");
        Assert.True(Directory.Exists(Path.Combine(release, "Assets", "Resources")), "the release has no assets");

        var script = Path.Combine(_dir, "entry.json");
        File.WriteAllText(script, """{ "steps": [ { "until": "enterInfoSaveButton", "timeout": 10 }, { "expect": { "target": "userIDInputField" } } ] }""");
        // Started from elsewhere, so assets are found beside the application, not in the working folder.
        var app = Run("dotnet", new[] { Path.Combine(release, "Vantor.dll"), "--headless", "--automate", script, "--data-dir", Path.Combine(_dir, "data") }, _dir, TimeSpan.FromMinutes(2));
        output.WriteLine(app.Output);
        Assert.Equal(0, app.Code);
    }
}
