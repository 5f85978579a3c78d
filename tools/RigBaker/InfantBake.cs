using System.Numerics;

namespace Vantor.Tools.RigBaker;

/// <summary>Turns the sculpt into the infant's model file: skin (cut between the lips, with the mouth's cavity), clothing shells, blanket, weights, shapes, marks.</summary>
public static class InfantBake
{
    public const string Skin = "Skin", Vest = "Vest", Nappy = "Nappy", Blanket = "Blanket";

    public static (List<BakedBone> Bones, List<BakedMesh> Meshes) Bake(float cell, float headCell)
    {
        Infant.Prepare();
        var hc = Infant.HeadCentreWorld;
        // The head is meshed on its own, finer grid (finest on the face); the body on a coarser one. The two are cut
        // across the neck and zipped into one skin.
        const float neckCut = 0.292f;
        var headFoci = new List<Focus> { new(hc + new Vector3(0, -0.003f, 0.058f), 0.115f, 0.8f) };
        var handFoci = new List<Focus>
        {
            new(Infant.At("Hand.L", new Vector3(0, -0.035f, 0.004f)), 0.05f, 0.5f),
            new(Infant.At("Hand.R", new Vector3(0, -0.035f, 0.004f)), 0.05f, 0.5f),
        };
        // The grid is laid symmetrically about the midline, so both eyes are meshed alike.
        var half = MathF.Ceiling(0.1f / headCell) * headCell;
        var headMesh = Mesher.Mesh(Infant.Body, new Vector3(-half, neckCut - 0.02f, -0.1f), new Vector3(half, 0.48f, 0.12f), headCell, headFoci);
        var bodyMesh = Mesher.Mesh(Infant.Body, new Vector3(-0.26f, -0.32f, -0.12f), new Vector3(0.26f, neckCut + 0.02f, 0.14f), cell, handFoci);
        var headPart = Stitch.Clip(headMesh.Positions, headMesh.Triangles, p => p.Y - neckCut);
        var bodyPart = Stitch.Clip(bodyMesh.Positions, bodyMesh.Triangles, p => neckCut - p.Y);
        Console.WriteLine($"head {headPart.Triangles.Count / 3} triangles (loop {headPart.Loop.Count}), body {bodyPart.Triangles.Count / 3} (loop {bodyPart.Loop.Count})");
        var neckCentre = Infant.At("Neck", new Vector3(0, neckCut - Infant.At("Neck", Vector3.Zero).Y, 0.004f));
        var (pos, tris) = Stitch.Zip(headPart, bodyPart, neckCentre, Vector3.UnitY, p => new Vector3(p.X - neckCentre.X, 0, p.Z - neckCentre.Z));
        Console.WriteLine($"skin: {pos.Count} vertices, {tris.Count / 3} triangles before clothing");

        var influences = pos.Select(Weights).ToList();
        var normals = Normals(pos, tris);

        // Clothing: a smooth field per garment (positive where it covers the body), cut exactly along its zero line.
        var vestField = pos.Select((p, i) => Field(p, influences[i], VestField)).ToArray();
        var nappyField = pos.Select((p, i) => Field(p, influences[i], NappyField)).ToArray();
        var vest = Shell(Vest, pos, normals, tris, influences, vestField, p => 0.0024f + 0.0035f * Smooth(0.075f, 0.035f, p.Y));
        var nappy = Shell(Nappy, pos, normals, tris, influences, nappyField, p => 0.0032f + 0.004f * Smooth(-0.01f, -0.06f, p.Y));

        // Skin well under the clothing is never seen, so it is left out; a band under each hem stays.
        bool Hidden(int v) => vestField[v] > 0.009f || nappyField[v] > 0.009f;
        var kept = new List<int>();
        for (var t = 0; t < tris.Count; t += 3)
            if (!(Hidden(tris[t]) && Hidden(tris[t + 1]) && Hidden(tris[t + 2]))) kept.AddRange(new[] { tris[t], tris[t + 1], tris[t + 2] });
        var skin = Compact(Skin, pos, kept, influences);
        SplitSeam(skin);
        CutMouth(skin);
        AddMouthCavity(skin);
        AddFaceShapes(skin);
        AddMarks(skin);
        var blanket = DrapedBlanket(pos, influences);
        var bones = Infant.Bones.Select(b => new BakedBone(b.Path, b.Parent, b.Local, b.Inverse)).ToList();
        return (bones, new List<BakedMesh> { skin, vest, nappy, blanket });
    }

    public static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    // ---- weights -----------------------------------------------------------------------------------------

