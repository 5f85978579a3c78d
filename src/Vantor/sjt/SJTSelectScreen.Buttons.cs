/*
 * Creates, updates and releases the cards of the SJT selection. BuildButtons makes one card per
 * situation and then has RefreshButtonStates derive lock and progress from the index of the last
 * completed SJT; LoadButtonPictures fills in the pictures as a separate step. A click goes from
 * the card's root element through its delegate to the screen's onButtonClick, which shows a
 * message for a locked card and passes the info on for an open one. These steps share sjtButtons,
 * which ReleaseButtons empties.
 */
using _Halden_;
using _Halden_.SituationJudgementTest;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>One card of the SJT selection: the SJT's first picture, its title and its progress.</summary>
public class SJTButton
{
    /// <summary>
    /// Null once destroy has run, so code that touches it later has to test it first.
    /// </summary>
    public VisualElement? element;
    public SJTButtonInfo info;
    public Action<SJTButton>? onButtonClick;
    public VisualElement progressIcon;
    public Label progressText;

    /// <summary>Where the card shows the SJT's first picture, loaded when the selection is first shown.</summary>
    public Image? picture;

    public SJTButton(VisualElement element, SJTButtonInfo info, VisualElement progressIcon, Label progressText)
    {
        this.element = element;
        this.info = info;
        this.progressIcon = progressIcon;
        this.progressText = progressText;
        element.focusable = true;
        element.AddToClassList(MenuOverlay.KeyboardCardClass);
        element.RegisterCallback<ClickEvent>(Clicked);
    }

    private void Clicked(ClickEvent _) => onButtonClick?.Invoke(this);

    public void destroy()
    {
        element?.UnregisterCallback<ClickEvent>(Clicked);
        element = null;
        onButtonClick = null;
    }
}

public partial class SJTSelectScreen
{
    public const string NotStartedText = "Not Started";
    public const string CompletedText = "Completed";
    public const string LockedClass = "sjtButton--locked";
    public const string ButtonStyleSheet = "UI/SJT/SJTSelect";

    public List<SJTButton> sjtButtons = new();

    private partial void BuildButtons()
    {
        var container = Find("buttonContainer");
        var situations = dataSource?.situations ?? Array.Empty<SituationJudgementTestData>();
        for (var i = 0; i < situations.Length; i++)
        {
            var data = situations[i].data;
            // The index is the position in situations; RefreshButtonStates compares it with the
            // last completed index, and a click on a locked card uses it to find the previous
            // title. Without image names the path is empty and no picture is loaded.
            var info = new SJTButtonInfo
            {
                target = data.id,
                index = i,
                title = data.title,
                imageResourcePath = data.ImageNames.FirstOrDefault() ?? "",
            };
            var button = CreateSJTButton(info);
            // On the left is the card's delegate, on the right the screen's method of the same
            // name.
            button.onButtonClick = onButtonClick;
            sjtButtons.Add(button);
            container.Add(button.element!);
        }
        RefreshButtonStates();
    }

    private partial void ReleaseButtons()
    {
        foreach (var button in sjtButtons)
        {
            // The element has to leave the tree first, because destroy sets the reference to null.
            button.element?.RemoveFromHierarchy();
            button.destroy();
        }
        sjtButtons.Clear();
    }

    private partial void RefreshButtonStates()
    {
        // Without a user, -1 stands for nothing completed, which leaves only index 0 open unless
        // all content is unlocked.
        var last = DataManager.Instance.currentUser?.appProgressData.lastCompletedSJTIndex ?? -1;
        var unlockAll = AppPrefs.UnlockContent;
        foreach (var button in sjtButtons)
        {
            var info = button.info;
            // The SJT right after the last completed one is open. With last = 1, indices 0 to 2
            // are open and 3 is locked. UnlockContent lifts the lock but does not mark anything as
            // complete.
            info.isLocked = info.index > 0 && info.index > last + 1 && !unlockAll;
            button.progressIcon.EnableInClassList("iconLocked", info.isLocked);
            info.isComplete = info.index <= last;
            button.progressText.text = info.isComplete ? CompletedText : NotStartedText;
            button.progressIcon.EnableInClassList("progressComplete", info.isComplete);
            button.progressIcon.EnableInClassList("progressIncomplete", !info.isComplete);
            button.element?.EnableInClassList(LockedClass, info.isLocked);
        }
    }

    public SJTButton CreateSJTButton(SJTButtonInfo info)
    {
        var root = new VisualElement();
        root.AddToClassList("objectiveButton");
        // If the style sheet cannot be loaded, the card is still built, just without it.
        if (Resources.Load<StyleSheet>(ButtonStyleSheet) is { } sheet) root.styleSheets.Add(sheet);

        // The image and the other children ignore the pointer, so it is the root, which carries
        // the click handler, that gets picked.
        var image = new Image { scaleMode = ScaleMode.ScaleAndCrop, pickingMode = PickingMode.Ignore };
        image.AddToClassList("objectiveButtonImage");
        root.Add(image);

        var body = new VisualElement { pickingMode = PickingMode.Ignore };
        body.AddToClassList("objectiveButtonBody");
        var col0 = new VisualElement { pickingMode = PickingMode.Ignore };
        col0.AddToClassList("objectiveButtonBodyCol0");
        var title = new Label(info.title) { pickingMode = PickingMode.Ignore };
        title.AddToClassList("objectiveButtonTitle");
        col0.Add(title);
        var col1 = new VisualElement { pickingMode = PickingMode.Ignore };
        col1.AddToClassList("objectiveButtonBodyCol1");
        body.Add(col0);
        body.Add(col1);
        root.Add(body);

        var footer = new VisualElement { pickingMode = PickingMode.Ignore };
        footer.AddToClassList("objectiveButtonFooter");
        var icon = new VisualElement { pickingMode = PickingMode.Ignore };
        icon.AddToClassList("progressIcon");
        // This text stands only until RefreshButtonStates writes one of the two progress
        // constants.
        var progress = new Label("Not started") { pickingMode = PickingMode.Ignore };
        progress.AddToClassList("objectiveButtonFooterProgressText");
        footer.Add(icon);
        footer.Add(progress);
        root.Add(footer);

        return new SJTButton(root, info, icon, progress) { picture = image };
    }

    private partial void LoadButtonPictures()
    {
        // Cards that already have a sprite are passed over, so a repeated call does not load them
        // again; cards with an empty path stay without a picture.
        foreach (var button in sjtButtons)
            if (button.picture is { sprite: null } image && !string.IsNullOrEmpty(button.info.imageResourcePath))
                image.sprite = SjtData.LoadSprite(button.info.imageResourcePath);
    }

    public void onButtonClick(SJTButton button)
    {
        // the list's scroll position is kept for the return
        scrollOffset = CurrentScrollOffset(ScrollViewName);
        var info = button.info;
        // a locked SJT names the one to complete first, and does not start
        if (info.isLocked)
        {
            var situations = dataSource?.situations ?? Array.Empty<SituationJudgementTestData>();
            // For index 3 this is the title of situations[2]. The range test covers data that has
            // no such entry, and the message then goes out without a title.
            var previous = info.index - 1 >= 0 && info.index - 1 < situations.Length ? situations[info.index - 1].data.title : "";
            ShowOverlayMessage("You must complete " + previous + "\nbefore this becomes available\n");
            return;
        }
        // an unlocked SJT starts
        onSJTButtonClick?.Invoke(info);
    }
}
