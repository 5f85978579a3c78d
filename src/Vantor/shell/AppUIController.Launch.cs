using _Halden_;
using _Halden_.Entities;
using _Halden_.Flashcards;
using _Halden_.KnowledgeTest.UI;
using _Halden_.Scenarios;
using _Halden_.Scripts.GCS;
using _Halden_.SituationJudgementTest;
using _Halden_.SituationJudgementTest.UI;
using Vantor.Engine;

public partial class AppUIController
{
    public const string ScenarioScene = ScenePaths.ScenarioInfantChi;
    public const string SkillStationScene = ScenePaths.SkillStationGcs;
    public const string KnowledgeTestScene = ScenePaths.KnowledgeTest;
    public const string SituationJudgementTestScene = ScenePaths.SituationJudgementTest;
    public const string GcsPracticeSet = "GCSLevels_Practice";
    public const string GcsTestSet = "GCSLevels_Test";

    /// <summary>The contents titles handed straight to the companion application.</summary>
    public static readonly string[] PresentationTitles =
    {
        "Primary Assessment", "Establish Baseline", "Estimating Weight", "Secondary Assessment", "C-Spine Immobilization",
        "TBI Decompensation", "Assessment", "Key Differences", "Red Flags", "Procedures",
    };

    /// <summary>The contents titles that launch one SJT, with that SJT's id.</summary>
    public static readonly IReadOnlyDictionary<string, string> SjtTitles = new Dictionary<string, string>
    {
        ["Building Collapse (SJT+)"] = "SJT1",
        ["Traffic Accident (SJT+)"] = "SJT2",
        ["Gas Line Explosion (SJT+)"] = "SJT3",
        ["Dropped Baby (SJT+)"] = "SJT5",
    };

    private List<Flashcard> Flashcards => dataSource?.Flashcards ?? new List<Flashcard>();

    /// <summary>
    /// Runs one launch. A content lookup that must find exactly one item and does not is logged; the launch
    /// stops after the steps already done and the current panel stays.
    /// </summary>
    private static void Guarded(Action launch)
    {
        try
        {
            launch();
        }
        catch (InvalidOperationException e)
        {
            Debug.LogException(e);
        }
    }

    public void onTOCContentButton(string title)
    {
        Debug.Log("title " + title);
        Guarded(() => RouteContent(title));
    }

    private void RouteContent(string title)
    {
        // Contents launches are not curriculum launches: an activity the menu launched earlier (and the learner
        // may have quit) must not be credited when this one finishes.
        DataManager.Instance.PendingTopic = null;
        if (PresentationTitles.Contains(title))
        {
            lastTargetScreen = LastTargetScreen.TOC;
            ExternalContentManager.Instance.openContent(PresentationKey, title);
            return;
        }
        if (SjtTitles.TryGetValue(title, out var sjtId))
        {
            lastTargetScreen = LastTargetScreen.TOC;
            var sjt = SingleOrMissing(dataSource?.situations, s => s.data.id == sjtId, "SJT with the id \"" + sjtId + "\"", out var missingSjt);
            if (sjt is null) { ShowContentMissing(missingSjt); return; }
            loadSJT(sjt.data);
            return;
        }
        switch (title)
        {
            case "Broselow Skillstation (Practice)":
            case "Broselow Skillstation (Test)":
            {
                var setName = title == "Broselow Skillstation (Practice)" ? "Training Questions" : "Testing Questions";
                var set = Flashcards.FirstOrDefault(f => f.Name == setName);
                if (set is null) { ShowContentMissing(Missing("no flashcard set named \"" + setName + "\"", single: false)); return; }
                lastTargetScreen = LastTargetScreen.TOC;
                startFlashCards(set);
                return;
            }
            case "GCS Skillstation (Practice)":
            case "GCS Skillstation (Test)":
            {
                var name = title == "GCS Skillstation (Practice)" ? GcsPracticeSet : GcsTestSet;
                var set = SingleOrMissing(dataSource?.gcsSets, g => g.name == name, "GCS station set named \"" + name + "\"", out var missingSet);
                if (set is null) { ShowContentMissing(missingSet); return; }
                lastTargetScreen = LastTargetScreen.TOC;
                GCSMain.Launch(set);
                return;
            }
            case "Infant CHI Scenario (Test)":
            {
                var scenario = dataSource?.scenarios.FirstOrDefault();
                if (scenario is null) { ShowContentMissing(Missing("no scenario definition", single: false)); return; }
                lastTargetScreen = LastTargetScreen.TOC;
                startScenario(scenario, ScenarioScene);
                return;
            }
            case "Knowledge Test":
            {
                var knowledgeTestSetId = ContentSettings.Load().knowledgeTestSetId;
                var set = SingleOrMissing(Flashcards, f => f.ID == knowledgeTestSetId, "flashcard set with the ID \"" + knowledgeTestSetId + "\"", out var missingSet);
                if (set is null) { ShowContentMissing(missingSet); return; }
                lastTargetScreen = LastTargetScreen.TOC;
                KnowledgeTestScreen.Launch(set, recordExit: false);
                return;
            }
            default:
                Debug.Log("UNKNOWN TITLE PASSED " + title);
                return;
        }
    }

