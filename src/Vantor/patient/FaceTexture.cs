using SkiaSharp;
using Vantor.Engine;

namespace Halden
{
    /// <summary>
    /// Paints the infant's head texture at start-up: the skin tone of the body texture, with brows, cheeks, the mouth,
    /// the nose shadow, eye sockets, fine hair and a dark lash patch that the eyelid edges sample.
    /// The texture is an equirectangular map: u 0.5 is the front of the face, v 0 the crown.
    /// </summary>
    public static class FaceTexture
    {
        public const int Width = 1024;
        public const int Height = 512;

        /// <summary>Where the lid-edge vertices sample the lash colour.</summary>
        public const float LashU = 0.985f, LashV = 0.985f;
        /// <summary>Where the lid vertices sample plain skin.</summary>
        public const float SkinU = 0.5f, SkinV = 0.30f;

        public static float U(float azimuthDeg) => 0.5f - azimuthDeg / 360f;
        public static float V(float elevationDeg) => (90f - elevationDeg) / 180f;

        public static Texture2D Paint(SKColor skin)
        {
            using var bmp = new SKBitmap(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(skin);
                using var p = new SKPaint { IsAntialias = true };
                SKPoint At(float az, float el) => new(U(az) * Width, V(el) * Height);
                float Px(float deg) => deg / 360f * Width;

                // Fine hair over the crown and the back of the head.
                p.Color = Shade(skin, 0.55f).WithAlpha(90);
                c.DrawRect(0, 0, Width, V(55) * Height, p);
                p.Color = Shade(skin, 0.55f).WithAlpha(50);
                c.DrawRect(0, V(55) * Height, Width, (V(40) - V(55)) * Height, p);

                // Cheeks.
                using (var blush = SKShader.CreateRadialGradient(At(-34, -14), Px(16), new[] { new SKColor(230, 110, 110, 70), SKColors.Transparent }, SKShaderTileMode.Clamp))
                { p.Shader = blush; c.DrawCircle(At(-34, -14), Px(16), p); }
                using (var blush = SKShader.CreateRadialGradient(At(34, -14), Px(16), new[] { new SKColor(230, 110, 110, 70), SKColors.Transparent }, SKShaderTileMode.Clamp))
                { p.Shader = blush; c.DrawCircle(At(34, -14), Px(16), p); }
                p.Shader = null;

                // Eye sockets: a soft shadow around each eye so the eyeballs sit in the face.
                foreach (var side in new[] { -1f, 1f })
                {
                    var centre = At(side * 22, 6);
                    using var sh = SKShader.CreateRadialGradient(centre, Px(11), new[] { Shade(skin, 0.7f).WithAlpha(150), SKColors.Transparent }, SKShaderTileMode.Clamp);
                    p.Shader = sh;
                    c.DrawOval(centre, new SKSize(Px(11), Px(8)), p);
                    p.Shader = null;
                    // Brows: thin, soft, slightly arched.
                    p.Color = Shade(skin, 0.45f).WithAlpha(170);
                    p.Style = SKPaintStyle.Stroke;
                    p.StrokeWidth = Px(1.6f);
                    p.StrokeCap = SKStrokeCap.Round;
                    for (var k = 0; k < 6; k++)
                    {
                        float a0 = 11 + k * 22f / 6, a1 = 11 + (k + 1) * 22f / 6;
                        float Arch(float a) => 19 + 5 * MathF.Sin((a - 11) / 22f * MathF.PI) - (a - 11) / 22f;
                        c.DrawLine(At(side * a0, Arch(a0)), At(side * a1, Arch(a1)), p);
                    }
                    p.Style = SKPaintStyle.Fill;
                }

                // Nose: a small shadow and two nostril dots.
                using (var nose = SKShader.CreateRadialGradient(At(0, -12), Px(6), new[] { Shade(skin, 0.75f).WithAlpha(120), SKColors.Transparent }, SKShaderTileMode.Clamp))
                { p.Shader = nose; c.DrawOval(At(0, -12), new SKSize(Px(7), Px(5)), p); }
                p.Shader = null;
                p.Color = Shade(skin, 0.45f).WithAlpha(200);
                c.DrawOval(At(-2.6f, -15), new SKSize(Px(1.1f), Px(0.8f)), p);
                c.DrawOval(At(2.6f, -15), new SKSize(Px(1.1f), Px(0.8f)), p);

                // Mouth: lips with a dark opening that the mouth blend shapes stretch.
                var lip = new SKColor(196, 96, 96);
                p.Color = lip;
                c.DrawOval(At(0, -27), new SKSize(Px(9), Px(3.4f)), p);
                p.Color = new SKColor(70, 20, 25);
                c.DrawOval(At(0, -27), new SKSize(Px(6.5f), Px(0.9f)), p);

                // Ears sit at the sides: a darker fold.
                foreach (var side in new[] { -1f, 1f })
                {
                    p.Color = Shade(skin, 0.8f);
                    c.DrawOval(At(side * 88, -2), new SKSize(Px(6), Px(11)), p);
                }

                // The lash patch sampled by the lid edges.
                p.Color = new SKColor(40, 24, 20);
                c.DrawRect(LashU * Width - 12, LashV * Height - 12, 24, 24, p);
            }
            return Texture2D.FromBitmap(bmp);
        }

        /// <summary>The eyeball: white with a brown iris and pupil at the front (u 0.5, v 0.5).</summary>
        public static Texture2D PaintEye()
        {
            const int w = 256, h = 128;
            using var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(new SKColor(236, 232, 226));
                using var p = new SKPaint { IsAntialias = true };
                var centre = new SKPoint(w / 2f, h / 2f);
                using (var iris = SKShader.CreateRadialGradient(centre, 26, new[] { new SKColor(60, 36, 20), new SKColor(96, 62, 34), new SKColor(50, 30, 18) }, new[] { 0f, 0.7f, 1f }, SKShaderTileMode.Clamp))
                { p.Shader = iris; c.DrawOval(centre, new SKSize(26, 26), p); }
                p.Shader = null;
                p.Color = new SKColor(12, 8, 8);
                c.DrawOval(centre, new SKSize(11, 11), p);
                p.Color = new SKColor(255, 255, 255, 200);
                c.DrawCircle(centre.X - 6, centre.Y - 6, 3, p);
            }
            return Texture2D.FromBitmap(bmp);
        }

        public static SKColor Shade(SKColor c, float f) =>
            new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);
    }
}
