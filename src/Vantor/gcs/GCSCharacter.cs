using Halden;
using Vantor.Engine;
using Vantor.Engine.Timeline;

namespace _Halden_.Scripts.GCS
{
    /// <summary>
    /// A character of the skill station (the infant or the medic): it is set to a GCS level and reacts to the five
    /// stimuli; <see cref="IsStimuliActive"/> is true while one of its stimulus timelines plays.
    /// </summary>
    public abstract class GCSCharacter : MonoBehaviour
    {
        /// <summary>
        /// The character's lowest layer (its rest pose), played again whenever every timeline has been stopped,
        /// so that a level never starts from the last frame of the previous one's motions.
        /// </summary>
        public PlayableDirector? RestPose;

        public bool IsStimuliActive { get; protected set; }

        protected override void OnEnable() => IsStimuliActive = false;

        protected override void OnDisable() => IsStimuliActive = false;

        public virtual void SetGCSLevel(uint level)
        {
            StopAndResetAllTimelines();
            IsStimuliActive = false;
        }

        public virtual void HandleOnStimuliStart() => IsStimuliActive = true;

        public virtual void HandleOnStimuliFinish() => IsStimuliActive = false;

        public virtual void CalmStimuli() { }
        public virtual void VisualStimuli() { }
        public virtual void SoundStimuli() { }
        public virtual void TouchStimuli() { }
        public virtual void PainStimuli() { }

        /// <summary>Stops and rewinds every timeline of the character, then lays its rest pose under everything again.</summary>
        public void StopAndResetAllTimelines()
        {
            if (!isActiveAndEnabled) return;
            if (GetComponent<CharacterTimelines>() is not { } timelines) return;
            timelines.StopAndResetAllTimelines();
            if (RestPose is not null && !RestPose.isDestroyed)
            {
                RestPose.Evaluate();
                RestPose.Play();
            }
        }

        /// <summary>Stops the collection's current timeline and plays its next one.</summary>
        public void shuffleNextTimelineAndPlay(TimelineCollection? timelines)
        {
            if (timelines is null)
            {
                Debug.LogWarning("Potential Problem: list of timelines is missing, aborting shuffleNextTimelineAndPlay!");
                return;
            }
            timelines.ShuffleCurrent()?.Stop();
            timelines.ShuffleNext()?.Play();
        }
    }
}
