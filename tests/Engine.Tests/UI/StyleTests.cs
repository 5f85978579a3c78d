/*
 * Tests how style sheets are parsed and how the cascade picks a value. Most cases build a small
 * tree with a sheet in a UiHarness, change a class, a state or an inline value where needed, step
 * a frame, and compare the resolved colour as CSS text. A change made after construction needs a
 * Step before its result is read. Parsing problems are checked through captured log messages and
 * the rules that survive. ThemeTests, at the end, covers authored rules against a control's
 * built-in look.
 */
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Engine.Tests.UI;

[Collection("Engine")]
public sealed class StyleTests
{
    /// <summary>
    /// Three levels are needed to tell a descendant selector from a child selector: the label is a
    /// grandchild of the element with class p and a direct child of the one with class m.
    /// </summary>
    private const string Tree = """
        <UXML>
          <VisualElement name="outer" class="p">
            <VisualElement name="mid" class="m">
              <Label name="target" class="a b" text="x" />
            </VisualElement>
          </VisualElement>
        </UXML>
        """;

    /// <summary>
    /// The colour #1d2733 is what the label has when no rule sets one, so as an expected value it
    /// means that nothing reached the label.
    /// </summary>
    [Theory]
    [InlineData("Label { color: #ff0000; } .a { color: #0000ff; }", "#0000ff")]              // class beats type
    [InlineData("#target { color: #00ff00; } .a.b.p { color: #0000ff; }", "#00ff00")]         // name beats classes
    [InlineData(".a { color: #ff0000; } .b { color: #0000ff; }", "#0000ff")]                  // later rule wins a tie
    [InlineData(".a.b { color: #ff0000; } .b { color: #0000ff; }", "#ff0000")]                // more specific, though earlier
    [InlineData(".p Label { color: #123456; }", "#123456")]                                    // descendant
    [InlineData(".p > Label { color: #123456; }", "#1d2733")]                                  // child only: not a grandchild
    [InlineData(".m > .a { color: #123456; }", "#123456")]
    [InlineData(".p { color: #abcdef; }", "#abcdef")]                                          // colour inherits
    [InlineData(".p { background-color: #abcdef; }", "#1d2733")]                               // background does not
    [InlineData(".p { --ink: #224466; } .a { color: var(--ink); }", "#224466")]               // custom property inherits
    [InlineData(".a { color: var(--missing, #335577); }", "#335577")]                          // fallback
    [InlineData(".a { color: #111111; } .a { color: nonsense; }", "#111111")]                 // an invalid value is dropped
    [InlineData(".a:hover { color: #ff0000; }", "#1d2733")]                                    // no hover yet
    [InlineData("* { color: #0a0a0a; }", "#0a0a0a")]
    public void SelectorCascade(string uss, string expected)
    {
        using var ui = new UiHarness(Tree, uss);
        // No Step is needed here, because the harness has already applied the sheet by the time
        // its constructor returns.
        Assert.Equal(expected, ui.Q("target").resolvedStyle.color.ToCss());
    }

    /// <summary>
    /// The state named none has no branch in the switch below: an untouched control must already
    /// match :enabled.
    /// </summary>
    [Theory]
    [InlineData("checked", ".a:checked { color: #ff0000; }", "#ff0000")]
    [InlineData("disabled-parent", ".a:disabled { color: #ff0000; }", "#ff0000")]
    [InlineData("focus", "Button:focus { color: #ff0000; }", "#ff0000")]
    [InlineData("active", ".a:active { color: #ff0000; }", "#ff0000")]
    [InlineData("hover", ".p:hover .a { color: #ff0000; }", "#ff0000")]
    [InlineData("none", ".a:enabled { color: #00ff00; }", "#00ff00")]
    public void PseudoClassesFollowState(string state, string uss, string expected)
    {
        using var ui = new UiHarness("""
            <UXML><VisualElement name="outer" class="p" style="width: 200px; height: 100px;">
              <Toggle name="toggle" class="a" text="t" /><Button name="button" class="a" text="b" />
            </VisualElement></UXML>
            """, uss);
        var toggle = ui.Q<Toggle>("toggle");
        VisualElement target = toggle;
        // In the disabled case the parent is disabled but the toggle is checked, so the state must
        // pass down. In the hover case the pointer is over the toggle but the rule tests its
        // parent, so hovering must count for ancestors. The focus case is checked on the button
        // instead.
        switch (state)
        {
            // Setting the value without a change event must still update the checked state.
            case "checked": toggle.SetValueWithoutNotify(true); break;
            case "disabled-parent": ui.Q("outer").SetEnabled(false); break;
            case "focus": target = ui.Q("button"); target.Focus(); break;
            // The pointer is not released, so the active state still holds when the frame runs.
            case "active": ui.Down(UiHarness.Centre(toggle)); break;
            case "hover": ui.Move(UiHarness.Centre(toggle)); break;
        }
        ui.Step();
        Assert.Equal(expected, target.resolvedStyle.color.ToCss());
    }

