using Vantor.Engine;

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
            if (activeAnimationData is not null) _characterCommands?.DeactivateSignsAndSymptoms(activeAnimationData.PatientProperties);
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
            activeAnimationData.ActiveScenarioTime = animation;
            animation.TriggerAnimation();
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

    /// <summary>Receives the signals of scenario timelines and the rig's face-idle event.</summary>
    public sealed class ScenarioAnimationHandlers : MonoBehaviour
    {
        public ScenarioAnimationController? _animations;
        public CharacterCommands? _characterCommands;
        public CharacterEvents? _characterEvents;

        protected override void Awake()
        {
            _animations ??= GetComponent<ScenarioAnimationController>();
            _characterCommands ??= FindObjectOfType<CharacterCommands>();
            _characterEvents ??= FindObjectOfType<CharacterEvents>();
        }

        public void HandleOnFaceIdleFinish()
        {
            if (_animations?.activeAnimationData?.ActiveScenarioTime is ScenarioAnimationsShuffled s) s.TriggerPatientFaceAnimation();
        }

        public void OnFinishScenarioAnimationSignal()
        {
            if (!isActiveAndEnabled || _animations?.activeAnimationData is not { } data) return;
            if (data.AutoTriggerNext) data.ActiveScenarioTime?.TriggerAnimation();
        }

        public void OnEyelidsOpenSignal()
        {
            if (isActiveAndEnabled) _characterCommands?.OpenEyelids();
        }

        public void OnEyelidsCloseSignal()
        {
            if (isActiveAndEnabled) _characterCommands?.CloseEyelids();
        }

        public void OnStartScenarioAnimationSignal() { }
        public void OnFaceIdleFinishSignal() { }
    }
}
