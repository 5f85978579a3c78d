/*
 * Checks timeline playback, first the easing of keys on a bare track, then a PlayableDirector
 * moving a bone in a headless runtime. Asset builds a one-track timeline, and Character builds a
 * root with a bone and a player bound to that root, so the track path "Bone" finds the child. A
 * test then either sets the time and evaluates, or plays and steps host frames, and reads the
 * bone's position, the director's state or the recorded signals. Sixty frames make one second.
 */
using System.Numerics;
using Vantor.Engine.Timeline;
using Xunit;

namespace Vantor.Engine.Tests.Timeline;

[Collection("Engine")]
public sealed class TimelineTests
{
    /// <summary>
    /// Two keys move the bone along x from 0 to the given value over the whole duration. They set
    /// no ease, so the default one applies.
    /// </summary>
    private static TimelineAsset Asset(string wrap, double duration, float to, params (double Time, string Method)[] markers) => new()
    {
        duration = duration,
        wrapMode = wrap,
        tracks = { new TimelineTrack { path = "Bone", property = "localPosition", keys = { new TimelineKey { t = 0, v = new[] { 0f, 0, 0 } }, new TimelineKey { t = duration, v = new[] { to, 0, 0 } } } } },
        markers = markers.Select(m => new SignalMarker { time = m.Time, method = m.Method }).ToList(),
    };

    /// <summary>
    /// Markers name these methods as strings. Take shows that a marker's text argument is
    /// converted: "7" arrives as the int 7.
    /// </summary>
    private sealed class Counter : MonoBehaviour
    {
        public readonly List<string> Calls = new();
        public void Ping() => Calls.Add("Ping:" + Time.frameCount);
        public void Take(int value) => Calls.Add("Take:" + value);
    }

    private static (GameObject Root, Transform Bone, PlayableDirector Player) Character(TimelineAsset asset, int priority = 0)
    {
        var root = new GameObject("Character");
        var bone = new GameObject("Bone", root.transform).transform;
        var d = new GameObject("Player", root.transform).AddComponent<PlayableDirector>();
        d.playableAsset = asset;
        d.binding = root.transform;
        d.priority = priority;
        return (root, bone, d);
    }

    [Theory]
    [InlineData("smooth", 0.5f)]
    [InlineData("linear", 0.25f)]
    [InlineData("in", 0.0625f)]
    [InlineData("step", 0f)]
    public void KeysEaseTowardsTheNextKey(string ease, float expectedAtQuarter)
    {
        var track = new TimelineTrack { keys = { new TimelineKey { t = 0, v = new[] { 0f }, ease = ease }, new TimelineKey { t = 4, v = new[] { 1f } } } };
        // With keys at 0 and 4, time 1 is a quarter of the way: linear gives 0.25, "in" gives 0.25
        // squared or 0.0625, and step holds 0. Smooth is sampled at 2, the midpoint, where it
        // gives 0.5.
        Assert.Equal(expectedAtQuarter, track.Evaluate(ease == "smooth" ? 2 : 1).X, 4);
        // Past the last key, the last value holds.
        Assert.Equal(1f, track.Evaluate(9).X);
    }

    [Fact]
    public void EvaluateAppliesTheCurveAtTheCurrentTime()
    {
        using var rt = new TestRuntime();
        var (_, bone, d) = Character(Asset("Hold", 2, 4));
        d.time = 1;
        d.Evaluate();
        Assert.Equal(2f, bone.localPosition.X, 3); // smooth ease is symmetric: half way at half time
    }

    [Fact]
    public void LoopingSignalsFireOncePerPassAndRouteWithArguments()
    {
        using var rt = new TestRuntime();
        var asset = Asset("Loop", 0.5, 1, (0, "Ping"), (0.25, "Take"));
        asset.markers[1].arg = "7";
        var (root, _, d) = Character(asset);
        root.AddComponent<SignalReceiver>();
        var counter = root.AddComponent<Counter>();
        d.Play();
        // Ping is due at 0 and 0.5 s, Take at 0.25 and 0.75 s, so each has fired twice by now.
        rt.Host.StepFrames(50); // 0.83 s: two passes begun
        Assert.Equal(2, counter.Calls.Count(c => c.StartsWith("Ping")));
        Assert.Equal(new[] { "Take:7", "Take:7" }, counter.Calls.Where(c => c.StartsWith("Take")));
    }

