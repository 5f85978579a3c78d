/*
 * Models what can play at each scenario moment and keeps the authored index those moments are
 * built from. ScenarioAnimationController picks a ScenarioAnimationData by its time index, finds
 * an animation in it by id, stores that as ActiveScenarioTime and triggers it. A triggered
 * animation either starts three fixed players or advances three independent shuffled sequences.
 * When a shuffled animation chains, the finish signal reaches ScenarioAnimationHandlers, which
 * triggers the active animation again. Back-references from animations to their moment are set
 * separately and must be in place before the editing helpers can check or change siblings.
 */
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Engine.Timeline;

namespace Halden
{
    /// <summary>An animation of a scenario moment, triggered by its id.</summary>
    public interface I_ScenarioAnimation
    {
        bool IsBaseAnimation { get; set; }
        string AnimationId { get; }
        void TriggerAnimation();
    }

    [Serializable]
    public abstract class ScenarioAnimationTemplate : I_ScenarioAnimation
    {
        public ScenarioAnimationData? _parentData;
        public VirtualCamera? __virtualCamera;
        public bool _isBaseAnimation;
        public string _animationId = "";

        public bool IsBaseAnimation { get => _isBaseAnimation; set => _isBaseAnimation = value; }
        public string AnimationId => _animationId;

        public abstract void TriggerAnimation();

        /// <summary>
        /// Takes the animation's id from the camera's name, or empties it when there is no valid
        /// camera. Ids must be unique within a moment because lookups return the first match, so a
        /// name already used by a sibling is reported and the camera released. Without a parent the
        /// check is skipped.
        /// </summary>
        public void __updateVirtualCamera()
        {
            _animationId = __virtualCamera is { IsValid: true } cam ? cam.name : "";
            if (_animationId.Length == 0 || _parentData is null) return;
            if (_parentData.ScenarioAnimations.Any(a => !ReferenceEquals(a, this) && a.AnimationId == _animationId))
            {
                Debug.LogError("The virtual camera \"" + _animationId + "\" is already being used.");
                __virtualCamera = null;
            }
        }

        /// <summary>
        /// Makes this animation the moment's base through the parent, which clears the flag on
        /// siblings with other ids. Does nothing until the parent is set.
        /// </summary>
        public void __updateDefaultAnimation() => _parentData?.UpdateDefaultAnimationFlag(_animationId);

        public void __clearAnimationId()
        {
            _animationId = "";
            __virtualCamera = null;
        }

        public void __setParentData(ScenarioAnimationData data) => _parentData = data;
    }

    /// <summary>Three fixed timelines: the patient's body and face, and the medic's body.</summary>
    [Serializable]
    public sealed class ScenarioAnimations : ScenarioAnimationTemplate
    {
        public PlayableDirector? _patientBodyAnimation;
        public PlayableDirector? _patientFaceAnimation;
        public PlayableDirector? _medicBodyAnimation;

        public ScenarioAnimations() { }

        public ScenarioAnimations(string id, PlayableDirector? body, PlayableDirector? face, PlayableDirector? medic)
        {
            _animationId = id;
            _patientBodyAnimation = body;
            _patientFaceAnimation = face;
            _medicBodyAnimation = medic;
        }

        public override void TriggerAnimation()
        {
            Debug.Log("ScenarioAnimations.TriggerAnimation: " + AnimationId);
            // Players left null are skipped, so an animation may move just some of the three
            // parts.
            _patientBodyAnimation?.Play();
            _patientFaceAnimation?.Play();
            _medicBodyAnimation?.Play();
        }

        /// <summary>Stops the three players (another animation takes over).</summary>
        public void Stop()
        {
            _patientBodyAnimation?.Stop();
            _patientFaceAnimation?.Stop();
            _medicBodyAnimation?.Stop();
        }
    }

    /// <summary>Three shuffled lists of timelines; with <see cref="AutoTriggerNext"/> they chain endlessly.</summary>
    [Serializable]
    public sealed class ScenarioAnimationsShuffled : ScenarioAnimationTemplate
    {
        /// <summary>
        /// The iterators stay null until the first trigger and then remember the place in each
        /// sequence. Their Current is the player started last, which is how Stop finds it.
        /// </summary>
        public IEnumerator<PlayableDirector?>? _patientBodyIterator;
        public IEnumerator<PlayableDirector?>? _patientFaceIterator;
        public IEnumerator<PlayableDirector?>? _medicBodyIterator;
        public List<PlayableDirector?> _patientBodyAnimations = new();
        public List<PlayableDirector?> _patientFaceAnimations = new();
        public List<PlayableDirector?> _medicBodyAnimations = new();
        /// <summary>
        /// Read through ScenarioAnimationData.AutoTriggerNext when a finish signal arrives; if
        /// false, the signal is ignored and the animation does not move on.
        /// </summary>
        public bool AutoTriggerNext;

        public override void TriggerAnimation()
        {
            TriggerPatientBodyAnimation();
            TriggerPatientFaceAnimation();
            TriggerMedicBodyAnimation();
        }

