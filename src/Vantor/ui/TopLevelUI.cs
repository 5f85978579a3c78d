using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>
    /// The base of every full-screen panel: one UI document and its root, plus the exit confirmations every
    /// activity uses to get back to the main menu.
    /// </summary>
    public abstract class TopLevelUI : MonoBehaviour
    {
        public const string ExitTitle = "Exit?";
        public const string ExitMessage = "Exit to main menu? Your progress will not be saved.";
        public const string ExitCancelText = "Cancel";
        public const string ExitActionText = "Exit";

        /// <summary>The panel's UI document; when left unset, the document on the same object.</summary>
        public UIDocument? view;

        /// <summary>The root of <see cref="view"/>, taken again every time the panel is enabled.</summary>
        public VisualElement Root { get; protected set; } = null!;

        protected override void OnEnable()
        {
            view ??= GetComponent<UIDocument>();
            if (view is null)
            {
                Debug.LogError(GetType().Name + " on '" + gameObject.name + "' has no UI document");
                Root = new VisualElement();
                return;
            }
            Root = view.rootVisualElement;
        }

        /// <summary>Asks whether to leave for the main menu; "Exit" goes there.</summary>
        public static void Exit() =>
            ModalDialog.ShowDialog(ExitTitle, ExitMessage, ExitCancelText,
                new[] { new ModalDialog.Callback(ExitActionText, Loader.LoadDefault) });

        /// <summary>
        /// Like <see cref="Exit"/>, but "Exit" runs <paramref name="action"/> first, so that the activity can
        /// record its exit before the scene changes.
        /// </summary>
        public static void ExitWithAction(Action? action) =>
            ModalDialog.ShowDialog(ExitTitle, ExitMessage, ExitCancelText,
                new[]
                {
                    new ModalDialog.Callback(ExitActionText, () =>
                    {
                        if (action is null) Debug.LogWarning("EXIT ACTION EXPECTED BUT IS NULL");
                        else action();
                        Loader.LoadDefault();
                    }),
                });

        /// <summary>
        /// Black or white text for a background: white when 0.299 r + 0.587 g + 0.114 b is below one half.
        /// Worked in whole thousandths so that a background exactly at one half (mid grey) gives black.
        /// </summary>
        public static Color AccessibleColor(Color background)
        {
            var weighted = 299.0 * background.r + 587.0 * background.g + 114.0 * background.b;
            return weighted < 500.0 ? Color.white : Color.black;
        }
    }
}