    [Fact]
    public void ATimelineWithoutWrapStopsAtItsEndHoldingItsLastPose()
    {
        using var rt = new TestRuntime();
        var (_, bone, d) = Character(Asset("None", 0.25, 3));
        d.Play();
        // Twenty frames are about 0.33 s, past the 0.25 s end. The graph is gone by then, yet the
        // bone keeps its pose.
        rt.Host.StepFrames(20);
        Assert.Equal(PlayState.Paused, d.state);
        Assert.False(d.playableGraph.IsValid());
        Assert.Equal(3f, bone.localPosition.X, 3);
    }

    [Fact]
    public void PlayersCombineByPriorityThenStartOrderWithTheirInputWeight()
    {
        using var rt = new TestRuntime();
        var low = Asset("Hold", 1, 0);
        // Equal values on both keys make the curve constant, so the result depends only on how the
        // players combine.
        low.tracks[0].keys.ForEach(k => k.v = new[] { 10f, 0, 0 });
        var high = Asset("Hold", 1, 0);
        high.tracks[0].keys.ForEach(k => k.v = new[] { 20f, 0, 0 });
        var (root, bone, a) = Character(high, priority: 5);
        var b = new GameObject("Low", root.transform).AddComponent<PlayableDirector>();
        b.playableAsset = low;
        b.binding = root.transform;
        // The start order opposes the priorities. If it alone decided, b would write last and
        // leave 10 instead of 15.
        a.Play();
        b.Play();
        a.playableGraph.GetRootPlayable(0).SetInputWeight(0, 0.5f);
        rt.Host.Step();
        // The low-priority player writes 10 first; the other then writes lerp(10, 20, 0.5).
        Assert.Equal(15f, bone.localPosition.X, 3);
    }

    [Fact]
    public void PlayersOfEqualPriorityCombineInTheOrderTheyStarted()
    {
        using var rt = new TestRuntime();
        var first = Asset("Hold", 1, 0);
        first.tracks[0].keys.ForEach(k => k.v = new[] { 10f, 0, 0 });
        var second = Asset("Hold", 1, 0);
        second.tracks[0].keys.ForEach(k => k.v = new[] { 20f, 0, 0 });
        var (root, bone, a) = Character(first);
        var b = new GameObject("Second", root.transform).AddComponent<PlayableDirector>();
        b.playableAsset = second;
        b.binding = root.transform;
        // The player created second starts first, so creation order can't explain the result.
        b.Play();
        a.Play();
        rt.Host.Step();
        Assert.Equal(10f, bone.localPosition.X, 3); // a started last, so it writes last
        b.Stop();
        b.Play();
        rt.Host.Step();
        Assert.Equal(20f, bone.localPosition.X, 3); // restarted, b now writes last
    }

    [Fact]
    public void SpeedScalesTimeAndStopInvalidatesTheGraph()
    {
        using var rt = new TestRuntime();
        var (_, _, d) = Character(Asset("Loop", 10, 1));
        d.Play();
        var root = d.playableGraph.GetRootPlayable(0);
        Assert.Equal(10, root.GetDuration());
        root.SetSpeed(0.5);
        // One second at half speed advances the timeline by 0.5 s.
        rt.Host.StepFrames(60);
        Assert.Equal(0.5, d.time, 2);
        // Zero speed freezes the time while the graph stays alive.
        root.SetSpeed(0);
        rt.Host.StepFrames(30);
        Assert.Equal(0.5, d.time, 2);
        d.Stop();
        // A handle taken before Stop turns invalid, and asking the stopped graph for its root
        // gives a null playable instead of throwing.
        Assert.False(root.IsValid());
        Assert.True(d.playableGraph.GetRootPlayable(0).IsNull());
    }
}
