using System.Numerics;

namespace Vantor.Tools.RigBaker;

/// <summary>A region meshed more finely: inside <see cref="Radius"/> of the centre the grid is drawn together.</summary>
public readonly record struct Focus(Vector3 Centre, float Radius, float Strength);

/// <summary>
/// Meshes the zero level of a signed distance field with surface nets on a uniform grid whose space is drawn
/// together around focus points (the face, the hands), so detail gets small triangles and the trunk large ones; the
/// vertices are then pulled onto the exact surface and relaxed. The result is one closed, seamless skin.
/// </summary>
public static class Mesher
{
    /// <summary>Where a grid point lands: inside a focus the grid is compressed, elsewhere it is left alone.</summary>
    public static Vector3 Warp(Vector3 q, IReadOnlyList<Focus> foci)
    {
        foreach (var f in foci)
        {
            var d = q - f.Centre;
            var r = d.Length();
            if (r >= f.Radius) continue;
            var t = r / f.Radius;
            // h(r) = r (1 - k (1 - t)^2) grows monotonically for k < 1, so the warp is one to one.
            return f.Centre + d * (1f - f.Strength * (1f - t) * (1f - t));
        }
        return q;
    }

    public static Vector3 Gradient(Func<Vector3, float> f, Vector3 p, float h = 2e-4f)
    {
        var g = new Vector3(
            f(p + new Vector3(h, 0, 0)) - f(p - new Vector3(h, 0, 0)),
            f(p + new Vector3(0, h, 0)) - f(p - new Vector3(0, h, 0)),
            f(p + new Vector3(0, 0, h)) - f(p - new Vector3(0, 0, h)));
        return g / (2 * h);
    }

    public static Vector3 Project(Func<Vector3, float> f, Vector3 p, int steps = 4)
    {
        for (var i = 0; i < steps; i++)
        {
            var d = f(p);
            if (MathF.Abs(d) < 1e-6f) break;
            var g = Gradient(f, p);
            var l2 = g.LengthSquared();
            if (l2 < 1e-8f) break;
            p -= g * (d / l2);
        }
        return p;
    }

    private static Vector3[] UnfoldFlips(Func<Vector3, float> sdf, Vector3[] pos, List<int[]> faces, int[][] nb)
    {
        for (var pass = 0; pass < 8; pass++)
        {
            var bad = new HashSet<int>();
            foreach (var f in faces)
                for (var k = 1; k + 1 < 4; k++)
                {
                    int a = f[0], b = f[k], c = f[k + 1];
                    var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
                    if (n.LengthSquared() < 1e-16f) continue;
                    if (Vector3.Dot(n, Gradient(sdf, (pos[a] + pos[b] + pos[c]) / 3)) < 0) { bad.Add(a); bad.Add(b); bad.Add(c); }
                }
            if (bad.Count == 0) break;
            var next = (Vector3[])pos.Clone();
            foreach (var v in bad.OrderBy(v => v))
            {
                if (nb[v].Length == 0) continue;
                var avg = Vector3.Zero;
                foreach (var j in nb[v]) avg += pos[j];
                next[v] = avg / nb[v].Length;
            }
            pos = next;
        }
        return pos;
    }

