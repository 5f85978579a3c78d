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
/// A headless runtime on a temporary data folder with the loader at build index 0, a stand-in main menu at 1
/// and the flashcard scene; a signed-in learner with a pending activity, so that events and completion land in
/// a real session.
/// </summary>
public sealed class FlashcardHost : IDisposable
{
    public const string HomeScene = "Scenes/TestHome";
    public const string UserId = "learner01";

    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-flashcards-").FullName;

    private readonly RegistrySnapshot _registry = RegistrySnapshot.Take();

    public FlashcardHost(int width = 1280, int height = 800, Action<EngineOptions>? configure = null)
    {
        Debug.EchoToConsole = false;
        SceneRegistry.Register(LoaderScene.Path, () => new LoaderScene());
        SceneRegistry.Register(HomeScene, _ => new GameObject("Home"));
        SceneRegistry.Register(FlashcardsScene.Path, () => new FlashcardsScene());
        SceneRegistry.SetBuildOrder(LoaderScene.Path, HomeScene, FlashcardsScene.Path);
        var options = new EngineOptions { Headless = true, DataDir = _dir, Width = width, Height = height, Platform = RuntimePlatform.LinuxPlayer };
        options.Settings.Add(new("Reachability", "None"));
        configure?.Invoke(options);
        Host = HeadlessHost.Start(options);
        Logs = LogCapture.Start();
        DataManager.Instance.createUser(UserId);
        DataManager.Instance.PendingTopic = new TopicActivityData("PRACTICE: SKILL STATION:Broselow Tape", "PRACTICESKILL STATION:Broselow Tape");
    }

    public HeadlessHost Host { get; }
    public LogCapture Logs { get; }
    public static string ActiveScene => SceneManager.GetActiveScene().name;

    public FlashcardsController Controller =>
        Component.FindObjectOfType<FlashcardsController>() ?? throw new InvalidOperationException("the flashcard scene is not loaded");

    public List<VantorEvent> Events => DataManager.Instance.currentUserSession?.vantorEvents ?? new List<VantorEvent>();

    public List<VantorEvent> EventsOf(string type) => Events.Where(e => e.type == type).ToList();

    public static string Info(VantorEvent e, string key) => e.info.Single(p => p.key == key).value;

    /// <summary>Hands the set over as the launch does and waits until the flashcard scene runs.</summary>
    public void Launch(Flashcard set)
    {
        FlashcardsController.DoFlashcards(set);
        Assert.True(Host.RunUntil(() => ActiveScene == FlashcardsScene.Path && Component.FindObjectOfType<FlashcardsController>() is not null, 5), "the flashcard scene did not load");
        Host.StepFrames(2);
    }

    public bool LandsOn(string scene) => Host.RunUntil(() => ActiveScene == scene, 5);

    /// <summary>Runs automation steps (the same driver as --automate) and fails the test with the driver's reason.</summary>
    public void Run(params string[] steps) => LearnerActions.Drive(Host, "flashcards", steps, maxFrames: 3000);

    /// <summary>Steps that answer the question on show with the option of that text.</summary>
    public static string[] Answer(string option) => new[]
    {
        """{ "click": "ContinueButton" }""",
        $$"""{ "click": { "type": "RadioButton", "text": "{{option}}" } }""",
        """{ "click": "Submit" }""",
    };

    public string SaveScreenshot(string name) => Shots.Save(Host, Path.Combine(_dir, "shots"), name);

    /// <summary>Queues one pointer event at a panel position (the panel's scale turns it into window pixels).</summary>
    public static void Pointer(InputEventKind kind, int id, Vector2 panelPosition, Vector2 panelDelta = default)
    {
        var scale = Panel.Current.scale;
        Input.Enqueue(new InputEvent(kind, panelPosition * scale, PointerId: id, Delta: panelDelta * scale));
    }

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        Application.ResetOverrides();
        Settings.ResetOverrides();
        _registry.Restore();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The scene registry is process-wide and has no way to take a scene out again; other tests count on the
/// flashcard scene being absent (a launch then falls back to the menu), so the host puts the registry back as
/// it found it.
/// </summary>
internal sealed class RegistrySnapshot
{
    private static readonly System.Reflection.FieldInfo BuildersField = typeof(SceneRegistry).GetField("Builders", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
    private static readonly System.Reflection.FieldInfo OrderField = typeof(SceneRegistry).GetField("Order", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;

    private readonly Dictionary<string, Func<SceneBuilder>> _builders;
    private readonly List<string> _order;

    private RegistrySnapshot(Dictionary<string, Func<SceneBuilder>> builders, List<string> order)
    {
        _builders = builders;
        _order = order;
    }

    private static Dictionary<string, Func<SceneBuilder>> Builders => (Dictionary<string, Func<SceneBuilder>>)BuildersField.GetValue(null)!;
    private static List<string> Order => (List<string>)OrderField.GetValue(null)!;

    public static RegistrySnapshot Take() => new(new Dictionary<string, Func<SceneBuilder>>(Builders, StringComparer.Ordinal), new List<string>(Order));

    public void Restore()
    {
        Builders.Clear();
        foreach (var (path, build) in _builders) Builders[path] = build;
        Order.Clear();
        Order.AddRange(_order);
    }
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
