/*
 * Greets the signed-in learner and forwards three clicks, continue, account and contents, to
 * callbacks the owner sets. OnEnable finds and wires the elements and OnDisable undoes that
 * wiring. The user ID is written both there and in Show, since the signed-in learner can change
 * between two showings.
 */
using _Halden_;
using Vantor.Engine.UI;

/// <summary>The welcome panel after sign-in: the account chip, a short welcome and CONTINUE.</summary>
public class IntroUIScreen : MainMenuPanel
{
    public Action? onContinueButton;
    public Action? onAccountButtonClick;
    public Action? onTOCButton;

    public Button? tocButton;

    private Button? _continueButton;
    private VisualElement? _accountButton;
    private Label? _accountText;

    protected override void OnEnable()
    {
        base.OnEnable();
        _continueButton = Find<Button>("introContinueButton");
        _continueButton.clicked += ContinueClicked;
        _accountButton = Find("accountButtonContainer");
        _accountButton.RegisterCallback<ClickEvent>(AccountClicked);
        tocButton = Find<Button>("tocButton");
        tocButton.clicked += TOCClicked;
        _accountText = Find<Label>("accountButtonText");
        RefreshAccount();
    }

    protected override void OnDisable()
    {
        if (_continueButton is not null) _continueButton.clicked -= ContinueClicked;
        _accountButton?.UnregisterCallback<ClickEvent>(AccountClicked);
        if (tocButton is not null) tocButton.clicked -= TOCClicked;
    }

    public override void Show()
    {
        base.Show();
        RefreshAccount();
        // Follows the current preference at each showing, so unlocking the content in the settings
        // takes effect the next time this panel appears.
        if (tocButton is not null) tocButton.style.display = AppPrefs.UnlockContent ? DisplayStyle.Flex : DisplayStyle.None;
    }

    private void RefreshAccount()
    {
        var user = DataManager.Instance.currentUser;
        // Without a signed-in user the label keeps its previous text; the second check covers a
        // call before the label has been found.
        if (user is not null && _accountText is not null) _accountText.text = user.ID;
    }

    private void ContinueClicked() => onContinueButton?.Invoke();
    private void AccountClicked(ClickEvent _) => onAccountButtonClick?.Invoke();
    private void TOCClicked() => onTOCButton?.Invoke();
}
