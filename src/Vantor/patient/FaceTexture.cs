using System.Numerics;
using SkiaSharp;
using Vantor.Engine;

namespace Halden
{
    /// <summary>
    /// Paints the infant's skin texture at start-up from the texture group's skin tone: fine hair over the crown,
    /// brows, lid creases, lash lines, lips, nostrils and cheeks, drawn along the lines the baked model gives in
    /// texture space, so they sit exactly on the sculpted features. The map is equirectangular round the head's
    /// centre (u 0.5 is the front of the face, v 0 the crown); the body maps to its lower rows, plain skin.
    /// A flush (0..1) reddens cheeks, forehead and nose, as in a crying infant.
    /// </summary>
    public static class FaceTexture
    {
        public const int Width = 1024;
        public const int Height = 512;

        /// <summary>Pupil diameters in millimetres.</summary>
        public const float PupilNormal = 3.5f, PupilDilated = 6.5f, PupilPinpoint = 1.2f;

        /// <summary>The baked model's lines in texture space (lash lines, lips, brows, ...), set when the model loads.</summary>
        public static IReadOnlyDictionary<string, Vector2[]> Marks { get; set; } = new Dictionary<string, Vector2[]>();

        public static float U(float azimuthDeg) => 0.5f - azimuthDeg / 360f;
        public static float V(float elevationDeg) => (90f - elevationDeg) / 180f;

        public static Texture2D Paint(SKColor skin) => Paint(skin, 0f);

        public static Texture2D Paint(SKColor skin, float flush)
        {
            using var bmp = new SKBitmap(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(skin);
                using var p = new SKPaint { IsAntialias = true };
                SKPoint At(float az, float el) => new(U(az) * Width, V(el) * Height);
                SKPoint Uv(Vector2 uv) => new(uv.X * Width, uv.Y * Height);
                float Px(float deg) => deg / 360f * Width;
                var light = skin.Red + skin.Green + skin.Blue > 420;

                // A soft mottle so large areas do not read as plastic.
                var rng = new System.Random(7321);
                for (var i = 0; i < 700; i++)
                {
                    var shade = (float)(rng.NextDouble() * 2 - 1) * 0.035f;
                    p.Color = shade > 0 ? new SKColor(255, 255, 255, (byte)(shade * 255)) : new SKColor(120, 50, 40, (byte)(-shade * 255));
                    c.DrawCircle((float)rng.NextDouble() * Width, (float)rng.NextDouble() * Height, 4 + (float)rng.NextDouble() * 14, p);
                }

                // Fine hair over the crown and the back of the head, thinning towards the forehead.
                var hair = light ? new SKColor(150, 112, 78) : new SKColor(48, 34, 26);
                using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, V(62) * Height), new SKPoint(0, V(30) * Height),
                           new[] { hair.WithAlpha(150), hair.WithAlpha(0) }, SKShaderTileMode.Clamp))
                {
                    p.Shader = sh;
                    c.DrawRect(0, 0, Width, V(30) * Height, p);
                    p.Shader = null;
                }
                p.Color = hair.WithAlpha(150);
                c.DrawRect(0, 0, Width, V(62) * Height, p);
                // The hairline dips at the back and the sides; the face stays clear.
                using (var clear = SKShader.CreateRadialGradient(At(0, 10), Px(52), new[] { skin, skin.WithAlpha(0) }, new[] { 0.55f, 1f }, SKShaderTileMode.Clamp))
                {
                    p.Shader = clear;
                    c.DrawOval(At(0, 10), new SKSize(Px(58), Px(40)), p);
                    p.Shader = null;
                }

                // Cheeks (and, when flushed, the forehead and the nose too).
                var blushAlpha = (byte)Math.Clamp(55 + 120 * flush, 0, 255);
                foreach (var name in new[] { "Cheek.L", "Cheek.R" })
                    if (Marks.TryGetValue(name, out var cheek))
                        Glow(c, p, Uv(cheek[0]), Px(15 + 6 * flush), new SKColor(225, 95, 95, blushAlpha));
                if (flush > 0)
                {
                    Glow(c, p, At(0, 22), Px(26), new SKColor(220, 80, 80, (byte)(110 * flush)));
                    Glow(c, p, At(0, -10), Px(9), new SKColor(220, 80, 80, (byte)(120 * flush)));
                    Glow(c, p, At(0, -30), Px(14), new SKColor(215, 80, 85, (byte)(90 * flush)));
                }

                // Lid creases: a soft shadow line above each eye.
                p.Style = SKPaintStyle.Stroke;
                p.StrokeCap = SKStrokeCap.Round;
                p.StrokeJoin = SKStrokeJoin.Round;
                foreach (var s in new[] { "L", "R" })
                {
                    Line(c, p, "Crease." + s, Uv, Shade(skin, 0.78f).WithAlpha(120), 3.2f);
                    Line(c, p, "Brow." + s, Uv, (light ? new SKColor(170, 130, 100) : new SKColor(40, 28, 22)).WithAlpha(90), 3.5f);
                    // Lashes: a dark line along the upper lid's edge, so a closed eye reads as a closed eye.
                    Line(c, p, "LashUpper." + s, Uv, new SKColor(38, 24, 20, 235), 3.2f);
                    Line(c, p, "LashLower." + s, Uv, new SKColor(70, 45, 38, 120), 1.6f);
                }

