/*
 * Tests what lasts for one run of the engine: the reasons to pause, the resources the host owns,
 * work posted to the main thread, and the reset hooks. The tests reach these through static entry
 * points that act on the current TestRuntime. Disposing that runtime ends the run, after which
 * EngineLoop holds a different set of services.
 */
using Xunit;

namespace Vantor.Engine.Tests.Runtime;

[Collection("Engine")]
public sealed class HostServicesTests
{
    private sealed class PauseLog : MonoBehaviour
    {
        /// <summary>
        /// Static, because AddComponent creates the behaviour and the list must be readable without
        /// it; it outlives a runtime, so the test clears it before use.
        /// </summary>
        public static readonly List<bool> Seen = new();
        protected override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    /// <summary>
    /// Interleavings of the two reasons to pause (the window minimised, a companion in front): the application is
    /// paused while any reason holds, so it is told once when the first begins and once when the last ends.
    /// </summary>
    [Theory]
    [InlineData("+companion +minimised -minimised -companion", "T F", "1 1 1 0")]
    [InlineData("+minimised +companion -minimised -companion", "T F", "1 1 1 0")]
    [InlineData("+companion +minimised -companion -minimised", "T F", "1 1 1 0")]
    [InlineData("+minimised -minimised +companion -companion", "T F T F", "1 0 1 0")]
    [InlineData("+companion +companion -companion", "T F", "1 1 0")]
    [InlineData("-minimised +minimised +minimised -companion -minimised", "T F", "0 1 1 1 0")]
    public void PausedWhileAnyReasonHolds(string steps, string told, string pausedAfterEach)
    {
        using var rt = new TestRuntime();
        PauseLog.Seen.Clear();
        new GameObject("listener").AddComponent<PauseLog>();
        var pausedSeen = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            // The sign says whether the reason starts or ends and the rest is its name:
            // "+companion" becomes Set("companion", true). Reasons are not counted, so two
            // "+companion" steps are undone by one "-companion".
            EngineLoop.Services.Pause.Set(step[1..], step[0] == '+');
            pausedSeen.Add(EngineLoop.Paused ? "1" : "0");
        }
        // The state is compared after each step and the messages only as a sequence, so a step
        // that changes nothing must show in the first and be missing from the second.
        Assert.Equal(pausedAfterEach, string.Join(' ', pausedSeen));
        Assert.Equal(told, string.Join(' ', PauseLog.Seen.Select(p => p ? "T" : "F")));
    }

    private sealed class Recorded(List<string> log, string name) : IDisposable
    {
        public void Dispose() => log.Add(name);
    }

    [Fact]
    public void OwnedResourcesAreDisposedInReverseOrderWhenTheRunEndsAndTheSlotsEmpty()
    {
        var log = new List<string>();
        var rt = new TestRuntime();
        var services = rt.Host.Services;
        Assert.Same(services, EngineLoop.Services);
        services.Own(new Recorded(log, "window"));
        services.Own(new Recorded(log, "audio device"));
        services.Own(new Recorded(log, "renderer"));
        // This writer would add to the log if it survived the run, so the unchanged log after
        // SetText below shows that the slot was emptied.
        services.ClipboardWriter = _ => log.Add("clipboard");
        // Left held, so that only the end of the run can clear it.
        services.Pause.Hold("companion");

        // Called directly instead of through using, since the checks that follow are about the
        // state after the run.
        rt.Dispose();

        Assert.Equal(new[] { "renderer", "audio device", "window" }, log);
        Assert.NotSame(services, EngineLoop.Services);
        Assert.False(EngineLoop.Paused);
        Assert.Null(EngineLoop.Services.ClipboardWriter);
        Clipboard.SetText("kept inside the process");
        Assert.Equal(new[] { "renderer", "audio device", "window" }, log);
        Assert.Throws<InvalidOperationException>(() => EngineLoop.SaveScreenshot("x.png"));
    }

    [Fact]
    public void AMainThreadPostFromAnEndedRuntimeIsDropped()
    {
        var ran = new List<string>();
        int oldRuntime;
        using (var first = new TestRuntime())
        {
            // Read while the first runtime is alive; afterwards MainThread.Runtime belongs to the
            // next one.
            oldRuntime = MainThread.Runtime;
            MainThread.Post(oldRuntime, () => ran.Add("in its own runtime"));
            first.Host.Step();
        }
        using var second = new TestRuntime();
        // a completion that started in the first runtime arrives now
        MainThread.Post(oldRuntime, () => ran.Add("stale"));
        // Without a runtime number the post goes to the current runtime.
        MainThread.Post(() => ran.Add("current"));
        second.Host.Step();
        Assert.Equal(new[] { "in its own runtime", "current" }, ran);
    }

    [Fact]
    public void ResetHooksRunWithEveryReset()
    {
        var resets = 0;
        void Hook() => resets++;
        EngineLoop.AddResetHook(Hook);
        // Both calls pass equal delegates and the second adds nothing; otherwise the two resets
        // would count 4.
        EngineLoop.AddResetHook(Hook);
        using (new TestRuntime()) { }
        Assert.Equal(2, resets); // the start's reset and the end's, once each
    }
}
