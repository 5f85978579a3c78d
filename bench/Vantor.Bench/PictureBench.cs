using BenchmarkDotNet.Attributes;
using SkiaSharp;
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Scenes;

namespace Vantor.Bench;

/// <summary>
/// A panel of pictures: the objective menu (seven cards, each with a picture cropped into its box) scrolled by
/// one step and rastered whole at 1280×800, headless, beside the floor in the same run (one Skia frame of 40
/// rounded rectangles with text at the same size, as bench/Floor rasters it). The window figures, with the
/// upload and present, come from menu-scroll.sh. Budget: at most twice the floor.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[MedianColumn]
public class PictureBench
{
    private string _data = "";
    private HeadlessHost? _host;
    private Panel? _panel;
    private ScrollView? _scroll;
    private int _step;
    private SKBitmap? _floorBitmap;
    private SKCanvas? _floorCanvas;
    private SKFont? _font;
    private SKPaint? _fill, _stroke, _text;

    [GlobalSetup(Target = nameof(ObjectiveMenuScrollFrame))]
    public void SetupMenu()
    {
        Debug.EchoToConsole = false;
        _data = Directory.CreateTempSubdirectory("vantor-picturebench-").FullName;
        var options = new EngineOptions { Headless = true, DataDir = _data, Width = 1280, Height = 800 };
        options.Settings.Add(new("Reachability", "None"));
        _host = HeadlessHost.Start(options);
        SceneRegistry.Register(LoaderScene.Path, () => new LoaderScene());
        SceneRegistry.Register(MainMenuScene.Path, () => new MainMenuScene());
        SceneRegistry.SetBuildOrder(LoaderScene.Path, MainMenuScene.Path);
        SceneManager.LoadScene(MainMenuScene.Path);
        _host.StepFrames(3);
        DataManager.Instance.createUser("bench");
        var c = GameObject.FindObjectOfType<AppUIController>()!;
        c.Show(c.objectiveSelectScreen);
        _host.StepFrames(30);
        _panel = Panel.Current;
        _scroll = c.objectiveSelectScreen.rootElement!.Q<ScrollView>("horizontalScrollview")
                  ?? throw new InvalidOperationException("no card scroll view");
        if (_scroll.maxScrollOffset.X < 100) throw new InvalidOperationException("the cards do not scroll");
    }

    [GlobalCleanup(Target = nameof(ObjectiveMenuScrollFrame))]
    public void CleanupMenu()
    {
        _host?.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>The cards move by 24 panel units (back and forth across the row), then the panel is laid out and rastered.</summary>
    [Benchmark]
    public int ObjectiveMenuScrollFrame()
    {
        var max = _scroll!.maxScrollOffset.X;
        var before = _scroll.scrollOffset;
        while (_scroll.scrollOffset == before)
        {
            var x = (++_step * 24f) % (2 * max);
            _scroll.scrollOffset = new System.Numerics.Vector2(x > max ? 2 * max - x : x, 0);
        }
        _panel!.Layout();
        EngineLoop.Compositor.Render(1280, 800, out var changed);
        if (!changed) throw new InvalidOperationException("the panel was not rastered");
        return 1;
    }

    [GlobalSetup(Target = nameof(FloorFrame))]
    public void SetupFloor()
    {
        _floorBitmap = new SKBitmap(new SKImageInfo(1280, 800, SKColorType.Rgba8888, SKAlphaType.Premul));
        _floorCanvas = new SKCanvas(_floorBitmap);
        var face = File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")
            ? SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf") : SKTypeface.Default;
        _font = new SKFont(face, 15);
        _fill = new SKPaint { IsAntialias = true };
        _stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(0x10, 0x16, 0x1C, 0x60) };
        _text = new SKPaint { IsAntialias = true, Color = new SKColor(0xF0, 0xF4, 0xF8) };
    }

    [GlobalCleanup(Target = nameof(FloorFrame))]
    public void CleanupFloor()
    {
        _floorCanvas?.Dispose();
        _floorBitmap?.Dispose();
        _font?.Dispose();
        _fill?.Dispose();
        _stroke?.Dispose();
        _text?.Dispose();
    }

    /// <summary>The floor's frame without the window: one full Skia raster of 40 rounded rectangles with text.</summary>
    [Benchmark(Baseline = true)]
    public int FloorFrame()
    {
        Floor.Program.Raster(_floorCanvas!, 1280, 800, _step++, _font!, _fill!, _stroke!, _text!);
        return 1;
    }
}
