using System.Numerics;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

/// <summary>What a change of a style value makes stale.</summary>
[Flags]
internal enum StyleAffects : byte
{
    None = 0,
    Layout = 1,
    Paint = 2,
    Transform = 4,
}

/// <summary>
/// A declaration's value, parsed once: applying it writes typed values into a computed style and a layout style
/// without reading any text.
/// </summary>
internal abstract class StyleValue
{
    public abstract void Apply(ComputedStyle cs, FlexStyle fs);

    /// <summary>Accepted and without effect (the properties this toolkit deliberately ignores).</summary>
    public static readonly StyleValue Nothing = new NoEffect();

    private sealed class NoEffect : StyleValue
    {
        public override void Apply(ComputedStyle cs, FlexStyle fs) { }
    }
}

/// <summary>One typed value and the setter that puts it into the computed style.</summary>
internal sealed class PaintValue<T>(T value, Action<ComputedStyle, T> set) : StyleValue
{
    public T Value => value;
    public PaintValue<T> With(T other) => new(other, set);
    public override void Apply(ComputedStyle cs, FlexStyle fs) => set(cs, value);
}

/// <summary>The layout fields a declaration sets, as the flex parser read them.</summary>
internal sealed class LayoutValue : StyleValue
{
    private readonly FlexStyle _parsed;
    private readonly LayoutFields _fields;

    private LayoutValue(FlexStyle parsed)
    {
        _parsed = parsed;
        _fields = parsed.Written;
    }

    public LayoutFields Fields => _fields;

    public override void Apply(ComputedStyle cs, FlexStyle fs) => fs.CopyFrom(_parsed, _fields);

    /// <summary>Reads <paramref name="value"/> (lower case) for a layout property; null when the parser refuses it.</summary>
    public static LayoutValue? Parse(string property, string value)
    {
        var probe = new FlexStyle();
        probe.Written = LayoutFields.None;
        return FlexStyleParser.TryApply(probe, property, value) ? new LayoutValue(probe) : null;
    }

    /// <summary>The same fields as this value with one length in each (a typed inline length).</summary>
    public LayoutValue WithLength(Length length)
    {
        var probe = new FlexStyle();
        probe.Written = LayoutFields.None;
        probe.SetLengths(_fields, length);
        return new LayoutValue(probe);
    }

    /// <summary>The same fields as this value with one number in each (a typed inline number).</summary>
    public LayoutValue WithNumber(float number)
    {
        var probe = new FlexStyle();
        probe.Written = LayoutFields.None;
        if ((_fields & LayoutFields.FlexGrow) != 0) probe.FlexGrow = number;
        if ((_fields & LayoutFields.FlexShrink) != 0) probe.FlexShrink = number;
        if ((_fields & ~(LayoutFields.FlexGrow | LayoutFields.FlexShrink)) != 0) probe.SetLengths(_fields, Length.Px(number));
        return new LayoutValue(probe);
    }
}

/// <summary>A percentage font size, relative to the size the element inherited.</summary>
internal sealed class RelativeFontSize(float percent) : StyleValue
{
    public override void Apply(ComputedStyle cs, FlexStyle fs) => cs.FontSize = cs.FontSize * percent / 100f;
}

/// <summary>A border shorthand: a width for layout and, when given, a colour for the same edges.</summary>
internal sealed class BorderValue(Edge[] edges, Length width, Color? color) : StyleValue
{
    public override void Apply(ComputedStyle cs, FlexStyle fs)
    {
        foreach (var e in edges)
        {
            fs.Border[e] = width;
            if (color is not { } c) continue;
            switch (e)
            {
                case Edge.Left: cs.BorderLeftColor = c; break;
                case Edge.Top: cs.BorderTopColor = c; break;
                case Edge.Right: cs.BorderRightColor = c; break;
                default: cs.BorderBottomColor = c; break;
            }
        }
    }
}

/// <summary>
/// One style property: its name, its initial value, whether children inherit it, what a change makes stale,
/// and the parser from declaration text (lower case; the raw text and the sheet's folder for pictures) to a
/// typed value. The whole toolkit's properties are in <see cref="StyleProperties"/>.
/// </summary>
internal sealed class StyleProperty
{
    private readonly Func<string, string, string, StyleValue?> _parse;
    private StyleValue? _initialValue;
    private bool _initialRead;

    public StyleProperty(string name, string? initial, bool inherited, StyleAffects affects, Func<string, string, string, StyleValue?> parse)
    {
        Name = name;
        Initial = initial;
        Inherited = inherited;
        Affects = affects;
        _parse = parse;
    }