    [Fact]
    public void InlineStyleBeatsTheSheetAndNullClearsIt()
    {
        using var ui = new UiHarness(Tree, "#target { color: #ff0000; width: 10px; }");
        var t = ui.Q("target");
        t.style.color = new Color(0, 0, 1);
        t.style.width = new Vantor.Engine.UI.Layout.Length(50, Vantor.Engine.UI.Layout.LengthUnit.Percent);
        ui.Step();
        Assert.Equal("#0000ff", t.resolvedStyle.color.ToCss());
        // The percentage is taken from the parent's width, and mid has no padding, so half of its
        // layout width is expected.
        Assert.Equal(ui.Q("mid").layout.width / 2, t.layout.width, 2);
        // Null drops the inline values, so the sheet's red and its width of 10 apply again.
        t.style.color = StyleKeyword.Null;
        t.style.width = StyleKeyword.Null;
        ui.Step();
        Assert.Equal("#ff0000", t.resolvedStyle.color.ToCss());
        Assert.Equal(10, t.layout.width, 2);
    }

    [Fact]
    public void ClassChangesRestyleDescendants()
    {
        using var ui = new UiHarness(Tree, ".on .a { color: #ff0000; }");
        var t = ui.Q("target");
        Assert.Equal("#1d2733", t.resolvedStyle.color.ToCss());
        // The class changes on the outer element, yet the label's style depends on it through the
        // descendant rule. Restyling just the changed element would leave the label at its old
        // colour.
        ui.Q("outer").AddToClassList("on");
        ui.Step();
        Assert.Equal("#ff0000", t.resolvedStyle.color.ToCss());
        // The class is present at this point, so toggling removes it.
        ui.Q("outer").ToggleInClassList("on");
        ui.Step();
        Assert.Equal("#1d2733", t.resolvedStyle.color.ToCss());
    }

    [Fact]
    public void UnknownPropertyWarnsAndSyntaxErrorKeepsTheRest()
    {
        // The capture has to start before Parse, since that call writes the messages.
        using var log = LogCapture.Start();
        var sheet = StyleSheet.Parse("""
            .a { colr: red; }
            .b { color: #ff0000 }
            .c { width 10px; color: #00ff00; }
            .d ] { color: red; }
            .e { color: #0000ff; }
            """, "UI/Test.uss");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("UI/Test.uss:1") && l.Message.Contains("colr"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("UI/Test.uss:3"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("UI/Test.uss:4"));
        Assert.Contains(sheet.Rules, r => r.Selectors.Any(s => s.Text == ".e"));
        // Recovery works per declaration: the broken width is skipped up to its semicolon, and the
        // colour after it in the same block survives.
        Assert.Contains(sheet.Rules, r => r.Selectors.Any(s => s.Text == ".c") && r.Declarations.Any(d => d.Property == "color"));
    }

    /// <summary>
    /// The cases cover unclosed blocks, comments and strings, an at-rule, and a variable that
    /// refers to itself and could recurse without end. The last case is well formed, but names an
    /// image that is missing.
    /// </summary>
    [Theory]
    [InlineData("{{{{")]
    [InlineData("}")]
    [InlineData(".a { color: ")]
    [InlineData("/* never closed")]
    [InlineData(".a { width: var(--x; }")]
    [InlineData("@media screen { .a { color: red; } } .b { }")]
    [InlineData(".a { --loop: var(--loop); color: var(--loop); }")]
    [InlineData("\"unterminated { .a { color: red }")]
    [InlineData(".a { background-image: url(\"missing.png\"); rotate: 1turn; scale: 2 3; translate: 10% 4px; }")]
    public void NoStyleSheetCrashesTheApplication(string uss)
    {
        using var ui = new UiHarness(Tree, uss);
        ui.Step();
        // The real check is that neither construction nor the frame throws; this line adds that
        // the tree is still there.
        Assert.NotNull(ui.Q("target"));
    }
}

[Collection("Engine")]
public sealed class ThemeTests
{
    /// <summary>
    /// The authored rule has a single class and no state, so a more specific hover or pressed rule
    /// of the theme would win if both were ranked in one cascade.
    /// </summary>
    [Fact]
    public void AuthoredClassesBeatTheControlsOwnStatesWhateverTheirSpecificity()
    {
        using var ui = new UiHarness("<UXML><Button name=\"b\" class=\"chip\" text=\"x\" /></UXML>", ".chip { background-color: #ff0000; }");
        var b = ui.Q("b");
        Assert.Equal("#ff0000", b.resolvedStyle.backgroundColor.ToCss());
        // Move and then Down put the button in its hovered and pressed states, and without an Up
        // both still hold when the frame runs.
        ui.Move(UiHarness.Centre(b));
        ui.Down(UiHarness.Centre(b));
        ui.Step();
        Assert.Equal("#ff0000", b.resolvedStyle.backgroundColor.ToCss());
    }
}
