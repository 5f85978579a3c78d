/*
 * Checks the shuffling and index-search helpers, the timeline collections and the playlists of a
 * character's spontaneous motions. The random source is static, so tests that need exact results
 * put a ScriptedRandom there, which gives a fixed draw and counts the requests. The timeline and
 * motion tests run inside a RigRuntime, and the private Motions helper builds the character with
 * one library motion that the last two tests start from.
 */
using Halden;
using Vantor.Engine;
using Vantor.Engine.Timeline;
using Xunit;

namespace Vantor.Tests.Patient;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because these tests
/// replace or reseed the static random source.
/// </summary>
[Collection("App")]
public sealed class ShufflingAndPlaylistTests
{
    [Fact]
    public void ShuffleDrawsOverTheWholeListFromTheTop()
    {
        var r = new ScriptedRandom(0);
        Vantor.Engine.Random.Source = r;
        try
        {
            // With every draw 0 the picked index is always 0. Swapping from the last place upwards
            // turns A B C into C B A, then B C A, and the final swap of the first item with itself
            // changes nothing.
            Assert.Equal(new[] { "B", "C", "A" }, new[] { "A", "B", "C" }.Shuffled());
            Assert.Equal(3, r.Draws);
            var before = r.Draws;
            // Lists with one item or none come back without a draw, so the count must stay at 3.
            Assert.Equal(new[] { "A" }, new[] { "A" }.Shuffled());
            Assert.Empty(Array.Empty<string>().Shuffled());
            Assert.Equal(before, r.Draws);
            // Two items: two draws; 0.99 picks index 1 for i = 1 (no swap) and for i = 0 (swap).
            var two = new ScriptedRandom(0.99);
            Vantor.Engine.Random.Source = two;
            Assert.Equal(new[] { 2, 1 }, new[] { 1, 2 }.Shuffled());
            Assert.Equal(2, two.Draws);
        }
        finally
        {
            // Reseeds in the finally block so that it happens even when an assertion throws.
            Vantor.Engine.Random.InitState(1);
        }
    }

    [Fact]
    public void EndlessSequencesRepeatPassesAndEndOnlyWhenEmpty()
    {
        Vantor.Engine.Random.InitState(7);
        using (var empty = new List<int>().GetShufflingInfiniteEnumerator()) Assert.False(empty.MoveNext());
        using var one = new List<int> { 5 }.GetShufflingInfiniteEnumerator();
        for (var i = 0; i < 5; i++) { Assert.True(one.MoveNext()); Assert.Equal(5, one.Current); }
        var items = new List<int> { 1, 2, 3 };
        using var many = items.GetShufflingInfiniteEnumerator();
        for (var pass = 0; pass < 4; pass++)
        {
            var seen = new List<int>();
            // Three moves make one pass. The order inside a pass is random, so the values are
            // sorted before comparing; a repeated or skipped item would still show.
            for (var i = 0; i < 3; i++) { many.MoveNext(); seen.Add(many.Current); }
            Assert.Equal(items, seen.Order());
        }
        Assert.Equal(new[] { 0, 2 }, new List<string> { "a", "b", "a" }.FindAllIndices(x => x == "a"));
    }

    [Fact]
    public void FindAllIndicesAsksThePredicateOnlyAsFarAsIsRead()
    {
        var asked = new List<int>();
        var list = new List<int> { 4, 1, 4, 4, 2 };
        // This call only sets the search up; the predicate runs as the result is enumerated.
        var indices = list.FindAllIndices(x => { asked.Add(x); return x == 4; });
        Assert.Empty(asked);
        // Take(2) stops at the second match, index 2, so the predicate has seen 4, 1, 4 and not
        // the last two items.
        Assert.Equal(new[] { 0, 2 }, indices.Take(2));
        Assert.Equal(new[] { 4, 1, 4 }, asked);
        // Items added before the search reaches them are found too.
        list.Add(4);
        Assert.Equal(new[] { 0, 2, 3, 5 }, indices);
    }

