/*
 * Implements an editable one-line text box and a horizontal fill bar, both built from child
 * elements and both reporting value changes as events. In the text box, the key and pointer
 * handlers work on shared state: the text, a caret index and a selection anchor. Keys that change
 * the text go through Edit, which stores the new state and then sends the change; code that
 * assigns value gets the same order through SetValueWithoutNotify. The nested input part reads
 * that state to draw and turns an x position back into an index. The bar recomputes its fill width
 * when its value or a bound changes.
 */
using SkiaSharp;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

/// <summary>
/// A single-line text field: a caret, typing, Backspace, Delete, the arrows, Home and End, paste (Ctrl+V),
/// select all (Ctrl+A) and a maximum length. Each edit sends a change of the value.
/// </summary>
public class TextField : VisualElement, INotifyValueChanged<string>
{
    public const string ussClassName = "ui-text-field";
    public const string inputUssClassName = "ui-text-field__input";

    private readonly Label _label;
    private readonly TextInput _input;
    private string _value = "";
    private int _caret;
    /// <summary>
    /// The fixed end of the selection, with the caret as the moving end; negative means no
    /// selection. The anchor may lie on either side of the caret, so code that needs the range
    /// takes the minimum and maximum of the two.
    /// </summary>
    private int _anchor = -1;

    public TextField() : this(null) { }

    public TextField(string? label, int maxLength = -1)
    {
        AddToClassList(ussClassName);
        focusable = true;
        this.maxLength = maxLength;
        _label = new Label { IsControlPart = true, name = "label", pickingMode = PickingMode.Ignore };
        _label.AddToClassList(ussClassName + "__label");
        _input = new TextInput(this) { IsControlPart = true, name = "text-input", pickingMode = PickingMode.Ignore };
        _input.AddToClassList(inputUssClassName);
        hierarchy.Add(_label);
        hierarchy.Add(_input);
        this.label = label ?? "";
        RegisterCallback<KeyDownEvent>(OnKeyDown);
        RegisterCallback<PointerDownEvent>(OnPointerDown);
        RegisterCallback<FocusEvent>(_ => MarkDirtyRepaint());
        // Losing focus drops the selection but keeps the caret index.
        RegisterCallback<BlurEvent>(_ => { _anchor = -1; MarkDirtyRepaint(); });
    }

    public string label
    {
        get => _label.text;
        set
        {
            _label.text = value ?? "";
            _label.style.display = string.IsNullOrEmpty(value) ? DisplayStyle.None : DisplayStyle.Flex;
        }
    }

    /// <summary>The most characters the field holds; −1 (or 0) for no limit.</summary>
    public int maxLength { get; set; } = -1;

    public bool isReadOnly { get; set; }
    public bool isPasswordField { get; set; }
    public char maskChar { get; set; } = '*';

    public string text { get => value; set => this.value = value; }

    public int cursorIndex => _caret;
    /// <summary>
    /// Equals cursorIndex when nothing is selected, so callers do not see the negative marker.
    /// </summary>
    public int selectIndex => _anchor < 0 ? _caret : _anchor;

    public string value
    {
        get => _value;
        set
        {
            // Cut before the comparison: with maxLength 3 and the value "abc", assigning "abcdef"
            // gives "abc" again and sends no event.
            value = Limit(value ?? "");
            if (_value == value) return;
            var previous = _value;
            SetValueWithoutNotify(value);
            using var e = ChangeEvent<string>.GetPooled(previous, value);
            SendEvent(e);
        }
    }

    public void SetValueWithoutNotify(string newValue)
    {
        _value = Limit(newValue ?? "");
        _caret = Math.Clamp(_caret, 0, _value.Length);
        // Without focus the caret goes to the end of the new text; with focus it stays where the
        // user had it, clamped to the new length.
        if (panel?.focusedElement != this) _caret = _value.Length;
        _anchor = -1;
        _input.TextChanged();
    }

    /// <summary>
    /// Runs when text is set or edited, so lowering maxLength leaves the text already held as it is
    /// until then.
    /// </summary>
    private string Limit(string s) => maxLength > 0 && s.Length > maxLength ? s[..maxLength] : s;

