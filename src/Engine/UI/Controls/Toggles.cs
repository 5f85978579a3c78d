/*
 * Implements two-state fields, a check box and a radio button, and a group that presents a set of
 * radio buttons as one index. The base class builds the parts, stores the state and sends changes;
 * a click or key press goes to OnActivated, where each subclass decides what happens. A radio
 * button switches off the others in its scope before it goes on itself. The group listens for the
 * buttons' bool changes and turns them into an index change. In the other direction, Sync pushes
 * the index to the buttons through their silent setters.
 */
namespace Vantor.Engine.UI;

/// <summary>A check box or radio button: an optional label, a mark and a text; :checked while on.</summary>
public abstract class BaseBoolField : VisualElement, INotifyValueChanged<bool>
{
    private readonly Label _label;
    private readonly VisualElement _input;
    private readonly VisualElement _checkmark;
    private readonly Label _text;
    private bool _value;

    protected BaseBoolField(string baseClass, string? label)
    {
        AddToClassList(baseClass);
        focusable = true;
        _label = new Label { IsControlPart = true, name = "label" };
        _label.AddToClassList(baseClass + "__label");
        _label.pickingMode = PickingMode.Ignore;
        _input = new VisualElement { IsControlPart = true, name = "input" };
        _input.AddToClassList(baseClass + "__input");
        _input.pickingMode = PickingMode.Ignore;
        // The mark holds a reference to the field and reads its value at draw time, so it keeps no
        // state of its own to update.
        _checkmark = new CheckMark(this) { IsControlPart = true, name = "checkmark" };
        _checkmark.AddToClassList(baseClass + "__checkmark");
        _checkmark.pickingMode = PickingMode.Ignore;
        _text = new Label { IsControlPart = true, name = "text" };
        _text.AddToClassList(baseClass + "__text");
        _text.pickingMode = PickingMode.Ignore;
        hierarchy.Add(_label);
        hierarchy.Add(_input);
        _input.hierarchy.Add(_checkmark);
        _input.hierarchy.Add(_text);
        // Assigned through the properties, not the parts, because the setters also hide an empty
        // label or text.
        this.label = label ?? "";
        text = "";
        RegisterCallback<ClickEvent>(_ => OnActivated());
        RegisterCallback<KeyDownEvent>(e =>
        {
            if (e.keyCode is "Enter" or "Space") { OnActivated(); e.StopPropagation(); }
        });
    }

    /// <summary>The label before the mark (hidden when empty).</summary>
    public string label
    {
        get => _label.text;
        set
        {
            _label.text = value ?? "";
            _label.style.display = string.IsNullOrEmpty(value) ? DisplayStyle.None : DisplayStyle.Flex;
        }
    }

    /// <summary>The text after the mark (hidden when empty).</summary>
    public string text
    {
        get => _text.text;
        set
        {
            _text.text = value ?? "";
            _text.style.display = string.IsNullOrEmpty(value) ? DisplayStyle.None : DisplayStyle.Flex;
        }
    }

    public Label labelElement => _label;

    /// <summary>
    /// The text wins over the label, and markup is stripped, so matching sees plain words.
    /// </summary>
    internal override string? OwnText => text.Length > 0 ? RichText.Strip(text) : RichText.Strip(label);

    public virtual bool value
    {
        get => _value;
        set
        {
            if (_value == value) return;
            var previous = _value;
            // A virtual call: in a radio button it runs the override that also clears the rest of
            // the group. The state is stored before the event is sent, so handlers read the new
            // value.
            SetValueWithoutNotify(value);
            using var e = ChangeEvent<bool>.GetPooled(previous, value);
            SendEvent(e);
        }
    }

    public virtual void SetValueWithoutNotify(bool newValue)
    {
        _value = newValue;
        // SetState marks only the style as stale; the repaint request after it is what asks the
        // panel for a new picture.
        SetState(PseudoStates.Checked, newValue);
        MarkDirtyRepaint();
    }

    /// <summary>
    /// Runs for a click, Enter or Space, also while the field is disabled, so an implementation
    /// must check enabledInHierarchy itself.
    /// </summary>
    protected abstract void OnActivated();

    /// <summary>A check box draws a tick in its mark while on; a radio button's mark is its fill alone.</summary>
    internal virtual bool DrawsTick => false;

    /// <summary>The mark: a plain box to style sheets, with a tick in its text colour when the field wants one.</summary>
    private sealed class CheckMark(BaseBoolField field) : VisualElement
    {
        public override string typeName => nameof(VisualElement);

