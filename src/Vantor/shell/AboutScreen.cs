/*
 * Fills a panel with a notice loaded from resources and forwards back clicks to the callback its
 * owner sets; the click handler is attached on enable and detached on disable.
 */
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>The about panel: the data-rights legend, funding and credits.</summary>
public class AboutScreen : MainMenuPanel
{
    public const string NoticeResource = "UI/MainMenu/AboutNotice";

    public Action? onBackButtonClick;

    private Button? _backButton;

    protected override void OnEnable()
    {
        base.OnEnable();
        _backButton = Find<Button>("navBackButton");
        _backButton.clicked += BackClicked;
        var notice = Resources.Load<TextAsset>(NoticeResource);
        // A missing notice is logged and leaves the label empty instead of stopping the panel.
        if (notice is null) Debug.LogError("No about notice at " + NoticeResource);
        Find<Label>("aboutPageTextContent").text = notice?.text ?? "";
    }

    protected override void OnDisable()
    {
        if (_backButton is not null) _backButton.clicked -= BackClicked;
    }

    private void BackClicked() => onBackButtonClick?.Invoke();
}