    internal override string? OwnText => _value;

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _value.Length;
        MarkDirtyRepaint();
    }

    /// <summary>
    /// Both ends are clamped to the text, so a negative select becomes 0 and does not mean "no
    /// selection".
    /// </summary>
    public void SelectRange(int cursor, int select)
    {
        _caret = Math.Clamp(cursor, 0, _value.Length);
        _anchor = Math.Clamp(select, 0, _value.Length);
        MarkDirtyRepaint();
    }

    /// <summary>
    /// An anchor equal to the caret counts as no selection, as after Shift+Right followed by
    /// Shift+Left, or after SelectAll on an empty text.
    /// </summary>
    private bool HasSelection => _anchor >= 0 && _anchor != _caret;

    /// <summary>
    /// The common end of typing, pasting and deleting. Text, caret and anchor are stored before the
    /// event goes out, so a handler reads the finished state. Replacing a selected "a" with "a"
    /// moves the caret but sends no event.
    /// </summary>
    private void Edit(string next, int caret)
    {
        next = Limit(next);
        _anchor = -1;
        var previous = _value;
        _value = next;
        _caret = Math.Clamp(caret, 0, next.Length);
        _input.TextChanged();
        if (previous != next)
        {
            using var e = ChangeEvent<string>.GetPooled(previous, next);
            SendEvent(e);
        }
    }

    /// <summary>
    /// Replaces the selection, or inserts at the caret when there is none, and cuts the inserted
    /// text instead of the text after it. With "abcd", anchor 1, caret 3 and maxLength 5, two
    /// characters are kept and three fit: pasting "wxyz" gives "awxyd" with the caret at 4.
    /// </summary>
    private void Insert(string s)
    {
        if (isReadOnly || s.Length == 0) return;
        var start = HasSelection ? Math.Min(_anchor, _caret) : _caret;
        var end = HasSelection ? Math.Max(_anchor, _caret) : _caret;
        var kept = _value.Length - (end - start);
        // The lower bound of 0 matters when the kept text is already longer than maxLength; a
        // negative length would make the slice throw.
        if (maxLength > 0) s = s[..Math.Max(0, Math.Min(s.Length, maxLength - kept))];
        if (s.Length == 0 && start == end) return;
        Edit(_value[..start] + s + _value[end..], start + s.Length);
    }

    /// <summary>
    /// Call only while HasSelection is true: with the anchor at −1 the slice would start below zero
    /// and throw.
    /// </summary>
    private void DeleteSelection()
    {
        var start = Math.Min(_anchor, _caret);
        var end = Math.Max(_anchor, _caret);
        Edit(_value[..start] + _value[end..], start);
    }

    private void OnKeyDown(KeyDownEvent e)
    {
        var ctrl = e.ctrlKey || e.commandKey;
        // Events that carry a character are finished here and do not reach the key switch. Control
        // characters and characters typed with Ctrl or Command are consumed without being
        // inserted.
        if (e.character != '\0')
        {
            if (!char.IsControl(e.character) && !ctrl) Insert(e.character.ToString());
            e.StopPropagation();
            return;
        }
        // Cases that break consume the key even when nothing changed, such as Backspace at the
        // start or in a read-only field. Unhandled keys, including V, A and C without Ctrl, return
        // from the default case and keep propagating.
        switch (e.keyCode)
        {
            case "Backspace":
                if (isReadOnly) break;
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) Edit(_value.Remove(_caret - 1, 1), _caret - 1);
                break;
            case "Delete":
                if (isReadOnly) break;
                if (HasSelection) DeleteSelection();
                else if (_caret < _value.Length) Edit(_value.Remove(_caret, 1), _caret);
                break;
            case "Left":
                // Without Shift, an arrow collapses a selection to its end on that side instead of
                // stepping: with anchor 1 and caret 4, Left goes to 1 and Right to 4.
                Move(HasSelection && !e.shiftKey ? Math.Min(_anchor, _caret) : _caret - 1, e.shiftKey);
                break;
            case "Right":
                Move(HasSelection && !e.shiftKey ? Math.Max(_anchor, _caret) : _caret + 1, e.shiftKey);
                break;
            case "Home":
                Move(0, e.shiftKey);
                break;
            case "End":
                Move(_value.Length, e.shiftKey);
                break;
            case "V" when ctrl:
                // Keeps the text on one line: "a\r\nb" becomes "a b", as the carriage return is
                // dropped and the line feed turns into a space.
                Insert(Clipboard.GetText().Replace("\r", "", StringComparison.Ordinal).Replace('\n', ' '));
                break;
            case "A" when ctrl:
                SelectAll();
                break;
            case "C" when ctrl:
                // A password field copies nothing, yet the shortcut is still consumed.
                if (HasSelection && !isPasswordField) Clipboard.SetText(_value[Math.Min(_anchor, _caret)..Math.Max(_anchor, _caret)]);
                break;
            default:
                return;
        }
        e.StopPropagation();
    }

    private void Move(int to, bool extend)
    {
        to = Math.Clamp(to, 0, _value.Length);
        // The anchor is pinned at the old caret before the caret moves, and only on the first
        // extending move; later ones keep it, so the selection grows or shrinks from the same
        // point.
        if (extend) { if (_anchor < 0) _anchor = _caret; }
        else _anchor = -1;
        _caret = to;
        MarkDirtyRepaint();
    }

    private void OnPointerDown(PointerDownEvent e)
    {
        // Goes through the input part's own space, because IndexAt compares x with that part's
        // content box.
        var local = _input.WorldToLocal(e.position);
        _caret = _input.IndexAt(local.X);
        _anchor = -1;
        MarkDirtyRepaint();
    }

    internal override bool SetTemplateAttribute(string attribute, string value)
    {
        switch (attribute)
        {
            case "label": label = value; return true;
            case "value":
            case "text": SetValueWithoutNotify(value); return true;
            case "max-length":
                // A number that does not parse leaves the limit unchanged, but the attribute still
                // counts as known.
                if (int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var m)) maxLength = m;
                return true;
            case "readonly":
            case "is-read-only": isReadOnly = value.Equals("true", StringComparison.OrdinalIgnoreCase); return true;
            case "password":
            case "is-password-field": isPasswordField = value.Equals("true", StringComparison.OrdinalIgnoreCase); return true;
            case "mask-character": if (value.Length > 0) maskChar = value[0]; return true;
        }
        return base.SetTemplateAttribute(attribute, value);
    }

    /// <summary>The part that shows the text, the selection and the caret, scrolled to keep the caret in view.</summary>
    private sealed class TextInput : TextElement
    {
        private readonly TextField _field;
        /// <summary>
        /// How far the text is shifted left, in the units of XOf. DrawContent updates it and
        /// IndexAt adds it back, so a click is matched against the text as last drawn.
        /// </summary>
        private float _scroll;

        public TextInput(TextField field)
        {
            _field = field;
            enableRichText = false;
        }

        /// <summary>
        /// One mask character for each character of the value, so caret and selection indices fit
        /// both strings.
        /// </summary>
        internal override string DisplayText => _field.isPasswordField ? new string(_field.maskChar, _field._value.Length) : _field._value;

        internal override string? OwnText => null;

        /// <summary>
        /// The width of the text before the index, without scroll. It measures the displayed
        /// string, so in a password field positions follow the mask characters.
        /// </summary>
        private float XOf(int index)
        {
            var s = DisplayText;
            index = Math.Clamp(index, 0, s.Length);
            return TextLayout.Measure(s[..index], Computed.Bold, Computed.Italic, Computed.FontSize);
        }

        public int IndexAt(float x)
        {
            var r = contentRect;
            var target = x - r.x + _scroll;
            var s = DisplayText;
            for (var i = 1; i <= s.Length; i++)
            {
                // The nearer edge of a character wins. With edges at 0, 10 and 18, a target of 4
                // gives index 0, 6 gives 1 and 15 gives 2.
                var mid = (XOf(i - 1) + XOf(i)) / 2f;
                if (target < mid) return i - 1;
            }
            return s.Length;
        }

        internal override void DrawContent(SKCanvas canvas)
        {
            var r = contentRect;
            var c = Computed;
            var focused = _field.panel?.focusedElement == _field;
            var caretX = XOf(_field._caret);
            // Three steps in order: bring the caret in from the right, then from the left, then
            // close any gap after the text's end. With width 100, scroll 0 and the caret at 150,
            // scroll becomes 52; if the text then shrinks to 120 with the caret at its end, the
            // last step pulls it back to 22. The 2 units leave room for the 1.5 wide caret.
            if (caretX - _scroll > r.width - 2) _scroll = caretX - r.width + 2;
            if (caretX - _scroll < 0) _scroll = caretX;
            if (XOf(DisplayText.Length) - _scroll < r.width) _scroll = Math.Max(0, XOf(DisplayText.Length) - r.width + 2);
            canvas.Save();
            canvas.ClipRect(new SKRect(r.x, r.y - 1, r.xMax, r.yMax + 1));
            var lineHeight = TextLayout.Font(c.Bold, c.Italic, c.FontSize).Spacing;
            var top = r.y + Math.Max(0, (r.height - lineHeight) / 2f);
            if (focused && _field.HasSelection)
            {
                // The selection is drawn before the canvas is translated, so it subtracts the
                // scroll itself; the text and caret below must not.
                var a = XOf(Math.Min(_field._anchor, _field._caret)) - _scroll;
                var b = XOf(Math.Max(_field._anchor, _field._caret)) - _scroll;
                using var sel = new SKPaint { Color = new SKColor(0x4D, 0xA3, 0xFF, 0x60) };
                canvas.DrawRect(new SKRect(r.x + a, top, r.x + b, top + lineHeight), sel);
            }
            canvas.Translate(-_scroll, 0);
            if (DisplayText.Length > 0)
            {
                var t = LayoutFor(float.PositiveInfinity);
                t.Draw(canvas, r.x, top, float.PositiveInfinity, TextAlign.Left, c.Color.ToSKColor());
            }
            if (focused && !_field.isReadOnly)
            {
                using var caret = new SKPaint { Color = c.Color.ToSKColor(), IsAntialias = true };
                canvas.DrawRect(new SKRect(r.x + caretX, top, r.x + caretX + 1.5f, top + lineHeight), caret);
            }
            canvas.Restore();
        }
    }
}

