using _Halden_;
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
        if (tocButton is not null) tocButton.clicked -= TOCClicked;
        _settingsButton?.UnregisterCallback<ClickEvent>(SettingsClicked);
        _infoButton?.UnregisterCallback<ClickEvent>(InfoClicked);
        if (_saveButton is not null) _saveButton.clicked -= SaveClicked;
        _userIDInputField?.UnregisterCallback<KeyDownEvent>(EnterSignsIn);
    }

    /// <summary>Enter in the ID field does what the save button does.</summary>
    private void EnterSignsIn(KeyDownEvent e)
    {
        if (e.keyCode is not ("Enter" or "KeypadEnter") || e.isRepeat) return;
        e.StopPropagation();
        SaveClicked();
    }

    public override void Show()
    {
        base.Show();
        if (tocButton is not null) tocButton.style.display = AppPrefs.UnlockContent ? DisplayStyle.Flex : DisplayStyle.None;
        var controlGroupLabel = rootElement?.Q<Label>("controlGroupInfoLabel");
        if (controlGroupLabel is not null)
            controlGroupLabel.style.display = AppPrefs.ControlGroupOptionEnabled ? DisplayStyle.Flex : DisplayStyle.None;
    }

    private void TOCClicked() => onTOCButton?.Invoke();
    private void SettingsClicked(ClickEvent _) => onSettingsButton?.Invoke();
    private void InfoClicked(ClickEvent _) => onInfoButton?.Invoke();

    private void SaveClicked()
    {
        var text = _userIDInputField?.value ?? "";
        if (string.IsNullOrEmpty(text)) return;
        onSaveButton?.Invoke(text);
    }
}
