/*
 * Builds the objective cards and the panel that lists them. OnEnable makes one ObjectiveButton per
 * entry of ObjectiveDataCollection and routes its click to onObjectiveButtonClick, while OnDisable
 * unbinds and removes them again. Show first lets Refresh set the lock and progress look from the
 * current user, then has each card load its picture, and only then shows the panel. Card order
 * matters, because Refresh treats index 0 as the open objective.
 */
using System.Globalization;
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>One objective card of the objective panel.</summary>
public class ObjectiveButton
{
    public VisualElement rootElement;
    public ObjectiveData objectiveData;
    public Action<ObjectiveButton>? onButtonClick;
    public Label progressTextLabel;
    public VisualElement progressIndicator;
    public VisualElement whiteOverlay;

    private readonly VisualElement _image;
    /// <summary>
    /// Set at the first LoadPicture call, whether or not a picture was found.
    /// </summary>
    private bool _pictureLoaded;

    /// <summary>
    /// Builds the whole element tree in code: picture, body with title and subtitle, footer with
    /// progress, and the overlay. The caller has to add rootElement to a container and set
    /// onButtonClick.
    /// </summary>
    public ObjectiveButton(ObjectiveData data)
    {
        objectiveData = data;
        rootElement = new VisualElement();
        rootElement.AddToClassList("objectiveButton");

        _image = new VisualElement();
        _image.AddToClassList("objectiveButtonImage");
        _image.pickingMode = PickingMode.Ignore;
        rootElement.Add(_image);

        var body = new VisualElement();
        body.AddToClassList("objectiveButtonBody");
        var col0 = new VisualElement();
        col0.AddToClassList("objectiveButtonBodyCol0");
        var title = new Label(data.title);
        title.AddToClassList("objectiveButtonTitle");
        var subtitle = new Label(data.subtitle);
        subtitle.AddToClassList("objectiveButtonSubtitle");
        col0.Add(title);
        col0.Add(subtitle);
        var col1 = new VisualElement();
        col1.AddToClassList("objectiveButtonBodyCol1");
        body.Add(col0);
        body.Add(col1);
        rootElement.Add(body);

        var footer = new VisualElement();
        footer.AddToClassList("objectiveButtonFooter");
        progressIndicator = new VisualElement();
        progressIndicator.AddToClassList("progressIncomplete");
        progressIndicator.AddToClassList("progressIcon");
        if (data.isLocked) progressIndicator.AddToClassList("iconLocked");
        progressTextLabel = new Label(data.progressText);
        progressTextLabel.AddToClassList("objectiveButtonFooterProgressText");
        footer.Add(progressIndicator);
        footer.Add(progressTextLabel);
        rootElement.Add(footer);

        whiteOverlay = new VisualElement();
        whiteOverlay.AddToClassList("objectiveButtonWhiteOverlay");
        // The overlay is added last and so lies over the rest of the card; ignoring picking lets
        // the pointer reach the card underneath.
        whiteOverlay.pickingMode = PickingMode.Ignore;
        whiteOverlay.style.display = data.isLocked ? DisplayStyle.Flex : DisplayStyle.None;
        rootElement.Add(whiteOverlay);

        // Focus and the keyboard card class go together: they mark the card for the keyboard
        // handling of MenuOverlay.
        rootElement.focusable = true;
        rootElement.AddToClassList(MenuOverlay.KeyboardCardClass);
        rootElement.RegisterCallback<ClickEvent>(Clicked);
    }

