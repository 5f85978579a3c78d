using SkiaSharp;
using Vantor.Engine.UI;
using Xunit;
using Xunit.Abstractions;

namespace Vantor.Engine.Tests.UI;

/// <summary>
/// Text the UI font cannot draw falls back to a system font that has it. CI installs a CJK and a colour-emoji
/// font (.ci/run); elsewhere the test needs them too, or says it was skipped.
/// </summary>
[Collection("Engine")]
public sealed class FontFallbackTests(ITestOutputHelper output)
{
    private const string Han = "王小明";
    private const string Emoji = "\U0001F600"; // grinning face

    private bool FontsPresent()
    {
        var runs = FontFallback.Runs(Han + Emoji, false, false);
        if (runs.Count == 2 && runs.All(r => r.Face is not null)) return true;
        Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase),
            "CI must install a CJK and a colour-emoji font (fonts-noto-cjk, fonts-noto-color-emoji)");
        output.WriteLine("Skipped: no CJK or emoji font on this machine.");
        return false;
    }

    [Fact]
    public void Characters_the_UI_font_lacks_are_drawn_in_a_system_font_that_has_them()
    {
        if (!FontsPresent()) return;
        Assert.False(FontFallback.NeedsFallback("Medic Zoë, GCS 14 (E4 V4 M6)", false, false));

        var runs = FontFallback.Runs("ID " + Han + " " + Emoji + "\uFE0F ok", false, false);
        var faces = runs.Select(r => r.Face?.FamilyName ?? "UI").ToList();
        output.WriteLine(string.Join(" | ", runs.Select(r => r.Face?.FamilyName ?? "UI")));
        Assert.Equal("UI", faces[0]);
        Assert.Contains(faces, f => f.Contains("CJK", StringComparison.Ordinal));
        Assert.Contains(faces, f => f.Contains("Emoji", StringComparison.Ordinal));
        // The variation selector stays with its emoji; the text goes back to the UI font after it.
        var emojiRun = runs.Single(r => r.Face?.FamilyName.Contains("Emoji", StringComparison.Ordinal) == true);
        Assert.Equal(3, emojiRun.Length);
        Assert.Equal("UI", faces[^1]);

        // The layout measures and places the fallback runs: ideographs about one em wide, each a place to break.
        var layout = TextLayout.Build(RichText.Parse(Han, false, false, false, false), 20f, float.PositiveInfinity, wrap: false);
        var pieces = layout.Lines.Single().Pieces;
        Assert.Equal(Han.Select(c => c.ToString()), pieces.Select(p => p.Text));
        Assert.All(pieces, p => Assert.Contains("CJK", p.Face!.FamilyName, StringComparison.Ordinal));
        Assert.InRange(layout.Width, 3 * 20f * 0.9f, 3 * 20f * 1.1f);
        Assert.Equal(layout.Width, TextLayout.Measure(Han, false, false, 20f), 2); // a text field's caret measures the same
    }

    [Fact]
    public void The_fallback_glyphs_are_drawn_not_boxes_and_emoji_keep_their_colour()
    {
        if (!FontsPresent()) return;
        using var withFallback = Draw(Han + Emoji, fallback: true);
        using var boxes = Draw(Han + Emoji, fallback: false);
        var ink = Ink(withFallback);
        Assert.True(ink > 200, "hardly anything was drawn (" + ink + " pixels)");
        Assert.NotEqual(Ink(boxes), ink); // missing-glyph boxes would draw the same either way
        Assert.True(Coloured(withFallback) > 50, "the emoji is not drawn in colour");
        Assert.True(Coloured(boxes) == 0, "text drawn in black should have no colour");
    }

    [Fact]
    public void Chinese_text_wraps_between_its_characters()
    {
        if (!FontsPresent()) return;
        var text = string.Concat(Enumerable.Repeat(Han, 10)); // 30 ideographs without a space
        var layout = TextLayout.Build(RichText.Parse(text, false, false, false, false), 20f, 200f, wrap: true);
        Assert.True(layout.Lines.Count >= 3, layout.Lines.Count + " lines");
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 200.01f, "a line is " + l.Width + " wide"));
    }

    private static SKBitmap Draw(string text, bool fallback)
    {
        var bitmap = new SKBitmap(400, 60);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        if (fallback)
        {
            var layout = TextLayout.Build(RichText.Parse(text, false, false, false, false), 32f, float.PositiveInfinity, wrap: false);
            layout.Draw(canvas, 4, 8, 400, TextAlign.Left, SKColors.Black);
        }
        else
        {
            using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
            canvas.DrawText(text, 4, 40, SKTextAlign.Left, TextLayout.Font(false, false, 32f), paint);
        }
        return bitmap;
    }

    private static int Ink(SKBitmap b) => Pixels(b).Count(c => c.Red < 200 || c.Green < 200 || c.Blue < 200);

    private static int Coloured(SKBitmap b) => Pixels(b).Count(c => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 60);

    private static IEnumerable<SKColor> Pixels(SKBitmap b)
    {
        for (var y = 0; y < b.Height; y++)
            for (var x = 0; x < b.Width; x++)
                yield return b.GetPixel(x, y);
    }
}
