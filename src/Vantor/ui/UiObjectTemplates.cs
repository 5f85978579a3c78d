using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>
    /// The object templates of the shared screens. They draw above every panel of a scene: screens use sort
    /// orders below <see cref="OverlaySortOrder"/>; a dialog can open from an interstitial, so it is the highest.
    /// </summary>
    public static class UiObjectTemplates
    {
        public const float OverlaySortOrder = 800;
        public const float InterstitialSortOrder = 900;
        public const float DialogSortOrder = 1000;

        public const string ModalDialogTemplate = "UI/Common/ModalDialog";
        public const string GenericScreenTemplate = "UI/Common/GenericScreen";
        public const string InterstitialScreenTemplate = "UI/Common/InterstitialScreen";
        public const string InterstitialBodyTemplate = "UI/Common/InterstitialBody";
        public const string HelpOverlayTemplate = "UI/Common/HelpOverlay";
        public const string TooltipTemplate = "UI/Common/Tooltip";

        private static bool _registered;

        /// <summary>A new instance of one of these templates; the first call registers them.</summary>
        public static T Instantiate<T>(string templateName) where T : TopLevelUI
        {
            if (!_registered)
            {
                Register();
                _registered = true;
            }
            return ObjectTemplates.Instantiate(templateName).GetComponent<T>()
                   ?? throw new InvalidOperationException("the object template '" + templateName + "' has no " + typeof(T).Name);
        }

        /// <summary>Registers the templates (again, harmlessly, when called twice).</summary>
        public static void Register()
        {
            ObjectTemplates.Register(ModalDialog.TemplateName, () => Build<ModalDialog>("ModalDialog", ModalDialogTemplate, DialogSortOrder, null));
            ObjectTemplates.Register(Notice.TemplateName, () => Build<Notice>("Notice", Notice.TemplatePath, DialogSortOrder, null));
            ObjectTemplates.Register(InterstitialScreen.TemplateName, () => Build<InterstitialScreen>("InterstitialScreen", InterstitialScreenTemplate, InterstitialSortOrder,
                s => s.template = Template(InterstitialBodyTemplate)));
            ObjectTemplates.Register(HelpOverlay.TemplateName, () => Build<HelpOverlay>("HelpOverlay", HelpOverlayTemplate, OverlaySortOrder,
                o => o.template = Template(TooltipTemplate)));
        }

        /// <summary>The object is built inactive so the editor-set fields are in place before it is first enabled.</summary>
        private static GameObject Build<T>(string name, string templatePath, float sortOrder, Action<T>? configure) where T : TopLevelUI, new()
        {
            var go = new GameObject(name);
            go.SetActive(false);
            var document = go.AddComponent<UIDocument>();
            document.visualTreeAsset = Template(templatePath);
            document.sortingOrder = sortOrder;
            var panel = go.AddComponent<T>();
            panel.view = document;
            configure?.Invoke(panel);
            go.SetActive(true);
            return go;
        }

        private static VisualTreeAsset Template(string path) =>
            Resources.Load<VisualTreeAsset>(path) ?? throw new InvalidOperationException("No UI template at " + path);
    }
}
