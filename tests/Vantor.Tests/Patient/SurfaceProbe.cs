using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Tests.Patient;

/// <summary>
/// Signed distances to the drawn (skinned, shaped) surface of a set of renderers, in world space: negative inside.
/// The nearest triangle is found through a uniform grid; its side comes from the normal interpolated across it,
/// so a point just outside a smooth surface is never read as inside it near an edge of the triangulation. Farther
/// from the surface than the search reaches, the side comes from a flood fill of the grid's empty cells from its
/// border: cells the fill cannot reach are enclosed by the surface.
/// </summary>
public sealed class SurfaceProbe
{
    private const float CellSize = 0.01f;
    private readonly Vector3[] _pos;
    private readonly Vector3[] _nrm;
    private readonly int[] _tri;
    private readonly Dictionary<(int, int, int), List<int>> _cells = new();
    private readonly HashSet<(int, int, int)> _outside = new();

    public SurfaceProbe(IEnumerable<Renderer> renderers)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var tri = new List<int>();
        foreach (var r in renderers)
        {
            var mesh = r.DrawMesh ?? throw new InvalidOperationException(r.name + " draws nothing");
            var m = r.transform.localToWorldMatrix;
            var off = pos.Count;
            pos.AddRange(mesh.vertices.Select(v => Vector3.Transform(v, m)));
            nrm.AddRange(mesh.normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, m))));
            tri.AddRange(mesh.triangles.Select(i => i + off));
        }
        _pos = pos.ToArray();
        _nrm = nrm.ToArray();
        _tri = tri.ToArray();
        for (var t = 0; t < _tri.Length; t += 3)
        {
            var lo = Vector3.Min(Vector3.Min(_pos[_tri[t]], _pos[_tri[t + 1]]), _pos[_tri[t + 2]]);
            var hi = Vector3.Max(Vector3.Max(_pos[_tri[t]], _pos[_tri[t + 1]]), _pos[_tri[t + 2]]);
            var (a, b) = (Cell(lo), Cell(hi));
            for (var x = a.Item1; x <= b.Item1; x++)
                for (var y = a.Item2; y <= b.Item2; y++)
                    for (var z = a.Item3; z <= b.Item3; z++)
                    {
                        if (!_cells.TryGetValue((x, y, z), out var list)) _cells[(x, y, z)] = list = new List<int>();
                        list.Add(t);
                    }
        }
        FloodOutside();
    }

    private void FloodOutside()
    {
        if (_pos.Length == 0) return;
        var (lo, hi) = (Cell(_pos.Aggregate(Vector3.Min)), Cell(_pos.Aggregate(Vector3.Max)));
        lo = (lo.Item1 - 1, lo.Item2 - 1, lo.Item3 - 1);
        hi = (hi.Item1 + 1, hi.Item2 + 1, hi.Item3 + 1);
        var queue = new Queue<(int, int, int)>();
        queue.Enqueue(lo);
        _outside.Add(lo);
        var steps = new[] { (1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1) };
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            foreach (var (dx, dy, dz) in steps)
            {
                var n = (c.Item1 + dx, c.Item2 + dy, c.Item3 + dz);
                if (n.Item1 < lo.Item1 || n.Item2 < lo.Item2 || n.Item3 < lo.Item3 || n.Item1 > hi.Item1 || n.Item2 > hi.Item2 || n.Item3 > hi.Item3) continue;
                if (_cells.ContainsKey(n) || !_outside.Add(n)) continue;
                queue.Enqueue(n);
            }
        }
        _lo = lo;
        _hi = hi;
    }

    private (int, int, int) _lo, _hi;

    /// <summary>Whether a point far from the surface is enclosed by it (only meaningful away from the surface's cells).</summary>
    private bool Enclosed(Vector3 p)
    {
        var c = Cell(p);
        if (c.Item1 < _lo.Item1 || c.Item2 < _lo.Item2 || c.Item3 < _lo.Item3 || c.Item1 > _hi.Item1 || c.Item2 > _hi.Item2 || c.Item3 > _hi.Item3) return false;
        return !_outside.Contains(c) && !_cells.ContainsKey(c);
    }

    /// <summary>World-space vertices of a renderer's drawn mesh.</summary>
    public static Vector3[] WorldVertices(Renderer r)
    {
        var m = r.transform.localToWorldMatrix;
        return r.DrawMesh!.vertices.Select(v => Vector3.Transform(v, m)).ToArray();
    }

    private static (int, int, int) Cell(Vector3 p) =>
        ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));

    /// <summary>
    /// The signed distance from <paramref name="p"/> to the surface (negative inside), the nearest point and the
    /// surface's normal there, looked
    /// for within <paramref name="reach"/>; farther than that it is (reach, p) outside the surface and (-reach, p)
    /// enclosed by it.
    /// </summary>
    public (float Distance, Vector3 Nearest, Vector3 Normal) Signed(Vector3 p, float reach = 0.03f)
    {
        var best = float.MaxValue;
        var nearest = p;
        var normal = Vector3.Zero;
        var (a, b) = (Cell(p - new Vector3(reach)), Cell(p + new Vector3(reach)));
        for (var x = a.Item1; x <= b.Item1; x++)
            for (var y = a.Item2; y <= b.Item2; y++)
                for (var z = a.Item3; z <= b.Item3; z++)
                {
                    if (!_cells.TryGetValue((x, y, z), out var list)) continue;
                    foreach (var t in list)
                    {
                        var (q, u, v, w) = Closest(p, _pos[_tri[t]], _pos[_tri[t + 1]], _pos[_tri[t + 2]]);
                        var d = Vector3.DistanceSquared(p, q);
                        if (d >= best) continue;
                        best = d;
                        nearest = q;
                        normal = _nrm[_tri[t]] * u + _nrm[_tri[t + 1]] * v + _nrm[_tri[t + 2]] * w;
                    }
                }
        if (best == float.MaxValue || best > reach * reach)
        {
            if (!Enclosed(p) && _cells.ContainsKey(Cell(p)) && reach < 2 * CellSize) return Signed(p, 2 * CellSize);
            return (Enclosed(p) ? -reach : reach, p, Vector3.Zero);
        }
        var dist = MathF.Sqrt(best);
        return (Vector3.Dot(p - nearest, normal) < 0 ? -dist : dist, nearest, Vector3.Normalize(normal));
    }

    /// <summary>The nearest point of triangle abc to p, with its barycentric weights (after Ericson, Real-Time Collision Detection).</summary>
    private static (Vector3 Q, float U, float V, float W) Closest(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return (a, 1, 0, 0);
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return (b, 0, 1, 0);
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
        {
            var v = d1 / (d1 - d3);
            return (a + ab * v, 1 - v, v, 0);
        }
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return (c, 0, 0, 1);
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
        {
            var w = d2 / (d2 - d6);
            return (a + ac * w, 1 - w, 0, w);
        }
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
        {
            var w = (d4 - d3) / (d4 - d3 + (d5 - d6));
            return (b + (c - b) * w, 0, 1 - w, w);
        }
        var denom = 1 / (va + vb + vc);
        var vv = vb * denom;
        var ww = vc * denom;
        return (a + ab * vv + ac * ww, 1 - vv - ww, vv, ww);
    }
}