        internal override void DrawContent(SkiaSharp.SKCanvas canvas)
        {
            // An authored background image is the sheet's own mark; a second one would draw over it.
            if (!field.DrawsTick || !field._value || !Computed.BackgroundImage.IsEmpty) return;
            var r = contentRect;
            if (r.width <= 0 || r.height <= 0) return;
            using var paint = new SkiaSharp.SKPaint
            {
                Color = Computed.Color.ToSKColor(), IsAntialias = true, Style = SkiaSharp.SKPaintStyle.Stroke,
                StrokeWidth = MathF.Max(1.5f, MathF.Min(r.width, r.height) * 0.16f),
                StrokeCap = SkiaSharp.SKStrokeCap.Round, StrokeJoin = SkiaSharp.SKStrokeJoin.Round,
            };
            // Polygon mode joins the three points as an open line, placed as fractions of the box
            // so the tick scales with it. In a 20 by 20 box at the origin they are (3.6, 10.4),
            // (8.4, 15.2) and (16.8, 5.2), with a stroke of 3.2; small boxes keep at least 1.5.
            canvas.DrawPoints(SkiaSharp.SKPointMode.Polygon, new[]
            {
                new SkiaSharp.SKPoint(r.x + r.width * 0.18f, r.y + r.height * 0.52f),
                new SkiaSharp.SKPoint(r.x + r.width * 0.42f, r.y + r.height * 0.76f),
                new SkiaSharp.SKPoint(r.x + r.width * 0.84f, r.y + r.height * 0.26f),
            }, paint);
        }
    }

    internal override bool SetTemplateAttribute(string attribute, string value)
    {
        switch (attribute)
        {
            case "label": label = value; return true;
            case "text": text = value; return true;
            // Any word but "true", in any case, means off, and no change event is sent.
            case "value": SetValueWithoutNotify(value.Equals("true", StringComparison.OrdinalIgnoreCase)); return true;
        }
        return base.SetTemplateAttribute(attribute, value);
    }
}

/// <summary>A check box with a label; a click or Enter/Space flips it.</summary>
public class Toggle : BaseBoolField
{
    public const string ussClassName = "ui-toggle";

    public Toggle() : this(null) { }

    public Toggle(string? label) : base(ussClassName, label) { }

    internal override bool DrawsTick => true;

    protected override void OnActivated()
    {
        if (enabledInHierarchy) value = !value;
    }
}

/// <summary>
/// A radio button: a click turns it on and turns the others of its group off first. Its group is the nearest
/// enclosing <see cref="RadioButtonGroup"/> or <see cref="GroupBox"/>, else everything under the same root.
/// </summary>
public class RadioButton : BaseBoolField
{
    public const string ussClassName = "ui-radio-button";

    public RadioButton() : this(null) { }

    public RadioButton(string? label) : base(ussClassName, label) { }

    protected override void OnActivated()
    {
        // Only turns on: activating a button that is already on changes nothing and sends no
        // event.
        if (enabledInHierarchy) value = true;
    }

    public override bool value
    {
        get => base.value;
        set
        {
            // The others go off through their value property, so each one that was on sends its
            // own change before this button sends its own. Handlers of those first events see no
            // button of the group on.
            if (value && !base.value)
                foreach (var other in GroupMembers()) if (other != this) other.value = false;
            base.value = value;
        }
    }

    public override void SetValueWithoutNotify(bool newValue)
    {
        // The silent counterpart of the value setter: the others are cleared through SetRaw, so
        // neither they nor this button send an event.
        if (newValue)
            foreach (var other in GroupMembers()) if (other != this && other.value) other.SetRaw(false);
        base.SetValueWithoutNotify(newValue);
    }

    private void SetRaw(bool v) => base.SetValueWithoutNotify(v);

    /// <summary>
    /// Walks the physical parents, so content containers do not matter. Without an enclosing group
    /// the topmost ancestor is the scope; a button without a parent is its own scope and has no
    /// group members.
    /// </summary>
    internal VisualElement GroupScope()
    {
        VisualElement top = this;
        for (var p = hierarchy.parent; p is not null; p = p.hierarchy.parent)
        {
            if (p is RadioButtonGroup or GroupBox) return p;
            top = p;
        }
        return top;
    }

    internal IEnumerable<RadioButton> GroupMembers()
    {
        var scope = GroupScope();
        // Comparing scopes leaves out buttons that belong to a group nested inside this one. The
        // list is a snapshot, so event handlers may change the tree while a caller loops over it.
        return VisualElement.Descendants(scope, includeSelf: false).OfType<RadioButton>().Where(r => r.GroupScope() == scope).ToList();
    }
}

