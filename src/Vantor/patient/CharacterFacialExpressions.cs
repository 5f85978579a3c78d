/*
 * Plays one timeline at a time to match the character's state of mind. While enabled it listens to
 * the mind component, and Activate can also be called directly. Activate looks up the old and new
 * entries by state, stops and disables the old timeline, then enables and plays the new one.
 * _stateOfMind records which entry is current, so it must have an entry in the list before the
 * first switch.
 */
using Vantor.Engine;
using Vantor.Engine.Timeline;

namespace Halden
{
    /// <summary>The facial-expression timeline of one state of mind.</summary>
    [Serializable]
    public sealed class FacialExpression
    {
        /// <summary>
        /// Position in the list, kept for bookkeeping; Activate finds entries by Expression and
        /// does not use it.
        /// </summary>
        public int Index;
        public CharacterMindState Expression;
        public PlayableDirector? Timeline;

        public FacialExpression() { }

        public FacialExpression(CharacterMindState expression, PlayableDirector? timeline, int index = 0)
        {
            Expression = expression;
            Timeline = timeline;
            Index = index;
        }

        /// <summary>
        /// Copies the entry under a new index; both entries refer to the same timeline.
        /// </summary>
        public FacialExpression(FacialExpression other, int index) : this(other.Expression, other.Timeline, index) { }

        public bool IsValid() => Timeline is not null;
    }

    /// <summary>Switches between facial-expression timelines, one per state of mind.</summary>
    public sealed class CharacterFacialExpressions : MonoBehaviour
    {
        /// <summary>
        /// Lets the first call through even when it asks for the initial state. Without it, a first
        /// Activate(Happy) would count as unchanged and skip the full switch.
        /// </summary>
        public bool _isFirstTime = true;
        public CharacterMindState _stateOfMind = CharacterMindState.Happy;
        public List<FacialExpression> _expressions = new();

        private CharacterMind? _mind;

        /// <summary>Every change of the character's mind switches the expression with it.</summary>
        protected override void OnEnable()
        {
            _mind = GetComponent<CharacterMind>();
            _mind?.OnSetStateOfMind.AddListener(Activate);
        }

        protected override void OnDisable() => _mind?.OnSetStateOfMind.RemoveListener(Activate);

        public void Activate(CharacterMindState state)
        {
            if (!isActiveAndEnabled) return;
            if (state == _stateOfMind && !_isFirstTime)
            {
                // Unchanged, but its player may have been stopped meanwhile (all of a character's timelines are
                // stopped and rewound on a level change): then the expression plays again.
                var same = _expressions.FirstOrDefault(e => e.Expression == state);
                // A missing entry or timeline is passed over silently here, and a timeline still
                // playing is left alone so that it does not restart.
                if (same is { Timeline: { } player } && player.state != PlayState.Playing)
                {
                    player.enabled = true;
                    player.Play();
                }
                return;
            }
            // First throws when a state has no entry. Both lookups come before the fields change,
            // so a failed call leaves the current state as it was; with duplicates the earliest
            // entry wins.
            var current = _expressions.First(e => e.Expression == _stateOfMind);
            var next = _expressions.First(e => e.Expression == state);
            _stateOfMind = state;
            _isFirstTime = false;
            if (current.IsValid())
            {
                // Stopping comes before starting because on the first call both entries can be the
                // same one; in the reverse order its timeline would end up disabled.
                current.Timeline!.Stop();
                current.Timeline.enabled = false;
            }
            else Debug.LogWarningFormat("{0}: {1}, CURRENT.IsValid: {2}", "Activate", state.ToString(), "False");
            // A missing timeline is logged for its own half only: the old one is still stopped
            // when the new one is absent, and the state has already changed.
            if (next.IsValid())
            {
                next.Timeline!.enabled = true;
                next.Timeline.Play();
            }
            else Debug.LogWarningFormat("{0}: {1}, NEXT.IsValid: {2}", "Activate", state.ToString(), "False");
        }

        public void _happy() => Activate(CharacterMindState.Happy);
        public void _calm() => Activate(CharacterMindState.Calm);
        public void _agitated() => Activate(CharacterMindState.Agitated);
        public void _stupor() => Activate(CharacterMindState.Stupor);
        public void _comatose() => Activate(CharacterMindState.Comatose);

        public void _reIndexExpressions()
        {
            // Renumbers entries by position after the list changes: indices 0, 2, 3 become 0, 1,
            // 2.
            for (var i = 0; i < _expressions.Count; i++) _expressions[i].Index = i;
        }

        /// <summary>
        /// Returns an entry numbered for the end of the list without adding it; the caller does
        /// that.
        /// </summary>
        public FacialExpression _addExp() => new() { Index = _expressions.Count };
    }
}