                // Lips and the line between them.
                p.Style = SKPaintStyle.Fill;
                if (Marks.TryGetValue("LipUpper", out var up) && Marks.TryGetValue("LipLower", out var low))
                {
                    using var path = Polygon(up.Concat(low.Reverse()).Select(Uv));
                    p.Color = Mix(skin, new SKColor(196, 100, 100), 0.45f).WithAlpha(220);
                    p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.6f);
                    c.DrawPath(path, p);
                    p.MaskFilter = null;
                }
                // Inside the lips: a dark lens along the parting. The skin is cut along its middle, so each lip keeps a
                // dark inner edge when the mouth opens, and the mouth's cavity takes its colour from the middle of it.
                if (Marks.TryGetValue("MouthLine", out var mouth) && mouth.Length > 2)
                {
                    var n = mouth.Length - 1;
                    var lens = mouth.Select((q, i) => Uv(q) + new SKPoint(0, -Height * 0.0042f * MathF.Sin(MathF.PI * i / n)))
                        .Concat(mouth.Reverse().Select((q, i) => Uv(q) + new SKPoint(0, Height * 0.0042f * MathF.Sin(MathF.PI * i / n))));
                    using var inside = Polygon(lens);
                    p.Color = new SKColor(92, 30, 36, 240);
                    c.DrawPath(inside, p);
                }
                p.Style = SKPaintStyle.Stroke;
                Line(c, p, "MouthLine", Uv, new SKColor(80, 26, 32, 235), 2.2f);
                p.Style = SKPaintStyle.Fill;
                foreach (var name in new[] { "Nostril.L", "Nostril.R" })
                    if (Marks.TryGetValue(name, out var n))
                    {
                        p.Color = Shade(skin, 0.45f).WithAlpha(210);
                        c.DrawOval(Uv(n[0]), new SKSize(Px(1.3f), Px(0.9f)), p);
                    }
            }
            return Texture2D.FromBitmap(bmp);
        }

        private static void Glow(SKCanvas c, SKPaint p, SKPoint centre, float radius, SKColor color)
        {
            using var sh = SKShader.CreateRadialGradient(centre, radius, new[] { color, color.WithAlpha(0) }, SKShaderTileMode.Clamp);
            p.Shader = sh;
            c.DrawCircle(centre, radius, p);
            p.Shader = null;
        }

        private static void Line(SKCanvas c, SKPaint p, string mark, Func<Vector2, SKPoint> uv, SKColor color, float width)
        {
            if (!Marks.TryGetValue(mark, out var pts) || pts.Length < 2) return;
            p.Color = color;
            p.StrokeWidth = width;
            c.DrawPoints(SKPointMode.Polygon, pts.Select(uv).ToArray(), p);
        }

        private static SKPath Polygon(IEnumerable<SKPoint> points)
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            var d = "M " + string.Join(" L ", points.Select(q => q.X.ToString("0.##", inv) + " " + q.Y.ToString("0.##", inv))) + " Z";
            return SKPath.ParseSvgPathData(d);
        }

        /// <summary>
        /// The eyeball's front, mapped flat: white, a brown iris with a darker rim and the pupil of the given
        /// diameter (millimetres on an eye of about 18 mm), and a catch light.
        /// </summary>
        public static Texture2D PaintEye(float pupilMm)
        {
            const int size = 256;
            using var bmp = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(new SKColor(236, 232, 226));
                using var p = new SKPaint { IsAntialias = true };
                var centre = new SKPoint(size / 2f, size / 2f);
                // The flat map's radius is the eye's radius: millimetres to pixels over an eye of 18.4 mm.
                var mm = size / 2f / 9.2f;
                using (var iris = SKShader.CreateRadialGradient(centre, 5.6f * mm,
                           new[] { new SKColor(92, 60, 34), new SKColor(112, 76, 42), new SKColor(58, 36, 22) }, new[] { 0f, 0.75f, 1f }, SKShaderTileMode.Clamp))
                { p.Shader = iris; c.DrawCircle(centre, 5.6f * mm, p); }
                p.Shader = null;
                p.Color = new SKColor(8, 6, 6);
                c.DrawCircle(centre, Math.Clamp(pupilMm, 0.6f, 9f) / 2 * mm, p);
                p.Color = new SKColor(255, 255, 255, 210);
                c.DrawCircle(centre.X - 1.6f * mm, centre.Y - 1.6f * mm, 0.7f * mm, p);
            }
            return Texture2D.FromBitmap(bmp);
        }

        /// <summary>A soft woven check for the blanket.</summary>
        public static Texture2D PaintBlanket()
        {
            const int size = 256;
            using var bmp = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(new SKColor(236, 228, 214));
                using var p = new SKPaint { IsAntialias = true, Color = new SKColor(196, 210, 226, 110) };
                for (var i = 0; i < 8; i++)
                {
                    c.DrawRect(i * 32 + 10, 0, 8, size, p);
                    c.DrawRect(0, i * 32 + 10, size, 8, p);
                }
            }
            return Texture2D.FromBitmap(bmp);
        }

        public static SKColor Shade(SKColor c, float f) =>
            new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

        public static SKColor Mix(SKColor a, SKColor b, float t) =>
            new((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), 255);
    }
}