/// <summary>A bar filled in proportion to its value between lowValue and highValue, with a title over it.</summary>
public class ProgressBar : VisualElement, INotifyValueChanged<float>
{
    public const string ussClassName = "ui-progress-bar";

    private readonly VisualElement _background;
    private readonly VisualElement _progress;
    private readonly Label _title;
    private float _value;
    private float _low;
    private float _high = 100f;

    public ProgressBar()
    {
        AddToClassList(ussClassName);
        _background = new VisualElement { IsControlPart = true, name = "background" };
        _background.AddToClassList(ussClassName + "__background");
        _progress = new VisualElement { IsControlPart = true, name = "progress" };
        _progress.AddToClassList(ussClassName + "__progress");
        // Pinned on three sides, so the width set by UpdateFill alone decides the filled part.
        _progress.style.position = Position.Absolute;
        _progress.style.left = 0;
        _progress.style.top = 0;
        _progress.style.bottom = 0;
        _title = new Label { IsControlPart = true, name = "title" };
        _title.AddToClassList(ussClassName + "__title");
        hierarchy.Add(_background);
        _background.hierarchy.Add(_progress);
        _background.hierarchy.Add(_title);
        UpdateFill();
    }

    public float lowValue { get => _low; set { _low = value; UpdateFill(); } }
    public float highValue { get => _high; set { _high = value; UpdateFill(); } }

