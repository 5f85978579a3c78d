using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Halden
{
    /// <summary>
    /// Builds the infant (about eight months, about 72 cm) in code: the transform hierarchy timelines bind to, smooth
    /// meshes on every bone, the head with its eyelid, mouth and brow blend shapes, the props and the anchors.
    /// The character faces +Z with its head up +Y in its own space; a layout lays it on its back.
    /// </summary>
    public static class InfantModel
    {
        public static readonly string[] BlendShapes = { "EyelidClose.L", "EyelidClose.R", "MouthOpen", "Cry", "BrowFurrow", "Grimace", "Smile" };

        public sealed class Parts
        {
            public required GameObject Root;
            public required SkinnedMeshRenderer Head;
            public required Material SkinMaterial;
            public required Material ClothingMaterial;
            public required Material HeadMaterial;
            public readonly Dictionary<string, GameObject> Props = new();
        }

        private static readonly Vector3 HeadCentre = new(0, 0.075f, 0.004f);
        private static readonly Vector3 HeadRadii = new(0.074f, 0.082f, 0.08f);
        private const float EyeAzimuth = 22f, EyeElevation = 6f, EyeRadius = 0.0125f;

        public static Parts Build(Transform? parent, Material skin, Material clothing, Material nappy)
        {
            var root = new GameObject("Infant", parent);
            var headMaterial = new Material("InfantHead") { specular = 0.08f };
            var eyeMaterial = new Material("InfantEye") { specular = 0.6f, mainTexture = FaceTexture.PaintEye() };

            var hips = Bone("Hips", root.transform, new Vector3(0, 0, 0));
            var spine = Bone("Spine", hips, new Vector3(0, 0.065f, 0));
            var chest = Bone("Chest", spine, new Vector3(0, 0.095f, 0));
            var neck = Bone("Neck", chest, new Vector3(0, 0.115f, -0.004f));
            var head = Bone("Head", neck, new Vector3(0, 0.03f, 0.004f));
            Bone("Jaw", head, new Vector3(0, 0.045f, 0.05f));
            var eyeL = Bone("Eye.L", head, EyeCentre(-1));
            var eyeR = Bone("Eye.R", head, EyeCentre(1));

            Draw(hips, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.088f, 0.07f, 0.066f), 28, 16), Matrix4x4.CreateTranslation(0, 0.02f, 0), "Nappy"), nappy);
            Draw(spine, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.092f, 0.075f, 0.072f), 28, 16), Matrix4x4.CreateTranslation(0, 0.03f, 0.006f), "Belly"), clothing);
            Draw(chest, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.09f, 0.078f, 0.066f), 28, 16), Matrix4x4.CreateTranslation(0, 0.045f, 0), "Chest"), clothing);
            Draw(neck, MeshFactory.Limb(0.03f, new Vector2(0.036f, 0.034f), new Vector2(0.04f, 0.036f), 16, 2, 3, "Neck"), skin, rotateUp: true);

            var headMesh = HeadMesh();
            var headGo = new GameObject("HeadMesh", head);
            var headRenderer = headGo.AddComponent<SkinnedMeshRenderer>();
            headRenderer.sharedMesh = headMesh;
            headRenderer.material = headMaterial;

            var eyeMesh = MeshFactory.Ellipsoid(new Vector3(EyeRadius), 18, 12, "Eyeball");
            Draw(eyeL, eyeMesh, eyeMaterial);
            Draw(eyeR, eyeMesh, eyeMaterial);

            foreach (var side in new[] { ("L", -1f), ("R", 1f) })
            {
                var (s, x) = side;
                var shoulder = Bone("Shoulder." + s, chest, new Vector3(0.064f * x, 0.07f, -0.004f));
                var upper = Bone("UpperArm." + s, shoulder, new Vector3(0.018f * x, 0, 0));
                var fore = Bone("Forearm." + s, upper, new Vector3(0, -0.092f, 0));
                var hand = Bone("Hand." + s, fore, new Vector3(0, -0.082f, 0));
                Draw(upper, MeshFactory.Limb(0.092f, new Vector2(0.03f, 0.029f), new Vector2(0.024f, 0.023f), 18, 6, 4, "UpperArm"), skin);
                Draw(upper, MeshFactory.Limb(0.04f, new Vector2(0.034f, 0.033f), new Vector2(0.031f, 0.03f), 18, 2, 3, "Sleeve"), clothing);
                Draw(fore, MeshFactory.Limb(0.082f, new Vector2(0.025f, 0.024f), new Vector2(0.02f, 0.018f), 18, 6, 4, "Forearm"), skin);
                Draw(hand, HandMesh(x), skin);

                var thigh = Bone("Thigh." + s, hips, new Vector3(0.045f * x, -0.02f, 0));
                var shin = Bone("Shin." + s, thigh, new Vector3(0, -0.118f, 0));
                var foot = Bone("Foot." + s, shin, new Vector3(0, -0.108f, 0));
                Draw(thigh, MeshFactory.Limb(0.118f, new Vector2(0.042f, 0.04f), new Vector2(0.03f, 0.03f), 18, 7, 4, "Thigh"), skin);
                Draw(shin, MeshFactory.Limb(0.108f, new Vector2(0.03f, 0.029f), new Vector2(0.021f, 0.02f), 18, 7, 4, "Shin"), skin);
                Draw(foot, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.024f, 0.02f, 0.043f), 16, 10), Matrix4x4.CreateTranslation(0, -0.012f, 0.024f), "Foot"), skin);
            }

            var parts = new Parts { Root = root, Head = headRenderer, SkinMaterial = skin, ClothingMaterial = clothing, HeadMaterial = headMaterial };
            BuildProps(parts, head, neck, root.transform.Find("Hips/Thigh.R/Shin.R/Foot.R")!, clothing);
            BuildAnchors(root, head, chest);
            return parts;
        }

        private static Vector3 EyeCentre(float side)
        {
            var d = Direction(side * EyeAzimuth, EyeElevation);
            // The eyeball sits a little inside the surface so the lids can close over it.
            return HeadCentre + d * SurfaceDistance(d) - d * (EyeRadius * 0.55f);
        }

        private static Vector3 Direction(float azimuthDeg, float elevationDeg)
        {
            var az = azimuthDeg * MathUtil.Deg2Rad;
            var el = elevationDeg * MathUtil.Deg2Rad;
            return new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));
        }

        private static float SurfaceDistance(Vector3 d)
        {
            var q = d / HeadRadii;
            return 1f / q.Length();
        }

        public static Transform Bone(string name, Transform parent, Vector3 localPosition)
        {
            var go = new GameObject(name, parent);
            go.transform.localPosition = localPosition;
            return go.transform;
        }

        public static MeshRenderer Draw(Transform bone, Mesh mesh, Material material, bool rotateUp = false)
        {
            var go = new GameObject(mesh.name + "Mesh", bone);
            if (rotateUp) go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = material;
            return r;
        }

        private static Mesh HandMesh(float side)
        {
            // A chubby mitten: palm, a thumb towards the body's front, and the fingers curled a little.
            var palm = MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.021f, 0.03f, 0.012f), 16, 10), Matrix4x4.CreateTranslation(0, -0.026f, 0));
            var fingers = MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.019f, 0.016f, 0.011f), 14, 8),
                Matrix4x4.CreateRotationX(0.5f) * Matrix4x4.CreateTranslation(0, -0.054f, 0.006f));
            var thumb = MeshFactory.Transformed(MeshFactory.Limb(0.018f, new Vector2(0.0075f, 0.0075f), new Vector2(0.0065f, 0.0065f), 10, 2, 3),
                Matrix4x4.CreateRotationZ(-0.6f * side) * Matrix4x4.CreateRotationX(-0.5f) * Matrix4x4.CreateTranslation(-0.014f * side, -0.018f, 0.008f));
            return MeshFactory.Combine(new[] { palm, fingers, thumb }, "Hand");
        }

        // ---- head ----------------------------------------------------------------------------------------

        private static Mesh HeadMesh()
        {
            const int segs = 64, rings = 44;
            var skull = MeshFactory.Transformed(MeshFactory.Ellipsoid(HeadRadii, segs, rings), Matrix4x4.CreateTranslation(HeadCentre), "Skull");
            var parts = new List<Mesh> { skull };
            var lidRanges = new List<(int Start, int Count, float Side)>();
            var offset = skull.vertexCount;
            foreach (var side in new[] { -1f, 1f })
            {
                var upper = Lid(side, 40f, upperLid: true);
                lidRanges.Add((offset, upper.vertexCount, side));
                parts.Add(upper);
                offset += upper.vertexCount;
                var lower = Lid(side, -52f, upperLid: false);
                parts.Add(lower);
                offset += lower.vertexCount;
            }
            var mesh = MeshFactory.Combine(parts, "InfantHead");
            var basePos = mesh.vertices;

            // Eyelids: four frames so the lid edge travels over the eyeball on a curve, not a straight chord.
            foreach (var (start, count, side) in lidRanges)
            {
                var shape = side < 0 ? "EyelidClose.L" : "EyelidClose.R";
                for (var f = 1; f <= 4; f++)
                {
                    var edge = 40f - 95f * f / 4f;
                    var lid = Lid(side, edge, upperLid: true);
                    var deltas = new Vector3[basePos.Length];
                    for (var i = 0; i < count; i++) deltas[start + i] = lid.vertices[i] - basePos[start + i];
                    mesh.AddBlendShapeFrame(shape, f * 25f, deltas);
                }
            }

            var skullCount = skull.vertexCount;
            mesh.AddBlendShapeFrame("MouthOpen", 100, FaceShape(basePos, skullCount, (az, el) =>
            {
                var w = Falloff(az, el, 0, -27, 16, 13);
                var below = el < -27 ? 1f : 0.35f;
                return new Vector3(0, -0.011f * below, -0.003f) * w;
            }));
            mesh.AddBlendShapeFrame("Cry", 100, FaceShape(basePos, skullCount, (az, el) =>
            {
                var mouth = Falloff(az, el, 0, -27, 20, 14);
                var down = el < -27 ? -0.013f : -0.002f;
                var corners = Falloff(MathF.Abs(az), el, 11, -27, 8, 7);
                var cheeks = Falloff(MathF.Abs(az), el, 26, -10, 12, 9);
                var brow = Falloff(MathF.Abs(az), el, 10, 19, 10, 6);
                return new Vector3(0, down * mouth - 0.006f * corners + 0.004f * cheeks + 0.004f * brow, 0.002f * cheeks)
                       + new Vector3(MathF.Sign(az) * 0.004f * mouth, 0, 0);
            }));
            mesh.AddBlendShapeFrame("BrowFurrow", 100, FaceShape(basePos, skullCount, (az, el) =>
            {
                var brow = Falloff(MathF.Abs(az), el, 16, 19, 14, 7);
                return new Vector3(-MathF.Sign(az) * 0.003f, -0.004f, 0.001f) * brow;
            }));
            mesh.AddBlendShapeFrame("Grimace", 100, FaceShape(basePos, skullCount, (az, el) =>
            {
                var mouth = Falloff(az, el, 0, -27, 18, 9);
                var cheeks = Falloff(MathF.Abs(az), el, 24, -8, 13, 10);
                var brow = Falloff(MathF.Abs(az), el, 16, 19, 14, 7);
                return new Vector3(MathF.Sign(az) * 0.006f * mouth, 0.005f * cheeks - 0.004f * brow + 0.0015f * mouth, 0.002f * cheeks);
            }));
            mesh.AddBlendShapeFrame("Smile", 100, FaceShape(basePos, skullCount, (az, el) =>
            {
                var corners = Falloff(MathF.Abs(az), el, 10, -26, 9, 7);
                var cheeks = Falloff(MathF.Abs(az), el, 26, -12, 12, 9);
                var open = Falloff(az, el, 0, -29, 9, 5);
                return new Vector3(MathF.Sign(az) * 0.003f * corners, 0.005f * corners + 0.003f * cheeks - 0.003f * open, 0.002f * cheeks);
            }));
            return mesh;
        }

        /// <summary>Offsets of the skull vertices by a function of their azimuth and elevation on the face.</summary>
        private static Vector3[] FaceShape(Vector3[] basePos, int skullCount, Func<float, float, Vector3> f)
        {
            var deltas = new Vector3[basePos.Length];
            for (var i = 0; i < skullCount; i++)
            {
                var d = basePos[i] - HeadCentre;
                if (d.Z <= 0) continue;
                var n = Vector3.Normalize(d / HeadRadii * HeadRadii.Y);
                var az = MathF.Atan2(n.X, n.Z) * MathUtil.Rad2Deg;
                var el = MathF.Asin(Math.Clamp(n.Y, -1f, 1f)) * MathUtil.Rad2Deg;
                deltas[i] = f(az, el);
            }
            return deltas;
        }

        /// <summary>A smooth bump of 1 at (az0, el0) falling to 0 at the given half-widths.</summary>
        private static float Falloff(float az, float el, float az0, float el0, float wAz, float wEl)
        {
            var x = (az - az0) / wAz;
            var y = (el - el0) / wEl;
            var r2 = x * x + y * y;
            if (r2 >= 1) return 0;
            var t = 1 - r2;
            return t * t;
        }

        /// <summary>
        /// A lid shell over an eyeball: rows from the fixed top (or bottom) to the lid edge at
        /// <paramref name="edgeElevation"/>; the edge row samples the lash colour.
        /// </summary>
        private static Mesh Lid(float side, float edgeElevation, bool upperLid)
        {
            const int cols = 20, rows = 7;
            var centre = EyeCentre(side);
            var radius = EyeRadius * 1.12f;
            var fixedEl = upperLid ? 82f : -82f;
            var pos = new List<Vector3>();
            var uv = new List<Vector2>();
            for (var r = 0; r <= rows; r++)
            {
                var el = MathUtil.LerpUnclamped(fixedEl, edgeElevation, r / (float)rows) * MathUtil.Deg2Rad;
                for (var c = 0; c <= cols; c++)
                {
                    var az = MathUtil.LerpUnclamped(-75f, 75f, c / (float)cols) * MathUtil.Deg2Rad + side * EyeAzimuth * MathUtil.Deg2Rad;
                    var d = new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));
                    // The rim thickens towards the edge so a closed lid reads as a soft fold.
                    pos.Add(centre + d * (radius + (r == rows ? 0.0008f : 0)));
                    var edge = r >= rows - 1 && upperLid;
                    uv.Add(edge && r == rows ? new Vector2(FaceTexture.LashU, FaceTexture.LashV) : new Vector2(FaceTexture.SkinU, FaceTexture.SkinV));
                }
            }
            var idx = new List<int>();
            for (var r = 0; r < rows; r++)
            {
                for (var c = 0; c < cols; c++)
                {
                    int a = r * (cols + 1) + c, b = a + 1, cc = a + cols + 1, d = cc + 1;
                    if (upperLid) { idx.Add(a); idx.Add(cc); idx.Add(b); idx.Add(b); idx.Add(cc); idx.Add(d); }
                    else { idx.Add(a); idx.Add(b); idx.Add(cc); idx.Add(b); idx.Add(d); idx.Add(cc); }
                }
            }
            var mesh = new Mesh { name = upperLid ? "UpperLid" : "LowerLid" };
            mesh.SetGeometry(pos.ToArray(), uv.ToArray(), idx.ToArray());
            return mesh;
        }

        // ---- props and anchors -----------------------------------------------------------------------------

        private static void BuildProps(Parts parts, Transform head, Transform neck, Transform footR, Material clothing)
        {
            var collarMat = new Material("Collar") { color = Material.Rgb(0xE9E4D8), specular = 0.2f };
            var collar = new GameObject("CervicalCollar", neck);
            var collarMesh = MeshFactory.Limb(0.045f, new Vector2(0.05f, 0.047f), new Vector2(0.056f, 0.052f), 24, 3, 3, "Collar");
            var cm = Draw(collar.transform, collarMesh, collarMat, rotateUp: true);
            cm.transform.localPosition = new Vector3(0, -0.01f, 0);
            Draw(collar.transform, MeshFactory.Transformed(MeshFactory.Box(new Vector3(0.05f, 0.03f, 0.02f)), Matrix4x4.CreateTranslation(0, 0.02f, 0.05f), "ChinRest"), new Material("CollarStrap") { color = Material.Rgb(0x3A6FB0) });
            parts.Props["CervicalCollar"] = collar;

            var probeMat = new Material("Probe") { color = Material.Rgb(0x2E3A46), specular = 0.5f };
            var probe = new GameObject("PulseOximeter", footR);
            Draw(probe.transform, MeshFactory.Transformed(MeshFactory.Box(new Vector3(0.05f, 0.022f, 0.03f)), Matrix4x4.CreateTranslation(0, -0.012f, 0.03f), "Probe"), probeMat);
            Draw(probe.transform, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.006f), 8, 6), Matrix4x4.CreateTranslation(0, 0.0f, 0.045f), "ProbeLight"), new Material("ProbeLight") { color = Material.Rgb(0xFF3030) });
            parts.Props["PulseOximeter"] = probe;

            var maskMat = new Material("OxygenMask") { color = new Vector4(0.75f, 0.92f, 0.85f, 0.7f), specular = 0.8f };
            var mask = new GameObject("OxygenMask", head);
            var maskMesh = MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.04f, 0.035f, 0.028f), 20, 12),
                Matrix4x4.CreateTranslation(HeadCentre + Direction(0, -20) * (HeadRadii.Z * 0.93f)), "Mask");
            Draw(mask.transform, maskMesh, maskMat);
            parts.Props["OxygenMask"] = mask;

            var blanketMat = new Material("Blanket") { color = Material.Rgb(0xD9C7A8), specular = 0.02f };
            var blanket = new GameObject("Blanket", parts.Root.transform);
            var blanketMesh = MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.17f, 0.2f, 0.075f), 28, 16),
                Matrix4x4.CreateTranslation(0, -0.16f, 0.01f), "BlanketCover");
            Draw(blanket.transform, blanketMesh, blanketMat);
            parts.Props["Blanket"] = blanket;
        }

        private static void BuildAnchors(GameObject root, Transform head, Transform chest)
        {
            var anchors = root.AddComponent<CharacterAnchors>();
            foreach (var path in new[] { "Hips/Spine/Chest/Neck/Head", "Hips/Spine/Chest", "Hips/Spine/Chest/Shoulder.L/UpperArm.L/Forearm.L",
                         "Hips/Spine/Chest/Shoulder.R/UpperArm.R/Forearm.R", "Hips/Thigh.L/Shin.L", "Hips/Thigh.R/Shin.R",
                         "Hips/Spine/Chest/Shoulder.L/UpperArm.L/Forearm.L/Hand.L", "Hips/Spine/Chest/Shoulder.R/UpperArm.R/Forearm.R/Hand.R" })
            {
                var a = new CharacterAnchor { Parent = root.transform.Find(path) };
                anchors._anchors.Add(a);
                anchors._onSetParent(a);
            }
            Point("Eyes_Anchor", head, HeadCentre + Direction(0, EyeElevation) * (HeadRadii.Z + 0.01f));
            Point("Mouth_Anchor", head, HeadCentre + Direction(0, -27) * (HeadRadii.Z + 0.008f));
            Point("Fontanelle_Anchor", head, HeadCentre + Direction(0, 62) * (HeadRadii.Y + 0.008f));
            Point("Chest_Front_Anchor", chest, new Vector3(0, 0.045f, 0.075f));
        }

        private static void Point(string name, Transform parent, Vector3 local)
        {
            var go = new GameObject(name, parent);
            go.transform.localPosition = local;
        }
    }
}
