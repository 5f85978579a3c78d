/*
 * Supplies the rig's materials and textures by path, painting each texture in memory from a short
 * JSON description. Both load methods return null for a null or empty path; otherwise they call
 * Register and pass the path to Resources. Register ties the ".skin" extension to a callback that
 * deserializes a TextureDefinition and hands it to Paint with the file's name. The shared state is
 * one flag that keeps registration to a single run.
 */
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Rendering;

namespace Halden
{
    /// <summary>
    /// Loaders of the rig's resources: shared materials (".mat"), skin and fabric textures painted at load time from
    /// small ".skin" descriptions, and sound clips.
    /// </summary>
    public static class RigAssets
    {
        private static bool _registered;

        /// <summary>A painted texture: a base colour with a soft mottle, and optional stripes for fabric.</summary>
        public sealed class TextureDefinition
        {
            public string color = "#E8B898";
            public string accent = "";
            public int size = 128;
            public float mottle = 0.04f;
            public int stripes;
        }

        public static void Register()
        {
            // Both load methods pass through here on each call, so the flag keeps the loaders from
            // being registered again.
            if (_registered) return;
            _registered = true;
            Material.RegisterLoader();
            AudioClip.RegisterLoader();
            Resources.RegisterLoader(new[] { ".skin" }, f => Paint(Json.Deserialize<TextureDefinition>(f.ReadAllText()), f.Name));
        }

        public static Material? LoadMaterial(string path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            Register();
            return Resources.Load<Material>(path);
        }

        public static Texture2D? LoadTexture(string path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            Register();
            return Resources.Load<Texture2D>(path);
        }

        /// <summary>
        /// Unparsable text gives magenta instead of an exception, so a mistyped colour shows up on
        /// the model.
        /// </summary>
        public static SKColor ParseColor(string hex) => SKColor.TryParse(hex, out var c) ? c : SKColors.Magenta;

        private static Texture2D Paint(TextureDefinition d, string name)
        {
            var size = Math.Clamp(d.size, 8, 1024);
            var baseColor = ParseColor(d.color);
            using var bitmap = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(baseColor);
                // A deterministic mottle keeps large surfaces from looking like plastic.
                var rng = new System.Random(name.Length * 7919 + size);
                using var paint = new SKPaint { IsAntialias = true };
                for (var i = 0; i < size / 2; i++)
                {
                    // Shade runs from -mottle to +mottle; above zero paints faint white, otherwise
                    // faint brown. At the default 0.04 the alpha reaches at most 10 of 255.
                    var shade = (float)(rng.NextDouble() * 2 - 1) * d.mottle;
                    paint.Color = shade > 0 ? new SKColor(255, 255, 255, (byte)(shade * 255)) : new SKColor(90, 40, 30, (byte)(-shade * 255));
                    canvas.DrawCircle((float)rng.NextDouble() * size, (float)rng.NextDouble() * size, size * (0.04f + (float)rng.NextDouble() * 0.08f), paint);
                }
                if (d.stripes > 0 && d.accent.Length > 0)
                {
                    paint.Color = ParseColor(d.accent);
                    // Each stripe owns two bands and fills 0.6 of the first. With size 128 and 4
                    // stripes a band is 16 pixels, so stripes start at 0, 32, 64 and 96 and are
                    // 9.6 high.
                    var band = size / (float)(d.stripes * 2);
                    for (var s = 0; s < d.stripes; s++) canvas.DrawRect(0, s * 2 * band, size, band * 0.6f, paint);
                }
            }
            return Texture2D.FromBitmap(bitmap);
        }
    }
}
