using Vantor.Engine;
using Vantor.Engine.Timeline;

namespace Halden
{
    /// <summary>The facial-expression timeline of one state of mind.</summary>
    [Serializable]
    public sealed class FacialExpression
    {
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

        public FacialExpression(FacialExpression other, int index) : this(other.Expression, other.Timeline, index) { }

        public bool IsValid() => Timeline is not null;
    }

    /// <summary>Switches between facial-expression timelines, one per state of mind.</summary>
    public sealed class CharacterFacialExpressions : MonoBehaviour
    {
        public bool _isFirstTime = true;
        public CharacterMindState _stateOfMind = CharacterMindState.Happy;
        public List<FacialExpression> _expressions = new();

        public void Activate(CharacterMindState state)
        {
            if (!isActiveAndEnabled) return;
            if (state == _stateOfMind && !_isFirstTime) return;
            var current = _expressions.First(e => e.Expression == _stateOfMind);
            var next = _expressions.First(e => e.Expression == state);
            _stateOfMind = state;
            _isFirstTime = false;
            if (current.IsValid())
            {
                current.Timeline!.Stop();
                current.Timeline.enabled = false;
            }
            else Debug.LogWarningFormat("{0}: {1}, CURRENT.IsValid: {2}", "Activate", state.ToString(), "False");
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
            for (var i = 0; i < _expressions.Count; i++) _expressions[i].Index = i;
        }

        public FacialExpression _addExp() => new() { Index = _expressions.Count };
    }
}
