using _Halden_.UI;
using Vantor.Engine;

namespace _Halden_
{
    /// <summary>
    /// Hands content (a presentation title, or "CONTROL_GROUP") to the companion application that shows it, and
    /// remembers what was handed over so that the return can be recorded.
    /// </summary>
    public class ExternalContentManager
    {
        public const string CompanionPackageKey = "CompanionPackage";
        public const string ActionSuffix = ".ACTION_SEND_STRING";

        /// <summary>The content last handed to the companion application, "" when none.</summary>
        public static string externalContentOpened = "";

        private static ExternalContentManager? _instance;

        public static ExternalContentManager Instance => _instance ??= new ExternalContentManager();

        private ExternalContentManager()
        {
        }

        /// <summary>Entry point for data the platform sends back to the application.</summary>
        public static void HandleIntentData(string text) => Debug.Log("VANTOR RECEIVED DATA " + text);

        public const string StartFailedTitle = "The companion did not start";

        /// <summary>
        /// Hands <paramref name="value"/> to the companion. False when the companion should have started and did
        /// not: the learner then sees a dialog naming the problem, and nothing counts as opened, so no return is
        /// recorded for content never shown.
        /// </summary>
        public bool openContent(string key, string value)
        {
            var platform = Application.platform;
            switch (platform)
            {
                case RuntimePlatform.Android:
                case RuntimePlatform.LinuxPlayer:
                case RuntimePlatform.WindowsPlayer:
                case RuntimePlatform.OSXPlayer:
                    // The device the build is deployed on: the companion comes to the front and this application
                    // counts as in the background until it returns. The content counts as opened only once the
                    // companion runs.
                    var package = Settings.Get(CompanionPackageKey, "");
                    if (!CompanionProcess.Start(package + ActionSuffix, package, key, value, out var problem))
                    {
                        ShowStartFailure(value, problem);
                        return false;
                    }
                    externalContentOpened = value;
                    break;
                case RuntimePlatform.WindowsEditor:
                case RuntimePlatform.OSXEditor:
                    Debug.Log("WOULD OPEN CONTENT WITH key: " + key + " value: " + value);
                    break;
                case RuntimePlatform.WebGLPlayer:
                    break;
                default:
                    Debug.LogFormat("UNKNOWN PLATFORM {0}", platform);
                    break;
            }
            return true;
        }

        private static void ShowStartFailure(string value, string problem)
        {
            var what = value == "CONTROL_GROUP" ? "The study's companion program" : "The presentation \"" + value + "\"";
            var message = what + " could not be opened: " + problem + ".\n\nAsk your study administrator to install the companion " +
                          "or to set CompanionCommand in the application's settings.";
            ModalDialog.ShowDialog(StartFailedTitle, message, ModalDialog.DefaultDismissText, Array.Empty<ModalDialog.Callback>());
        }
    }
}
