using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using static Halden.InfantModel;

namespace Halden
{
    /// <summary>
    /// The examiner: an adult in a long-sleeved scrub jacket, nitrile gloves and a stethoscope, built
    /// on the same bone names as the infant. The torso is two smooth lathed shells (chest with shoulders, belly with
    /// hips) that overlap at the waist, so bending the spine keeps one silhouette.
    /// </summary>
    public static class MedicModel
    {
        /// <summary>Where a gloved hand presses, in the hand bone's space: the palm's centre and the fingertips.</summary>
        public static readonly Vector3 PalmPoint = new(0, -0.075f, 0.012f);
        public static readonly Vector3 FingertipPoint = new(0, -0.165f, 0.012f);

        public static GameObject Build(Transform? parent)
        {
            var scrubs = new Material("MedicScrubs") { color = Material.Rgb(0x2F7F86), specular = 0.05f };
            var trim = new Material("MedicScrubTrim") { color = Material.Rgb(0x24666C), specular = 0.04f };
            var skin = new Material("MedicSkin") { color = Material.Rgb(0xC99A7A), specular = 0.1f };
            var glove = new Material("MedicGlove") { color = Material.Rgb(0x5F86D6), specular = 0.5f };
            var cap = new Material("MedicCap") { color = Material.Rgb(0x24626A) };
            var steel = new Material("Stethoscope") { color = Material.Rgb(0xB9C2CC), specular = 0.8f };
            var tubing = new Material("StethoscopeTube") { color = Material.Rgb(0x1E2226), specular = 0.35f };

            var root = new GameObject("Medic", parent);
            var hips = Bone("Hips", root.transform, Vector3.Zero);
            var spine = Bone("Spine", hips, new Vector3(0, 0.12f, 0));
            var chest = Bone("Chest", spine, new Vector3(0, 0.2f, 0));
            var neck = Bone("Neck", chest, new Vector3(0, 0.26f, 0));
            var head = Bone("Head", neck, new Vector3(0, 0.08f, 0.01f));
            Bone("Jaw", head, new Vector3(0, 0.05f, 0.07f));
            Bone("Eye.L", head, new Vector3(-0.032f, 0.1f, 0.085f));
            Bone("Eye.R", head, new Vector3(0.032f, 0.1f, 0.085f));

            // Each shell ends just inside the next one with the next one's width, so the silhouette runs on unbroken.
            Draw(chest, MeshFactory.Lathe(Rings(
                (0.272f, 0f, 0f, 0f), (0.268f, 0.05f, 0.046f, 0f), (0.262f, 0.085f, 0.066f, 0f), (0.252f, 0.128f, 0.08f, 0f),
                (0.238f, 0.165f, 0.092f, 0.002f), (0.218f, 0.186f, 0.102f, 0.005f), (0.188f, 0.192f, 0.112f, 0.008f),
                (0.14f, 0.188f, 0.12f, 0.012f), (0.08f, 0.177f, 0.12f, 0.01f), (0.02f, 0.165f, 0.114f, 0.007f),
                (-0.05f, 0.156f, 0.108f, 0.005f), (-0.11f, 0.152f, 0.105f, 0.004f), (-0.165f, 0.152f, 0.104f, 0.004f),
                (-0.172f, 0.1f, 0.07f, 0.004f), (-0.175f, 0f, 0f, 0f)), 32, "Torso"), scrubs);
            Draw(spine, MeshFactory.Lathe(Rings(
                (0.07f, 0f, 0f, 0f), (0.066f, 0.12f, 0.08f, 0.004f), (0.03f, 0.15f, 0.103f, 0.004f), (-0.02f, 0.153f, 0.105f, 0.005f),
                (-0.07f, 0.162f, 0.108f, 0.004f), (-0.095f, 0.17f, 0.113f, 0.002f), (-0.1f, 0.12f, 0.08f, 0f), (-0.103f, 0f, 0f, 0f)), 28, "Belly"), scrubs);
            Draw(hips, MeshFactory.Lathe(Rings(
                (0.07f, 0f, 0f, 0f), (0.064f, 0.13f, 0.088f, 0f), (0.03f, 0.158f, 0.104f, 0f), (-0.02f, 0.166f, 0.108f, -0.004f),
                (-0.07f, 0.162f, 0.105f, -0.006f), (-0.105f, 0.13f, 0.088f, -0.004f), (-0.12f, 0f, 0f, 0f)), 28, "Pelvis"), scrubs);
            Draw(neck, MeshFactory.Limb(0.085f, new Vector2(0.052f, 0.05f), new Vector2(0.058f, 0.056f), 16, 2, 3, "Neck"), skin, rotateUp: true);
            Draw(head, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.08f, 0.11f, 0.1f), 24, 16), Matrix4x4.CreateTranslation(0, 0.1f, 0.01f), "Head"), skin);
            Draw(head, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.086f, 0.07f, 0.104f), 24, 10), Matrix4x4.CreateTranslation(0, 0.15f, 0.0f), "Cap"), cap);
            Draw(head, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.07f, 0.05f, 0.03f), 16, 10), Matrix4x4.CreateTranslation(0, 0.06f, 0.09f), "FaceMask"), new Material("FaceMask") { color = Material.Rgb(0x9CC6E0) });
            Stethoscope(chest, steel, tubing);
            Draw(chest, MeshFactory.Transformed(MeshFactory.Box(new Vector3(0.05f, 0.068f, 0.004f)),
                Matrix4x4.CreateRotationX(-0.12f) * Matrix4x4.CreateTranslation(0.1f, 0.1f, 0.131f), "Badge"), new Material("Badge") { color = Material.Rgb(0xEEF2F5), specular = 0.3f });

            foreach (var (s, x) in new[] { ("L", -1f), ("R", 1f) })
            {
                var shoulder = Bone("Shoulder." + s, chest, new Vector3(0.155f * x, 0.215f, 0));
                var upper = Bone("UpperArm." + s, shoulder, new Vector3(0.025f * x, 0, 0));
                var fore = Bone("Forearm." + s, upper, new Vector3(0, -0.28f, 0));
                var hand = Bone("Hand." + s, fore, new Vector3(0, -0.25f, 0));
                // The deltoid rounds the shoulder into the sleeve; the scrub jacket's sleeve ends in a cuff at the wrist.
                Draw(upper, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.052f, 0.06f, 0.054f), 20, 12),
                    Matrix4x4.CreateTranslation(-0.008f * x, -0.022f, 0), "Deltoid"), scrubs);
                Draw(upper, MeshFactory.Limb(0.28f, new Vector2(0.05f, 0.049f), new Vector2(0.042f, 0.04f), 18, 5, 3, "UpperArm"), scrubs);
                Draw(fore, MeshFactory.Limb(0.22f, new Vector2(0.042f, 0.04f), new Vector2(0.035f, 0.032f), 18, 5, 3, "Forearm"), scrubs);
                Draw(fore, MeshFactory.Transformed(MeshFactory.Limb(0.022f, new Vector2(0.037f, 0.034f), new Vector2(0.037f, 0.034f), 18, 1, 2),
                    Matrix4x4.CreateTranslation(0, -0.2f, 0), "SleeveCuff"), trim);
                Draw(fore, MeshFactory.Transformed(MeshFactory.Limb(0.06f, new Vector2(0.031f, 0.028f), new Vector2(0.029f, 0.026f), 18, 2, 2),
                    Matrix4x4.CreateTranslation(0, -0.205f, 0), "Cuff"), glove);
                Draw(hand, GloveMesh(x), glove);

                var thigh = Bone("Thigh." + s, hips, new Vector3(0.09f * x, -0.03f, 0));
                var shin = Bone("Shin." + s, thigh, new Vector3(0, -0.44f, 0));
                var foot = Bone("Foot." + s, shin, new Vector3(0, -0.42f, 0));
                Draw(thigh, MeshFactory.Limb(0.44f, new Vector2(0.078f, 0.078f), new Vector2(0.057f, 0.057f), 16, 4, 3, "Thigh"), scrubs);
                Draw(shin, MeshFactory.Limb(0.42f, new Vector2(0.058f, 0.058f), new Vector2(0.046f, 0.046f), 16, 4, 3, "Shin"), scrubs);
                Draw(foot, MeshFactory.Transformed(MeshFactory.Box(new Vector3(0.09f, 0.07f, 0.24f)), Matrix4x4.CreateTranslation(0, -0.04f, 0.06f), "Shoe"), new Material("Shoe") { color = Material.Rgb(0x2B2F36) });
            }
            return root;
        }

        private static List<MeshFactory.Ring> Rings(params (float Y, float Rx, float Rz, float Cz)[] rings) =>
            rings.Select(r => new MeshFactory.Ring(r.Y, r.Rx, r.Rz, r.Cz)).ToList();

        /// <summary>A gloved hand hanging down the bone: palm, four slightly curled fingers and a thumb, one mesh.</summary>
        private static Mesh GloveMesh(float side)
        {
            var parts = new List<Mesh>
            {
                MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.043f, 0.05f, 0.02f), 16, 10), Matrix4x4.CreateTranslation(0, -0.05f, 0.004f)),
            };
            var fingers = new[] { (-0.027f, 0.048f, 0.0088f), (-0.009f, 0.054f, 0.0094f), (0.009f, 0.052f, 0.0092f), (0.026f, 0.044f, 0.0082f) };
            foreach (var (fx, length, r) in fingers)
            {
                var bend = Matrix4x4.CreateRotationX(0.32f);
                var tip = MeshFactory.Limb(length, new Vector2(r, r * 0.9f), new Vector2(r * 0.85f, r * 0.78f), 10, 3, 2);
                parts.Add(MeshFactory.Transformed(tip, bend * Matrix4x4.CreateTranslation(fx * side, -0.09f, 0.006f)));
            }
            // The thumb lies along the palm's side, towards the palm (-Z) the fingers curl to.
            var thumb = MeshFactory.Limb(0.046f, new Vector2(0.011f, 0.01f), new Vector2(0.009f, 0.0085f), 10, 3, 2);
            parts.Add(MeshFactory.Transformed(thumb, Matrix4x4.CreateRotationZ(-0.38f * side) * Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateTranslation(-0.032f * side, -0.028f, -0.008f)));
            return MeshFactory.Combine(parts, "Glove");
        }

        /// <summary>A stethoscope round the neck: the tubing hangs down both sides of the chest to the chest piece.</summary>
        private static void Stethoscope(Transform chest, Material steel, Material tubing)
        {
            var path = new[]
            {
                new Vector3(-0.1f, 0.06f, 0.134f), new Vector3(-0.095f, 0.13f, 0.132f), new Vector3(-0.085f, 0.2f, 0.118f),
                new Vector3(-0.07f, 0.248f, 0.07f), new Vector3(-0.04f, 0.262f, -0.04f), new Vector3(0f, 0.264f, -0.066f),
                new Vector3(0.04f, 0.262f, -0.04f), new Vector3(0.07f, 0.248f, 0.07f), new Vector3(0.078f, 0.2f, 0.12f),
                new Vector3(0.07f, 0.15f, 0.131f),
            };
            Draw(chest, Tube(path, 0.0055f, 8, 6, "StethoscopeTube"), tubing);
            var disc = MeshFactory.Limb(0.012f, new Vector2(0.02f, 0.02f), new Vector2(0.02f, 0.02f), 16, 1, 2);
            Draw(chest, MeshFactory.Transformed(disc, Matrix4x4.CreateRotationX(MathF.PI / 2 - 0.1f) * Matrix4x4.CreateTranslation(-0.1f, 0.05f, 0.14f), "ChestPiece"), steel);
            var ear = MeshFactory.Limb(0.05f, new Vector2(0.004f, 0.004f), new Vector2(0.004f, 0.004f), 8, 2, 2);
            Draw(chest, MeshFactory.Transformed(ear, Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(0.07f, 0.15f, 0.132f), "EarTube"), steel);
        }

        /// <summary>A round tube through the points along a Catmull-Rom curve, <paramref name="steps"/> rings per span.</summary>
        private static Mesh Tube(IReadOnlyList<Vector3> points, float radius, int segments, int steps, string name)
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
            var cols = segments + 1;
            var pos = new Vector3[centres.Count * cols];
            var nrm = new Vector3[pos.Length];
            var uv = new Vector2[pos.Length];
            var normal = Vector3.UnitZ;
            for (var r = 0; r < centres.Count; r++)
            {
                var tangent = Vector3.Normalize(centres[Math.Min(r + 1, centres.Count - 1)] - centres[Math.Max(r - 1, 0)]);
                // Carry the frame along the curve so the rings do not twist.
                normal = Vector3.Normalize(normal - tangent * Vector3.Dot(normal, tangent));
                if (float.IsNaN(normal.X)) normal = Vector3.Normalize(Vector3.Cross(tangent, Vector3.UnitX));
                var binormal = Vector3.Cross(tangent, normal);
                for (var s = 0; s < cols; s++)
                {
                    var a = 2 * MathF.PI * s / segments;
                    var n = normal * MathF.Cos(a) + binormal * MathF.Sin(a);
                    pos[r * cols + s] = centres[r] + n * radius;
                    nrm[r * cols + s] = n;
                    uv[r * cols + s] = new Vector2(s / (float)segments, r / (float)(centres.Count - 1));
                }
            }
            var idx = new List<int>();
            for (var r = 0; r < centres.Count - 1; r++)
                for (var s = 0; s < segments; s++)
                {
                    int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
                    idx.AddRange(new[] { a, b, c, b, d, c });
                }
            var mesh = new Mesh { name = name };
            mesh.SetGeometry(pos, uv, idx.ToArray(), nrm);
            return mesh;
        }
    }

    /// <summary>A plain examination room: floor, walls, a padded table with a blanket, soft light.</summary>
    public static class RoomModel
    {
        public const float TableTop = 0.82f;

        public static GameObject Build(Transform? parent)
        {
            var room = new GameObject("Room", parent);
            var floor = new Material("Floor") { color = Material.Rgb(0x3B4550), specular = 0.05f };
            var wall = new Material("Wall") { color = Material.Rgb(0x29323C), specular = 0f };
            var pad = new Material("TablePad") { color = Material.Rgb(0x34506E), specular = 0.25f };
            var frame = new Material("TableFrame") { color = Material.Rgb(0x8A96A3), specular = 0.5f };
            var sheet = new Material("Sheet") { color = Material.Rgb(0xA9B4BE), specular = 0.02f };

            Draw(room.transform, MeshFactory.Transformed(MeshFactory.Box(new Vector3(8, 0.02f, 8)), Matrix4x4.CreateTranslation(0, -0.01f, 0), "Floor"), floor);
            Draw(room.transform, MeshFactory.Transformed(MeshFactory.Box(new Vector3(8, 4, 0.05f)), Matrix4x4.CreateTranslation(0, 2, -2.6f), "BackWall"), wall);
            Draw(room.transform, MeshFactory.Transformed(MeshFactory.Box(new Vector3(0.05f, 4, 8)), Matrix4x4.CreateTranslation(-2.8f, 2, 0), "SideWall"), wall);
            Draw(room.transform, MeshFactory.Transformed(MeshFactory.Box(new Vector3(0.7f, 0.1f, 1.5f)), Matrix4x4.CreateTranslation(0, TableTop - 0.06f, 0), "Pad"), pad);
            Draw(room.transform, MeshFactory.Transformed(MeshFactory.Box(new Vector3(0.6f, 0.06f, 1.4f)), Matrix4x4.CreateTranslation(0, TableTop - 0.14f, 0), "Frame"), frame);
            foreach (var (x, z) in new[] { (-0.26f, -0.62f), (0.26f, -0.62f), (-0.26f, 0.62f), (0.26f, 0.62f) })
                Draw(room.transform, MeshFactory.Transformed(MeshFactory.Box(new Vector3(0.04f, TableTop - 0.15f, 0.04f)), Matrix4x4.CreateTranslation(x, (TableTop - 0.15f) / 2, z), "Leg"), frame);
            Draw(room.transform, MeshFactory.Transformed(MeshFactory.Box(new Vector3(0.56f, 0.012f, 0.9f)), Matrix4x4.CreateTranslation(0, TableTop - 0.004f, -0.05f), "UnderBlanket"), sheet);
            return room;
        }
    }
}
