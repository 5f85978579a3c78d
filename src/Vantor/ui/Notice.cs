using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>
    /// The one way the application tells a learner or administrator that something failed: a dialog over every
    /// panel saying what happened and what to do, dismissed with OK. Every notice is also written to the log.
    /// </summary>
    public class Notice : ModalDialog
    {
        public new const string TemplateName = "Notice";
        public const string TemplatePath = "UI/Common/Notice";

        /// <summary>The class of the notice's root element, for scripts and tests.</summary>
        public const string NoticeClass = "notice";

        private static readonly List<(string Title, string Message)> Recent = new();

        /// <summary>The notices raised in this process, newest last (at most the last 50).</summary>
        public static IReadOnlyList<(string Title, string Message)> Raised
        {
            get { lock (Recent) return Recent.ToArray(); }
        }

        /// <summary>
        /// Logs the notice and, when a user interface is running, shows it. A notice identical to one already on
        /// screen is not stacked on top of it. Returns the dialog, or null when it was only logged.
        /// </summary>
        public static Notice? Show(string title, string message)
        {
            Debug.LogWarning("NOTICE: " + title + " " + message);
            lock (Recent)
            {
                Recent.Add((title, message));
                if (Recent.Count > 50) Recent.RemoveAt(0);
            }
            if (!MainThread.IsMainThread || Panel.Existing is null)
            {
                // Raised before there is a screen (at start-up): shown by the first panel that can.
                lock (Waiting) Waiting.Add((title, message));
                return null;
            }
            return Open(title, message);
        }

        private static readonly List<(string Title, string Message)> Waiting = new();

        /// <summary>Shows the notices raised while no user interface ran; the first panel of the application calls it.</summary>
        public static void ShowWaiting()
        {
            if (!MainThread.IsMainThread || Panel.Existing is null) return;
            (string Title, string Message)[] waiting;
            lock (Waiting)
            {
                waiting = Waiting.ToArray();
                Waiting.Clear();
            }
            foreach (var (title, message) in waiting) Open(title, message);
        }

        private static Notice Open(string title, string message)
        {
            foreach (var open in GameObject.FindObjectsOfType<Notice>())
                if (open.Title == title && open.Message == message) return open;
            var notice = UiObjectTemplates.Instantiate<Notice>(TemplateName);
            notice.SetText(title, message);
            return notice;
        }

        /// <summary>Forgets the notices raised so far (a test's fresh start).</summary>
        internal static void ResetForTests()
        {
            lock (Recent) Recent.Clear();
            lock (Waiting) Waiting.Clear();
        }

        public string Title { get; private set; } = "";
        public string Message { get; private set; } = "";

        private void SetText(string title, string message)
        {
            Title = title;
            Message = message;
            Root.Require<Label>("Title", this).text = title;
            Root.Require<Label>("Message", this).text = message;
        }
    }
}
