/*
 * Supplies four typefaces, loaded together on first use and kept for later calls. LoadFaces asks
 * the font manager outside Linux; on Linux it tries fixed files first, then fontconfig through
 * FcMatch. Provider answers the SVG renderer through Get, so slide text comes from the same faces.
 * The order of the array ties LoadFaces, the properties and Get together.
 */
using System.Diagnostics;
using SkiaSharp;
using Svg.Skia.TypefaceProviders;

namespace Vantor.Companion;

/// <summary>
/// The system's DejaVu Sans faces. The Linux Skia build carries no font manager that knows the system fonts,
/// so both the companion's own text and the text inside SVG slides are drawn with these faces.
/// </summary>
public static class SlideFonts
{
    public const string Family = "DejaVu Sans";
    private const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";

    /// <summary>
    /// Lazy runs LoadFaces once, even when threads race, and keeps an exception too: after a
    /// missing font, later calls throw again without a new search. The faces are shared, so callers
    /// must not dispose them.
    /// </summary>
    private static readonly Lazy<SKTypeface[]> Faces = new(LoadFaces);

    public static SKTypeface Regular => Faces.Value[0];
    public static SKTypeface Bold => Faces.Value[1];
    public static SKTypeface Oblique => Faces.Value[2];
    public static SKTypeface BoldOblique => Faces.Value[3];

    /// <summary>
    /// Bold adds 1 and italic adds 2, so bold italic gives 3, the BoldOblique slot.
    /// </summary>
    public static SKTypeface Get(bool bold, bool italic) => Faces.Value[(bold ? 1 : 0) + (italic ? 2 : 0)];

    private static SKTypeface[] LoadFaces()
    {
        if (!OperatingSystem.IsLinux())
        {
            var mgr = SKFontManager.Default;
            // The other three styles are looked up by the family found here, so they match the
            // regular face even after a fallback.
            var regular = mgr.MatchFamily(Family, SKFontStyle.Normal) ?? mgr.MatchFamily(null, SKFontStyle.Normal) ?? SKTypeface.Default;
            return new[]
            {
                regular,
                mgr.MatchFamily(regular.FamilyName, SKFontStyle.Bold) ?? regular,
                mgr.MatchFamily(regular.FamilyName, SKFontStyle.Italic) ?? regular,
                mgr.MatchFamily(regular.FamilyName, SKFontStyle.BoldItalic) ?? regular,
            };
        }
        var files = new[] { ("DejaVuSans.ttf", "Book"), ("DejaVuSans-Bold.ttf", "Bold"), ("DejaVuSans-Oblique.ttf", "Oblique"), ("DejaVuSans-BoldOblique.ttf", "Bold Oblique") };
        var faces = new SKTypeface?[4];
        var searched = new List<string>();
        for (var i = 0; i < files.Length; i++)
        {
            var path = Path.Combine(DejaVuFolder, files[i].Item1);
            searched.Add(path);
            if (!File.Exists(path)) path = FcMatch(Family + ":style=" + files[i].Item2) ?? "";
            // fc-match names its closest font even when the wanted one is not installed, so the
            // file name is checked before loading.
            if (path.Length > 0 && Path.GetFileName(path).StartsWith("DejaVuSans", StringComparison.Ordinal))
                faces[i] = SKTypeface.FromFile(path);
        }
        if (faces[0] is null)
            throw new FileNotFoundException("The font " + Family + " was not found (searched " + string.Join(", ", searched) +
                                            " and fontconfig). Install it, for example: apt-get install fonts-dejavu-core.");
        // Only the regular face is required. A missing bold oblique tries bold before regular,
        // which keeps the weight rather than the slant.
        return new[] { faces[0]!, faces[1] ?? faces[0]!, faces[2] ?? faces[0]!, faces[3] ?? faces[1] ?? faces[0]! };
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            // The output is read before the wait, so the child cannot block on a full pipe.
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Hands the SVG renderer our faces for every family a slide names; slides name DejaVu Sans.</summary>
    internal sealed class Provider : ITypefaceProvider
    {
        /// <summary>
        /// Family and width are ignored. Weights from SemiBold (600) up count as bold: 500 italic
        /// gives Oblique, 700 upright gives Bold.
        /// </summary>
        public SKTypeface? FromFamilyName(string fontFamily, SKFontStyleWeight fontWeight, SKFontStyleWidth fontWidth, SKFontStyleSlant fontStyle) =>
            Get((int)fontWeight >= (int)SKFontStyleWeight.SemiBold, fontStyle != SKFontStyleSlant.Upright);
    }
}
