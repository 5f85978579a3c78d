/*
 * Loads four typefaces on first use and keeps them in static fields for later calls. The
 * properties, and Get through them, call EnsureLoaded, which matches the platform's default family
 * outside Linux; on Linux it looks for each DejaVu file in a fixed folder and then asks fc-match.
 * Only the regular face is required there, and other missing faces borrow a loaded one. A search
 * that throws stores nothing, so the next call searches again.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Vantor.Engine;

/// <summary>The start-up error for fonts that cannot be found; it names every place searched.</summary>
public sealed class FontsMissingException(string message) : Exception(message);

/// <summary>
/// The system fonts the UI draws with: DejaVu Sans in four faces on Linux (found in its usual folder or through
/// fontconfig), the system UI font elsewhere. Never bundled.
/// </summary>
public static class Fonts
{
    private static readonly object Gate = new();
    private static SKTypeface? _regular, _bold, _italic, _boldItalic;

    public const string Family = "DejaVu Sans";
    private const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";

    /// <summary>
    /// The order is a contract: EnsureLoaded reads the results by index as regular, bold, italic
    /// and bold italic. File serves the folder lookup, Style the fontconfig pattern.
    /// </summary>
    private static readonly (string File, string Style)[] Faces =
    {
        ("DejaVuSans.ttf", "Book"),
        ("DejaVuSans-Bold.ttf", "Bold"),
        ("DejaVuSans-Oblique.ttf", "Oblique"),
        ("DejaVuSans-BoldOblique.ttf", "Bold Oblique"),
    };

    public static SKTypeface Regular { get { EnsureLoaded(); return _regular!; } }
    public static SKTypeface Bold { get { EnsureLoaded(); return _bold!; } }
    public static SKTypeface Italic { get { EnsureLoaded(); return _italic!; } }
    public static SKTypeface BoldItalic { get { EnsureLoaded(); return _boldItalic!; } }

    public static SKTypeface Get(bool bold, bool italic) => (bold, italic) switch
    {
        (true, true) => BoldItalic,
        (true, false) => Bold,
        (false, true) => Italic,
        _ => Regular,
    };

    /// <summary>Loads the fonts; throws <see cref="FontsMissingException"/> naming what was searched.</summary>
    public static void EnsureLoaded()
    {
        if (_regular is not null) return;
        lock (Gate)
        {
            // Another thread may have finished loading while this one waited for the lock.
            if (_regular is not null) return;
            if (!OperatingSystem.IsLinux())
            {
                var mgr = SKFontManager.Default;
                // A null family name asks for the system's default family.
                _regular = mgr.MatchFamily(null, SKFontStyle.Normal) ?? SKTypeface.Default;
                _bold = mgr.MatchFamily(null, SKFontStyle.Bold) ?? _regular;
                _italic = mgr.MatchFamily(null, SKFontStyle.Italic) ?? _regular;
                _boldItalic = mgr.MatchFamily(null, SKFontStyle.BoldItalic) ?? _bold;
                return;
            }
            var searched = new List<string>();
            var faces = new SKTypeface?[4];
            for (var i = 0; i < Faces.Length; i++)
            {
                var path = Path.Combine(DejaVuFolder, Faces[i].File);
                searched.Add(path);
                if (!File.Exists(path))
                {
                    // Asked only when the usual file is absent, with a pattern such as "DejaVu
                    // Sans:style=Bold".
                    var matched = FcMatch(Family + ":style=" + Faces[i].Style);
                    searched.Add("fc-match '" + Family + ":style=" + Faces[i].Style + "'" + (matched is null ? " (no answer)" : " -> " + matched));
                    // Fontconfig answers with its nearest font even when the family is not
                    // installed, so the file name is checked; LiberationSans-Regular.ttf would be
                    // rejected and the slot left null.
                    if (matched is not null && Path.GetFileName(matched).StartsWith("DejaVuSans", StringComparison.Ordinal)) path = matched;
                    else continue;
                }
                faces[i] = SKTypeface.FromFile(path);
            }
            if (faces[0] is null)
                throw new FontsMissingException("The font " + Family + " was not found. Searched: " + string.Join("; ", searched) +
                                                ". Install it (Debian: apt-get install fonts-dejavu-core).");
            _regular = faces[0];
            _bold = faces[1] ?? faces[0];
            _italic = faces[2] ?? faces[0];
            // With only regular and bold found, italic becomes regular and bold italic becomes
            // bold.
            _boldItalic = faces[3] ?? _bold;
        }
    }

    /// <summary>
    /// Returns the path of an existing file, or null when fc-match cannot be started, prints
    /// nothing or names a file that is not there.
    /// </summary>
    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            // Limits the output to the bare path, so trimming is all the parsing needed.
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            // Reading to the end comes before waiting, because a child blocked on a full pipe
            // would not exit. The two-second limit therefore starts only once the output has
            // closed.
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
