/*
 * Checks how a panel delivers pointer, key and text input, and how buttons, toggles, radio
 * buttons, text fields and scroll views respond. A test builds a tree through UiHarness, finds
 * elements by name and registers callbacks that count or log. Comparing a whole log checks the
 * order of events as well as their number. After Down, Up or Move a test calls Step before it
 * asserts, whereas results of Click, Key and Type are read straight away.
 */
using System.Numerics;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Engine.Tests.UI;

[Collection("Engine")]
public sealed class EventTests
{
    /// <summary>
    /// Fixed sizes make positions predictable, and flex-start keeps children from stretching across
    /// the page. The label inside button a accepts picking, so the pointer can hit it rather than
    /// the button. The "loose" element holds radio buttons that belong to no group.
    /// </summary>
    private const string Controls = """
        <UXML>
          <VisualElement name="page" style="width: 600px; align-items: flex-start;">
            <Button name="a" text="A" style="width: 100px; height: 40px;"><Label name="inner" text="in" picking-mode="Position" /></Button>
            <Button name="b" text="B" style="width: 100px; height: 40px;" />
            <Toggle name="toggle" text="Check" />
            <RadioButtonGroup name="group" choices="Zero,One,Two" />
            <VisualElement name="loose">
              <RadioButton name="r1" text="r1" /><RadioButton name="r2" text="r2" />
            </VisualElement>
            <VisualElement name="pad" style="width: 200px; height: 100px; background-color: #cccccc;" />
            <TextField name="field" style="width: 300px;" />
          </VisualElement>
        </UXML>
        """;

    [Fact]
    public void ClickNeedsDownAndUpOnTheSameElement()
    {
        using var ui = new UiHarness(Controls);
        int a = 0, b = 0;
        ui.Q<Button>("a").clicked += () => a++;
        ui.Q<Button>("b").clicked += () => b++;
        ui.Click(ui.Q("a"));
        Assert.Equal(1, a);
        // Pressing on a and releasing on b clicks neither, so the counts stay at 1 and 0.
        ui.Down(UiHarness.Centre(ui.Q("a")));
        ui.Up(UiHarness.Centre(ui.Q("b")));
        ui.Step();
        Assert.Equal((1, 0), (a, b));
        ui.Click(ui.Q("inner")); // a label inside a button clicks the button
        Assert.Equal(2, a);
    }