    public string Name { get; }

    /// <summary>The text "initial" stands for; null when the keyword is refused.</summary>
    public string? Initial { get; }

    public bool Inherited { get; }

    public StyleAffects Affects { get; }

    /// <summary>The initial value, parsed once.</summary>
    public StyleValue? InitialValue
    {
        get
        {
            if (_initialRead) return _initialValue;
            _initialValue = Initial is null ? null : _parse(Initial, Initial, "");
            _initialRead = true;
            return _initialValue;
        }
    }

    /// <summary>The typed value of <paramref name="text"/>; null when it is invalid for this property.</summary>
    public StyleValue? Parse(string text, string baseFolder)
    {
        var raw = text.Trim();
        if (raw.EndsWith("!important", StringComparison.OrdinalIgnoreCase)) raw = raw[..^10].TrimEnd();
        if (raw.Length == 0) return null;
        var v = raw.ToLowerInvariant();
        return v == "initial" ? InitialValue : _parse(v, raw, baseFolder);
    }
}

/// <summary>The registry of every style property the toolkit reads.</summary>
internal static class StyleProperties
{
    private static readonly Dictionary<string, StyleProperty> All;

    // After the tables below (field initialisers run first, in order).
    static StyleProperties()
    {
        All = Build();
        InitialLayout = BuildInitialLayout();
    }

    public static StyleProperty? Get(string name) => All.TryGetValue(name, out var p) ? p : null;

    public static IEnumerable<StyleProperty> Each => All.Values;

    /// <summary>The layout style of an element before any rule: every layout property at its initial value.</summary>
    public static readonly FlexStyle InitialLayout;

    private static FlexStyle BuildInitialLayout()
    {
        var fs = new FlexStyle();
        var cs = new ComputedStyle();
        foreach (var p in All.Values)
            if (p.Affects == StyleAffects.Layout) p.InitialValue?.Apply(cs, fs);
        return fs;
    }

