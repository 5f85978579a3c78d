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
        var publish = AppProcess.RunProgram("dotnet", new[] { "publish", Path.Combine(root, "src", "Vantor"), "-c", "Release", "-o", release, "--nologo", "-nodeReuse:false" }, root, TimeSpan.FromMinutes(8));
        output.WriteLine(publish.Stdout + publish.Stderr);
        Assert.Equal(0, publish.ExitCode);

        foreach (var file in new[] { "Vantor.dll", "Vantor.Engine.dll", "Vantor.Companion.dll" })
            Assert.True(HasNativeCode(Path.Combine(release, file)), file + " was published without ahead-of-time code");
        Assert.True(File.Exists(Path.Combine(release, "Vantor.Companion.runtimeconfig.json")), "the companion cannot be started from the release");
        Assert.True(Directory.Exists(Path.Combine(release, "Assets", "Resources")), "the release has no assets");

        var script = Path.Combine(_dir, "entry.json");
        File.WriteAllText(script, """{ "steps": [ { "until": "enterInfoSaveButton", "timeout": 10 }, { "expect": { "target": "userIDInputField" } } ] }""");
        // Started from elsewhere, so assets are found beside the application, not in the working folder.
        var app = AppProcess.RunProgram("dotnet", new[] { Path.Combine(release, "Vantor.dll"), "--headless", "--automate", script, "--data-dir", Path.Combine(_dir, "data") }, _dir, TimeSpan.FromMinutes(2));
        output.WriteLine(app.Stdout + app.Stderr);
        Assert.Equal(0, app.ExitCode);
    }
}