    [Fact]
    public void TimelineCollectionsHandOutTheAuthoredFirstThenShuffledPasses()
    {
        using var rt = new RigRuntime();
        var root = new GameObject("Infant").transform;
        var a = RigRuntime.Player(root, "A", 1);
        var b = RigRuntime.Player(root, "B", 1);
        var single = new TimelineCollection(new[] { a });
        Assert.Same(a, single.ShuffleNext());
        Assert.Same(a, single.ShuffleNext());
        var two = new TimelineCollection(new[] { a, b });
        // No random source is set here, so a first and then b must hold whatever is drawn.
        Assert.Same(a, two.ShuffleCurrent());
        Assert.Same(b, two.ShuffleNext());
        Assert.Null(new TimelineCollection().ShuffleNext());
        Assert.Null(new TimelineCollection().ShuffleCurrent());
    }

    private static (CharacterSpontaneousMotions Motions, PlayableDirector Wave) Motions(RigRuntime rt, uint frequency = 3)
    {
        var go = new GameObject("Infant");
        // The object stays inactive until the library is filled, so whatever the component does on
        // activation sees the finished settings.
        go.SetActive(false);
        var motions = go.AddComponent<CharacterSpontaneousMotions>();
        motions.RandomizeOrder = false;
        var wave = RigRuntime.Player(go.transform, "Wave", 2, "None");
        motions._library.Add(new PlaylistLibrary
        {
            BodyZone = CharacterBodyZone.LeftArm,
            StateOfMind = CharacterMindState.Calm,
            Data = { new MotionLibraryData { Frequency = frequency, MotionData = new MotionData { Timeline = wave, PauseSecsAtStart = 2 } } },
        });
        go.SetActive(true);
        return (motions, wave);
    }

    [Fact]
    public void PlaylistsRebuildForANewStateOfMindOnly()
    {
        using var rt = new RigRuntime();
        using var log = LogCapture.Start();
        var (motions, _) = Motions(rt);
        motions.UpdateFromStateOfMind(CharacterMindState.Happy); // same as a new controller's: nothing built
        Assert.Empty(motions._controller._playlist);
        motions._controller.PlayCurrent();
        Assert.Contains("PlayCurrent Aborted, Playlist is empty!", log.Messages);
        motions.UpdateFromStateOfMind(CharacterMindState.Calm);
        Assert.Single(motions._controller._playlist);
        // A Frequency of 3 puts the one library motion into the playlist three times.
        Assert.Equal(3, motions._controller._playlist[0].Data.Count);
    }

    [Fact]
    public void MotionPausesStopThroughSpeedForARandomisedTimeAndRestoreIt()
    {
        using var rt = new RigRuntime();
        Vantor.Engine.Random.Source = new ScriptedRandom(1.0); // the longest pause: 2 s × 1.5
        var (motions, wave) = Motions(rt);
        motions.UpdateFromStateOfMind(CharacterMindState.Calm);
        motions._controller.PlayCurrent();
        var root = wave.playableGraph.GetRootPlayable(0);
        // A speed other than the usual 1 shows that the old value is restored, not a default.
        root.SetSpeed(0.8);
        motions.HandleSpontaneousMotionStart((int)CharacterBodyZone.LeftArm);
        motions.HandleSpontaneousMotionStart((int)CharacterBodyZone.LeftArm); // replaces the waiting pause
        Assert.Equal(0, root.GetSpeed());
        // 2.9 s falls just short of the 3 s pause; the further 0.2 s passes its end.
        rt.Host.StepSeconds(2.9f);
        Assert.Equal(0, root.GetSpeed());
        rt.Host.StepSeconds(0.2f);
        Assert.Equal(0.8, root.GetSpeed(), 6); // the overlapping pause gave back the speed from before both
    }
}
