using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Vantor.Bench;

/// <summary>
/// Process start to the first frame: the application runs one frame and quits, headless and in the window. The
/// window case starts one X server for the whole run so its start-up is not counted (Mesa's software GL under
/// Xvfb, as on the build machines).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class StartupBench
{
    private string _dll = "";
    private string _data = "";
    private Process? _xvfb;
    private string? _display;

    [GlobalSetup]
    public void Setup()
    {
        _dll = Path.Combine(AppContext.BaseDirectory, "Vantor.dll");
        _data = Directory.CreateTempSubdirectory("vantor-bench-").FullName;
        _display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(_display))
        {
            _display = ":" + (90 + Environment.ProcessId % 9);
            _xvfb = Process.Start(new ProcessStartInfo("Xvfb", _display + " -screen 0 1920x1080x24 -nolisten tcp") { UseShellExecute = false });
            Thread.Sleep(1000);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_xvfb is { HasExited: false }) _xvfb.Kill();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private void Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(_dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(_data);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("the application exited with " + p.ExitCode);
    }

    [Benchmark]
    public void HeadlessFirstFrame() => Run("--headless", "--frames", "1");

    [Benchmark]
    public void WindowFirstFrame() => Run("--frames", "1");
}
