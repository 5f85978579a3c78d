/*
 * Holds the value types for inline styles and, in CssText, the text form of numbers, lengths,
 * keywords and names. Each Style wrapper pairs a value with a keyword: converting from a value
 * leaves the keyword Undefined, while converting from a keyword fills the value with a neutral or
 * default one. Read the keyword first, because that filler says nothing about the style. All the
 * types are immutable records, so equality compares value and keyword together.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

/// <summary>A length or a keyword, for inline styles. Converts from px floats and from <see cref="Length"/>.</summary>
public readonly record struct StyleLength(Length value, StyleKeyword keyword = StyleKeyword.Undefined)
{
    /// <summary>
    /// A bare number means pixels; a percentage has to come in as a Length.
    /// </summary>
    public static implicit operator StyleLength(float px) => new(Length.Px(px));
    public static implicit operator StyleLength(Length l) => new(l);
    public static implicit operator StyleLength(StyleKeyword k) => new(Length.Undefined, k);
}

/// <summary>
/// A plain 0 and the keyword None both hold the value 0 and differ only in the keyword.
/// </summary>
public readonly record struct StyleFloat(float value, StyleKeyword keyword = StyleKeyword.Undefined)
{
    public static implicit operator StyleFloat(float v) => new(v);
    public static implicit operator StyleFloat(StyleKeyword k) => new(0, k);
}

public readonly record struct StyleColor(Color value, StyleKeyword keyword = StyleKeyword.Undefined)
{
    public static implicit operator StyleColor(Color c) => new(c);
    public static implicit operator StyleColor(StyleKeyword k) => new(Color.clear, k);
}

public readonly record struct StyleEnum<T>(T value, StyleKeyword keyword = StyleKeyword.Undefined) where T : struct, Enum
{
    public static implicit operator StyleEnum<T>(T v) => new(v);
    /// <summary>
    /// The filler is the enum's zero value, whichever member that is, if any.
    /// </summary>
    public static implicit operator StyleEnum<T>(StyleKeyword k) => new(default, k);
}

/// <summary>What a background or an image shows: a texture, a sprite or a vector image (or nothing).</summary>
public readonly record struct Background(Texture2D? texture, Sprite? sprite, VectorImage? vectorImage)
{
    /// <summary>
    /// The factories set exactly one of the three sources; the record's own constructor does not
    /// enforce that.
    /// </summary>
    public static Background FromTexture2D(Texture2D t) => new(t, null, null);
    public static Background FromSprite(Sprite s) => new(null, s, null);
    public static Background FromVectorImage(VectorImage v) => new(null, null, v);
    public bool IsEmpty => texture is null && sprite is null && vectorImage is null;
}

public readonly record struct StyleBackground(Background value, StyleKeyword keyword = StyleKeyword.Undefined)
{
    public static implicit operator StyleBackground(Background b) => new(b);
    /// <summary>
    /// C# chains no two user-defined implicit conversions, so a texture, sprite or vector image
    /// needs its own operator here besides the one from Background.
    /// </summary>
    public static implicit operator StyleBackground(Texture2D t) => new(Background.FromTexture2D(t));
    public static implicit operator StyleBackground(Sprite s) => new(Background.FromSprite(s));
    public static implicit operator StyleBackground(VectorImage v) => new(Background.FromVectorImage(v));
    public static implicit operator StyleBackground(StyleKeyword k) => new(default, k);
}

/// <summary>An angle in degrees.</summary>
public readonly record struct Angle(float value)
{
    public static Angle Degrees(float d) => new(d);
    /// <summary>
    /// Stored in degrees: MathF.PI / 2 becomes about 90.
    /// </summary>
    public static Angle Radians(float r) => new(r * 180f / MathF.PI);
    public float ToDegrees() => value;
}

public readonly record struct Rotate(Angle angle)
{
    public static implicit operator Rotate(float degrees) => new(new Angle(degrees));
}

public readonly record struct Scale(Vector2 value)
{
    public Scale(float uniform) : this(new Vector2(uniform, uniform)) { }
    public static implicit operator Scale(Vector2 v) => new(v);
    /// <summary>
    /// Scaling is two-dimensional, so Z is dropped.
    /// </summary>
    public static implicit operator Scale(Vector3 v) => new(new Vector2(v.X, v.Y));
}

public readonly record struct Translate(Length x, Length y)
{
    /// <summary>
    /// Plain numbers are pixels; use the Length constructor for other units.
    /// </summary>
    public Translate(float x, float y) : this(Length.Px(x), Length.Px(y)) { }
    public static implicit operator Translate(Vector2 v) => new(v.X, v.Y);
}

/// <summary>
/// A float converts to Rotate but not directly to this type, since that would take two user-defined
/// conversions; write (Rotate)45f.
/// </summary>
public readonly record struct StyleRotate(Rotate value, StyleKeyword keyword = StyleKeyword.Undefined)
{
    public static implicit operator StyleRotate(Rotate r) => new(r);
    public static implicit operator StyleRotate(StyleKeyword k) => new(default, k);
}

public readonly record struct StyleScale(Scale value, StyleKeyword keyword = StyleKeyword.Undefined)
{
    public static implicit operator StyleScale(Scale s) => new(s);
    /// <summary>
    /// The filler here is a scale of (0, 0), not (1, 1), so using the value without checking the
    /// keyword would shrink the element to nothing.
    /// </summary>
    public static implicit operator StyleScale(StyleKeyword k) => new(default, k);
}

public readonly record struct StyleTranslate(Translate value, StyleKeyword keyword = StyleKeyword.Undefined)
{
    public static implicit operator StyleTranslate(Translate t) => new(t);
    public static implicit operator StyleTranslate(StyleKeyword k) => new(default, k);
}

internal static class CssText
{
    /// <summary>
    /// At most four decimals and a '.' whatever the system culture: 2 gives "2", 0.33333 gives
    /// "0.3333".
    /// </summary>
    public static string Number(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>
    /// Units without a text of their own, such as that of an undefined length, come out as
    /// "initial".
    /// </summary>
    public static string Of(Length l) => l.Unit switch
    {
        LengthUnit.Px => Number(l.Value) + "px",
        LengthUnit.Percent => Number(l.Value) + "%",
        LengthUnit.Auto => "auto",
        LengthUnit.MaxContent => "max-content",
        LengthUnit.FitContent => "fit-content",
        LengthUnit.Stretch => "stretch",
        _ => "initial",
    };

    /// <summary>
    /// Undefined also falls to "initial", so the text does not tell the two apart.
    /// </summary>
    public static string Keyword(StyleKeyword k) => k switch
    {
        StyleKeyword.Auto => "auto",
        StyleKeyword.None => "none",
        _ => "initial",
    };

    public static string Kebab(string pascal)
    {
        var sb = new System.Text.StringBuilder(pascal.Length + 4);
        foreach (var c in pascal)
        {
            // Each capital after the first character starts a new word: "FlexStart" gives
            // "flex-start", and a run such as "AB" gives "a-b".
            if (char.IsUpper(c)) { if (sb.Length > 0) sb.Append('-'); sb.Append(char.ToLowerInvariant(c)); }
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