/// <summary>
/// Radio buttons made from a list of choices; <see cref="value"/> is the index of the chosen one, −1 for none,
/// and a change reports the previous and the new index.
/// </summary>
public class RadioButtonGroup : VisualElement, INotifyValueChanged<int>
{
    public const string ussClassName = "ui-radio-button-group";
    public const string itemUssClassName = "ui-radio-button-group__item";

    private readonly List<string> _choices = new();
    /// <summary>
    /// An index into Buttons(), not into the choices: radio buttons added by other means count too.
    /// </summary>
    private int _value = -1;
    /// <summary>
    /// True while Sync sets the buttons, so OnButtonChanged does not take a change made by the
    /// group for one made by the user.
    /// </summary>
    private bool _syncing;

    public RadioButtonGroup() : this(null, null) { }

    public RadioButtonGroup(string? label, List<string>? radioButtonChoices = null)
    {
        AddToClassList(ussClassName);
        if (radioButtonChoices is not null) choices = radioButtonChoices;
        RegisterCallback<ChangeEvent<bool>>(OnButtonChanged);
        _ = label;
    }

    public IEnumerable<string> choices
    {
        get => _choices;
        set
        {
            _choices.Clear();
            if (value is not null) _choices.AddRange(value);
            // Removes only buttons that carry the item class, which are the ones made from
            // choices; others stay in the group.
            foreach (var old in Buttons().Where(b => b.ClassListContains(itemUssClassName)).ToList()) old.RemoveFromHierarchy();
            foreach (var c in _choices)
            {
                var rb = new RadioButton { text = c };
                rb.AddToClassList(itemUssClassName);
                Add(rb);
            }
            var buttons = Buttons();
            // The selection survives by position. With index 2 selected and only two buttons left
            // it falls back to −1, without an event.
            if (_value >= buttons.Count) _value = -1;
            Sync();
        }
    }

    /// <summary>The radio buttons of this group, in tree order.</summary>
    public List<RadioButton> Buttons() =>
        VisualElement.Descendants(this, includeSelf: false).OfType<RadioButton>().Where(r => r.GroupScope() == this).ToList();

    public int value
    {
        get => _value;
        set
        {
            var count = Buttons().Count;
            // Normalised before the comparison, so an index out of range clears the selection, and
            // sends nothing if none was set.
            if (value < -1 || value >= count) value = -1;
            if (value == _value) return;
            var previous = _value;
            SetValueWithoutNotify(value);
            using var e = ChangeEvent<int>.GetPooled(previous, value);
            SendEvent(e);
        }
    }

    /// <summary>
    /// Stores the index unchecked. One beyond the current buttons turns none on but is kept, so
    /// choices assigned later select it if it then fits; a value may therefore be set before the
    /// choices.
    /// </summary>
    public void SetValueWithoutNotify(int newValue)
    {
        _value = newValue;
        Sync();
    }

    private void Sync()
    {
        _syncing = true;
        try
        {
            var buttons = Buttons();
            // All buttons go off before one goes on, which also covers an index that matches no
            // button.
            for (var i = 0; i < buttons.Count; i++) buttons[i].SetValueWithoutNotify(false);
            if (_value >= 0 && _value < buttons.Count) buttons[_value].SetValueWithoutNotify(true);
        }
        finally { _syncing = false; }
    }

    private void OnButtonChanged(ChangeEvent<bool> e)
    {
        // Moving from button 0 to button 1 sends an off change and then an on change. Only the on
        // change names the new index, so the off change is skipped and the group reports 0 to 1
        // once. Buttons of nested groups are left to their own group.
        if (_syncing || e.target is not RadioButton rb || rb.GroupScope() != this || !e.newValue) return;
        var index = Buttons().IndexOf(rb);
        if (index < 0 || index == _value) return;
        var previous = _value;
        // Sync is not needed here, because the button has already switched the others off.
        _value = index;
        using var change = ChangeEvent<int>.GetPooled(previous, index);
        SendEvent(change);
    }

    internal override bool SetTemplateAttribute(string attribute, string value)
    {
        switch (attribute)
        {
            case "choices":
                // Entries are trimmed and empty ones dropped: "A, B,,C" gives three choices.
                choices = value.Split(',').Select(s => s.Trim()).Where(s => s.Length > 0).ToList();
                return true;
            case "value":
                if (int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)) SetValueWithoutNotify(v);
                return true;
            case "label":
                return true;
        }
        return base.SetTemplateAttribute(attribute, value);
    }
}