    public string title
    {
        get => _title.text;
        set => _title.text = value ?? "";
    }

    internal override string? OwnText => RichText.Strip(title);

    public float value
    {
        get => _value;
        set
        {
            // The value is stored and reported unclamped; only the fill is limited, so 150 on a 0
            // to 100 bar stays 150 and shows full.
            if (_value == value) return;
            var previous = _value;
            SetValueWithoutNotify(value);
            using var e = ChangeEvent<float>.GetPooled(previous, value);
            SendEvent(e);
        }
    }

    public void SetValueWithoutNotify(float newValue)
    {
        _value = newValue;
        UpdateFill();
    }

    /// <summary>
    /// With bounds 50 and 150, a value of 75 fills 25 percent. An empty or reversed range gives an
    /// empty bar and avoids dividing by zero.
    /// </summary>
    private void UpdateFill()
    {
        var range = _high - _low;
        var f = range > 0 ? Math.Clamp((_value - _low) / range, 0f, 1f) : 0f;
        _progress.style.width = new Length(f * 100f, LengthUnit.Percent);
    }

    internal override bool SetTemplateAttribute(string attribute, string value)
    {
        // Parsed once for the numeric cases; on failure they keep the old number and still report
        // the attribute as known.
        var ok = StyleApplier.TryNumber(value, out var n);
        switch (attribute)
        {
            case "title": title = value; return true;
            case "value": if (ok) SetValueWithoutNotify(n); return true;
            case "low-value": if (ok) lowValue = n; return true;
            case "high-value": if (ok) highValue = n; return true;
        }
        return base.SetTemplateAttribute(attribute, value);
    }
}
