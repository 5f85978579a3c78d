using System.Text.RegularExpressions;

namespace Vantor.Tools.SlideBaker;

/// <summary>One slide as the content author wrote it: its resource path, title and lines.</summary>
public sealed record SlideText(string Path, string Title, IReadOnlyList<string> Lines)
{
    /// <summary>The folder of the presentation ("rr_assessment") and the slide's number (1 for "01").</summary>
    public string Folder => Path.Split('/')[1];
    public int Number => int.Parse(Path.Split('/')[2], System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Reads the slide texts: "### `path`: Title" headings, each followed by "- line" items.</summary>
public static partial class SlideTextReader
{
    [GeneratedRegex(@"^### `(?<path>[^`]+)`: (?<title>.+)$")]
    private static partial Regex Heading();

    public static List<SlideText> Read(string markdownFile)
    {
        var slides = new List<SlideText>();
        string? path = null, title = null;
        var lines = new List<string>();
        void Flush()
        {
            if (path is not null) slides.Add(new SlideText(path, title!, lines.ToArray()));
            lines.Clear();
            path = null;
        }
        foreach (var raw in File.ReadAllLines(markdownFile))
        {
            var line = raw.TrimEnd();
            var m = Heading().Match(line);
            if (m.Success)
            {
                Flush();
                path = m.Groups["path"].Value;
                title = m.Groups["title"].Value.Trim();
                continue;
            }
            if (line.StartsWith("## ", StringComparison.Ordinal)) { Flush(); continue; }
            if (path is not null && line.StartsWith("- ", StringComparison.Ordinal)) lines.Add(line[2..]);
        }
        Flush();
        return slides;
    }
}