        public void TriggerPatientBodyAnimation() => Advance(ref _patientBodyIterator, _patientBodyAnimations);
        /// <summary>
        /// Also called alone when the face idle finishes, so the face sequence can run ahead of the
        /// two body sequences.
        /// </summary>
        public void TriggerPatientFaceAnimation() => Advance(ref _patientFaceIterator, _patientFaceAnimations);
        public void TriggerMedicBodyAnimation() => Advance(ref _medicBodyIterator, _medicBodyAnimations);

        /// <summary>
        /// Passed by ref so that the sequence created on first use is kept in the caller's field.
        /// </summary>
        private static void Advance(ref IEnumerator<PlayableDirector?>? iterator, List<PlayableDirector?> list)
        {
            // Must come before MoveNext: afterwards Current is the new player, and the old one
            // would play on with nothing here pointing to it.
            iterator?.Current?.Stop();
            iterator ??= list.Shuffled().GetShufflingInfiniteEnumerator();
            if (iterator.MoveNext()) iterator.Current?.Play();
        }

        /// <summary>Stops the players the three sequences yielded last (another animation takes over); the sequences carry on from there.</summary>
        public void Stop()
        {
            _patientBodyIterator?.Current?.Stop();
            _patientFaceIterator?.Current?.Stop();
            _medicBodyIterator?.Current?.Stop();
        }

        /// <summary>
        /// Forgets the sequences so the next trigger shuffles the lists afresh, for instance after
        /// they were edited. It stops no player, and Stop can no longer reach the running ones
        /// afterwards, so call Stop first.
        /// </summary>
        public void Reset()
        {
            _patientBodyIterator = null;
            _patientFaceIterator = null;
            _medicBodyIterator = null;
        }
    }

    /// <summary>One scenario moment: the patient's properties and the animations that may play.</summary>
    [Serializable]
    public sealed class ScenarioAnimationData
    {
        public int _scenarioTimeIndex;
        public CharacterProperties PatientProperties = new();
        /// <summary>
        /// Null until the controller first triggers an animation of this moment. It keeps its value
        /// when another moment becomes active.
        /// </summary>
        public I_ScenarioAnimation? ActiveScenarioTime;
        public List<I_ScenarioAnimation> ScenarioAnimations = new();

        public int ScenarioTimeIndex => _scenarioTimeIndex;
        /// <summary>
        /// The controller numbers the moments by their position in its list and looks them up by
        /// this value; if two share an index, the first is used.
        /// </summary>
        public void SetScenarioTimeIndex(int index) => _scenarioTimeIndex = index;

        /// <summary>
        /// Null when no animation is marked as base; the controller then passes on an empty id,
        /// which logs a warning and plays nothing.
        /// </summary>
        public string? GetDefaultAnimationId() => ScenarioAnimations.FirstOrDefault(a => a.IsBaseAnimation)?.AnimationId;

        public void UpdateDefaultAnimationFlag(string id)
        {
            // Clears as well as sets, so an id that matches nothing leaves the moment without a
            // base animation.
            foreach (var a in ScenarioAnimations) a.IsBaseAnimation = a.AnimationId == id;
        }

        /// <summary>
        /// False while nothing is active and for the fixed ScenarioAnimations, so those never
        /// chain.
        /// </summary>
        public bool AutoTriggerNext => ActiveScenarioTime is ScenarioAnimationsShuffled { AutoTriggerNext: true };

        /// <summary>
        /// Run this after adding animations, since adding to the list does not set their parent.
        /// </summary>
        public void __updateCharacterAnimations()
        {
            foreach (var a in ScenarioAnimations)
                if (a is ScenarioAnimationTemplate t) t._parentData = this;
        }
    }

    /// <summary>
    /// The authored scenario animations (Rig/ScenarioAnimations.json, written by the rig baker): per moment, named
    /// animations with the timelines of the patient's body and face and of the medic's body, which the scene turns into
    /// the moments' shuffled animations.
    /// </summary>
    public sealed class ScenarioAnimationIndex : DataAsset
    {
        public const string Path = "Rig/ScenarioAnimations";
        /// <summary>
        /// Same text as the handler method on ScenarioAnimationHandlers; keep the two equal when
        /// renaming.
        /// </summary>
        public const string FinishSignal = "OnFinishScenarioAnimationSignal";

        public List<MomentEntry> moments = new();

        public sealed class MomentEntry
        {
            public int index;
            public List<AnimationEntry> animations = new();
        }

        public sealed class AnimationEntry
        {
            public string id = "";
            /// <summary>
            /// The @ merely lets a C# keyword serve as a name; the field is called "base".
            /// </summary>
            public bool @base;
            public bool autoTriggerNext;
            public List<string> patientBody = new();
            public List<string> patientFace = new();
            public List<string> medicBody = new();
        }

        /// <summary>
        /// Returns null when the asset is missing, unlike RigLibrary.Load, so the caller has to
        /// handle a rig without scenario animations.
        /// </summary>
        public static ScenarioAnimationIndex? Load() => Resources.LoadAsset<ScenarioAnimationIndex>(Path);
    }
}
