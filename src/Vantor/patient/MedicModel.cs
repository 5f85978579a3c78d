using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using static Halden.InfantModel;

namespace Halden
{
    /// <summary>The examiner: an adult in scrubs with gloved hands, built on the same bone names as the infant.</summary>
    public static class MedicModel
    {
        public static GameObject Build(Transform? parent)
        {
            var scrubs = new Material("MedicScrubs") { color = Material.Rgb(0x2F7F86), specular = 0.05f };
            var skin = new Material("MedicSkin") { color = Material.Rgb(0xC99A7A), specular = 0.1f };
            var glove = new Material("MedicGlove") { color = Material.Rgb(0x6C8FD8), specular = 0.45f };
            var cap = new Material("MedicCap") { color = Material.Rgb(0x24626A) };

            var root = new GameObject("Medic", parent);
            var hips = Bone("Hips", root.transform, Vector3.Zero);
            var spine = Bone("Spine", hips, new Vector3(0, 0.12f, 0));
            var chest = Bone("Chest", spine, new Vector3(0, 0.2f, 0));
            var neck = Bone("Neck", chest, new Vector3(0, 0.26f, 0));
            var head = Bone("Head", neck, new Vector3(0, 0.08f, 0.01f));
            Bone("Jaw", head, new Vector3(0, 0.05f, 0.07f));
            Bone("Eye.L", head, new Vector3(-0.032f, 0.1f, 0.085f));
            Bone("Eye.R", head, new Vector3(0.032f, 0.1f, 0.085f));

            Draw(hips, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.18f, 0.12f, 0.12f), 24, 14), Matrix4x4.CreateTranslation(0, 0.04f, 0), "Pelvis"), scrubs);
            Draw(spine, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.16f, 0.16f, 0.11f), 24, 14), Matrix4x4.CreateTranslation(0, 0.08f, 0), "Abdomen"), scrubs);
            Draw(chest, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.2f, 0.17f, 0.12f), 28, 16), Matrix4x4.CreateTranslation(0, 0.13f, 0), "Torso"), scrubs);
            Draw(neck, MeshFactory.Limb(0.08f, new Vector2(0.055f, 0.055f), new Vector2(0.06f, 0.06f), 14, 2, 3, "Neck"), skin, rotateUp: true);
            Draw(head, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.08f, 0.11f, 0.1f), 24, 16), Matrix4x4.CreateTranslation(0, 0.1f, 0.01f), "Head"), skin);
            Draw(head, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.086f, 0.07f, 0.104f), 24, 10), Matrix4x4.CreateTranslation(0, 0.15f, 0.0f), "Cap"), cap);
            Draw(head, MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.07f, 0.05f, 0.03f), 16, 10), Matrix4x4.CreateTranslation(0, 0.06f, 0.09f), "FaceMask"), new Material("FaceMask") { color = Material.Rgb(0x9CC6E0) });

            foreach (var (s, x) in new[] { ("L", -1f), ("R", 1f) })
            {
                var shoulder = Bone("Shoulder." + s, chest, new Vector3(0.17f * x, 0.22f, 0));
                var upper = Bone("UpperArm." + s, shoulder, new Vector3(0.03f * x, 0, 0));
                var fore = Bone("Forearm." + s, upper, new Vector3(0, -0.28f, 0));
                var hand = Bone("Hand." + s, fore, new Vector3(0, -0.25f, 0));
                Draw(upper, MeshFactory.Limb(0.28f, new Vector2(0.052f, 0.05f), new Vector2(0.042f, 0.04f), 16, 5, 3, "UpperArm"), scrubs);
                Draw(fore, MeshFactory.Limb(0.25f, new Vector2(0.038f, 0.036f), new Vector2(0.03f, 0.026f), 16, 5, 3, "Forearm"), skin);
                Draw(fore, MeshFactory.Transformed(MeshFactory.Limb(0.09f, new Vector2(0.034f, 0.031f), new Vector2(0.031f, 0.028f), 16, 2, 2), Matrix4x4.CreateTranslation(0, -0.17f, 0), "Cuff"), glove);
                var palm = MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.045f, 0.055f, 0.02f), 14, 10), Matrix4x4.CreateTranslation(0, -0.05f, 0));
                var fingers = MeshFactory.Transformed(MeshFactory.Ellipsoid(new Vector3(0.042f, 0.045f, 0.016f), 14, 8), Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateTranslation(0, -0.12f, 0.01f));
                var thumb = MeshFactory.Transformed(MeshFactory.Limb(0.05f, new Vector2(0.013f, 0.013f), new Vector2(0.011f, 0.011f), 10, 2, 2),
                    Matrix4x4.CreateRotationZ(-0.7f * x) * Matrix4x4.CreateRotationX(-0.4f) * Matrix4x4.CreateTranslation(-0.035f * x, -0.035f, 0.015f));
                Draw(hand, MeshFactory.Combine(new[] { palm, fingers, thumb }, "Glove"), glove);

                var thigh = Bone("Thigh." + s, hips, new Vector3(0.09f * x, -0.03f, 0));
                var shin = Bone("Shin." + s, thigh, new Vector3(0, -0.44f, 0));
                var foot = Bone("Foot." + s, shin, new Vector3(0, -0.42f, 0));
                Draw(thigh, MeshFactory.Limb(0.44f, new Vector2(0.075f, 0.075f), new Vector2(0.055f, 0.055f), 14, 4, 3, "Thigh"), scrubs);
                Draw(shin, MeshFactory.Limb(0.42f, new Vector2(0.055f, 0.055f), new Vector2(0.042f, 0.042f), 14, 4, 3, "Shin"), scrubs);
                Draw(foot, MeshFactory.Transformed(MeshFactory.Box(new Vector3(0.09f, 0.07f, 0.24f)), Matrix4x4.CreateTranslation(0, -0.04f, 0.06f), "Shoe"), new Material("Shoe") { color = Material.Rgb(0x2B2F36) });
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
