using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>How a surface looks: a colour, a main texture and a little shininess.</summary>
public sealed class Material : Asset
{
    private Texture2D? _mainTexture;
    private Vector4 _color = Vector4.One;

    public Material(string name = "Material") { this.name = name; }

    /// <summary>Linear-space RGBA multiplier of the texture.</summary>
    public Vector4 color
    {
        get => _color;
        set { if (_color == value) return; _color = value; Version++; }
    }

    public Texture2D? mainTexture
    {
        get => _mainTexture;
        set { if (ReferenceEquals(_mainTexture, value)) return; _mainTexture = value; Version++; }
    }

    /// <summary>0 is matte (skin, cloth); 1 is a strong highlight (gloves, plastic).</summary>
    public float specular { get; set; } = 0.1f;

    /// <summary>Raised by every change, so the renderer knows to re-read the texture.</summary>
    public int Version { get; private set; }

    public static Vector4 Rgb(int hex, float alpha = 1f) =>
        new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, alpha);

    /// <summary>The JSON form of a material asset (a ".mat" file under Resources).</summary>
    public sealed class Definition
    {
        public string color = "#FFFFFF";
        public string texture = "";
        public float specular = 0.1f;
    }

    private static bool _registered;

    /// <summary>Lets <see cref="Resources.Load{T}"/> read ".mat" files as shared materials.</summary>
    public static void RegisterLoader()
    {
        if (_registered) return;
        _registered = true;
        Resources.RegisterLoader(new[] { ".mat" }, f =>
        {
            var d = Json.Deserialize<Definition>(f.ReadAllText());
            var m = new Material(f.Name) { specular = d.specular };
            var hex = d.color.TrimStart('#');
            m.color = Rgb(Convert.ToInt32(hex[..6], 16), hex.Length >= 8 ? Convert.ToInt32(hex[6..8], 16) / 255f : 1f);
            if (d.texture.Length > 0)
            {
                m.mainTexture = Resources.Load<Texture2D>(d.texture);
                if (m.mainTexture is null) Debug.LogWarning("Material " + f.Name + ": no texture at " + d.texture);
            }
            return m;
        });
    }
}
