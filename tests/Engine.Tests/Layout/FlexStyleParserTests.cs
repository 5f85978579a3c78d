/*
 * Checks the CSS declaration parser from both sides: declarations it must refuse and declarations
 * it must accept. Each test starts from a new FlexStyle and calls FlexStyleParser.TryApply, which
 * reports acceptance through its bool result and writes into the style it is given. Refusals are
 * judged by comparing a text snapshot of the style before and after the call, acceptances by
 * reading back the affected properties through a delegate stored with the case.
 */
using Vantor.Engine.UI.Layout;
using Xunit;

namespace Vantor.Engine.Tests.Layout;

public sealed class FlexStyleParserTests
{
    [Theory]
    [InlineData("height", "75")]            // unitless non-zero length
    [InlineData("padding-top", "10")]
    [InlineData("height", "300x")]
    [InlineData("border", "50%")]           // percentage borders
    [InlineData("border-width", "10%")]
    [InlineData("align-items", "'stretch'")]
    [InlineData("alignItems", "center")]    // not a CSS property name
    [InlineData("padding", "-1px")]
    [InlineData("width", "-5px")]
    [InlineData("flex-grow", "-1")]
    [InlineData("margin", "1px 2px 3px 4px 5px")]
    [InlineData("background-color", "white")]
    [InlineData("display", "grid")]
    public void Refuses_what_a_browser_drops_and_leaves_the_style_alone(string property, string value)
    {
        var style = new FlexStyle();
        // The snapshot has to be text taken before the call, because TryApply changes the style in
        // place and the same object would compare equal to itself.
        var before = Snapshot(style);
        Assert.False(FlexStyleParser.TryApply(style, property, value));
        Assert.Equal(before, Snapshot(style));
    }

    /// <summary>
    /// Each row holds the property, the value, a reader for what should change, and the expected
    /// result. Edge sets print as left, top, right, bottom, while CSS lists top, right, bottom,
    /// left, so margin "1px 2px 3px 4px" reads back as "4px 1px 2px 3px". With three values the
    /// second serves both sides: padding "3px 8px 10px" gives "8px 3px 8px 10px".
    /// </summary>
    public static TheoryData<string, string, Func<FlexStyle, object>, object> Accepted => new()
    {
        { "width", "0", s => s.Width, Length.Px(0f) },
        { "height", "10.7px", s => s.Height, Length.Px(10.7f) },
        { "width", "-webkit-fill-available", s => s.Width, Length.Stretch },
        { "max-width", "none", s => s.MaxWidth, Length.Undefined },
        { "min-height", "60%", s => s.MinHeight, Length.Percent(60f) },
        { "flex", "1", s => (s.FlexGrow, s.FlexShrink, s.FlexBasis), (1f, 1f, Length.Percent(0f)) },
        { "flex", "2 0 50px", s => (s.FlexGrow, s.FlexShrink, s.FlexBasis), (2f, 0f, Length.Px(50f)) },
        { "flex", "none", s => (s.FlexGrow, s.FlexShrink, s.FlexBasis), (0f, 0f, Length.Auto) },
        { "flex-flow", "column wrap", s => (s.FlexDirection, s.FlexWrap), (FlexDirection.Column, FlexWrap.Wrap) },
        { "margin", "1px 2px 3px 4px", s => s.Margin.ToString(), "4px 1px 2px 3px" },
        { "margin", "auto 5%", s => s.Margin.ToString(), "5% auto 5% auto" },
        { "padding", "3px 8px 10px", s => s.Padding.ToString(), "8px 3px 8px 10px" },
        { "border", "10px solid black", s => s.Border.ToString(), "10px 10px 10px 10px" },
        { "border", "solid black 5px", s => s.Border.Top, Length.Px(5f) },
        { "border-left", "1px solid black", s => (s.Border.Left, s.Border.Top), (Length.Px(1f), Length.Zero) },
        { "border-inline-end-width", "20px", s => s.Border.Right, Length.Px(20f) },
        { "margin-inline-start", "auto", s => s.Margin.Left, Length.Auto },
        { "margin-block", "2px", s => (s.Margin.Top, s.Margin.Bottom), (Length.Px(2f), Length.Px(2f)) },
        { "padding-inline-end", "5px", s => s.Padding.Right, Length.Px(5f) },
        { "inset-inline-start", "12px", s => s.Position.Left, Length.Px(12f) },
        { "top", "13.3px", s => s.Position.Top, Length.Px(13.3f) },
        { "gap", "10%", s => (s.RowGap, s.ColumnGap), (Length.Percent(10f), Length.Percent(10f)) },
        { "gap", "5px 10px", s => (s.RowGap, s.ColumnGap), (Length.Px(5f), Length.Px(10f)) },
        { "align-self", "baseline", s => s.AlignSelf, Align.Baseline },
        { "align-content", "space-evenly", s => s.AlignContent, Align.SpaceEvenly },
        { "justify-content", "space-around", s => s.JustifyContent, Justify.SpaceAround },
        { "position", "static", s => s.PositionType, PositionType.Static },
        { "display", "contents", s => s.Display, Display.Contents },
        { "overflow", "scroll", s => s.Overflow, Overflow.Scroll },
        { "box-sizing", "content-box", s => s.BoxSizing, BoxSizing.ContentBox },
        { "aspect-ratio", "16 / 9", s => s.AspectRatio!.Value, 16f / 9f },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Applies_valid_declarations(string property, string value, Func<FlexStyle, object> read, object expected)
    {
        var style = new FlexStyle();
        Assert.True(FlexStyleParser.TryApply(style, property, value));
        // Both sides are compared as boxed objects, so an expected value needs the exact type its
        // reader returns, such as 1f rather than 1 inside a tuple.
        Assert.Equal(expected, read(style));
    }

    [Fact]
    public void A_refused_shorthand_changes_no_edge()
    {
        var style = new FlexStyle();
        // Starting from 7px on all edges makes a partial write visible, whichever edge it hits.
        Assert.True(FlexStyleParser.TryApply(style, "margin", "7px"));
        // The first two values are valid and only the last lacks a unit, so a parser that stored
        // edges while reading would already have overwritten some of them.
        Assert.False(FlexStyleParser.TryApply(style, "margin", "1px 2px 3"));
        Assert.Equal("7px 7px 7px 7px", style.Margin.ToString());
    }

    /// <summary>
    /// Joins the style's values into one comparable string. A property left out of this list could
    /// be changed by a refused declaration without failing the test, so new style properties belong
    /// here too.
    /// </summary>
    private static string Snapshot(FlexStyle s) =>
        string.Join("|", s.Display, s.PositionType, s.FlexDirection, s.JustifyContent, s.AlignItems, s.AlignSelf,
            s.AlignContent, s.FlexWrap, s.FlexGrow, s.FlexShrink, s.FlexBasis, s.Width, s.Height, s.MinWidth,
            s.MinHeight, s.MaxWidth, s.MaxHeight, s.Margin, s.Padding, s.Border, s.Position, s.RowGap, s.ColumnGap,
            s.Overflow, s.BoxSizing, s.AspectRatio);
}
