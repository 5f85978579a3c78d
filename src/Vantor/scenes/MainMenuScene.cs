using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Scenes;

/// <summary>
/// The main menu: the navigation controller and its eleven panels, each panel an object with its own UI document.
/// The panels start disabled; the controller wires them when it starts, and each is built when first shown.
/// </summary>
public sealed class MainMenuScene : SceneBuilder
{
    public const string Path = _Halden_.ScenePaths.MainMenu;
    public const string TemplateFolder = "UI/MainMenu/";

    public override IEnumerable<float> Build(Scene scene)
    {
        yield return 0.1f;
        // Content that does not load leaves no menu to show: the start-up error screen names the fault instead.
        DataSource dataSource;
        try
        {
            dataSource = ContentPrefetch.Take() ?? DataSource.Load();
        }
        catch (Exception e)
        {
            _Halden_.UI.StartupErrorScreen.Show(e, DataSource.ResourcePath + ".json");
            yield break;
        }

        var root = new GameObject("AppUI");
        var controller = root.AddComponent<AppUIController>();
        controller.dataSource = dataSource;
        yield return 0.5f;

        controller.enterInfoScreen = AddPanel<EnterInfoScreen>(root, "EnterInfoScreen");
        controller.settingsScreen = AddPanel<SettingsScreen>(root, "SettingsScreen");
        controller.introUIScreen = AddPanel<IntroUIScreen>(root, "IntroUIScreen");
        controller.topicSelectScreen = AddPanel<TopicSelectScreen>(root, "TopicSelectScreen");
        controller.objectiveSelectScreen = AddPanel<ObjectiveSelectScreen>(root, "ObjectiveSelectScreen");
        controller.topicActivitySelectScreen = AddPanel<TopicActivitySelectScreen>(root, "TopicActivitySelectScreen");
        controller.dataAdminScreen = AddPanel<DataAdminScreen>(root, "DataAdminScreen");
        controller.sjtSelectScreen = AddPanel<SJTSelectScreen>(root, "SJTSelectScreen");
        controller.rapidRefreshScreen = AddPanel<RapidRefreshScreen>(root, "RapidRefreshScreen");
        controller.aboutScreen = AddPanel<AboutScreen>(root, "AboutScreen");
        controller.tocScreen = AddPanel<TOCScreen>(root, "TOCScreen");
        yield return 0.9f;
    }

    private static T AddPanel<T>(GameObject parent, string templateName) where T : MainMenuPanel, new()
    {
        var go = new GameObject(templateName, parent.transform);
        var document = go.AddComponent<UIDocument>();
        document.templatePath = TemplateFolder + templateName;
        var panel = go.AddComponent<T>();
        panel.document = document;
        // Neither is built until the panel is first shown (MainMenuPanel.EnsureBuilt), so opening the menu builds
        // only the panel it opens on.
        document.enabled = false;
        panel.enabled = false;
        return panel;
    }
}
