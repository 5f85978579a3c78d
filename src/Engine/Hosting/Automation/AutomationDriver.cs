/*
 * Runs a JSON list of steps against the UI by queueing input events and inspecting the visual
 * tree. Load or FromJson builds the driver, and BeforeFrame then advances it. Each step is an
 * iterator: a yield hands the frame to the application, the iterator's end completes the step, and
 * an exception ends the run. The current iterator and the step index carry the progress from frame
 * to frame. Finish records the result and can quit the application. Steps that send input only
 * queue it, so they yield once for the frame that handles it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vantor.Engine.UI;

namespace Vantor.Engine.Automation;

/// <summary>
/// Drives the application from a script of steps, frame by frame, through the same input path as a learner:
/// it clicks, types, presses keys, scrolls, turns the wheel and drags, waits, takes screenshots and checks expectations. A failing
/// step ends the run with exit code 3; the end of the script ends it with 0.
/// </summary>
public sealed class AutomationDriver : IFrameDirector
{
    public const int FailureExitCode = 3;

    private readonly List<JsonElement> _steps;
    private readonly string _name;
    /// <summary>
    /// Iterator of the step in progress, or null between steps, when BeforeFrame starts the step at
    /// _index. A broken script has it set from the beginning.
    /// </summary>
    private IEnumerator<object?>? _current;
    /// <summary>
    /// Zero-based index of the step in progress, which equals the number of steps completed;
    /// failure messages show it plus one.
    /// </summary>
    private int _index;
    private bool _quitOnFinish = true;

    private AutomationDriver(List<JsonElement> steps, string name)
    {
        _steps = steps;
        _name = name;
    }

    public bool Finished { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>Why the run failed (step number, step and reason), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>How many steps completed.</summary>
    public int CompletedSteps => _index;

    /// <summary>Where failures are printed (stderr unless a test captures them).</summary>
    public Action<string> Output { get; set; } = Console.Error.WriteLine;

    /// <summary>Whether finishing asks the application to quit (on for the command line).</summary>
    public bool QuitOnFinish { get => _quitOnFinish; set => _quitOnFinish = value; }

    /// <summary>Reads a script file; a script that cannot be read fails at its first frame with the reason.</summary>
    public static AutomationDriver Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Broken(path, "the script cannot be read: " + e.Message);
        }
        return FromJson(text, path);
    }

    public static AutomationDriver FromJson(string json, string name = "script")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("steps", out var steps) || steps.ValueKind != JsonValueKind.Array)
                return Broken(name, "a script is an object with an array \"steps\"");
            // The steps are cloned because the document is disposed on return, and elements still
            // tied to it could not be read in later frames.
            return new AutomationDriver(steps.EnumerateArray().Select(s => s.Clone()).ToList(), name);
        }
        catch (JsonException e)
        {
            return Broken(name, "the script is not valid JSON: " + e.Message);
        }
    }

    /// <summary>
    /// Builds a driver with no steps but with a failing iterator already in place. BeforeFrame
    /// therefore skips its end-of-script check, which would pass an empty list with code 0, and
    /// reports the reason the same way as a failing step.
    /// </summary>
    private static AutomationDriver Broken(string name, string reason)
    {
        var d = new AutomationDriver(new List<JsonElement>(), name);
        d._current = Fail(reason).GetEnumerator();
        return d;
    }

    private static IEnumerable<object?> Fail(string reason)
    {
        throw new StepFailed(reason);
#pragma warning disable CS0162 // the yield makes this an iterator, so the failure comes at the first frame
        yield break;
#pragma warning restore CS0162
    }

    /// <summary>
    /// Carries only the reason. BeforeFrame adds the script name, step number and step text, while
    /// the public Click returns the bare message.
    /// </summary>
    private sealed class StepFailed(string reason) : Exception(reason);

    /// <summary>
    /// Runs steps until one yields, so steps that need no frame follow each other within one call.
    /// With a click followed by an expect, the first call queues the click and returns; the second
    /// resumes the click, finds it ended, and evaluates the expect at once, after the frame that
    /// had the input.
    /// </summary>
    public void BeforeFrame()
    {
        while (!Finished)
        {
            if (_current is null)
            {
                if (_index >= _steps.Count)
                {
                    Finish(0, null);
                    return;
                }
            }
            try
            {
                // Run checks the step's general shape immediately, but the step's own body starts
                // only at MoveNext. Both calls sit inside the try so that either kind of error is
                // reported as a failure of this step.
                _current ??= Run(_steps[_index]).GetEnumerator();
                if (_current.MoveNext()) return; // the step waits for this frame
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A broken script has no step to quote, so its message says step 1 and shows the
                // placeholder instead.
                var step = _index < _steps.Count ? _steps[_index].GetRawText() : "(script)";
                Finish(FailureExitCode, "automation: " + _name + ": step " + (_index + 1).ToString(CultureInfo.InvariantCulture) + " failed: " + step + ": " + e.Message);
                return;
            }
            // Reached only when the iterator ended without an error. Both fields must change
            // together, or the next pass would repeat the step or skip one.
            _current = null;
            _index++;
        }
    }

    public void AfterFrame() { }

    /// <summary>
    /// Stores the result before printing and quitting, so code reached from either call already
    /// sees the final state. Once Finished is set, further BeforeFrame calls do nothing.
    /// </summary>
    private void Finish(int code, string? failure)
    {
        Finished = true;
        ExitCode = code;
        Failure = failure;
        if (failure is not null)
        {
            Output(failure);
            Debug.LogError(failure);
        }
        else Debug.Log("automation: " + _name + ": all " + _steps.Count.ToString(CultureInfo.InvariantCulture) + " steps passed");
        if (_quitOnFinish) Application.Quit(code);
    }

    // ---- steps -------------------------------------------------------------------------------------------

    private IEnumerable<object?> Run(JsonElement step)
    {
        if (step.ValueKind != JsonValueKind.Object) throw new StepFailed("a step is an object with one action");
        var props = step.EnumerateObject().ToList();
        // The first property with an action name, in the order written, decides the step. Other
        // properties are left to the action, such as the timeout beside an until, or are ignored.
        var action = props.FirstOrDefault(p => p.Name is "click" or "type" or "key" or "wait" or "frames" or "until" or "scroll" or "wheel" or "drag" or "screenshot" or "dump" or "expect");
        // With no match FirstOrDefault gives a default property, whose value has the kind
        // Undefined; parsed JSON never has that kind, so it marks an unknown step.
        if (action.Value.ValueKind == JsonValueKind.Undefined) throw new StepFailed("unknown step; expected one of click, type, key, wait, frames, until, scroll, wheel, drag, screenshot, dump, expect");
        var v = action.Value;
        switch (action.Name)
        {
            case "click": return Click(AutomationTarget.Parse(v));
            case "type": return Type(v);
            case "key": return Key(v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new StepFailed("'key' takes a key name"));
            case "wait": return Wait(Number(v, "wait"));
            // The cast drops any fraction, so 2.9 waits for 2 frames.
            case "frames": return Frames((int)Number(v, "frames"));
            case "until":
                return Until(AutomationTarget.Parse(v), step.TryGetProperty("timeout", out var t) ? Number(t, "timeout") : 10f);
            case "scroll": return Scroll(v);
            case "wheel": return Wheel(v);
            case "drag": return Drag(v);
            case "screenshot": return Screenshot(Str(v, "screenshot"));
            case "dump": return Dump(Str(v, "dump"));
            default: return Expect(v);
        }
    }

    private static float Number(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new StepFailed("'" + what + "' takes a number");

    private static string Str(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s : throw new StepFailed("'" + what + "' takes a file name");

    private static Panel RequirePanel() => Panel.Existing ?? throw new StepFailed("no UI is shown");

    /// <summary>
    /// Looks the target up when the step's body runs, so it sees the tree as earlier steps left it.
    /// </summary>
    private static VisualElement Find(AutomationTarget target)
    {
        return target.First() ?? throw new StepFailed("no visible element matches " + target);
    }

    private static Vector2 ToWindow(Panel panel, Vector2 p) => panel.PanelToWindow(p);

    /// <summary>
    /// Checks the enabled state first, so a disabled element is refused before anything is
    /// scrolled.
    /// </summary>
    private static VisualElement Pressable(VisualElement e, Panel panel, out Vector2 centre)
    {
        if (!e.enabledInHierarchy) throw new StepFailed(Describe(e) + " is disabled");
        return Reachable(e, panel, "clicked", out centre);
    }

    /// <summary>Scrolls the element into view and checks that the pointer at its centre lands on it (or inside it).</summary>
    private static VisualElement Reachable(VisualElement e, Panel panel, string what, out Vector2 centre)
    {
        ScrollView.ScrollIntoView(e);
        // Read after the scroll, which can change where the element is; the pick and the queued
        // events must use the new position.
        centre = e.worldBound.Center();
        var hit = panel.Pick(centre);
        // The pick may return the element, something inside it such as a button's label, or an
        // element that contains it. Only a hit outside that line of ancestry counts as covering
        // it.
        if (hit is null || !(hit == e || e.Contains(hit) || hit.Contains(e)))
            throw new StepFailed(Describe(e) + " cannot be " + what + ": " + (hit is null ? "nothing pickable is at its centre" : "it is covered by " + Describe(hit)));
        return hit;
    }

    private IEnumerable<object?> Click(AutomationTarget target)
    {
        Press(RequirePanel(), Find(target));
        yield return null;
    }

    /// <summary>
    /// What a click step does to an element, for callers that hold the element itself (tests): scrolls it into
    /// view, checks that it is enabled and that the pointer at its centre lands on it, and queues the move, press
    /// and release there for the next frame. Null when the click was queued, else why the element cannot be clicked.
    /// </summary>
    public static string? Click(VisualElement e)
    {
        // Only a refused step becomes a return value; other exceptions reach the caller.
        try
        {
            Press(RequirePanel(), e);
            return null;
        }
        catch (StepFailed refused)
        {
            return refused.Message;
        }
    }

    private static void Press(Panel panel, VisualElement e)
    {
        Pressable(e, panel, out var centre);
        // Layout and picking work in panel coordinates, whereas input events carry window
        // coordinates.
        var w = ToWindow(panel, centre);
        // The pointer is moved first, so the press and release happen where it already is.
        Input.Enqueue(new InputEvent(InputEventKind.PointerMove, w));
        Input.Enqueue(new InputEvent(InputEventKind.PointerDown, w));
        Input.Enqueue(new InputEvent(InputEventKind.PointerUp, w));
    }

    private IEnumerable<object?> Type(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("into", out var into) || !v.TryGetProperty("text", out var textEl) || textEl.ValueKind != JsonValueKind.String)
            throw new StepFailed("'type' takes {\"into\": target, \"text\": \"...\"}");
        var panel = RequirePanel();
        var target = AutomationTarget.Parse(into);
        var e = Find(target);
        // The target may be the text field itself or an element that contains one, in which case
        // the query picks the field inside it.
        var field = e as TextField ?? e.Q<TextField>() ?? throw new StepFailed(Describe(e) + " is not a text field");
        if (!field.enabledInHierarchy) throw new StepFailed(Describe(field) + " is disabled");
        if (field.isReadOnly) throw new StepFailed(Describe(field) + " is read-only");
        ScrollView.ScrollIntoView(field);
        field.Focus();
        // Typed characters carry no target of their own, so without the focus they could not be
        // relied on to reach this field.
        if (panel.focusedElement != field) throw new StepFailed(Describe(field) + " cannot take the focus");
        // With the whole content selected, the typed text replaces the old value instead of being
        // added to it.
        field.SelectAll();
        var text = textEl.GetString()!;
        // Empty text has no character that could replace the selection, so a Backspace deletes it
        // and the field ends up empty.
        if (text.Length == 0) Input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: "Backspace"));
        // Sends one event per UTF-16 unit, so a character outside the basic plane, such as an
        // emoji, arrives as two.
        foreach (var c in text) Input.Enqueue(new InputEvent(InputEventKind.Text, Character: c));
        yield return null;
    }

    /// <summary>
    /// Every part before the last plus sign is a modifier, in any letter case, and the last part is
    /// the key with its case kept. "Ctrl+Shift+S" gives Control and Shift with the key S, while
    /// "Ctrl+" fails because the key is empty.
    /// </summary>
    private IEnumerable<object?> Key(string spec)
    {
        var mods = KeyModifiers.None;
        var parts = spec.Split('+');
        for (var i = 0; i < parts.Length - 1; i++)
        {
            mods |= parts[i].Trim().ToLowerInvariant() switch
            {
                "ctrl" or "control" => KeyModifiers.Control,
                "shift" => KeyModifiers.Shift,
                "alt" => KeyModifiers.Alt,
                "super" or "cmd" => KeyModifiers.Super,
                _ => throw new StepFailed("unknown modifier '" + parts[i] + "'"),
            };
        }
        var key = parts[^1].Trim();
        if (key.Length == 0) throw new StepFailed("'key' takes a key name");
        Input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: key, Modifiers: mods));
        Input.Enqueue(new InputEvent(InputEventKind.KeyUp, Key: key, Modifiers: mods));
        yield return null;
    }

    private static IEnumerable<object?> Wait(float seconds)
    {
        // Counts game time, not real time. Ending a microsecond early keeps rounding in the summed
        // frame times from costing an extra frame, and a wait of 0 finishes without taking any.
        var end = Time.timeAsDouble + seconds - 1e-6;
        while (Time.timeAsDouble < end) yield return null;
    }

    /// <summary>
    /// Each yield is one frame, so the next step starts n frames later; zero or a negative number
    /// completes at once.
    /// </summary>
    private static IEnumerable<object?> Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    private static IEnumerable<object?> Until(AutomationTarget target, float timeout)
    {
        // The time-out counts in game time and in real time both: a headless host runs game time far faster
        // than the clock, and what the step waits for (an upload's answer, a process) may take real time.
        var end = Time.timeAsDouble + timeout;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The tree is searched again each frame, before the time-out is looked at, so a match that
        // appears just as time runs out still passes. A target that is already visible takes no
        // frame, and a time-out of 0 gives it a single look.
        while (target.First() is null)
        {
            if (Time.timeAsDouble >= end && clock.Elapsed.TotalSeconds >= timeout) throw new StepFailed("no visible element matched " + target + " within " + timeout.ToString("0.###", CultureInfo.InvariantCulture) + " s");
            yield return null;
        }
    }

    private IEnumerable<object?> Scroll(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("target", out var t)) throw new StepFailed("'scroll' takes {\"target\": target, \"dy\": pixels}");
        var dy = v.TryGetProperty("dy", out var dyEl) ? Number(dyEl, "dy") : 0f;
        var dx = v.TryGetProperty("dx", out var dxEl) ? Number(dxEl, "dx") : 0f;
        var panel = RequirePanel();
        var e = Find(AutomationTarget.Parse(t));
        var sv = e as ScrollView;
        // Climbs from the target to the nearest enclosing scroll view, so with nested views the
        // inner one sets the step size. The loop does not run when the target is itself a scroll
        // view.
        for (var p = e.hierarchy.parent; sv is null && p is not null; p = p.hierarchy.parent) sv = p as ScrollView;
        if (sv is null) throw new StepFailed(Describe(e) + " is not in a scroll view");
        var centre = e.worldBound.Center();
        // The script gives pixels but the event carries wheel notches: with a step size of 18, a
        // dy of 90 is sent as 5. A size of zero or less is replaced by 1 to keep the division
        // valid.
        var step = sv.mouseWheelScrollSize > 0 ? sv.mouseWheelScrollSize : 1f;
        var w = ToWindow(panel, centre);
        Input.Enqueue(new InputEvent(InputEventKind.PointerMove, w));
        Input.Enqueue(new InputEvent(InputEventKind.Wheel, w, Delta: new Vector2(dx / step, dy / step)));
        yield return null;
    }

    /// <summary>
    /// Sends the delta as given, in notches, and needs no scroll view around the target, so it also
    /// suits elements that handle the wheel themselves. The element must be reachable by the
    /// pointer, as for a click.
    /// </summary>
    private IEnumerable<object?> Wheel(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("target", out var t)) throw new StepFailed("'wheel' takes {\"target\": target, \"dy\": notches}");
        var dy = v.TryGetProperty("dy", out var dyEl) ? Number(dyEl, "dy") : 0f;
        var dx = v.TryGetProperty("dx", out var dxEl) ? Number(dxEl, "dx") : 0f;
        var panel = RequirePanel();
        var e = Find(AutomationTarget.Parse(t));
        // Disabled elements do not receive wheel events.
        if (!e.enabledInHierarchy) throw new StepFailed(Describe(e) + " is disabled");
        Reachable(e, panel, "reached by the wheel", out var centre);
        var w = ToWindow(panel, centre);
        Input.Enqueue(new InputEvent(InputEventKind.PointerMove, w));
        Input.Enqueue(new InputEvent(InputEventKind.Wheel, w, Delta: new Vector2(dx, dy)));
        yield return null;
    }

    private IEnumerable<object?> Drag(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("target", out var t)) throw new StepFailed("'drag' takes {\"target\": target, \"dx\": pixels, \"dy\": pixels}");
        var dy = v.TryGetProperty("dy", out var dyEl) ? Number(dyEl, "dy") : 0f;
        var dx = v.TryGetProperty("dx", out var dxEl) ? Number(dxEl, "dx") : 0f;
        var panel = RequirePanel();
        var e = Find(AutomationTarget.Parse(t));
        Pressable(e, panel, out var centre);
        var start = ToWindow(panel, centre);
        // The start is already in window coordinates, so the distance has to be scaled to match:
        // at a scale of 2, a dx of 100 moves the pointer by 200.
        var delta = new Vector2(dx, dy) * panel.scale;
        const int steps = 8;
        Input.Enqueue(new InputEvent(InputEventKind.PointerMove, start));
        Input.Enqueue(new InputEvent(InputEventKind.PointerDown, start));
        var last = start;
        // Splits the way into equal moves, so the drag passes through points in between instead of
        // jumping. For a scaled distance of 80 each move is 10, and the last factor is exactly 1,
        // which puts the release at the full distance.
        for (var i = 1; i <= steps; i++)
        {
            var p = start + delta * (i / (float)steps);
            // The delta is measured from the previous point, not from the start, so the deltas add
            // up to the whole distance.
            Input.Enqueue(new InputEvent(InputEventKind.PointerMove, p, Delta: p - last));
            last = p;
        }
        Input.Enqueue(new InputEvent(InputEventKind.PointerUp, last));
        yield return null;
    }

    /// <summary>
    /// Never yields, so the step after it runs in the same BeforeFrame call; the iterator form only
    /// fits it to the other steps.
    /// </summary>
    private static IEnumerable<object?> Screenshot(string path)
    {
        EngineLoop.SaveScreenshot(path);
        Debug.Log("automation: wrote screenshot " + Path.GetFullPath(path));
        yield break;
    }

    private static IEnumerable<object?> Dump(string path)
    {
        // The full path gives even a bare file name a folder to create; creating one that exists
        // does nothing.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, DumpVisibleTree());
        Debug.Log("automation: wrote tree " + full);
        yield break;
    }

    /// <summary>One line per visible element: type, name, classes, text and world rectangle, indented by depth.</summary>
    public static string DumpVisibleTree()
    {
        var sb = new StringBuilder();
        if (Panel.Existing is { } panel) DumpTree(panel.visualTree, 0, sb);
        return sb.ToString();
    }

    private static void DumpTree(VisualElement e, int depth, StringBuilder sb)
    {
        // A hidden element ends the descent, so nothing below it is listed, whatever the
        // children's own styles say.
        if (e.Node.Style.Display == UI.Layout.Display.None || e.Computed.Visibility != Visibility.Visible || e.Computed.Opacity <= 0) return;
        var r = e.worldBound;
        // An element without area gets no line, but its children are still visited because they
        // can have a size of their own. They keep their true depth, so a jump in the indentation
        // shows that a level was left out.
        if (e.layout.width > 0 && e.layout.height > 0)
        {
            sb.Append(' ', depth * 2).Append(e.typeName);
            if (e.name.Length > 0) sb.Append(" #").Append(e.name);
            foreach (var c in e.GetClasses()) sb.Append(" .").Append(c);
            // Line breaks in the text are written as a backslash and n, to keep to one line per
            // element.
            if (e.OwnText is { Length: > 0 } text) sb.Append(" \"").Append(text.Replace("\n", "\\n", StringComparison.Ordinal)).Append('"');
            if (!e.enabledInHierarchy) sb.Append(" (disabled)");
            sb.Append(string.Create(CultureInfo.InvariantCulture, $" [{r.x:0.#}, {r.y:0.#}, {r.width:0.#} x {r.height:0.#}]")).Append('\n');
        }
        foreach (var c in e.HierarchyChildren) DumpTree(c, depth + 1, sb);
    }

    /// <summary>
    /// Judges the state once and never waits, so something that takes time to appear needs an until
    /// step before it. The checks run in a fixed order and the first one that does not hold fails
    /// the step.
    /// </summary>
    private IEnumerable<object?> Expect(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new StepFailed("'expect' takes an object");
        if (v.TryGetProperty("log", out var log))
        {
            var s = log.ValueKind == JsonValueKind.String ? log.GetString()! : throw new StepFailed("'log' takes a string");
            // Matches any part of any message in the log history, with exact letter case.
            if (!Debug.History.Any(l => l.Message.Contains(s, StringComparison.Ordinal))) throw new StepFailed("no log line contains '" + s + "'");
            // A log check can stand alone; when a target is given too, both must hold.
            if (!v.TryGetProperty("target", out _)) yield break;
        }
        if (!v.TryGetProperty("target", out var t)) throw new StepFailed("'expect' takes a target (or a log)");
        var target = AutomationTarget.Parse(t);
        var matches = target.Matches();
        // Counts the checks the step asks for. It tells a plain "is it visible" step from one such
        // as a count of 0, which must pass when nothing matches.
        var checks = 0;
        if (v.TryGetProperty("count", out var countEl))
        {
            checks++;
            var n = (int)Number(countEl, "count");
            if (matches.Count != n) throw new StepFailed("expected " + n.ToString(CultureInfo.InvariantCulture) + " visible matches of " + target + ", found " + matches.Count.ToString(CultureInfo.InvariantCulture));
        }
        // The text, class and enabled checks look at the first match only; further matches affect
        // just the count.
        var first = matches.FirstOrDefault();
        if (v.TryGetProperty("text", out var textEl))
        {
            checks++;
            var expected = textEl.ValueKind == JsonValueKind.String ? textEl.GetString()! : throw new StepFailed("'text' takes a string");
            if (first is null) throw new StepFailed("no visible element matches " + target);
            // An element without text compares as empty, so expecting "" passes for it.
            var actual = first.OwnText ?? "";
            if (actual != expected) throw new StepFailed(Describe(first) + " has the text '" + actual + "', not '" + expected + "'");
        }
        if (v.TryGetProperty("hasClass", out var clsEl))
        {
            checks++;
            var cls = clsEl.ValueKind == JsonValueKind.String ? clsEl.GetString()! : throw new StepFailed("'hasClass' takes a string");
            if (first is null) throw new StepFailed("no visible element matches " + target);
            if (!first.ClassListContains(cls)) throw new StepFailed(Describe(first) + " does not have the class '" + cls + "'");
        }
        if (v.TryGetProperty("enabled", out var enEl))
        {
            checks++;
            if (enEl.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new StepFailed("'enabled' takes true or false");
            if (first is null) throw new StepFailed("no visible element matches " + target);
            if (first.enabledInHierarchy != enEl.GetBoolean()) throw new StepFailed(Describe(first) + " is " + (first.enabledInHierarchy ? "enabled" : "disabled"));
        }
        // With no specific check given, the target itself has to be visible.
        if (checks == 0 && first is null) throw new StepFailed("no visible element matches " + target);
    }

    /// <summary>
    /// Names an element for failure messages by type, name and text. Text over 30 characters is cut
    /// to 30 plus an ellipsis, so long paragraphs do not swamp the message.
    /// </summary>
    private static string Describe(VisualElement e)
    {
        var s = e.typeName;
        if (e.name.Length > 0) s += " '" + e.name + "'";
        if (e.OwnText is { Length: > 0 } t) s += " \"" + (t.Length > 30 ? t[..30] + "…" : t) + "\"";
        return s;
    }
}
