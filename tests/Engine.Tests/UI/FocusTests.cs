/*
 * Drives keyboard focus through a UI panel: Tab and Shift+Tab traversal, clicks made by Enter and
 * Space, and scrolling a newly focused element into view. Each test builds its own UiHarness from
 * markup, sends keys through it and reads the result from the panel's focusedElement, click
 * counters or world rectangles. Focus carries over from one key to the next, so the order of key
 * presses within a test is part of what it expects.
 */
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Engine.Tests.UI;

[Collection("Engine")]
public sealed class FocusTests
{
    /// <summary>
    /// The hidden and off buttons sit between save and help, so skipping them shows as a direct
    /// move from save to help.
    /// </summary>
    private const string Form = """
        <UXML>
          <VisualElement name="page" style="width: 600px; align-items: flex-start;">
            <TextField name="id" style="width: 300px;" />
            <Button name="save" text="SAVE" style="width: 100px; height: 40px;" />
            <Button name="hidden" text="H" style="width: 100px; height: 40px; display: none;" />
            <Button name="off" text="OFF" style="width: 100px; height: 40px;" />
            <Button name="help" text="?" style="width: 40px; height: 40px;" />
          </VisualElement>
        </UXML>
        """;

    [Fact]
    public void TabWalksTheVisibleEnabledControlsInOrderAndWraps()
    {
        using var ui = new UiHarness(Form);
        // This control is ruled out by its enabled state and the hidden one by its style, which
        // covers both reasons to skip.
        ui.Q("off").SetEnabled(false);
        ui.Step();
        var order = new List<string?>();
        // Three controls can take focus, so the fourth Tab shows the wrap back to id.
        for (var i = 0; i < 4; i++)
        {
            ui.Key("Tab");
            order.Add(ui.Panel.focusedElement?.name);
        }
        Assert.Equal(new[] { "id", "save", "help", "id" }, order.Select(n => n == null ? null : n));
        // Focus is on id, the first stop, so going backwards wraps to the last one.
        ui.Key("Tab", KeyModifiers.Shift);
        Assert.Equal("help", ui.Panel.focusedElement?.name);

        // Enter on the focused button clicks it, as a mouse click would.
        var saved = 0;
        ui.Q<Button>("save").clicked += () => saved++;
        // Going back from help passes off and hidden and lands on save, whose handler counts the
        // click.
        ui.Key("Tab", KeyModifiers.Shift);
        ui.Key("Enter");
        Assert.Equal(1, saved);
    }

    [Fact]
    public void EnterOrSpaceOnAFocusedPlainElementClicksItOnce()
    {
        using var ui = new UiHarness("""
            <UXML>
              <VisualElement name="card" style="width: 200px; height: 100px;" />
              <Button name="button" text="B" style="width: 100px; height: 40px;" />
            </UXML>
            """);
        var card = ui.Q("card");
        // Set from code, this makes a plain element the first Tab stop, ahead of the button.
        card.focusable = true;
        int cardClicks = 0, buttonClicks = 0;
        card.RegisterCallback<ClickEvent>(_ => cardClicks++);
        ui.Q<Button>("button").clicked += () => buttonClicks++;
        ui.Key("Tab");
        Assert.Same(card, ui.Panel.focusedElement);
        ui.Key("Enter");
        ui.Key("Space");
        Assert.Equal(2, cardClicks);
        ui.Key("Tab");
        ui.Key("Enter");
        Assert.Equal((2, 1), (cardClicks, buttonClicks)); // a button is clicked once, by its own key handling
    }

    [Fact]
    public void TabIntoAControlOutsideAScrollViewsViewportScrollsItIntoView()
    {
        // A row of cards in a horizontal scroll view inside a vertical one: each Tab must leave the focused card
        // wholly inside both viewports (with its margin), and wrapping back to the first card scrolls both back to the start.
        using var ui = new UiHarness("""
            <UXML><ScrollView name="page" style="width: 400px; height: 150px;">
              <VisualElement style="height: 200px; flex-shrink: 0;" />
              <ScrollView name="row" mode="horizontal" style="width: 300px; height: 120px; flex-shrink: 0;">
                <VisualElement name="c0" focusable="true" style="width: 200px; height: 100px; flex-shrink: 0; margin-right: 20px;" />
                <VisualElement name="c1" focusable="true" style="width: 200px; height: 100px; flex-shrink: 0; margin-right: 20px;" />
                <VisualElement name="c2" focusable="true" style="width: 200px; height: 100px; flex-shrink: 0; margin-right: 20px;" />
                <VisualElement name="c3" focusable="true" style="width: 200px; height: 100px; flex-shrink: 0; margin-right: 20px;" />
              </ScrollView>
            </ScrollView></UXML>
            """);
        ui.Step();
        var page = ui.Q<ScrollView>("page");
        var row = ui.Q<ScrollView>("row");
        // Containment allows half a unit of overshoot at each edge, so rounding does not fail the
        // test.
        static bool Inside(Rect inner, Rect outer) =>
            inner.x >= outer.x - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.y >= outer.y - 0.5f && inner.yMax <= outer.yMax + 0.5f;
        // The spacer is 200 high and the page only 150, so c0 starts below the page's viewport and
        // the first Tab has to scroll vertically. The row is 300 wide and c1 spans 220 to 420, so
        // the next Tab has to scroll horizontally.
        foreach (var name in new[] { "c0", "c1", "c2", "c3" })
        {
            ui.Key("Tab");
            ui.Step();
            var card = ui.Panel.focusedElement!;
            Assert.Equal(name, card.name);
            Assert.True(Inside(card.worldBound, row.contentViewport.worldBound), name + " outside the row's viewport");
            Assert.True(Inside(card.worldBound, page.contentViewport.worldBound), name + " outside the page's viewport");
        }
        // Four cards of 200 + 20 make 880 of content; less the 300 viewport that leaves 580, the
        // furthest offset.
        Assert.Equal(580, row.scrollOffset.X, 1); // the last card and its right margin end at the viewport's right edge
        ui.Key("Tab");
        ui.Step();
        Assert.Equal("c0", ui.Panel.focusedElement?.name);
        Assert.Equal(0, row.scrollOffset.X, 1);
        Assert.True(page.scrollOffset.Y > 0); // the row stays in view below the spacer
    }
}
