using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>
    /// A dialog made on demand over every other panel: a title, a message, a dismiss button and any number of
    /// action buttons. Any button closes it.
    /// </summary>
    public class ModalDialog : TopLevelUI
    {
        public const string DefaultDismissText = "OK";
        public const string TemplateName = "ModalDialog";

        /// <summary>A button of the dialog: its text and what it does (nothing when absent).</summary>
        public sealed record Callback(string Text, Action? Action);

        public string dismissText = DefaultDismissText;

        private Label _title = null!;
        private Label _message = null!;
        private VisualElement _actionContainer = null!;
        private Button _dismissButton = null!;
        private bool _closing;

        /// <summary>Raised when any button of the dialog is pressed, just before the dialog closes.</summary>
        public event Action? Dismissing;

        /// <summary>Opens a dialog whose first button dismisses it, followed by one button per action.</summary>
        public static ModalDialog ShowDialog(string title, string message, string dismissText, Callback[] actions)
        {
            var dialog = UiObjectTemplates.Instantiate<ModalDialog>(TemplateName);
            dialog._title.text = title;
            dialog._message.text = message;
            dialog._dismissButton.text = dismissText;
            foreach (var action in actions) dialog.AddActionButton(action);
            return dialog;
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            _title = Root.Require<Label>("Title", this);
            _message = Root.Require<Label>("Message", this);
            _actionContainer = Root.Require<VisualElement>("Actions", this);
            _actionContainer.Clear();
            _closing = false;
            _dismissButton = AddActionButton(new Callback(dismissText, null));
            _dismissButton.AddToClassList(EscapeKey.TargetClass); // Escape cancels the dialog
        }

        /// <summary>Appends a button that runs the action, tells <see cref="Dismissing"/>, then closes the dialog.</summary>
        public Button AddActionButton(Callback info)
        {
            var button = new Button { text = info.Text };
            button.AddToClassList("action-button");
            button.AddToClassList("action-button--fractional");
            button.clicked += () =>
            {
                // The dialog goes only at the end of the frame; a second press before then must not run a
                // second action (two exits recorded, two scene loads).
                if (_closing) return;
                info.Action?.Invoke();
                _closing = true;
                Dismissing?.Invoke();
                Destroy(gameObject);
            };
            _actionContainer.Add(button);
            return button;
        }

        public void HideDismissButton() => _dismissButton.style.display = DisplayStyle.None;
    }
}
