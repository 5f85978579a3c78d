/*
 * Checks the presentation list and slides in the source tree, not copies made by a test. The
 * resources folder is found by walking up from the test binaries, and Slides turns the list into
 * one theory case per slide, identified by title and zero-based index. Each case opens the view on
 * its slide, inspects the SVG file behind it and then renders it. A separate test pins the
 * expected titles and their types.
 */
using System.Xml.Linq;
using Xunit;

namespace Vantor.Companion.Tests;

/// <summary>The application's own presentation list against the slides packaged beside it.</summary>
public class PackagedSlidesTests
{
    /// <summary>
    /// Lazy runs the search once and keeps the path. A directory matches only if it holds both
    /// Vantor.sln and the resources folder, so a stray folder of the same shape elsewhere is passed
    /// over.
    /// </summary>
    private static readonly Lazy<string> ResourcesRoot = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Vantor", "Assets", "Resources");
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.sln")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("the application's Assets/Resources folder was not found above " + AppContext.BaseDirectory);
    });

    private static ResourceFolder Resources => new(ResourcesRoot.Value);

    public static TheoryData<string, int> Slides()
    {
        var data = new TheoryData<string, int>();
        foreach (var p in PresentationList.Load(Resources).presentations)
            for (var i = 0; i < p.slides.Length; i++)
                data.Add(p.title, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Slides))]
    public void Every_listed_slide_is_a_1280_by_800_svg_that_renders(string title, int index)
    {
        // The view takes a slide number counted from one, while the theory's index counts from
        // zero: index 0 opens slide 1.
        using var view = new CompanionView(Resources, title, index + 1);
        Assert.Equal(CompanionScreen.Presentation, view.Screen);
        var url = view.Presentation!.slides[index].url;
        var file = Resources.FindSlideFile(url);
        Assert.True(file is not null && file.EndsWith(".svg", StringComparison.Ordinal), url + " has no SVG");
        var root = XDocument.Load(file).Root!;
        Assert.Equal("0 0 1280 800", (string?)root.Attribute("viewBox"));
        // SVG elements live in the root's XML namespace. A bare "text" would match nothing, and
        // the font check would pass without looking at any element.
        foreach (var text in root.Descendants(root.Name.Namespace + "text"))
            Assert.Equal("DejaVu Sans", (string?)text.Attribute("font-family"));

        Assert.Null(view.SlideProblem(index));
        using var picture = Pixels.Render(view, 1280, 872);
        // A flat fill counts as one colour, so requiring more than 20 demands real content.
        Assert.True(Pixels.DistinctColours(picture) > 20, url + " renders nearly blank");
    }

    [Fact]
    public void The_ten_presentations_are_listed_with_their_kinds()
    {
        var list = PresentationList.Load(Resources);
        var didactic = new[] { "Primary Assessment", "Establish Baseline", "Estimating Weight", "Secondary Assessment", "C-Spine Immobilization", "TBI Decompensation" };
        var rapid = new[] { "Key Differences", "Red Flags", "Assessment", "Procedures" };
        // A title missing from the list yields null, which fails the comparison instead of
        // throwing.
        foreach (var t in didactic) Assert.Equal("DIDACTIC", list.Find(t)?.type);
        foreach (var t in rapid) Assert.Equal("RAPID_REFRESH", list.Find(t)?.type);
    }
}
