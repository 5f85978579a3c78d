using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>
/// What every panel of the main menu shares: its UI document on the same object, the root of that document, and
/// the lookups, overlays and scroll restoring the panels all do. Each panel rebuilds from its template whenever it
/// is enabled. A panel that starts disabled is built the first time it is needed (<see cref="EnsureBuilt"/>: when
/// it is first shown, or its root first asked for), so the menu opens without building the panels it hides.
/// </summary>
public abstract class MainMenuPanel : MonoBehaviour, IShowable
{
    /// <summary>How long after showing a panel its remembered scroll position is restored (the layout settles first).</summary>
    public const float ScrollRestoreDelay = 0.3f;

    public UIDocument? document;

    private VisualElement? _root;
    private bool _wasEnabled;

    /// <summary>
    /// The panel's root element, taken from the document each time the panel is enabled. Asking for it builds a
    /// panel that was never enabled yet.
    /// </summary>
    public VisualElement? rootElement
    {
        get
        {
            EnsureBuilt();
            return _root;
        }
        set => _root = value;
    }

    /// <summary>Whether the panel has been built (enabled at least once): a panel never built shows nothing.</summary>
    public bool IsBuilt => _wasEnabled;

    /// <summary>Whether the panel is on screen: built and shown (hidden and unbuilt panels are not).</summary>
    public bool IsShown => _root?.style.display.value == DisplayStyle.Flex;

    /// <summary>
    /// Builds the panel when it was never enabled: its document instantiates the template and the panel binds to
    /// it. A panel disabled after it was built stays disabled.
    /// </summary>
    public void EnsureBuilt()
    {
        if (_wasEnabled || isDestroyed) return;
        enabled = true;
    }

    protected override void OnEnable()
    {
        var first = !_wasEnabled;
        _wasEnabled = true;
        document ??= GetComponent<UIDocument>();
        if (document is null) throw new InvalidOperationException(GetType().Name + " needs a UIDocument on its object");
        // The menu leaves a panel's document off until the panel is first built.
        if (!document.enabled) document.enabled = true;
        _root = document.rootVisualElement;
        // Built, a panel is hidden until it is shown, as the menu hides every panel but the one it shows.
        if (first) _root.style.display = DisplayStyle.None;
    }

    public virtual void Show()
    {
        EnsureBuilt();
        if (_root is not null) _root.style.display = DisplayStyle.Flex;
    }

    /// <summary>Hides the panel; a panel never built has nothing on screen and stays unbuilt.</summary>
    public virtual void Hide()
    {
        if (_root is not null) _root.style.display = DisplayStyle.None;
    }

    /// <summary>The element of the template with that name; its absence is an authoring fault, named plainly.</summary>
    protected T Find<T>(string elementName) where T : VisualElement =>
        rootElement?.Q<T>(elementName)
        ?? throw new InvalidOperationException(GetType().Name + ": the template has no " + typeof(T).Name + " named \"" + elementName + "\"");

    protected VisualElement Find(string elementName) => Find<VisualElement>(elementName);

    /// <summary>A message over the whole panel; a touch anywhere on it removes it. Several can stack.</summary>
    public VisualElement ShowOverlayMessage(string text) => MenuOverlay.Show(rootElement!, text);

    /// <summary>
    /// Waits for the layout to settle, scrolls <paramref name="scrollViewName"/> to the remembered offset, logs it and
    /// forgets it, so that a second return without a new touch starts at the beginning.
    /// </summary>
    protected System.Collections.IEnumerator RestoreScroll(string scrollViewName, Func<Vector2> read, Action<Vector2> write)
    {
        yield return new WaitForSeconds(ScrollRestoreDelay);
        var offset = read();
        var scroll = rootElement?.Q<ScrollView>(scrollViewName);
        if (scroll is not null) scroll.scrollOffset = offset;
        Debug.LogFormat("SHOULD HAVE SCROLLED TO {0}", FormatOffset(offset));
        write(Vector2.Zero);
    }

    protected Vector2 CurrentScrollOffset(string scrollViewName) =>
        rootElement?.Q<ScrollView>(scrollViewName)?.scrollOffset ?? Vector2.Zero;

    public static string FormatOffset(Vector2 offset) =>
        "(" + offset.X.ToString("F2", CultureInfo.InvariantCulture) + ", " + offset.Y.ToString("F2", CultureInfo.InvariantCulture) + ")";

    /// <summary>Whether the build runs on one of the editors, where content is announced instead of opened.</summary>
    public static bool IsWindowsOrMacEditor =>
        Application.platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    public static bool IsInternetReachable => Application.internetReachability != NetworkReachability.NotReachable;
}

/// <summary>The full-panel message of the main menu: lock notices, "WOULD OPEN ... HERE", network notices.</summary>
public static class MenuOverlay
{
    public const string OverlayClass = "overlayContainer";
    public const string CardClass = "overlay-card";

    /// <summary>Cards and chips reached with Tab and activated with Enter or Space; their focus ring comes from the sheet.</summary>
    public const string KeyboardCardClass = "keyboard-card";

    public static VisualElement Show(VisualElement root, string text)
    {
        var overlay = new VisualElement();
        overlay.AddToClassList(OverlayClass);
        var label = new Label(text);
        label.AddToClassList(OverlayClass);
        label.style.color = Color.white;
        label.style.textAlign = TextAlign.Center;
        label.style.verticalAlign = VerticalAlign.Middle;
        label.style.backgroundColor = Color.clear;
        label.pickingMode = PickingMode.Ignore;
        // The message sits on a dark card so it stays legible over whatever the panel shows beneath.
        var card = new VisualElement { pickingMode = PickingMode.Ignore };
        card.AddToClassList(CardClass);
        card.Add(label);
        overlay.Add(card);
        overlay.RegisterCallback<ClickEvent>(_ => overlay.RemoveFromHierarchy());
        root.Add(overlay);
        return overlay;
    }
}

/// <summary>Colours written as HTML colour texts (#RGB, #RGBA, #RRGGBB, #RRGGBBAA).</summary>
public static class HtmlColor
{
    /// <summary>The colour of <paramref name="text"/>, or white when it does not parse.</summary>
    public static Color ParseOrWhite(string text) => TryParse(text, out var c) ? c : Color.white;

    public static bool TryParse(string? text, out Color color)
    {
        color = Color.white;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        var hex = text[1..];
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        if (hex.Length == 6) hex += "ff";
        if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
