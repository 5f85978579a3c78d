/*
 * Turns CSS property and value text into assignments on a FlexStyle. TryApply normalizes the
 * value, then looks for the property in three steps: a switch over fixed names, the two-edge
 * logical names, and the single-edge names that are taken apart at their hyphens. Small value
 * parsers return a bool and an out value, and the style is touched only after the whole value has
 * parsed, which is what keeps a refused declaration from leaving a half-applied shorthand. The
 * parser holds no state of its own; changes are recorded by the setters of the style.
 */
using System.Globalization;

namespace Vantor.Engine.UI.Layout;

/// <summary>
/// Applies CSS declarations to a <see cref="FlexStyle"/>. Invalid values are refused whole, as a browser drops
/// them, so the style keeps what it had.
/// </summary>
public static class FlexStyleParser
{
    /// <summary>
    /// Used with RemoveEmptyEntries, so a run of blanks, tabs or line breaks between tokens counts
    /// as one separator.
    /// </summary>
    private static readonly char[] Space = [' ', '\t', '\n', '\r'];

    /// <summary>
    /// Applies one declaration (lower-case property name, value text). Returns false when the property is not
    /// a layout property or the value cannot be parsed; the style is then unchanged.
    /// </summary>
    public static bool TryApply(FlexStyle style, string property, string value)
    {
        // A null style throws, while a null property or value is just refused. The property is
        // trimmed but not lower-cased, so the caller has to supply it in lower case.
        ArgumentNullException.ThrowIfNull(style);
        if (property is null || value is null)
            return false;
        property = property.Trim();
        value = value.Trim();
        // The priority marker is cut off and not reported: "10px !important" is applied as "10px".
        if (value.EndsWith("!important", StringComparison.OrdinalIgnoreCase))
            value = value[..^"!important".Length].TrimEnd();
        // Also catches a value that held nothing but the priority marker.
        if (value.Length == 0)
            return false;
        // Keywords and units are compared case-sensitively further down, so this is what makes
        // "10PX" and "Auto" acceptable.
        var v = value.ToLowerInvariant();

        switch (property)
        {
            case "display":
                // The pattern for single-value properties: the parser runs first, and the && keeps
                // Do from being reached when it fails.
                return Keyword(v, out Display d, ("flex", Display.Flex), ("none", Display.None), ("contents", Display.Contents))
                    && Do(style, d, static (s, x) => s.Display = x);
            case "position":
                return Keyword(v, out PositionType p, ("relative", PositionType.Relative), ("absolute", PositionType.Absolute), ("static", PositionType.Static))
                    && Do(style, p, static (s, x) => s.PositionType = x);
            case "flex-direction":
                return TryDirection(v, out var fd) && Do(style, fd, static (s, x) => s.FlexDirection = x);
            case "flex-wrap":
                return TryWrap(v, out var fw) && Do(style, fw, static (s, x) => s.FlexWrap = x);
            case "flex-flow":
                return TryFlexFlow(style, v);
            case "justify-content":
                return TryJustify(v, out var j) && Do(style, j, static (s, x) => s.JustifyContent = x);
            case "align-items":
                // The flag is false here and true for align-self, so "auto" is refused for
                // align-items.
                return TryAlign(v, false, out var ai) && Do(style, ai, static (s, x) => s.AlignItems = x);
            case "align-self":
                return TryAlign(v, true, out var aself) && Do(style, aself, static (s, x) => s.AlignSelf = x);
            case "align-content":
                return TryAlignContent(v, out var ac) && Do(style, ac, static (s, x) => s.AlignContent = x);
            case "overflow":
                // Five keywords fold into three values: clip is treated as hidden and auto as
                // scroll.
                return Keyword(v, out Overflow o, ("visible", Overflow.Visible), ("hidden", Overflow.Hidden), ("clip", Overflow.Hidden),
                        ("scroll", Overflow.Scroll), ("auto", Overflow.Scroll))
                    && Do(style, o, static (s, x) => s.Overflow = x);
            case "box-sizing":
                return Keyword(v, out BoxSizing b, ("border-box", BoxSizing.BorderBox), ("content-box", BoxSizing.ContentBox))
                    && Do(style, b, static (s, x) => s.BoxSizing = x);
            case "flex-grow":
                return TryNonNegativeNumber(v, out var g) && Do(style, g, static (s, x) => s.FlexGrow = x);
            case "flex-shrink":
                return TryNonNegativeNumber(v, out var sh) && Do(style, sh, static (s, x) => s.FlexShrink = x);
            case "flex-basis":
                return TrySize(v, true, out var fb) && Do(style, fb, static (s, x) => s.FlexBasis = x);
            case "flex":
                return TryFlex(style, v);
            case "aspect-ratio":
                return TryAspectRatio(v, out var ar) && Do(style, ar, static (s, x) => s.AspectRatio = x);

            case "width": return TrySize(v, true, out var w) && Do(style, w, static (s, x) => s.Width = x);
            case "height": return TrySize(v, true, out var h) && Do(style, h, static (s, x) => s.Height = x);
            // Minimum sizes take the same values as width and height, including auto; maximum
            // sizes take none in place of auto.
            case "min-width": return TrySize(v, true, out var mnw) && Do(style, mnw, static (s, x) => s.MinWidth = x);
            case "min-height": return TrySize(v, true, out var mnh) && Do(style, mnh, static (s, x) => s.MinHeight = x);
            case "max-width": return TryMaxSize(v, out var mxw) && Do(style, mxw, static (s, x) => s.MaxWidth = x);
            case "max-height": return TryMaxSize(v, out var mxh) && Do(style, mxh, static (s, x) => s.MaxHeight = x);

            case "gap":
                return TryGap(style, v);
            case "row-gap":
                return TryGapValue(v, out var rg) && Do(style, rg, static (s, x) => s.RowGap = x);
            case "column-gap":
                return TryGapValue(v, out var cg) && Do(style, cg, static (s, x) => s.ColumnGap = x);

            case "margin": return TryBox(style.Margin, v, EdgeKind.Margin);
            case "padding": return TryBox(style.Padding, v, EdgeKind.Padding);
            case "border-width": return TryBox(style.Border, v, EdgeKind.Border);
            case "inset": return TryBox(style.Position, v, EdgeKind.Inset);
            // One width is read and given to all four edges; style and colour are checked but not
            // stored.
            case "border": return TryBorderShorthand(v, out var bw) && Do(style, bw, static (s, x) => s.Border.SetAll(x));
        }

        // Two-edge names such as margin-inline come before single-edge names such as
        // margin-inline-start. The two cannot both match, since the second method needs a complete
        // side after the box name.
        if (TryLogicalPair(property, out var boxName, out var axisIsInline))
        {
            var edges = EdgesFor(style, boxName, out var kind);
            if (edges == null)
                return false;
            // Inline means left and right, block means top and bottom; the first token goes to the
            // left or top edge.
            return TryPair(edges, v, kind, axisIsInline ? Edge.Left : Edge.Top, axisIsInline ? Edge.Right : Edge.Bottom);
        }
        if (TryEdgeProperty(property, out var box, out var edge, out var borderForm))
        {
            var edges = EdgesFor(style, box, out var kind);
            if (edges == null)
                return false;
            Length len;
            // A property like border-top takes width, style and colour in one value, while
            // border-top-width takes a width alone.
            if (borderForm == BorderForm.Shorthand)
            {
                if (!TryBorderShorthand(v, out len))
                    return false;
            }
            else if (!TryEdgeValue(v, kind, out len))
            {
                return false;
            }
            // Reached only with a parsed length, so a refused value leaves the edge as it was.
            edges[edge] = len;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Selects which values an edge accepts: whether auto, percentages, negative numbers or the
    /// border width keywords are allowed.
    /// </summary>
    private enum EdgeKind { Margin, Padding, Border, Inset }

    /// <summary>
    /// None is for boxes other than border, which have just one way to write an edge.
    /// </summary>
    private enum BorderForm { None, Width, Shorthand }

    // The setter takes the style rather than capturing it, and the keyword tables below are spans, so applying
    // a declaration (every restyle of every element) allocates nothing for them.
    private static bool Do<T>(FlexStyle style, T value, Action<FlexStyle, T> apply)
    {
        // The constant true result lets an assignment end a chain of conditions in TryApply.
        apply(style, value);
        return true;
    }

    private static FlexEdges? EdgesFor(FlexStyle style, string box, out EdgeKind kind)
    {
        (kind, var edges) = box switch
        {
            "margin" => (EdgeKind.Margin, style.Margin),
            "padding" => (EdgeKind.Padding, style.Padding),
            "border" => (EdgeKind.Border, style.Border),
            "inset" => (EdgeKind.Inset, style.Position),
            _ => (EdgeKind.Margin, (FlexEdges?)null),
        };
        // Null for an unknown box name, which TryApply turns into a refusal. The name inset leads
        // to the Position edges.
        return edges;
    }

    // margin-left, padding-inline-start, border-top-width, border-right, left, inset-inline-end, ...
    private static bool TryEdgeProperty(string property, out string box, out Edge edge, out BorderForm borderForm)
    {
        box = "";
        edge = Edge.Left;
        borderForm = BorderForm.None;
        switch (property)
        {
            // The bare side names have no hyphen to split at, so they are mapped to the inset box
            // here.
            case "left": box = "inset"; edge = Edge.Left; return true;
            case "top": box = "inset"; edge = Edge.Top; return true;
            case "right": box = "inset"; edge = Edge.Right; return true;
            case "bottom": box = "inset"; edge = Edge.Bottom; return true;
        }
        // For border-inline-start-width the parts are border, inline, start and width. Width is
        // taken off the end, the rest is joined to inline-start, and the result is the left border
        // edge in Width form.
        var parts = property.Split('-');
        if (parts.Length < 2)
            return false;
        box = parts[0];
        if (box is not ("margin" or "padding" or "border" or "inset"))
            return false;
        var rest = parts.AsSpan(1);
        if (box == "border")
        {
            if (rest[^1] == "width")
            {
                borderForm = BorderForm.Width;
                rest = rest[..^1];
            }
            else
            {
                // Any other ending is assumed to be the shorthand; border-top-color still fails,
                // because the side then reads top-color.
                borderForm = BorderForm.Shorthand;
            }
        }
        var side = string.Join('-', rest.ToArray());
        switch (side)
        {
            // Logical sides are fixed to a left-to-right, top-to-bottom layout: inline-start is
            // left and block-start is top.
            case "left": case "inline-start": edge = Edge.Left; return true;
            case "right": case "inline-end": edge = Edge.Right; return true;
            case "top": case "block-start": edge = Edge.Top; return true;
            case "bottom": case "block-end": edge = Edge.Bottom; return true;
            default: return false;
        }
    }

    // margin-inline, padding-block, inset-inline, border-inline-width ...
    private static bool TryLogicalPair(string property, out string box, out bool inline)
    {
        box = "";
        inline = false;
        var parts = property.Split('-');
        // Two parts cover names like margin-inline; three are accepted only for
        // border-inline-width and border-block-width. This leaves margin-inline-start to
        // TryEdgeProperty.
        if (parts.Length is < 2 or > 3)
            return false;
        if (parts.Length == 3 && !(parts[0] == "border" && parts[2] == "width"))
            return false;
        if (parts[1] is not ("inline" or "block"))
            return false;
        box = parts[0];
        inline = parts[1] == "inline";
        // Border needs the width suffix, so border-inline on its own is not a pair.
        return box is "margin" or "padding" or "inset" || (box == "border" && parts.Length == 3);
    }

    private static bool TryPair(FlexEdges edges, string v, EdgeKind kind, Edge start, Edge end)
    {
        var tokens = v.Split(Space, StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length is < 1 or > 2)
            return false;
        if (!TryEdgeValue(tokens[0], kind, out var a))
            return false;
        // A single token serves both edges: "4px" gives 4 and 4, "4px 8px" gives 4 to the start
        // and 8 to the end.
        var b = a;
        if (tokens.Length == 2 && !TryEdgeValue(tokens[1], kind, out b))
            return false;
        // Both values have parsed by now, so a bad second token cannot leave just the first edge
        // changed.
        edges[start] = a;
        edges[end] = b;
        return true;
    }

    private static bool TryBox(FlexEdges edges, string v, EdgeKind kind)
    {
        var tokens = v.Split(Space, StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length is < 1 or > 4)
            return false;
        // The tokens are all parsed before any edge is assigned, so "1px 2px oops" changes
        // nothing.
        var values = new Length[tokens.Length];
        for (var i = 0; i < tokens.Length; i++)
        {
            if (!TryEdgeValue(tokens[i], kind, out values[i]))
                return false;
        }
        // Missing values are filled in the CSS order top, right, bottom, left: "1px 2px 3px" gives
        // top 1, right 2, bottom 3 and left 2, and "1px 2px" gives top and bottom 1, right and
        // left 2.
        var top = values[0];
        var right = values.Length > 1 ? values[1] : top;
        var bottom = values.Length > 2 ? values[2] : top;
        var left = values.Length > 3 ? values[3] : right;
        edges.Top = top;
        edges.Right = right;
        edges.Bottom = bottom;
        edges.Left = left;
        return true;
    }

    private static bool TryEdgeValue(string v, EdgeKind kind, out Length length)
    {
        // Margins and insets accept auto, percentages and negative lengths; padding accepts
        // percentages but nothing negative; borders accept neither.
        switch (kind)
        {
            case EdgeKind.Margin:
                if (v == "auto") { length = Length.Auto; return true; }
                return TryLength(v, true, true, out length);
            case EdgeKind.Inset:
                if (v == "auto") { length = Length.Auto; return true; }
                return TryLength(v, true, true, out length);
            case EdgeKind.Padding:
                return TryLength(v, true, false, out length);
            default:
                return TryBorderWidth(v, out length);
        }
    }

    private static bool TryBorderWidth(string v, out Length length)
    {
        switch (v)
        {
            // The width keywords become 1, 3 and 5 pixels; 3 is also the starting width in
            // TryBorderShorthand.
            case "thin": length = Length.Px(1f); return true;
            case "medium": length = Length.Px(3f); return true;
            case "thick": length = Length.Px(5f); return true;
        }
        return TryLength(v, false, false, out length);
    }

    // "10px solid black", "solid black 5px": only the width counts; no width means medium unless the style is none.
    private static bool TryBorderShorthand(string v, out Length width)
    {
        // Medium, kept when a style is given without a width: "solid" gives 3px.
        width = Length.Px(3f);
        var tokens = v.Split(Space, StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length is < 1 or > 3)
            return false;
        bool sawWidth = false, sawStyle = false, sawColor = false, styleNone = false;
        foreach (var t in tokens)
        {
            // Each kind is taken at most once and in any order. Width and style are tested before
            // colour because the colour test accepts any lower-case word and would otherwise
            // swallow "thin" or "solid".
            if (!sawWidth && TryBorderWidth(t, out var w))
            {
                width = w;
                sawWidth = true;
            }
            else if (!sawStyle && IsBorderStyle(t))
            {
                sawStyle = true;
                styleNone = t is "none" or "hidden";
            }
            else if (!sawColor && LooksLikeColor(t))
            {
                sawColor = true;
            }
            else
            {
                return false;
            }
        }
        // Without a visible style the border takes up no room, whatever width was given: "10px",
        // "10px red" and "10px none" all end at zero, while "10px solid" keeps 10.
        if (!sawStyle || styleNone)
            width = Length.Zero;
        return true;
    }

    private static bool IsBorderStyle(string t) =>
        t is "none" or "hidden" or "dotted" or "dashed" or "solid" or "double" or "groove" or "ridge" or "inset" or "outset";

    /// <summary>
    /// A loose test, since the colour is dropped anyway: a plain word passes without being looked
    /// up in a list of names. The text is already lower case, so a to z is enough.
    /// </summary>
    private static bool LooksLikeColor(string t) =>
        t.StartsWith('#') || t.StartsWith("rgb", StringComparison.Ordinal) || t.StartsWith("hsl", StringComparison.Ordinal)
        || (t.Length > 0 && t.All(c => c is >= 'a' and <= 'z'));

    private static bool TrySize(string v, bool allowAuto, out Length length)
    {
        // The keywords come first because TryLength knows only numbers. When auto is not allowed
        // it falls through and is refused there.
        switch (v)
        {
            case "auto" when allowAuto: length = Length.Auto; return true;
            case "max-content": length = Length.MaxContent; return true;
            case "fit-content": length = Length.FitContent; return true;
            case "stretch" or "-webkit-fill-available": length = Length.Stretch; return true;
        }
        return TryLength(v, true, false, out length);
    }

    private static bool TryMaxSize(string v, out Length length)
    {
        // None is stored as Undefined, the same value a new style has, so it lifts an earlier
        // maximum.
        if (v == "none")
        {
            length = Length.Undefined;
            return true;
        }
        return TrySize(v, false, out length);
    }

    private static bool TryGapValue(string v, out Length length)
    {
        if (v == "normal")
        {
            length = Length.Zero;
            return true;
        }
        return TryLength(v, true, false, out length);
    }

    private static bool TryGap(FlexStyle style, string v)
    {
        var tokens = v.Split(Space, StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length is < 1 or > 2 || !TryGapValue(tokens[0], out var row))
            return false;
        // The order is row, then column: "4px 8px" sets a row gap of 4 and a column gap of 8, and
        // "4px" sets both to 4.
        var column = row;
        if (tokens.Length == 2 && !TryGapValue(tokens[1], out column))
            return false;
        style.RowGap = row;
        style.ColumnGap = column;
        return true;
    }

    /// <summary>A px or % length; unitless values other than 0 are invalid, as in CSS.</summary>
    internal static bool TryLength(string v, bool allowPercent, bool allowNegative, out Length length)
    {
        // What the caller receives on each failing path; it is replaced only when parsing
        // succeeds.
        length = Length.Undefined;
        if (v.EndsWith("px", StringComparison.Ordinal))
        {
            // The unit has to follow the number directly: "10 px" leaves "10 " with a blank, which
            // TryNumber refuses.
            if (!TryNumber(v[..^2], out var px) || (!allowNegative && px < 0f))
                return false;
            length = Length.Px(px);
            return true;
        }
        if (v.EndsWith('%'))
        {
            if (!allowPercent || !TryNumber(v[..^1], out var pct) || (!allowNegative && pct < 0f))
                return false;
            length = Length.Percent(pct);
            return true;
        }
        // "0", "0.0" and "-0" pass as zero without a unit; "5" does not.
        if (TryNumber(v, out var n) && n == 0f)
        {
            length = Length.Zero;
            return true;
        }
        return false;
    }

    private static bool TryNumber(string s, out float value)
    {
        value = 0f;
        // Refuses blanks, commas and exponents, so "1e3" is not a number here.
        if (s.Length == 0 || s.Contains(' ') || s.Contains(',') || s.Contains('e') || s.Contains('E'))
            return false;
        // The invariant culture keeps the point as decimal separator whatever the machine's
        // locale. The finite test turns away NaN and infinity, which float.TryParse can return for
        // their names or for a number that is too large.
        return float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value);
    }

    private static bool TryNonNegativeNumber(string v, out float value) => TryNumber(v, out value) && value >= 0f;

    private static bool Keyword<T>(string v, out T value, params ReadOnlySpan<(string Name, T Value)> options)
    {
        // Compares whole strings exactly and stops at the first match; several names may lead to
        // the same value.
        foreach (var (name, val) in options)
        {
            if (v == name)
            {
                value = val;
                return true;
            }
        }
        value = default!;
        return false;
    }

    private static bool TryDirection(string v, out FlexDirection d) => Keyword(v, out d,
        ("row", FlexDirection.Row), ("row-reverse", FlexDirection.RowReverse),
        ("column", FlexDirection.Column), ("column-reverse", FlexDirection.ColumnReverse));

    private static bool TryWrap(string v, out FlexWrap w) => Keyword(v, out w,
        ("nowrap", FlexWrap.NoWrap), ("wrap", FlexWrap.Wrap), ("wrap-reverse", FlexWrap.WrapReverse));

    private static bool TryJustify(string v, out Justify j) => Keyword(v, out j,
        ("flex-start", Justify.FlexStart), ("start", Justify.FlexStart), ("normal", Justify.FlexStart), ("left", Justify.FlexStart),
        ("center", Justify.Center), ("flex-end", Justify.FlexEnd), ("end", Justify.FlexEnd), ("right", Justify.FlexEnd),
        ("space-between", Justify.SpaceBetween), ("space-around", Justify.SpaceAround), ("space-evenly", Justify.SpaceEvenly));

    /// <summary>
    /// With allowAuto false, auto reaches the table, is not found there and is refused.
    /// </summary>
    private static bool TryAlign(string v, bool allowAuto, out Align a)
    {
        if (allowAuto && v == "auto")
        {
            a = Align.Auto;
            return true;
        }
        // The value is matched as a whole and not split, so "first baseline" works with exactly
        // one blank between the words.
        return Keyword(v, out a,
            ("flex-start", Align.FlexStart), ("start", Align.FlexStart), ("self-start", Align.FlexStart),
            ("center", Align.Center), ("flex-end", Align.FlexEnd), ("end", Align.FlexEnd), ("self-end", Align.FlexEnd),
            ("stretch", Align.Stretch), ("normal", Align.Stretch), ("baseline", Align.Baseline), ("first baseline", Align.Baseline));
    }

    /// <summary>
    /// Has a table of its own because the space-* values are valid here but not for align-items or
    /// align-self, and baseline the other way round.
    /// </summary>
    private static bool TryAlignContent(string v, out Align a) => Keyword(v, out a,
        ("flex-start", Align.FlexStart), ("start", Align.FlexStart), ("center", Align.Center),
        ("flex-end", Align.FlexEnd), ("end", Align.FlexEnd), ("stretch", Align.Stretch), ("normal", Align.Stretch),
        ("space-between", Align.SpaceBetween), ("space-around", Align.SpaceAround), ("space-evenly", Align.SpaceEvenly));

    private static bool TryFlexFlow(FlexStyle style, string v)
    {
        var tokens = v.Split(Space, StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length is < 1 or > 2)
            return false;
        FlexDirection? direction = null;
        FlexWrap? wrap = null;
        // Direction and wrap share no keywords, so either order works. A repeated kind fails: in
        // "row row" the second token is not a wrap value.
        foreach (var t in tokens)
        {
            if (direction == null && TryDirection(t, out var d))
                direction = d;
            else if (wrap == null && TryWrap(t, out var w))
                wrap = w;
            else
                return false;
        }
        // A part that was left out goes back to its initial value, so "wrap" also sets the
        // direction to Row even if it was Column before.
        style.FlexDirection = direction ?? FlexDirection.Row;
        style.FlexWrap = wrap ?? FlexWrap.NoWrap;
        return true;
    }

    // flex: none | auto | initial | <grow> [<shrink>]? || <basis>
    private static bool TryFlex(FlexStyle style, string v)
    {
        float grow, shrink;
        Length basis;
        switch (v)
        {
            case "none": grow = 0f; shrink = 0f; basis = Length.Auto; break;
            case "auto": grow = 1f; shrink = 1f; basis = Length.Auto; break;
            case "initial": grow = 0f; shrink = 1f; basis = Length.Auto; break;
            default:
                var tokens = v.Split(Space, StringSplitOptions.RemoveEmptyEntries);
                if (tokens.Length is < 1 or > 3)
                    return false;
                float? g = null, sh = null;
                Length? b = null;
                foreach (var t in tokens)
                {
                    // Numbers fill grow, then shrink. Once both are set, a further "0" fails this
                    // test and is read as a size, so "1 1 0" ends with a basis of zero.
                    if (TryNonNegativeNumber(t, out var n) && b == null && (g == null || sh == null))
                    {
                        if (g == null)
                            g = n;
                        else
                            sh = n;
                    }
                    else if (b == null && TrySize(t, true, out var len))
                    {
                        // With three tokens the basis has to be the last one, so "1 100px 2" is
                        // refused here.
                        if (g != null && sh == null && tokens.Length == 3)
                            return false;
                        b = len;
                    }
                    else
                    {
                        return false;
                    }
                }
                // Omitted parts get the shorthand's defaults, not the initial values of the single
                // properties: "2" gives grow 2, shrink 1 and basis 0%, and "100px" gives grow 1,
                // shrink 1 and basis 100px.
                grow = g ?? 1f;
                shrink = sh ?? 1f;
                basis = b ?? Length.Percent(0f);
                break;
        }
        // All three are assigned every time, so the shorthand replaces whatever flex-grow,
        // flex-shrink and flex-basis set before it.
        style.FlexGrow = grow;
        style.FlexShrink = shrink;
        style.FlexBasis = basis;
        return true;
    }

    private static bool TryAspectRatio(string v, out float? ratio)
    {
        // Null is a successful result for auto and clears an earlier ratio, so the bool and not
        // the value tells whether parsing worked.
        ratio = null;
        if (v == "auto")
            return true;
        var parts = v.Split('/');
        if (parts.Length > 2 || !TryNonNegativeNumber(parts[0].Trim(), out var a))
            return false;
        // A single number is a ratio to 1: "2" gives 2, and "16 / 9" gives about 1.78, with the
        // blanks around the slash trimmed.
        var b = 1f;
        if (parts.Length == 2 && !TryNonNegativeNumber(parts[1].Trim(), out b))
            return false;
        // A zero on either side is valid syntax but no usable ratio. The declaration is accepted
        // and stores NaN, which ValidAspectRatio reports as none, and dividing by zero is avoided.
        ratio = a > 0f && b > 0f ? a / b : float.NaN;
        return true;
    }
}
