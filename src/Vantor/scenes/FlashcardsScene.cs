/*
 * Builds the flashcard station under one root object: the controller sits on the root, and each
 * panel is a child with its own document. Build works in stages between its yields, storing every
 * panel it makes in a field of the controller. AddPanel makes the object, links the panel to its
 * document and sets whether it starts shown; AddPicker then adds zooming and panning of pictures
 * to a panel that already exists.
 */
using _Halden_.Flashcards;
using _Halden_.UI;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Scenes;

/// <summary>
/// The flashcard station: the controller with its five full-screen panels, each an object with its own UI
/// document. Only the intro starts shown; the controller shows the others as the pass goes on.
/// </summary>
public sealed class FlashcardsScene : SceneBuilder
{
    public const string Path = FlashcardsController.FlashcardScene;
    public const string TemplateFolder = "UI/Flashcards/";
    public const string ScoreTemplate = "UI/Common/GenericResult";

    public const string TapHelp = "Pinch with two fingers to zoom the picture, move them together to pan. Tap a thumbnail to see another picture.";
    public const string MouseHelp = "Scroll over the picture to zoom, drag it to pan. Click a thumbnail to see another picture.";

    public override IEnumerable<float> Build(Scene scene)
    {
        var root = new GameObject("Flashcards");
        var controller = root.AddComponent<FlashcardsController>();
        // One loaded template serves both the main view and the review screen. Template throws
        // when nothing is found at the path, so a missing asset stops the build here, before a
        // panel exists.
        var verdict = Template(TemplateFolder + "FlashcardPickOneResult");
        yield return 0.3f;

        controller.intro = AddPanel<FlashcardIntro>(root, "FlashcardIntro", active: true);

        controller.mainView = AddPanel<FlashcardMainView>(root, "FlashcardMainView");
        controller.mainView.resultTemplate = verdict;
        controller.mainView.tapControlDescription = TapHelp;
        controller.mainView.mouseControlDescription = MouseHelp;
        controller.mainView.picker = AddPicker(controller.mainView);
        yield return 0.6f;

        controller.finalResult = AddPanel<FlashcardResult>(root, "FlashcardResult");
        controller.finalResult.scoreTemplate = Template(ScoreTemplate);
        controller.tipsScreen = AddPanel<FlashcardTips>(root, "FlashcardTips");

        controller.reviewScreen = AddPanel<Review>(root, "Review");
        controller.reviewScreen.pickOneResultTemplate = verdict;
        controller.reviewScreen.picker = AddPicker(controller.reviewScreen);
        yield return 0.9f;
    }

    private static T AddPanel<T>(GameObject parent, string templateName, bool active = false) where T : TopLevelUI, new()
    {
        // The template name doubles as the object's name and as the file name under
        // TemplateFolder, so renaming one means renaming the other.
        var go = new GameObject(templateName, parent.transform);
        var document = go.AddComponent<UIDocument>();
        document.templatePath = TemplateFolder + templateName;
        var panel = go.AddComponent<T>();
        // The view is set before SetActive below, so a panel that starts shown already has its
        // document.
        panel.view = document;
        go.SetActive(active);
        return panel;
    }

    private static FlashcardPicker AddPicker(TopLevelUI panel)
    {
        // The picker goes on the panel's own object and shares its document, so AddPanel must have
        // set the view first.
        var picker = panel.gameObject.AddComponent<FlashcardPicker>();
        picker.view = panel.view;
        return picker;
    }

    private static VisualTreeAsset Template(string path) =>
        Resources.Load<VisualTreeAsset>(path) ?? throw new InvalidOperationException("No UI template at " + path);
}
