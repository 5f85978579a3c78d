using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Vantor.Bench;

/// <summary>
/// Whole-process start-up, headless and in the window: to the first frame, and to the first interactive frame of
/// the entry panel (the loader has loaded the main menu and an automation step found the sign-in button laid out),
/// after which the application quits. Budgets: entry panel ≤ 1.0 s in the window, ≤ 0.6 s headless (medians).
/// The application measured is the one built beside the benchmarks, or the folder in VANTOR_BENCH_APP (an absolute path) — a
/// release as published (`dotnet publish src/Vantor -c Release -o DIR`, compiled ahead of time). The window case
/// starts one X server for the whole run so its start-up is not counted (Mesa's software GL under Xvfb, as on the
/// build machines). The floor, in the same run, is a bare Raylib window that rasters, uploads and presents one Skia
/// frame (bench/Floor, built beside the benchmarks): start to first frame.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
[MedianColumn]
public class StartupBench
{
    private string _dll = "";
    private string _data = "";
    private string _script = "";
    private Process? _xvfb;
    private string? _display;

    [GlobalSetup]
    public void Setup()
    {
        var app = Environment.GetEnvironmentVariable("VANTOR_BENCH_APP");
        _dll = Path.Combine(string.IsNullOrEmpty(app) ? AppContext.BaseDirectory : Path.GetFullPath(app), "Vantor.dll");
        if (!File.Exists(_dll)) throw new FileNotFoundException("no application to measure at " + _dll + " (VANTOR_BENCH_APP takes an absolute path)", _dll);
        _data = Directory.CreateTempSubdirectory("vantor-bench-").FullName;
        _script = Path.Combine(_data, "entry-panel.json");
        File.WriteAllText(_script, """{ "steps": [ { "until": "enterInfoSaveButton", "timeout": 10 } ] }""");
        _display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(_display)) (_xvfb, _display) = StartXvfb();
    }

    /// <summary>
    /// An X server of its own on the first free display, which it names once it is ready (-displayfd). A display
    /// number picked by the bench could be one another run (or the last benchmark's server, still closing) holds,
    /// and an application whose server goes away under it fails.
    /// </summary>
    internal static (Process Server, string Display) StartXvfb()
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _ = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb named no display");
        return (server, ":" + number.Trim());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit();
        }
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the application to the end of its arguments. Each benchmark keeps its own data folder, so the start-up
    /// JIT profile a run leaves behind is the one its own kind of start records.
    /// </summary>
    private void Run(string[] args, [System.Runtime.CompilerServices.CallerMemberName] string benchmark = "")
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(_dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(_data, benchmark));
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        stdout.Wait();
        if (p.ExitCode != 0) throw new InvalidOperationException("the application exited with " + p.ExitCode);
    }

    /// <summary>The floor: a bare Raylib-cs + Skia window to its first presented frame, then it closes.</summary>
    [Benchmark(Baseline = true)]
    public void FloorWindowFirstFrame()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Floor.dll"));
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("1");
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        stdout.Wait();
        if (p.ExitCode != 0) throw new InvalidOperationException("the floor exited with " + p.ExitCode);
    }

    [Benchmark]
    public void HeadlessFirstFrame() => Run(["--headless", "--frames", "1"]);

    [Benchmark]
    public void WindowFirstFrame() => Run(["--frames", "1"]);

    [Benchmark]
    public void HeadlessEntryPanel() => Run(["--headless", "--automate", _script]);

    [Benchmark]
    public void WindowEntryPanel() => Run(["--automate", _script]);
}
