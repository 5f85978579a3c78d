/*
 * Turns a string into styled spans, then into a laid-out block that serves both measuring and
 * drawing. The spans and the last layout are cached; a change of text or of a relevant style
 * clears them and marks the layout dirty. Without children the element's own flex node measures
 * the text, and with children a separate text node placed before them does. Label and Button build
 * on this, Button adding click and keyboard handling.
 */
using SkiaSharp;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

/// <summary>An element that shows text: measured by Skia, wrapped at word boundaries unless white-space is nowrap.</summary>
public class TextElement : VisualElement
{
    private string _text = "";
    private List<TextSpan>? _spans;
    private TextLayout? _drawn;
    /// <summary>
    /// Width _drawn was built for; it means nothing while _drawn is null.
    /// </summary>
    private float _drawnWidth = float.NaN;
    private bool _enableRichText = true;

    // With children the element is a flex container and its text is an anonymous first item (none when empty).
    private FlexNode? _textItem;

    public TextElement()
    {
        Node.Measure = MeasureText;
    }

    /// <summary>
    /// The text node is kept after removal for reuse, so being non-null is not enough: it must also
    /// be attached.
    /// </summary>
    private bool TextItemPlaced => _textItem is not null && _textItem.Parent == Node;

    /// <summary>
    /// Accounts for the text node at index 0, which shifts the children's layout nodes by one.
    /// </summary>
    internal override int LayoutItemsBeforeChildren => TextItemPlaced ? 1 : 0;

    internal override void OnChildrenChanged() => ArrangeTextLayout();

    private void ArrangeTextLayout()
    {
        if (HierarchyChildren.Count == 0)
        {
            if (TextItemPlaced) Node.Remove(_textItem!);
            Node.Measure = MeasureText;
            return;
        }
        // The node now gets its size from its items, so measuring text moves to the text node.
        Node.Measure = null;
        var wanted = DisplayText.Length > 0;
        if (wanted && !TextItemPlaced)
        {
            if (_textItem is null)
            {
                _textItem = new FlexNode();
                StyleApplier.ResetLayout(_textItem.Style);
                _textItem.Measure = MeasureText;
            }
            Node.Insert(0, _textItem);
        }
        else if (!wanted && TextItemPlaced) Node.Remove(_textItem!);
    }

    private void MarkTextDirty()
    {
        if (TextItemPlaced) _textItem!.MarkDirty();
        else Node.MarkDirty();
    }

    public string text
    {
        get => _text;
        set
        {
            // Null is stored as an empty string, so the length checks elsewhere need no null test.
            value ??= "";
            if (_text == value) return;
            _text = value;
            TextChanged();
        }
    }

    public bool enableRichText
    {
        get => _enableRichText;
        set
        {
            if (_enableRichText == value) return;
            _enableRichText = value;
            TextChanged();
        }
    }

    internal override string? OwnText => RichText.Strip(_text);

    /// <summary>The text as drawn; controls that show something else (a masked field) override it.</summary>
    internal virtual string DisplayText => _text;

    internal void TextChanged()
    {
        _spans = null;
        _drawn = null;
        // Text that becomes empty or non-empty may remove or add the text node, so this runs
        // before MarkTextDirty picks which node to mark.
        if (HierarchyChildren.Count > 0) ArrangeTextLayout();
        MarkTextDirty();
        MarkDirtyRepaint();
    }

    internal override void OnStyleResolved(ComputedStyle old)
    {
        var c = Computed;
        // Just the values that go into the spans or the layout. Colour and alignment are read at
        // draw time and need no rebuild.
        if (old.FontSize != c.FontSize || old.Bold != c.Bold || old.Italic != c.Italic || old.WhiteSpace != c.WhiteSpace || old.Underline != c.Underline)
        {
            _spans = null;
            _drawn = null;
            MarkTextDirty();
        }
    }

    private List<TextSpan> Spans()
    {
        var c = Computed;
        return _spans ??= RichText.Parse(DisplayText, _enableRichText, c.Bold, c.Italic, c.Underline);
    }

    internal TextLayout LayoutFor(float width)
    {
        // NaN never equals itself, so two NaN widths need their own test to hit the cache.
        if (_drawn is not null && (_drawnWidth == width || (float.IsNaN(width) && float.IsNaN(_drawnWidth)))) return _drawn;
        var c = Computed;
        _drawn = TextLayout.Build(Spans(), c.FontSize, width, c.WhiteSpace == WhiteSpace.Normal);
        _drawnWidth = width;
        return _drawn;
    }

