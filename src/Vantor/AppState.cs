using System.Numerics;
using System.Reflection;
using _Halden_;
using _Halden_.Flashcards;
using _Halden_.KnowledgeTest.UI;
using _Halden_.Scenarios;
using _Halden_.Scripts.GCS;
using _Halden_.SituationJudgementTest.UI;
using _Halden_.UI;
using _Halden_.UI.Components;
using Halden;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Every process-wide static of the application that changes while it runs, with what it holds at process start,
/// reset with the engine's reset (the runtime of each test, each run). A static that is not listed here, in
/// <see cref="OwnResets"/> or in <see cref="Kept"/> is a fault the tests report.
/// </summary>
public static class AppState
{
    /// <summary>A static field or property and its value at process start.</summary>
    public sealed record Entry(Type Type, string Member, object? Initial);

    public static readonly IReadOnlyList<Entry> Statics = new Entry[]
    {
        // the navigation state the main menu keeps across scenes
        new(typeof(AppUIController), nameof(AppUIController.lastTargetScreen), AppUIController.LastTargetScreen.None),
        new(typeof(TOCScreen), nameof(TOCScreen.returnTargetName), "enterInfoScreen"),
        new(typeof(TOCScreen), nameof(TOCScreen.scrollOffset), Vector2.Zero),
        new(typeof(TopicActivitySelectScreen), nameof(TopicActivitySelectScreen.selectedFilterButton), TopicActivitySelectScreen.AllFilter),
        new(typeof(TopicActivitySelectScreen), nameof(TopicActivitySelectScreen.scrollOffset), Vector2.Zero),
        new(typeof(RapidRefreshScreen), nameof(RapidRefreshScreen.scrollOffset), Vector2.Zero),
        new(typeof(SJTSelectScreen), nameof(SJTSelectScreen.scrollOffset), Vector2.Zero),
        new(typeof(Loader), nameof(Loader.destination), null),
        // the companion hand-off
        new(typeof(ExternalContentManager), nameof(ExternalContentManager.externalContentOpened), ""),
        new(typeof(ExternalContentManager), "_instance", null),
        new(typeof(CompanionProcess), "_running", 0),
        // the hand-overs to the activity scenes
        new(typeof(GCSMain), nameof(GCSMain.TargetPatients), null),
        new(typeof(GCSMain), nameof(GCSMain.TargetTestMode), false),
        new(typeof(ScenarioController), nameof(ScenarioController.RequestedScenario), null),
        new(typeof(ScenarioController), nameof(ScenarioController.StartAtPhase), null),
        new(typeof(KnowledgeTestScreen), nameof(KnowledgeTestScreen.TargetQuestions), null),
        new(typeof(KnowledgeTestScreen), nameof(KnowledgeTestScreen.onExit), null),
        new(typeof(SituationJudgementTestScreen), nameof(SituationJudgementTestScreen.TargetData), null),
        new(typeof(SituationJudgementTestScreen), nameof(SituationJudgementTestScreen.onExit), null),
        new(typeof(FlashcardsController), nameof(FlashcardsController.RequestedFlashcards), null),
        // scene singletons, whose objects go with the runtime
        new(typeof(HelpOverlay), "_instance", null),
        new(typeof(SafeAreaHelper), "_instance", null),
        new(typeof(SceneLayoutController), "_instance", null),
        // test seams
        new(typeof(UserFiles), nameof(UserFiles.BeforeRename), null),
        new(typeof(SessionWriter), nameof(SessionWriter.KillAt), null),
        new(typeof(SessionWriter), nameof(SessionWriter.KillInsideAppendAfter), null),
        new(typeof(UserFiles), nameof(UserFiles.Fault), null),
        // the entry panel says once per run that the preferences could not be read
        new(typeof(EnterInfoScreen), "_prefsProblemShown", false),
    };

    /// <summary>Statics whose owner resets them itself, with that reset.</summary>
    public static readonly IReadOnlyList<(Type Type, string[] Members, Action Reset)> OwnResets = new (Type, string[], Action)[]
    {
        (typeof(DataManager), new[] { "instance", "PostsInFlight" }, DataManager.ResetForTests),
        (typeof(Notice), new[] { "Recent", "Waiting" }, Notice.ResetForTests),
        (typeof(ContentPrefetch), new[] { "_task", "_icons" }, ContentPrefetch.Drop),
    };

    /// <summary>Statics that rightly outlive a reset, and why.</summary>
    public static readonly IReadOnlyList<(Type Type, string Member, string Why)> Kept = new (Type, string, string)[]
    {
        (typeof(UiObjectTemplates), "_registered", "the object templates it registers stay registered with the engine"),
        (typeof(RigAssets), "_registered", "the resource loaders it registers stay registered with the engine"),
        (typeof(FaceTexture), nameof(FaceTexture.Marks), "the face's lines read from the baked model, the same in every run"),
        (typeof(ContentCheck), "Checks", "the content checks the subsystems register stay registered"),
        (typeof(_Halden_.UI.ThemeColors), "Cache", "colours parsed from the packaged style sheet, the same in every run"),
        (typeof(AppState), nameof(_installed), "the reset hook stays installed with the engine"),
        (typeof(DataManager), "_exitsHooked", "the hooks that write the last events at exit stay installed with the process"),
        (typeof(UserFiles), "_canFlushFolders", "whether the system has a C library to flush folders with does not change"),
        (typeof(ContentCheck), "Checks", "activities register their content checks once, when their module loads"),
        (typeof(ThemeColors), "Cache", "the colours come from the packaged style sheet, which no run changes"),
    };

    private static int _installed;

    /// <summary>Hooks <see cref="Reset"/> into the engine's reset (once; again is harmless).</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0) EngineLoop.AddResetHook(Reset);
    }

    /// <summary>Puts every listed static back to its value at process start.</summary>
    public static void Reset()
    {
        foreach (var entry in Statics) Write(entry.Type, entry.Member, entry.Initial);
        foreach (var (_, _, reset) in OwnResets) reset();
    }

    private const BindingFlags StaticMembers = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static void Write(Type type, string member, object? value)
    {
        if (type.GetField(member, StaticMembers) is { } field) field.SetValue(null, value);
        else if (type.GetProperty(member, StaticMembers) is { } property) property.SetValue(null, value);
        else throw new MissingMemberException(type.FullName, member);
    }
}