    private static Dictionary<string, StyleProperty> Build()
    {
        var d = new Dictionary<string, StyleProperty>(StringComparer.Ordinal);
        void Add(string name, string? initial, bool inherited, StyleAffects affects, Func<string, string, string, StyleValue?> parse) =>
            d.Add(name, new StyleProperty(name, initial, inherited, affects, parse));
        void Paint<T>(string name, string? initial, bool inherited, Func<string, (bool Ok, T Value)> parse, Action<ComputedStyle, T> set, StyleAffects affects = StyleAffects.Paint) =>
            Add(name, initial, inherited, affects, (v, _, _) => parse(v) is (true, var x) ? new PaintValue<T>(x, set) : null);
        void Keywords<T>(string name, string initial, bool inherited, Action<ComputedStyle, T> set, StyleAffects affects, params (string Names, T Value)[] table) =>
            Paint(name, initial, inherited, v =>
            {
                foreach (var (names, value) in table)
                    if (names.Split(' ').Contains(v)) return (true, value);
                return (false, default!);
            }, set, affects);

        // Layout: read by the flex engine's parser; "initial" is the element's layout default.
        foreach (var name in LayoutNames)
        {
            var initial = LayoutInitial.TryGetValue(name, out var init) ? init
                : name.StartsWith("border", StringComparison.Ordinal) || name.StartsWith("margin", StringComparison.Ordinal) || name.StartsWith("padding", StringComparison.Ordinal) ? "0" : "auto";
            Add(name, initial, false, StyleAffects.Layout, (v, _, _) => LayoutValue.Parse(name, v));
        }

        foreach (var name in Ignored) Add(name, "", false, StyleAffects.None, static (_, _, _) => StyleValue.Nothing);

        foreach (var (name, edges) in BorderSides)
            Add(name, "none", false, StyleAffects.Layout | StyleAffects.Paint, (v, _, _) => ParseBorder(v, edges));

        Keywords<Visibility>("visibility", "visible", true, static (s, x) => s.Visibility = x, StyleAffects.Paint,
            ("visible", Visibility.Visible), ("hidden collapse", Visibility.Hidden));
        Paint("opacity", "1", false, v => (StyleApplier.TryNumberOrPercent(v, out var f), Math.Clamp(f, 0f, 1f)), static (s, x) => s.Opacity = x);
        Paint("color", "black", true, ReadColor, static (s, c) => s.Color = c);
        Paint("background-color", "transparent", false, ReadColor, static (s, c) => s.BackgroundColor = c);
        Paint("background-image-tint-color", "white", false, ReadColor, static (s, c) => s.BackgroundImageTint = c);
        Paint("-unity-background-image-tint-color", "white", false, ReadColor, static (s, c) => s.BackgroundImageTint = c);
        Paint("image-tint-color", "white", false, ReadColor, static (s, c) => s.ImageTint = c);
        Paint("border-color", "transparent", false, v => FourColors(v), static (s, c) =>
        {
            s.BorderLeftColor = c.Left; s.BorderTopColor = c.Top; s.BorderRightColor = c.Right; s.BorderBottomColor = c.Bottom;
        });
        Paint("border-left-color", "transparent", false, ReadColor, static (s, c) => s.BorderLeftColor = c);
        Paint("border-top-color", "transparent", false, ReadColor, static (s, c) => s.BorderTopColor = c);
        Paint("border-right-color", "transparent", false, ReadColor, static (s, c) => s.BorderRightColor = c);
        Paint("border-bottom-color", "transparent", false, ReadColor, static (s, c) => s.BorderBottomColor = c);
        Paint("border-radius", "0", false, v => Radii(v), static (s, r) =>
        {
            s.RadiusTopLeft = r.TopLeft; s.RadiusTopRight = r.TopRight; s.RadiusBottomRight = r.BottomRight; s.RadiusBottomLeft = r.BottomLeft;
        });
        Paint("border-top-left-radius", "0", false, Len, static (s, l) => s.RadiusTopLeft = l);
        Paint("border-top-right-radius", "0", false, Len, static (s, l) => s.RadiusTopRight = l);
        Paint("border-bottom-right-radius", "0", false, Len, static (s, l) => s.RadiusBottomRight = l);
        Paint("border-bottom-left-radius", "0", false, Len, static (s, l) => s.RadiusBottomLeft = l);
        Add("background-image", "none", false, StyleAffects.Paint, static (v, raw, folder) =>
            v == "none" ? new PaintValue<Background>(default, static (s, b) => s.BackgroundImage = b)
            : StyleApplier.TryImage(raw, folder, out var bg) ? new PaintValue<Background>(bg, static (s, b) => s.BackgroundImage = b) : null);
        Add("background", null, false, StyleAffects.Paint, static (v, _, _) =>
            StyleApplier.TryColor(v, out var c) ? new PaintValue<Color>(c, static (s, x) => s.BackgroundColor = x)
            : v == "none" ? new PaintValue<Color>(Color.clear, static (s, _) => { s.BackgroundColor = Color.clear; s.BackgroundImage = default; })
            : null);

        // Text: a change re-measures the text, so it reaches layout too.
        const StyleAffects text = StyleAffects.Layout | StyleAffects.Paint;
        Add("font-size", "16px", true, text, static (v, _, _) =>
        {
            if (StyleApplier.TryLength(v, out var l) && l.Unit == LengthUnit.Px && l.Value > 0) return new PaintValue<float>(l.Value, static (s, x) => s.FontSize = x);
            if (l.Unit == LengthUnit.Percent && l.Value > 0) return new RelativeFontSize(l.Value);
            return null;
        });
        Keywords<bool>("font-weight", "normal", true, static (s, x) => s.Bold = x, text,
            ("normal 400 lighter 300 200 100 500", false), ("bold bolder 600 700 800 900", true));
        Keywords<bool>("font-style", "normal", true, static (s, x) => s.Italic = x, text,
            ("normal", false), ("italic oblique", true));
        foreach (var name in new[] { "font-style-and-weight", "-unity-font-style" })
            Keywords<(bool Bold, bool Italic)>(name, "normal", true, static (s, x) => { s.Bold = x.Bold; s.Italic = x.Italic; }, text,
                ("normal", (false, false)), ("bold", (true, false)), ("italic", (false, true)), ("bold-and-italic", (true, true)));
        foreach (var name in new[] { "text-decoration", "text-decoration-line" })
            Paint<bool>(name, "none", false, v => v == "none" ? (true, false) : v.Contains("underline", StringComparison.Ordinal) ? (true, true) : (false, false),
                static (s, x) => s.Underline = x);
        Keywords<TextAlign>("text-align", "left", true, static (s, x) => s.TextAlign = x, StyleAffects.Paint,
            ("left start", TextAlign.Left), ("center", TextAlign.Center), ("right end", TextAlign.Right));
        Keywords<VerticalAlign>("vertical-align", "top", true, static (s, x) => s.VerticalAlign = x, StyleAffects.Paint,
            ("top", VerticalAlign.Top), ("middle", VerticalAlign.Middle), ("bottom", VerticalAlign.Bottom));
        Keywords<WhiteSpace>("white-space", "normal", true, static (s, x) => s.WhiteSpace = x, text,
            ("normal pre-line pre-wrap", WhiteSpace.Normal), ("nowrap pre", WhiteSpace.NoWrap));
        Keywords<ScaleMode>("scale-mode", "fit", false, static (s, x) => s.ScaleMode = x, StyleAffects.Paint,
            ("stretch stretch-to-fill", ScaleMode.StretchToFill), ("fit scale-to-fit", ScaleMode.ScaleToFit), ("crop scale-and-crop", ScaleMode.ScaleAndCrop));

        // Transforms: applied after layout, about the element's centre.
        Paint("rotate", "none", false, static v => v == "none" ? (true, 0f) : (StyleApplier.TryAngle(v, out var deg), deg), static (s, x) => s.Rotate = x, StyleAffects.Transform);
        Paint("scale", "none", false, static v => ParseScale(v), static (s, x) => s.Scale = x, StyleAffects.Transform);
        Paint("translate", "none", false, static v => ParseTranslate(v), static (s, x) => { s.TranslateX = x.X; s.TranslateY = x.Y; }, StyleAffects.Transform);
        return d;
    }

