/*
 * Drives the infant and the medic as one unit for the station. A level is looked up in the
 * patient's data, either by its three components or by its total; a match activates both
 * characters and hands them the level, while a miss hides them. Stimulus requests go through one
 * gate, which drops them while an earlier reaction still plays.
 */
using Vantor.Engine;

namespace _Halden_.Scripts.GCS
{
    /// <summary>The station's one handle on its infant and medic: levels, textures and the five stimuli.</summary>
    public sealed class GCSController : MonoBehaviour
    {
        public GCSPatient? _patient;
        public GCSMedic? _medic;
        /// <summary>
        /// Total of the last level shown, such as 4 + 6 + 5 = 15; hiding the characters leaves it
        /// as it was.
        /// </summary>
        public uint GCSLevel;

        public bool IsStimuliActive => (_medic?.IsStimuliActive ?? false) || (_patient?.IsStimuliActive ?? false);

        /// <summary>
        /// A reference that is already set is kept; the search runs only for one that is null.
        /// </summary>
        protected override void OnEnable()
        {
            _patient ??= FindObjectOfType<GCSPatient>(true);
            _medic ??= FindObjectOfType<GCSMedic>(true);
        }

        /// <summary>Shows the patient at the level with exactly these components; hides both characters when none has them.</summary>
        public void SetGCSLevel(int eyesOpen, int motor, int verbal)
        {
            if (!isActiveAndEnabled) return;
            var entry = _patient?.DataCollection.FirstOrDefault(d => d.GCSEyesOpen == eyesOpen && d.GCSMotorResponse == motor && d.GCSVerbalResponse == verbal);
            if (entry is null)
            {
                DisableGCSLevel();
                return;
            }
            GCSLevel = (uint)(entry.GCSEyesOpen + entry.GCSMotorResponse + entry.GCSVerbalResponse);
            // Activation comes first because GCSCharacter.StopAndResetAllTimelines returns at once
            // on an inactive character.
            SetCharactersActive(true);
            _patient!.SetGCSLevel(entry);
            _medic?.SetGCSLevel(GCSLevel);
            _patient.Data?.ShuffleAllTimelines();
            _medic?.Data?.ShuffleAllTimelines();
            _medic?.OnSetGCSLevel();
        }

        /// <summary>Shows the patient at the level with this total.</summary>
        public void SetGCSLevel(int level) => _setGCSLevel((uint)Math.Max(0, level));

        /// <summary>
        /// Matches on the entry's GCSLevel alone, not on the three components. A negative request
        /// arrives here as 0, since a plain cast to uint would wrap it to a huge number.
        /// </summary>
        private void _setGCSLevel(uint level)
        {
            if (!isActiveAndEnabled) return;
            if (_patient is null || !_patient.DataCollection.Any(d => d.GCSLevel == level))
            {
                SetCharactersActive(false);
                return;
            }
            SetCharactersActive(true);
            _patient.Data?.ShuffleAllTimelines();
            _medic?.Data?.ShuffleAllTimelines();
            GCSLevel = level;
            _patient.SetGCSLevel(level);
            _medic?.SetGCSLevel(level);
            _medic?.OnSetGCSLevel();
        }

        public void DisableGCSLevel()
        {
            if (isActiveAndEnabled) SetCharactersActive(false);
        }

        private void SetCharactersActive(bool on)
        {
            _patient?.gameObject.SetActive(on);
            _medic?.gameObject.SetActive(on);
        }

        public void UpdateTextures(CharacterTextureGroup group) => group.UpdateTextures();

        public void TriggerCalmStimuli() => Trigger(c => c.CalmStimuli());
        public void TriggerVisualStimuli() => Trigger(c => c.VisualStimuli());
        public void TriggerSoundStimuli() => Trigger(c => c.SoundStimuli());
        public void TriggerTouchStimuli() => Trigger(c => c.TouchStimuli());
        public void TriggerPainStimuli() => Trigger(c => c.PainStimuli());

        /// <summary>
        /// IsStimuliActive covers both characters, so a reaction of either one blocks both; a
        /// request refused here is dropped, not queued.
        /// </summary>
        private void Trigger(Action<GCSCharacter> stimulus)
        {
            if (!isActiveAndEnabled || IsStimuliActive) return;
            if (_patient is not null) stimulus(_patient);
            if (_medic is not null) stimulus(_medic);
        }

        public uint[] getAllGCSLevels() => _patient?.DataCollection.Select(d => d.GCSLevel).ToArray() ?? Array.Empty<uint>();

        public bool _validateData()
        {
            var ok = true;
            // The &= does not short-circuit, so ValidateData still runs on the remaining entries
            // after one has failed.
            foreach (var d in _patient?.DataCollection ?? new List<GCSPatientData>()) ok &= d.ValidateData();
            if (_medic?.Data is { } medic) ok &= medic.ValidateData();
            if (ok) Debug.Log("Validate Data: All GCS data is good to go.");
            return ok;
        }
    }
}
