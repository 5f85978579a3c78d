using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Bench;

/// <summary>
/// Layout plus raster of a busy panel of 200 elements at 1280×800: a header, a grid of cards with titles,
/// wrapped text, buttons and toggles, a scroll view. Budget: 4 ms median for a full restyle, relayout and raster.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessHost? _host;
    private Panel? _panel;
    private VisualElement? _root;
    private Label? _status;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        Debug.EchoToConsole = false;
        var data = Directory.CreateTempSubdirectory("vantor-uibench-").FullName;
        _host = HeadlessHost.Start(new EngineOptions { Headless = true, DataDir = data, Width = 1280, Height = 800 });
        var go = new GameObject("bench");
        var doc = go.AddComponent<UIDocument>();
        doc.visualTreeAsset = VisualTreeAsset.Parse(Template(), "bench.uxml");
        doc.rootVisualElement.styleSheets.Add(StyleSheet.Parse(Sheet, "bench.uss"));
        _host.StepFrames(3);
        _panel = Panel.Current;
        _root = doc.rootVisualElement;
        _status = _root.Q<Label>("status");
        var count = VisualElementCount(_root);
        Console.WriteLine("elements in the bench panel: " + count.ToString(CultureInfo.InvariantCulture));
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private static int VisualElementCount(VisualElement e) => 1 + e.hierarchy.Children().Sum(VisualElementCount);

    /// <summary>A class on the root changes: every element is restyled, the whole tree laid out and rastered.</summary>
    [Benchmark]
    public int FullRestyleLayoutAndRaster()
    {
        _root!.ToggleInClassList("alt");
        _panel!.Layout();
        EngineLoop.Compositor.Render(1280, 800, out var changed);
        return changed ? 1 : 0;
    }

    /// <summary>The same class change without the raster: the cascade and layout alone.</summary>
    [Benchmark]
    public bool FullRestyleAndLayout()
    {
        _root!.ToggleInClassList("alt");
        _panel!.Layout();
        return _root.layout.width > 0;
    }

    /// <summary>One label's text changes: only its branch is laid out again, and only its rectangle rastered.</summary>
    [Benchmark]
    public int TextChangeLayoutAndRaster()
    {
        _status!.text = "Tick " + (++_tick).ToString(CultureInfo.InvariantCulture);
        _panel!.Layout();
        EngineLoop.Compositor.Render(1280, 800, out var changed);
        return changed ? 1 : 0;
    }

    /// <summary>Nothing changed: the idle frame's cost.</summary>
    [Benchmark]
    public int IdleFrame()
    {
        _panel!.Layout();
        EngineLoop.Compositor.Render(1280, 800, out var changed);
        return changed ? 1 : 0;
    }

    private static string Template()
    {
        var sb = new StringBuilder("<UXML><VisualElement class=\"screen\"><VisualElement class=\"bar\"><Label class=\"title\" text=\"Activities\" /><Label name=\"status\" text=\"Ready\" /></VisualElement><ScrollView class=\"grid\">");
        for (var i = 0; i < 18; i++)
        {
            sb.Append("<VisualElement class=\"card\"><VisualElement class=\"band\"><Label text=\"PRACTICE\" /></VisualElement>")
              .Append("<Label class=\"name\" text=\"Scenario ").Append(i).Append("\" />")
              .Append("<Label class=\"text\" text=\"A short description of the activity that wraps over two or three lines of the card.\" />")
              .Append("<VisualElement class=\"foot\"><Toggle text=\"Done\" /><Button text=\"OPEN\" /></VisualElement></VisualElement>");
        }
        sb.Append("</ScrollView></VisualElement></UXML>");
        return sb.ToString();
    }

    private const string Sheet = """
        .screen { flex-grow: 1; background-color: #F4F6F8; }
        .alt .card { padding: 13px; }
        .bar { height: 64px; flex-direction: row; align-items: center; padding: 0 24px; background-color: #1B2733; }
        .title { font-size: 26px; color: #FFFFFF; flex-grow: 1; font-weight: bold; }
        .grid { flex-grow: 1; }
        .grid .ui-scroll-view__content-container { flex-direction: row; flex-wrap: wrap; padding: 12px; }
        .card { width: 290px; height: 200px; margin: 8px; padding: 12px; background-color: #FFFFFF; border-radius: 10px; border-width: 1px; border-color: #DDE3E9; }
        .band { height: 28px; background-color: #7A77D1; border-radius: 6px; justify-content: center; padding-left: 8px; color: #FFFFFF; }
        .name { font-size: 20px; font-weight: bold; margin-top: 8px; }
        .text { font-size: 14px; color: #5B6B7B; }
        .foot { flex-direction: row; justify-content: space-between; align-items: center; margin-top: auto; }
        """;
}
