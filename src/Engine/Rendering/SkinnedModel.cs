/*
 * Turns the bytes of a binary character model into a skeleton and a set of skinned meshes. The
 * read is strictly forward with no offsets or section lengths, so the order of the read calls is
 * the format: header, bones, then for each mesh its geometry, bone weights, shape frames and
 * marks. Once the loader is registered, Resources finds the file, runs this parse and caches the
 * resulting model by path.
 */
using System.Numerics;
using System.Text;

namespace Vantor.Engine.Rendering;

/// <summary>
/// A baked character model (".model", written by the rig baker): a skeleton of named bones with their bind-time
/// local positions and bind poses, and meshes with bone weights, sparse blend-shape frames and named polylines in
/// texture space (where a texture painter draws lash lines, lips and brows).
/// </summary>
public sealed class SkinnedModel
{
    public sealed record Bone(string Path, int Parent, Vector3 LocalPosition, Matrix4x4 Bindpose)
    {
        /// <summary>
        /// A path without a slash gives -1 + 1 = 0, so the whole path is the name; "Hips/Spine"
        /// gives "Spine".
        /// </summary>
        public string Name => Path[(Path.LastIndexOf('/') + 1)..];
    }

    public sealed class Part
    {
        public required Mesh Mesh { get; init; }
        public Dictionary<string, Vector2[]> Marks { get; } = new();
    }

    public List<Bone> Bones { get; } = new();
    public List<Part> Meshes { get; } = new();
    public string name { get; set; } = "";

    public Part? Find(string meshName) => Meshes.FirstOrDefault(m => m.Mesh.name == meshName);

    /// <summary>Reads a model; a file of another kind or version is an error naming what was wrong.</summary>
    public static SkinnedModel Read(byte[] data, string name = "")
    {
        using var r = new BinaryReader(new MemoryStream(data), Encoding.UTF8);
        // The length test comes first, so the four-byte tag and four-byte version can both be read
        // in full.
        if (data.Length < 8 || Encoding.ASCII.GetString(r.ReadBytes(4)) != "VSKM") throw new InvalidDataException("not a character model: " + name);
        var version = r.ReadInt32();
        if (version != 1) throw new InvalidDataException("character model " + name + " has version " + version + ", expected 1");
        var model = new SkinnedModel { name = name };
        var boneCount = r.ReadInt32();
        for (var i = 0; i < boneCount; i++)
        {
            var path = r.ReadString();
            var parent = r.ReadInt32();
            var local = V3(r);
            var f = new float[16];
            for (var k = 0; k < 16; k++) f[k] = r.ReadSingle();
            model.Bones.Add(new Bone(path, parent, local, new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15])));
        }
        // Each mesh gets the poses of the whole skeleton in bone order. SkinnedMeshRenderer skins
        // only when its bones array has this same length, and pairs the two by index.
        var poses = model.Bones.Select(b => b.Bindpose).ToArray();
        var meshCount = r.ReadInt32();
        for (var m = 0; m < meshCount; m++)
        {
            var meshName = r.ReadString();
            var n = r.ReadInt32();
            var pos = new Vector3[n];
            for (var i = 0; i < n; i++) pos[i] = V3(r);
            var uv = new Vector2[n];
            for (var i = 0; i < n; i++) uv[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
            var ic = r.ReadInt32();
            var idx = new int[ic];
            for (var i = 0; i < ic; i++) idx[i] = r.ReadUInt16();
            var weights = new BoneWeight[n];
            for (var i = 0; i < n; i++)
            {
                // Four slots are stored for each vertex, used or not. The renderer applies the
                // first slot without testing its weight, so b0 must be a valid bone index even
                // when w0 is 0.
                int b0 = r.ReadByte(); var w0 = r.ReadSingle();
                int b1 = r.ReadByte(); var w1 = r.ReadSingle();
                int b2 = r.ReadByte(); var w2 = r.ReadSingle();
                int b3 = r.ReadByte(); var w3 = r.ReadSingle();
                weights[i] = new BoneWeight(b0, w0, b1, w1, b2, w2, b3, w3);
            }
            var mesh = new Mesh { name = meshName };
            mesh.SetGeometry(pos, uv, idx);
            mesh.SetSkin(weights, poses);
            var frames = r.ReadInt32();
            for (var f = 0; f < frames; f++)
            {
                var shape = r.ReadString();
                var weight = r.ReadSingle();
                var count = r.ReadInt32();
                // Only listed vertices carry a delta and the rest stay zero: with n = 4 and one
                // entry for v = 2, only deltas[2] is set.
                var deltas = new Vector3[n];
                for (var i = 0; i < count; i++)
                {
                    int v = r.ReadUInt16();
                    deltas[v] = V3(r);
                }
                mesh.AddBlendShapeFrame(shape, weight, deltas);
            }
            var part = new Part { Mesh = mesh };
            var marks = r.ReadInt32();
            for (var k = 0; k < marks; k++)
            {
                var markName = r.ReadString();
                var count = r.ReadInt32();
                var pts = new Vector2[count];
                for (var i = 0; i < count; i++) pts[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
                part.Marks[markName] = pts;
            }
            model.Meshes.Add(part);
        }
        return model;
    }

    private static Vector3 V3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static bool _registered;

    /// <summary>Lets <see cref="Resources.Load{T}"/> read ".model" files.</summary>
    public static void RegisterLoader()
    {
        // Registering again would put in a second loader and evict the models already cached.
        if (_registered) return;
        _registered = true;
        // The name is passed in here because Resources fills in names only for Asset types. An
        // exception from Read is logged there and the load returns null.
        Resources.RegisterLoader(new[] { ".model" }, f => Read(f.ReadAllBytes(), f.Name));
    }
}
