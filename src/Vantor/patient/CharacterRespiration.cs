/*
 * Drives breathing by running the active style's timeline and scaling its playback speed to a rate
 * in breaths per minute. SetActiveStyle picks the style, starts its director and then calls
 * SetRespirationRate, which works out the speed from that timeline's own length. The signal
 * handlers only relay to the matching events, so listeners keep in step with the breath at any
 * speed.
 */
using Vantor.Engine;
using Vantor.Engine.Timeline;

namespace Halden
{
    /// <summary>A breathing style and the looping player of one breath in that style.</summary>
    [Serializable]
    public sealed class RespirationStyle
    {
        public RespirationType Type;
        public PlayableDirector? TimelineDirector;

        public RespirationStyle() { }

        public RespirationStyle(RespirationType type, PlayableDirector? director)
        {
            Type = type;
            TimelineDirector = director;
        }
    }

    /// <summary>
    /// Plays one breathing timeline per style at the speed that makes one breath last 60 / rate seconds; the
    /// timelines' signals announce the four phases of each breath.
    /// </summary>
    public sealed class CharacterRespiration : MonoBehaviour
    {
        public uint Rate;
        public float Multiplier;
        public RespirationType _activeType;
        public RespirationStyle? _activeStyle;
        public List<RespirationStyle> _styles = new();

        public RigEvent OnRespirationInStart = new();
        public RigEvent OnRespirationInHold = new();
        public RigEvent OnRespirationOutStart = new();
        public RigEvent OnRespirationOutHold = new();

        public void SetActiveStyle(RespirationType type)
        {
            if (!isActiveAndEnabled) return;
            var style = _styles.FirstOrDefault(s => s.Type == type);
            // An unknown type, or a style without a director, leaves the current style and its
            // playback as they are.
            if (style?.TimelineDirector is null)
            {
                Debug.LogWarningFormat("{0}.{1}: {2} New Style Aborted!", "CharacterRespiration", "SetActiveStyle", type.ToString());
                return;
            }
            if (_activeStyle is not null && _activeStyle.Type != type) _activeStyle.TimelineDirector?.Stop();
            _activeStyle = style;
            _activeType = type;
            style.TimelineDirector.Play();
            // Comes after Play because the speed can only be set on a valid graph; it also carries
            // the stored rate over to the new style.
            SetRespirationRate(Rate);
        }

        public void SetRespirationRate(uint rate)
        {
            if (!isActiveAndEnabled) return;
            Rate = rate;
            var director = _activeStyle?.TimelineDirector;
            // Rate is already stored here, so a rate set before any style is active takes effect
            // with the next SetActiveStyle.
            if (director is null || !director.playableGraph.IsValid()) return;
            var root = director.playableGraph.GetRootPlayable(0);
            var d = (float)root.GetDuration();
            // A 4 second timeline at rate 30 has 2 seconds per breath, so it runs at speed 2. At
            // rate 0 the float division gives infinity and the speed becomes 0, which freezes the
            // breath.
            Multiplier = d / (60f / rate);
            root.SetSpeed(Multiplier);
        }

        public void HandleOnRespirationInStartSignal() => OnRespirationInStart.Invoke();
        public void HandleOnRespirationInHoldSignal() => OnRespirationInHold.Invoke();
        public void HandleOnRespirationOutStartSignal() => OnRespirationOutStart.Invoke();
        public void HandleOnRespirationOutHoldSignal() => OnRespirationOutHold.Invoke();
    }
}
