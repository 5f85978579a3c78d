/*
 * Keeps a position in a list of timeline players. ShuffleCurrent returns the entry there without
 * moving, while ShuffleNext steps first, so a new collection reaches entry 0 through
 * ShuffleCurrent. Both return null for an empty list, and entries may be null too.
 */
using Halden;
using Vantor.Engine.Timeline;

/// <summary>Timeline players handed out one at a time in shuffled order, reshuffled after each pass.</summary>
[Serializable]
public sealed class TimelineCollection
{
    public uint _shuffleIndex;
    public PlayableDirector? Current;
    public List<PlayableDirector?> Timelines = new();

    public TimelineCollection() { }

    public TimelineCollection(IEnumerable<PlayableDirector?> timelines) => Timelines = timelines.ToList();

    public void Shuffle() => Timelines = Timelines.Shuffled();

    public PlayableDirector? ShuffleCurrent()
    {
        if (Timelines.Count == 0 || _shuffleIndex >= Timelines.Count) return null;
        Current = Timelines[(int)_shuffleIndex];
        return Current;
    }

    public PlayableDirector? ShuffleNext()
    {
        if (Timelines.Count == 0) return null;
        _shuffleIndex++;
        // With three players at position 2, the step gives 3, which wraps to 0 on a newly shuffled
        // list.
        if (_shuffleIndex >= Timelines.Count)
        {
            _shuffleIndex = 0;
            Shuffle();
        }
        Current = Timelines[(int)_shuffleIndex];
        return Current;
    }
}
