/*
 * Checks that layout declarations in a template reach the element's FlexStyle as the engine's
 * parser would set them, and that refused ones leave it unchanged. FromTemplate builds and
 * resolves one element with the given inline style, and Snapshot turns a FlexStyle into text so
 * that two can be compared in one assertion. Further tests cover border colours, which land in the
 * computed style instead, the removal of maximum sizes, and sizes set in code.
 */
using Vantor.Engine.UI;
using Vantor.Engine.UI.Layout;
using Xunit;

namespace Vantor.Engine.Tests.Layout;

/// <summary>
/// The toolkit hands layout declarations to the flex engine: a template's inline style must end up in the
/// element's layout style exactly as the engine's own parser reads the same declaration.
/// </summary>
public sealed class ElementStyleTests
{
    [Theory]
    [InlineData("margin-inline", "2px 3px")]
    [InlineData("margin-block-start", "4px")]
    [InlineData("margin-block-end", "auto")]
    [InlineData("margin-inline-start", "-5%")]
    [InlineData("padding-inline", "5%")]
    [InlineData("padding-block", "1px 2px")]
    [InlineData("padding-inline-end", "50px")]
    [InlineData("border-inline-width", "3px 4px")]
    [InlineData("border-block-start-width", "thin")]
    [InlineData("border-inline-start", "10px solid black")]
    [InlineData("border-inline-end", "solid 7px")]
    [InlineData("border-top", "10px solid black")]
    [InlineData("border-bottom", "thick double red")]
    [InlineData("border-left", "5px")]                // no line style: no border
    [InlineData("border", "solid")]                   // no width: medium
    [InlineData("border", "none")]
    [InlineData("inset-inline", "1px 2px")]
    [InlineData("inset-block-end", "3px")]
    [InlineData("inset-inline-start", "12px")]
    [InlineData("gap", "5px 10px")]
    [InlineData("row-gap", "10%")]
    [InlineData("aspect-ratio", "16 / 9")]
    [InlineData("box-sizing", "content-box")]
    [InlineData("position", "static")]
    [InlineData("display", "contents")]
    [InlineData("width", "max-content")]
    [InlineData("max-height", "fit-content")]
    [InlineData("min-width", "-webkit-fill-available")]
    [InlineData("flex", "2 0 50px")]
    [InlineData("flex", "1")]
    [InlineData("flex-flow", "column-reverse wrap")]
    [InlineData("overflow", "scroll")]
    [InlineData("flex-basis", "10%")]
    public void An_inline_declaration_reaches_the_layout_as_the_engine_reads_it(string property, string value)
    {
        var expected = new FlexStyle();
        // Writes the toolkit's initial values first; otherwise properties the declaration leaves
        // alone could differ from those of the resolved element.
        StyleApplier.ResetLayout(expected);
        // Without this check, a declaration refused on both sides would compare two untouched
        // styles and pass.
        Assert.True(FlexStyleParser.TryApply(expected, property, value));

        var element = FromTemplate($"{property}: {value}");
        Assert.Equal(Snapshot(expected), Snapshot(element.Node.Style));
    }

    [Theory]
    [InlineData("border-left", "50%")]
    [InlineData("border-top", "10px solid black 2px")]
    [InlineData("border-inline-start", "10px solid sparkly")]
    [InlineData("margin-inline", "1px 2px 3px")]
    [InlineData("padding-block-start", "-1px")]
    [InlineData("inset-inline-end", "10")]
    public void A_declaration_the_engine_refuses_leaves_the_layout_alone(string property, string value)
    {
        var initial = new FlexStyle();
        StyleApplier.ResetLayout(initial);
        // Apply works on throwaway styles here, for its result alone; the next line sends the same
        // declaration through a whole template.
        Assert.NotEqual(ApplyResult.Applied, StyleApplier.Apply(new ComputedStyle(), new FlexStyle(), property, value, ""));
        Assert.Equal(Snapshot(initial), Snapshot(FromTemplate($"{property}: {value}").Node.Style));
    }

    /// <summary>
    /// Logical edges are expected at their left-to-right places: inline-start is left, and block
    /// covers top and bottom. The colour may stand anywhere in the shorthand, as in "red 1px
    /// solid".
    /// </summary>
    [Theory]
    [InlineData("border-inline-start: 10px solid red", true, false, false, false)]
    [InlineData("border-block: 2px solid red", false, true, false, true)]
    [InlineData("border-right: red 1px solid", false, false, true, false)]
    [InlineData("border: 1px solid red", true, true, true, true)]
    public void A_border_shorthand_colours_only_its_own_edges(string css, bool left, bool top, bool right, bool bottom)
    {
        var red = Color.FromBytes(255, 0, 0);
        var c = FromTemplate(css).Computed;
        Assert.Equal((left, top, right, bottom),
            (c.BorderLeftColor == red, c.BorderTopColor == red, c.BorderRightColor == red, c.BorderBottomColor == red));
    }

    /// <summary>
    /// A later declaration wins over an earlier one, so the closing none or initial must bring the
    /// maximum back to Undefined, which stands for no limit.
    /// </summary>
    [Theory]
    [InlineData("max-width: 100px; max-height: 50%; max-width: none; max-height: none")]
    [InlineData("max-width: 10px; max-height: 10px; max-width: initial; max-height: initial")]
    public void None_or_initial_takes_away_an_earlier_maximum_size(string css)
    {
        var s = FromTemplate(css).Node.Style;
        Assert.Equal((Length.Undefined, Length.Undefined), (s.MaxWidth, s.MaxHeight));
    }

    public static TheoryData<Length> Keywords => new() { Length.MaxContent, Length.FitContent, Length.Stretch, Length.Percent(40f) };

    [Theory]
    [MemberData(nameof(Keywords))]
    public void A_size_set_in_code_keeps_its_keyword(Length size)
    {
        var element = new VisualElement();
        element.style.width = size;
        element.style.maxHeight = size;
        StyleResolver.Resolve(element, null, static () => { });
        Assert.Equal((size, size), (element.Node.Style.Width, element.Node.Style.MaxHeight));
    }

    /// <summary>
    /// The css goes into an XML attribute as it is, so it must hold no double quote, ampersand or
    /// less-than sign. The tree is resolved before the element is returned, because callers read
    /// its layout and computed styles at once.
    /// </summary>
    private static VisualElement FromTemplate(string css)
    {
        var root = VisualTreeAsset.Parse($"<UXML><VisualElement name=\"e\" style=\"{css}\" /></UXML>", "style-test.uxml").Instantiate();
        StyleResolver.Resolve(root, null, static () => { });
        return root.Q("e") ?? throw new InvalidOperationException("the template built no element");
    }

    /// <summary>
    /// Only the properties listed here are compared, and each just as far as its string form shows
    /// it, so a new layout property must be added for these tests to notice it. The separator keeps
    /// neighbours apart: 1 and 23 would otherwise read like 12 and 3.
    /// </summary>
    private static string Snapshot(FlexStyle s) =>
        string.Join("|", s.Display, s.PositionType, s.FlexDirection, s.JustifyContent, s.AlignItems, s.AlignSelf,
            s.AlignContent, s.FlexWrap, s.FlexGrow, s.FlexShrink, s.FlexBasis, s.Width, s.Height, s.MinWidth,
            s.MinHeight, s.MaxWidth, s.MaxHeight, s.Margin, s.Padding, s.Border, s.Position, s.RowGap, s.ColumnGap,
            s.Overflow, s.BoxSizing, s.AspectRatio);
}
