/*
 * Builds throwaway resource folders on disk and turns rendered views into numbers, so that tests
 * can assert on files and pictures. A TempResources creates its directory when constructed,
 * WithList and WithFile write into it and return the same object for chaining, and Dispose deletes
 * the directory. Root and Folder point at that one directory, so files must be written before
 * whatever reads them through Folder. Pixels is independent of the folder: it renders a view to a
 * bitmap and measures it by colour.
 */
using SkiaSharp;

namespace Vantor.Companion.Tests;

/// <summary>A resources folder in a temporary directory, with a presentation list and slides written by a test.</summary>
public sealed class TempResources : IDisposable
{
    public TempResources()
    {
        // The GUID gives each instance its own directory, so tests running at the same time cannot
        // overwrite or delete one another's files.
        Root = Path.Combine(Path.GetTempPath(), "vantor-companion-" + Guid.NewGuid().ToString("N"));
        // WithList writes straight into Content and creates no directory itself, so Content has to
        // exist from the start.
        Directory.CreateDirectory(Path.Combine(Root, "Content"));
        Folder = new ResourceFolder(Root);
    }

    public string Root { get; }
    public ResourceFolder Folder { get; }

    public TempResources WithList(string json)
    {
        File.WriteAllText(Path.Combine(Root, "Content", "presentations.json"), json);
        return this;
    }

    public TempResources WithFile(string resourcePath, string text)
    {
        // The path must be relative and carry its extension: Path.Combine drops Root when the
        // second part is rooted.
        var full = Path.Combine(Root, resourcePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>
    /// Both arguments go into the markup unescaped, so they must already be valid XML: an ampersand
    /// has to be passed as an entity.
    /// </summary>
    public static string Slide(string fill, string text) =>
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"1280\" height=\"800\" viewBox=\"0 0 1280 800\">" +
        $"<rect width=\"1280\" height=\"800\" fill=\"{fill}\"/>" +
        $"<text x=\"100\" y=\"200\" font-family=\"DejaVu Sans\" font-size=\"60\" fill=\"#000000\">{text}</text></svg>";

    /// <summary>Two presentations: "Red Flags" (three slides, rapid refresh) and "Key Differences" (one slide missing).</summary>
    public static TempResources Standard()
    {
        // The urls carry no extension and the file names say .png, while the slides below are
        // written as .svg. No file is written for kd/01, which makes it the missing slide, and
        // "Empty" covers a presentation without slides.
        var r = new TempResources().WithList("""
            {
              "presentations": [
                { "slides": [
                    { "url": "Presentations/rf/01", "fileName": "01.png", "isVideo": false },
                    { "url": "Presentations/rf/02", "fileName": "02.png", "isVideo": false },
                    { "url": "Presentations/rf/03", "fileName": "03.png", "isVideo": false } ],
                  "title": "Red Flags", "type": "RAPID_REFRESH" },
                { "slides": [ { "url": "Presentations/kd/01", "fileName": "01.png", "isVideo": false } ],
                  "title": "Key Differences", "type": "RAPID_REFRESH" },
                { "slides": [], "title": "Empty", "type": "DIDACTIC" }
              ]
            }
            """);
        r.WithFile("Presentations/rf/01.svg", Slide("#FF0000", "One"));
        r.WithFile("Presentations/rf/02.svg", Slide("#00FF00", "Two"));
        r.WithFile("Presentations/rf/03.svg", Slide("#0000FF", "Three"));
        return r;
    }

    public void Dispose()
    {
        // A file still held open raises an IOException; swallowing it keeps cleanup from failing a
        // test that passed, at the cost of a leftover temporary directory.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public static class Pixels
{
    public static SKBitmap Render(CompanionView view, int width = 640, int height = 436) => HeadlessRenderer.Render(view, width, height);

    /// <summary>How many distinct colours the picture has: a blank or single-colour picture has one.</summary>
    public static int DistinctColours(SKBitmap bitmap) => bitmap.Pixels.Distinct().Count();

    /// <summary>
    /// Pixels are paired by position and must match exactly, so both pictures need the same size.
    /// One differing pixel out of four gives 0.25.
    /// </summary>
    public static double Difference(SKBitmap a, SKBitmap b)
    {
        var pa = a.Pixels;
        var pb = b.Pixels;
        var differing = pa.Zip(pb).Count(p => p.First != p.Second);
        return differing / (double)pa.Length;
    }

    /// <summary>The share of pixels in a rectangle that are close to a colour.</summary>
    public static double Share(SKBitmap bitmap, SKRectI rect, SKColor colour)
    {
        var hits = 0;
        var total = 0;
        // Right and Bottom are exclusive, and the rectangle must lie inside the bitmap. An empty
        // one gives 0 / 0.0, which is NaN.
        for (var y = rect.Top; y < rect.Bottom; y++)
        for (var x = rect.Left; x < rect.Right; x++)
        {
            var p = bitmap.GetPixel(x, y);
            total++;
            // Each channel may be off by at most 23, and alpha is ignored: against a red of 255,
            // 232 still counts and 231 does not.
            if (Math.Abs(p.Red - colour.Red) < 24 && Math.Abs(p.Green - colour.Green) < 24 && Math.Abs(p.Blue - colour.Blue) < 24) hits++;
        }
        return hits / (double)total;
    }
}
