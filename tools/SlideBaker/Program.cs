/*
 * Two modes share this entry point. With --sheet and two arguments it tiles existing PNGs;
 * otherwise it finds the repository above the current directory, loads the slide texts keyed by
 * path, and walks the slides in presentations.json. Each slide gets a fresh Svg and a Layout over
 * it, and the document is written only once drawing has succeeded. A slide without text, or one
 * whose drawing throws InvalidOperationException, is noted and skipped, so a single run can report
 * several bad slides.
 */
using System.Text.Json;
using SkiaSharp;

namespace Vantor.Tools.SlideBaker;

/// <summary>
/// Writes the slides of the presentations as SVG from their texts (Content/SLIDES.md) and the presentation
/// list (Content/presentations.json): one file per slide at the resource path the list names.
///   dotnet run --project tools/SlideBaker                    bake every slide
///   dotnet run --project tools/SlideBaker -- --sheet OUT DIR tile the PNGs of DIR into one contact sheet
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "--sheet") return Sheet(args[1], args[2]);
        var repo = FindRepo();
        var resources = Path.Combine(repo, "src", "Vantor", "Assets", "Resources");
        // The slide path is the key that must equal the url in presentations.json; a path that
        // occurs twice makes ToDictionary throw, before any slide is written.
        var texts = SlideTextReader.Read(Path.Combine(resources, "Content", "SLIDES.md")).ToDictionary(t => t.Path);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(resources, "Content", "presentations.json")));
        var written = 0;
        var problems = new List<string>();
        foreach (var p in doc.RootElement.GetProperty("presentations").EnumerateArray())
        {
            var title = p.GetProperty("title").GetString()!;
            var rapid = p.GetProperty("type").GetString() == "RAPID_REFRESH";
            foreach (var slide in p.GetProperty("slides").EnumerateArray())
            {
                var url = slide.GetProperty("url").GetString()!;
                if (!texts.TryGetValue(url, out var text))
                {
                    problems.Add(url + ": no text for this slide in SLIDES.md");
                    continue;
                }
                // Svg.Text throws InvalidOperationException for text that leaves its box or
                // overlaps other text. Since the file is written last, a failed slide leaves
                // whatever was on disk before.
                try
                {
                    var svg = new Svg(url);
                    var layout = new Layout(svg, title, rapid);
                    layout.Chrome();
                    // Slide 1 gets the opening layout. Others fall back to bullets when TryDraw
                    // returns false; layout.Title runs first there, as its result is an argument
                    // to Bullets.
                    if (text.Number == 1) layout.Opening(text);
                    else if (!Diagrams.TryDraw(layout, text)) layout.Bullets(text.Lines, layout.Title(text.Title));
                    var file = Path.Combine(resources, url + ".svg");
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    File.WriteAllText(file, svg.Document(text.Title));
                    written++;
                }
                catch (InvalidOperationException e)
                {
                    problems.Add(e.Message);
                }
            }
        }
        foreach (var problem in problems) Console.Error.WriteLine(problem);
        Console.WriteLine("wrote " + written + " slides");
        // A non-zero exit code tells a calling script that slides failed, even though the good
        // ones were written.
        return problems.Count == 0 ? 0 : 1;
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Run the baker inside the repository (Vantor.sln not found).");
    }

    /// <summary>A contact sheet: every PNG of a folder at 320×200, five to a row, with its file name.</summary>
    private static int Sheet(string output, string folder)
    {
        var files = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToList();
        const int w = 320, h = 200, label = 22, cols = 5;
        // Rounds up so a part-filled row still counts: 11 files give (11 + 4) / 5 = 3 rows.
        var rows = (files.Count + cols - 1) / cols;
        using var sheet = new SKBitmap(cols * (w + 8) + 8, rows * (h + label + 8) + 8);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0x10, 0x18, 0x20));
        using var font = new SKFont(SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), 13);
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (var i = 0; i < files.Count; i++)
        {
            using var image = SKImage.FromEncodedData(files[i]);
            // Integer arithmetic turns the index into a cell: i = 7 is column 2, row 1, so x = 8 +
            // 2 * 328 = 664 and y = 8 + 230 = 238.
            var x = 8 + i % cols * (w + 8);
            var y = 8 + i / cols * (h + label + 8);
            canvas.DrawImage(image, new SKRect(x, y, x + w, y + h), new SKSamplingOptions(SKCubicResampler.Mitchell));
            canvas.DrawText(Path.GetFileNameWithoutExtension(files[i]), x, y + h + 16, SKTextAlign.Left, font, ink);
        }
        using var data = SKImage.FromBitmap(sheet).Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(output, data.ToArray());
        return 0;
    }
}
