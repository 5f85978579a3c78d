/*
 * Checks the generic screen, which draws a header and a content area and hosts one component at a
 * time, together with the colour rules that keep its text readable. The colour theories call
 * static functions directly; the other tests show a screen, change its properties, step the host
 * and read the resolved styles or click its buttons. The step matters because resolved styles and
 * layout are read only after a frame has run. A small nested component counts the actions that the
 * screen passes to it.
 */
using _Halden_.UI;
using _Halden_.UI.Components;
using Vantor.Engine;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Tests.UiFramework;

[Collection("App")]
public sealed class GenericScreenTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A minimal hosted component: the label gives the screen something to show, and the counter
    /// reveals which component received an action. Its name hides the engine's Component inside
    /// this class, so the engine's type has to be written with its namespace here.
    /// </summary>
    private sealed class Component(string name) : IGenericComponent
    {
        public int Actions;
        public VisualElement Body { get; } = new Label(name) { name = name };
        public void HandleActionTaken() => Actions++;
    }

    /// <summary>
    /// Shows a new screen and runs one frame, so callers can read layout and click buttons straight
    /// away.
    /// </summary>
    private GenericScreen Screen()
    {
        var screen = UiHost.Show<GenericScreen>(UiObjectTemplates.GenericScreenTemplate);
        _ui.Step();
        return screen;
    }

    /// <summary>
    /// Pure green and pure blue have the same plain average, yet green needs black text and blue
    /// needs white. The rows therefore fail if the channels are weighted equally.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f)] // white: black text
    [InlineData(0f, 0f, 0f, 1f)] // black: white text
    [InlineData(0.5f, 0.5f, 0.5f, 0f)] // exactly one half is not below it: black
    [InlineData(0.6f, 0.3f, 0.3f, 1f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f)]
    public void Tooltip_text_is_black_or_white_by_weighted_brightness_whatever_the_alpha(float r, float g, float b, float expected)
    {
        // Alpha 0 must give the same answer as alpha 1, and the returned text colour is opaque in
        // both cases.
        foreach (var alpha in new[] { 1f, 0f })
            Assert.Equal(new Color(expected, expected, expected, 1), TopLevelUI.AccessibleColor(new Color(r, g, b, alpha)));
    }

    /// <summary>
    /// One sample for each of the five results. They run from 2 on black down to -2 on white, so
    /// the raw value may lie outside 0 to 1 and must not be clamped by the function.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, -2f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0.45f, 0f)]
    [InlineData(0.7f, -1f)]
    public void Content_foreground_steps_with_luminance(float grey, float v)
    {
        Assert.Equal(new Color(v, v, v, 1), GenericScreen.CalculateContrastingColor(new Color(grey, grey, grey, 1)));
    }

    [Fact]
    public void The_header_is_its_colour_with_white_foreground_and_the_content_area_gets_its_contrasting_text()
    {
        var screen = Screen();
        var header = screen.Root.Q("Header")!;
        Assert.Equal(Color.FromBytes(206, 119, 0), header.resolvedStyle.backgroundColor);
        Assert.Equal(Color.white, header.resolvedStyle.color);
        Assert.Equal(Color.white, screen.Root.Q<Image>("Icon")!.tintColor);

        Assert.Equal(Color.white, screen.Root.Q<Label>("Title")!.resolvedStyle.color);

        var hosted = new Component("hosted");
        screen.ActiveComponent = hosted;
        screen.ContentBackground = Color.black;
        _ui.Step();
        // The property keeps the raw 2 computed for black, while the resolved style below comes
        // out as plain white. On a white background the raw value is -2 and the text resolves to
        // black.
        Assert.Equal(new Color(2, 2, 2, 1), screen.ContentForeground);
        Assert.Equal(Color.white, screen.Root.Q("Main")!.resolvedStyle.color);
        Assert.Equal(Color.white, hosted.Body.resolvedStyle.color); // hosted text follows the content colour
        screen.ContentBackground = Color.white;
        _ui.Step();
        Assert.Equal(Color.black, hosted.Body.resolvedStyle.color);

        // A new header background leaves the foreground white; unlike the content area, the header
        // changes its text colour only through the override.
        screen.HeaderBackground = new Color(0.2f, 0.4f, 0.6f);
        _ui.Step();
        Assert.Equal(Color.white, header.resolvedStyle.color);
        screen.HeaderForegroundOverride = Color.black;
        _ui.Step();
        Assert.Equal(Color.black, screen.Root.Q<Label>("Title")!.resolvedStyle.color);
        // Null removes the override and brings back the white foreground, rather than leaving the
        // last colour in place.
        screen.HeaderForegroundOverride = null;
        _ui.Step();
        Assert.Equal(Color.white, screen.Root.Q<Label>("Title")!.resolvedStyle.color);
        // Compared as SKColor, which holds 8 bits per channel, so tiny float differences don't
        // count: 0.2, 0.4 and 0.6 become 51, 102 and 153.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f).ToSKColor(), header.resolvedStyle.backgroundColor.ToSKColor());
    }

    [Fact]
    public void Hosting_replaces_the_content_and_the_action_button_goes_to_the_hosted_component()
    {
        var screen = Screen();
        var action = screen.Root.Q<Button>("Action")!;
        _ui.Click(action); // nothing hosted: nothing happens

        var first = new Component("first");
        var second = new Component("second");
        screen.ActiveComponent = first;
        screen.ActiveComponent = second;
        // Assigning the component that is already hosted must neither add its body twice nor
        // remove it.
        screen.ActiveComponent = second;
        _ui.Step();
        Assert.Same(second.Body, Assert.Single(screen.Content.Children()));

        _ui.Click(action);
        // The replaced component gets no action, so the click follows the current ActiveComponent
        // and not the one hosted first.
        Assert.Equal((0, 1), (first.Actions, second.Actions));

        screen.ActionVisible = false;
        _ui.Step();
        // Hiding the action disables the button but keeps its width in the layout, so the elements
        // around it don't shift.
        Assert.False(action.enabledInHierarchy);
        Assert.True(action.layout.width > 0);
        screen.PerformAction(); // still callable from code
        Assert.Equal(2, second.Actions);
    }

    [Fact]
    public void Showing_the_screen_again_rebinds_its_action_once()
    {
        var screen = Screen();
        var hosted = new Component("c");
        screen.ActiveComponent = hosted;
        // Turning the object off and on runs its enable path a second time. If the click handler
        // were added again without removing the earlier one, the single click below would count 2.
        screen.gameObject.SetActive(false);
        screen.gameObject.SetActive(true);
        screen.ActiveComponent = hosted;
        _ui.Step();
        _ui.Click(screen.Root.Q<Button>("Action")!);
        Assert.Equal(1, hosted.Actions);
    }

    [Fact]
    public void Closed_callbacks_are_the_close_buttons_own()
    {
        var screen = Screen();
        var closed = 0;
        // Kept in a variable so that the same delegate is both added and removed; a second,
        // identical lambda would not match on removal.
        Action onClosed = () => closed++;
        screen.Closed += onClosed;
        _ui.Click(screen.CloseButton);
        screen.Closed -= onClosed;
        _ui.Click(screen.CloseButton);
        Assert.Equal(1, closed);
        // The screen's close button only raises Closed. Asking for confirmation is left to whoever
        // subscribes.
        Assert.Empty(Vantor.Engine.Component.FindObjectsOfType<ModalDialog>());
    }

    [Fact]
    public void Title_and_action_text_show()
    {
        var screen = Screen();
        screen.Title = "Situational Judgement";
        screen.ActionText = "SUBMIT";
        _ui.Step();
        Assert.Equal("Situational Judgement", screen.Root.Q<Label>("Title")!.text);
        Assert.Equal("SUBMIT", screen.Root.Q<Label>("ActionText")!.text);
    }
}
