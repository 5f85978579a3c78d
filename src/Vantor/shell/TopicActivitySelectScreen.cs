/*
 * Builds the activity menu's cards and chips, ties them to the curriculum and keeps lock, progress
 * and filter in step with the learner. OnEnable creates the cards from CreateButtonInfos, attaches
 * those whose identifier occurs in the curriculum and ends in Refresh, which Show and a resume
 * from pause run again. Refresh calls ApplyFilter before the control group's display rule, so that
 * rule overrides the filter. Two static fields carry filter and scroll offset between instances.
 * The order of topicActivityButtons matters: Refresh treats its last entry as the SJT collection.
 */
using System.Globalization;
using System.Numerics;
using _Halden_;
using _Halden_.Entities;
using Vantor.Engine;
using Vantor.Engine.UI;
using Debug = Vantor.Engine.Debug;

/// <summary>
/// The activity menu: one card per curriculum activity in curriculum order, with its progress and lock, and a
/// filter bar by kind. The filter and the scroll position outlive the scene, so a return from an activity finds
/// the menu as it was left.
/// </summary>
public partial class TopicActivitySelectScreen : MainMenuPanel
{
    public const string AllFilter = "ALL";
    public const string ScrollViewName = "horizontalScrollview";

    /// <summary>
    /// Kept in creation order, which may differ from the order on screen. Cards without a
    /// curriculum match are in here too, though they are not attached to the container.
    /// </summary>
    public List<TopicActivityButton> topicActivityButtons = new();
    public List<FilterButton> filterButtons = new();
    public Action<TopicActivityButtonInfo>? onTopicActivityButtonButtonClick;
    public Action? onBackButtonClick;
    public DataSource? dataSource;

    /// <summary>
    /// Written by ApplyFilter and read back by Refresh, so a new instance opens with the filter
    /// used before.
    /// </summary>
    public static string selectedFilterButton = AllFilter;
    public static Vector2 scrollOffset;

    private Button? _backButton;
    /// <summary>
    /// Null until OnEnable has found it, hence the checks in Refresh.
    /// </summary>
    private VisualElement? _filterButtonsContainer;

    /// <summary>The filter chips in order, with their colour-box colours.</summary>
    private static readonly (string Name, string Color)[] Filters =
    {
        ("ALL", ""), ("LEARN", "#6CC4A2"), ("PRACTICE", "#7A77D1"), ("TEST", "#C37A24"),
    };

    protected override void OnEnable()
    {
        base.OnEnable();
        // OnDisable leaves the old cards and chips in the lists, so they are cleared here before a
        // new set is built.
        topicActivityButtons.Clear();
        filterButtons.Clear();

        // 1. filter chips
        _filterButtonsContainer = Find("filterButtonsContainer");
        foreach (var (name, color) in Filters)
        {
            // ALL takes a fixed mid grey; only the other names have their table colour parsed.
            var box = name == AllFilter ? new Color(0.5f, 0.5f, 0.5f, 1f) : HtmlColor.ParseOrWhite(color);
            var chip = new FilterButton(name, box) { onButtonClick = FilterClicked };
            filterButtons.Add(chip);
            _filterButtonsContainer.Add(chip.rootElement);
        }

        // 2. back
        _backButton = Find<Button>("navBackButton");
        _backButton.clicked += BackClicked;

        // 3.-4. the cards, in curriculum order
        if (dataSource is not null)
        {
            foreach (var info in CreateButtonInfos(dataSource)) topicActivityButtons.Add(new TopicActivityButton(info));
            var container = Find("topicActivityButtonContainer");
            // The curriculum drives the outer loop, so the container receives the cards in its
            // order. With cards A, B and activities B, A, the container holds B, A while the list
            // stays A, B.
            foreach (var activity in DataManager.Instance.getTopicData())
            {
                foreach (var button in topicActivityButtons)
                {
                    if (button.buttonInfo.uniqueIdentifier != activity.uniqueIdentifier) continue;
                    button.buttonInfo.topicActivityData = activity;
                    container.Add(button.rootElement);
                    button.onButtonClicked = ButtonClicked;
                    button.Bind();
                }
            }
        }

        // 5. lock, progress and filter of the cards, from the learner's progress
        Refresh();
    }

    protected override void OnDisable()
    {
        // Only handlers and card elements are released here; the lists themselves stay filled
        // until the next enable.
        foreach (var chip in filterButtons) chip.Unbind();
        foreach (var button in topicActivityButtons)
        {
            button.Unbind();
            button.rootElement.RemoveFromHierarchy();
        }
        if (_backButton is not null) _backButton.clicked -= BackClicked;
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Progress or preferences may differ after a pause, so the resume, where paused is false,
        // evaluates the cards again.
        if (!paused) Refresh();
    }

