/*
 * Collects the playable directors under a common parent on Awake, so that they can later be
 * rewound and stopped together. The list is a snapshot: directors added afterwards are missed
 * until FindAllTimelines runs again.
 */
using Vantor.Engine;
using Vantor.Engine.Timeline;

namespace Halden
{
    /// <summary>Finds every timeline player of a character, and can stop and rewind them all.</summary>
    public sealed class CharacterTimelines : MonoBehaviour
    {
        public GameObject? _parent;
        public List<PlayableDirector> _timelines = new();

        protected override void Awake() => FindAllTimelines();

        public void FindAllTimelines()
        {
            if (!isActiveAndEnabled) return;
            // A parent that is already set is kept; otherwise the search starts one level up,
            // which takes in siblings.
            _parent ??= transform.parent?.gameObject ?? gameObject;
            _timelines = _parent.GetComponentsInChildren<PlayableDirector>().ToList();
        }

        public void StopAndResetAllTimelines()
        {
            if (!isActiveAndEnabled) return;
            foreach (var d in _timelines)
            {
                if (d is null || d.isDestroyed) continue;
                // Evaluating at time 0 applies the starting pose before the director stops.
                d.time = 0;
                d.Evaluate();
                d.Stop();
            }
        }
    }
}
