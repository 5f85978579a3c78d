/*
 * Checks the moving parts of the patient rig: the blink cycle, blendshape weights, breathing speed
 * and style, and the switching of facial expressions. Each test opens a RigRuntime, builds the
 * components it needs and calls them directly. The eyelid tests that depend on time also step the
 * host frame by frame. Results are read from internal state such as _currentState, from the
 * playable graphs, and from a LogCapture where a warning is the expected outcome.
 */
using Halden;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.Patient;

[Collection("App")]
public sealed class EyelidsAndBreathingTests
{
    [Fact]
    public void BlinkCycleClosesAndOpensInFrameCountsOfItsSpeed()
    {
        using var rt = new RigRuntime();
        var (_, lids, _) = RigRuntime.Eyelids();
        lids.StartBlinking(); // own values: open 10, closed 100, 0.5 per frame, holds of 1 s, not randomised
        var weights = new List<float>();
        // One full cycle takes about 480 frames: an open hold near 60, 180 closing, just over 60
        // closed and 180 opening. The 700 frames leave room to spare, and a second cycle that
        // starts within them is ignored because the searches take the first match.
        for (var i = 0; i < 700; i++)
        {
            rt.Host.Step();
            weights.Add(lids._eyelidLeft.Weight);
        }
        // Each later stage is searched for from the one before it. A closed stage that never comes
        // gives -1, and the next search then throws on that start index.
        var startClose = weights.FindIndex(w => w > 10);
        var closed = weights.FindIndex(w => w >= 100);
        var startOpen = weights.FindIndex(closed, w => w < 100);
        var open = weights.FindIndex(startOpen, w => w <= 10);
        // 90 of weight at 0.5 per frame: 180 frames closing, the closed hold of just over 1 s, 180 frames opening.
        Assert.Equal(180, closed - startClose + 1);
        Assert.InRange(startOpen - closed, 61, 64);
        // Both ends count, hence the + 1: the first opening frame reads 99.5 and the 180th reads
        // 10.
        Assert.Equal(180, open - startOpen + 1);
    }

    [Fact]
    public void PausingDuringAnOpeningLetsThatOpeningFinish()
    {
        using var rt = new RigRuntime();
        var (_, lids, _) = RigRuntime.Eyelids();
        // Starting closed makes opening the first movement, so the pause can be placed inside it.
        lids.StartingState = EyelidState.Closed;
        lids.StartBlinking();
        Assert.True(rt.Host.RunUntil(() => lids._currentState == EyelidState.Opening, 5));
        // After 20 of the 180 opening frames the lid is still well short of open; the 200 frames
        // after the pause are more than the rest needs.
        rt.Host.StepFrames(20);
        lids.PauseBlinking();
        rt.Host.StepFrames(200);
        Assert.Equal(EyelidState.Open, lids._currentState);
        Assert.Equal(10f, lids._eyelidLeft.Weight);
        // Twice the open hold of 1 s, so a cycle that was still running would have begun to close.
        rt.Host.StepFrames(120); // paused: never leaves Open
        Assert.Equal(EyelidState.Open, lids._currentState);
    }

    [Fact]
    public void ARefreshWhileBlinkingDoesNotStartASecondCycle()
    {
        using var rt = new RigRuntime();
        var (_, lids, _) = RigRuntime.Eyelids();
        // A closing speed of 1 makes the check below readable: one cycle adds 1 per frame, two
        // would add 2. The short open hold brings on the closing quickly.
        var p = new CharacterProperties { UseBlinking = true, RandomizeBlinking = false, EyelidsClosingSpeed = 1, EyelidsOpenHoldSecs = 0.1f };
        lids.RefreshFromProperties(p);
        Assert.True(rt.Host.RunUntil(() => lids._currentState == EyelidState.Closing, 2));
        lids.RefreshFromProperties(p); // jumps open again, but must not add a second cycle's step
        // Read after the refresh, because the refresh itself changes the weight.
        var before = lids._eyelidLeft.Weight;
        rt.Host.Step();
        Assert.Equal(1f, lids._eyelidLeft.Weight - before, 3);
    }

    /// <summary>
    /// Values outside 0 to 100 are clamped, and the clamped value must reach both the stored weight
    /// and the renderer's shape 0.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(250f, 100f)]
    [InlineData(42f, 42f)]
    public void BlendshapeWeightsStayWithinTheirRange(float set, float stored)
    {
        using var rt = new RigRuntime();
        var (_, lids, head) = RigRuntime.Eyelids();
        lids._eyelidLeft._blendshape!.SetWeight(set);
        Assert.Equal(stored, lids._eyelidLeft.Weight);
        Assert.Equal(stored, head.GetBlendShapeWeight(0));
    }

