namespace Vantor.Tools.PictureBaker;

/// <summary>Outlines built from centre lines: limbs, bodies, soft blobs.</summary>
public static class Shapes
{
    /// <summary>
    /// The outline of a limb along a centre line whose points carry their half width, with round ends,
    /// as a smooth closed path.
    /// </summary>
    public static string Limb(params (double X, double Y, double Half)[] c)
    {
        var left = new List<(double, double)>();
        var right = new List<(double, double)>();
        for (var i = 0; i < c.Length; i++)
        {
            var a = c[Math.Max(0, i - 1)];
            var b = c[Math.Min(c.Length - 1, i + 1)];
            var (dx, dy) = Unit(b.X - a.X, b.Y - a.Y);
            left.Add((c[i].X - dy * c[i].Half, c[i].Y + dx * c[i].Half));
            right.Add((c[i].X + dy * c[i].Half, c[i].Y - dx * c[i].Half));
        }
        var pts = new List<(double X, double Y)>();
        pts.AddRange(left);
        pts.AddRange(Cap(c[^1], c[^2], 3));
        right.Reverse();
        pts.AddRange(right);
        pts.AddRange(Cap(c[0], c[1], 3));
        return Svg.Smooth(pts);
    }

    // Points of a half circle beyond the end point, away from its neighbour.
    private static IEnumerable<(double X, double Y)> Cap((double X, double Y, double Half) end, (double X, double Y, double Half) towards, int n)
    {
        var (dx, dy) = Unit(end.X - towards.X, end.Y - towards.Y);
        var baseAngle = Math.Atan2(dy, dx);
        for (var k = 1; k <= n; k++)
        {
            var a = baseAngle + Math.PI / 2 - Math.PI * k / (n + 1);
            yield return (end.X + Math.Cos(a) * end.Half, end.Y + Math.Sin(a) * end.Half);
        }
    }

    /// <summary>A body symmetric about y = 0 from its half widths at stations along x.</summary>
    public static string Body(double cy, params (double X, double Half)[] stations)
    {
        var pts = new List<(double X, double Y)>();
        foreach (var (x, h) in stations) pts.Add((x, cy - h));
        for (var i = stations.Length - 1; i >= 0; i--) pts.Add((stations[i].X, cy + stations[i].Half));
        return Svg.Smooth(pts);
    }

    public static (double X, double Y) Lerp((double X, double Y) a, (double X, double Y) b, double t) =>
        (a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    public static (double, double) Unit(double x, double y)
    {
        var l = Math.Sqrt(x * x + y * y);
        return l < 1e-9 ? (1, 0) : (x / l, y / l);
    }
}