    /// <summary>
    /// The cards the menu can show, in creation order. The three question sets are found by their configured
    /// identifiers, each exactly once; a missing or repeated set is a content fault that stops the menu.
    /// </summary>
    public static List<TopicActivityButtonInfo> CreateButtonInfos(DataSource source)
    {
        var settings = ContentSettings.Load();
        var sets = source.Flashcards ?? new List<Flashcard>();
        // Single throws on no match as well as on several. Without any flashcards the list is
        // empty and this first lookup already throws, before a card is made.
        var broselowTest = sets.Single(f => f.ID == settings.broselowTestSetId);
        var broselowPractice = sets.Single(f => f.ID == settings.broselowPracticeSetId);
        var knowledgeTest = sets.Single(f => f.ID == settings.knowledgeTestSetId);

        var infos = new List<TopicActivityButtonInfo>();
        // Missing presentations give no LEARN cards rather than an error; missing scenarios are
        // treated the same way below.
        foreach (var presentation in source.presentationData?.presentations ?? Array.Empty<Presentation>())
        {
            if (presentation.type != Presentation.Didactic) continue;
            infos.Add(new TopicActivityButtonInfo
            {
                iconClass = "bookIcon", headerTitle = "LEARN", title = presentation.title, headerColorClass = "backgroundColorGreen",
                topicActivityType = TopicActivityType.LEARN, topicActivityDataType = TopicActivityDataType.DOCUMENT,
            });
        }
        // The texts of an entry double as its matching key; this one gives "TESTSKILL
        // STATION:Broselow Tape". Rewording it without changing the curriculum's identifier would
        // leave the card out of the menu.
        infos.Add(new TopicActivityButtonInfo
        {
            iconClass = "testIcon", headerTitle = "TEST", title = "SKILL STATION:", subtitle = "Broselow Tape", headerColorClass = "backgroundColorOrange",
            topicActivityType = TopicActivityType.TEST, topicActivityDataType = TopicActivityDataType.FLASHCARD, targetID = broselowTest.ID,
        });
        infos.Add(new TopicActivityButtonInfo
        {
            iconClass = "handIcon", headerTitle = "PRACTICE", title = "SKILL STATION:", subtitle = "Broselow Tape", headerColorClass = "backgroundColorPurple",
            topicActivityType = TopicActivityType.PRACTICE, topicActivityDataType = TopicActivityDataType.FLASHCARD, targetID = broselowPractice.ID,
        });
        // The scenario's name is the only part of the key that differs between these cards, so two
        // scenarios with the same name would match the same activity.
        foreach (var scenario in source.Scenarios ?? new List<Scenario>())
        {
            infos.Add(new TopicActivityButtonInfo
            {
                iconClass = "handIcon", headerTitle = "PRACTICE", title = "SCENARIO:", subtitle = scenario.Name, headerColorClass = "backgroundColorPurple",
                topicActivityType = TopicActivityType.PRACTICE, topicActivityDataType = TopicActivityDataType.SCENARIO, scenarioID = scenario.Id,
            });
        }
        infos.Add(new TopicActivityButtonInfo
        {
            iconClass = "handIcon", headerTitle = "PRACTICE", title = "SKILL STATION:", subtitle = "GCS", headerColorClass = "backgroundColorPurple",
            topicActivityType = TopicActivityType.PRACTICE, topicActivityDataType = TopicActivityDataType.SKILLSTATION, targetID = "GCSLevels_Practice",
        });
        infos.Add(new TopicActivityButtonInfo
        {
            iconClass = "testIcon", headerTitle = "TEST", title = "SKILLSTATION", subtitle = "GCS Test", headerColorClass = "backgroundColorOrange",
            topicActivityType = TopicActivityType.TEST, topicActivityDataType = TopicActivityDataType.SKILLSTATION, targetID = "GCSLevels_Test",
        });
        // The title comes from the content, so the name of the set has to agree with the
        // curriculum's identifier for the card to appear.
        infos.Add(new TopicActivityButtonInfo
        {
            iconClass = "testIcon", headerTitle = "TEST", title = knowledgeTest.Name, headerColorClass = "backgroundColorOrange",
            topicActivityType = TopicActivityType.TEST, topicActivityDataType = TopicActivityDataType.KNOWLEDGE_TEST, targetID = knowledgeTest.ID,
        });
        // Has to remain the last entry: Refresh takes the last card for this collection and
        // derives its progress from the SJT index instead of the completed activities.
        infos.Add(new TopicActivityButtonInfo
        {
            iconClass = "testIcon", headerTitle = "TEST", title = "SJT Collection", headerColorClass = "backgroundColorOrange",
            topicActivityType = TopicActivityType.TEST, topicActivityDataType = TopicActivityDataType.SJT_COLLECTION, targetID = "",
        });
        return infos;
    }

    public override void Show()
    {
        // Runs before the panel is shown, so that locks, texts and filter are current when it
        // appears.
        Refresh();
        base.Show();
        Debug.Log("SHOW");
        // The two lambdas give the coroutine read and write access to the static offset.
        StartCoroutine(RestoreScroll(ScrollViewName, () => scrollOffset, v => scrollOffset = v));
    }

    /// <summary>The preference switches the curriculum's rules are evaluated with.</summary>
    public static CurriculumSwitches Switches => new(AppPrefs.CheatMode, AppPrefs.UnlockContent, AppPrefs.ControlGroupOptionEnabled);

