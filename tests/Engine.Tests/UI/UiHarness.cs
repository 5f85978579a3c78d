/*
 * Drives a UI document headlessly: the constructor starts a test runtime, attaches the parsed
 * template and optional style sheet, and runs one frame before a test touches the tree. Pointer
 * positions are given in panel units and scaled to window units as they are queued. Click, Key and
 * Type queue their events and then step one frame, while Down, Up and Move only queue, so their
 * caller must call Step. Disposing the harness disposes the runtime.
 */
using System.Numerics;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.UI;

/// <summary>A headless runtime showing one template (and optional sheet) on the panel.</summary>
internal sealed class UiHarness : IDisposable
{
    public UiHarness(string uxml, string? uss = null, int width = 1280, int height = 800)
    {
        Runtime = new TestRuntime(o => { o.Width = width; o.Height = height; });
        var go = new GameObject("ui");
        Document = go.AddComponent<UIDocument>();
        Document.visualTreeAsset = VisualTreeAsset.Parse(uxml, "test.uxml");
        if (uss is not null) Root.styleSheets.Add(StyleSheet.Parse(uss, "test.uss"));
        Step();
    }

    public TestRuntime Runtime { get; }
    public UIDocument Document { get; }
    public VisualElement Root => Document.rootVisualElement;
    public Panel Panel => Panel.Current;

    /// <summary>
    /// A null lookup becomes an exception naming the element, so a mistyped name fails here and not
    /// at a later use.
    /// </summary>
    public T Q<T>(string name) where T : VisualElement => Root.Q<T>(name) ?? throw new InvalidOperationException("no element " + name);
    public VisualElement Q(string name) => Q<VisualElement>(name);

    public void Step(int frames = 1) => Runtime.Host.StepFrames(frames);

    /// <summary>
    /// At a panel scale of 2, the panel point (10, 5) becomes the window point (20, 10).
    /// </summary>
    public Vector2 Window(Vector2 panelPoint) => panelPoint * Panel.scale;

    public static Vector2 Centre(VisualElement e) => new(e.worldBound.x + e.worldBound.width / 2, e.worldBound.y + e.worldBound.height / 2);

    public void Down(Vector2 p, int id = 0) => Input.Enqueue(new InputEvent(InputEventKind.PointerDown, Window(p), id));
    public void Up(Vector2 p, int id = 0) => Input.Enqueue(new InputEvent(InputEventKind.PointerUp, Window(p), id));
    public void Move(Vector2 p, Vector2 delta = default, int id = 0) => Input.Enqueue(new InputEvent(InputEventKind.PointerMove, Window(p), id, 0, delta * Panel.scale));

    public void Click(VisualElement e)
    {
        var c = Centre(e);
        // The centre is read once, so move, press and release share one point and are queued
        // before the same step.
        Move(c);
        Down(c);
        Up(c);
        Step();
    }

    public void Key(string key, KeyModifiers mods = KeyModifiers.None)
    {
        Input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: key, Modifiers: mods));
        Input.Enqueue(new InputEvent(InputEventKind.KeyUp, Key: key, Modifiers: mods));
        Step();
    }

    public void Type(string text)
    {
        foreach (var c in text) Input.Enqueue(new InputEvent(InputEventKind.Text, Character: c));
        Step();
    }

    public void Dispose() => Runtime.Dispose();
}
