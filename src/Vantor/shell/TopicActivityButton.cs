/*
 * Builds the two clickable elements of the activity menu: cards, made from a plain info object,
 * and filter chips. Both turn a click into a delegate call that passes the object itself, and both
 * show their state, locked or selected, by switching style classes. A card becomes clickable only
 * after Bind, whereas a chip registers its click handler in its constructor; both need Unbind when
 * the menu lets go of them.
 */
using _Halden_;
using Vantor.Engine.UI;

/// <summary>What one card of the activity menu shows and launches.</summary>
public class TopicActivityButtonInfo
{
    public string iconClass = "bookIcon";
    public string headerColorClass = "backgroundColorGreen";
    public string headerTitle = "";
    public string title = "";
    public string subtitle = "";
    /// <summary>
    /// Picks the first progress icon when the card is constructed; a later change needs the classes
    /// on progressIndicator updated as well.
    /// </summary>
    public bool isComplete;
    public bool isLocked = true;
    public TopicActivityType topicActivityType = TopicActivityType.LEARN;
    public TopicActivityDataType topicActivityDataType = TopicActivityDataType.FLASHCARD;
    public int scenarioID;
    /// <summary>
    /// Null where a card names no target, as with the LEARN cards; scenario cards carry their
    /// number in scenarioID instead.
    /// </summary>
    public string? targetID;
    /// <summary>
    /// Null until the menu finds a curriculum activity with the same uniqueIdentifier. That key is
    /// joined without separators: "PRACTICE", "SKILL STATION:" and "GCS" give "PRACTICESKILL
    /// STATION:GCS".
    /// </summary>
    public TopicActivityData? topicActivityData;

    /// <summary>The key the curriculum's activities are matched by.</summary>
    public string uniqueIdentifier => headerTitle + title + subtitle;
}

/// <summary>One card of the activity menu: coloured header with the kind, title lines, progress footer.</summary>
public class TopicActivityButton
{
    /// <summary>Dims a locked card; the lock itself is the "iconLocked" progress icon.</summary>
    public const string LockedCardClass = "assessButtonLocked";

    public VisualElement rootElement;
    public TopicActivityButtonInfo buttonInfo;
    public Action<TopicActivityButton>? onButtonClicked;
    public VisualElement progressIndicator;
    public Label progressTextLabel;

    public TopicActivityButton(TopicActivityButtonInfo info)
    {
        buttonInfo = info;
        rootElement = new VisualElement();
        rootElement.AddToClassList("assessButton");

        var (content, footer) = AssessCard.Build(info.headerColorClass, info.iconClass, info.headerTitle, "assessButtonHeaderTitle",
            info.title, "assessButtonTitle", info.subtitle, "assessButtonBodySubtitle");
        content.pickingMode = PickingMode.Ignore;
        progressIndicator = new VisualElement();
        progressIndicator.AddToClassList(info.isComplete ? "progressComplete" : "progressIncomplete");
        progressIndicator.AddToClassList("progressIcon");
        progressTextLabel = new Label("Not Started");
        progressTextLabel.AddToClassList("assessButtonFooterProgressText");
        footer.Add(progressIndicator);
        footer.Add(progressTextLabel);

        rootElement.Add(content);
    }

    /// <summary>
    /// Separate from the constructor, so a card that is built but matches no activity is not
    /// registered for clicks.
    /// </summary>
    public void Bind()
    {
        rootElement.focusable = true;
        rootElement.AddToClassList(MenuOverlay.KeyboardCardClass);
        rootElement.RegisterCallback<ClickEvent>(Clicked);
    }

    public void Unbind() => rootElement.UnregisterCallback<ClickEvent>(Clicked);

    /// <summary>
    /// Runs for locked cards too; the receiver can read the state from buttonInfo.isLocked.
    /// </summary>
    private void Clicked(ClickEvent _) => onButtonClicked?.Invoke(this);

    public void SetLocked(bool locked)
    {
        // The flag and both classes change together, so what a click reports agrees with what the
        // card shows.
        buttonInfo.isLocked = locked;
        progressIndicator.EnableInClassList("iconLocked", locked);
        rootElement.EnableInClassList(LockedCardClass, locked);
    }
}

/// <summary>One chip of the activity menu's filter bar.</summary>
public class FilterButton
{
    public VisualElement rootElement;
    public VisualElement colorBox;
    public Image icon;
    public Action<FilterButton>? onButtonClick;
    public string userData;
    public bool isSelected { get; private set; }

    public FilterButton(string filterName, Color boxColor)
    {
        userData = filterName;
        rootElement = new VisualElement();
        rootElement.AddToClassList("topicActivityFilterButton");
        colorBox = new VisualElement();
        colorBox.AddToClassList("colorBox");
        colorBox.style.backgroundColor = boxColor;
        colorBox.pickingMode = PickingMode.Ignore;
        icon = new Image();
        icon.AddToClassList("xIcon");
        icon.pickingMode = PickingMode.Ignore;
        colorBox.Add(icon);
        var label = new Label(filterName);
        label.AddToClassList("topicActivityFilterButtonLabel");
        label.pickingMode = PickingMode.Ignore;
        rootElement.Add(colorBox);
        rootElement.Add(label);
        // Brings the flag, the icon and the style class to one starting state; without it the
        // icon's visibility would be left to the style sheet.
        SetSelected(false);
        rootElement.focusable = true;
        rootElement.AddToClassList(MenuOverlay.KeyboardCardClass);
        rootElement.RegisterCallback<ClickEvent>(Clicked);
    }

    private void Clicked(ClickEvent _) => onButtonClick?.Invoke(this);

    public void Unbind() => rootElement.UnregisterCallback<ClickEvent>(Clicked);

    public void SetSelected(bool selected)
    {
        isSelected = selected;
        // A hidden icon still takes its space in the layout, so the chip keeps its size when it is
        // toggled.
        icon.style.visibility = selected ? Visibility.Visible : Visibility.Hidden;
        rootElement.EnableInClassList("selected", selected);
    }
}
