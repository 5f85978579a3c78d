/*
 * Renders packaged SVG files to bitmaps and judges them by counting pixels. Two data methods
 * supply the test cases, one from the Images column of the question table and one from the icon
 * list's table rows. Each case goes through Resolve, which turns a name into a file path, then
 * Render, then Pixels, whose colours the assertions filter.
 */
using System.Text.RegularExpressions;
using Plugins;
using SkiaSharp;
using Svg.Skia;
using Xunit;

namespace Vantor.Tests.Pictures;

/// <summary>
/// Every picture a question names and every icon the icon list names is packaged and draws something.
/// Reads the source tree, so a picture that was never committed fails here rather than on a learner's screen.
/// </summary>
public sealed class PictureTests
{
    private static readonly string Resources = Path.Combine(AppProcess.RepoRoot(), "src", "Vantor", "Assets", "Resources");

    public static TheoryData<string> QuestionPictures()
    {
        var (records, _) = CsvFile.Parse(File.ReadAllText(Path.Combine(Resources, "Content", "questions.csv")), true);
        var data = new TheoryData<string>();
        // A cell may name several pictures. Blank entries and extensions are dropped before
        // duplicates, so "scan.png, , scan" gives the single case "scan".
        foreach (var name in records
                     .SelectMany(r => r["Images"].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                     .Select(Path.GetFileNameWithoutExtension)
                     .Distinct())
            data.Add(name!);
        return data;
    }

    public static TheoryData<string> ListedIcons()
    {
        var data = new TheoryData<string>();
        // Multiline lets ^ match at each line start, so a row beginning "| `arrow-left.svg` |"
        // yields "arrow-left". Names with capitals or underscores do not match.
        foreach (Match m in Regex.Matches(File.ReadAllText(Path.Combine(Resources, "Icons", "README.md")), @"^\| `([a-z0-9-]+)\.svg` \|", RegexOptions.Multiline))
            data.Add(m.Groups[1].Value);
        return data;
    }

    [Theory]
    [MemberData(nameof(QuestionPictures))]
    public void Question_picture_is_packaged_under_its_resource_path_and_draws(string name)
    {
        using var bitmap = Render(Resolve("Sprites", name), 320);
        // A landscape picture with real content: many pixels differ from the top-left one.
        Assert.True(bitmap.Width > bitmap.Height, $"{name} is not landscape");
        var corner = bitmap.GetPixel(0, 0);
        var differing = Pixels(bitmap).Count(p => Distance(p, corner) > 40);
        // More than a twentieth of the pixels must differ: over 3200 of the 64000 in a 320 by 200
        // bitmap.
        Assert.True(differing > bitmap.Width * bitmap.Height / 20, $"{name} is almost blank ({differing} pixels differ)");
    }

    /// <summary>
    /// Guards the pattern above: if the table's format changed, icons would otherwise drop out of
    /// the test unnoticed.
    /// </summary>
    [Fact]
    public void Icon_list_is_not_empty() => Assert.True(ListedIcons().Count >= 20);

    [Theory]
    [MemberData(nameof(ListedIcons))]
    public void Listed_icon_exists_draws_and_is_white_so_the_interface_can_tint_it(string name)
    {
        using var bitmap = Render(Resolve("Icons", name), 48);
        // Skips the faint, partly covered pixels at the edges of shapes. The count is checked
        // first because Assert.All passes on an empty list.
        var visible = Pixels(bitmap).Where(p => p.Alpha > 200).ToList();
        Assert.True(visible.Count > 48, $"{name} draws almost nothing");
        Assert.All(visible, p => Assert.True(p.Red > 240 && p.Green > 240 && p.Blue > 240, $"{name} has a coloured pixel {p}"));
    }

    // The runtime finds a resource by its path without extension, whatever the file's extension.
    private static string Resolve(string folder, string name)
    {
        var dir = Path.Combine(Resources, folder);
        // The pattern "arrow.*" also finds "arrow.left.svg", so the name without its extension is
        // compared again. A missing folder gives null and thus the readable failure below.
        var match = Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, name + ".*").FirstOrDefault(f => Path.GetFileNameWithoutExtension(f) == name)
            : null;
        Assert.True(match is not null, $"no resource {folder}/{name}");
        return match!;
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it.
    /// </summary>
    private static SKBitmap Render(string path, int width)
    {
        using var svg = new SKSvg();
        var picture = svg.Load(path);
        Assert.True(picture is not null, $"{path} is not a readable SVG");
        var bounds = picture!.CullRect;
        Assert.True(bounds.Width > 0 && bounds.Height > 0, $"{path} has no size");
        // The size check above keeps this from dividing by zero. A 640 by 361 picture at width 320
        // has scale 0.5 and height 180.5, rounded up to 181 so the last part row is kept.
        var scale = width / bounds.Width;
        var bitmap = new SKBitmap(new SKImageInfo(width, (int)Math.Ceiling(bounds.Height * scale), SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(scale);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>
    /// Reads lazily, so it must be enumerated before the bitmap is disposed.
    /// </summary>
    private static IEnumerable<SKColor> Pixels(SKBitmap b)
    {
        for (var y = 0; y < b.Height; y++)
            for (var x = 0; x < b.Width; x++)
                yield return b.GetPixel(x, y);
    }

    /// <summary>
    /// Sums the channel differences, from 0 to 1020. Alpha counts too, so opaque black differs from
    /// transparent black by 255.
    /// </summary>
    private static int Distance(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) + Math.Abs(a.Alpha - b.Alpha);
}
