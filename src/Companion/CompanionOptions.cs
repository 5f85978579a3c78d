/*
 * Turns the companion's argument list into an immutable record, or into one error message and
 * null. Parse works in two stages: a loop collects the raw value of each option, then checks that
 * involve required or combined options run on the collected values, so the options may come in any
 * order. The first failed check ends the parse, which means only one problem is reported at a
 * time. TryPositive and TrySize convert the numbers with the invariant culture, so the result does
 * not depend on the machine's locale.
 */
using System.Globalization;

namespace Vantor.Companion;

/// <summary>
/// The companion's command line. The application hands over a presentation the way an Android intent would:
/// an action derived from the companion's package name, the package itself and one string extra.
/// </summary>
public sealed record CompanionOptions
{
    /// <summary>
    /// Parse joins this to the package and compares the result with the action by exact case:
    /// package "a.b" needs the action "a.b.ACTION_SEND_STRING".
    /// </summary>
    public const string ActionSuffix = ".ACTION_SEND_STRING";
    public const string ExtraKey = "presentation";

    public const string Usage =
        "usage: Vantor.Companion --action <package>" + ActionSuffix + " --package <package> --extra " + ExtraKey + "=<title>" +
        " [--resources DIR] [--slide K] [--size WxH] [--screenshot PATH [--frames N]] [--headless --screenshot PATH]";

    public required string Package { get; init; }
    public required string Action { get; init; }

    /// <summary>The presentation title (or "CONTROL_GROUP") carried by the extra.</summary>
    public required string Content { get; init; }

    /// <summary>Folder holding Content/presentations.json and the slides; null means beside the program.</summary>
    public string? ResourcesDir { get; init; }

    /// <summary>The slide shown first, counted from 1.</summary>
    public int Slide { get; init; } = 1;

    /// <summary>
    /// Null when no picture is wanted; Parse rejects an empty path and requires a path when
    /// Headless is set.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>In the window: the frame whose picture is written before the program exits.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Parse accepts this only together with ScreenshotPath and without Frames.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>
    /// Parse keeps the width within 320 to 8192 and the height within 200 to 8192; the initial
    /// values here repeat the fallbacks it uses when --size is absent.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 800;

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says what is wrong and null is returned.</summary>
    public static CompanionOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        string? action = null, package = null, extra = null, resources = null, screenshot = null;
        int? slide = null, frames = null;
        (int W, int H)? size = null;
        var headless = false;
        // Holds option names only. Values are skipped by the index, so a value equal to an earlier
        // option or value does not count as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!seen.Add(name))
            {
                error = "the option " + name + " is given twice";
                return null;
            }
            if (name == "--headless")
            {
                headless = true;
                continue;
            }
            // Unknown names are refused before the test for a following value, so a misspelt last
            // argument is reported as unknown and not as lacking a value.
            if (name is not ("--action" or "--package" or "--extra" or "--resources" or "--screenshot" or "--slide" or "--frames" or "--size"))
            {
                error = "unknown argument '" + name + "'";
                return null;
            }
            if (i + 1 >= args.Count)
            {
                error = "the option " + name + " needs a value";
                return null;
            }
            // Advancing the index consumes the value, so the loop does not read it as an option.
            // The text is taken as it stands, even if it begins with two dashes.
            var value = args[++i];
            switch (name)
            {
                case "--action": action = value; break;
                case "--package": package = value; break;
                case "--extra": extra = value; break;
                case "--resources": resources = value; break;
                case "--screenshot": screenshot = value; break;
                case "--slide":
                    if (!TryPositive(value, out var k)) { error = "--slide needs a slide number from 1"; return null; }
                    slide = k;
                    break;
                case "--frames":
                    if (!TryPositive(value, out var n)) { error = "--frames needs a positive number of frames"; return null; }
                    frames = n;
                    break;
                case "--size":
                    if (!TrySize(value, out var s)) { error = "--size needs WIDTHxHEIGHT, at least 320x200"; return null; }
                    size = s;
                    break;
            }
        }

        if (string.IsNullOrEmpty(package)) { error = "the package is missing (--package)"; return null; }
        if (string.IsNullOrEmpty(action)) { error = "the action is missing (--action)"; return null; }
        if (!string.Equals(action, package + ActionSuffix, StringComparison.Ordinal))
        {
            error = "the action '" + action + "' is not " + package + ActionSuffix;
            return null;
        }
        if (extra is null) { error = "the extra is missing (--extra " + ExtraKey + "=<title>)"; return null; }
        // Only the first equals sign separates key and title: "presentation=A=B" gives the content
        // "A=B", and "presentation=" gives an empty content that is accepted.
        var eq = extra.IndexOf('=');
        if (eq < 0 || !string.Equals(extra[..eq], ExtraKey, StringComparison.Ordinal))
        {
            error = "the extra must be " + ExtraKey + "=<title>";
            return null;
        }
        if (headless && screenshot is null) { error = "--headless needs --screenshot PATH"; return null; }
        if (headless && frames is not null) { error = "--frames applies to the window, not to --headless"; return null; }
        // Null means the option was not given and is allowed; only a value given as an empty
        // string is refused here.
        if (resources is { Length: 0 }) { error = "--resources needs a folder"; return null; }
        if (screenshot is { Length: 0 }) { error = "--screenshot needs a file path"; return null; }

        return new CompanionOptions
        {
            Action = action,
            Package = package,
            Content = extra[(eq + 1)..],
            ResourcesDir = resources,
            Slide = slide ?? 1,
            ScreenshotPath = screenshot,
            Frames = frames,
            Headless = headless,
            Width = size?.W ?? 1280,
            Height = size?.H ?? 800,
        };
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+3", "-3" and " 3" fail, as does a number too
    /// large for an int. "007" gives 7, and 0 parses but fails the lower bound.
    /// </summary>
    private static bool TryPositive(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;

    private static bool TrySize(string text, out (int W, int H) size)
    {
        size = default;
        // Splits at a lowercase x, so "1280x800" gives two parts, while "1280X800" gives one and
        // "1x2x3" gives three; both of those are refused.
        var parts = text.Split('x');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return false;
        // The bounds are inclusive: 320x200 and 8192x8192 both pass.
        if (w < 320 || h < 200 || w > 8192 || h > 8192) return false;
        size = (w, h);
        return true;
    }
}