    public static (List<Vector3> Positions, List<int> Triangles) Mesh(Func<Vector3, float> sdf, Vector3 min, Vector3 max, float cell, IReadOnlyList<Focus> foci, int relaxations = 3)
    {
        int nx = (int)MathF.Ceiling((max.X - min.X) / cell) + 1, ny = (int)MathF.Ceiling((max.Y - min.Y) / cell) + 1, nz = (int)MathF.Ceiling((max.Z - min.Z) / cell) + 1;
        var values = new float[nx * ny * nz];
        int Id(int x, int y, int z) => (z * ny + y) * nx + x;
        Vector3 Q(int x, int y, int z) => min + new Vector3(x, y, z) * cell;
        Parallel.For(0, nz, z =>
        {
            for (var y = 0; y < ny; y++)
                for (var x = 0; x < nx; x++)
                    values[Id(x, y, z)] = sdf(Warp(Q(x, y, z), foci));
        });

        // One vertex per cell the surface crosses, at the mean of its edges' crossings (in grid space).
        var cellVertex = new Dictionary<int, int>();
        var positions = new List<Vector3>();
        var corners = new (int, int, int)[8];
        for (var i = 0; i < 8; i++) corners[i] = (i & 1, (i >> 1) & 1, (i >> 2) & 1);
        int[,] edges = { { 0, 1 }, { 2, 3 }, { 4, 5 }, { 6, 7 }, { 0, 2 }, { 1, 3 }, { 4, 6 }, { 5, 7 }, { 0, 4 }, { 1, 5 }, { 2, 6 }, { 3, 7 } };
        for (var z = 0; z < nz - 1; z++)
            for (var y = 0; y < ny - 1; y++)
                for (var x = 0; x < nx - 1; x++)
                {
                    var mask = 0;
                    for (var i = 0; i < 8; i++)
                        if (values[Id(x + corners[i].Item1, y + corners[i].Item2, z + corners[i].Item3)] < 0) mask |= 1 << i;
                    if (mask == 0 || mask == 255) continue;
                    var sum = Vector3.Zero;
                    var n = 0;
                    for (var e = 0; e < 12; e++)
                    {
                        int a = edges[e, 0], b = edges[e, 1];
                        var va = values[Id(x + corners[a].Item1, y + corners[a].Item2, z + corners[a].Item3)];
                        var vb = values[Id(x + corners[b].Item1, y + corners[b].Item2, z + corners[b].Item3)];
                        if ((va < 0) == (vb < 0)) continue;
                        var t = va / (va - vb);
                        var pa = Q(x + corners[a].Item1, y + corners[a].Item2, z + corners[a].Item3);
                        var pb = Q(x + corners[b].Item1, y + corners[b].Item2, z + corners[b].Item3);
                        sum += pa + (pb - pa) * t;
                        n++;
                    }
                    cellVertex[Id(x, y, z)] = positions.Count;
                    positions.Add(Warp(sum / n, foci));
                }

        // A quad round every grid edge the surface crosses, joining the four cells that share the edge.
        var quads = new List<(int, int, int, int)>();
        for (var z = 1; z < nz - 1; z++)
            for (var y = 1; y < ny - 1; y++)
                for (var x = 1; x < nx - 1; x++)
                {
                    var inside = values[Id(x, y, z)] < 0;
                    // Each quad is wound so its normal points from the inside end of the edge to the outside one.
                    void Add((int, int, int, int) q, bool keep) => quads.Add(keep ? q : (q.Item4, q.Item3, q.Item2, q.Item1));
                    if (inside != values[Id(x + 1, y, z)] < 0)
                        Add((Id(x, y - 1, z - 1), Id(x, y, z - 1), Id(x, y, z), Id(x, y - 1, z)), inside);
                    if (inside != values[Id(x, y + 1, z)] < 0)
                        Add((Id(x - 1, y, z - 1), Id(x, y, z - 1), Id(x, y, z), Id(x - 1, y, z)), !inside);
                    if (inside != values[Id(x, y, z + 1)] < 0)
                        Add((Id(x - 1, y - 1, z), Id(x, y - 1, z), Id(x, y, z), Id(x - 1, y, z)), inside);
                }

        var pos = positions.ToArray();
        Parallel.For(0, pos.Length, i => pos[i] = Project(sdf, pos[i]));

        var neighbours = new HashSet<int>[pos.Length];
        for (var i = 0; i < pos.Length; i++) neighbours[i] = new HashSet<int>();
        var faces = new List<int[]>();
        foreach (var (a, b, c, d) in quads)
        {
            if (!cellVertex.TryGetValue(a, out var va) || !cellVertex.TryGetValue(b, out var vb) || !cellVertex.TryGetValue(c, out var vc) || !cellVertex.TryGetValue(d, out var vd)) continue;
            faces.Add(new[] { va, vb, vc, vd });
            neighbours[va].Add(vb); neighbours[vb].Add(vc); neighbours[vc].Add(vd); neighbours[vd].Add(va);
            neighbours[vb].Add(va); neighbours[vc].Add(vb); neighbours[vd].Add(vc); neighbours[va].Add(vd);
        }

        // Relax: move each vertex towards the mean of its neighbours, then back onto the surface.
        var nb = neighbours.Select(s => s.OrderBy(v => v).ToArray()).ToArray();
        for (var it = 0; it < relaxations; it++)
        {
            var next = new Vector3[pos.Length];
            Parallel.For(0, pos.Length, i =>
            {
                var avg = Vector3.Zero;
                foreach (var j in nb[i]) avg += pos[j];
                var target = nb[i].Length > 0 ? avg / nb[i].Length : pos[i];
                next[i] = Project(sdf, Vector3.Lerp(pos[i], target, 0.6f), 3);
            });
            pos = next;
        }

        // Where a vertex was pulled past its neighbours (a thin edge, a crease), its triangles face into the body:
        // smooth those vertices back among their neighbours until every triangle faces out again.
        pos = UnfoldFlips(sdf, pos, faces, nb);

        // Split each quad along its shorter diagonal, keeping its winding.
        var tris = new List<int>(faces.Count * 6);
        foreach (var f in faces)
        {
            var d02 = Vector3.DistanceSquared(pos[f[0]], pos[f[2]]);
            var d13 = Vector3.DistanceSquared(pos[f[1]], pos[f[3]]);
            var t = d02 <= d13 ? new[] { f[0], f[1], f[2], f[0], f[2], f[3] } : new[] { f[0], f[1], f[3], f[1], f[2], f[3] };
            for (var k = 0; k < 6; k += 3)
            {
                int a = t[k], b = t[k + 1], c = t[k + 2];
                if (a == b || b == c || a == c) continue;
                tris.Add(a); tris.Add(b); tris.Add(c);
            }
        }
        return (pos.ToList(), tris);
    }
}