    private void onObjectiveButtonClick(ObjectiveData objective)
    {
        if (objective.isLocked)
        {
            objectiveSelectScreen.ShowOverlayMessage("You must finish the Assessment module before this becomes available.");
            return;
        }
        var evt = new VantorEvent { type = VantorEvent.OBJECTIVE_SELECTED };
        evt.addInfo("Objective title", objective.title);
        DataManager.Instance.addEvent(evt);
        Show(topicActivitySelectScreen);
    }

    public void onTopicActivityButtonClick(TopicActivityButtonInfo info)
    {
        // a return from the activity comes back to this panel
        lastTargetScreen = LastTargetScreen.TopicActivitySelect;

        // a locked activity says which prerequisites are missing, and does not start
        var store = DataManager.Instance;
        if (info.isLocked)
        {
            var message = "You must finish the following prerequisites before this becomes available:\n";
            if (info.topicActivityData is { } activity)
                foreach (var missing in Curriculum.MissingPrerequisites(activity, store.currentUser?.appProgressData))
                    message += missing.name + "\n";
            topicActivitySelectScreen.ShowOverlayMessage(message);
            return;
        }

        // The activity's content is looked up before anything is recorded: an activity whose content is missing
        // says so and leaves no trace of a launch that never happened.
        var launch = ResolveActivity(info, out var missingContent);
        if (launch is null)
        {
            ShowContentMissing(missingContent);
            return;
        }

        // the activity is pending until it reports completion
        store.PendingTopic = info.topicActivityData;
        topicActivitySelectScreen.Refresh();

        // the activity starts (a launch that throws is logged and the menu stays)
        Guarded(launch);
    }

    /// <summary>
    /// The launch of the activity behind <paramref name="info"/>, with its content already found; null, with what
    /// is missing, when the content does not hold it (a "single" lookup that finds none or several is logged as
    /// the error it is).
    /// </summary>
    private Action? ResolveActivity(TopicActivityButtonInfo info, out string missing)
    {
        missing = "";
        var store = DataManager.Instance;
        switch (info.topicActivityDataType)
        {
            case TopicActivityDataType.FLASHCARD:
            {
                var set = Flashcards.FirstOrDefault(f => f.ID == info.targetID);
                if (set is null) { missing = Missing("no flashcard set with the ID \"" + info.targetID + "\"", single: false); return null; }
                return () =>
                {
                    var evt = new VantorEvent { type = VantorEvent.TOPIC_ACTIVITY_FLASHCARD_SELECTED };
                    evt.addInfo("Flashcard set", set.Name);
                    store.addEvent(evt);
                    startFlashCards(set);
                };
            }
            case TopicActivityDataType.SCENARIO:
            {
                var scenario = dataSource?.scenarios.FirstOrDefault(s => s.scenarioID == info.scenarioID);
                if (scenario is null) { missing = Missing("no scenario definition with the scenario ID " + info.scenarioID, single: false); return null; }
                return () =>
                {
                    var evt = new VantorEvent { type = VantorEvent.TOPIC_ACTIVITY_SCENARIO_SELECTED };
                    evt.addInfo("Scenario name", scenario.name);
                    store.addEvent(evt);
                    startScenario(scenario, ScenarioScene);
                };
            }
            case TopicActivityDataType.SKILLSTATION:
            {
                var set = SingleOrMissing(dataSource?.gcsSets, g => g.name == info.targetID, "GCS station set named \"" + info.targetID + "\"", out missing);
                if (set is null) return null;
                return () =>
                {
                    var evt = new VantorEvent { type = VantorEvent.TOPIC_ACTIVITY_SKILLSTATION_SELECTED };
                    evt.addInfo("Skillstation Name", "SkillStation_GCS");
                    store.addEvent(evt);
                    GCSMain.Launch(set);
                };
            }
            case TopicActivityDataType.KNOWLEDGE_TEST:
            {
                var set = SingleOrMissing(Flashcards, f => f.ID == info.targetID, "flashcard set with the ID \"" + info.targetID + "\"", out missing);
                if (set is null) return null;
                return () =>
                {
                    KnowledgeTestScreen.Launch(set, recordExit: true);
                    store.addEvent(new VantorEvent { type = VantorEvent.KNOWLEDGE_TEST_BEGIN });
                };
            }
            case TopicActivityDataType.DOCUMENT:
                return () => LaunchDocument(info);
            case TopicActivityDataType.SJT_COLLECTION:
                return () =>
                {
                    lastTargetScreen = LastTargetScreen.ActivityFolder;
                    Show(sjtSelectScreen);
                };
            default:
                return () => { };
        }
    }

