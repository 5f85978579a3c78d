using Plugins;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>
    /// Shown instead of the main menu when the packaged content cannot be loaded: which file, which row and what
    /// is wrong, and what to do about it. Nothing of the learner's data is touched; QUIT (or Escape) closes the
    /// application.
    /// </summary>
    public sealed class StartupErrorScreen : TopLevelUI
    {
        public const string TemplatePath = "UI/Common/StartupError";
        public const string TitleText = "Vantor cannot start";
        public const string MessageText = "The content packaged with Vantor has a fault, so its activities cannot be shown.";
        public const string AdviceText =
            "Your progress is kept and nothing has been changed. Reinstall Vantor, or ask whoever prepared its content to " +
            "correct this file; running Vantor with --check-content lists every fault.";

        /// <summary>"Content/answers.csv row 5"</summary>
        public string Where = "";

        /// <summary>What is wrong there.</summary>
        public string Problem = "";

        /// <summary>Builds the screen in the scene under construction and logs the fault.</summary>
        public static StartupErrorScreen Show(Exception error, string fallbackFile)
        {
            var (where, problem) = ContentErrors.Describe(error, fallbackFile);
            Debug.LogError("CONTENT DOES NOT LOAD: " + where + ": " + problem + "\n" + error);
            var go = new GameObject("StartupError");
            go.SetActive(false);
            var document = go.AddComponent<UIDocument>();
            document.visualTreeAsset = Resources.Load<VisualTreeAsset>(TemplatePath)
                                       ?? throw new InvalidOperationException("No UI template at " + TemplatePath);
            var screen = go.AddComponent<StartupErrorScreen>();
            screen.view = document;
            screen.Where = where;
            screen.Problem = problem;
            go.SetActive(true);
            return screen;
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            Root.Require<Label>("Title", this).text = TitleText;
            Root.Require<Label>("Message", this).text = MessageText;
            Root.Require<Label>("Where", this).text = Where;
            Root.Require<Label>("Problem", this).text = Problem;
            Root.Require<Label>("Advice", this).text = AdviceText;
            var quit = Root.Require<Button>("Quit", this);
            quit.clicked -= Quit;
            quit.clicked += Quit;
            quit.Focus();
        }

        private static void Quit() => Application.Quit(1);
    }
}
