/*
 * Checks how a DamageRegion reduces added rectangles to the few a repaint covers. Each test resets
 * the region to a 1280 by 800 window, adds rectangles and reads Rects. The named cases compare
 * exact results, while the scatter test checks count, coverage and overlap.
 */
using SkiaSharp;
using Xunit;

namespace Vantor.Engine.Tests.UI;

/// <summary>The few rectangles a partial redraw covers: merged when close, kept apart when far, whole past half.</summary>
public class DamageRegionTests
{
    private static SKRectI R(int x, int y, int w, int h) => SKRectI.Create(x, y, w, h);

    /// <summary>
    /// Half the window is 512,000 pixels: 1280 by 420 is 537,600, and two bands of 281,600 pass it
    /// only together. The close pair covers 4,000 pixels and its union 4,400, so merging costs
    /// little.
    /// </summary>
    public static TheoryData<string, SKRectI[], SKRectI[]> Cases => new()
    {
        { "far apart stay apart", new[] { R(10, 10, 50, 20), R(900, 600, 50, 20) }, new[] { R(10, 10, 50, 20), R(900, 600, 50, 20) } },
        { "overlapping merge", new[] { R(10, 10, 50, 20), R(40, 20, 50, 20) }, new[] { SKRectI.Create(10, 10, 80, 30) } },
        { "touching merge", new[] { R(10, 10, 50, 20), R(60, 10, 50, 20) }, new[] { R(10, 10, 100, 20) } },
        { "close, union barely bigger, merge", new[] { R(10, 10, 100, 20), R(10, 34, 100, 20) }, new[] { R(10, 10, 100, 44) } },
        { "a bridge joins both", new[] { R(0, 0, 40, 40), R(100, 0, 40, 40), R(30, 10, 80, 20) }, new[] { R(0, 0, 140, 40) } },
        { "clipped to the window", new[] { R(-20, -20, 40, 40) }, new[] { R(0, 0, 20, 20) } },
        { "outside the window: nothing", new[] { R(2000, 2000, 10, 10) }, Array.Empty<SKRectI>() },
        { "over half the window: whole", new[] { R(0, 0, 1280, 420) }, new[] { R(0, 0, 1280, 800) } },
        { "apart but together over half: whole", new[] { R(0, 0, 1280, 220), R(0, 580, 1280, 220) }, new[] { R(0, 0, 1280, 800) } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangles_merge_only_when_close(string what, SKRectI[] added, SKRectI[] expected)
    {
        var region = new DamageRegion();
        region.Reset(1280, 800);
        foreach (var r in added) region.Add(r);
        // Both sides are sorted, so the order in which the region stores its rectangles doesn't
        // matter.
        Assert.True(expected.OrderBy(r => r.Left).ThenBy(r => r.Top).SequenceEqual(region.Rects.OrderBy(r => r.Left).ThenBy(r => r.Top)), what + ": " + region);
    }

    [Fact]
    public void Many_scattered_rectangles_are_kept_to_a_few_disjoint_ones_that_cover_them_all()
    {
        var region = new DamageRegion();
        region.Reset(1280, 800);
        var added = new List<SKRectI>();
        for (var i = 0; i < 20; i++)
        {
            // Neither remainder wraps for i up to 19: the rectangles run down a diagonal from (0,
            // 0) to (1159, 703).
            var r = R(i * 61 % 1200, i * 37 % 760, 12, 10);
            added.Add(r);
            region.Add(r);
        }
        Assert.InRange(region.Rects.Count, 1, DamageRegion.MaxRectangles);
        // Rules out meeting the limit by covering the whole window.
        Assert.False(region.IsFull);
        foreach (var r in added) Assert.Contains(region.Rects, d => d.Contains(r));
        for (var i = 0; i < region.Rects.Count; i++)
        for (var j = i + 1; j < region.Rects.Count; j++)
            Assert.False(region.Rects[i].IntersectsWith(region.Rects[j]), region.ToString());
    }
}
