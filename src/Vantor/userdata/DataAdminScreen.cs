using System.Globalization;
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Engine.UI.Layout;

/// <summary>What one user row of the data admin panel stands for.</summary>
public class UserUploadButtonInfo
{
    public string title = "";
    public string userID = "";
}

/// <summary>One user row of the data admin panel: the user and session count, and the upload status.</summary>
public class UserUploadButton
{
    public VisualElement rootElement;
    public UserUploadButtonInfo buttonInfo;
    public Action<UserUploadButton>? onButtonClick;
    public Label statusLabel;
    public int numSessions;
    public Label title;
    public Label? subtitle;
    public VisualElement statusContainer;

    public UserUploadButton(UserUploadButtonInfo info)
    {
        buttonInfo = info;
        rootElement = new VisualElement();
        rootElement.style.width = new Length(80, LengthUnit.Percent);
        rootElement.style.marginBottom = 10;
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        rootElement.style.borderLeftWidth = 1;
        rootElement.style.borderTopWidth = 1;
        rootElement.style.borderRightWidth = 1;
        rootElement.style.borderBottomWidth = 1;
        rootElement.style.borderLeftColor = grey;
        rootElement.style.borderTopColor = grey;
        rootElement.style.borderRightColor = grey;
        rootElement.style.borderBottomColor = grey;

        var row = new VisualElement();
        row.style.flexDirection = FlexDirection.Row;
        row.pickingMode = PickingMode.Ignore;
        title = new Label(info.title);
        title.style.flexGrow = 1;
        title.pickingMode = PickingMode.Ignore;
        statusContainer = new VisualElement();
        statusContainer.AddToClassList("roundedRectButton");
        statusContainer.pickingMode = PickingMode.Ignore;
        statusLabel = new Label("UPLOAD");
        statusLabel.AddToClassList("roundedButtonLabel");
        statusLabel.pickingMode = PickingMode.Ignore;
        statusContainer.Add(statusLabel);
        row.Add(title);
        row.Add(statusContainer);
        rootElement.Add(row);
        subtitle = new Label("");
        subtitle.AddToClassList(DetailClass);
        subtitle.pickingMode = PickingMode.Ignore;
        subtitle.style.display = DisplayStyle.None;
        rootElement.Add(subtitle);
        rootElement.RegisterCallback<ClickEvent>(Clicked);
    }

    /// <summary>The class of the line beneath a row that says why its upload failed or what it left behind.</summary>
    public const string DetailClass = "uploadRowDetail";

    private void Clicked(ClickEvent _) => onButtonClick?.Invoke(this);

    /// <summary>Shows <paramref name="text"/> beneath the row, or hides the line for an empty text.</summary>
    public void SetDetail(string text)
    {
        subtitle!.text = text;
        subtitle.style.display = text.Length > 0 ? DisplayStyle.Flex : DisplayStyle.None;
    }

    public void Unbind()
    {
        rootElement.UnregisterCallback<ClickEvent>(Clicked);
        onButtonClick = null;
    }
}

/// <summary>
/// The data admin panel: every user with session files, and the upload of one user's sessions as one
/// consolidated file. Meant for whoever administers the device.
/// </summary>
public class DataAdminScreen : MainMenuPanel
{
    public const string UploadingText = "UPLOADING";
    public const string WaitingText = "WAITING";
    public const string NoUsersText = "No learner on this device has sessions to upload.";
    public const string EmptyClass = "admin__empty";

    public Action? onCloseButton;
    public List<UserUploadButton> userUploadButtons = new();

    private Button? _closeButton;

