/*
 * Assembles the infant's object tree from the baked skinned model and returns handles to its
 * pieces. Build recreates the skeleton as transforms in the model's bone order, then hangs the
 * skin, vest, nappy and blanket meshes on that one shared bone array. Eyes, props and anchor
 * points follow as children of named bones, so the skeleton has to exist before them. The face
 * component is set up last, from the completed Parts. Bone and Draw are small helpers that the
 * medic and room builders use too.
 */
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

        /// <summary>Where the baked model lives (written by tools/RigBaker).</summary>
        public const string ModelPath = "Rig/Models/Infant";

        public sealed class Parts
        {
            /// <summary>
            /// Top of the tree. The bones, the blanket and the anchor component all sit on or under
            /// it.
            /// </summary>
            public required GameObject Root;
            /// <summary>The skin: one skinned mesh for the whole body, carrying the face's and head's blend shapes.</summary>
            public required SkinnedMeshRenderer Head;
            /// <summary>
            /// The material the caller passed in. Build takes only its texture; the skin mesh
            /// itself is drawn with HeadMaterial.
            /// </summary>
            public required Material SkinMaterial;
            /// <summary>
            /// The caller's clothing material, as given to the vest. The nappy's material is not
            /// kept here.
            /// </summary>
            public required Material ClothingMaterial;
            /// <summary>
            /// Created anew in each Build, so tinting it does not touch the caller's skin material.
            /// </summary>
            public required Material HeadMaterial;
            /// <summary>
            /// Holder objects keyed by the same name as the object: CervicalCollar, PulseOximeter,
            /// OxygenMask and Blanket. Each value is the parent of the prop's meshes, not a
            /// renderer.
            /// </summary>
            public readonly Dictionary<string, GameObject> Props = new();
            /// <summary>
            /// Filled in the order skin, vest, nappy. The blanket is skinned to the same bones but
            /// is reached through Props instead.
            /// </summary>
            public readonly List<SkinnedMeshRenderer> Skinned = new();
            /// <summary>
            /// Null until Build has drawn the eyes, which it does before handing the parts to
            /// InfantFace.
            /// </summary>
            public MeshRenderer? EyeLeft, EyeRight;
        }

        /// <summary>Centre of the head's sculpt in the head bone's space (as the baker sculpts it).</summary>
        public static readonly Vector3 HeadCentre = new(0, 0.075f, 0.004f);
        /// <summary>
        /// Passed to Eyeball for the mesh that both eyes share.
        /// </summary>
        public const float EyeRadius = 0.0092f;

        /// <summary>
        /// The loader is registered on each call, ahead of the load that needs it. A missing model
        /// throws here rather than giving null, so callers can use the result unchecked.
        /// </summary>
        public static SkinnedModel LoadModel()
        {
            SkinnedModel.RegisterLoader();
            return Resources.Load<SkinnedModel>(ModelPath) ?? throw new InvalidOperationException("The infant's model " + ModelPath + " is missing");
        }

        /// <summary>
        /// The nappy's material is a separate argument because it is used for that one mesh only. A
        /// missing bone or body mesh stops the build with an exception naming it.
        /// </summary>
        public static Parts Build(Transform? parent, Material skin, Material clothing, Material nappy)
        {
            var model = LoadModel();
            var root = new GameObject("Infant", parent);
            // The key light is strong on a supine infant's front; a touch of rose keeps the skin from washing out to cream.
            var headMaterial = new Material("InfantHead") { specular = 0.08f, mainTexture = skin.mainTexture, color = new Vector4(0.94f, 0.88f, 0.87f, 1f) };

            // The skeleton, as the model was bound to it: every bone at its bind-time place, unrotated.
            var bones = new Transform[model.Bones.Count];
            // A parent must come before its children in model.Bones, because bones[b.Parent] is
            // read while the array is still being filled: a bone with Parent 3 needs bones[3] from
            // an earlier pass. A negative Parent hangs the bone on the root.
            for (var i = 0; i < bones.Length; i++)
            {
                var b = model.Bones[i];
                bones[i] = Bone(b.Name, b.Parent < 0 ? root.transform : bones[b.Parent], b.LocalPosition);
            }
            // Takes the full slash-separated path from the root. The dot in names such as Eye.L
            // belongs to the name and does not separate levels.
            Transform B(string path) => root.transform.Find(path) ?? throw new InvalidOperationException("The infant's model has no bone " + path);
            var hips = B("Hips");
            var chest = B("Hips/Spine/Chest");
            var neck = B("Hips/Spine/Chest/Neck");
            var head = B("Hips/Spine/Chest/Neck/Head");

            // Each mesh gets the whole skeleton in the model's order, not just the bones near it,
            // so the array must not be reordered or trimmed. The holder only decides which bone
            // the new object is parented to.
            SkinnedMeshRenderer Skin(string meshName, Transform holder, string objectName, Material material)
            {
                var part = model.Find(meshName) ?? throw new InvalidOperationException("The infant's model has no mesh " + meshName);
                var go = new GameObject(objectName, holder);
                var r = go.AddComponent<SkinnedMeshRenderer>();
                r.sharedMesh = part.Mesh;
                r.bones = bones;
                r.material = material;
                return r;
            }
            var skinRenderer = Skin("Skin", head, "HeadMesh", headMaterial);
            var parts = new Parts { Root = root, Head = skinRenderer, SkinMaterial = skin, ClothingMaterial = clothing, HeadMaterial = headMaterial };
            parts.Skinned.Add(skinRenderer);
            parts.Skinned.Add(Skin("Vest", chest, "VestMesh", clothing));
            parts.Skinned.Add(Skin("Nappy", hips, "NappyMesh", nappy));
            // Marks is static, so the infant built last sets it for all. The null-forgiving
            // operator holds because the lookup of "Skin" above would already have thrown.
            FaceTexture.Marks = model.Find("Skin")!.Marks;

            // One mesh serves both eyes, but each eye gets its own material and its own painted
            // texture, so one pupil can be changed without the other.
            var eyeMesh = Eyeball(EyeRadius);
            parts.EyeLeft = Draw(B("Hips/Spine/Chest/Neck/Head/Eye.L"), eyeMesh, new Material("InfantEye.L") { specular = 0.7f, mainTexture = FaceTexture.PaintEye(FaceTexture.PupilNormal) });
            parts.EyeRight = Draw(B("Hips/Spine/Chest/Neck/Head/Eye.R"), eyeMesh, new Material("InfantEye.R") { specular = 0.7f, mainTexture = FaceTexture.PaintEye(FaceTexture.PupilNormal) });

            BuildProps(parts, head, neck, root.transform.Find("Hips/Thigh.R/Shin.R/Foot.R")!, clothing, model, bones);
            BuildAnchors(root, head, chest);
            // Must stay after the renderers, eyes and props are in place, since Setup receives the
            // whole Parts object.
            root.AddComponent<InfantFace>().Setup(parts);
            return parts;
        }

        /// <summary>
        /// An eyeball looking down +Z: a sphere whose front is mapped flat onto the eye texture (iris and pupil in
        /// the middle), so the pupil sits on the axis the eye bone turns.
        /// </summary>
        public static Mesh Eyeball(float radius)
        {
            // The grid has 15 rows of 23 vertices, 345 in all. The last column repeats the first
            // one's positions to close the ring, and the two pole rows each collapse to a single
            // point.
            const int rings = 14, segs = 22;
            var pos = new List<Vector3>();
            var uv = new List<Vector2>();
            for (var r = 0; r <= rings; r++)
            {
                var polar = MathF.PI * r / rings; // 0 at the pupil
                for (var s = 0; s <= segs; s++)
                {
                    var a = 2 * MathF.PI * s / segs;
                    // Unit direction with the pole on +Z. Scaled by the radius it is the position,
                    // so a vertex also points along its own outward normal.
                    var d = new Vector3(MathF.Sin(polar) * MathF.Cos(a), MathF.Sin(polar) * MathF.Sin(a), MathF.Cos(polar));
                    pos.Add(d * radius);
                    // The front half maps flat; the back half (never seen) repeats the white.
                    var k = polar < MathF.PI / 2 ? MathF.Sin(polar) : 1f;
                    // At the pole k is 0 and the coordinate is the texture's centre (0.5, 0.5). At
                    // the equator with a = 0 it is (1, 0.5), the rim, and the back rows stay on
                    // that rim. The minus sign makes v fall as y rises.
                    uv.Add(new Vector2(0.5f + 0.5f * k * MathF.Cos(a), 0.5f - 0.5f * k * MathF.Sin(a)));
                }
            }
            var idx = new List<int>();
            for (var r = 0; r < rings; r++)
                for (var s = 0; s < segs; s++)
                {
                    // a and b are neighbours on one ring, c and d the same two columns on the
                    // next. For r = 1, s = 2 the row length of 23 gives a = 25, b = 26, c = 48, d
                    // = 49.
                    int a = r * (segs + 1) + s, b = a + 1, c = a + segs + 1, d = c + 1;
                    idx.AddRange(new[] { a, b, c, b, d, c });
                }
            var mesh = new Mesh { name = "Eyeball" };
            mesh.SetGeometry(pos.ToArray(), uv.ToArray(), idx.ToArray());
            // Outward winding as the other meshes: flip when the first triangle faces in.
            var t = mesh.triangles;
            // Measures the second triangle, because the first has two corners on the pole and so
            // no area or normal. Listed as b, d, c it has a normal pointing towards -Z while b
            // lies on +Z, which makes the product negative and the swap due.
            var n = Vector3.Cross(mesh.vertices[t[4]] - mesh.vertices[t[3]], mesh.vertices[t[5]] - mesh.vertices[t[3]]);
            if (Vector3.Dot(n, mesh.vertices[t[3]]) < 0)
            {
                // Exchanging two corners reverses a triangle's winding without touching positions
                // or texture coordinates. The changed array is then handed back through
                // SetGeometry.
                for (var i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
                mesh.SetGeometry(mesh.vertices, mesh.uv, t);
            }
            return mesh;
        }

        /// <summary>
        /// Sets a position relative to the parent and nothing else, which leaves the bone unrotated
        /// as the bind pose expects.
        /// </summary>
        public static Transform Bone(string name, Transform parent, Vector3 localPosition)
        {
            var go = new GameObject(name, parent);
            go.transform.localPosition = localPosition;
            return go.transform;
        }

        /// <summary>
        /// Puts the mesh on a new child of the bone, leaving the bone's own transform alone. With
        /// rotateUp that child is turned half round X, so +Y becomes -Y and +Z becomes -Z. The
        /// returned renderer lets the caller shift the child afterwards.
        /// </summary>
        public static MeshRenderer Draw(Transform bone, Mesh mesh, Material material, bool rotateUp = false)
        {
            var go = new GameObject(mesh.name + "Mesh", bone);
            if (rotateUp) go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = material;
            return r;
        }

        private static Vector3 Direction(float azimuthDeg, float elevationDeg)
        {
            var az = azimuthDeg * MathUtil.Deg2Rad;
            var el = elevationDeg * MathUtil.Deg2Rad;
            return new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(az) * MathF.Cos(el));
        }

        // ---- props and anchors -----------------------------------------------------------------------------

        private static void BuildProps(Parts parts, Transform head, Transform neck, Transform footR, Material clothing, SkinnedModel model, Transform[] bones)
        {
            var collarMat = new Material("Collar") { color = Material.Rgb(0xE9E4D8), specular = 0.2f };
            var collar = new GameObject("CervicalCollar", neck);
            var collarMesh = MeshFactory.Limb(0.045f, new Vector2(0.05f, 0.047f), new Vector2(0.056f, 0.052f), 24, 3, 3, "Collar");
            // The child is moved after drawing, so the collar's holder stays at the neck bone's
            // origin. The chin rest has its offset applied to the mesh instead.
            var cm = Draw(collar.transform, collarMesh, collarMat, rotateUp: true);
            cm.transform.localPosition = new Vector3(0, -0.01f, 0);
            Draw(collar.transform, MeshFactory.Transformed(MeshFactory.Box(new Vector3(0.05f, 0.03f, 0.02f)), Matrix4x4.CreateTranslation(0, 0.02f, 0.05f), "ChinRest"), new Material("CollarStrap") { color = Material.Rgb(0x3A6FB0) });
            parts.Props["CervicalCollar"] = collar;

            var probeMat = new Material("Probe") { color = Material.Rgb(0x2E3A46), specular = 0.5f };
            // Parented to the right foot, so the probe and its light follow that foot's motion.
            var probe = new GameObject("PulseOximeter", footR);
            Draw(probe.transform, MeshFactory.Transformed(MeshFactory.Box(new Vector3(0.05f, 0.022f, 0.03f)), Matrix4x4.CreateTranslation(0, -0.012f, 0.03f), "Probe"), probeMat);
            Draw(probe.transform, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.006f), 8, 6), Matrix4x4.CreateTranslation(0, 0.0f, 0.045f), "ProbeLight"), new Material("ProbeLight") { color = Material.Rgb(0xFF3030) });
            parts.Props["PulseOximeter"] = probe;

            var maskMat = new Material("OxygenMask") { color = new Vector4(0.75f, 0.92f, 0.85f, 0.7f), specular = 0.8f };
            var mask = new GameObject("OxygenMask", head);
            // Over the nose and the mouth, clear of the eyes.
            var maskMesh = MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.027f, 0.022f, 0.017f), 20, 12),
                Matrix4x4.CreateTranslation(HeadCentre + new Vector3(0, -0.025f, 0.074f)), "Mask");
            Draw(mask.transform, maskMesh, maskMat);
            parts.Props["OxygenMask"] = mask;

            var blanketMat = new Material("Blanket") { color = Material.Rgb(0xD9C7A8), specular = 0.02f, mainTexture = FaceTexture.PaintBlanket() };
            // The holder hangs on the root rather than on a bone. The sheet follows the body
            // through the shared bones array.
            var blanket = new GameObject("Blanket", parts.Root.transform);
            var sheet = new GameObject("BlanketCoverMesh", blanket.transform).AddComponent<SkinnedMeshRenderer>();
            sheet.sharedMesh = model.Find("Blanket")!.Mesh;
            sheet.bones = bones;
            sheet.material = blanketMat;
            parts.Props["Blanket"] = blanket;
        }

        /// <summary>
        /// Registers eight body parts as character anchors, then adds four named points on the
        /// surface of head and chest.
        /// </summary>
        private static void BuildAnchors(GameObject root, Transform head, Transform chest)
        {
            var anchors = root.AddComponent<CharacterAnchors>();
            foreach (var path in new[] { "Hips/Spine/Chest/Neck/Head", "Hips/Spine/Chest", "Hips/Spine/Chest/Shoulder.L/UpperArm.L/Forearm.L",
                         "Hips/Spine/Chest/Shoulder.R/UpperArm.R/Forearm.R", "Hips/Thigh.L/Shin.L", "Hips/Thigh.R/Shin.R",
                         "Hips/Spine/Chest/Shoulder.L/UpperArm.L/Forearm.L/Hand.L", "Hips/Spine/Chest/Shoulder.R/UpperArm.R/Forearm.R/Hand.R" })
            {
                var a = new CharacterAnchor { Parent = root.transform.Find(path) };
                // The anchor is in the list before the callback receives it, and its Parent is
                // already set.
                anchors._anchors.Add(a);
                anchors._onSetParent(a);
            }
            // Head points are offsets from HeadCentre, so they move with it if the sculpt's centre
            // changes; this one lands at (0, 0.076, 0.086). The chest point below is measured from
            // the chest bone itself.
            Point("Eyes_Anchor", head, HeadCentre + new Vector3(0, 0.001f, 0.082f));
            Point("Mouth_Anchor", head, HeadCentre + new Vector3(0, -0.035f, 0.08f));
            Point("Fontanelle_Anchor", head, HeadCentre + new Vector3(0, 0.093f, 0.024f));
            Point("Chest_Front_Anchor", chest, new Vector3(0, 0.045f, 0.075f));
        }

        /// <summary>
        /// A bare transform without a component, to be found by its name under the bone.
        /// </summary>
        private static void Point(string name, Transform parent, Vector3 local)
        {
            var go = new GameObject(name, parent);
            go.transform.localPosition = local;
        }
    }
}
