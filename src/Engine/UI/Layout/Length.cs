using System.Globalization;

namespace Vantor.Engine.UI.Layout;

public enum LengthUnit { Undefined, Auto, Px, Percent, MaxContent, FitContent, Stretch }

/// <summary>A CSS length as the layout sees it: a number with its unit, or one of the keywords.</summary>
public readonly record struct Length(float Value, LengthUnit Unit)
{
    public static readonly Length Undefined = new(float.NaN, LengthUnit.Undefined);
    public static readonly Length Auto = new(float.NaN, LengthUnit.Auto);
    public static readonly Length MaxContent = new(float.NaN, LengthUnit.MaxContent);
    public static readonly Length FitContent = new(float.NaN, LengthUnit.FitContent);
    public static readonly Length Stretch = new(float.NaN, LengthUnit.Stretch);
    public static readonly Length Zero = new(0f, LengthUnit.Px);

    public static Length Px(float value) => new(value, LengthUnit.Px);
    public static Length Percent(float value) => new(value, LengthUnit.Percent);

    public bool IsAuto => Unit == LengthUnit.Auto;
    public bool IsUndefined => Unit == LengthUnit.Undefined;

    /// <summary>Px or percent: a value that becomes a number once the percentage basis is known.</summary>
    public bool IsLength => Unit is LengthUnit.Px or LengthUnit.Percent;

    /// <summary>The value in px; NaN for keywords and for a percentage of an unknown (NaN) basis.</summary>
    public float Resolve(float basis) => Unit switch
    {
        LengthUnit.Px => Value,
        LengthUnit.Percent => float.IsNaN(basis) ? float.NaN : Value * basis / 100f,
        _ => float.NaN,
    };

    public override string ToString() => Unit switch
    {
        LengthUnit.Px => Value.ToString(CultureInfo.InvariantCulture) + "px",
        LengthUnit.Percent => Value.ToString(CultureInfo.InvariantCulture) + "%",
        LengthUnit.MaxContent => "max-content",
        LengthUnit.FitContent => "fit-content",
        LengthUnit.Stretch => "stretch",
        LengthUnit.Auto => "auto",
        _ => "undefined",
    };
}
