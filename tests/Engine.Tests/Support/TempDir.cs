/*
 * Gives a test its own disk folder and a headless runtime that stores its data there, clearing the
 * scene registry before the host starts and resetting process-wide overrides after it stops.
 */
namespace Vantor.Engine.Tests;

/// <summary>A temporary folder removed when the test ends.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vantor-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Cleanup is best effort: a file still held open raises IOException, which is swallowed so
        // that the test's own result stands.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A headless runtime on a temporary data folder, for one test.</summary>
public sealed class TestRuntime : IDisposable
{
    private readonly TempDir _dir = new();

    public TestRuntime(Action<EngineOptions>? configure = null)
    {
        Debug.EchoToConsole = false;
        SceneRegistry.Clear();
        var options = new EngineOptions { Headless = true, DataDir = _dir.Path };
        // Runs after the defaults are set, so a test can replace them.
        configure?.Invoke(options);
        Host = HeadlessHost.Start(options);
    }

    public HeadlessHost Host { get; }
    public string DataDir => _dir.Path;

    public void Dispose()
    {
        // The host is disposed first, so the folder goes last.
        Host.Dispose();
        Application.ResetOverrides();
        Settings.ResetOverrides();
        _dir.Dispose();
    }
}
