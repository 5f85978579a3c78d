using System.Numerics;

namespace Vantor.Tools.RigBaker;

/// <summary>
/// Turns the medic's sculpt into its model file: one skin meshed on a coarse grid drawn finer at the hands, cut along
/// smooth fields into the scrubs, gloves, shoes, face and cap (each its own mesh for its own material, sharing the
/// cut's vertices so no gap opens), a face mask and a name badge laid over it, and the stethoscope round the neck.
/// </summary>
public static class MedicBake
{
    /// <summary>How far down the forearm the hands' fine mesh is joined to the arm's (inside the glove's cuff).</summary>
    private const float WristCut = 0.225f;

    public static (List<BakedBone> Bones, List<BakedMesh> Meshes) Bake(float cell, float handCell)
    {
        Medic.Prepare();
        // The body is meshed on a coarse grid (it is seen from afar, mostly behind the table; coarser still at the
        // legs), each glove on a fine grid of its own: a surface over the hand whose open top lies inside the sleeve,
        // while the arm's skin ends inside the glove's cuff, so neither edge is ever seen.
        var foci = new List<Focus> { new(Medic.At("Head", Medic.HeadCentre), 0.16f, 0.45f), new(new Vector3(0, -0.66f, 0), 0.42f, -0.9f) };
        // The sleeves' cuffs are drawn finer, so their edge round the glove runs smoothly.
        foreach (var side in new[] { "L", "R" }) foci.Add(new(Medic.At("Forearm." + side, new Vector3(0, -0.2f, 0.003f)), 0.075f, 0.72f));
        var body = Mesher.Mesh(Medic.Body, new Vector3(-0.62f, -1.03f, -0.2f), new Vector3(0.62f, 0.88f, 0.24f), cell, foci);
        var pos = body.Positions;
        var tris = body.Triangles;
        var gloves = new BakedMesh { Name = "Gloves" };
        foreach (var side in new[] { "L", "R" })
        {
            var fore = Medic.Bones[Medic.Find("Forearm." + side)];
            Vector3 OnArm(float along) => Vector3.Transform(new Vector3(0, -along, 0.003f), fore.World);
            var axis = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitY, fore.World));
            float Along(Vector3 p, float from) => Vector3.Dot(p - OnArm(from), axis);
            var skinEnd = OnArm(0.207f);
            (pos, tris, _) = Stitch.Clip(pos, tris, p => Vector3.Distance(p, skinEnd) < 0.15f ? -Along(p, 0.207f) : 1f);
            var hand = Vector3.Transform(new Vector3(0, -0.05f, 0), Medic.Bones[Medic.Find("Hand." + side)].World);
            var fine = Mesher.Mesh(p => Medic.GloveSurface(p, side), hand - new Vector3(0.14f), hand + new Vector3(0.14f), handCell, Array.Empty<Focus>());
            var (gp, gt, _) = Stitch.Clip(fine.Positions, fine.Triangles, p => Along(p, 0.186f));
            var off = gloves.Positions.Count;
            gloves.Positions.AddRange(gp);
            gloves.Indices.AddRange(gt.Select(i => i + off));
            Console.WriteLine($"glove {side}: {gt.Count / 3} triangles");
        }
        foreach (var p in gloves.Positions)
        {
            gloves.Uvs.Add(new Vector2(0.5f, 0.5f));
            gloves.Influences.Add(Weights(p));
        }
        Console.WriteLine($"medic skin: {pos.Count} vertices, {tris.Count / 3} triangles");
        var inf = pos.Select(Weights).ToList();
        var normals = InfantBake.Normals(pos, tris);

        float Blended(int v, Func<string, Vector3, float> perBone)
        {
            var f = 0f;
            var (b, w) = inf[v];
            for (var k = 0; k < 4; k++) if (w[k] > 0) f += w[k] * perBone(Medic.Bones[b[k]].Name, pos[v]);
            return f;
        }
        var shoe = pos.Select((_, v) => Blended(v, ShoeField)).ToArray();
        var bare = pos.Select((_, v) => Blended(v, BareField)).ToArray();
        var cap = pos.Select((_, v) => Blended(v, CapField)).ToArray();

        var meshes = new List<BakedMesh>();
        var all = new Piece(pos, tris, inf);
        var (shoes, rest2) = all.Split(shoe);
        var (head, scrubs) = rest2.Split(bare);
        var (capPart, face) = head.Split(cap);
        meshes.Add(scrubs.ToMesh("Scrubs"));
        meshes.Add(gloves);
        meshes.Add(shoes.ToMesh("Shoes"));
        meshes.Add(face.ToMesh("Face"));
        meshes.Add(capPart.ToMesh("Cap"));

        // Over the skin: the mask across nose and mouth, the badge clipped to the left of the chest.
        var mask = pos.Select((_, v) => Blended(v, MaskField)).ToArray();
        meshes.Add(InfantBake.Shell("Mask", pos, normals, tris, inf, mask, _ => 0.006f));
        meshes.Add(Badge());
        meshes.AddRange(Stethoscope());
        foreach (var m in meshes) Console.WriteLine($"  {m.Name}: {m.Positions.Count} vertices, {m.Indices.Count / 3} triangles");
        var bones = Medic.Bones.Select(b => new BakedBone(b.Path, b.Parent, b.Local, b.Inverse)).ToList();
        return (bones, meshes);
    }

    // ---- weights -----------------------------------------------------------------------------------------

    private static (int[] Bones, float[] Weights) Weights(Vector3 p)
    {
        var n = Medic.Bones.Count;
        var d = new float[n];
        var min = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            d[i] = Medic.Bones[i].Shapes.Count == 0 ? float.MaxValue : Medic.BoneDistance(i, p);
            min = MathF.Min(min, d[i]);
        }
        var w = new float[n];
        for (var i = 0; i < n; i++)
            if (d[i] < float.MaxValue) w[i] = MathF.Exp(-(d[i] - min) / (Medic.Bones[i].Blend * 0.6f));
        var top = Enumerable.Range(0, n).OrderByDescending(i => w[i]).ThenBy(i => i).Take(4).ToArray();
        var sum = top.Sum(i => w[i]);
        var weights = top.Select(i => w[i] / sum).ToArray();
        for (var k = 0; k < 4; k++) if (weights[k] < 0.01f) weights[k] = 0;
        var s2 = weights.Sum();
        return (top, weights.Select(x => x / s2).ToArray());
    }

    private static float AlongBone(string bone, Vector3 p) => -Vector3.Transform(p, Medic.Bones[Medic.Find(bone)].Inverse).Y;

    // ---- the fields the skin is cut along (positive on the named side) --------------------------------------

    private static float ShoeField(string bone, Vector3 p) => bone switch
    {
        "Foot.L" or "Foot.R" => 0.05f,
        "Shin.L" or "Shin.R" => AlongBone(bone, p) - 0.395f,
        _ => -0.1f,
    };

    /// <summary>The neck and head above the scrub top's V neckline.</summary>
    private static float BareField(string bone, Vector3 p)
    {
        if (bone is not ("Chest" or "Neck" or "Head" or "Jaw")) return -0.1f;
        var front = InfantBake.Smooth(0f, 0.06f, p.Z) * MathF.Max(0, 1 - MathF.Abs(p.X) / 0.065f);
        var neckline = 0.585f - 0.075f * front + 0.6f * MathF.Max(0, MathF.Abs(p.X) - 0.06f);
        return p.Y - neckline;
    }

    private static Vector3 HeadCentreWorld => Medic.At("Head", Medic.HeadCentre);

    /// <summary>A surgical cap over the crown, lower at the back, its edge across the forehead above the brow.</summary>
    private static float CapField(string bone, Vector3 p)
    {
        var h = p - HeadCentreWorld;
        return h.Y - (0.042f - 0.06f * InfantBake.Smooth(0.04f, -0.08f, h.Z));
    }

    /// <summary>A face mask over the nose, mouth and chin, tied back to the ears.</summary>
    private static float MaskField(string bone, Vector3 p)
    {
        if (bone is not ("Head" or "Jaw" or "Neck")) return -0.05f;
        var h = p - HeadCentreWorld;
        var top = 0.005f - h.Y;
        var bottom = h.Y + 0.098f;
        var front = h.Z - 0.03f;
        return MathF.Min(MathF.Min(top, bottom), front);
    }

    /// <summary>A name card clipped to the left of the chest, lying on the scrub top.</summary>
    private static BakedMesh Badge()
    {
        var at = Mesher.Project(Medic.Body, new Vector3(0.1f, 0.385f, 0.2f), 12);
        var n = Vector3.Normalize(Mesher.Gradient(Medic.Body, at));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        var up = Vector3.Cross(n, right);
        var centre = at + n * 0.0035f;
        var half = new[] { right * 0.025f, up * 0.034f, n * 0.0018f };
        var m = new BakedMesh { Name = "Badge" };
        // Six faces of four corners each, so every face shades flat.
        for (var axis = 0; axis < 3; axis++)
            foreach (var sign in new[] { 1f, -1f })
            {
                var normal = half[axis] * sign;
                var u = half[(axis + 1) % 3];
                var w = half[(axis + 2) % 3];
                var b = m.Positions.Count;
                foreach (var (a, c) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    m.Positions.Add(centre + normal + u * a + w * c);
                    m.Uvs.Add(new Vector2((a + 1) / 2, (c + 1) / 2));
                }
                m.Indices.AddRange(sign > 0 ? new[] { b, b + 1, b + 2, b, b + 2, b + 3 } : new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
            }
        var chest = Medic.Find("Chest");
        foreach (var _ in m.Positions) m.Influences.Add((new[] { chest, 0, 0, 0 }, new[] { 1f, 0, 0, 0 }));
        return m;
    }

    // ---- the stethoscope ------------------------------------------------------------------------------------

    /// <summary>The tubing round the neck and down the chest, laid on the body, with the chest piece and the ear tube.</summary>
    private static IEnumerable<BakedMesh> Stethoscope()
    {
        var chest = Medic.Find("Chest");
        var y0 = Medic.At("Chest", Vector3.Zero).Y;
        var path = new[]
        {
            new Vector3(-0.095f, 0.075f, 0.2f), new Vector3(-0.092f, 0.13f, 0.2f), new Vector3(-0.082f, 0.2f, 0.2f),
            new Vector3(-0.066f, 0.248f, 0.1f), new Vector3(-0.04f, 0.268f, -0.04f), new Vector3(0f, 0.27f, -0.07f),
            new Vector3(0.04f, 0.268f, -0.04f), new Vector3(0.066f, 0.248f, 0.1f), new Vector3(0.076f, 0.2f, 0.2f),
            new Vector3(0.07f, 0.15f, 0.2f),
        };
        const float r = 0.0055f;
        // Each point is brought onto the body, then lifted off it by the tube's radius.
        var laid = path.Select(q =>
        {
            var p = q + new Vector3(0, y0, 0);
            var s = Mesher.Project(Medic.Body, p, 12);
            var n = Vector3.Normalize(Mesher.Gradient(Medic.Body, s));
            return s + n * (r + 0.0015f);
        }).ToArray();
        var tube = Tube("StethoscopeTube", laid, r, 8, 5);
        var metal = new BakedMesh { Name = "StethoscopeMetal" };
        // The chest piece hangs at the tubing's left end, facing out of the chest; the ear tube at the right end.
        var end = laid[0];
        var nEnd = Vector3.Normalize(Mesher.Gradient(Medic.Body, Mesher.Project(Medic.Body, end, 12)));
        Cylinder(metal, end + nEnd * 0.004f - new Vector3(0, 0.016f, 0), nEnd, 0.019f, 0.011f, 16);
        var ear = laid[^1];
        var nEar = Vector3.Normalize(Mesher.Gradient(Medic.Body, Mesher.Project(Medic.Body, ear, 12)));
        var earTube = Tube("", new[] { ear, ear + new Vector3(0.012f, -0.02f, 0) + nEar * 0.002f, ear + new Vector3(0.02f, -0.034f, 0) + nEar * 0.004f }, 0.0035f, 6, 3);
        Append(metal, earTube);
        foreach (var m in new[] { tube, metal })
            for (var i = 0; i < m.Positions.Count; i++) m.Influences.Add((new[] { chest, 0, 0, 0 }, new[] { 1f, 0, 0, 0 }));
        return new[] { tube, metal };
    }

    private static void Append(BakedMesh into, BakedMesh m)
    {
        var off = into.Positions.Count;
        into.Positions.AddRange(m.Positions);
        into.Uvs.AddRange(m.Uvs);
        into.Indices.AddRange(m.Indices.Select(i => i + off));
    }

    /// <summary>A closed disc: two capped rings about an axis.</summary>
    private static void Cylinder(BakedMesh m, Vector3 centre, Vector3 axis, float radius, float height, int segments)
    {
        var u = Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY));
        var w = Vector3.Cross(axis, u);
        var baseIndex = m.Positions.Count;
        foreach (var h in new[] { -height / 2, height / 2 })
        {
            m.Positions.Add(centre + axis * h);
            m.Uvs.Add(new Vector2(0.5f, 0.5f));
            for (var s = 0; s < segments; s++)
            {
                var a = 2 * MathF.PI * s / segments;
                // The back edge rounds in a little, as a chest piece's rim does.
                var rr = h < 0 ? radius * 0.85f : radius;
                m.Positions.Add(centre + axis * h + (u * MathF.Cos(a) + w * MathF.Sin(a)) * rr);
                m.Uvs.Add(new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
        }
        int B(int s) => baseIndex + 1 + s % segments;
        int T(int s) => baseIndex + segments + 2 + s % segments;
        for (var s = 0; s < segments; s++)
        {
            m.Indices.AddRange(new[] { baseIndex, B(s + 1), B(s) });
            m.Indices.AddRange(new[] { baseIndex + segments + 1, T(s), T(s + 1) });
            m.Indices.AddRange(new[] { B(s), B(s + 1), T(s + 1), B(s), T(s + 1), T(s) });
        }
    }

    /// <summary>A round tube through the points along a Catmull-Rom curve, <paramref name="steps"/> rings per span, with closed ends.</summary>
    private static BakedMesh Tube(string name, IReadOnlyList<Vector3> points, float radius, int segments, int steps)
    {
        var centres = new List<Vector3>();
        for (var i = 0; i < points.Count - 1; i++)
        {
            var p0 = points[Math.Max(0, i - 1)];
            var p1 = points[i];
            var p2 = points[i + 1];
            var p3 = points[Math.Min(points.Count - 1, i + 2)];
            for (var k = 0; k < steps; k++)
            {
                var t = k / (float)steps;
                centres.Add(0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t * t + (3 * p1 - p0 - 3 * p2 + p3) * t * t * t));
            }
        }
        centres.Add(points[^1]);
        var m = new BakedMesh { Name = name };
        var normal = Vector3.UnitZ;
        for (var r = 0; r < centres.Count; r++)
        {
            var tangent = Vector3.Normalize(centres[Math.Min(r + 1, centres.Count - 1)] - centres[Math.Max(r - 1, 0)]);
            // Carry the frame along the curve so the rings do not twist.
            normal = Vector3.Normalize(normal - tangent * Vector3.Dot(normal, tangent));
            if (float.IsNaN(normal.X)) normal = Vector3.Normalize(Vector3.Cross(tangent, Vector3.UnitX));
            var binormal = Vector3.Cross(tangent, normal);
            for (var s = 0; s < segments; s++)
            {
                var a = 2 * MathF.PI * s / segments;
                m.Positions.Add(centres[r] + (normal * MathF.Cos(a) + binormal * MathF.Sin(a)) * radius);
                m.Uvs.Add(new Vector2(s / (float)segments, r / (float)(centres.Count - 1)));
            }
        }
        for (var r = 0; r < centres.Count - 1; r++)
            for (var s = 0; s < segments; s++)
            {
                int a = r * segments + s, b = r * segments + (s + 1) % segments, c = a + segments, d = b + segments;
                m.Indices.AddRange(new[] { a, b, c, b, d, c });
            }
        foreach (var (ring, flip) in new[] { (0, true), (centres.Count - 1, false) })
        {
            var centre = m.Positions.Count;
            m.Positions.Add(centres[ring]);
            m.Uvs.Add(new Vector2(0.5f, 0.5f));
            for (var s = 0; s < segments; s++)
            {
                int a = ring * segments + s, b = ring * segments + (s + 1) % segments;
                m.Indices.AddRange(flip ? new[] { centre, b, a } : new[] { centre, a, b });
            }
        }
        return m;
    }

    // ---- cutting the skin into pieces -------------------------------------------------------------------------

    /// <summary>A part of the skin with its own vertices; splitting it along a field keeps the cut's vertices alike on both sides.</summary>
    private sealed class Piece
    {
        public readonly List<Vector3> Pos;
        public readonly List<int> Tris;
        public readonly List<(int[], float[])> Inf;
        /// <summary>Each vertex's index in the whole skin, or a cut edge of it (a, b, t); used to read the fields.</summary>
        public readonly List<(int A, int B, float T)> Origin;

        public Piece(List<Vector3> pos, List<int> tris, List<(int[], float[])> inf)
        {
            Pos = pos; Tris = tris; Inf = inf;
            Origin = Enumerable.Range(0, pos.Count).Select(i => (i, i, 0f)).ToList();
        }

        private Piece(List<Vector3> pos, List<int> tris, List<(int[], float[])> inf, List<(int, int, float)> origin)
        {
            Pos = pos; Tris = tris; Inf = inf; Origin = origin;
        }

        private float Value(float[] field, int v)
        {
            var (a, b, t) = Origin[v];
            return field[a] + (field[b] - field[a]) * t;
        }

        public (Piece Positive, Piece Negative) Split(float[] field) => (Side(field, 1), Side(field, -1));

        private Piece Side(float[] field, float sign)
        {
            var f = Enumerable.Range(0, Pos.Count).Select(v => Value(field, v)).ToArray();
            bool In(int v) => sign > 0 ? f[v] >= 0 : f[v] < 0;
            var pos = new List<Vector3>();
            var inf = new List<(int[], float[])>();
            var origin = new List<(int, int, float)>();
            var tris = new List<int>();
            var map = new Dictionary<(int, int), int>();
            int V(int a, int b)
            {
                var key = a <= b ? (a, b) : (b, a);
                if (map.TryGetValue(key, out var i)) return i;
                map[key] = i = pos.Count;
                if (key.Item1 == key.Item2)
                {
                    pos.Add(Pos[a]); inf.Add(Inf[a]); origin.Add(Origin[a]);
                }
                else
                {
                    // The same edge gives the same point on both sides of the cut.
                    var (lo, hi) = key;
                    var t = f[lo] / (f[lo] - f[hi]);
                    pos.Add(Vector3.Lerp(Pos[lo], Pos[hi], t));
                    inf.Add(InfantBake.Mix(Inf[lo], Inf[hi], t));
                    // A cut vertex lies on the zero of this field; later fields read it from its first end.
                    origin.Add(Origin[t < 0.5f ? lo : hi]);
                }
                return i;
            }
            for (var k = 0; k < Tris.Count; k += 3)
            {
                var v = new[] { Tris[k], Tris[k + 1], Tris[k + 2] };
                if (!v.Any(In)) continue;
                var poly = new List<int>();
                for (var e = 0; e < 3; e++)
                {
                    int a = v[e], b = v[(e + 1) % 3];
                    if (In(a)) poly.Add(V(a, a));
                    if (In(a) != In(b)) poly.Add(V(a, b));
                }
                for (var e = 1; e + 1 < poly.Count; e++)
                    if (poly[0] != poly[e] && poly[e] != poly[e + 1] && poly[0] != poly[e + 1])
                        tris.AddRange(new[] { poly[0], poly[e], poly[e + 1] });
            }
            return new Piece(pos, tris, inf, origin);
        }

        public BakedMesh ToMesh(string name)
        {
            var m = new BakedMesh { Name = name };
            var map = new Dictionary<int, int>();
            foreach (var v in Tris)
            {
                if (!map.TryGetValue(v, out var i))
                {
                    map[v] = i = m.Positions.Count;
                    m.Positions.Add(Pos[v]);
                    m.Uvs.Add(new Vector2(Pos[v].X * 2 + 0.5f, -Pos[v].Y * 2 + 0.5f));
                    m.Influences.Add(Inf[v]);
                }
                m.Indices.Add(i);
            }
            return m;
        }
    }
}
