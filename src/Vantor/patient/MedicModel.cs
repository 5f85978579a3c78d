using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using static Halden.InfantModel;

namespace Halden
{
    /// <summary>
    /// The examiner: an adult in a long-sleeved scrub top, nitrile gloves, a cap, a face mask, a name badge and a
    /// stethoscope round the neck. The body is one smooth skin sculpted and skinned by tools/RigBaker
    /// (Rig/Models/Medic), cut into a mesh per material along the clothing's edges; its skeleton keeps the bone
    /// names and places the medic's timelines drive.
    /// </summary>
    public static class MedicModel
    {
        /// <summary>
        /// Where a gloved hand presses, in the hand bone's space: the middle of the palm's surface (the palm faces -Z,
        /// the way the fingers curl) and the pads of the middle fingers' tips, as the baked glove has them.
        /// </summary>
        public static readonly Vector3 PalmPoint = new(0, -0.058f, -0.015f);
        public static readonly Vector3 FingertipPoint = new(0, -0.14f, -0.016f);

        /// <summary>Where the baked model lives (written by tools/RigBaker).</summary>
        public const string ModelPath = "Rig/Models/Medic";

        /// <summary>The baked meshes and the material each is drawn with.</summary>
        private static readonly (string Mesh, string Material, int Rgb, float Specular)[] Pieces =
        {
            ("Scrubs", "MedicScrubs", 0x2F7F86, 0.05f), ("Gloves", "MedicGlove", 0x5F86D6, 0.45f), ("Shoes", "Shoe", 0x2B2F36, 0.2f),
            ("Face", "MedicSkin", 0xC99A7A, 0.1f), ("Cap", "MedicCap", 0x24626A, 0.03f), ("Mask", "FaceMask", 0x9CC6E0, 0.05f),
            ("Badge", "Badge", 0xEEF2F5, 0.3f), ("StethoscopeTube", "StethoscopeTube", 0x1E2226, 0.35f), ("StethoscopeMetal", "Stethoscope", 0xB9C2CC, 0.8f),
        };

        public static SkinnedModel LoadModel()
        {
            SkinnedModel.RegisterLoader();
            return Resources.Load<SkinnedModel>(ModelPath) ?? throw new InvalidOperationException("The medic's model " + ModelPath + " is missing");
        }

        public static GameObject Build(Transform? parent)
        {
            var model = LoadModel();
            var root = new GameObject("Medic", parent);
            // The skeleton, as the model was bound to it: every bone at its bind-time place, unrotated.
            var bones = new Transform[model.Bones.Count];
            for (var i = 0; i < bones.Length; i++)
            {
                var b = model.Bones[i];
                bones[i] = Bone(b.Name, b.Parent < 0 ? root.transform : bones[b.Parent], b.LocalPosition);
            }
            var body = new GameObject("Body", root.transform);
            foreach (var (meshName, materialName, rgb, specular) in Pieces)
            {
                var part = model.Find(meshName) ?? throw new InvalidOperationException("The medic's model has no mesh " + meshName);
                var r = new GameObject(meshName + "Mesh", body.transform).AddComponent<SkinnedMeshRenderer>();
                r.sharedMesh = part.Mesh;
                r.bones = bones;
                r.material = new Material(materialName) { color = Material.Rgb(rgb), specular = specular };
            }
            return root;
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
