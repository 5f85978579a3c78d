using System.Globalization;
using System.Numerics;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

internal enum ApplyResult { Applied, UnknownProperty, InvalidValue }

/// <summary>Applies one CSS declaration to an element's computed style and layout style.</summary>
internal static class StyleApplier
{
    /// <summary>Layout properties handed to the flex engine's parser.</summary>
    public static readonly HashSet<string> LayoutProperties = new(StringComparer.Ordinal)
    {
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
    private static readonly HashSet<string> Ignored = new(StringComparer.Ordinal)
    {
        "font-family", "cursor", "transition", "transition-property", "transition-duration", "transition-timing-function",
        "transition-delay", "letter-spacing", "word-spacing", "text-overflow", "transform-origin", "-unity-font",
        "-unity-font-definition", "text-shadow", "-unity-text-outline-width", "-unity-text-outline-color",
    };

    private static readonly Dictionary<string, string> LayoutInitial = new(StringComparer.Ordinal)
    {
        ["display"] = "flex", ["position"] = "relative", ["flex-direction"] = "column", ["flex-wrap"] = "nowrap",
        ["justify-content"] = "flex-start", ["align-items"] = "stretch", ["align-self"] = "auto", ["align-content"] = "flex-start",
        ["overflow"] = "visible", ["flex-grow"] = "0", ["flex-shrink"] = "1", ["flex-basis"] = "auto", ["width"] = "auto",
        ["height"] = "auto", ["min-width"] = "auto", ["min-height"] = "auto", ["max-width"] = "none", ["max-height"] = "none",
        ["margin"] = "0", ["padding"] = "0", ["border-width"] = "0", ["inset"] = "auto", ["gap"] = "0",
        ["flex"] = "0 1 auto", ["box-sizing"] = "border-box",
    };

    /// <summary>The layout defaults of an element: a column with shrinking items, lines packed at the start.</summary>
    public static void ResetLayout(FlexStyle s)
    {
        s.Display = Display.Flex;
        s.PositionType = PositionType.Relative;
        s.FlexDirection = FlexDirection.Column;
        s.JustifyContent = Justify.FlexStart;
        s.AlignItems = Align.Stretch;
        s.AlignSelf = Align.Auto;
        s.AlignContent = Align.FlexStart;
        s.FlexWrap = FlexWrap.NoWrap;
        s.FlexGrow = 0;
        s.FlexShrink = 1;
        s.FlexBasis = Length.Auto;
        s.Width = s.Height = Length.Auto;
        s.MinWidth = s.MinHeight = Length.Auto;
        s.MaxWidth = s.MaxHeight = Length.Undefined;
        s.RowGap = s.ColumnGap = Length.Zero;
        s.Overflow = Overflow.Visible;
        s.BoxSizing = BoxSizing.BorderBox;
        s.AspectRatio = null;
        s.Margin.SetAll(Length.Zero);
        s.Padding.SetAll(Length.Zero);
        s.Border.SetAll(Length.Zero);
        s.Position.SetAll(Length.Auto);
    }

    private static readonly Edge[] Edges = [Edge.Left, Edge.Top, Edge.Right, Edge.Bottom];

    public static void CopyLayout(FlexStyle from, FlexStyle to)
    {
        to.Display = from.Display;
        to.PositionType = from.PositionType;
        to.FlexDirection = from.FlexDirection;
        to.JustifyContent = from.JustifyContent;
        to.AlignItems = from.AlignItems;
        to.AlignSelf = from.AlignSelf;
        to.AlignContent = from.AlignContent;
        to.FlexWrap = from.FlexWrap;
        to.FlexGrow = from.FlexGrow;
        to.FlexShrink = from.FlexShrink;
        to.FlexBasis = from.FlexBasis;
        to.Width = from.Width;
        to.Height = from.Height;
        to.MinWidth = from.MinWidth;
        to.MinHeight = from.MinHeight;
        to.MaxWidth = from.MaxWidth;
        to.MaxHeight = from.MaxHeight;
        to.RowGap = from.RowGap;
        to.ColumnGap = from.ColumnGap;
        to.Overflow = from.Overflow;
        to.BoxSizing = from.BoxSizing;
        to.AspectRatio = from.AspectRatio;
        foreach (var e in Edges)
        {
            to.Margin[e] = from.Margin[e];
            to.Padding[e] = from.Padding[e];
            to.Border[e] = from.Border[e];
            to.Position[e] = from.Position[e];
        }
    }

    public static ApplyResult Apply(ComputedStyle cs, FlexStyle fs, string property, string value, string baseFolder)
    {
        value = value.Trim();
        if (value.EndsWith("!important", StringComparison.OrdinalIgnoreCase)) value = value[..^10].TrimEnd();
        if (value.Length == 0) return ApplyResult.InvalidValue;
        var v = value.ToLowerInvariant();

        if (LayoutProperties.Contains(property))
        {
            if (v == "initial")
            {
                if (!LayoutInitial.TryGetValue(property, out var init)) init = property.StartsWith("border", StringComparison.Ordinal) || property.StartsWith("margin", StringComparison.Ordinal) || property.StartsWith("padding", StringComparison.Ordinal) ? "0" : "auto";
                v = init;
            }
            return FlexStyleParser.TryApply(fs, property, v) ? ApplyResult.Applied : ApplyResult.InvalidValue;
        }
        if (Ignored.Contains(property)) return ApplyResult.Applied;
        if (BorderSides.TryGetValue(property, out var sides)) return ApplyBorder(cs, fs, v, sides);

        var initial = v == "initial";
        switch (property)
        {
            case "visibility":
                if (initial || v == "visible") cs.Visibility = Visibility.Visible;
                else if (v == "hidden" || v == "collapse") cs.Visibility = Visibility.Hidden;
                else return ApplyResult.InvalidValue;
                return ApplyResult.Applied;
            case "opacity":
                if (initial) { cs.Opacity = 1; return ApplyResult.Applied; }
                if (TryNumberOrPercent(v, out var op)) { cs.Opacity = Math.Clamp(op, 0f, 1f); return ApplyResult.Applied; }
                return ApplyResult.InvalidValue;
            case "color":
                return SetColor(cs, v, initial, Color.black, static (s, c) => s.Color = c);
            case "background-color":
                return SetColor(cs, v, initial, Color.clear, static (s, c) => s.BackgroundColor = c);
            case "background-image-tint-color":
            case "-unity-background-image-tint-color":
                return SetColor(cs, v, initial, Color.white, static (s, c) => s.BackgroundImageTint = c);
            case "image-tint-color":
                return SetColor(cs, v, initial, Color.white, static (s, c) => s.ImageTint = c);
            case "border-color":
                return SetEdges(cs, v, initial, Color.clear, static (s, l, t, r, b) => { s.BorderLeftColor = l; s.BorderTopColor = t; s.BorderRightColor = r; s.BorderBottomColor = b; });
            case "border-left-color": return SetColor(cs, v, initial, Color.clear, static (s, c) => s.BorderLeftColor = c);
            case "border-top-color": return SetColor(cs, v, initial, Color.clear, static (s, c) => s.BorderTopColor = c);
            case "border-right-color": return SetColor(cs, v, initial, Color.clear, static (s, c) => s.BorderRightColor = c);
            case "border-bottom-color": return SetColor(cs, v, initial, Color.clear, static (s, c) => s.BorderBottomColor = c);
            case "border-radius":
            {
                if (initial) v = "0";
                var parts = Split(v);
                if (parts.Count is < 1 or > 4) return ApplyResult.InvalidValue;
                var ls = new Length[parts.Count];
                for (var i = 0; i < parts.Count; i++) if (!TryLength(parts[i], out ls[i])) return ApplyResult.InvalidValue;
                var (tl, tr, br, bl) = parts.Count switch
                {
                    1 => (ls[0], ls[0], ls[0], ls[0]),
                    2 => (ls[0], ls[1], ls[0], ls[1]),
                    3 => (ls[0], ls[1], ls[2], ls[1]),
                    _ => (ls[0], ls[1], ls[2], ls[3]),
                };
                cs.RadiusTopLeft = tl; cs.RadiusTopRight = tr; cs.RadiusBottomRight = br; cs.RadiusBottomLeft = bl;
                return ApplyResult.Applied;
            }
            case "border-top-left-radius": return SetLength(cs, v, initial, static (s, l) => s.RadiusTopLeft = l);
            case "border-top-right-radius": return SetLength(cs, v, initial, static (s, l) => s.RadiusTopRight = l);
            case "border-bottom-right-radius": return SetLength(cs, v, initial, static (s, l) => s.RadiusBottomRight = l);
            case "border-bottom-left-radius": return SetLength(cs, v, initial, static (s, l) => s.RadiusBottomLeft = l);
            case "background-image":
                if (initial || v == "none") { cs.BackgroundImage = default; return ApplyResult.Applied; }
                if (TryImage(value, baseFolder, out var bg)) { cs.BackgroundImage = bg; return ApplyResult.Applied; }
                return ApplyResult.InvalidValue;
            case "background":
                if (TryColor(v, out var bgc)) { cs.BackgroundColor = bgc; return ApplyResult.Applied; }
                if (v == "none") { cs.BackgroundColor = Color.clear; cs.BackgroundImage = default; return ApplyResult.Applied; }
                return ApplyResult.InvalidValue;
            case "font-size":
                if (initial) { cs.FontSize = 16; return ApplyResult.Applied; }
                if (TryLength(v, out var fsz) && fsz.Unit == LengthUnit.Px && fsz.Value > 0) { cs.FontSize = fsz.Value; return ApplyResult.Applied; }
                if (fsz.Unit == LengthUnit.Percent && fsz.Value > 0) { cs.FontSize = cs.FontSize * fsz.Value / 100f; return ApplyResult.Applied; }
                return ApplyResult.InvalidValue;
            case "font-weight":
                if (initial || v is "normal" or "400" or "lighter" or "300" or "200" or "100" or "500") { cs.Bold = false; return ApplyResult.Applied; }
                if (v is "bold" or "bolder" or "600" or "700" or "800" or "900") { cs.Bold = true; return ApplyResult.Applied; }
                return ApplyResult.InvalidValue;
            case "font-style":
                if (initial || v == "normal") { cs.Italic = false; return ApplyResult.Applied; }
                if (v is "italic" or "oblique") { cs.Italic = true; return ApplyResult.Applied; }
                return ApplyResult.InvalidValue;
            case "font-style-and-weight":
            case "-unity-font-style":
                switch (v)
                {
                    case "initial" or "normal": cs.Bold = false; cs.Italic = false; return ApplyResult.Applied;
                    case "bold": cs.Bold = true; cs.Italic = false; return ApplyResult.Applied;
                    case "italic": cs.Bold = false; cs.Italic = true; return ApplyResult.Applied;
                    case "bold-and-italic": cs.Bold = true; cs.Italic = true; return ApplyResult.Applied;
                }
                return ApplyResult.InvalidValue;
            case "text-decoration":
            case "text-decoration-line":
                if (initial || v == "none") { cs.Underline = false; return ApplyResult.Applied; }
                if (v.Contains("underline", StringComparison.Ordinal)) { cs.Underline = true; return ApplyResult.Applied; }
                return ApplyResult.InvalidValue;
            case "text-align":
                switch (v)
                {
                    case "initial" or "left" or "start": cs.TextAlign = TextAlign.Left; return ApplyResult.Applied;
                    case "center": cs.TextAlign = TextAlign.Center; return ApplyResult.Applied;
                    case "right" or "end": cs.TextAlign = TextAlign.Right; return ApplyResult.Applied;
                }
                return ApplyResult.InvalidValue;
            case "vertical-align":
                switch (v)
                {
                    case "initial" or "top": cs.VerticalAlign = VerticalAlign.Top; return ApplyResult.Applied;
                    case "middle": cs.VerticalAlign = VerticalAlign.Middle; return ApplyResult.Applied;
                    case "bottom": cs.VerticalAlign = VerticalAlign.Bottom; return ApplyResult.Applied;
                }
                return ApplyResult.InvalidValue;
            case "white-space":
                switch (v)
                {
                    case "initial" or "normal" or "pre-line" or "pre-wrap": cs.WhiteSpace = WhiteSpace.Normal; return ApplyResult.Applied;
                    case "nowrap" or "pre": cs.WhiteSpace = WhiteSpace.NoWrap; return ApplyResult.Applied;
                }
                return ApplyResult.InvalidValue;
            case "scale-mode":
                switch (v)
                {
                    case "stretch" or "stretch-to-fill": cs.ScaleMode = ScaleMode.StretchToFill; return ApplyResult.Applied;
                    case "initial" or "fit" or "scale-to-fit": cs.ScaleMode = ScaleMode.ScaleToFit; return ApplyResult.Applied;
                    case "crop" or "scale-and-crop": cs.ScaleMode = ScaleMode.ScaleAndCrop; return ApplyResult.Applied;
                }
                return ApplyResult.InvalidValue;
            case "rotate":
                if (initial || v == "none") { cs.Rotate = 0; return ApplyResult.Applied; }
                if (TryAngle(v, out var deg)) { cs.Rotate = deg; return ApplyResult.Applied; }
                return ApplyResult.InvalidValue;
            case "scale":
            {
                if (initial || v == "none") { cs.Scale = Vector2.One; return ApplyResult.Applied; }
                var parts = Split(v);
                if (parts.Count is < 1 or > 3) return ApplyResult.InvalidValue;
                if (!TryNumberOrPercent(parts[0], out var sx)) return ApplyResult.InvalidValue;
                var sy = sx;
                if (parts.Count > 1 && !TryNumberOrPercent(parts[1], out sy)) return ApplyResult.InvalidValue;
                cs.Scale = new Vector2(sx, sy);
                return ApplyResult.Applied;
            }
            case "translate":
            {
                if (initial || v == "none") { cs.TranslateX = cs.TranslateY = Length.Zero; return ApplyResult.Applied; }
                var parts = Split(v);
                if (parts.Count is < 1 or > 3) return ApplyResult.InvalidValue;
                if (!TryLength(parts[0], out var tx)) return ApplyResult.InvalidValue;
                var ty = Length.Zero;
                if (parts.Count > 1 && !TryLength(parts[1], out ty)) return ApplyResult.InvalidValue;
                cs.TranslateX = tx;
                cs.TranslateY = ty;
                return ApplyResult.Applied;
            }
        }
        return ApplyResult.UnknownProperty;
    }

    /// <summary>
    /// A border shorthand ("10px solid black", "solid 2px"), as in CSS: the width goes to layout and the colour
    /// (if given) to the same edges; a missing width is medium, and without a style (or with none or hidden) the
    /// border has no width. Nothing changes when a part cannot be read.
    /// </summary>
    private static ApplyResult ApplyBorder(ComputedStyle cs, FlexStyle fs, string v, Edge[] edges)
    {
        if (v == "initial") v = "none";
        Color? col = null;
        Length? width = null;
        string? lineStyle = null;
        var parts = Split(v);
        if (parts.Count is < 1 or > 3) return ApplyResult.InvalidValue;
        foreach (var p in parts)
        {
            if (lineStyle is null && p is "none" or "hidden" or "solid" or "dashed" or "dotted" or "double" or "groove" or "ridge" or "inset" or "outset") lineStyle = p;
            else if (width is null && FlexStyleParser.TryApply(Probe, "border-left-width", p)) width = Probe.Border.Left;
            else if (col is null && TryColor(p, out var c)) col = c;
            else return ApplyResult.InvalidValue;
        }
        var w = lineStyle is null or "none" or "hidden" ? Length.Zero : width ?? Length.Px(3f);
        foreach (var e in edges)
        {
            fs.Border[e] = w;
            if (col is not { } cc) continue;
            switch (e)
            {
                case Edge.Left: cs.BorderLeftColor = cc; break;
                case Edge.Top: cs.BorderTopColor = cc; break;
                case Edge.Right: cs.BorderRightColor = cc; break;
                default: cs.BorderBottomColor = cc; break;
            }
        }
        return ApplyResult.Applied;
    }

    // Reads one border width; only the parser's result is taken from it.
    [ThreadStatic] private static FlexStyle? _probe;
    private static FlexStyle Probe => _probe ??= new FlexStyle();

    // The setters take the style rather than capturing it, so applying a declaration allocates no closure.
    private static ApplyResult SetColor(ComputedStyle cs, string v, bool initial, Color init, Action<ComputedStyle, Color> set)
    {
        if (initial) { set(cs, init); return ApplyResult.Applied; }
        if (!TryColor(v, out var c)) return ApplyResult.InvalidValue;
        set(cs, c);
        return ApplyResult.Applied;
    }

    private static ApplyResult SetLength(ComputedStyle cs, string v, bool initial, Action<ComputedStyle, Length> set)
    {
        if (initial) { set(cs, Length.Zero); return ApplyResult.Applied; }
        if (!TryLength(v, out var l)) return ApplyResult.InvalidValue;
        set(cs, l);
        return ApplyResult.Applied;
    }

    private static ApplyResult SetEdges(ComputedStyle target, string v, bool initial, Color init, Action<ComputedStyle, Color, Color, Color, Color> set)
    {
        if (initial) { set(target, init, init, init, init); return ApplyResult.Applied; }
        var parts = Split(v);
        if (parts.Count is < 1 or > 4) return ApplyResult.InvalidValue;
        var cs = new Color[parts.Count];
        for (var i = 0; i < parts.Count; i++) if (!TryColor(parts[i], out cs[i])) return ApplyResult.InvalidValue;
        switch (parts.Count)
        {
            case 1: set(target, cs[0], cs[0], cs[0], cs[0]); break;
            case 2: set(target, cs[1], cs[0], cs[1], cs[0]); break;
            case 3: set(target, cs[1], cs[0], cs[1], cs[2]); break;
            default: set(target, cs[3], cs[0], cs[1], cs[2]); break;
        }
        return ApplyResult.Applied;
    }

    /// <summary>Splits on spaces outside parentheses.</summary>
    public static List<string> Split(string v)
    {
        var list = new List<string>();
        var depth = 0;
        var start = -1;
        for (var i = 0; i <= v.Length; i++)
        {
            var c = i < v.Length ? v[i] : ' ';
            if (c == '(') depth++;
            else if (c == ')') depth--;
            if (char.IsWhiteSpace(c) && depth <= 0)
            {
                if (start >= 0) { list.Add(v[start..i]); start = -1; }
            }
            else if (start < 0) start = i;
        }
        return list;
    }

    public static bool TryNumber(string s, out float f) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    private static bool TryNumberOrPercent(string s, out float f)
    {
        if (s.EndsWith('%') && TryNumber(s[..^1], out var p)) { f = p / 100f; return true; }
        return TryNumber(s, out f);
    }

    public static bool TryLength(string s, out Length l)
    {
        l = Length.Undefined;
        if (s == "0") { l = Length.Zero; return true; }
        if (s == "auto") { l = Length.Auto; return true; }
        if (s.EndsWith("px", StringComparison.Ordinal) && TryNumber(s[..^2], out var px)) { l = Length.Px(px); return true; }
        if (s.EndsWith('%') && TryNumber(s[..^1], out var pc)) { l = Length.Percent(pc); return true; }
        return false;
    }

    private static bool TryAngle(string s, out float degrees)
    {
        degrees = 0;
        if (s == "0") return true;
        if (s.EndsWith("deg", StringComparison.Ordinal)) return TryNumber(s[..^3], out degrees);
        if (s.EndsWith("grad", StringComparison.Ordinal) && TryNumber(s[..^4], out var g)) { degrees = g * 0.9f; return true; }
        if (s.EndsWith("rad", StringComparison.Ordinal) && TryNumber(s[..^3], out var r)) { degrees = r * 180f / MathF.PI; return true; }
        if (s.EndsWith("turn", StringComparison.Ordinal) && TryNumber(s[..^4], out var t)) { degrees = t * 360f; return true; }
        return false;
    }

    private static readonly Dictionary<string, Color> Named = new(StringComparer.Ordinal)
    {
        ["transparent"] = Color.clear, ["black"] = Color.black, ["white"] = Color.white, ["red"] = Color.FromBytes(255, 0, 0),
        ["green"] = Color.FromBytes(0, 128, 0), ["blue"] = Color.FromBytes(0, 0, 255), ["gray"] = Color.FromBytes(128, 128, 128),
        ["grey"] = Color.FromBytes(128, 128, 128), ["yellow"] = Color.FromBytes(255, 255, 0), ["orange"] = Color.FromBytes(255, 165, 0),
        ["purple"] = Color.FromBytes(128, 0, 128), ["cyan"] = Color.FromBytes(0, 255, 255), ["magenta"] = Color.FromBytes(255, 0, 255),
        ["lime"] = Color.FromBytes(0, 255, 0), ["navy"] = Color.FromBytes(0, 0, 128), ["silver"] = Color.FromBytes(192, 192, 192),
        ["darkgray"] = Color.FromBytes(169, 169, 169), ["lightgray"] = Color.FromBytes(211, 211, 211),
    };

    public static bool TryColor(string s, out Color c)
    {
        c = Color.clear;
        s = s.Trim().ToLowerInvariant();
        if (Named.TryGetValue(s, out c)) return true;
        if (s.StartsWith('#'))
        {
            var hex = s[1..];
            foreach (var ch in hex) if (!Uri.IsHexDigit(ch)) return false;
            int H(int i, int n) => int.Parse(hex.AsSpan(i, n), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            switch (hex.Length)
            {
                case 3: c = Color.FromBytes((byte)(H(0, 1) * 17), (byte)(H(1, 1) * 17), (byte)(H(2, 1) * 17)); return true;
                case 4: c = Color.FromBytes((byte)(H(0, 1) * 17), (byte)(H(1, 1) * 17), (byte)(H(2, 1) * 17), (byte)(H(3, 1) * 17)); return true;
                case 6: c = Color.FromBytes((byte)H(0, 2), (byte)H(2, 2), (byte)H(4, 2)); return true;
                case 8: c = Color.FromBytes((byte)H(0, 2), (byte)H(2, 2), (byte)H(4, 2), (byte)H(6, 2)); return true;
            }
            return false;
        }
        if ((s.StartsWith("rgb(", StringComparison.Ordinal) || s.StartsWith("rgba(", StringComparison.Ordinal)) && s.EndsWith(')'))
        {
            var inner = s[(s.IndexOf('(') + 1)..^1];
            var parts = inner.Split(new[] { ',', '/', ' ' }, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length is < 3 or > 4) return false;
            var ch = new float[4] { 0, 0, 0, 1 };
            for (var i = 0; i < parts.Length; i++)
            {
                var p = parts[i];
                if (p.EndsWith('%')) { if (!TryNumber(p[..^1], out var pc)) return false; ch[i] = pc / 100f; }
                else { if (!TryNumber(p, out var n)) return false; ch[i] = i < 3 ? n / 255f : n; }
            }
            c = new Color(Math.Clamp(ch[0], 0, 1), Math.Clamp(ch[1], 0, 1), Math.Clamp(ch[2], 0, 1), Math.Clamp(ch[3], 0, 1));
            return true;
        }
        return false;
    }

    /// <summary>url("file.svg") relative to the sheet's folder, or resource("Path/Without/Extension").</summary>
    private static bool TryImage(string value, string baseFolder, out Background bg)
    {
        bg = default;
        var v = value.Trim();
        string? inner = null;
        var isResource = false;
        if (v.StartsWith("url(", StringComparison.OrdinalIgnoreCase) && v.EndsWith(')')) inner = v[4..^1];
        else if (v.StartsWith("resource(", StringComparison.OrdinalIgnoreCase) && v.EndsWith(')')) { inner = v[9..^1]; isResource = true; }
        if (inner is null) return false;
        inner = inner.Trim().Trim('"', '\'');
        if (inner.Length == 0) return false;
        var ext = Path.GetExtension(inner).ToLowerInvariant();
        var path = isResource ? inner : ResourcePaths.Combine(baseFolder, inner);
        if (ext.Length > 0) path = path[..^ext.Length];
        if (ext == ".svg" || ext.Length == 0)
        {
            var vec = Resources.Load<VectorImage>(path);
            if (vec is not null) { bg = Background.FromVectorImage(vec); return true; }
        }
        if (ext != ".svg")
        {
            var tex = Resources.Load<Texture2D>(path);
            if (tex is not null) { bg = Background.FromTexture2D(tex); return true; }
        }
        // A missing picture leaves the background empty rather than refusing the declaration.
        return true;
    }
}

internal static class ResourcePaths
{
    /// <summary>Joins a relative path to a resource folder, resolving "." and "..".</summary>
    public static string Combine(string baseFolder, string relative)
    {
        relative = relative.Replace('\\', '/');
        if (relative.StartsWith("project://", StringComparison.Ordinal)) relative = relative["project://".Length..];
        const string marker = "Resources/";
        var idx = relative.LastIndexOf(marker, StringComparison.Ordinal);
        if (relative.StartsWith('/') || idx >= 0)
            return idx >= 0 ? relative[(idx + marker.Length)..] : relative.TrimStart('/');
        var parts = new List<string>();
        if (baseFolder.Length > 0) parts.AddRange(baseFolder.Split('/', StringSplitOptions.RemoveEmptyEntries));
        foreach (var p in relative.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (p == ".") continue;
            if (p == "..") { if (parts.Count > 0) parts.RemoveAt(parts.Count - 1); continue; }
            parts.Add(p);
        }
        return string.Join('/', parts);
    }

    public static string FolderOf(string resourcePath)
    {
        var i = resourcePath.Replace('\\', '/').LastIndexOf('/');
        return i < 0 ? "" : resourcePath[..i];
    }
}
