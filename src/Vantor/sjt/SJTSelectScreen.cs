using System.Globalization;
using System.Numerics;
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>What one entry of the SJT selection shows, and what its launch needs.</summary>
public class SJTButtonInfo
{
    public string? target;
    public string title = "";
    public bool isComplete;
    public bool isLocked = true;
    public string imageResourcePath = "";
    public int index;
}

/// <summary>
/// The SJT selection panel of the main menu: the SJTs of the collection, unlocking one after another. The
/// buttons themselves are built and refreshed by <see cref="BuildButtons"/> and <see cref="RefreshButtonStates"/>.
/// </summary>
public partial class SJTSelectScreen : MainMenuPanel
{
    public const string ScrollViewName = "horizontalScrollview";

    /// <summary>The scroll position, shared by every instance so that it survives leaving the scene.</summary>
    public static Vector2 scrollOffset;

    public DataSource? dataSource;
    public Action<SJTButtonInfo>? onSJTButtonClick;
    public Action? onBackButtonClick;

    private Button? _backButton;

    protected override void OnEnable()
    {
        base.OnEnable();

        // the back control
        _backButton = Find<Button>("navBackButton");
        _backButton.clicked += BackClicked;

        // the subtitle counts the tests
        var count = dataSource?.situations.Length ?? 0;
        Find<Label>("subtitle").text = string.Format(CultureInfo.InvariantCulture, "{0} Tests", count);

        // one button per SJT, with its lock and completion
        BuildButtons();
    }

    protected override void OnDisable()
    {
        if (_backButton is not null) _backButton.clicked -= BackClicked;
        ReleaseButtons();
    }

    public override void Show()
    {
        RefreshButtonStates();
        LoadButtonPictures();
        base.Show();
        StartCoroutine(RestoreScroll(ScrollViewName, () => scrollOffset, v => scrollOffset = v));
    }

    /// <summary>Creates one button per SJT of <see cref="dataSource"/> into "buttonContainer", then refreshes them.</summary>
    private partial void BuildButtons();

    /// <summary>Recomputes every button's lock and completion from the learner's progress and the unlock switch.</summary>
    private partial void RefreshButtonStates();

    /// <summary>
    /// Gives every button its picture, the first time the panel is shown: the pictures are rastered when they are
    /// loaded, and the menu is built at start-up whether or not the learner ever comes here.
    /// </summary>
    private partial void LoadButtonPictures();

    /// <summary>Unregisters the buttons' clicks and drops them.</summary>
    private partial void ReleaseButtons();

    private void BackClicked() => onBackButtonClick?.Invoke();
}
