using System.Numerics;

namespace Vantor.Engine;

public enum InputEventKind { PointerDown, PointerMove, PointerUp, Wheel, KeyDown, KeyUp, Text }

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4, Super = 8 }

/// <summary>
/// One input event in window pixels (origin top-left). Pointer id 0 is the mouse; touches use 1 and up.
/// Key names: "Enter", "Escape", "Space", "Tab", "Backspace", "Delete", "Left", "Right", "Up", "Down", "Home",
/// "End", "PageUp", "PageDown", "F1".."F12", "A".."Z", "0".."9".
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    Vector2 Position = default,
    int PointerId = 0,
    int Button = 0,
    Vector2 Delta = default,
    string Key = "",
    char Character = '\0',
    KeyModifiers Modifiers = KeyModifiers.None,
    bool Repeat = false);

/// <summary>
/// The input of the current frame: the events the host (or the automation driver) queued since the last frame,
/// and the resulting pointer and key state.
/// </summary>
public static class Input
{
    private static readonly object Gate = new();
    private static readonly List<InputEvent> Queued = new();
    private static readonly List<InputEvent> Current = new();
    private static readonly HashSet<string> Held = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Pressed = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Released = new(StringComparer.Ordinal);
    private static readonly bool[] Buttons = new bool[3];

    public static IReadOnlyList<InputEvent> Events => Current;
    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; private set; }
    public static KeyModifiers modifiers { get; private set; }

    /// <summary>Queues an event for the next frame (thread-safe).</summary>
    public static void Enqueue(InputEvent e)
    {
        lock (Gate) Queued.Add(e);
    }

    public static bool GetKey(string key) => Held.Contains(key);
    public static bool GetKeyDown(string key) => Pressed.Contains(key);
    public static bool GetKeyUp(string key) => Released.Contains(key);
    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && Buttons[button];
    public static bool anyKeyDown => Pressed.Count > 0 || Current.Any(e => e.Kind == InputEventKind.PointerDown);

    internal static void BeginFrame()
    {
        Current.Clear();
        Pressed.Clear();
        Released.Clear();
        mouseScrollDelta = Vector2.Zero;
        lock (Gate)
        {
            Current.AddRange(Queued);
            Queued.Clear();
        }
        foreach (var e in Current)
        {
            modifiers = e.Modifiers;
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    if (e.PointerId == 0) { mousePosition = e.Position; if (e.Button is >= 0 and < 3) Buttons[e.Button] = true; }
                    break;
                case InputEventKind.PointerUp:
                    if (e.PointerId == 0) { mousePosition = e.Position; if (e.Button is >= 0 and < 3) Buttons[e.Button] = false; }
                    break;
                case InputEventKind.PointerMove:
                    if (e.PointerId == 0) mousePosition = e.Position;
                    break;
                case InputEventKind.Wheel:
                    mouseScrollDelta += e.Delta;
                    break;
                case InputEventKind.KeyDown:
                    if (!e.Repeat) Pressed.Add(e.Key);
                    Held.Add(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    Held.Remove(e.Key);
                    Released.Add(e.Key);
                    break;
            }
        }
    }

    internal static void Reset()
    {
        lock (Gate) Queued.Clear();
        Current.Clear();
        Held.Clear();
        Pressed.Clear();
        Released.Clear();
        Array.Clear(Buttons);
        mousePosition = Vector2.Zero;
    }
}

/// <summary>The system clipboard, provided by the host (empty headless unless a test sets it).</summary>
public static class Clipboard
{
    private static string _fallback = "";

    /// <summary>The system clipboard when the host provides one, else a clipboard inside the process.</summary>
    public static string GetText() => EngineLoop.Services.ClipboardReader?.Invoke() ?? _fallback;

    public static void SetText(string text)
    {
        if (EngineLoop.Services.ClipboardWriter is { } w) w(text);
        else _fallback = text;
    }

    internal static void Reset() => _fallback = "";
}
