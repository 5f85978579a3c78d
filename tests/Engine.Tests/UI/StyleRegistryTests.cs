/*
 * Tests the style property registry and the path from a declaration to a computed value. It checks
 * the initial values, the reuse of parsed declarations, typed inline values, and the invalidation
 * flags that a change leaves on an element. The first two tests work on the registry and a parsed
 * sheet directly, while the others build a small tree in a UiHarness and run a frame or a layout
 * pass after changing styles. Identity checks with Assert.Same are deliberate there, since equal
 * values would not prove that a parse or a computed style was reused.
 */
using System.Numerics;
using Vantor.Engine.UI;
using Vantor.Engine.UI.Layout;
using Xunit;

namespace Vantor.Engine.Tests.UI;

/// <summary>
/// The property registry: every property's initial value is valid, declarations are read once when the sheet
/// is, inline values stay typed, and a change records what it makes stale.
/// </summary>
[Collection("Engine")]
public sealed class StyleRegistryTests
{
    [Fact]
    public void Every_property_reads_its_own_initial_value_and_the_layout_defaults_are_the_elements()
    {
        // Properties that declare no initial value are skipped. The names are collected instead of
        // asserting inside a loop, so one failure lists every property that refuses its own.
        var refused = StyleProperties.Each.Where(p => p.Initial is not null && p.Parse("initial", "") is null).Select(p => p.Name);
        Assert.Empty(refused);

        var fs = StyleProperties.InitialLayout;
        // The tuples are compared by position, so the expected and actual sides must be edited
        // together. Direction starts as Column, where web CSS starts as row.
        Assert.Equal(
            (Display.Flex, PositionType.Relative, FlexDirection.Column, Justify.FlexStart, Align.Stretch, Align.Auto, Align.FlexStart, FlexWrap.NoWrap),
            (fs.Display, fs.PositionType, fs.FlexDirection, fs.JustifyContent, fs.AlignItems, fs.AlignSelf, fs.AlignContent, fs.FlexWrap));
        Assert.Equal((0f, 1f, Length.Auto, Length.Auto, Length.Auto, Length.Undefined, Length.Undefined), (fs.FlexGrow, fs.FlexShrink, fs.FlexBasis, fs.Width, fs.MinWidth, fs.MaxWidth, fs.MaxHeight));
        Assert.Equal((Overflow.Visible, BoxSizing.BorderBox, (float?)null), (fs.Overflow, fs.BoxSizing, fs.AspectRatio));
        foreach (var edges in new[] { fs.Margin, fs.Padding, fs.Border })
            Assert.Equal([Length.Zero, Length.Zero, Length.Zero, Length.Zero], new[] { edges.Left, edges.Top, edges.Right, edges.Bottom });
        // An offset that is not set is Auto, unlike margin, padding and border, which start at
        // Zero.
        Assert.Equal(Length.Auto, fs.Position.Left);

        // Inherited and not as the cascade treats them.
        Assert.True(StyleProperties.Get("color")!.Inherited);
        Assert.False(StyleProperties.Get("background-color")!.Inherited);
        // Affects names the kind of work a change causes. The invalidation test below sees the
        // same split on a live element.
        Assert.Equal(StyleAffects.Layout, StyleProperties.Get("margin-left")!.Affects);
        Assert.Equal(StyleAffects.Transform, StyleProperties.Get("rotate")!.Affects);
    }

    [Fact]
    public void A_sheet_is_read_once_and_a_var_value_once_per_substituted_text()
    {
        // Declarations keep their source order: index 0 is the width, index 1 the colour that
        // depends on a variable.
        var sheet = StyleSheet.Parse(".a { width: 10px; color: var(--ink); }", "once.uss");
        var decls = sheet.Rules[0].Declarations;
        // A literal value needs no variables, so null is accepted, and the second call must return
        // the very same object.
        var width = decls[0].ValueFor(null);
        Assert.IsType<LayoutValue>(width);
        Assert.Same(width, decls[0].ValueFor(null));

        var red = new Dictionary<string, string> { ["--ink"] = "#ff0000" };
        var first = decls[1].ValueFor(red);
        Assert.NotNull(first);
        // A new dictionary with equal content gives the same object, so reuse goes by the
        // substituted text and not by the dictionary instance.
        Assert.Same(first, decls[1].ValueFor(new Dictionary<string, string> { ["--ink"] = "#ff0000" }));
        Assert.NotSame(first, decls[1].ValueFor(new Dictionary<string, string> { ["--ink"] = "#00ff00" }));
        Assert.Null(decls[1].ValueFor(null));                                                   // unresolved: dropped
        Assert.Null(decls[1].ValueFor(new Dictionary<string, string> { ["--ink"] = "nonsense" })); // invalid once substituted
    }

