/*
 * Runs JSON automation scripts against a headless user interface and checks their exit code,
 * failure text and effects. Each test builds a UiHarness from markup, and Run installs a driver as
 * the engine loop's director and runs the host until the script finishes. Event handlers on the
 * harness leave traces in a label, a log line or a local variable, which show that simulated input
 * reached the elements. One test covers the steps that succeed, a theory covers the failure
 * messages, and the rest cover unreadable scripts and scoped targets.
 */
using Vantor.Engine.Automation;
using Vantor.Engine.Tests.UI;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Engine.Tests.Automation;

/// <summary>
/// Run sets the static EngineLoop.Director, so these tests must not overlap with others that use
/// the engine; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class AutomationDriverTests : IDisposable
{
    /// <summary>
    /// The layout sets up the failure cases. "cover" spans x 420 to 720 and y 20 to 220 and comes
    /// after "under", so it lies over the button at (450, 50). "deep" follows a 400px filler in a
    /// 100px list, so it starts out of view. The two "ghost" labels are invisible in different
    /// ways, by visibility and by opacity, and neither may match a target.
    /// </summary>
    private const string Screen = """
        <UXML>
          <VisualElement name="page" style="flex-grow: 1; align-items: flex-start;">
            <Button name="hello" text="Say &lt;b&gt;hello&lt;/b&gt;" />
            <Button name="off" text="Off" enabled="false" />
            <Label name="status" text="idle" />
            <TextField name="field" style="width: 200px;" />
            <Toggle name="t" text="Agree" />
            <ScrollView name="list" style="height: 100px; width: 300px;">
              <VisualElement style="height: 400px;" />
              <Button name="deep" text="Deep" />
            </ScrollView>
            <Label name="hidden" text="ghost" style="visibility: hidden;" />
            <Label name="faded" text="ghost" style="opacity: 0;" />
            <VisualElement name="scrim" style="position: absolute; left: 400px; top: 0; width: 400px; height: 400px;">
            </VisualElement>
            <Button name="under" text="Under" style="position: absolute; left: 450px; top: 50px;" />
            <VisualElement name="cover" style="position: absolute; left: 420px; top: 20px; width: 300px; height: 200px; background-color: #00000080;" />
          </VisualElement>
        </UXML>
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own directory.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Returns the exit code of the last host run, the driver's failure text (null on success) and
    /// everything the driver printed. The driver must be installed before the host runs.
    /// </summary>
    private static (int code, string? failure, List<string> printed) Run(UiHarness ui, string script)
    {
        var driver = AutomationDriver.FromJson(script, "test.json");
        var printed = new List<string>();
        driver.Output = printed.Add;
        EngineLoop.Director = driver;
        // a failing "until" also waits its time-out in real time, which headless frames outrun
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int code;
        // One host run may end before the script does, so it is repeated with the same driver. The
        // 20 second limit turns a script that never finishes into a failed assertion instead of a
        // hang.
        do code = ui.Runtime.Host.Run(600);
        while (!driver.Finished && clock.Elapsed < TimeSpan.FromSeconds(20));
        // Cleared before the assertion, so that a script that did not finish cannot leave its
        // driver behind for the next test.
        EngineLoop.Director = null;
        Assert.True(driver.Finished, "the script did not finish");
        return (code, driver.Failure, printed);
    }

    /// <summary>
    /// The handlers make input observable: each one overwrites the status label, so a script can
    /// check which event came last. The "hello" button also writes the log line that the "log"
    /// expectation looks for.
    /// </summary>
    private static UiHarness Start()
    {
        var ui = new UiHarness(Screen);
        var status = ui.Q<Label>("status");
        ui.Q<Button>("hello").clicked += () => { status.text = "hello said"; Debug.Log("HELLO CLICKED"); };
        ui.Q<Button>("deep").clicked += () => status.text = "deep";
        ui.Q<TextField>("field").RegisterValueChangedCallback(e => status.text = "typed " + e.newValue);
        return ui;
    }

    [Fact]
    public void HappyPathClicksTypesScrollsAndChecks()
    {
        using var ui = Start();
        var shot = _dir.File("shot.png");
        var dump = _dir.File("tree.txt");
        // With two dollar signs only doubled braces interpolate, so the JSON's single braces stay
        // literal; backslashes in the paths become slashes because JSON would read them as
        // escapes. "Say hello" matches the button although its markup has bold tags. The second
        // "type" step replaces the first, so the field ends as "xyz", not "abcxyz".
        var (code, failure, printed) = Run(ui, $$"""
            { "steps": [
              { "until": "hello", "timeout": 1 },
              { "click": { "text": "Say hello" } },
              { "expect": { "target": "status", "text": "hello said" } },
              { "expect": { "log": "HELLO CLICKED" } },
              { "type": { "into": "field", "text": "abc" } },
              { "type": { "into": "field", "text": "xyz" } },
              { "expect": { "target": "field", "text": "xyz" } },
              { "expect": { "target": "status", "text": "typed xyz" } },
              { "click": "t" },
              { "expect": { "target": "t", "hasClass": "ui-toggle" } },
              { "expect": { "target": { "text": "ghost" }, "count": 0 } },
              { "expect": { "target": { "class": "ui-button", "enabled": false }, "count": 1 } },
              { "expect": { "target": "off", "enabled": false } },
              { "click": "deep" },
              { "expect": { "target": "status", "text": "deep" } },
              { "scroll": { "target": "list", "dy": -1000 } },
              { "drag": { "target": "list", "dx": 0, "dy": -50 } },
              { "wait": 0.1 },
              { "frames": 2 },
              { "key": "Enter" },
              { "screenshot": "{{shot.Replace("\\", "/")}}" },
              { "dump": "{{dump.Replace("\\", "/")}}" }
            ] }
            """);
        Assert.True(code == 0, failure + string.Join("\n", printed));
        Assert.Empty(printed);
        // A minimum size rules out an empty or barely started image file without depending on
        // exact pixels.
        Assert.True(new FileInfo(shot).Length > 1000);
        var tree = File.ReadAllText(dump);
        Assert.Contains("Button #hello .ui-button \"Say hello\"", tree);
        Assert.DoesNotContain("ghost", tree);
        // Clicking "deep" scrolled the list down. The scroll by -1000 takes it back to the top,
        // where the offset stops at 0, and dragging the content up by 50 then gives 50. The last
        // argument is the precision in decimal places.
        Assert.Equal(50, ui.Q<ScrollView>("list").scrollOffset.Y, 1);
    }

    /// <summary>
    /// Each row holds one failing step and a fragment of the message it must produce. The rows
    /// cover unmet expectations, targets that are disabled, covered or invisible, a time-out,
    /// unknown or incomplete steps, and scopes that match nothing.
    /// </summary>
    [Theory]
    [InlineData("""{ "expect": { "target": "status", "text": "nope" } }""", "has the text 'idle'")]
    [InlineData("""{ "expect": { "target": "missing", "count": 1 } }""", "expected 1 visible matches")]
    [InlineData("""{ "click": "off" }""", "is disabled")]
    [InlineData("""{ "click": "under" }""", "covered by")]
    [InlineData("""{ "click": { "text": "ghost" } }""", "no visible element matches")]
    [InlineData("""{ "until": "never", "timeout": 0.2 }""", "within 0.2 s")]
    [InlineData("""{ "expect": { "log": "NEVER LOGGED" } }""", "no log line contains")]
    [InlineData("""{ "jump": 1 }""", "unknown step")]
    [InlineData("""{ "click": { "name": "hello", "within": "list" } }""", "no visible element matches name 'hello', within (name 'list')")]
    [InlineData("""{ "click": { "name": "deep", "within": "nowhere" } }""", "no visible element matches")]
    [InlineData("""{ "click": { "name": "deep", "within": { "nam": "list" } } }""", "unknown target field 'nam'")]
    [InlineData("""{ "wheel": { "target": "under", "dy": 1 } }""", "covered by")]
    [InlineData("""{ "wheel": { "target": "off", "dy": 1 } }""", "is disabled")]
    [InlineData("""{ "wheel": { "dy": 1 } }""", "'wheel' takes")]
    public void AFailingStepNamesItsNumberAndExitsWith3(string step, string reason)
    {
        using var ui = Start();
        // A harmless step goes first, so the failing one is number 2; this shows that the message
        // counts steps from one and does not always name the first.
        var (code, failure, printed) = Run(ui, """{ "steps": [ { "frames": 1 }, """ + step + " ] }");
        Assert.Equal(3, code);
        Assert.NotNull(failure);
        Assert.Contains("step 2 failed", failure);
        Assert.Contains(reason, failure);
        // The failure text must be the only thing printed, and printed once.
        Assert.Equal(new[] { failure }, printed);
    }

    [Fact]
    public void AScriptThatIsNotJsonFailsAtOnce()
    {
        // Loading malformed text does not throw: the driver is still created, and the parse error
        // surfaces as a failed run with exit code 3.
        using var ui = Start();
        var (code, failure, _) = Run(ui, "{ steps: ");
        Assert.Equal(3, code);
        Assert.Contains("not valid JSON", failure);
    }

    [Fact]
    public void TargetsScopedToAnAncestorAndTheWheelOverAnyElement()
    {
        // Both groups contain the same names and texts, so only "within" can tell their buttons
        // and labels apart.
        using var ui = new UiHarness("""
            <UXML>
              <VisualElement style="flex-grow: 1; align-items: flex-start;">
                <VisualElement name="a" class="group"><Button name="ok" text="OK" /><Label name="note" text="first" /></VisualElement>
                <VisualElement name="b" class="group"><Button name="ok" text="OK" /><Label name="note" text="second" /></VisualElement>
                <VisualElement name="pad" style="width: 100px; height: 100px;"><Label name="inner" text="zoom" /></VisualElement>
              </VisualElement>
            </UXML>
            """);
        var clicked = "";
        // Appending records the order as well as the number of clicks; the script clicks in "b"
        // first, so "ba" is expected.
        ui.Q("a").Q<Button>("ok")!.clicked += () => clicked += "a";
        ui.Q("b").Q<Button>("ok")!.clicked += () => clicked += "b";
        var wheel = new List<System.Numerics.Vector2>();
        ui.Q("pad").RegisterCallback<WheelEvent>(e => wheel.Add(e.delta));
        // A scope settles on one ancestor, so "ok" within class "group" counts 1, not 2. An
        // ancestor is not inside itself, which makes "group" within "a" count 0. Indexes start at
        // zero, and one past the last match finds nothing instead of failing the script.
        var (code, failure, printed) = Run(ui, """
            { "steps": [
              { "click": { "name": "ok", "within": "b" } },
              { "click": { "text": "OK", "within": { "class": "group", "index": 0 } } },
              { "expect": { "target": { "name": "note", "within": "b" }, "text": "second" } },
              { "expect": { "target": { "name": "ok", "within": { "class": "group" } }, "count": 1 } },
              { "expect": { "target": { "class": "group", "within": "a" }, "count": 0 } },
              { "expect": { "target": { "name": "note", "within": "a", "index": 1 }, "count": 0 } },
              { "wheel": { "target": "pad", "dy": -2 } },
              { "wheel": { "target": { "name": "inner", "within": "pad" }, "dy": 1, "dx": 0.5 } }
            ] }
            """);
        Assert.True(code == 0, failure + string.Join("\n", printed));
        Assert.Equal("ba", clicked);
        // An omitted "dx" counts as 0. The second event was aimed at "inner" but is recorded by
        // the callback on "pad", so wheel events must reach the parent.
        Assert.Equal(new[] { new System.Numerics.Vector2(0, -2), new System.Numerics.Vector2(0.5f, 1) }, wheel);
    }
}
