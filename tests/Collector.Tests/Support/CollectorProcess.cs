/*
 * Starts the collector through dotnet and turns its printed lines into tasks that tests can wait
 * for. The constructor returns only once the collector has said it is ready; after that, Printed
 * registers a text and Line completes its task when a matching line arrives.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vantor.Collector.Tests;

/// <summary>The collector as a process of its own (so that it can be killed), reading what it prints.</summary>
public sealed class CollectorProcess : IDisposable
{
    private readonly Process _process;
    public ConcurrentQueue<string> Output { get; } = new();
    public string Url { get; }
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<(string Text, TaskCompletionSource Seen)> _waits = new();

    public CollectorProcess(string dataDir, string? postgres = null)
    {
        Url = "http://127.0.0.1:" + Tools.FreePort();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Collector.dll"), "--urls", Url, "--DataDir", dataDir }) psi.ArgumentList.Add(a);
        if (postgres is not null) { psi.ArgumentList.Add("--Postgres"); psi.ArgumentList.Add(postgres); }
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => Line(e.Data);
        _process.ErrorDataReceived += (_, e) => Line(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // Line completes this task from another thread, so blocking here does not hold up the
        // reading of output.
        if (!_ready.Task.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException("the collector did not start: " + string.Join("\n", Output));
    }

    /// <summary>
    /// Receives both output streams; null marks the end of one. The lock keeps Printed from
    /// changing the list during the loop, and TrySetResult allows a text to appear more than once.
    /// </summary>
    private void Line(string? line)
    {
        if (line is null) return;
        Output.Enqueue(line);
        if (line.Contains("collector ready")) _ready.TrySetResult();
        lock (_waits)
            foreach (var (text, seen) in _waits)
                if (line.Contains(text)) seen.TrySetResult();
    }

    /// <summary>Completes when a line containing <paramref name="text"/> is printed (from now on).</summary>
    public Task Printed(string text)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_waits) _waits.Add((text, seen));
        return seen.Task;
    }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        // Waits for the exit, so that the caller can open the database after the process has let
        // go of it.
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        // Lets a test call Kill itself and still dispose.
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
