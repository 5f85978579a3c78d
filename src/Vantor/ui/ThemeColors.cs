using System.Text.RegularExpressions;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>
    /// The colour tokens of the shared style sheet, for the few colours code must set inline (a generic screen's
    /// header). Read from the sheet itself, so each token has one value wherever it is used.
    /// </summary>
    public static class ThemeColors
    {
        public const string ThemeSheet = "UI/Common/Theme";

        private static readonly Dictionary<string, Color> Cache = new(StringComparer.Ordinal);

        /// <summary>The TEST kind's colour (--test): the header of every test screen.</summary>
        public static Color Test => Token("--test");

        /// <summary>The value of a colour token of the shared sheet; white when the sheet does not define it.</summary>
        public static Color Token(string name)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(name, out var cached)) return cached;
                var text = Resources.Load<TextAsset>(ThemeSheet)?.text ?? "";
                var match = Regex.Match(text, Regex.Escape(name) + @"\s*:\s*(#[0-9A-Fa-f]{6}(?:[0-9A-Fa-f]{2})?)\s*;");
                var colour = match.Success ? HtmlColor.ParseOrWhite(match.Groups[1].Value) : Color.white;
                if (!match.Success) Debug.LogWarning("The style sheet " + ThemeSheet + " defines no colour " + name);
                Cache[name] = colour;
                return colour;
            }
        }
    }
}
