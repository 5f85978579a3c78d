/*
 * Passes commands on to the sibling components that Awake looks up once and caches. A sibling that
 * is absent makes its commands do nothing, so callers need not know which parts a character has.
 * Mind, respiration and eyelids can be set together from one properties record through
 * LoadProperties, or singly. Signs and symptoms are the exception: they are switched directly on
 * the objects the record lists.
 */
using Vantor.Engine;

namespace Halden
{
    /// <summary>One facade through which scenario animations command the rig of the same object.</summary>
    public sealed class CharacterCommands : MonoBehaviour
    {
        private CharacterSounds? _sounds;
        private CharacterEyelids? _eyelids;
        private CharacterRespiration? _respiration;
        private CharacterMind? _mind;
        private CharacterFacialExpressions? _facialExpressions;

        protected override void Awake()
        {
            _sounds = GetComponent<CharacterSounds>();
            _eyelids = GetComponent<CharacterEyelids>();
            _respiration = GetComponent<CharacterRespiration>();
            _mind = GetComponent<CharacterMind>();
            _facialExpressions = GetComponent<CharacterFacialExpressions>();
        }

        public void TriggerRandomSound(string soundGroupId) => _sounds?.TriggerRandomSound(soundGroupId);

        public void TriggerSound(string soundGroupId, int index) => _sounds?.TriggerSound(soundGroupId, index);

        public void LoadProperties(CharacterProperties p)
        {
            _mind?.SetStateOfMind(p.StateOfMind);
            _respiration?.SetActiveStyle(p.RespirationType);
            _respiration?.SetRespirationRate(p.RespirationRate);
            SetEyelidsProperties(p);
        }

        public void SetEyelidsProperties(CharacterProperties p)
        {
            // Copying and applying are separate steps: SetProperties stores the values even on
            // disabled eyelids, while RefreshFromProperties moves the lids and starts or ends
            // blinking only when they are active.
            if (_eyelids is null) return;
            _eyelids.SetProperties(p);
            _eyelids.RefreshFromProperties();
        }

        public void CloseEyelids() => _eyelids?.Close();
        public void OpenEyelids() => _eyelids?.Open();

        public void PauseBlinking()
        {
            // The pattern tests for null and for being active at once, so a disabled eyelid
            // component keeps its pause flag unchanged.
            if (_eyelids is { isActiveAndEnabled: true }) _eyelids.IsPaused = true;
        }

        public void ResumeBlinking()
        {
            if (_eyelids is { isActiveAndEnabled: true }) _eyelids.IsPaused = false;
        }

        public void StartBlinking() => _eyelids?.StartBlinking();

        public void StopBlinking()
        {
            // Clearing the flag does not cut a movement short; the blink cycle ends when it next
            // checks the flag.
            if (_eyelids is { isActiveAndEnabled: true }) _eyelids.IsBlinking = false;
        }

        public void SetRespirationRate(uint rate) => _respiration?.SetRespirationRate(rate);
        public void SetRespirationStyle(RespirationType type) => _respiration?.SetActiveStyle(type);
        public void SetStateOfMind(CharacterMindState state) => _mind?.SetStateOfMind(state);
        /// <summary>
        /// Changes the face alone. SetStateOfMind goes through the mind, whose event an enabled
        /// expression component also listens to.
        /// </summary>
        public void ActivateFacialExpression(CharacterMindState state) => _facialExpressions?.Activate(state);

        public void ActivateSignsAndSymptoms(CharacterProperties p)
        {
            // Null entries in the list are skipped, but the list itself must exist.
            foreach (var d in p.SignsAndSymptoms) d?.gameObject.SetActive(true);
        }

        public void DeactivateSignsAndSymptoms(CharacterProperties p)
        {
            foreach (var d in p.SignsAndSymptoms) d?.gameObject.SetActive(false);
        }
    }
}