    private static (int[] Bones, float[] Weights) Weights(Vector3 p)
    {
        var n = Infant.Bones.Count;
        var d = new float[n];
        var min = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            d[i] = Infant.Bones[i].Shapes.Count == 0 ? float.MaxValue : Infant.BoneDistance(i, p);
            min = MathF.Min(min, d[i]);
        }
        var w = new float[n];
        for (var i = 0; i < n; i++)
            if (d[i] < float.MaxValue) w[i] = MathF.Exp(-(d[i] - min) / (Infant.Bones[i].Blend * 0.6f));
        var top = Enumerable.Range(0, n).OrderByDescending(i => w[i]).ThenBy(i => i).Take(4).ToArray();
        var sum = top.Sum(i => w[i]);
        var weights = top.Select(i => w[i] / sum).ToArray();
        // Tiny influences only cost time; drop them and renormalise.
        for (var k = 0; k < 4; k++) if (weights[k] < 0.01f) weights[k] = 0;
        var s2 = weights.Sum();
        return (top, weights.Select(x => x / s2).ToArray());
    }

    private static string Dominant((int[] Bones, float[] Weights) inf) => Infant.Bones[inf.Bones[0]].Name;

    private static float AlongBone(string bone, Vector3 p) => -Vector3.Transform(p, Infant.Bones[Infant.Find(bone)].Inverse).Y;

    /// <summary>A garment's field blended over a vertex's bones, so the hem runs smoothly across joints.</summary>
    private static float Field(Vector3 p, (int[] Bones, float[] Weights) inf, Func<string, Vector3, float> perBone)
    {
        var f = 0f;
        for (var k = 0; k < 4; k++) if (inf.Weights[k] > 0) f += inf.Weights[k] * perBone(Infant.Bones[inf.Bones[k]].Name, p);
        return f;
    }

    private static float Neckline(Vector3 p)
    {
        var front = Smooth(-0.02f, 0.045f, p.Z) * MathF.Max(0, 1 - p.X * p.X / (0.045f * 0.045f));
        return 0.258f - 0.02f * front;
    }

    private static float VestField(string bone, Vector3 p) => bone switch
    {
        "UpperArm.L" or "UpperArm.R" => 0.036f - AlongBone(bone, p),
        "Forearm.L" or "Forearm.R" or "Hand.L" or "Hand.R" => -0.05f,
        "Neck" or "Head" or "Jaw" => Neckline(p) - p.Y,
        _ => MathF.Min(p.Y - 0.038f, Neckline(p) - p.Y),
    };

    private static float NappyField(string bone, Vector3 p) => bone switch
    {
        "Thigh.L" or "Thigh.R" => MathF.Min(0.028f - AlongBone(bone, p), 0.056f - p.Y),
        "Shin.L" or "Shin.R" or "Foot.L" or "Foot.R" => -0.05f,
        _ => 0.056f - p.Y,
    };

    internal static Vector3[] Normals(List<Vector3> pos, List<int> tris)
    {
        var n = new Vector3[pos.Count];
        for (var t = 0; t < tris.Count; t += 3)
        {
            var c = Vector3.Cross(pos[tris[t + 1]] - pos[tris[t]], pos[tris[t + 2]] - pos[tris[t]]);
            n[tris[t]] += c; n[tris[t + 1]] += c; n[tris[t + 2]] += c;
        }
        return n.Select(v => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.UnitY).ToArray();
    }

    /// <summary>
    /// A garment: the skin's surface where the field is positive, cut along the field's zero line, pushed out along
    /// the normals by the thickness, with a hem that folds back onto the skin at every open edge; it keeps the
    /// skin's bone weights, so it moves with the body.
    /// </summary>
    internal static BakedMesh Shell(string name, List<Vector3> pos, Vector3[] normals, List<int> tris, List<(int[], float[])> inf, float[] field, Func<Vector3, float> thickness)
    {
        var mesh = new BakedMesh { Name = name };
        var outer = new Dictionary<(int, int), int>();
        var inner = new Dictionary<(int, int), int>();
        // Points on the skin: an original vertex (a, a) or the field's zero on the edge (a, b).
        (Vector3 P, Vector3 N, (int[], float[]) W) Point(int a, int b)
        {
            if (a == b) return (pos[a], normals[a], inf[a]);
            var t = field[a] / (field[a] - field[b]);
            return (Vector3.Lerp(pos[a], pos[b], t), Vector3.Normalize(Vector3.Lerp(normals[a], normals[b], t)), Mix(inf[a], inf[b], t));
        }
        int Vertex(Dictionary<(int, int), int> map, (int, int) key, bool top)
        {
            if (map.TryGetValue(key, out var i)) return i;
            var (p, n, w) = Point(key.Item1, key.Item2);
            map[key] = i = mesh.Positions.Count;
            mesh.Positions.Add(p + n * (top ? thickness(p) : 0.0004f));
            mesh.Uvs.Add(new Vector2(p.X * 2.2f + 0.5f, -p.Y * 2.2f + 0.5f));
            mesh.Influences.Add(w);
            return i;
        }
        var edgeUse = new Dictionary<(int, int), int>();
        var directed = new HashSet<(int, int)>();
        var skinKey = new Dictionary<int, (int, int)>();
        for (var t = 0; t < tris.Count; t += 3)
        {
            var v = new[] { tris[t], tris[t + 1], tris[t + 2] };
            if (v.All(i => field[i] < 0)) continue;
            // Clip the triangle against the field: keep the part where it is positive.
            var poly = new List<(int, int)>();
            for (var k = 0; k < 3; k++)
            {
                int a = v[k], b = v[(k + 1) % 3];
                if (field[a] >= 0) poly.Add((a, a));
                if ((field[a] >= 0) != (field[b] >= 0)) poly.Add(a < b ? (a, b) : (b, a));
            }
            var ids = poly.Select(e => Vertex(outer, e, true)).ToArray();
            for (var k = 0; k < ids.Length; k++) skinKey[ids[k]] = poly[k];
            for (var k = 1; k + 1 < ids.Length; k++)
            {
                int x = ids[0], y = ids[k], z = ids[k + 1];
                if (x == y || y == z || x == z) continue;
                mesh.Indices.Add(x); mesh.Indices.Add(y); mesh.Indices.Add(z);
                foreach (var (u, w) in new[] { (x, y), (y, z), (z, x) })
                {
                    edgeUse[u < w ? (u, w) : (w, u)] = edgeUse.GetValueOrDefault(u < w ? (u, w) : (w, u)) + 1;
                    directed.Add((u, w));
                }
            }
        }
        // Open edges are used by one triangle: the hem runs from the garment's edge down to the skin.
        foreach (var (key, count) in edgeUse.OrderBy(e => e.Key))
        {
            if (count != 1) continue;
            var (a, b) = directed.Contains(key) ? key : (key.Item2, key.Item1);
            var ia = Vertex(inner, skinKey[a], false);
            var ib = Vertex(inner, skinKey[b], false);
            // The garment's triangle runs a -> b, so the hem, facing away from it, runs b -> a on the outside.
            mesh.Indices.AddRange(new[] { b, a, ia, b, ia, ib });
        }
        Console.WriteLine($"{name}: {mesh.Positions.Count} vertices, {mesh.Indices.Count / 3} triangles");
        return mesh;
    }

    internal static (int[], float[]) Mix((int[] B, float[] W) a, (int[] B, float[] W) b, float t)
    {
        var sum = new Dictionary<int, float>();
        for (var k = 0; k < 4; k++)
        {
            if (a.W[k] > 0) sum[a.B[k]] = sum.GetValueOrDefault(a.B[k]) + a.W[k] * (1 - t);
            if (b.W[k] > 0) sum[b.B[k]] = sum.GetValueOrDefault(b.B[k]) + b.W[k] * t;
        }
        var top = sum.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).Take(4).ToList();
        while (top.Count < 4) top.Add(new KeyValuePair<int, float>(0, 0));
        var total = top.Sum(kv => kv.Value);
        return (top.Select(kv => kv.Key).ToArray(), top.Select(kv => kv.Value / total).ToArray());
    }

    private static BakedMesh Compact(string name, List<Vector3> pos, List<int> tris, List<(int[], float[])> inf)
    {
        var mesh = new BakedMesh { Name = name };
        var map = new Dictionary<int, int>();
        foreach (var v in tris)
        {
            if (!map.TryGetValue(v, out var i))
            {
                map[v] = i = mesh.Positions.Count;
                mesh.Positions.Add(pos[v]);
                mesh.Uvs.Add(Infant.Uv(pos[v]));
                mesh.Influences.Add(inf[v]);
            }
            mesh.Indices.Add(i);
        }
        return mesh;
    }

    /// <summary>
    /// Triangles across the back of the map, where u wraps from 1 to 0, get copies of their low-u vertices at u + 1,
    /// so no triangle smears the whole texture across itself.
    /// </summary>
    private static void SplitSeam(BakedMesh m)
    {
        var copies = new Dictionary<int, int>();
        for (var t = 0; t < m.Indices.Count; t += 3)
        {
            var us = new[] { m.Uvs[m.Indices[t]].X, m.Uvs[m.Indices[t + 1]].X, m.Uvs[m.Indices[t + 2]].X };
            if (us.Max() - us.Min() < 0.5f) continue;
            for (var k = 0; k < 3; k++)
            {
                var v = m.Indices[t + k];
                if (m.Uvs[v].X >= 0.5f) continue;
                if (!copies.TryGetValue(v, out var c))
                {
                    copies[v] = c = m.Positions.Count;
                    m.Positions.Add(m.Positions[v]);
                    m.Uvs.Add(m.Uvs[v] + new Vector2(1, 0));
                    m.Influences.Add(m.Influences[v]);
                }
                m.Indices[t + k] = c;
            }
        }
        Console.WriteLine($"skin: {m.Positions.Count} vertices, {m.Indices.Count / 3} triangles");
    }

    // ---- face shapes -------------------------------------------------------------------------------------

    private static float Bump(Vector3 p, Vector3 centre, float radius)
    {
        var r2 = Vector3.DistanceSquared(p, centre) / (radius * radius);
        if (r2 >= 1) return 0;
        var t = 1 - r2;
        return t * t;
    }

    private static Vector3 RotateX(Vector3 p, Vector3 pivot, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var q = p - pivot;
        return pivot + new Vector3(q.X, q.Y * MathF.Cos(a) - q.Z * MathF.Sin(a), q.Y * MathF.Sin(a) + q.Z * MathF.Cos(a));
    }

    private const float MouthY = -0.0352f;
    /// <summary>Half the width of the lips' parting, where the skin is cut so the lips can part.</summary>
    private const float PartingHalfWidth = 0.0112f;

    /// <summary>The height of the parting between the lips at x (head-centre space); its corners turn up a little.</summary>
    private static float PartingY(float x) => MouthY + 0.0005f * x * x / 0.00012f;

    /// <summary>
    /// Which side of the lips' cut each vertex of the skin lies on: 1 the upper lip, -1 the lower lip, 0 the corners
    /// where the cut ends, 2 the mouth's cavity. Filled by <see cref="CutMouth"/>; read by the shapes.
    /// </summary>
    private static float[] _lipSide = Array.Empty<float>();
    private static int _vertex;

    private static float Side => _vertex < _lipSide.Length ? _lipSide[_vertex] : 0f;

    /// <summary>How much a point belongs to the cut lips: 1 along the parting, fading out past its corners and away from it.</summary>
    private static float AtParting(Vector3 h) =>
        Smooth(PartingHalfWidth + 0.0005f, PartingHalfWidth - 0.008f, MathF.Abs(h.X)) * Smooth(0.013f, 0.007f, MathF.Abs(h.Y - MouthY)) * Smooth(0.045f, 0.06f, h.Z);

    /// <summary>How much of the jaw's turn a point of the head (in the head-centre space) follows.</summary>
    private static float JawShare(Vector3 h)
    {
        if (h.Z < -0.01f) return 0;
        var side = Side;
        // The cavity behind the lips stretches evenly from its roof to its floor.
        if (side == 2) return Smooth(MouthY + 0.006f, MouthY - 0.008f, h.Y);
        // Past the corners the turn fades in over several rows of the mesh below the parting, so the skin stretches
        // smoothly; between the corners the skin is cut, and the whole lower lip follows the jaw.
        var below = Smooth(MouthY + 0.0045f, MouthY - 0.0085f, h.Y);
        below += ((side < 0 ? 1f : 0f) - below) * AtParting(h);
        var sides = Smooth(0.05f, 0.022f, MathF.Abs(h.X));
        var front = Smooth(-0.01f, 0.03f, h.Z);
        var neck = Smooth(-0.1f, -0.07f, h.Y);
        return below * sides * front * neck;
    }

    /// <summary>The upper lip rising as the mouth opens (zero below the cut and past its corners).</summary>
    private static Vector3 UpperLip(Vector3 h, float lift) =>
        Side > 0 && Side < 2 ? new Vector3(0, lift, 0.0003f) * AtParting(h) * Bump(h, new Vector3(0, MouthY, h.Z), 0.016f) : Vector3.Zero;

    /// <summary>
    /// Cuts the skin along the parting of the lips between the corners: each triangle across the parting is split
    /// on it, and the points on the cut get one copy for each lip, in the same place, so the closed mouth is one
    /// unbroken surface and opening it pulls the lips apart over the cavity behind them.
    /// </summary>
    private static void CutMouth(BakedMesh m)
    {
        var hc = Infant.HeadCentreWorld;
        bool Near(Vector3 h) => h.Z > 0.05f && MathF.Abs(h.X) < PartingHalfWidth + 0.008f && MathF.Abs(h.Y - MouthY) < 0.012f;
        var n0 = m.Positions.Count;
        var g = new float[n0];
        for (var v = 0; v < n0; v++)
        {
            var h = m.Positions[v] - hc;
            // Level past the corners, so the line runs round the head; the skin is split along all of it (every
            // triangle across it, so no crack opens where a split one meets a whole one), but only opened between the corners.
            g[v] = h.Y - PartingY(Math.Clamp(h.X, -PartingHalfWidth - 0.004f, PartingHalfWidth + 0.004f));
            if (MathF.Abs(g[v]) < 1e-6f) g[v] = 1e-6f;
        }
        var side = new List<float>(Enumerable.Range(0, n0).Select(v => Near(m.Positions[v] - hc) ? MathF.Sign(g[v]) : 0f));
        var cutPoints = new Dictionary<(int, int), (int Up, int Down)>();
        (int Up, int Down) Crossing(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (cutPoints.TryGetValue(key, out var c)) return c;
            var t = g[key.Item1] / (g[key.Item1] - g[key.Item2]);
            var p = Vector3.Lerp(m.Positions[key.Item1], m.Positions[key.Item2], t);
            var uv = Vector2.Lerp(m.Uvs[key.Item1], m.Uvs[key.Item2], t);
            var w = Mix(m.Influences[key.Item1], m.Influences[key.Item2], t);
            int Add(float s)
            {
                m.Positions.Add(p); m.Uvs.Add(uv); m.Influences.Add(w); side.Add(s);
                return m.Positions.Count - 1;
            }
            var open = MathF.Abs((p - hc).X) < PartingHalfWidth && (p - hc).Z > 0.05f;
            c = open ? (Add(1), Add(-1)) : (Add(0), -1);
            if (c.Down < 0) c.Down = c.Up;
            cutPoints[key] = c;
            return c;
        }
        var indices = new List<int>();
        var cut = 0;
        for (var t = 0; t < m.Indices.Count; t += 3)
        {
            var v = new[] { m.Indices[t], m.Indices[t + 1], m.Indices[t + 2] };
            var signs = v.Select(i => g[i] > 0).ToArray();
            if (signs.All(x => x) || signs.All(x => !x))
            {
                indices.AddRange(v);
                continue;
            }
            cut++;
            // Each part of the triangle, above and below the parting, with the cut's points on its lip's side.
            foreach (var upper in new[] { true, false })
            {
                var poly = new List<int>();
                for (var k = 0; k < 3; k++)
                {
                    int a = v[k], b = v[(k + 1) % 3];
                    if (signs[k] == upper) poly.Add(a);
                    if (signs[k] != signs[(k + 1) % 3])
                    {
                        var c = Crossing(a, b);
                        poly.Add(upper ? c.Up : c.Down);
                    }
                }
                for (var k = 1; k + 1 < poly.Count; k++) indices.AddRange(new[] { poly[0], poly[k], poly[k + 1] });
            }
        }
        m.Indices = indices;
        _lipSide = side.ToArray();
        Console.WriteLine($"mouth: {cut} triangles cut along the parting, {m.Positions.Count - n0} points on the cut");
    }

    /// <summary>
    /// The mouth's cavity: a closed, dark pocket just behind the lips, inside the head, that only shows where the lips
    /// part. Its roof stays with the head and its floor follows the jaw. Its texture coordinates all point at the
    /// middle of the painted parting, which is dark.
    /// </summary>
    private static void AddMouthCavity(BakedMesh m)
    {
        var hc = Infant.HeadCentreWorld;
        var headBone = Infant.Find("Head");
        var front = Infant.OnFace(0, MouthY, 0);
        var radii = new Vector3(0.022f, 0.012f, 0.0095f);
        var centre = new Vector3(0, MouthY - 0.002f, front.Z - 0.0022f - radii.Z);
        var uv = Infant.Uv(Infant.OnFace(0, PartingY(0), 0) + hc);
        const int rings = 10, segs = 18;
        var first = m.Positions.Count;
        var side = _lipSide.ToList();
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            for (var s = 0; s < segs; s++)
            {
                var a = 2 * MathF.PI * s / segs;
                var d = new Vector3(MathF.Sin(polar) * MathF.Cos(a), MathF.Sin(polar) * MathF.Sin(a), MathF.Cos(polar));
                var h = centre + d * radii;
                // Kept inside the flesh: drawn in towards the centre wherever the skin is near.
                for (var i = 0; i < 20 && Infant.HeadDistance(h) > -0.0009f; i++) h = centre + (h - centre) * 0.95f;
                m.Positions.Add(h + hc);
                m.Uvs.Add(uv);
                m.Influences.Add((new[] { headBone, 0, 0, 0 }, new[] { 1f, 0, 0, 0 }));
                side.Add(2);
            }
        }
        int V(int r, int s) => first + r * segs + (s % segs);
        var tris = new List<int>();
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segs; s++)
                tris.AddRange(new[] { V(r, s), V(r + 1, s), V(r, s + 1), V(r, s + 1), V(r + 1, s), V(r + 1, s + 1) });
        // Wound to face out of the pocket, as the skin faces out of the body.
        var n = Vector3.Cross(m.Positions[tris[4]] - m.Positions[tris[3]], m.Positions[tris[5]] - m.Positions[tris[3]]);
        if (Vector3.Dot(n, m.Positions[tris[3]] - hc - centre) < 0)
            for (var i = 0; i < tris.Count; i += 3) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        m.Indices.AddRange(tris);
        _lipSide = side.ToArray();
        Console.WriteLine($"mouth cavity: {m.Positions.Count - first} vertices, {tris.Count / 3} triangles");
    }

    private static Vector3 Jaw(Vector3 h, float degrees) => RotateX(h, new Vector3(0, -0.008f, 0.0f), degrees * JawShare(h)) - h;

    private static void AddFaceShapes(BakedMesh m)
    {
        var hc = Infant.HeadCentreWorld;
        var n = m.Positions.Count;
        var head = m.Positions.Select(p => p - hc).ToArray();
        var headBone = Infant.Find("Head");
        var onHead = m.Influences.Select(inf => inf.Bones.Zip(inf.Weights).Where(z => z.First == headBone).Sum(z => z.Second)).ToArray();
        Vector3[] Shape(Func<Vector3, Vector3> f)
        {
            var d = new Vector3[n];
            for (var i = 0; i < n; i++)
                if (onHead[i] > 0.05f)
                {
                    _vertex = i;
                    d[i] = f(head[i]) * onHead[i];
                }
            _vertex = int.MaxValue;
            return d;
        }

        // Eyelids: the upper lid turns down over the ball about the eye's centre, the lower lid rises a little, and
        // they meet a third of the way down the opening; four frames keep the edge on the ball's curve.
        foreach (var (side, shape) in new[] { (-1f, "EyelidClose.L"), (1f, "EyelidClose.R") })
        {
            var c = Infant.EyeCentreLocal(side) - Infant.HeadCentre;
            for (var f = 1; f <= 4; f++)
            {
                var k = f / 4f;
                m.Frames.Add((shape, f * 25f, Shape(h => Lid(h, c, side, k))));
            }
        }

        m.Frames.Add(("MouthOpen", 100, Shape(h => Jaw(h, 10f) + UpperLip(h, 0.0018f) + new Vector3(0, 0.0006f, 0) * Bump(h, new Vector3(0, -0.03f, 0.07f), 0.012f))));
        m.Frames.Add(("Cry", 100, Shape(h =>
        {
            var d = Jaw(h, 6f) + UpperLip(h, 0.0015f);
            foreach (var x in new[] { -1f, 1f })
            {
                // The corners drawn out and down, so the crying mouth is wide.
                d += new Vector3(x * 0.0035f, -0.0025f, -0.0008f) * Bump(h, Infant.OnFace(x * 0.0115f, MouthY, 0.001f), 0.01f);
                d += new Vector3(x * -0.0005f, 0.0028f, 0.0012f) * Bump(h, new Vector3(x * 0.03f, -0.016f, 0.052f), 0.02f);
                d += new Vector3(x * -0.0016f, -0.0026f, 0.0008f) * Bump(h, new Vector3(x * 0.02f, 0.022f, 0.06f), 0.016f);
                d += new Vector3(0, 0.0016f, 0.0004f) * Bump(h, new Vector3(x * 0.021f, -0.011f, 0.06f), 0.01f);
            }
            d += new Vector3(0, 0.0018f, 0.0003f) * Bump(h, new Vector3(0, -0.029f, 0.07f), 0.01f);
            d += new Vector3(0, 0.001f, 0.0005f) * Bump(h, new Vector3(0, -0.004f, 0.068f), 0.01f);
            return d;
        })));
        m.Frames.Add(("BrowFurrow", 100, Shape(h =>
        {
            var d = Vector3.Zero;
            foreach (var x in new[] { -1f, 1f })
                d += new Vector3(x * -0.0018f, -0.0024f, 0.0006f) * Bump(h, new Vector3(x * 0.018f, 0.022f, 0.06f), 0.017f);
            return d + new Vector3(0, -0.0008f, 0.0009f) * Bump(h, new Vector3(0, 0.016f, 0.066f), 0.01f);
        })));
        m.Frames.Add(("Grimace", 100, Shape(h =>
        {
            var d = Jaw(h, 3f);
            foreach (var x in new[] { -1f, 1f })
            {
                // The corners drawn wide and a little up, the lips tight: the square mouth of pain.
                d += new Vector3(x * 0.0034f, 0.0008f, -0.0008f) * Bump(h, Infant.OnFace(x * 0.0115f, MouthY, 0.001f), 0.01f);
                d += new Vector3(0, 0.003f, 0.0012f) * Bump(h, new Vector3(x * 0.028f, -0.015f, 0.054f), 0.018f);
                d += new Vector3(0, 0.0018f, 0.0004f) * Bump(h, new Vector3(x * 0.021f, -0.011f, 0.06f), 0.01f);
                d += new Vector3(x * -0.001f, -0.0016f, 0.0006f) * Bump(h, new Vector3(x * 0.02f, 0.022f, 0.06f), 0.016f);
            }
            d += new Vector3(0, 0.0015f, 0) * Bump(h, new Vector3(0, -0.028f, 0.07f), 0.009f);
            return d + new Vector3(0, 0.0012f, 0.0004f) * Bump(h, new Vector3(0, -0.012f, 0.073f), 0.01f);
        })));
        m.Frames.Add(("Smile", 100, Shape(h =>
        {
            var d = Jaw(h, 2f);
            foreach (var x in new[] { -1f, 1f })
            {
                // The corners rise and stay forward: drawn back, they would sink out of sight from a camera below the
                // chin and the mouth would read as turned down.
                d += new Vector3(x * 0.0028f, 0.0045f, 0.0004f) * Bump(h, Infant.OnFace(x * 0.0125f, MouthY, 0.001f), 0.009f);
                d += new Vector3(x * 0.0006f, 0.0016f, 0.0002f) * Bump(h, Infant.OnFace(x * 0.0075f, MouthY, 0.001f), 0.006f);
                d += new Vector3(0, 0.0034f, 0.0016f) * Bump(h, new Vector3(x * 0.03f, -0.018f, 0.052f), 0.02f);
                d += new Vector3(0, 0.0016f, 0.0004f) * Bump(h, new Vector3(x * 0.021f, -0.011f, 0.06f), 0.009f);
            }
            return d;
        })));
        m.Frames.Add(("Coo", 100, Shape(h =>
        {
            var lips = Bump(h, new Vector3(0, MouthY, 0.068f), 0.016f);
            return Jaw(h, 4f) + new Vector3(-h.X * 0.3f, 0, 0.0028f) * lips;
        })));

        // The anterior fontanelle: a soft diamond on the top of the head that bulges or sinks.
        var fontanelle = new Vector3(0, 0.074f, 0.022f);
        Vector3 Diamond(Vector3 h, float depth)
        {
            var q = h - fontanelle;
            var t = 1 - (MathF.Abs(q.X) / 0.014f + MathF.Abs(q.Z) / 0.018f);
            if (t <= 0 || q.Y < -0.03f) return Vector3.Zero;
            var s = t * t * (3 - 2 * t);
            return Vector3.Normalize(h - new Vector3(0, 0.012f, -0.006f)) * depth * s;
        }
        m.Frames.Add(("FontanelleBulge", 100, Shape(h => Diamond(h, 0.0032f))));
        m.Frames.Add(("FontanelleSunken", 100, Shape(h => Diamond(h, -0.0035f))));
        // A boggy swelling over the right parietal bone.
        m.Frames.Add(("ScalpSwelling", 100, Shape(h =>
            Vector3.Normalize(h - new Vector3(0, 0.012f, -0.006f)) * 0.0075f * Bump(h, new Vector3(0.05f, 0.045f, -0.022f), 0.034f))));
    }

    private static Vector3 Lid(Vector3 h, Vector3 c, float side, float k)
    {
        var q = h - c;
        var r = q.Length();
        if (r > Infant.EyeRadius + 0.017f || q.Z < -0.004f) return Vector3.Zero;
        var (az, el) = Infant.EyeAngles(q, side);
        if (MathF.Abs(az) > Infant.ApertureHalfWidth + 22f) return Vector3.Zero;
        var half = MathF.Max(Infant.ApertureHalf(az), 4f);
        var spread = Smooth(Infant.ApertureHalfWidth + 22f, Infant.ApertureHalfWidth + 3f, MathF.Abs(az));
        var near = Smooth(Infant.EyeRadius + 0.017f, Infant.EyeRadius + 0.006f, r);
        var meet = -0.3f * half;
        // The upper lid's edge turns down to the meeting line and the skin above follows less towards the brow; the
        // lower lid rises to meet it; the walls of the opening between them are shared out evenly, so nothing tears.
        float Upper(float e) => (half - meet + 6f) * Smooth(half + 34f, half - 1f, e);
        float Lower(float e) => -(half + meet) * Smooth(-half - 22f, -half + 1f, e);
        var turn = el >= half ? Upper(el) : el <= -half ? Lower(el) : Lower(-half) + (Upper(half) - Lower(-half)) * (el + half) / (2 * half);
        turn *= spread * near * k;
        var push = el > meet ? 0.0006f * Smooth(half + 34f, half - 1f, el) * spread * near * k : 0f;
        // Each point slides down its own meridian of the ball, so the edges meet at every azimuth, corners included.
        var azRaw = MathF.Atan2(q.X, q.Z);
        var elNew = (el - turn) * MathF.PI / 180f;
        // The walls of the opening fold together behind the closing lids: draw them in towards the ball as they go.
        var wall = el > -half && el < half && r < Infant.EyeRadius + Infant.LidGap + Infant.LidThickness + 0.0025f ? k * 0.85f * spread : 0f;
        var radius = r + (Infant.EyeRadius + Infant.LidGap + 0.0004f - r) * MathF.Max(0, wall);
        var moved = new Vector3(MathF.Sin(azRaw) * MathF.Cos(elNew), MathF.Sin(elNew), MathF.Cos(azRaw) * MathF.Cos(elNew)) * radius;
        if (push > 0) moved += Vector3.Normalize(moved) * push;
        return moved - q;
    }

    // ---- texture marks -----------------------------------------------------------------------------------

    private static void AddMarks(BakedMesh m)
    {
        var hc = Infant.HeadCentreWorld;
        Vector2 UvHead(Vector3 h) => Infant.Uv(h + hc);
        foreach (var (side, s) in new[] { (-1f, "L"), (1f, "R") })
        {
            var c = Infant.EyeCentreLocal(side) - Infant.HeadCentre;
            Vector3 OnLid(float az, float el)
            {
                var a = (az + side * 6f) * MathF.PI / 180f;
                var e = el * MathF.PI / 180f;
                return c + new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e)) * (Infant.EyeRadius + Infant.LidGap + Infant.LidThickness * 0.5f);
            }
            var azs = Enumerable.Range(0, 25).Select(i => -Infant.ApertureHalfWidth + i * (2 * Infant.ApertureHalfWidth / 24f)).ToArray();
            m.Marks.Add(("LashUpper." + s, azs.Select(a => UvHead(OnLid(a, Infant.ApertureHalf(a)))).ToArray()));
            m.Marks.Add(("LashLower." + s, azs.Select(a => UvHead(OnLid(a, -Infant.ApertureHalf(a)))).ToArray()));
            m.Marks.Add(("Crease." + s, azs.Select(a => UvHead(OnLid(a * 0.9f, Infant.ApertureHalf(a) + 16f))).ToArray()));
            m.Marks.Add(("Brow." + s, Enumerable.Range(0, 9).Select(i =>
            {
                var t = i / 8f;
                return UvHead(new Vector3(side * (0.011f + 0.02f * t), 0.0135f + 0.0035f * MathF.Sin(t * MathF.PI) - 0.002f * t, 0.067f - 0.016f * t * t));
            }).ToArray()));
            m.Marks.Add(("Cheek." + s, new[] { UvHead(new Vector3(side * 0.033f, -0.022f, 0.06f)) }));
            m.Marks.Add(("Nostril." + s, new[] { UvHead(new Vector3(side * 0.0052f, -0.0205f, 0.0745f)) }));
        }
        var xs = Enumerable.Range(0, 17).Select(i => -0.013f + i * 0.026f / 16f).ToArray();
        // The mouth's corners turn up a little, as a resting infant's do.
        // Mouth marks lie on the sculpted surface (found along the face's depth), so they map where the lips are.
        Vector2 Face(float x, float y) => UvHead(Infant.OnFace(x, y, 0));
        m.Marks.Add(("MouthLine", xs.Select(x => x * 0.85f).Select(x => Face(x, MouthY + 0.0005f * x * x / 0.00012f)).ToArray()));
        m.Marks.Add(("LipUpper", xs.Select(x => x * 0.82f).Select(x => Face(x, -0.0322f + 0.0008f * MathF.Cos(x / 0.0107f * MathF.PI / 2) + 0.0014f * x * x / 0.00012f)).ToArray()));
        m.Marks.Add(("LipLower", xs.Select(x => x * 0.78f).Select(x => Face(x, -0.0385f - 0.0012f * MathF.Cos(x / 0.0101f * MathF.PI / 2) + 0.0016f * x * x / 0.0001f)).ToArray()));
        m.Marks.Add(("Fontanelle", new[] { UvHead(new Vector3(0, 0.074f, 0.022f)) }));
    }

    // ---- blanket ------------------------------------------------------------------------------------------

    /// <summary>The local rotations (Euler degrees) of the rest pose the infant lies in, as its rest timeline holds them.</summary>
    private static readonly Dictionary<string, Vector3> RestPose = new()
    {
        ["Head"] = new(-4, 12, 0), ["UpperArm.L"] = new(-20, 0, -55), ["Forearm.L"] = new(-75, 0, 0), ["Hand.L"] = new(0, 0, -10),
        ["UpperArm.R"] = new(-12, 0, 55), ["Forearm.R"] = new(-58, 0, 0), ["Hand.R"] = new(0, 0, 10),
        ["Thigh.L"] = new(-45, 0, -28), ["Shin.L"] = new(70, 0, 0), ["Foot.L"] = new(-25, 0, 0),
        ["Thigh.R"] = new(-45, 0, 28), ["Shin.R"] = new(70, 0, 0), ["Foot.R"] = new(-25, 0, 0),
    };

    /// <summary>The skin as it lies in the rest pose (linear-blend skinned here, as the renderer does).</summary>
    private static Matrix4x4[] RestWorld()
    {
        var bones = Infant.Bones;
        var world = new Matrix4x4[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            var e = RestPose.GetValueOrDefault(bones[i].Name) * (MathF.PI / 180f);
            var local = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z)) * Matrix4x4.CreateTranslation(bones[i].Local);
            world[i] = bones[i].Parent < 0 ? local : local * world[bones[i].Parent];
        }
        return world;
    }

    private static List<Vector3> RestSkin(List<Vector3> skin, List<(int[], float[])> inf)
    {
        var bones = Infant.Bones;
        var world = RestWorld();
        var skinM = bones.Select((b, i) => b.Inverse * world[i]).ToArray();
        return skin.Select((p, v) =>
        {
            var (bi, bw) = inf[v];
            var r = Vector3.Zero;
            for (var k = 0; k < 4; k++) if (bw[k] > 0) r += Vector3.Transform(p, skinM[bi[k]]) * bw[k];
            return r;
        }).ToList();
    }

    /// <summary>
    /// A blanket over the legs and the lower belly of the infant lying at rest: a sheet laid over the skin with some
    /// slack, stiffened by smoothing so it bridges the dips between the legs, hanging down to the mattress at its
    /// sides. It is skinned to the body under it.
    /// </summary>
    private static BakedMesh DrapedBlanket(List<Vector3> skin, List<(int[], float[])> inf)
    {
        const int cols = 30, rows = 34;
        float x0 = -0.2f, x1 = 0.2f, y0 = -0.3f, y1 = 0.075f;
        var back = -0.075f;
        var rest = RestSkin(skin, inf);
        var height = new float[rows + 1, cols + 1];
        for (var r = 0; r <= rows; r++)
            for (var c = 0; c <= cols; c++) height[r, c] = back;
        // The top of the body under each point of the sheet, from the skin's vertices near it.
        foreach (var p in rest)
        {
            var fc = (p.X - x0) / (x1 - x0) * cols;
            var fr = (p.Y - y0) / (y1 - y0) * rows;
            for (var r = (int)MathF.Floor(fr) - 1; r <= (int)MathF.Ceiling(fr) + 1; r++)
                for (var c = (int)MathF.Floor(fc) - 1; c <= (int)MathF.Ceiling(fc) + 1; c++)
                    if (r >= 0 && r <= rows && c >= 0 && c <= cols) height[r, c] = MathF.Max(height[r, c], p.Z);
        }
        for (var r = 0; r <= rows; r++)
            for (var c = 0; c <= cols; c++) height[r, c] += 0.008f;
        // Cloth does not follow every dip: a few passes of smoothing that never push the sheet into the body.
        var floor = (float[,])height.Clone();
        for (var pass = 0; pass < 14; pass++)
        {
            var next = (float[,])height.Clone();
            for (var r = 1; r < rows; r++)
                for (var c = 1; c < cols; c++)
                {
                    var avg = (height[r - 1, c] + height[r + 1, c] + height[r, c - 1] + height[r, c + 1]) / 4;
                    next[r, c] = MathF.Max(floor[r, c], MathF.Max(avg, height[r, c] * 0.55f + avg * 0.45f));
                }
            height = next;
        }
        var mesh = new BakedMesh { Name = Blanket };
        var hips = Infant.Find("Hips");
        var hipsOnly = (new[] { hips, 0, 0, 0 }, new[] { 1f, 0, 0, 0 });
        // Each point of the sheet follows the body under it: it takes the bone weights of the nearest skin (in the
        // rest pose it is laid in), fading to the hips alone where it hangs free at the sides, so it rides on kicking
        // legs and the breathing belly. Its place in the bind space is found through the rest pose's blended skinning.
        var restWorld = RestWorld();
        var skinRest = Infant.Bones.Select((b, i) => b.Inverse * restWorld[i]).ToArray();
        var grid = new Dictionary<(int, int, int), List<int>>();
        const float gcell = 0.02f;
        (int, int, int) G(Vector3 q) => ((int)MathF.Floor(q.X / gcell), (int)MathF.Floor(q.Y / gcell), (int)MathF.Floor(q.Z / gcell));
        for (var v = 0; v < rest.Count; v++)
        {
            if (!grid.TryGetValue(G(rest[v]), out var list)) grid[G(rest[v])] = list = new List<int>();
            list.Add(v);
        }
        var weights = new Dictionary<int, float>[rows + 1, cols + 1];
        var places = new Vector3[rows + 1, cols + 1];
        static Dictionary<int, float> Dict((int[] B, float[] W) w)
        {
            var d = new Dictionary<int, float>();
            for (var k = 0; k < 4; k++) if (w.W[k] > 0) d[w.B[k]] = d.GetValueOrDefault(w.B[k]) + w.W[k];
            return d;
        }
        for (var r = 0; r <= rows; r++)
            for (var c = 0; c <= cols; c++)
            {
                var x = x0 + (x1 - x0) * c / cols;
                var y = y0 + (y1 - y0) * r / rows;
                // A soft wave along the hem and the top fold.
                var z = height[r, c] + 0.0025f * MathF.Sin(c * 0.9f) * Smooth(0.03f, 0.075f, y);
                var p = new Vector3(x, y, z);
                var (nearest, dist) = (-1, float.MaxValue);
                var g = G(p);
                for (var gx = g.Item1 - 2; gx <= g.Item1 + 2; gx++)
                    for (var gy = g.Item2 - 2; gy <= g.Item2 + 2; gy++)
                        for (var gz = g.Item3 - 2; gz <= g.Item3 + 2; gz++)
                            if (grid.TryGetValue((gx, gy, gz), out var list))
                                foreach (var v in list)
                                {
                                    var d = Vector3.Distance(rest[v], p);
                                    if (d < dist) (nearest, dist) = (v, d);
                                }
                weights[r, c] = Dict(nearest < 0 ? hipsOnly : Mix(inf[nearest], hipsOnly, Smooth(0.015f, 0.04f, dist)));
                places[r, c] = p;
            }
        // Cloth spreads a pull over some distance: the weights are smoothed across the sheet, so the part between
        // the legs stretches evenly instead of tearing along the line where one leg's weights meet the other's.
        for (var pass = 0; pass < 8; pass++)
        {
            var next = new Dictionary<int, float>[rows + 1, cols + 1];
            for (var r = 0; r <= rows; r++)
                for (var c = 0; c <= cols; c++)
                {
                    var sum = new Dictionary<int, float>();
                    void AddFrom(int rr, int cc, float k)
                    {
                        if (rr < 0 || rr > rows || cc < 0 || cc > cols) return;
                        foreach (var (b, v) in weights[rr, cc]) sum[b] = sum.GetValueOrDefault(b) + v * k;
                    }
                    AddFrom(r, c, 2); AddFrom(r - 1, c, 1); AddFrom(r + 1, c, 1); AddFrom(r, c - 1, 1); AddFrom(r, c + 1, 1);
                    next[r, c] = sum;
                }
            weights = next;
        }
        for (var r = 0; r <= rows; r++)
            for (var c = 0; c <= cols; c++)
            {
                var top = weights[r, c].OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).Take(4).ToList();
                while (top.Count < 4) top.Add(new KeyValuePair<int, float>(0, 0));
                var total = top.Sum(kv => kv.Value);
                var w = (top.Select(kv => kv.Key).ToArray(), top.Select(kv => kv.Value / total).ToArray());
                var m = new Matrix4x4();
                for (var k = 0; k < 4; k++) if (w.Item2[k] > 0) m += skinRest[w.Item1[k]] * w.Item2[k];
                Matrix4x4.Invert(m, out var toBind);
                mesh.Positions.Add(Vector3.Transform(places[r, c], toBind));
                mesh.Uvs.Add(new Vector2(c / (float)cols, r / (float)rows));
                mesh.Influences.Add(w);
            }
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                int a = r * (cols + 1) + c, b = a + 1, d = a + cols + 1, e = d + 1;
                // Wound to face the blanket's top (+z in the character's space).
                mesh.Indices.AddRange(new[] { a, b, d, b, e, d });
            }
        Console.WriteLine($"blanket: {mesh.Positions.Count} vertices, {mesh.Indices.Count / 3} triangles");
        return mesh;
    }

}
