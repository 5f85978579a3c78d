/*
 * Fills a scroll list with fixed section headings and one clickable row per title, and reports
 * clicks through two delegates. The first OnEnable builds the rows once; OnDestroy, not a disable,
 * releases their handlers, so the rows last as long as the screen. A click on a row stores the
 * scroll position in a static field before it hands the title on, and Show starts a coroutine that
 * is given access to that field to restore the list.
 */
using System.Numerics;
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>The table of contents: every presentation and experiential module by title, outside the locks.</summary>
public class TOCScreen : MainMenuPanel
{
    public const string ScrollViewName = "dataButtonsContainerScroll";

    /// <summary>The sections of the list with their titles, in order.</summary>
    public static readonly (string Section, string[] Titles)[] Sections =
    {
        ("Rapid Refresh: Didactic Modules", new[] { "Key Differences", "Red Flags", "Assessment", "Procedures" }),
        ("Deep Learning: Didactic Modules", new[]
        {
            "Primary Assessment", "Establish Baseline", "Estimating Weight", "Secondary Assessment", "C-Spine Immobilization",
            "TBI Decompensation",
        }),
        ("Deep Learning: Experiential Modules", new[]
        {
            "Broselow Skillstation (Practice)", "Broselow Skillstation (Test)", "GCS Skillstation (Practice)", "GCS Skillstation (Test)",
            "Infant CHI Scenario (Test)", "Building Collapse (SJT+)", "Traffic Accident (SJT+)", "Gas Line Explosion (SJT+)",
            "Dropped Baby (SJT+)", "Knowledge Test",
        }),
    };

    /// <summary>The panel the contents were opened from: "enterInfoScreen" or "introUIScreen"; "" after closing.</summary>
    public static string returnTargetName = "enterInfoScreen";

    /// <summary>
    /// Static, so the position is kept when this instance is destroyed and another is created; a
    /// row click writes it and Show hands it to RestoreScroll.
    /// </summary>
    public static Vector2 scrollOffset;

    public Action? onCloseButton;
    public Action<string>? onContentButton;
    public DataSource? dataSource;

    private bool _built;
    private Button? _closeButton;
    /// <summary>
    /// Each callback is a separate lambda, so the exact delegate has to be kept with its element
    /// for OnDestroy to unregister it.
    /// </summary>
    private readonly List<(VisualElement Element, EventCallback<ClickEvent> Callback)> _titleButtons = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        // A later enable stops here; running on would append the sections a second time and attach
        // CloseClicked twice.
        if (_built) return;
        _built = true;

        // the close control
        _closeButton = Find<Button>("closeButton");
        _closeButton.clicked += CloseClicked;

        // one section title and one button per presentation, section by section
        var container = Find("dataButtonsContainer");
        container.style.marginLeft = 20;
        foreach (var (section, titles) in Sections)
        {
            var label = new Label(section);
            label.AddToClassList("tocSectionTitle");
            container.Add(label);
            foreach (var title in titles) container.Add(CreateTitleButton(title));
        }

        // built, for the log
        Debug.Log("AWAKE");
    }

    protected override void OnDestroy()
    {
        if (_closeButton is not null) _closeButton.clicked -= CloseClicked;
        foreach (var (element, callback) in _titleButtons) element.UnregisterCallback(callback);
        _titleButtons.Clear();
    }

    private VisualElement CreateTitleButton(string title)
    {
        var button = new VisualElement();
        button.AddToClassList("tocButton");
        var label = new Label(title);
        label.AddToClassList("tocButtonLabelText");
        var spacer = new VisualElement();
        // The growing spacer takes the free space between label and chevron, which pushes the
        // chevron to the far end.
        spacer.style.flexGrow = 1;
        spacer.pickingMode = PickingMode.Ignore;
        var chevron = new Image();
        chevron.AddToClassList("chevronRight");
        chevron.pickingMode = PickingMode.Ignore;
        button.Add(label);
        button.Add(spacer);
        button.Add(chevron);

        // a click keeps the scroll position and opens that presentation
        EventCallback<ClickEvent> callback = _ =>
        {
            // The offset is read before the delegate runs, because the receiver may leave this
            // screen. The title is the captured parameter, so the row built for "Red Flags" passes
            // exactly that text.
            scrollOffset = CurrentScrollOffset(ScrollViewName);
            onContentButton?.Invoke(title);
        };
        button.RegisterCallback(callback);
        _titleButtons.Add((button, callback));
        return button;
    }

    public override void Show()
    {
        base.Show();
        Debug.Log("SHOW");
        StartCoroutine(RestoreScroll(ScrollViewName, () => scrollOffset, v => scrollOffset = v));
    }

    private void CloseClicked() => onCloseButton?.Invoke();
}
