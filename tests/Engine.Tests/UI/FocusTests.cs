using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Engine.Tests.UI;

[Collection("Engine")]
public sealed class FocusTests
{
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
        ui.Q("off").SetEnabled(false);
        ui.Step();
        var order = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            ui.Key("Tab");
            order.Add(ui.Panel.focusedElement?.name);
        }
        Assert.Equal(new[] { "id", "save", "help", "id" }, order.Select(n => n == null ? null : n));
        ui.Key("Tab", KeyModifiers.Shift);
        Assert.Equal("help", ui.Panel.focusedElement?.name);

        // Enter on the focused button clicks it, as a mouse click would.
        var saved = 0;
        ui.Q<Button>("save").clicked += () => saved++;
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
}
