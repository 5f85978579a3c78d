using System.Globalization;
using System.Text;

namespace _Halden_
{
    /// <summary>
    /// The rules for a new user ID. An ID names a folder, and the data folder may be copied to or opened on Linux,
    /// Windows or macOS, so an ID must be a folder name all three can hold. IDs do not differ by case (nor by
    /// Unicode normalisation): Windows and macOS would put "Medic" and "medic" in one folder, so every platform
    /// treats them as one learner. An ID is never altered to fit; one that does not fit is refused with a reason.
    /// </summary>
    public static class UserIds
    {
        /// <summary>The longest ID, in characters.</summary>
        public const int MaxLength = 64;

        /// <summary>The longest ID in UTF-8 bytes: the longest file name built from it must stay under 255 bytes.</summary>
        public const int MaxBytes = 200;

        /// <summary>Characters Windows (and, for ':' and '/', macOS and Linux) cannot hold in a file name.</summary>
        public const string ForbiddenCharacters = "<>:\"/\\|?*";

        private static readonly string[] ReservedNames =
        {
            "CON", "PRN", "AUX", "NUL",
            "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "COM\u00B9", "COM\u00B2", "COM\u00B3",
            "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9", "LPT\u00B9", "LPT\u00B2", "LPT\u00B3",
        };

        /// <summary>The ID a learner meant: the typed text without surrounding white space.</summary>
        public static string Normalise(string? typed) => (typed ?? "").Trim();

        /// <summary>
        /// Why <paramref name="id"/> (already trimmed) cannot be a new user ID, in words for the learner; null when it can.
        /// </summary>
        public static string? Problem(string id)
        {
            if (id.Length == 0) return "A user ID cannot be blank. Type the ID you were given.";
            if (id.Length > MaxLength || Encoding.UTF8.GetByteCount(id) > MaxBytes)
                return "This user ID is too long: at most " + MaxLength + " characters. Type a shorter ID.";
            foreach (var rune in id.EnumerateRunes())
            {
                var category = Rune.GetUnicodeCategory(rune);
                if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                    or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned)
                    return "A user ID cannot hold control or invisible characters (tabs, line breaks). Type it again.";
            }
            var forbidden = id.IndexOfAny(ForbiddenCharacters.ToCharArray());
            if (forbidden >= 0)
                return "A user ID cannot hold the character '" + id[forbidden] + "' (nor any of " + ForbiddenCharacters + "). Use letters, digits, '-' or '_'.";
            if (id == "." || id == "..") return "A user ID cannot be '" + id + "'. Use letters, digits, '-' or '_'.";
            if (id.EndsWith('.')) return "A user ID cannot end with a dot. Leave the dot out.";
            var stem = id.Split('.')[0].TrimEnd();
            if (ReservedNames.Any(r => string.Equals(r, stem, StringComparison.OrdinalIgnoreCase)))
                return "'" + id + "' is a name Windows keeps for itself and cannot be a user ID. Choose another ID.";
            return null;
        }

        /// <summary>Whether two IDs name the same learner.</summary>
        public static bool Same(string a, string b) =>
            string.Equals(Fold(a), Fold(b), StringComparison.OrdinalIgnoreCase);

        private static string Fold(string s)
        {
            try { return s.Normalize(NormalizationForm.FormC); }
            catch (ArgumentException) { return s; } // ill-formed text compares as it stands
        }
    }
}
