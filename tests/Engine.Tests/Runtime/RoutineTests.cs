/*
 * Checks when coroutines started on a MonoBehaviour resume, and what ends them. Each test creates
 * a TestRuntime first, starts routines on a fresh host object, then advances frames by hand with
 * rt.Host, so results are exact frame numbers and not timings. A frame lasts 1/60 s of game time
 * at a time scale of 1. StartCoroutine runs a routine up to its first yield before it returns,
 * which is why counters and logs already hold one entry before the first step.
 */
using System.Collections;
using Xunit;

namespace Vantor.Engine.Tests.Runtime;

[Collection("Engine")]
public sealed class RoutineTests
{
    private sealed class Host : MonoBehaviour;

    private static Host NewHost() => new GameObject("routines").AddComponent<Host>();

    /// <summary>
    /// Yields the given values in turn and records the frame in which each one let the routine go
    /// on. As an iterator it runs nothing until StartCoroutine advances it, so "start" carries the
    /// frame of that call.
    /// </summary>
    private static IEnumerator Log(List<string> log, params object?[] yields)
    {
        log.Add("start@" + Time.frameCount);
        foreach (var y in yields)
        {
            yield return y;
            log.Add("after " + (y?.GetType().Name ?? "null") + "@" + Time.frameCount);
        }
    }

    [Fact]
    public void EveryYieldKindResumesWhenItShould()
    {
        using var rt = new TestRuntime();
        var h = NewHost();
        var log = new List<string>();
        var flag = false;
        var blocked = true;

        // The lambdas read the variables flag and blocked themselves, so assigning them later
        // releases the waits.
        h.StartCoroutine(Log(log, null, new WaitForSeconds(0.5f), new WaitUntil(() => flag), new WaitWhile(() => blocked), new WaitForEndOfFrame()));
        Assert.Equal(new[] { "start@0" }, log); // runs at once up to its first yield

        rt.Host.Step(); // frame 1: null resumes; the seconds wait starts at t = 1/60
        Assert.Equal("after null@1", log[^1]);

        rt.Host.StepFrames(29); // t = 0.5 s exactly is frame 31 (started at 1/60)
        Assert.Equal(2, log.Count);
        rt.Host.Step();
        Assert.Equal("after WaitForSeconds@31", log[^1]);

        // Frames 32 to 34 pass with the flag still false; it is set before frame 35, which then
        // resumes the routine.
        rt.Host.StepFrames(3);
        Assert.Equal(3, log.Count); // still waiting for the flag
        flag = true;
        rt.Host.Step();
        Assert.Equal("after WaitUntil@35", log[^1]);
        // Frame 36: the wait on blocked has begun and holds, so the log stays at four entries.
        rt.Host.Step();
        Assert.Equal(4, log.Count);
        blocked = false;
        rt.Host.Step();
        // The end-of-frame wait resumes in the same frame, after rendering.
        Assert.Equal(new[] { "after WaitWhile@37", "after WaitForEndOfFrame@37" }, log.TakeLast(2));
    }

    /// <summary>
    /// Covers the two ways to wait for another routine: yielding a bare IEnumerator, and yielding
    /// the handle from StartCoroutine. Either way Inner must finish before Outer goes on, which the
    /// order of the log proves.
    /// </summary>
    [Fact]
    public void NestedRoutinesAndAwaitedRoutinesRunToCompletion()
    {
        using var rt = new TestRuntime();
        var h = NewHost();
        var log = new List<string>();

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer after nested");
            yield return h.StartCoroutine(Inner());
            log.Add("outer after awaited");
        }

        h.StartCoroutine(Outer());
        rt.Host.StepFrames(4);
        Assert.Equal(new[] { "inner", "inner done", "outer after nested", "inner", "inner done", "outer after awaited" }, log);
    }

    /// <summary>
    /// The wait counts scaled time, so one second takes 60 / scale frames: 30 at scale 2 and 120 at
    /// scale 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void WaitForSecondsFollowsTheTimeScale(float scale, int expectedFrames)
    {
        using var rt = new TestRuntime();
        Time.timeScale = scale;
        var h = NewHost();
        // A finished wait gives a frame difference of zero or more, so -1 can mean "not finished",
        // and a run that hits the limit fails the comparison.
        var done = -1;
        IEnumerator Wait()
        {
            var start = Time.frameCount;
            yield return new WaitForSeconds(1f);
            done = Time.frameCount - start;
        }
        h.StartCoroutine(Wait());
        rt.Host.RunUntil(() => done >= 0, 5f);
        Assert.Equal(expectedFrames, done);
    }

    [Fact]
    public void TimeScaleZeroHoldsSecondsButNotFrames()
    {
        using var rt = new TestRuntime();
        Time.timeScale = 0;
        var h = NewHost();
        var log = new List<string>();
        h.StartCoroutine(Log(log, null, new WaitForSeconds(0.1f)));
        rt.Host.StepFrames(30);
        Assert.Equal(2, log.Count); // null resumed, seconds never pass
        // Zero is a valid scale, but the setter rejects negative ones.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1);
    }

    [Fact]
    public void DeactivationAndStopsEndRoutines()
    {
        using var rt = new TestRuntime();
        var h = NewHost();
        var ticks = 0;
        IEnumerator Tick()
        {
            while (true) { ticks++; yield return null; }
        }

        h.StartCoroutine(Tick());
        rt.Host.StepFrames(2);
        // One tick at the start plus one for each of the two frames.
        Assert.Equal(3, ticks);
        h.gameObject.SetActive(false);
        rt.Host.StepFrames(3);
        Assert.Equal(3, ticks); // deactivation stopped it
        h.gameObject.SetActive(true);
        rt.Host.StepFrames(3);
        Assert.Equal(3, ticks); // and it does not come back

        // Three ways to stop: by the returned handle, by the enumerator that was passed in, and
        // all at once.
        var co = h.StartCoroutine(Tick());
        h.StopCoroutine(co);
        var routine = Tick();
        h.StartCoroutine(routine);
        h.StopCoroutine(routine);
        h.StartCoroutine(Tick());
        h.StopAllCoroutines();
        // Sampled after the stops because each StartCoroutine above has already added one tick.
        var before = ticks;
        rt.Host.StepFrames(3);
        Assert.Equal(before, ticks);

        // The object was active again for the stops, so it is switched off once more to test the
        // refusal.
        h.gameObject.SetActive(false);
        using var log = LogCapture.Start();
        Assert.Null(h.StartCoroutine(Tick())); // refused on an inactive object
        Assert.True(log.Contains("inactive"));
    }

    /// <summary>
    /// Boom gets past its yield on the first step and throws there. Tick must still reach 4, its
    /// first run plus three frames.
    /// </summary>
    [Fact]
    public void AnExceptionEndsOnlyItsRoutine()
    {
        using var rt = new TestRuntime();
        var h = NewHost();
        var ticks = 0;
        IEnumerator Boom()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        IEnumerator Tick()
        {
            while (true) { ticks++; yield return null; }
        }
        using var log = LogCapture.Start();
        h.StartCoroutine(Boom());
        h.StartCoroutine(Tick());
        rt.Host.StepFrames(3);
        Assert.True(log.Contains("boom"));
        Assert.Equal(4, ticks);
    }
}
