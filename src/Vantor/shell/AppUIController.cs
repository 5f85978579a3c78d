using _Halden_;
using Vantor.Engine;

/// <summary>
/// Runs the main menu scene: wires the eleven panels (each is built when it is first shown), shows one at a time,
/// routes the contents and decides which panel opens when the scene is entered again after an activity. Only its
/// static fields outlive the scene.
/// </summary>
public partial class AppUIController : MonoBehaviour
{
    /// <summary>The panel the main menu opens on.</summary>
    public enum LastTargetScreen
    {
        None = 0,
        Settings = 1,
        TopicActivitySelect = 2,
        ActivityFolder = 3,
        TOC = 4,
    }

    public const string PresentationKey = "presentation";
    public const string ControlGroupContent = "CONTROL_GROUP";

    public static LastTargetScreen lastTargetScreen = LastTargetScreen.None;

    public EnterInfoScreen enterInfoScreen = null!;
    public SettingsScreen settingsScreen = null!;
    public IntroUIScreen introUIScreen = null!;
    public TopicSelectScreen topicSelectScreen = null!;
    public ObjectiveSelectScreen objectiveSelectScreen = null!;
    public TopicActivitySelectScreen topicActivitySelectScreen = null!;
    public DataAdminScreen dataAdminScreen = null!;
    public SJTSelectScreen sjtSelectScreen = null!;
    public RapidRefreshScreen rapidRefreshScreen = null!;
    public AboutScreen aboutScreen = null!;
    public TOCScreen tocScreen = null!;
    public DataSource? dataSource;

    /// <summary>Every panel, in the order <see cref="hideAll"/> hides them.</summary>
    public IEnumerable<IShowable> Panels => new IShowable[]
    {
        enterInfoScreen, settingsScreen, introUIScreen, topicSelectScreen, objectiveSelectScreen, topicActivitySelectScreen,
        dataAdminScreen, sjtSelectScreen, rapidRefreshScreen, aboutScreen, tocScreen,
    };

    protected override void Start()
    {
        // start-up, for the log
        Debug.Log("AppUIController Start");

        // the contents panel
        tocScreen.dataSource = dataSource;
        tocScreen.onCloseButton = onTOCCloseButton;
        tocScreen.onContentButton = onTOCContentButton;

        // the flashcard sets the content holds, for the log
        foreach (var set in dataSource?.Flashcards ?? new List<_Halden_.Entities.Flashcard>())
        {
            Debug.Log(set.ID);
            Debug.Log(set.Name);
        }

        // the entry, settings, data admin, welcome, topic and objective panels
        enterInfoScreen.onSettingsButton = () => Show(settingsScreen);
        enterInfoScreen.onInfoButton = () => Show(aboutScreen);
        enterInfoScreen.onSaveButton = onSaveButton;
        enterInfoScreen.onTOCButton = () =>
        {
            TOCScreen.returnTargetName = "enterInfoScreen";
            Show(tocScreen);
        };
        settingsScreen.onCloseButton = () => Show(enterInfoScreen);
        settingsScreen.onDataAdminButton = () => Show(dataAdminScreen);
        dataAdminScreen.onCloseButton = () => Show(settingsScreen);
        introUIScreen.onContinueButton = () => Show(topicSelectScreen);
        introUIScreen.onAccountButtonClick = () => Show(enterInfoScreen);
        introUIScreen.onTOCButton = () =>
        {
            TOCScreen.returnTargetName = "introUIScreen";
            Show(tocScreen);
        };
        topicSelectScreen.onTopicButtonClick = onTopicButtonClick;
        topicSelectScreen.onBackButtonClick = () => Show(introUIScreen);
        objectiveSelectScreen.onObjectiveButtonClick = onObjectiveButtonClick;
        objectiveSelectScreen.onBackButtonClick = () =>
        {
            Debug.Log("onObjectiveSelectScreenBackButton");
            Show(topicSelectScreen);
        };

        // the content the activity panels list
        if (dataSource is not null)
        {
            topicActivitySelectScreen.dataSource = dataSource;
            rapidRefreshScreen.dataSource = dataSource;
        }
        sjtSelectScreen.dataSource = dataSource;

        // the activity and SJT panels
        topicActivitySelectScreen.onTopicActivityButtonButtonClick = onTopicActivityButtonClick;
        topicActivitySelectScreen.onBackButtonClick = () =>
            Show(AppPrefs.ControlGroupOptionEnabled ? enterInfoScreen : objectiveSelectScreen);
        sjtSelectScreen.onSJTButtonClick = onSJTButtonClick;
        sjtSelectScreen.onBackButtonClick = () =>
        {
            Debug.Log("onSJTSelectScreenBackButton");
            lastTargetScreen = LastTargetScreen.TopicActivitySelect;
            Show(topicActivitySelectScreen);
        };
        rapidRefreshScreen.onBackButtonClick = () => Show(topicSelectScreen);
        aboutScreen.onBackButtonClick = () => Show(enterInfoScreen);

        // back on the panel the menu was last left from (the entry panel at first)
        Show(lastTargetScreen switch
        {
            LastTargetScreen.Settings => settingsScreen,
            LastTargetScreen.TopicActivitySelect => topicActivitySelectScreen,
            LastTargetScreen.ActivityFolder => sjtSelectScreen,
            LastTargetScreen.TOC => tocScreen,
            _ => enterInfoScreen,
        });
    }

