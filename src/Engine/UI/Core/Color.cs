/*
 * Holds a colour as four floats and converts it to and from bytes, vectors, Skia colours and CSS
 * text. The floats are stored as given, without clamping, so products and conversions may leave
 * 0..1. The limit is applied only where bytes are made: ToSKColor and ToCss both go through Byte.
 */
using System.Globalization;
using System.Numerics;
using SkiaSharp;

namespace Vantor.Engine.UI;

/// <summary>A colour as four floats in 0..1 (straight alpha), as authored code and style sheets give them.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// Dividing by 255 pairs with the rounding in Byte, so a byte converted here comes back
    /// unchanged.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Maps x, y, z, w to r, g, b, a in that order, with no range check.
    /// </summary>
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);

    public SKColor ToSKColor() => new(Byte(r), Byte(g), Byte(b), Byte(a));

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Component-wise product (tints).</summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>CSS text: #rrggbb or #rrggbbaa.</summary>
    public string ToCss() => a >= 1f
        ? "#" + Byte(r).ToString("x2", CultureInfo.InvariantCulture) + Byte(g).ToString("x2", CultureInfo.InvariantCulture) + Byte(b).ToString("x2", CultureInfo.InvariantCulture)
        : "#" + Byte(r).ToString("x2", CultureInfo.InvariantCulture) + Byte(g).ToString("x2", CultureInfo.InvariantCulture) + Byte(b).ToString("x2", CultureInfo.InvariantCulture) + Byte(a).ToString("x2", CultureInfo.InvariantCulture);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 127.5 and so 128, 1.2 gives 306 and so 255, and negative
    /// values give 0. Without the clamp the cast could wrap an out-of-range number to an unrelated
    /// shade.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