    private void LaunchDocument(TopicActivityButtonInfo info)
    {
        var store = DataManager.Instance;
        // A LEARN counts as complete from its launch on, once the companion runs: a companion that did not start
        // has said so in a dialog, and a presentation never shown is neither completed nor recorded.
        if (MainMenuPanel.IsWindowsOrMacEditor) topicActivitySelectScreen.ShowOverlayMessage("WOULD OPEN " + info.title + " HERE");
        else if (!ExternalContentManager.Instance.openContent(PresentationKey, info.title)) return;
        store.addCompletedTopic(info.topicActivityData);
        var evt = new VantorEvent { type = VantorEvent.TOPIC_ACTIVITY_LEARN_SELECTED };
        evt.addInfo("Activity Learn title", info.title);
        store.addEvent(evt);
        // The menu refreshed before the launch; show the completion and what it unlocks now, for the editors and
        // companions that never pause the application (the return refreshes it again).
        topicActivitySelectScreen.Refresh();
    }

    public const string ContentMissingTitle = "This activity cannot start";

    /// <summary>Tells the learner that an activity's content is not installed; nothing was recorded.</summary>
    public static void ShowContentMissing(string missing) =>
        _Halden_.UI.ModalDialog.ShowDialog(ContentMissingTitle,
            "Its content is missing from this installation: " + missing + ".\n\nAsk your study administrator to reinstall the application.",
            _Halden_.UI.ModalDialog.DefaultDismissText, Array.Empty<_Halden_.UI.ModalDialog.Callback>());

    /// <summary>Logs a missing item: a "single" lookup's miss is the error its route reports, a "first" miss a warning.</summary>
    private static string Missing(string what, bool single)
    {
        if (single) Debug.LogError("Sequence contains no matching element: " + what);
        else Debug.LogWarning("Content missing: " + what);
        return what;
    }

    /// <summary>The one item that matches, or null with what is missing (none, or several).</summary>
    private static T? SingleOrMissing<T>(IEnumerable<T>? items, Func<T, bool> match, string what, out string missing) where T : class
    {
        var found = (items ?? Array.Empty<T>()).Where(match).Take(2).ToList();
        missing = "";
        if (found.Count == 1) return found[0];
        missing = found.Count == 0 ? Missing("no " + what, single: true) : Missing("more than one " + what, single: true);
        return null;
    }

    private void onSJTButtonClick(SJTButtonInfo info)
    {
        var sjt = SingleOrMissing(dataSource?.situations, s => s.data.id == info.target, "SJT with the id \"" + info.target + "\"", out var missing);
        if (sjt is null) { ShowContentMissing(missing); return; }
        Guarded(() =>
        {
            var data = sjt.data;
            data.index = info.index;
            loadSJT(data);
        });
    }

    public void startScenario(SingleScenario scenario, string scenePath) => ScenarioController.Launch(scenario, scenePath);

    public void startFlashCards(Flashcard flashcards)
    {
        FlashcardsController.DoFlashcards(flashcards);
        var evt = new VantorEvent { type = VantorEvent.FLASHCARD_START };
        evt.addInfo("Flashcard set", flashcards.Name);
        DataManager.Instance.addEvent(evt);
    }

    public void loadSJT(SjtData data)
    {
        SituationJudgementTestScreen.Launch(data);
        DataManager.Instance.addEvent(new VantorEvent { type = VantorEvent.SJT_TEST_BEGIN });
    }

}