    public void hideAll()
    {
        foreach (var panel in Panels) panel.Hide();
    }

    /// <summary>Every navigation: hide all panels, then show one.</summary>
    public void Show(IShowable panel)
    {
        // A panel is built the first time it is shown, before its own Show reads what building binds.
        (panel as MainMenuPanel)?.EnsureBuilt();
        hideAll();
        panel.Show();
    }

    /// <summary>The panel on screen, or null while none is.</summary>
    public MainMenuPanel? CurrentPanel =>
        Panels.OfType<MainMenuPanel>().FirstOrDefault(p => p.IsShown);

    private void onSaveButton(string userID)
    {
        // an empty or invalid user ID signs nobody in
        if (string.IsNullOrEmpty(userID) || !DataManager.IsValidUserID(userID))
        {
            Debug.Log("NO INPUT for userIDInputFieldValue. RETURNING EARLY");
            return;
        }

        // an existing learner is loaded with a new session; a new ID becomes a new learner
        var store = DataManager.Instance;
        if (store.checkForExistingUser(userID))
        {
            Debug.Log("LOADING EXISTING USER: " + userID);
            store.loadExistingUser(userID);
            store.createUserSession(store.currentUser!);
        }
        else
        {
            store.createUser(userID);
            Debug.Log("CREATING USER: " + userID);
        }

        // the control group starts with the presentation in the companion, everyone else on the welcome panel
        if (AppPrefs.ControlGroupOptionEnabled)
        {
            // When the companion does not start (a dialog says why) there is no return to wait for: the menu
            // the return would show comes at once, so the learner is not left on the entry panel.
            var opened = ExternalContentManager.Instance.openContent(PresentationKey, ControlGroupContent);
            if (!opened || Application.platform == RuntimePlatform.OSXEditor) Show(topicActivitySelectScreen);
            return;
        }
        Show(introUIScreen);
    }

    private void onTOCCloseButton()
    {
        Show(TOCScreen.returnTargetName == "enterInfoScreen" ? enterInfoScreen : introUIScreen);
        TOCScreen.returnTargetName = "";
    }

    private void onTopicButtonClick(string elementName)
    {
        var (topicName, next) = elementName switch
        {
            TopicSelectScreen.InfantDeepLearningButton => ("Infant Deep Learning", (IShowable)objectiveSelectScreen),
            TopicSelectScreen.InfantRapidRefreshButton => ("Infant Rapid Refresh", rapidRefreshScreen),
            _ => (null, null),
        };
        if (topicName is null || next is null) return;
        var evt = new VantorEvent { type = VantorEvent.TOPIC_SELECTED };
        evt.addInfo("Topic name", topicName);
        DataManager.Instance.addEvent(evt);
        Show(next);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // only a return to the application, after content was opened in the companion, counts
        if (paused) return;
        var content = ExternalContentManager.externalContentOpened;
        if (content == "") return;

        // a presentation seen is an activity completed; the control group's presentation leads to the activities
        if (content != ControlGroupContent)
        {
            var evt = new VantorEvent { type = VantorEvent.TOPIC_ACTIVITY_COMPLETED };
            evt.addInfo("Topic name", content);
            DataManager.Instance.addEvent(evt);
        }
        else if (AppPrefs.ControlGroupOptionEnabled)
        {
            Show(topicActivitySelectScreen);
        }

        // the companion's content is dealt with
        ExternalContentManager.externalContentOpened = "";
    }
}
