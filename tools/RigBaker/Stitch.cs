using System.Numerics;

namespace Vantor.Tools.RigBaker;

/// <summary>
/// Joins two meshes of one surface made at different resolutions: each is cut along the same plane (keeping its
/// own side), and the two cut loops, which lie on the plane and on the surface, are zipped together with a strip of
/// triangles, so the skin stays one closed surface with no seam.
/// </summary>
public static class Stitch
{
    /// <summary>The part of a mesh where <paramref name="keep"/> is positive, cut exactly along its zero; returns the cut loop too.</summary>
    public static (List<Vector3> Positions, List<int> Triangles, List<int> Loop) Clip(List<Vector3> pos, List<int> tris, Func<Vector3, float> keep)
    {
        var f = pos.Select(keep).ToArray();
        var outPos = new List<Vector3>();
        var map = new Dictionary<(int, int), int>();
        int V(int a, int b)
        {
            var key = a <= b ? (a, b) : (b, a);
            if (map.TryGetValue(key, out var i)) return i;
            map[key] = i = outPos.Count;
            if (key.Item1 == key.Item2) outPos.Add(pos[a]);
            else
            {
                var t = f[key.Item1] / (f[key.Item1] - f[key.Item2]);
                outPos.Add(Vector3.Lerp(pos[key.Item1], pos[key.Item2], t));
            }
            return i;
        }
        var outTris = new List<int>();
        var onCut = new HashSet<int>();
        for (var t = 0; t < tris.Count; t += 3)
        {
            var v = new[] { tris[t], tris[t + 1], tris[t + 2] };
            if (v.All(i => f[i] < 0)) continue;
            var poly = new List<int>();
            for (var k = 0; k < 3; k++)
            {
                int a = v[k], b = v[(k + 1) % 3];
                if (f[a] >= 0) poly.Add(V(a, a));
                if ((f[a] >= 0) != (f[b] >= 0)) { var c = V(a, b); poly.Add(c); onCut.Add(c); }
            }
            for (var k = 1; k + 1 < poly.Count; k++)
                if (poly[0] != poly[k] && poly[k] != poly[k + 1] && poly[0] != poly[k + 1])
                    outTris.AddRange(new[] { poly[0], poly[k], poly[k + 1] });
        }
        // The cut loop: the open edges whose both ends lie on the cut, followed round.
        var use = new Dictionary<(int, int), int>();
        var next = new Dictionary<int, int>();
        for (var t = 0; t < outTris.Count; t += 3)
            for (var k = 0; k < 3; k++)
            {
                int a = outTris[t + k], b = outTris[t + (k + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                use[key] = use.GetValueOrDefault(key) + 1;
            }
        for (var t = 0; t < outTris.Count; t += 3)
            for (var k = 0; k < 3; k++)
            {
                int a = outTris[t + k], b = outTris[t + (k + 1) % 3];
                if (use[a < b ? (a, b) : (b, a)] == 1 && onCut.Contains(a) && onCut.Contains(b)) next[a] = b;
            }
        var loop = new List<int>();
        if (next.Count > 0)
        {
            // The longest loop is the neck's; stray fragments (if any) are left open.
            var seen = new HashSet<int>();
            foreach (var start in next.Keys.OrderBy(k => k))
            {
                if (seen.Contains(start)) continue;
                var l = new List<int>();
                var cur = start;
                while (seen.Add(cur) && next.TryGetValue(cur, out var n)) { l.Add(cur); cur = n; }
                if (l.Count > loop.Count) loop = l;
            }
        }
        return (outPos, outTris, loop);
    }

    /// <summary>Merges two clipped meshes and zips their loops (which run round <paramref name="axis"/> at <paramref name="centre"/>).</summary>
    public static (List<Vector3> Positions, List<int> Triangles) Zip(
        (List<Vector3> P, List<int> T, List<int> L) a, (List<Vector3> P, List<int> T, List<int> L) b, Vector3 centre, Vector3 axis, Func<Vector3, Vector3> outward)
    {
        var pos = new List<Vector3>(a.P);
        pos.AddRange(b.P);
        var tris = new List<int>(a.T);
        var off = a.P.Count;
        tris.AddRange(b.T.Select(i => i + off));
        var la = a.L;
        var lb = b.L.Select(i => i + off).ToList();
        var u = Vector3.Normalize(Vector3.Cross(axis, Math.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var w = Vector3.Cross(axis, u);
        float Angle(int i)
        {
            var d = pos[i] - centre;
            var ang = MathF.Atan2(Vector3.Dot(d, w), Vector3.Dot(d, u));
            return ang < 0 ? ang + 2 * MathF.PI : ang;
        }
        List<int> Ordered(List<int> loop)
        {
            // Start at the smallest angle and run in increasing angle.
            var start = loop.IndexOf(loop.OrderBy(Angle).First());
            var l = loop.Skip(start).Concat(loop.Take(start)).ToList();
            if (l.Count > 2 && Angle(l[1]) > Angle(l[^1])) { l.Reverse(); l.Insert(0, l[^1]); l.RemoveAt(l.Count - 1); }
            return l;
        }
        la = Ordered(la);
        lb = Ordered(lb);
        int ia = 0, ib = 0;
        while (ia < la.Count || ib < lb.Count)
        {
            var a0 = la[ia % la.Count];
            var b0 = lb[ib % lb.Count];
            var aNext = ia + 1 <= la.Count ? (ia + 1 < la.Count ? Angle(la[ia + 1]) : 2 * MathF.PI + Angle(la[0])) : float.MaxValue;
            var bNext = ib + 1 <= lb.Count ? (ib + 1 < lb.Count ? Angle(lb[ib + 1]) : 2 * MathF.PI + Angle(lb[0])) : float.MaxValue;
            if (ia >= la.Count) aNext = float.MaxValue;
            if (ib >= lb.Count) bNext = float.MaxValue;
            int c;
            if (aNext <= bNext) { c = la[(ia + 1) % la.Count]; ia++; }
            else { c = lb[(ib + 1) % lb.Count]; ib++; }
            var n = Vector3.Cross(pos[b0] - pos[a0], pos[c] - pos[a0]);
            var mid = (pos[a0] + pos[b0] + pos[c]) / 3;
            if (Vector3.Dot(n, outward(mid)) < 0) tris.AddRange(new[] { a0, c, b0 });
            else tris.AddRange(new[] { a0, b0, c });
        }
        return (pos, tris);
    }
}