    public override void Show()
    {
        // the list is built afresh each time the panel is shown
        base.Show();
        var container = Find("dataButtonsContainer");
        container.Clear();
        foreach (var button in userUploadButtons) button.Unbind();
        userUploadButtons.Clear();

        // one upload row per learner with sessions, in name order; a message when there is none
        var store = DataManager.Instance;
        string[] folders;
        try
        {
            folders = Directory.Exists(store.usersFolder) ? Directory.GetDirectories(store.usersFolder) : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Cannot list the learners in " + store.usersFolder + ": " + e.Message);
            folders = Array.Empty<string>();
        }
        Array.Sort(folders, StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            Debug.Log("folderPath: " + folder);
            var id = Path.GetFileName(folder);
            int count;
            try { count = store.getNumSessionsForUser(id); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("Cannot count the sessions of " + id + ": " + e.Message);
                continue;
            }
            if (count == 0) continue;
            var info = new UserUploadButtonInfo
            {
                userID = id,
                title = string.Format(CultureInfo.InvariantCulture, "USER: {0} SESSIONS: {1} ", id, count),
            };
            var button = new UserUploadButton(info) { numSessions = count, onButtonClick = UploadClicked };
            container.Add(button.rootElement);
            userUploadButtons.Add(button);
            // An upload started before the panel was last closed carries on; the row follows it again.
            if (store.UploadFor(id) is { } running) Follow(button, running);
        }
        if (userUploadButtons.Count == 0)
        {
            var empty = new Label(NoUsersText) { name = "dataAdminEmpty" };
            empty.AddToClassList(EmptyClass);
            container.Add(empty);
        }

        // the close control
        _closeButton = Find<Button>("dataAdminCloseButton");
        _closeButton.clicked -= CloseClicked;
        _closeButton.clicked += CloseClicked;
    }

    public override void Hide()
    {
        base.Hide();
        foreach (var button in userUploadButtons) button.Unbind();
        userUploadButtons.Clear();
    }

    protected override void OnDisable()
    {
        if (_closeButton is not null) _closeButton.clicked -= CloseClicked;
    }

    private void CloseClicked() => onCloseButton?.Invoke();

    private void UploadClicked(UserUploadButton button)
    {
        var id = button.buttonInfo.userID;
        Debug.Log(id + " BUTTON CLICKED");
        // A row whose upload is waiting or sending starts nothing more.
        if (DataManager.Instance.UploadFor(id) is not null) return;
        if (!IsInternetReachable)
        {
            ShowOverlayMessage("Network not reachable. Check Wifi Availability");
            return;
        }
        button.SetDetail("");
        Follow(button, DataManager.Instance.BeginUpload(id));
    }

    /// <summary>
    /// Shows the upload's stage on the row and its outcome when it ends. The upload runs in the background, so
    /// the panel stays responsive; a row waiting for another user's upload says so.
    /// </summary>
    private void Follow(UserUploadButton button, UploadOperation operation)
    {
        void Changed(UploadOperation op)
        {
            switch (op.stage)
            {
                case UploadOperation.Stage.Waiting:
                    button.statusLabel.text = WaitingText;
                    break;
                case UploadOperation.Stage.Uploading:
                    button.statusLabel.text = UploadingText;
                    break;
                default:
                    op.changed -= Changed;
                    Apply(button, op.outcome!);
                    break;
            }
        }
        operation.changed += Changed;
        Changed(operation);
    }

    private static void Apply(UserUploadButton button, UploadOutcome outcome)
    {
        var leftBehind = outcome.unreadableFiles.Count > 0
            ? "Not uploaded, could not be read: " + string.Join(", ", outcome.unreadableFiles) + "."
            : "";
        if (outcome.succeeded)
        {
            button.rootElement.SetEnabled(false);
            button.statusLabel.text = "UPLOADED";
            button.statusLabel.style.backgroundColor = new Color(0f, 1f, 0f, 1f);
            button.statusContainer.RemoveFromClassList("roundedRectButton");
            button.Unbind();
            button.SetDetail(leftBehind);
        }
        else
        {
            var red = new Color(1f, 0f, 0f, 1f);
            button.rootElement.style.backgroundColor = red;
            button.statusLabel.style.backgroundColor = red;
            button.statusLabel.text = "ERROR";
            var reason = outcome.problem ?? "The upload failed.";
            button.SetDetail(leftBehind.Length > 0 && !reason.Contains(outcome.unreadableFiles[0], StringComparison.Ordinal) ? reason + " " + leftBehind : reason);
        }
    }
}