    [Fact]
    public void Inline_values_stay_typed_and_are_refused_where_a_sheet_would_refuse_them()
    {
        using var ui = new UiHarness("""<UXML><VisualElement name="box"><VisualElement name="child" /></VisualElement></UXML>""");
        var box = ui.Q("box");
        // Taken before any inline value is set, this is what the colour must return to once the
        // inline value is cleared.
        var themeColor = box.resolvedStyle.color;
        box.style.width = 100.123456f;
        box.style.paddingLeft = -4f;            // a negative padding is invalid CSS
        box.style.paddingTop = 3f;
        box.style.color = new Color(0.5f, 0.25f, 0.125f, 0.3f);
        box.style.backgroundColor = new Color(2f, -1f, 0.5f, 1f); // out of range: kept in 0..1 as a sheet's colour is
        box.style.opacity = 1.5f;
        box.style.flexGrow = 2.5f;
        box.style.borderLeftWidth = 2.25f;
        ui.Step();
        // The width is compared as an exact float. Passing it through text with fewer digits would
        // lose the end of 100.123456.
        Assert.Equal(Length.Px(100.123456f), box.Node.Style.Width);
        Assert.Equal(Length.Zero, box.Node.Style.Padding.Left);
        Assert.Equal(Length.Px(3f), box.Node.Style.Padding.Top);
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.3f), box.resolvedStyle.color);
        // The child sets no colour, so it must inherit the inline one with its alpha of 0.3
        // intact.
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.3f), ui.Q("child").resolvedStyle.color);
        // Each channel is clamped by itself: 2 becomes 1, -1 becomes 0 and 0.5 stays. Opacity 1.5
        // likewise ends at 1, while the negative padding is dropped and leaves Zero.
        Assert.Equal(new Color(1f, 0f, 0.5f, 1f), box.resolvedStyle.backgroundColor);
        Assert.Equal(1f, box.resolvedStyle.opacity);
        Assert.Equal(2.5f, box.resolvedStyle.flexGrow);
        Assert.Equal(2.25f, box.resolvedStyle.borderLeftWidth);

        // Auto is a value in its own right, whereas Null removes the inline value and lets the
        // cascade decide again.
        box.style.width = StyleKeyword.Auto;
        box.style.color = StyleKeyword.Null;
        ui.Step();
        Assert.Equal(Length.Auto, box.Node.Style.Width);
        Assert.Equal(themeColor, box.resolvedStyle.color);
    }

    [Fact]
    public void A_change_records_what_it_makes_stale_and_the_world_matrix_follows()
    {
        const string uss = ".wide { padding-left: 30px; } .ink { color: #ff0000; } .turn { rotate: 90deg; }";
        using var ui = new UiHarness("""<UXML><VisualElement name="box" style="width: 200px; height: 100px;"><VisualElement name="child" style="width: 10px; height: 10px;" /></VisualElement></UXML>""", uss);
        var box = ui.Q("box");
        var child = ui.Q("child");
        var computed = child.Computed;
        var bound = child.worldBound;
        // Taking the flags also clears them, so these calls discard what building the tree left
        // behind. Each later check then sees just the change made before it.
        box.TakeInvalidation();
        child.TakeInvalidation();

        // Nothing changed: the same computed style object, nothing stale.
        box.AddToClassList("unused");
        ui.Panel.Layout();
        Assert.Same(computed, child.Computed);
        // The Style flag is masked out because a class change may ask for a restyle even when no
        // rule matches the class.
        Assert.Equal(Invalidation.None, box.TakeInvalidation() & ~Invalidation.Style);

        box.AddToClassList("ink");
        ui.Panel.Layout();
        // Layout also brings styles up to date, so the new class has its effect without a full
        // frame.
        Assert.Equal(Invalidation.Paint, box.TakeInvalidation());

        box.AddToClassList("wide");
        ui.Panel.Layout();
        Assert.Equal(Invalidation.Layout, box.TakeInvalidation());
        Assert.Equal(bound.x + 30, child.worldBound.x);   // the child's cached matrix follows the parent's layout

        box.transform.position = new Vector3(5, 7, 0);
        // The flags are read without a layout pass, so setting the position must record them at
        // once.
        Assert.Equal(Invalidation.Transform | Invalidation.Paint, box.TakeInvalidation());
        // The offsets add up: 30 from the padding and 5 from the position give 35 across, and 7
        // down.
        Assert.Equal(new Vector2(bound.x + 35, bound.y + 7), new Vector2(child.worldBound.x, child.worldBound.y));

        box.AddToClassList("turn");
        ui.Panel.Layout();
        Assert.Equal(Invalidation.Paint | Invalidation.Transform, box.TakeInvalidation());
        var m = child.WorldMatrix();
        // The expected matrix is built from the child outwards, local first and then each parent.
        // Multiplication order matters here, because the box is now rotated as well as moved.
        var expected = child.LocalMatrix();
        for (var p = child.parent; p is not null; p = p.parent) expected *= p.LocalMatrix();
        Assert.Equal(expected, m);
    }
}
