/*
 * Runs the sign-in panel. OnEnable looks up the controls, prefills the last user ID and attaches
 * the handlers; OnDisable detaches the same ones, and Show re-reads the preferences that decide
 * what is visible. The save button and the Enter key both end in SaveClicked, which has
 * DataManager resolve the typed text and passes the resulting ID to onSaveButton. A refused ID and
 * a file failure each end in a Notice, with SignInProblem wording the latter. The other buttons
 * only forward to their public callbacks, so the owner of the panel decides where they lead.
 */
using _Halden_;
using _Halden_.UI;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>The entry panel: the learner types a user ID; settings, about and (when unlocked) the contents.</summary>
public class EnterInfoScreen : MainMenuPanel
{
    public Action<string>? onSaveButton;
    public Action? onSettingsButton;
    public Action? onInfoButton;
    public Action? onTOCButton;

    public Button? tocButton;

    private TextField? _userIDInputField;
    private Button? _saveButton;
    private VisualElement? _settingsButton;
    private VisualElement? _infoButton;

    protected override void OnEnable()
    {
        base.OnEnable();
        _userIDInputField = Find<TextField>("userIDInputField");
        var lastUser = PlayerPrefs.GetString(DataManager.CURRENT_USER_ID_KEY, "");
        // Filled in without raising a change event; with no stored user the field is left as it
        // was.
        if (!string.IsNullOrEmpty(lastUser)) _userIDInputField.SetValueWithoutNotify(lastUser);

        tocButton = Find<Button>("tocButton");
        tocButton.clicked += TOCClicked;
        _settingsButton = Find("settingsButton");
        _settingsButton.RegisterCallback<ClickEvent>(SettingsClicked);
        _infoButton = Find("infoButton");
        _infoButton.RegisterCallback<ClickEvent>(InfoClicked);
        _saveButton = Find<Button>("enterInfoSaveButton");
        _saveButton.clicked += SaveClicked;
        _userIDInputField.RegisterCallback<KeyDownEvent>(EnterSignsIn);
    }

    protected override void OnDisable()
    {
        // The null checks let this run even when OnEnable did not get as far as finding a control.
        if (tocButton is not null) tocButton.clicked -= TOCClicked;
        _settingsButton?.UnregisterCallback<ClickEvent>(SettingsClicked);
        _infoButton?.UnregisterCallback<ClickEvent>(InfoClicked);
        if (_saveButton is not null) _saveButton.clicked -= SaveClicked;
        _userIDInputField?.UnregisterCallback<KeyDownEvent>(EnterSignsIn);
    }

    /// <summary>Enter in the ID field does what the save button does.</summary>
    private void EnterSignsIn(KeyDownEvent e)
    {
        // Key repeats are ignored so that holding Enter down signs in once, not once per repeat.
        if (e.keyCode is not ("Enter" or "KeypadEnter") || e.isRepeat) return;
        // The key is used up here, so elements further up do not act on the same press.
        e.StopPropagation();
        SaveClicked();
    }

    public override void Show()
    {
        base.Show();
        // Read on each Show and not once in OnEnable, because the settings panel can switch this
        // preference while the application runs.
        if (tocButton is not null) tocButton.style.display = AppPrefs.UnlockContent ? DisplayStyle.Flex : DisplayStyle.None;
        var controlGroupLabel = rootElement?.Q<Label>("controlGroupInfoLabel");
        if (controlGroupLabel is not null)
            controlGroupLabel.style.display = AppPrefs.ControlGroupOptionEnabled ? DisplayStyle.Flex : DisplayStyle.None;
        Notice.ShowWaiting();
        if (PlayerPrefs.LoadProblem is { } problem && !_prefsProblemShown)
        {
            // Static, so the notice appears once per process even if the panel is shown again or
            // built anew.
            _prefsProblemShown = true;
            Notice.Show("Settings were reset", problem);
        }
    }

    /// <summary>Whether this process has already said that the preferences could not be read.</summary>
    private static bool _prefsProblemShown;


    private void TOCClicked() => onTOCButton?.Invoke();
    private void SettingsClicked(ClickEvent _) => onSettingsButton?.Invoke();
    private void InfoClicked(ClickEvent _) => onInfoButton?.Invoke();

    public const string RefusedTitle = "This user ID cannot be used";
    public const string SignInFailedTitle = "Sign-in failed";

    private void SaveClicked()
    {
        var text = _userIDInputField?.value ?? "";
        // An empty field does nothing at all. Text of blanks only is not empty and goes on to
        // ResolveSignIn, which may refuse it with a message.
        if (string.IsNullOrEmpty(text)) return;
        string? id = null;
        // The try also covers the onSaveButton handler, so an I/O or access error raised while the
        // subscriber signs the learner in is reported here too. Other exception types pass
        // through.
        try
        {
            var (resolved, problem) = DataManager.Instance.ResolveSignIn(text);
            if (resolved is null)
            {
                Debug.Log("USER ID REFUSED: " + problem);
                Notice.Show(RefusedTitle, problem ?? "Type a user ID to sign in.");
                return;
            }
            id = resolved;
            onSaveButton?.Invoke(id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store leaves the previous learner signed in; nothing that could not be read was written over.
            Debug.LogError("Sign-in of " + (id ?? text) + " failed: " + e);
            // When the failure came before an ID was resolved, id is still null and the trimmed
            // input names the learner instead.
            Notice.Show(SignInFailedTitle, SignInProblem(id ?? text.Trim(), e));
        }
    }

    /// <summary>What happened and what to do, for a sign-in that failed on the learner's files.</summary>
    private static string SignInProblem(string id, Exception e)
    {
        // Tested first because a full disk has its own remedy, freeing space, which the learner
        // can try without an administrator. The two other cases differ only in their first
        // sentence and share the closing advice.
        if (DataManager.IsDiskFull(e))
            return "The disk is full, so the learner " + id + " could not be signed in. Free some disk space, then sign in again.";
        var what = e is UnauthorizedAccessException
            ? "A file or folder of the learner " + id + " cannot be read or written (" + DataManager.Describe(e) + ")."
            : "The files of the learner " + id + " could not be opened: " + DataManager.Describe(e) + ".";
        return what + " Nothing was changed. Ask whoever administers this device to check the data folder, then sign in again.";
    }
}
