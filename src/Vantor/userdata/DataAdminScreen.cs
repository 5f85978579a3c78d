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
        rootElement.RegisterCallback<ClickEvent>(Clicked);
    }

    private void Clicked(ClickEvent _) => onButtonClick?.Invoke(this);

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
    /// <summary>Lets the status label be drawn before the blocking upload holds the frame.</summary>
    public const float UploadDelay = 0.2f;

    public Action? onCloseButton;
    public List<UserUploadButton> userUploadButtons = new();

    private Button? _closeButton;

    public override void Show()
    {
        // 1.
        base.Show();
        var container = Find("dataButtonsContainer");
        container.Clear();
        foreach (var button in userUploadButtons) button.Unbind();
        userUploadButtons.Clear();

        // 2.
        var store = DataManager.Instance;
        var folders = Directory.Exists(store.usersFolder) ? Directory.GetDirectories(store.usersFolder) : Array.Empty<string>();
        Array.Sort(folders, StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            Debug.Log("folderPath: " + folder);
            var id = Path.GetFileName(folder);
            var count = store.getNumSessionsForUser(id);
            if (count == 0) continue;
            var info = new UserUploadButtonInfo
            {
                userID = id,
                title = string.Format(CultureInfo.InvariantCulture, "USER: {0} SESSIONS: {1} ", id, count),
            };
            var button = new UserUploadButton(info) { numSessions = count, onButtonClick = UploadClicked };
            container.Add(button.rootElement);
            userUploadButtons.Add(button);
        }

        // 3.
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
        if (!IsInternetReachable)
        {
            ShowOverlayMessage("Network not reachable. Check Wifi Availability");
            return;
        }
        button.statusLabel.text = "UPLOADING";
        StartCoroutine(Upload(button));
    }

    private System.Collections.IEnumerator Upload(UserUploadButton button)
    {
        yield return new WaitForSeconds(UploadDelay);
        bool succeeded;
        try
        {
            succeeded = DataManager.Instance.uploadUserFile(button.buttonInfo.userID);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read is a failed upload like any other, not an endless "UPLOADING".
            Debug.LogException(e);
            succeeded = false;
        }

        if (succeeded)
        {
            button.rootElement.SetEnabled(false);
            button.statusLabel.text = "UPLOADED";
            button.statusLabel.style.backgroundColor = new Color(0f, 1f, 0f, 1f);
            button.statusContainer.RemoveFromClassList("roundedRectButton");
            button.Unbind();
        }
        else
        {
            var red = new Color(1f, 0f, 0f, 1f);
            button.rootElement.style.backgroundColor = red;
            button.statusLabel.style.backgroundColor = red;
            button.statusLabel.text = "ERROR";
        }
    }
}
