/*
 * Connects two topic tiles and a back button to delegates while the panel is enabled. OnEnable
 * stores each tile's element name in its userData, one shared click handler reads it back and
 * passes it on, and OnDisable detaches the handlers so that a later enable does not register them
 * twice.
 */
using Vantor.Engine.UI;

/// <summary>The topic panel: two large tiles, each passing its own element name on.</summary>
public class TopicSelectScreen : MainMenuPanel
{
    public const string InfantDeepLearningButton = "infantDeepLearningButton";
    public const string InfantRapidRefreshButton = "infantRapidRefreshButton";

    public Action<string>? onTopicButtonClick;
    public Action? onBackButtonClick;

    private readonly List<VisualElement> _topicButtons = new();
    private Button? _backButton;

    protected override void OnEnable()
    {
        base.OnEnable();
        foreach (var name in new[] { InfantDeepLearningButton, InfantRapidRefreshButton })
        {
            var button = Find(name);
            button.userData = name;
            button.focusable = true;
            button.AddToClassList(MenuOverlay.KeyboardCardClass);
            button.RegisterCallback<ClickEvent>(TopicClicked);
            _topicButtons.Add(button);
        }
        _backButton = Find<Button>("navBackButton");
        _backButton.clicked += BackClicked;
    }

    protected override void OnDisable()
    {
        foreach (var button in _topicButtons) button.UnregisterCallback<ClickEvent>(TopicClicked);
        _topicButtons.Clear();
        if (_backButton is not null) _backButton.clicked -= BackClicked;
    }

    private void TopicClicked(ClickEvent evt)
    {
        // The currentTarget is the tile the handler is registered on, whereas target could be an
        // element inside it that does not carry the name.
        if (evt.currentTarget is VisualElement { userData: string name }) onTopicButtonClick?.Invoke(name);
    }

    private void BackClicked() => onBackButtonClick?.Invoke();
}
