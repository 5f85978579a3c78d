using SkiaSharp;
using Vantor.Engine;

namespace Vantor.Scenes;

/// <summary>
/// The authoring scene for the UI controls. Until the toolkit is in, it draws a plain frame: the
/// background colour and the application's version.
/// </summary>
public sealed class UIGalleryScene : SceneBuilder
{
    public const string Path = "Scenes/UIGallery";

    public override IEnumerable<float> Build(Scene scene)
    {
        var go = new GameObject("UIGallery");
        go.AddComponent<PlainFrame>();
        yield break;
    }

    /// <summary>Paints the version over the clear colour while it is enabled.</summary>
    private sealed class PlainFrame : MonoBehaviour, IOverlayLayer
    {
        private bool _dirty = true;

        public int Order => 0;
        public bool NeedsRepaint => _dirty;

        protected override void OnEnable()
        {
            _dirty = true;
            EngineLoop.Compositor.Add(this);
        }

        protected override void OnDisable() => EngineLoop.Compositor.Remove(this);

        public void Paint(SKCanvas canvas, int width, int height)
        {
            _dirty = false;
            canvas.Clear(new SKColor(0x1B, 0x27, 0x33));
            var scale = Math.Min(width / 1280f, height / 800f);
            using var title = new SKFont(Fonts.Bold, 34 * scale);
            using var body = new SKFont(Fonts.Regular, 16 * scale);
            using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
            using var muted = new SKPaint { Color = new SKColor(0xB8, 0xC4, 0xD0), IsAntialias = true };
            using var accent = new SKPaint { Color = new SKColor(0x6C, 0xC4, 0xA2), IsAntialias = true };
            canvas.DrawRect(0, 0, width, 64 * scale, new SKPaint { Color = new SKColor(0x10, 0x18, 0x20) });
            canvas.DrawText("Vantor", 24 * scale, 44 * scale, SKTextAlign.Left, title, white);
            canvas.DrawRoundRect(new SKRect(24 * scale, 96 * scale, 24 * scale + 6 * scale, 160 * scale), 3 * scale, 3 * scale, accent);
            canvas.DrawText("Version " + Application.version, 44 * scale, 120 * scale, SKTextAlign.Left, body, white);
            canvas.DrawText("Platform " + Application.platform + (Application.isDevelopmentBuild ? " · development build" : ""),
                44 * scale, 148 * scale, SKTextAlign.Left, body, muted);
        }
    }
}