    /// <summary>
    /// Gives the card its picture, or the placeholder when it has none, the first time it is called: the pictures
    /// are rastered when they are loaded, and the menu is built at start-up whether or not the learner comes here.
    /// </summary>
    public void LoadPicture()
    {
        if (_pictureLoaded) return;
        // Set before loading, so a card whose picture is missing does not search for it again or
        // gain a second placeholder at the next Show.
        _pictureLoaded = true;
        var path = objectiveData.imageResourcePath;
        // An empty path skips the lookup; it and a path that loads nothing both end in the
        // placeholder branch.
        var texture = string.IsNullOrEmpty(path) ? null : Resources.Load<Texture2D>(path);
        if (texture is not null)
        {
            _image.style.backgroundImage = texture;
            _image.style.scaleMode = ScaleMode.ScaleAndCrop;
        }
        else
        {
            var placeholder = new VisualElement();
            placeholder.AddToClassList("objectiveButtonPlaceholderIcon");
            placeholder.pickingMode = PickingMode.Ignore;
            _image.Add(placeholder);
        }
    }

    private void Clicked(ClickEvent _) => onButtonClick?.Invoke(this);

    /// <summary>
    /// Detaches the click handler and drops the callback, so a discarded card no longer holds a
    /// reference to the panel that created it.
    /// </summary>
    public void Unbind()
    {
        rootElement.UnregisterCallback<ClickEvent>(Clicked);
        onButtonClick = null;
    }
}

/// <summary>The objective panel: the seven objectives of the topic, of which only the first opens.</summary>
public class ObjectiveSelectScreen : MainMenuPanel
{
    public Action<ObjectiveData>? onObjectiveButtonClick;
    public Action? onBackButtonClick;
    public List<ObjectiveButton> objectiveButtons = new();

    private Button? _backButton;

    protected override void OnEnable()
    {
        base.OnEnable();
        var container = Find("objectiveButtonContainer");
        var objectives = new ObjectiveDataCollection().objectives;
        foreach (var data in objectives)
        {
            // The lambda reads onObjectiveButtonClick at the moment of the click, so the owner may
            // set or replace that callback after the cards exist.
            var button = new ObjectiveButton(data) { onButtonClick = b => onObjectiveButtonClick?.Invoke(b.objectiveData) };
            container.Add(button.rootElement);
            objectiveButtons.Add(button);
        }
        _backButton = Find<Button>("navBackButton");
        _backButton.clicked += BackClicked;
        // The number comes from the collection itself: seven entries give "7 Objectives".
        Find<Label>("objectivesSubtitle").text = string.Format(CultureInfo.InvariantCulture, "{0} Objectives", objectives.Count);
    }

    protected override void OnDisable()
    {
        foreach (var button in objectiveButtons)
        {
            button.Unbind();
            button.rootElement.RemoveFromHierarchy();
        }
        // Emptied so that the next OnEnable starts a fresh list; otherwise the old cards would
        // stay ahead of the new ones and index 0 would be a removed card.
        objectiveButtons.Clear();
        if (_backButton is not null) _backButton.clicked -= BackClicked;
    }

    public override void Show()
    {
        // Runs before base.Show so that the cards already carry the current learner's state when
        // the panel appears.
        Refresh();
        foreach (var button in objectiveButtons) button.LoadPicture();
        base.Show();
    }

    /// <summary>Only the first objective opens; it reads "Started" once anything has been completed.</summary>
    public void Refresh()
    {
        // Null when nobody is signed in, which below reads the same as an empty list: "Not
        // started". One completed activity is enough for "Started".
        var completed = DataManager.Instance.currentUser?.appProgressData.completedTopicActivities;
        for (var i = 0; i < objectiveButtons.Count; i++)
        {
            var button = objectiveButtons[i];
            if (i == 0)
            {
                // Overrides the overlay the constructor may have shown for a locked entry.
                button.whiteOverlay.style.display = DisplayStyle.None;
                button.progressTextLabel.text = completed is null || completed.Count == 0 ? "Not started" : "Started";
            }
            else
            {
                // Later cards get the locked look whatever their data says, and keep the progress
                // text they were built with.
                button.progressIndicator.AddToClassList("iconLocked");
                button.whiteOverlay.style.display = DisplayStyle.Flex;
            }
        }
    }

    private void BackClicked() => onBackButtonClick?.Invoke();
}
