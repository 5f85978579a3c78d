/*
 * Builds the knowledge test as a single object with a document and a KnowledgeTestScreen, then
 * fills in the colours and the templates from which the screen makes its questions, messages,
 * feedback and results. The object is switched on only as the last step of Build.
 */
using _Halden_.KnowledgeTest.UI;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Scenes;

/// <summary>The knowledge test: one generic screen running the handed-over question set.</summary>
public sealed class KnowledgeTestScene : SceneBuilder
{
    public const string Path = _Halden_.ScenePaths.KnowledgeTest;
    public const string ScreenTemplate = "UI/Common/GenericScreen";
    public const string Folder = "UI/KnowledgeTest/";

    public override IEnumerable<float> Build(Scene scene)
    {
        var go = new GameObject("KnowledgeTestScreen");
        // Kept inactive while the fields below are filled, so the screen does not go live with
        // templates missing. Activating it before the last assignment would break that order.
        go.SetActive(false);
        var document = go.AddComponent<UIDocument>();
        document.templatePath = ScreenTemplate;
        var screen = go.AddComponent<KnowledgeTestScreen>();
        screen.view = document;
        screen.contentBackground = SurfaceColor;
        screen.headerBackground = _Halden_.UI.ThemeColors.Test; // every test screen has the TEST colour
        screen.questionTree = Template("UI/Common/GenericQuestion");
        screen.selectAllTree = Template("UI/Common/SelectAllAnswers");
        screen.messageTree = Template(Folder + "Message");
        screen.feedbackTree = Template(Folder + "Feedback");
        screen.resultTree = Template(Folder + "Result");
        screen.feedbackItemTree = Template(Folder + "FeedbackItem");
        screen.answerTree = Template(Folder + "FeedbackAnswer");
        yield return 0.5f;
        go.SetActive(true);
    }

    /// <summary>The content surface of the activity screens (#F4F6F8).</summary>
    public static readonly Color SurfaceColor = Color.FromBytes(0xF4, 0xF6, 0xF8, 0xFF);

    /// <summary>
    /// Throws when no asset is found at the path, so a missing template ends the build and names
    /// itself instead of leaving a null field.
    /// </summary>
    public static VisualTreeAsset Template(string path) =>
        Resources.Load<VisualTreeAsset>(path) ?? throw new InvalidOperationException("No UI template at " + path);
}
