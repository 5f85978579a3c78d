using System.Globalization;

namespace Vantor.Engine;

/// <summary>
/// The culture all shown and logged text is formatted in, whatever the machine's locale, so every machine
/// prints the same numbers, percentages and dates.
/// </summary>
public static class Culture
{
    public static readonly CultureInfo Content = CultureInfo.GetCultureInfo("en-US");

    /// <summary>Makes the content culture the current and default culture of every thread.</summary>
    public static void Apply()
    {
        CultureInfo.DefaultThreadCurrentCulture = Content;
        CultureInfo.DefaultThreadCurrentUICulture = Content;
        CultureInfo.CurrentCulture = Content;
        CultureInfo.CurrentUICulture = Content;
    }

    public static string Format(string format, params object?[] args) => string.Format(Content, format, args);
}
