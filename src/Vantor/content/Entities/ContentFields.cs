using System.Globalization;
using Plugins;

namespace _Halden_.Entities
{
    /// <summary>How the content tables spell numbers and switches.</summary>
    internal static class ContentFields
    {
        public static int Integer(Record record, string column)
        {
            var text = record[column];
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
            throw new FormatException("Column \"" + column + "\" needs a whole number, found \"" + text + "\"");
        }

        /// <summary>"True" or "False" in any letter case, blanks around allowed; anything else is a content error.</summary>
        public static bool StrictBool(Record record, string column)
        {
            var text = record[column];
            if (bool.TryParse(text, out var value)) return value;
            throw new FormatException("Column \"" + column + "\" needs True or False, found \"" + text + "\"");
        }

        /// <summary>"True" in any letter case is true; anything else, the empty text included, is false.</summary>
        public static bool LenientBool(Record record, string column) =>
            bool.TryParse(record[column], out var value) && value;
    }
}