    [Fact]
    public void ABlendshapeWithoutRendererWarnsAndRemembers()
    {
        using var rt = new RigRuntime();
        using var log = LogCapture.Start();
        var b = new Blendshape();
        // Without a renderer the value is still clamped from 120 to 100 and kept; the warning
        // quotes the clamped number.
        b.SetWeight(120);
        Assert.Equal(100, b.Weight);
        Assert.Contains("Halden.Blendshape.SetWeight: 100 - Renderer missing. Aborting!", log.Messages);
    }

    /// <summary>
    /// The speed is rate / 30: 22 / 30 = 0.7333, so a breath that takes 2 s at speed 1 takes 60 /
    /// 22 = 2.73 s. A rate of 0 gives speed 0, which holds the animation still.
    /// </summary>
    [Theory]
    [InlineData(22u, 0.7333333f)]
    [InlineData(30u, 1f)]
    [InlineData(0u, 0f)]
    public void BreathingSpeedMakesOneBreathLastSixtyOverRate(uint rate, float speed)
    {
        using var rt = new RigRuntime();
        var root = new GameObject("Infant");
        var resp = root.AddComponent<CharacterRespiration>();
        var normal = RigRuntime.Player(root.transform, "Breath_Normal", 2);
        resp._styles.Add(new RespirationStyle(RespirationType.Normal, normal));
        // The rate is set before any style is active, so activating the style has to carry the
        // speed over to the graph, as the last assertion checks.
        resp.SetRespirationRate(rate);
        resp.SetActiveStyle(RespirationType.Normal);
        Assert.Equal(speed, resp.Multiplier, 5);
        Assert.Equal(speed, (float)normal.playableGraph.GetRootPlayable(0).GetSpeed(), 5);
    }

    [Fact]
    public void SettingTheSameStyleAgainKeepsItPlayingAndAMissingStyleWarns()
    {
        using var rt = new RigRuntime();
        using var log = LogCapture.Start();
        var root = new GameObject("Infant");
        var resp = root.AddComponent<CharacterRespiration>();
        var normal = RigRuntime.Player(root.transform, "Breath_Normal", 2);
        resp._styles.Add(new RespirationStyle(RespirationType.Normal, normal));
        resp.SetActiveStyle(RespirationType.Normal);
        var graph = normal.playableGraph;
        resp.SetActiveStyle(RespirationType.Normal);
        Assert.Same(graph, normal.playableGraph); // not stopped in between
        // No Deep entry was added to _styles, so the call only logs and Normal stays the active
        // type.
        resp.SetActiveStyle(RespirationType.Deep);
        Assert.Contains("CharacterRespiration.SetActiveStyle: Deep New Style Aborted!", log.Messages);
        Assert.Equal(RespirationType.Normal, resp._activeType);
    }

    [Fact]
    public void FacialExpressionsSwitchOnceAndWarnAboutMissingPlayers()
    {
        using var rt = new RigRuntime();
        using var log = LogCapture.Start();
        var root = new GameObject("Infant");
        var faces = root.AddComponent<CharacterFacialExpressions>();
        var happy = RigRuntime.Player(root.transform, "Face_Happy", 4);
        var calm = RigRuntime.Player(root.transform, "Face_Calm", 4);
        faces._expressions.Add(new FacialExpression(CharacterMindState.Happy, happy));
        faces._expressions.Add(new FacialExpression(CharacterMindState.Calm, calm));
        // An entry without a player differs from no entry at all: Agitated is accepted with a
        // warning, while Comatose, which is not in the list, throws at the end.
        faces._expressions.Add(new FacialExpression(CharacterMindState.Agitated, null));

        faces.Activate(CharacterMindState.Happy); // the first activation plays even the current state
        Assert.Equal(Vantor.Engine.Timeline.PlayState.Playing, happy.state);
        faces.Activate(CharacterMindState.Calm);
        Assert.False(happy.enabled);
        Assert.Equal(Vantor.Engine.Timeline.PlayState.Playing, calm.state);
        var graph = calm.playableGraph;
        faces.Activate(CharacterMindState.Calm);
        Assert.Same(graph, calm.playableGraph);
        faces.Activate(CharacterMindState.Agitated);
        Assert.Contains("Activate: Agitated, NEXT.IsValid: False", log.Messages);
        // Agitated is now the current expression and has no player to stop, so this time the
        // warning names the CURRENT side.
        faces.Activate(CharacterMindState.Calm);
        Assert.Contains("Activate: Calm, CURRENT.IsValid: False", log.Messages);
        Assert.Throws<InvalidOperationException>(() => faces.Activate(CharacterMindState.Comatose));
    }
}
