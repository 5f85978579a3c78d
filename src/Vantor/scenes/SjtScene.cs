/*
 * Builds the situational judgement test as one object that carries a UI document and its screen,
 * and activates it as the last step. Build is an iterator, so none of this runs until the caller
 * enumerates it. The document template, surface colour and template lookup come from
 * KnowledgeTestScene, so a change there reaches this screen too.
 */
using _Halden_.SituationJudgementTest.UI;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Scenes;

/// <summary>The situational judgement test: one generic screen that hosts its own tabs.</summary>
public sealed class SjtScene : SceneBuilder
{
    public const string Path = _Halden_.ScenePaths.SituationJudgementTest;
    public const string Folder = "UI/SJT/";

    public override IEnumerable<float> Build(Scene scene)
    {
        var go = new GameObject("SituationJudgementTestScreen");
        // Stays inactive during the wiring, so the screen goes active only once its view, colours
        // and trees are assigned.
        go.SetActive(false);
        var document = go.AddComponent<UIDocument>();
        document.templatePath = KnowledgeTestScene.ScreenTemplate;
        var screen = go.AddComponent<SituationJudgementTestScreen>();
        screen.view = document;
        screen.contentBackground = KnowledgeTestScene.SurfaceColor;
        screen.headerBackground = _Halden_.UI.ThemeColors.Test; // every test screen has the TEST colour
        screen.mainTree = KnowledgeTestScene.Template(Folder + "Main");
        screen.scenarioTree = KnowledgeTestScene.Template(Folder + "TitledText");
        screen.imagesTree = KnowledgeTestScene.Template(Folder + "Images");
        screen.questionsTree = KnowledgeTestScene.Template(Folder + "Questions");
        screen.singleQuestion = KnowledgeTestScene.Template("UI/Common/GenericQuestion");
        screen.selectAllTemplate = KnowledgeTestScene.Template("UI/Common/SelectAllAnswers");
        // These four paths start with KnowledgeTestScene.Folder, not this scene's Folder, so
        // moving those templates affects this screen as well.
        screen.feedbackTree = KnowledgeTestScene.Template(KnowledgeTestScene.Folder + "Feedback");
        screen.resultTree = KnowledgeTestScene.Template(KnowledgeTestScene.Folder + "Result");
        screen.itemTree = KnowledgeTestScene.Template(KnowledgeTestScene.Folder + "FeedbackItem");
        screen.answerTree = KnowledgeTestScene.Template(KnowledgeTestScene.Folder + "FeedbackAnswer");
        yield return 0.5f;
        // Reached only when the caller advances past the 0.5 yielded above; stopping there would
        // leave the screen inactive.
        go.SetActive(true);
    }
}
