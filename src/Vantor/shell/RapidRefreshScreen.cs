/*
 * Lists the short refresher presentations as cards and opens the clicked one in the companion
 * application. OnEnable makes a RapidRefreshButton for each presentation of the rapid refresh type
 * in dataSource, then places them by TitleOrder; OnDisable takes them down. A click goes from the
 * card to ButtonClicked, which stores the scroll position, opens the content through
 * ExternalContentManager and records an event. The position is static, so Show can bring the
 * learner back to the same place after the companion returns.
 */
using System.Numerics;
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>What one rapid refresh card shows.</summary>
public class RapidRefreshButtonInfo
{
    public string title = "";
    public string subtitle = "";
    public string? ID;
    public bool isComplete;
    public bool isLocked = true;
}

/// <summary>One rapid refresh card: red header with a clock, the title and its key points.</summary>
public class RapidRefreshButton
{
    public VisualElement rootElement;
    public RapidRefreshButtonInfo buttonInfo;
    public Action<RapidRefreshButton>? onButtonClick;

    public RapidRefreshButton(RapidRefreshButtonInfo info)
    {
        buttonInfo = info;
        rootElement = new VisualElement();
        rootElement.AddToClassList("assessButton");
        rootElement.AddToClassList("backgroundAlmostBlack");

        // AssessCard lays out the card and hands back two elements: the content, which goes into
        // the root below, and the footer, which only receives the progress icon here.
        var (content, footer) = AssessCard.Build("backgroundColorRed", "clockIcon", "RAPID REFRESH", "rapidRefreshHeaderTitle",
            info.title, "rapidRefreshHeaderTitle", info.subtitle, "rapidRefreshButtonBodySubtitle");
        var progress = new VisualElement();
        progress.AddToClassList("progressIncomplete");
        progress.AddToClassList("progressIcon");
        footer.Add(progress);

        rootElement.Add(content);
        rootElement.focusable = true;
        rootElement.AddToClassList(MenuOverlay.KeyboardCardClass);
        rootElement.RegisterCallback<ClickEvent>(Clicked);
    }

    private void Clicked(ClickEvent _) => onButtonClick?.Invoke(this);

    public void Unbind() => rootElement.UnregisterCallback<ClickEvent>(Clicked);
}

/// <summary>The rapid refresh panel: the short refresher presentations, opened in the companion.</summary>
public class RapidRefreshScreen : MainMenuPanel
{
    public const string ScrollViewName = "horizontalScrollview";

    /// <summary>The order the cards appear in; presentations of other titles get no visible card.</summary>
    public static readonly string[] TitleOrder = { "Key Differences", "Assessment", "Red Flags", "Procedures" };

    /// <summary>
    /// Shared by all instances, so the position outlives the panel object.
    /// </summary>
    public static Vector2 scrollOffset;

    public Action? onBackButtonClick;
    /// <summary>
    /// Has to be set before OnEnable, which reads it once to build the cards. A null source, or one
    /// without presentation data, gives an empty panel, not an error.
    /// </summary>
    public DataSource? dataSource;

    private readonly List<RapidRefreshButton> _buttons = new();
    private Button? _backButton;

    /// <summary>
    /// The key points are chosen by exact, case-sensitive title. Another title gets an empty
    /// subtitle.
    /// </summary>
    public static string SubtitleFor(string title) => title switch
    {
        "Key Differences" => "• Anatomical differences\n• Compensatory mechanisms",
        "Red Flags" => "• Decompensation",
        "Assessment" => "• MARCH\n• Vitals\n• Mental status(AVPU, GCS)",
        "Procedures" => "• C - spine immobilization\n• Estimate weight\n   (Broselow Tape, Formula)",
        _ => "",
    };

    protected override void OnEnable()
    {
        base.OnEnable();
        // Starts from an empty list, so enabling does not carry over cards from an earlier round.
        _buttons.Clear();

        // one button per rapid-refresh presentation
        foreach (var presentation in dataSource?.presentationData?.presentations ?? Array.Empty<Presentation>())
        {
            if (presentation.type != Presentation.RapidRefresh) continue;
            var info = new RapidRefreshButtonInfo { title = presentation.title, subtitle = SubtitleFor(presentation.title) };
            _buttons.Add(new RapidRefreshButton(info) { onButtonClick = ButtonClicked });
        }

        // the buttons in their fixed order
        var container = Find("buttonContainer");
        // The outer loop fixes the order whatever the data's own order: "Procedures" listed before
        // "Assessment" in the data still comes after it on screen. Two presentations with the same
        // title both appear, in data order. A title missing from TitleOrder leaves its button in
        // _buttons but outside the container.
        foreach (var title in TitleOrder)
            foreach (var button in _buttons.Where(b => b.buttonInfo.title == title))
                container.Add(button.rootElement);

        // the back control
        _backButton = Find<Button>("navBackButton");
        _backButton.clicked += BackClicked;
    }

    protected override void OnDisable()
    {
        foreach (var button in _buttons)
        {
            button.Unbind();
            button.rootElement.RemoveFromHierarchy();
        }
        // Cleared only after the loop, which needs the list to reach each card, including those
        // outside the container.
        _buttons.Clear();
        if (_backButton is not null) _backButton.clicked -= BackClicked;
    }

    public override void Show()
    {
        base.Show();
        // Passes a getter and a setter instead of a value, so the coroutine works on the static
        // field itself when it runs.
        StartCoroutine(RestoreScroll(ScrollViewName, () => scrollOffset, v => scrollOffset = v));
    }

    private void ButtonClicked(RapidRefreshButton button)
    {
        var title = button.buttonInfo.title;
        // Taken before the companion is started, while the panel is still in front, and therefore
        // kept even if the start fails.
        scrollOffset = CurrentScrollOffset(ScrollViewName);
        // In the editor a message stands in for the companion and the selection is still recorded.
        // Elsewhere a false result returns before the event is made.
        if (IsWindowsOrMacEditor) ShowOverlayMessage("WOULD OPEN " + title + " HERE");
        // a companion that did not start has said so in a dialog; a presentation never shown is not recorded
        else if (!ExternalContentManager.Instance.openContent("presentation", title)) return;
        // The event carries the title, which identifies the presentation that was chosen.
        var evt = new VantorEvent { type = VantorEvent.TOPIC_ACTIVITY_LEARN_SELECTED };
        evt.addInfo("Activity Learn title", title);
        DataManager.Instance.addEvent(evt);
    }

    private void BackClicked() => onBackButtonClick?.Invoke();
}