    [Fact]
    public void DisabledButtonsCannotBePressedAndKeysClickFocusedButtons()
    {
        using var ui = new UiHarness(Controls);
        var clicks = 0;
        var button = ui.Q<Button>("a");
        button.clicked += () => clicks++;
        button.SetEnabled(false);
        ui.Step();
        ui.Click(button);
        Assert.Equal(0, clicks);
        // Nobody disabled the label itself; it takes the state from its parent button.
        Assert.False(ui.Q("inner").enabledInHierarchy);
        button.SetEnabled(true);
        // Keys go to the focused element. Enter and Space click once each, which makes 2 because
        // the click on the disabled button added nothing.
        button.Focus();
        ui.Key("Enter");
        ui.Key("Space");
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ValueControlsNotifyChangesUnlessSetWithoutNotify()
    {
        using var ui = new UiHarness(Controls);
        var toggle = ui.Q<Toggle>("toggle");
        var changes = new List<(bool, bool)>();
        toggle.RegisterValueChangedCallback(e => changes.Add((e.previousValue, e.newValue)));
        // The silent call leaves the toggle on, so the click below turns it off and the one
        // reported change is (true, false).
        toggle.SetValueWithoutNotify(true);
        Assert.Empty(changes);
        Assert.True(toggle.value);
        ui.Click(toggle);
        Assert.Equal(new[] { (true, false) }, changes);
        toggle.value = false; // unchanged: no event
        Assert.Single(changes);
    }

    [Fact]
    public void RadioButtonGroupReportsPreviousAndNewIndex()
    {
        using var ui = new UiHarness(Controls);
        var group = ui.Q<RadioButtonGroup>("group");
        var changes = new List<(int, int)>();
        group.RegisterValueChangedCallback(e => changes.Add((e.previousValue, e.newValue)));
        // An index of -1 means that nothing is chosen.
        Assert.Equal(-1, group.value);
        var buttons = group.Query<RadioButton>().ToList();
        Assert.Equal(3, buttons.Count);
        ui.Click(buttons[2]);
        ui.Click(buttons[0]);
        // The second click changes two buttons, but the group reports it as one change from 2 to
        // 0.
        Assert.Equal(new[] { (-1, 2), (2, 0) }, changes);
        Assert.Equal(new[] { true, false, false }, buttons.Select(b => b.value));
        // Clearing the choice silently still updates the buttons, while the number of reported
        // changes stays at 2.
        group.SetValueWithoutNotify(-1);
        Assert.All(buttons, b => Assert.False(b.value));
        Assert.Equal(2, changes.Count);
        // New choices replace the buttons, so they are queried again instead of reusing the
        // earlier list. The index is still -1, which is why choosing 1 reports (-1, 1).
        group.choices = new[] { "x", "y" };
        Assert.Equal(2, group.Query<RadioButton>().ToList().Count);
        group.value = 1;
        Assert.Equal((-1, 1), changes[^1]);
    }

    [Fact]
    public void RadioButtonsUnderOneParentAreExclusiveAndTheOldOneTurnsOffFirst()
    {
        using var ui = new UiHarness(Controls);
        var r1 = ui.Q<RadioButton>("r1");
        var r2 = ui.Q<RadioButton>("r2");
        var order = new List<string>();
        r1.RegisterValueChangedCallback(e => order.Add("r1=" + e.newValue));
        r2.RegisterValueChangedCallback(e => order.Add("r2=" + e.newValue));
        ui.Click(r1);
        ui.Click(r2);
        ui.Click(r2); // a radio button does not turn itself off
        // Clicking r2 raises r1's change to false before r2's change to true, so a listener never
        // sees both on. The third click adds no entry.
        Assert.Equal(new[] { "r1=True", "r1=False", "r2=True" }, order);
        Assert.False(r1.value);
        Assert.True(r2.value);
        // Exclusion stops at the parent: the group elsewhere on the page is untouched.
        Assert.DoesNotContain(ui.Q<RadioButtonGroup>("group").Query<RadioButton>().ToList(), b => b.value);
    }

    [Fact]
    public void PointerCaptureKeepsMovesOnTheCapturingElement()
    {
        using var ui = new UiHarness(Controls);
        var pad = ui.Q("pad");
        var log = new List<string>();
        // The down callback captures the pointer by its id, so the test uses 3 throughout and asks
        // for the same id when it checks the capture.
        pad.RegisterCallback<PointerDownEvent>(e => { log.Add("down " + e.pointerId); pad.CapturePointer(e.pointerId); });
        pad.RegisterCallback<PointerMoveEvent>(e => log.Add("move " + e.localPosition.X.ToString("0") + " d" + e.deltaPosition.X.ToString("0")));
        pad.RegisterCallback<PointerUpEvent>(e => { log.Add("up"); pad.ReleasePointer(e.pointerId); });
        pad.RegisterCallback<PointerCaptureEvent>(_ => log.Add("captured"));
        pad.RegisterCallback<PointerCaptureOutEvent>(_ => log.Add("released"));
        var c = UiHarness.Centre(pad);
        ui.Down(c, 3);
        ui.Step();
        Assert.True(pad.HasPointerCapture(3));
        // The pad is 200 px wide, so its centre is at local x 100. A point 300 px past its right
        // edge is at local x 500, a move of 400, hence "move 500 d400".
        var outside = new Vector2(pad.worldBound.xMax + 300, c.Y);
        ui.Move(outside, outside - c, 3);
        // The release also happens outside the pad, yet the pad receives it, because the capture
        // lasts until its own up callback gives it back.
        ui.Up(outside, 3);
        ui.Step();
        Assert.Equal(new[] { "down 3", "captured", "move 500 d400", "up", "released" }, log);
        Assert.False(pad.HasPointerCapture(3));
    }

    [Fact]
    public void TrickleDownRunsBeforeBubbleAndStopPropagationEndsIt()
    {
        using var ui = new UiHarness(Controls);
        var page = ui.Q("page");
        var pad = ui.Q("pad");
        var log = new List<string>();
        // The trickle callback runs on the way down to the pad, before the pad can stop the event.
        // Stopping it there therefore silences only the page's bubble callback.
        page.RegisterCallback<PointerDownEvent>(_ => log.Add("page trickle"), TrickleDown.TrickleDown);
        page.RegisterCallback<PointerDownEvent>(_ => log.Add("page bubble"));
        // Kept in a variable so that the same delegate can be unregistered later.
        EventCallback<PointerDownEvent> stop = e => { log.Add("pad"); e.StopPropagation(); };
        pad.RegisterCallback(stop);
        ui.Down(UiHarness.Centre(pad));
        ui.Up(UiHarness.Centre(pad));
        ui.Step();
        Assert.Equal(new[] { "page trickle", "pad" }, log);
        pad.UnregisterCallback(stop);
        log.Clear();
        ui.Down(UiHarness.Centre(pad));
        ui.Up(UiHarness.Centre(pad));
        ui.Step();
        Assert.Equal(new[] { "page trickle", "page bubble" }, log);
    }

    [Fact]
    public void AnEventSentFromACallbackTakesItsOwnPathAndTheFirstOneGoesOnUpItsPath()
    {
        using var ui = new UiHarness(Controls);
        var log = new List<string>();
        var pad = ui.Q("pad");
        var inner = ui.Q("inner");
        ui.Q("page").RegisterCallback<PointerDownEvent>(_ => log.Add("page down"));
        ui.Q("a").RegisterCallback<ChangeEvent<string>>(_ => log.Add("a change"));
        ui.Q("page").RegisterCallback<ChangeEvent<string>>(_ => log.Add("page change"));
        // The inner label lies under button a, not under the pad, so the nested event travels
        // through a and the page. SendEvent delivers it in full before it returns, and only then
        // does the pointer event climb on to the page.
        pad.RegisterCallback<PointerDownEvent>(_ =>
        {
            log.Add("pad down");
            // Disposed when the callback ends, by which time SendEvent has finished delivering it.
            using var change = ChangeEvent<string>.GetPooled("x", "y");
            inner.SendEvent(change);
        });
        ui.Down(UiHarness.Centre(pad));
        ui.Up(UiHarness.Centre(pad));
        ui.Step();
        Assert.Equal(new[] { "pad down", "a change", "page change", "page down" }, log);
    }

    [Fact]
    public void CallbacksAddedOrRemovedWhileAnEventIsDeliveredTakeEffectFromTheNextEvent()
    {
        using var ui = new UiHarness(Controls);
        var pad = ui.Q("pad");
        var log = new List<string>();
        EventCallback<PointerDownEvent> later = _ => log.Add("later");
        EventCallback<PointerDownEvent> removed = _ => log.Add("removed");
        pad.RegisterCallback<PointerDownEvent>(_ =>
        {
            log.Add("first");
            pad.RegisterCallback(later);
            pad.UnregisterCallback(removed);
        });
        pad.RegisterCallback(removed);
        for (var i = 0; i < 2; i++)
        {
            ui.Down(UiHarness.Centre(pad));
            ui.Up(UiHarness.Centre(pad));
            ui.Step();
        }
        // On the first press "first" unregisters the removed callback before its turn, and it
        // doesn't run even once. The added callback waits for the second press, and being
        // registered again then doesn't make it run twice.
        Assert.Equal(new[] { "first", "first", "later" }, log);
    }

    [Fact]
    public void HoverEntersAndLeavesOnlyWhereTheElementsUnderThePointerChange()
    {
        using var ui = new UiHarness(Controls);
        var log = new List<string>();
        foreach (var name in new[] { "page", "a", "inner", "b" })
        {
            var e = ui.Q(name);
            e.RegisterCallback<PointerEnterEvent>(_ => log.Add("enter " + name));
            e.RegisterCallback<PointerLeaveEvent>(_ => log.Add("leave " + name));
        }
        var b = UiHarness.Centre(ui.Q("b"));
        ui.Move(b);
        ui.Step();
        // Entering goes from the innermost element outwards.
        Assert.Equal(new[] { "enter b", "enter page" }, log);
        log.Clear();
        // Moving within the same button changes nothing under the pointer, so nothing is reported.
        ui.Move(b + new Vector2(2, 1));
        ui.Step();
        Assert.Empty(log);
        ui.Move(UiHarness.Centre(ui.Q("inner")));
        ui.Step();
        // The page stays under the pointer and is left out. The old element is left before the new
        // ones are entered.
        Assert.Equal(new[] { "leave b", "enter inner", "enter a" }, log);
        Assert.True(ui.Q("a").HasState(PseudoStates.Hover));
        Assert.False(ui.Q("b").HasState(PseudoStates.Hover));
    }

    [Fact]
    public void AttachAndDetachAreReported()
    {
        using var ui = new UiHarness(Controls);
        var log = new List<string>();
        var e = new VisualElement();
        var child = new Label("x");
        e.Add(child);
        // Registered before the child belongs to a panel. Only its parent is added and removed
        // below, so both events must reach descendants.
        child.RegisterCallback<AttachToPanelEvent>(_ => log.Add("attach"));
        child.RegisterCallback<DetachFromPanelEvent>(_ => log.Add("detach"));
        ui.Q("page").Add(e);
        Assert.Same(ui.Panel, child.panel);
        e.RemoveFromHierarchy();
        Assert.Null(child.panel);
        Assert.Equal(new[] { "attach", "detach" }, log);
    }

    [Fact]
    public void TextFieldEditsWithCaretPasteAndMaximumLength()
    {
        using var ui = new UiHarness(Controls);
        var field = ui.Q<TextField>("field");
        var values = new List<string>();
        field.RegisterValueChangedCallback(e => values.Add(e.newValue ?? ""));
        // The click gives the field focus, and typing goes to the focused element.
        ui.Click(field);
        Assert.Same(field, ui.Panel.focusedElement);
        ui.Type("helo");
        // Moves the caret between "l" and "o", where the next letter turns "helo" into "hello".
        ui.Key("Left");
        ui.Type("l");
        Assert.Equal("hello", field.value);
        ui.Key("End");
        // Backspace at the end takes the "o" and Delete at the start takes the "h", leaving "ell"
        // with the caret at 0, where the paste goes in.
        ui.Key("Backspace");
        ui.Key("Home");
        ui.Key("Delete");
        Assert.Equal("ell", field.value);
        Clipboard.SetText("XYZ");
        ui.Key("V", KeyModifiers.Control);
        Assert.Equal("XYZell", field.value);
        // The field holds six characters, so only the "1" of "1234" fits, and it goes in at the
        // caret after "XYZ".
        field.maxLength = 7;
        ui.Type("1234");
        Assert.Equal("XYZ1ell", field.value);
        field.SetValueWithoutNotify("quiet");
        // The silent change to "quiet" is not reported, so the last value heard is still the typed
        // one.
        Assert.Equal("XYZ1ell", values[^1]);
        // With everything selected, typing replaces the text instead of adding to it.
        ui.Key("A", KeyModifiers.Control);
        ui.Type("new");
        Assert.Equal("new", field.value);
        field.isReadOnly = true;
        ui.Type("zzz");
        Assert.Equal("new", field.value);
    }

    [Fact]
    public void ScrollViewOffsetIsClampedAndFollowsWheelAndDrag()
    {
        // Three blocks of 60 px and a button of 40 make 220 px of content in a 100 px view, so the
        // largest offset is 120. The button's margin and minimum height are zeroed to keep that
        // sum exact.
        using var ui = new UiHarness("""
            <UXML><ScrollView name="sv" style="width: 200px; height: 100px;">
              <VisualElement style="height: 60px;" /><VisualElement style="height: 60px;" /><VisualElement style="height: 60px;" />
              <Button name="last" text="Last" style="height: 40px; min-height: 0; margin: 0;" />
            </ScrollView></UXML>
            """);
        var sv = ui.Q<ScrollView>("sv");
        Assert.Equal(100, sv.contentViewport.layout.height, 1);
        Assert.Equal(220, sv.contentContainer.layout.height, 1);
        Assert.Equal(120, sv.maxScrollOffset.Y, 1);
        sv.scrollOffset = new Vector2(0, 5000);
        Assert.Equal(120, sv.scrollOffset.Y, 1);
        sv.scrollOffset = new Vector2(0, -20);
        Assert.Equal(0, sv.scrollOffset.Y);
        // The wheel event is queued directly on Input, with its position turned into window
        // coordinates. A delta of 1 scrolls by one mouseWheelScrollSize.
        Input.Enqueue(new InputEvent(InputEventKind.Wheel, ui.Window(UiHarness.Centre(sv)), Delta: new Vector2(0, 1)));
        ui.Step();
        Assert.Equal(sv.mouseWheelScrollSize, sv.scrollOffset.Y, 1);
        var c = UiHarness.Centre(sv);
        ui.Down(c);
        // Dragging the content up by 30 px raises the offset by 30, on top of what the wheel
        // added.
        ui.Move(c - new Vector2(0, 30), new Vector2(0, -30));
        ui.Up(c - new Vector2(0, 30));
        ui.Step();
        Assert.Equal(sv.mouseWheelScrollSize + 30, sv.scrollOffset.Y, 1);
        sv.scrollOffset = Vector2.Zero;
        // The button spans 180 to 220 in the content, so bringing its lower edge into the 100 px
        // view takes the full 120.
        sv.ScrollTo(ui.Q("last"));
        Assert.Equal(120, sv.scrollOffset.Y, 1);
    }
}
