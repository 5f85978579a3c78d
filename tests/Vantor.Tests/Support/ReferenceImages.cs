using Xunit;

namespace Vantor.Tests;

/// <summary>
/// Headless pictures of whole screens compared with committed references in tests/Vantor.Tests/Reference. The
/// headless UI is drawn by the same rasteriser in fixed steps, so the pictures repeat exactly; the tolerance only
/// absorbs a font hinting or rasteriser update: 0.02% of 1280x800 is about 200 pixels, fewer than one changed
/// word (a letter of the body text alone has some 40), so a changed word, colour or position fails. On a failure the
/// picture and a diff go to VANTOR_SCREENSHOTS (else a temporary folder). Set VANTOR_UPDATE_REFERENCES=1 to write
/// new references after an intended change of the look, and look at them before committing.
/// </summary>
public static class ReferenceImages
{
    public static string Folder => Path.Combine(AppProcess.RepoRoot(), "tests", "Vantor.Tests", "Reference");

    /// <summary>A pixel differs when a channel differs by more than this (0..255).</summary>
    public const int PixelTolerance = 16;

    /// <summary>The share of differing pixels a match allows.</summary>
    public const double MaxDifferingFraction = 0.0002;

    public static bool Updating => Environment.GetEnvironmentVariable("VANTOR_UPDATE_REFERENCES") == "1";

    /// <param name="shot">The picture just taken.</param>
    /// <param name="name">The reference's file name without .png.</param>
    public static void AssertMatches(string shot, string name, int pixelTolerance = PixelTolerance, double maxDifferingFraction = MaxDifferingFraction)
    {
        var reference = Path.Combine(Folder, name + ".png");
        if (Updating)
        {
            Directory.CreateDirectory(Folder);
            File.Copy(shot, reference, true);
            return;
        }
        Assert.True(File.Exists(reference), "no reference picture " + reference + " (VANTOR_UPDATE_REFERENCES=1 writes it)");
        var folder = Environment.GetEnvironmentVariable("VANTOR_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "vantor-reference-diffs");
        var result = ImageComparer.Compare(shot, reference, Path.Combine(folder, name + "-diff.png"), pixelTolerance, maxDifferingFraction);
        if (!result.Match)
        {
            Directory.CreateDirectory(folder);
            File.Copy(shot, Path.Combine(folder, name + "-actual.png"), true);
        }
        Assert.True(result.Match, name + " differs from its reference: " + result.Message);
    }
}
