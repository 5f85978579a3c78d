using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Halden
{
    /// <summary>Per scenario moment: loads the patient's properties, swaps the visible signs, plays the animations.</summary>
    public sealed class ScenarioAnimationController : MonoBehaviour
    {
        public int _activeAnimationTimeIndex = -1;
        public ScenarioAnimationData? activeAnimationData;
        public string _activeAnimationId = "";
        public CharacterCommands? _characterCommands;
        public List<ScenarioAnimationData> Animations = new();

        protected override void Awake() => _characterCommands ??= FindObjectOfType<CharacterCommands>();

        protected override void Start() => ClearActiveTime();

        public void Reset() => ClearActiveTime();

        public void ClearActiveTime()
        {
            activeAnimationData = null;
            _activeAnimationTimeIndex = -1;
            _activeAnimationId = "";
        }

        public void SetActiveTime(int t)
        {
            if (!isActiveAndEnabled) return;
            var data = Animations.FirstOrDefault(a => a.ScenarioTimeIndex == t);
            if (data is null) return;
            if (activeAnimationData is not null)
            {
                _characterCommands?.DeactivateSignsAndSymptoms(activeAnimationData.PatientProperties);
                // The last moment's players would otherwise play on under the new moment's.
                StopPlayers(activeAnimationData.ActiveScenarioTime);
            }
            activeAnimationData = data;
            _activeAnimationTimeIndex = t;
            _characterCommands?.LoadProperties(data.PatientProperties);
            _characterCommands?.ActivateSignsAndSymptoms(data.PatientProperties);
            TriggerAnimation(data.GetDefaultAnimationId() ?? "");
        }

        public void TriggerAnimation(string animationId)
        {
            if (!isActiveAndEnabled || activeAnimationData is null) return;
            if (string.IsNullOrEmpty(animationId))
            {
                Debug.LogWarning("Cannot trigger animation because the AnimationId value is empty.");
                return;
            }
            var animation = activeAnimationData.ScenarioAnimations.FirstOrDefault(a => a.AnimationId == animationId);
            if (animation is null)
            {
                Debug.LogWarning("Cannot trigger animation because there is no ScenarioAnimation with the AnimationId: \"" + animationId + "\".");
                return;
            }
            _activeAnimationId = animationId;
            // Another animation of the moment takes over from the one playing (an examination from the idle, say).
            if (!ReferenceEquals(activeAnimationData.ActiveScenarioTime, animation)) StopPlayers(activeAnimationData.ActiveScenarioTime);
            activeAnimationData.ActiveScenarioTime = animation;
            animation.TriggerAnimation();
        }

        /// <summary>Whether the active moment has an animation with this id.</summary>
        public bool HasAnimation(string animationId) =>
            activeAnimationData is not null && animationId.Length > 0 && activeAnimationData.ScenarioAnimations.Any(a => a.AnimationId == animationId);

        private static void StopPlayers(I_ScenarioAnimation? animation)
        {
            switch (animation)
            {
                case ScenarioAnimationsShuffled s: s.Stop(); break;
                case ScenarioAnimations a: a.Stop(); break;
            }
        }

        public void TriggerActiveAnimation()
        {
            if (isActiveAndEnabled && _activeAnimationId.Length > 0) TriggerAnimation(_activeAnimationId);
        }

        public void TriggerBaseAnimation()
        {
            if (!isActiveAndEnabled || activeAnimationData is null) return;
            var baseAnimation = activeAnimationData.ScenarioAnimations.FirstOrDefault(a => a.IsBaseAnimation);
            if (baseAnimation is null)
            {
                Debug.LogError("Cannot trigger the base animation because it hasn't been specified in this ScenarioAnimation collection.");
                return;
            }
            _activeAnimationId = baseAnimation.AnimationId;
            TriggerAnimation(_activeAnimationId);
        }

        public void __updateScenarioAnimations()
        {
            for (var i = 0; i < Animations.Count; i++)
            {
                var data = Animations[i];
                data.SetScenarioTimeIndex(i);
                if (data.ScenarioAnimations.Count > 0 && !data.ScenarioAnimations.Any(a => a.IsBaseAnimation))
                    data.ScenarioAnimations[0].IsBaseAnimation = true;
            }
        }

        public string[] __getAnimationIds() => activeAnimationData?.ScenarioAnimations.Select(a => a.AnimationId).ToArray() ?? Array.Empty<string>();

        public int[] __getAnimationIndices() => Enumerable.Range(0, Animations.Count).ToArray();

        public void __onSetActiveAnimationIndex(int index) => SetActiveTime(index);

        public void __onSetActiveAnimationId()
        {
            if (isActiveAndEnabled && _activeAnimationId.Length > 0) TriggerActiveAnimation();
        }

        public bool __hasAnimations() => Animations.Count > 0;
    }

    /// <summary>
    /// Receives the signals of scenario timelines and the rig's face-idle event. Besides chaining and the eyelids it
    /// takes the gaze and light moments of the examinations: the eyes turn to the camera (so the pupils face the
    /// viewer), turn down ("sunsetting") or straight ahead, and the pupils meet the medic's light.
    /// </summary>
    public sealed class ScenarioAnimationHandlers : MonoBehaviour
    {
        /// <summary>How far below the line of sight sunsetting eyes look, in degrees.</summary>
        public const float SunsettingDegrees = 14f;

        public ScenarioAnimationController? _animations;
        public CharacterCommands? _characterCommands;
        public CharacterEvents? _characterEvents;
        public InfantFace? _face;
        private int _chainedFrame = -1;

        /// <summary>How many times a finish signal moved the active animation on (each frame counts once).</summary>
        public int ChainedCount { get; private set; }

        protected override void Awake()
        {
            _animations ??= GetComponent<ScenarioAnimationController>();
            _characterCommands ??= FindObjectOfType<CharacterCommands>();
            _characterEvents ??= FindObjectOfType<CharacterEvents>();
            _face ??= GetComponent<InfantFace>();
        }

        public void HandleOnFaceIdleFinish()
        {
            if (_animations?.activeAnimationData?.ActiveScenarioTime is ScenarioAnimationsShuffled s) s.TriggerPatientFaceAnimation();
        }

        /// <summary>
        /// The end of a chained animation's timelines: the animation moves on. Its parts end together, so the
        /// signals of one frame move it on once, not once per part.
        /// </summary>
        public void OnFinishScenarioAnimationSignal()
        {
            if (!isActiveAndEnabled || _animations?.activeAnimationData is not { } data) return;
            if (!data.AutoTriggerNext || _chainedFrame == Time.frameCount) return;
            _chainedFrame = Time.frameCount;
            ChainedCount++;
            data.ActiveScenarioTime?.TriggerAnimation();
        }

        public void OnEyelidsOpenSignal()
        {
            if (isActiveAndEnabled) _characterCommands?.OpenEyelids();
        }

        public void OnEyelidsCloseSignal()
        {
            if (isActiveAndEnabled) _characterCommands?.CloseEyelids();
        }

        /// <summary>The eyes follow the camera that shows the infant, so the viewer sees the pupils square on.</summary>
        public void OnLookAtCameraSignal()
        {
            if (!isActiveAndEnabled || _face is null) return;
            _face.GazeDownDegrees = 0;
            _face.Follow(Camera.main?.transform);
        }

        /// <summary>The eyes look towards the camera but turned down, the white showing above the iris.</summary>
        public void OnSunsettingGazeSignal()
        {
            if (!isActiveAndEnabled || _face is null) return;
            _face.GazeDownDegrees = SunsettingDegrees;
            _face.Follow(Camera.main?.transform);
        }

        public void OnLookAheadSignal()
        {
            if (!isActiveAndEnabled || _face is null) return;
            _face.GazeDownDegrees = 0;
            _face.LookAt(null);
        }

        public void OnPupilLightSignal()
        {
            if (isActiveAndEnabled) _face?.SetLight(true);
        }

        public void OnPupilLightOffSignal()
        {
            if (isActiveAndEnabled) _face?.SetLight(false);
        }

        public void OnStartScenarioAnimationSignal() { }
        public void OnFaceIdleFinishSignal() { }
    }
}
