using _Halden_;
using _Halden_.Entities;
using _Halden_.KnowledgeTest.UI;
using _Halden_.SituationJudgementTest;
using _Halden_.SituationJudgementTest.UI;
using Vantor.Engine;
using Vantor.Engine.Automation;
using Vantor.Engine.UI;
using Vantor.Scenes;
using Vantor.Tests.Shell;
using Xunit;

namespace Vantor.Tests.KnowledgeTest;

/// <summary>
/// The real main menu and loader (the application's scenes, the test scenes among them), a signed-in learner on a
/// temporary data folder, and the launches done through the same launch as the activity menu's.
/// </summary>
public sealed class ActivityHost : IDisposable
{
    public const string Learner = "medic1";

    public ActivityHost(Action<EngineOptions>? configure = null, int width = 1280, int height = 800)
    {
        Menu = new MenuHost(configure, width: width, height: height);
        DataManager.Instance.createUser(Learner);
    }

    public MenuHost Menu { get; }
    public AppHarness App => Menu.App;
    public LogCapture Logs => Menu.Logs;
    public List<VantorEvent> Events => Menu.Events;
    public DataSource Catalog => DataSource.Load();
    public static string ActiveScene => SceneManager.GetActiveScene().name;

    public IEnumerable<VantorEvent> EventsOf(string type) => Events.Where(e => e.type == type);

    public static string Info(VantorEvent e, string key) => e.info.Single(p => p.key == key).value;

    /// <summary>The pending activity, then the knowledge test's launch as the activity menu calls it.</summary>
    public KnowledgeTestScreen OpenKnowledgeTest(Flashcard set, TopicActivityData? pending)
    {
        DataManager.Instance.PendingTopic = pending;
        KnowledgeTestScreen.Launch(set, recordExit: true);
        return WaitFor<KnowledgeTestScreen>(KnowledgeTestScene.Path);
    }

    /// <summary>The pending activity, then the SJT launch as the SJT selection calls it (with a copy of the record).</summary>
    public SituationJudgementTestScreen OpenSjt(SjtData data, TopicActivityData? pending)
    {
        DataManager.Instance.PendingTopic = pending;
        SituationJudgementTestScreen.Launch(data);
        return WaitFor<SituationJudgementTestScreen>(SjtScene.Path);
    }

    public T WaitFor<T>(string scene) where T : MonoBehaviour
    {
        Assert.True(Menu.Host.RunUntil(() => ActiveScene == scene && GameObject.FindObjectOfType<T>() is not null, 5f), "the scene " + scene + " did not open");
        Menu.Step(2);
        return GameObject.FindObjectOfType<T>()!;
    }

    /// <summary>Waits until the loader has brought the main menu back.</summary>
    public bool BackAtMainMenu() =>
        Menu.Host.RunUntil(() => ActiveScene == MainMenuScene.Path && GameObject.FindObjectOfType<AppUIController>() is not null, 5f);

    /// <summary>Runs automation steps (each a JSON step) like a learner; a failing step fails the test with its reason.</summary>
    public void Drive(params object[] steps) => App.Drive("test", steps);

    // Step builders, so tests read as what a learner does.
    public static object Click(object target) => new { click = target };
    public static object Expect(object target, string text) => new { expect = new { target, text } };
    public static object ExpectEnabled(object target, bool enabled) => new { expect = new { target, enabled } };
    public static object ExpectCount(object target, int count) => new { expect = new { target, count } };
    public static object ExpectClass(object target, string hasClass) => new { expect = new { target, hasClass } };
    public static object Text(string text) => new { text };
    public static object Radio(string text) => new { type = "RadioButton", text };
    public static object Toggle(string text) => new { type = "Toggle", text };
    public static object Screenshot(string path) => new { screenshot = path };

    public string ShotPath(string name) => App.ShotPath(name);

    public void Dispose() => Menu.Dispose();
}

/// <summary>Small question sets with known right answers.</summary>
public static class Sets
{
    private static int _nextId = 9000;

    public static Answer A(string text, bool correct = false, string explanation = "") =>
        new() { Text = text, Correct = correct, Explanation = explanation };

    public static Question Q(string text, params Answer[] answers)
    {
        var q = new Question { ID = _nextId++, FlashcardID = "TEST_SET", Text = text, Answers = answers.ToList() };
        foreach (var a in answers) a.QuestionID = q.ID;
        return q;
    }

    public static Flashcard Set(string name, params Question[] questions) =>
        new() { ID = "TEST_SET", Name = name, Testing = true, Questions = questions.ToList() };

    /// <summary>Three questions: one right option; two right options; no right option.</summary>
    public static Flashcard Mixed() => Set("Mini Test",
        Q("First sign?", A("Alpha", true, "Alpha comes first."), A("Bravo", false, "Bravo is second."), A("Charlie")),
        Q("Pick both right ones", A("Delta", true), A("Echo"), A("Foxtrot", true)),
        Q("Anything right?", A("Golf"), A("Hotel")));

    public static TopicActivityData Pending(string name) => new(name, name);
}