    /// <summary>Re-evaluates every card's lock and progress for the current learner, then the filter.</summary>
    public void Refresh()
    {
        // 1. nothing to show without a signed-in learner
        var user = DataManager.Instance.currentUser;
        var progress = user?.appProgressData;
        // Returning here leaves locks, texts and filter untouched, also when there is a user
        // without progress data.
        if (progress is null) return;

        // 2. a fresh curriculum, with the control-group links as they are now
        var activities = DataManager.Instance.getTopicData();
        foreach (var button in topicActivityButtons)
        {
            // The first match wins; a card with no match keeps the activity data it had before.
            var match = activities.FirstOrDefault(a => a.uniqueIdentifier == button.buttonInfo.uniqueIdentifier);
            if (match is not null) button.buttonInfo.topicActivityData = match;
        }

        // 3. lock and progress
        var completed = progress.completedTopicActivities;
        var switches = Switches;
        for (var i = 0; i < topicActivityButtons.Count; i++)
        {
            var button = topicActivityButtons[i];
            var info = button.buttonInfo;
            var activity = info.topicActivityData;
            // A card without an activity has no rules to evaluate, so it is locked unless the
            // cheat or the unlock switch is on.
            var unlocked = activity is not null ? Curriculum.IsAvailable(activity, progress, switches) : switches.Cheat || switches.Unlock;
            button.SetLocked(!unlocked);

            // SetProgress only adds a class, so both are taken off first; otherwise a card that
            // has become complete would carry the two at once.
            button.progressIndicator.RemoveFromClassList("progressComplete");
            button.progressIndicator.RemoveFromClassList("progressIncomplete");
            // Every card but the last looks up its activity's name among the completed ones;
            // without an activity it counts as not complete.
            if (i < topicActivityButtons.Count - 1)
            {
                info.isComplete = activity is not null && completed.Contains(activity.name);
                SetProgress(button, info.isComplete, info.isComplete ? "Completed" : "Not Started");
            }
            else
            {
                // the SJT collection counts the SJTs done
                var n = dataSource?.situations.Length ?? 0;
                // This is a zero-based index, so n - 1 stands for the last SJT. With five SJTs, k
                // = 4 gives "Completed" and k = 2 gives "2 of 4 Complete".
                var k = progress.lastCompletedSJTIndex;
                info.isComplete = k == n - 1;
                var text = info.isComplete ? "Completed"
                    : k > 0 ? string.Format(CultureInfo.InvariantCulture, "{0} of {1} Complete", k, n - 1)
                    : "Not Started";
                SetProgress(button, info.isComplete, text);
            }
        }

        // 4. the filter chosen last
        ApplyFilter(selectedFilterButton);

        // 5. the control group sees the tests only, without the filter chips
        if (AppPrefs.ControlGroupOptionEnabled)
        {
            // Replaces the display values ApplyFilter has just set, so it must come after that
            // call. The stored filter name is not changed and applies again once the option is
            // off.
            foreach (var button in topicActivityButtons)
                button.rootElement.style.display = button.buttonInfo.topicActivityType == TopicActivityType.TEST ? DisplayStyle.Flex : DisplayStyle.None;
            if (_filterButtonsContainer is not null) _filterButtonsContainer.style.display = DisplayStyle.None;
        }
        else if (_filterButtonsContainer is not null)
        {
            _filterButtonsContainer.style.display = DisplayStyle.Flex;
        }
    }

    private static void SetProgress(TopicActivityButton button, bool complete, string text)
    {
        button.progressIndicator.AddToClassList(complete ? "progressComplete" : "progressIncomplete");
        button.progressTextLabel.text = text;
    }

    private void FilterClicked(FilterButton chip)
    {
        Debug.Log("buttonName: " + chip.userData);
        ApplyFilter(chip.userData);
    }

    /// <summary>Shows the cards of one kind ("ALL" shows every card) and marks that chip as selected.</summary>
    public void ApplyFilter(string filterName)
    {
        // Stored before it is checked: a name that is no known kind is kept as well, while the
        // cards then keep their present display.
        selectedFilterButton = filterName;
        if (filterName == AllFilter)
        {
            foreach (var button in topicActivityButtons) button.rootElement.style.display = DisplayStyle.Flex;
        }
        else if (Enum.TryParse<TopicActivityType>(filterName, ignoreCase: false, out var kind) && kind != TopicActivityType.ALL &&
                 Enum.GetName(kind) == filterName)
        {
            // The comparison with GetName is needed because TryParse also accepts numbers, so a
            // text such as "1" would otherwise pass as a kind.
            foreach (var button in topicActivityButtons)
                button.rootElement.style.display = button.buttonInfo.topicActivityType == kind ? DisplayStyle.Flex : DisplayStyle.None;
        }
        foreach (var chip in filterButtons) chip.SetSelected(chip.userData == filterName);
    }

    private void ButtonClicked(TopicActivityButton button)
    {
        // Read before the delegate runs, since the receiver may leave the menu; Show of a later
        // instance then starts from this value.
        scrollOffset = CurrentScrollOffset(ScrollViewName);
        onTopicActivityButtonButtonClick?.Invoke(button.buttonInfo);
    }

    private void BackClicked() => onBackButtonClick?.Invoke();
}
