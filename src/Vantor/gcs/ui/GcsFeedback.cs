/*
 * Presents the results as a tab list and a container whose single view is replaced on each
 * selection. OnEnable builds the body and must run before Results is set, because that setter
 * writes to the list found there. Setting Results rebuilds the tabs and shows one; later
 * selections arrive through OnTab. Tab 0 is the summary and tab n shows the result at index n - 1.
 * LogTab also serves FeedbackPatientComponent, so outer and inner tabs are recorded as the same
 * event type and differ only by name.
 */
using System.Globalization;
using _Halden_.Scripts.GCS;
using _Halden_.UI.Components;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI.SkillStation_GCS
{
    /// <summary>The performance feedback after the last patient: a summary tab, then one tab per patient.</summary>
    public sealed class GcsFeedback : GenericScreen, IGenericComponent
    {
        public const string Title_ = "PERFORMANCE FEEDBACK";
        public const string SummaryTab = "SUMMARY";

        public VisualTreeAsset? mainTree;
        public VisualTreeAsset? summaryTree;
        public VisualTreeAsset? patientTree;
        public VisualTreeAsset? patientTab;
        public VisualTreeAsset? questionTab;

        private List<GcsResult>? _results;
        private RadioButtonGroup _list = null!;
        private VisualElement _container = null!;

        /// <summary>
        /// Read when a summary view is built, so a change takes effect the next time the summary is
        /// shown.
        /// </summary>
        public bool Testing { get; set; }

        public VisualElement Body { get; private set; } = new();

        /// <summary>The view the current tab shows.</summary>
        public IUiComponent? CurrentView { get; private set; }

        public void HandleActionTaken() { }

        protected override void OnEnable()
        {
            base.OnEnable();
            Title = Title_;
            ActionVisible = false;
            GcsFindings.PaintBlack(this);
            Body = (mainTree ?? throw new InvalidOperationException("GcsFeedback: mainTree is not set")).Instantiate();
            ActiveComponent = this;
            _list = Body.Require<RadioButtonGroup>("List", this);
            _container = Body.Require<VisualElement>("Container", this);
            // The summary is the only tab until Results arrives. It is selected silently, before
            // the callback is attached, so nothing is shown or logged yet.
            _list.choices = new[] { SummaryTab };
            _list.SetValueWithoutNotify(0);
            _list.RegisterValueChangedCallback(OnTab);
            CloseButton.clicked += Loader.LoadDefault;
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            if (CloseButton is not null) CloseButton.clicked -= Loader.LoadDefault;
            // The list is still null when OnEnable stopped at a missing mainTree.
            _list?.UnregisterValueChangedCallback(OnTab);
        }

        private void OnTab(ChangeEvent<int> e)
        {
            // Ignores changes that bubble up from other elements, whose index would mean something
            // else.
            if (e.target == _list) GoToTab(e.newValue);
        }

        public List<GcsResult>? Results
        {
            get => _results;
            set
            {
                _results = value;
                var choices = new List<string> { SummaryTab };
                for (var i = 0; i < (value?.Count ?? 0); i++) choices.Add(string.Format(CultureInfo.InvariantCulture, "PATIENT {0}", i + 1));
                // Keeps the reader's tab where it still exists. With tab 4 open and two patients
                // in the new results there are three choices, so the selection drops to 2, the
                // last one.
                var current = Math.Max(0, _list.value);
                _list.choices = choices;
                _list.SetValueWithoutNotify(Math.Min(current, choices.Count - 1));
                // The silent selection raises no event, so the view is refreshed here, even when
                // the index is unchanged.
                GoToTab(_list.value);
            }
        }

        public void GoToTab(int value)
        {
            if (value == 0) ShowSummaryTab();
            else if (value > 0) ShowPatientTab(value - 1);
        }

        private void ShowSummaryTab()
        {
            if (_results is null) return;
            // Testing is passed on before the results are assigned, so the score setting is in
            // place when they arrive.
            var view = new SummaryComponent(Require(summaryTree, nameof(summaryTree)).Instantiate()) { ShowScore = Testing };
            view.Results = _results;
            Show(view);
            LogTab(SummaryTab);
        }

        private void ShowPatientTab(int index)
        {
            // Without results, or past their end, the current view stays and nothing is logged.
            if (_results is null || index >= _results.Count) return;
            var view = new FeedbackPatientComponent(Require(patientTree, nameof(patientTree)).Instantiate(),
                Require(patientTab, nameof(patientTab)), Require(questionTab, nameof(questionTab)));
            Show(view);
            // Setting Result also shows and logs an inner tab, so that event comes before the
            // patient's own.
            view.Result = _results[index];
            LogTab(string.Format(CultureInfo.InvariantCulture, "PATIENT {0}", index + 1));
        }

        private void Show(IUiComponent view)
        {
            _container.Clear();
            _container.Add(view.Body);
            CurrentView = view;
        }

        internal static void LogTab(string name)
        {
            var evt = new VantorEvent { type = VantorEvent.FEEDBACK_TAB_SELECTED };
            evt.addInfo("Tab name", name);
            DataManager.Instance.addEvent(evt);
        }

        /// <summary>
        /// Names the missing field in the error, which points to the template to assign.
        /// </summary>
        private static VisualTreeAsset Require(VisualTreeAsset? asset, string field) =>
            asset ?? throw new InvalidOperationException("GcsFeedback: the template " + field + " is not set");
    }
}