    private (float, float) MeasureText(float width, MeasureMode widthMode, float height, MeasureMode heightMode)
    {
        // Kept for drawing: the last measure is usually at the width the text is drawn at.
        var t = LayoutFor(widthMode == MeasureMode.Undefined ? float.PositiveInfinity : width);
        var w = widthMode == MeasureMode.Exactly ? width : MathF.Ceiling(t.Width);
        // Text that cannot wrap (nowrap, a long word) overflows instead of being squeezed, as in CSS.
        var h = heightMode == MeasureMode.Exactly ? height : t.Height;
        return (w, h);
    }

    internal override void DrawContent(SKCanvas canvas)
    {
        if (DisplayText.Length == 0) return;
        var r = TextItemPlaced
            ? new Rect(_textItem!.LayoutX, _textItem.LayoutY, _textItem.LayoutWidth, _textItem.LayoutHeight)
            : contentRect;
        // With children, contentRect belongs to them as well, so text without a placed node is not
        // drawn.
        if (HierarchyChildren.Count > 0 && !TextItemPlaced) return;
        var t = LayoutFor(r.width);
        // Middle splits the spare height: text 16 high in a box of 40 starts 12 down. Text taller
        // than the box gets a negative share and overflows both ends equally.
        var y = Computed.VerticalAlign switch
        {
            VerticalAlign.Middle => r.y + (r.height - t.Height) / 2f,
            VerticalAlign.Bottom => r.y + r.height - t.Height,
            _ => r.y,
        };
        t.Draw(canvas, r.x, y, r.width, Computed.TextAlign, Computed.Color.ToSKColor());
    }

    internal override bool SetTemplateAttribute(string attribute, string value)
    {
        switch (attribute)
        {
            case "text": text = value; return true;
            case "enable-rich-text": enableRichText = value.Equals("true", StringComparison.OrdinalIgnoreCase); return true;
        }
        return base.SetTemplateAttribute(attribute, value);
    }
}

/// <summary>A text label.</summary>
public class Label : TextElement
{
    public const string ussClassName = "ui-label";

    public Label() : this("") { }

    public Label(string text)
    {
        AddToClassList(ussClassName);
        this.text = text;
    }
}

/// <summary>A clickable text button: a press and release on it, or Enter/Space while it has focus.</summary>
public class Button : TextElement
{
    public const string ussClassName = "ui-button";

    public Button() : this(null) { }

    public Button(Action? clickEvent)
    {
        AddToClassList(ussClassName);
        focusable = true;
        if (clickEvent is not null) clicked += clickEvent;
        RegisterCallback<ClickEvent>(_ => Raise());
        RegisterCallback<KeyDownEvent>(OnKey);
    }

    public event Action? clicked;

    /// <summary>Its own text, or else the text of the first label inside it: what the button shows as its caption.</summary>
    internal override string? OwnText
    {
        get
        {
            var own = base.OwnText;
            if (!string.IsNullOrEmpty(own)) return own;
            // Asks each text element for its OwnText, so markup is already stripped and empty ones
            // are passed over.
            foreach (var e in Descendants(this, includeSelf: false))
                if (e is TextElement t && t.OwnText is { Length: > 0 } inner) return inner;
            return own;
        }
    }

    private void Raise()
    {
        // Clicks from pointer and keyboard both arrive here, so this one test keeps a disabled
        // button, or one in a disabled parent, from raising clicked.
        if (!enabledInHierarchy) return;
        clicked?.Invoke();
    }

    private void OnKey(KeyDownEvent e)
    {
        if (e.keyCode is "Enter" or "Space" or "KeypadEnter")
        {
            // Sends a real click event instead of calling Raise, so other ClickEvent callbacks run
            // for the keyboard too. It carries pointer id 0 and the button's centre, and goes back
            // to the pool when the block ends.
            using var click = ClickEvent.GetPooled(0, worldBound.Center());
            SendEvent(click);
            e.StopPropagation();
        }
    }
}

internal static class RectExtensions
{
    public static System.Numerics.Vector2 Center(this Rect r) => new(r.x + r.width / 2f, r.y + r.height / 2f);
}