    private static (bool, Color) ReadColor(string v) => (StyleApplier.TryColor(v, out var c), c);

    private static (bool, Length) Len(string v) => (StyleApplier.TryLength(v, out var l), l);

    private static (bool, (Color Left, Color Top, Color Right, Color Bottom)) FourColors(string v)
    {
        var parts = StyleApplier.Split(v);
        if (parts.Count is < 1 or > 4) return default;
        var cs = new Color[parts.Count];
        for (var i = 0; i < parts.Count; i++) if (!StyleApplier.TryColor(parts[i], out cs[i])) return default;
        return (true, parts.Count switch
        {
            1 => (cs[0], cs[0], cs[0], cs[0]),
            2 => (cs[1], cs[0], cs[1], cs[0]),
            3 => (cs[1], cs[0], cs[1], cs[2]),
            _ => (cs[3], cs[0], cs[1], cs[2]),
        });
    }

    private static (bool, (Length TopLeft, Length TopRight, Length BottomRight, Length BottomLeft)) Radii(string v)
    {
        var parts = StyleApplier.Split(v);
        if (parts.Count is < 1 or > 4) return default;
        var ls = new Length[parts.Count];
        for (var i = 0; i < parts.Count; i++) if (!StyleApplier.TryLength(parts[i], out ls[i])) return default;
        return (true, parts.Count switch
        {
            1 => (ls[0], ls[0], ls[0], ls[0]),
            2 => (ls[0], ls[1], ls[0], ls[1]),
            3 => (ls[0], ls[1], ls[2], ls[1]),
            _ => (ls[0], ls[1], ls[2], ls[3]),
        });
    }

    private static (bool, Vector2) ParseScale(string v)
    {
        if (v == "none") return (true, Vector2.One);
        var parts = StyleApplier.Split(v);
        if (parts.Count is < 1 or > 3) return default;
        if (!StyleApplier.TryNumberOrPercent(parts[0], out var sx)) return default;
        var sy = sx;
        if (parts.Count > 1 && !StyleApplier.TryNumberOrPercent(parts[1], out sy)) return default;
        return (true, new Vector2(sx, sy));
    }

    private static (bool, (Length X, Length Y)) ParseTranslate(string v)
    {
        if (v == "none") return (true, (Length.Zero, Length.Zero));
        var parts = StyleApplier.Split(v);
        if (parts.Count is < 1 or > 3) return default;
        if (!StyleApplier.TryLength(parts[0], out var tx)) return default;
        var ty = Length.Zero;
        if (parts.Count > 1 && !StyleApplier.TryLength(parts[1], out ty)) return default;
        return (true, (tx, ty));
    }

