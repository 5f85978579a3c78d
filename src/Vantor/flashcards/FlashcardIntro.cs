using _Halden_.UI;
using Vantor.Engine.UI;

namespace _Halden_.Flashcards
{
    /// <summary>The first panel of a set: its name, a start button and a close button that asks first.</summary>
    public class FlashcardIntro : TopLevelUI
    {
        private Label? _title;
        private Button? _start;
        private Button? _close;
        private string _titleText = "";

        public event Action? Begin;

        /// <summary>Raised when the learner confirms leaving from the intro.</summary>
        public event Action? onExit;

        public string Title
        {
            get => _titleText;
            set
            {
                _titleText = value ?? "";
                if (_title is not null) _title.text = _titleText;
            }
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            _title = Root.Require<Label>("Title", this);
            _start = Root.Require<Button>("StartButton", this);
            _close = Root.Require<Button>("CloseButton", this);
            _title.text = _titleText;
            _start.clicked += OnStart;
            _close.clicked += OnClose;
        }

        protected override void OnDisable()
        {
            if (_start is not null) _start.clicked -= OnStart;
            if (_close is not null) _close.clicked -= OnClose;
        }

        private void OnStart() => Begin?.Invoke();

        // The subscribers as they stand when the learner confirms; none gives the framework's warning.
        private void OnClose() => ExitWithAction(onExit);
    }
}
