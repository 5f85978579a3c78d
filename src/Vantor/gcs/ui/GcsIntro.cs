/*
 * Shows which patient comes next and its description, and reports Continue or Close to the owner.
 * Values are kept in fields and copied to the widgets, so the setters work before OnEnable as well
 * as after it: earlier values wait in the fields until OnEnable finds the widgets and applies
 * them.
 */
using System.Globalization;
using Vantor.Engine.UI;

namespace _Halden_.UI.SkillStation_GCS
{
    /// <summary>The panel before each patient: "Patient n of m" and the first level's vignette.</summary>
    public sealed class GcsIntro : TopLevelUI
    {
        /// <summary>
        /// Takes the patient number, then the count: 2 and 5 give "Patient 2 of 5". The number is
        /// shown as given, so callers count from 1.
        /// </summary>
        public string titleFormat = "Patient {0} of {1}";

        private Button _close = null!;
        private Label _title = null!;
        private Button _continue = null!;
        private Label _description = null!;
        private int _patientNumber;
        private int _patientCount;
        private string _descriptionText = "";
        private bool _continueEnabled = true;

        public event Action? Continued;
        /// <summary>
        /// A plain delegate, not an event, so the owner can replace it by assignment; OnClose
        /// passes it to ExitWithAction.
        /// </summary>
        public Action? onExit;

        public int PatientNumber { get => _patientNumber; set { _patientNumber = value; Render(); } }
        public int PatientCount { get => _patientCount; set { _patientCount = value; Render(); } }

        public string Description
        {
            set
            {
                _descriptionText = value ?? "";
                // Before OnEnable there is no label yet; the text then waits in the field.
                if (_description is not null) _description.text = _descriptionText;
            }
        }

        /// <summary>Whether the patient can be begun (a station without patients can only be left).</summary>
        public bool ContinueEnabled
        {
            set
            {
                _continueEnabled = value;
                _continue?.SetEnabled(value);
            }
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            _close = Root.Require<Button>("Close", this);
            _title = Root.Require<Label>("Title", this);
            _continue = Root.Require<Button>("Continue", this);
            _description = Root.Require<Label>("Description", this);
            _close.clicked += OnClose;
            _continue.clicked += OnContinue;
            // Applies what was set before the widgets existed.
            _description.text = _descriptionText;
            _continue.SetEnabled(_continueEnabled);
            Render();
        }

        protected override void OnDisable()
        {
            if (_close is not null) _close.clicked -= OnClose;
            if (_continue is not null) _continue.clicked -= OnContinue;
        }

        private void OnClose() => ExitWithAction(onExit);

        private void OnContinue() => Continued?.Invoke();

        private void Render()
        {
            // Number and count can arrive before the title label exists; OnEnable renders again
            // once it does.
            if (_title is null) return;
            _title.text = string.Format(CultureInfo.InvariantCulture, titleFormat, _patientNumber, _patientCount);
        }
    }
}