    /// <summary>
    /// A border shorthand ("10px solid black", "solid 2px"), as in CSS: the width goes to layout and the colour
    /// (if given) to the same edges; a missing width is medium, and without a style (or with none or hidden) the
    /// border has no width. The declaration is refused when a part cannot be read.
    /// </summary>
    private static BorderValue? ParseBorder(string v, Edge[] edges)
    {
        Color? col = null;
        Length? width = null;
        string? lineStyle = null;
        var parts = StyleApplier.Split(v);
        if (parts.Count is < 1 or > 3) return null;
        var probe = new FlexStyle();
        foreach (var p in parts)
        {
            if (lineStyle is null && p is "none" or "hidden" or "solid" or "dashed" or "dotted" or "double" or "groove" or "ridge" or "inset" or "outset") lineStyle = p;
            else if (width is null && FlexStyleParser.TryApply(probe, "border-left-width", p)) width = probe.Border.Left;
            else if (col is null && StyleApplier.TryColor(p, out var c)) col = c;
            else return null;
        }
        var w = lineStyle is null or "none" or "hidden" ? Length.Zero : width ?? Length.Px(3f);
        return new BorderValue(edges, w, col);
    }

    /// <summary>Layout properties handed to the flex engine's parser.</summary>
    private static readonly string[] LayoutNames =
    [
        "display", "position", "flex-direction", "flex-wrap", "flex-flow", "justify-content", "align-items", "align-self",
        "align-content", "overflow", "box-sizing", "flex-grow", "flex-shrink", "flex-basis", "flex", "aspect-ratio",
        "width", "height", "min-width", "min-height", "max-width", "max-height", "gap", "row-gap", "column-gap",
        "margin", "margin-left", "margin-top", "margin-right", "margin-bottom", "padding", "padding-left", "padding-top",
        "padding-right", "padding-bottom", "border-width", "border-left-width", "border-top-width", "border-right-width",
        "border-bottom-width", "left", "top", "right", "bottom", "inset",
        // Logical edges, for a left-to-right horizontal writing mode: inline is left/right, block is top/bottom.
        "margin-inline", "margin-block", "margin-inline-start", "margin-inline-end", "margin-block-start", "margin-block-end",
        "padding-inline", "padding-block", "padding-inline-start", "padding-inline-end", "padding-block-start", "padding-block-end",
        "border-inline-width", "border-block-width", "border-inline-start-width", "border-inline-end-width",
        "border-block-start-width", "border-block-end-width", "inset-inline", "inset-block", "inset-inline-start",
        "inset-inline-end", "inset-block-start", "inset-block-end",
    ];

    /// <summary>The element's layout defaults: a column with shrinking items, lines packed at the start.</summary>
    private static readonly Dictionary<string, string> LayoutInitial = new(StringComparer.Ordinal)
    {
        ["display"] = "flex", ["position"] = "relative", ["flex-direction"] = "column", ["flex-wrap"] = "nowrap",
        ["justify-content"] = "flex-start", ["align-items"] = "stretch", ["align-self"] = "auto", ["align-content"] = "flex-start",
        ["overflow"] = "visible", ["flex-grow"] = "0", ["flex-shrink"] = "1", ["flex-basis"] = "auto", ["width"] = "auto",
        ["height"] = "auto", ["min-width"] = "auto", ["min-height"] = "auto", ["max-width"] = "none", ["max-height"] = "none",
        ["margin"] = "0", ["padding"] = "0", ["border-width"] = "0", ["inset"] = "auto", ["gap"] = "0",
        ["flex"] = "0 1 auto", ["box-sizing"] = "border-box", ["aspect-ratio"] = "auto",
        // Read as "auto" (and refused) before the registry existed: the element defaults.
        ["flex-flow"] = "column nowrap", ["row-gap"] = "0", ["column-gap"] = "0",
    };

    /// <summary>The border shorthands of one side (or a logical pair), with the physical edges they set.</summary>
    private static readonly Dictionary<string, Edge[]> BorderSides = new(StringComparer.Ordinal)
    {
        ["border"] = [Edge.Left, Edge.Top, Edge.Right, Edge.Bottom],
        ["border-left"] = [Edge.Left], ["border-top"] = [Edge.Top], ["border-right"] = [Edge.Right], ["border-bottom"] = [Edge.Bottom],
        ["border-inline-start"] = [Edge.Left], ["border-inline-end"] = [Edge.Right],
        ["border-block-start"] = [Edge.Top], ["border-block-end"] = [Edge.Bottom],
        ["border-inline"] = [Edge.Left, Edge.Right], ["border-block"] = [Edge.Top, Edge.Bottom],
    };

    /// <summary>Properties accepted and deliberately without effect here (fonts are the system's).</summary>
    private static readonly string[] Ignored =
    [
        "font-family", "cursor", "transition", "transition-property", "transition-duration", "transition-timing-function",
        "transition-delay", "letter-spacing", "word-spacing", "text-overflow", "transform-origin", "-unity-font",
        "-unity-font-definition", "text-shadow", "-unity-text-outline-width", "-unity-text-outline-color",
    ];
}
