using System.Numerics;
using _Halden_;
using _Halden_.Entities;
using _Halden_.Flashcards;
using Vantor.Engine;
using Vantor.Engine.Automation;
using Vantor.Engine.UI;
using Vantor.Scenes;
using Xunit;

namespace Vantor.Tests.Flashcards;

/// <summary>
/// The application started headless (see <see cref="AppHarness"/>) on a temporary data folder, with a blank
/// stand-in main menu at build index 1 beside the flashcard scene; a signed-in learner with a pending activity, so
/// that events and completion land in a real session.
/// </summary>
public sealed class FlashcardHost : IDisposable
{
    public const string HomeScene = AppHarness.StandInHomeScene;
    public const string UserId = "learner01";

    public FlashcardHost(int width = 1280, int height = 800, Action<EngineOptions>? configure = null)
    {
        App = AppHarness.Start(new AppHarness.Setup
        {
            Width = width,
            Height = height,
            Configure = configure,
            TempPrefix = "vantor-flashcards-",
            StandInHome = true,
        });
        DataManager.Instance.createUser(UserId);
        DataManager.Instance.PendingTopic = new TopicActivityData("PRACTICE: SKILL STATION:Broselow Tape", "PRACTICESKILL STATION:Broselow Tape");
    }

    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;
    public LogCapture Logs => App.Logs;
    public static string ActiveScene => SceneManager.GetActiveScene().name;

    public FlashcardsController Controller =>
        Component.FindObjectOfType<FlashcardsController>() ?? throw new InvalidOperationException("the flashcard scene is not loaded");

    public List<VantorEvent> Events => AppHarness.Events;

    public List<VantorEvent> EventsOf(string type) => Events.Where(e => e.type == type).ToList();

    public static string Info(VantorEvent e, string key) => e.info.Single(p => p.key == key).value;

    /// <summary>Hands the set over as the launch does and waits until the flashcard scene runs.</summary>
    public void Launch(Flashcard set)
    {
        FlashcardsController.DoFlashcards(set);
        Assert.True(Host.RunUntil(() => ActiveScene == FlashcardsScene.Path && Component.FindObjectOfType<FlashcardsController>() is not null, 5), "the flashcard scene did not load");
        Host.StepFrames(2);
    }

    public bool LandsOn(string scene) => App.LandsOn(scene);

    /// <summary>Runs automation steps (the same driver as --automate) and fails the test with the driver's reason.</summary>
    public void Run(params string[] steps) => App.Drive("flashcards", steps, maxFrames: 3000);

    /// <summary>Steps that answer the question on show with the option of that text.</summary>
    public static string[] Answer(string option) => new[]
    {
        """{ "click": "ContinueButton" }""",
        $$"""{ "click": { "type": "RadioButton", "text": "{{option}}" } }""",
        """{ "click": "Submit" }""",
    };

    public string SaveScreenshot(string name) => App.SaveScreenshot(name);

    /// <summary>Queues one pointer event at a panel position (the panel's scale turns it into window pixels).</summary>
    public static void Pointer(InputEventKind kind, int id, Vector2 panelPosition, Vector2 panelDelta = default)
    {
        var scale = Panel.Current.scale;
        Input.Enqueue(new InputEvent(kind, panelPosition * scale, PointerId: id, Delta: panelDelta * scale));
    }

    public void Dispose() => App.Dispose();
}

/// <summary>Small sets of three to five questions, with real pictures, built for the case at hand.</summary>
public static class Sets
{
    public static readonly string[] Pictures = { "bt_practice_01_pink.png", "bt_practice_02_red.png", "bt_test_03_yellow.png", "bt_test_05_white.png", "bt_test_08_blue.png" };

    /// <summary>Question i (from 1) has ID 10 + i, the text "Question i", a right option "Right i" and a wrong one "Wrong i".</summary>
    public static Flashcard Make(bool testing, int count, string name = "Tape Cards")
    {
        var set = new Flashcard { ID = testing ? "T_TEST" : "T_PRACTICE", Name = name, Testing = testing };
        for (var i = 1; i <= count; i++)
        {
            var q = new Question
            {
                ID = 10 + i,
                FlashcardID = set.ID,
                Text = "Question " + i,
                Images = i == 1 ? new List<string> { Pictures[0], "Sprites/" + Pictures[1] } : new List<string> { Pictures[(i - 1) % Pictures.Length] },
            };
            // The answers carry no question number: the main view stamps it when the question begins.
            q.Answers.Add(new Answer { Correct = false, Text = "Wrong " + i, Explanation = "Not this one (" + i + ")." });
            q.Answers.Add(new Answer { Correct = true, Text = "Right " + i, Explanation = "This one (" + i + ")." });
            set.Questions.Add(q);
        }
        return set;
    }
}
