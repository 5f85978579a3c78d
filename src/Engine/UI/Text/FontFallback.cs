using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Vantor.Engine.UI;

/// <summary>
/// Text the UI fonts cannot draw (Chinese, Japanese, emoji, ...) is drawn in a system font that has the glyph.
/// Skia's font manager is asked first (it knows the system's fonts on Windows and macOS); where it knows none
/// (the self-contained Linux build of Skia), the fallback order fontconfig gives for the UI font, or for
/// "emoji", is searched, each font loaded through the font manager. Emoji prefer a colour emoji font even where
/// the UI font has a plain glyph. Text is split into runs of one face each; marks, joiners and variation
/// selectors stay with the character before them. Characters no installed font has are left to the UI font
/// (which draws its missing-glyph box).
/// <para>Runs are drawn left to right in the order the characters are stored: right-to-left scripts (Arabic,
/// Hebrew) appear in logical order, unshaped; there is no bidirectional reordering or shaping.</para>
/// </summary>
internal static class FontFallback
{
    private static readonly Dictionary<(int, bool, bool), SKTypeface?> Faces = new();
    private static readonly Dictionary<SKTypeface, SKFont> Probes = new();

    /// <summary>Whether the face has a glyph for the code point.</summary>
    private static bool Has(SKTypeface face, int cp)
    {
        lock (Probes)
        {
            if (!Probes.TryGetValue(face, out var font)) Probes[face] = font = new SKFont(face);
            return font.ContainsGlyph(cp);
        }
    }

    /// <summary>Whether some character of <paramref name="text"/> is missing from the UI face.</summary>
    public static bool NeedsFallback(string text, bool bold, bool italic)
    {
        var primary = Fonts.Get(bold, italic);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c < 0x0250) continue; // Latin and its extensions: the UI font has them
            var cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(c, text[++i]) : c;
            if (!IsJoiner(cp) && (IsEmoji(cp) || !Has(primary, cp))) return true;
        }
        return false;
    }

    /// <summary>The runs of <paramref name="text"/>, each with the face to draw it in (null: the UI face).</summary>
    public static List<(int Start, int Length, SKTypeface? Face)> Runs(string text, bool bold, bool italic)
    {
        var runs = new List<(int Start, int Length, SKTypeface? Face)>();
        var primary = Fonts.Get(bold, italic);
        var runStart = 0;
        SKTypeface? runFace = null;
        var i = 0;
        while (i < text.Length)
        {
            var cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            var size = cp > 0xFFFF ? 2 : 1;
            // A mark, joiner or selector belongs to the character before it, in that character's face.
            var face = i == 0 || !IsJoiner(cp) ? FaceFor(cp, primary, bold, italic) : runFace;
            if (i > 0 && !ReferenceEquals(face, runFace))
            {
                runs.Add((runStart, i - runStart, runFace));
                runStart = i;
            }
            runFace = face;
            i += size;
        }
        if (text.Length > 0) runs.Add((runStart, text.Length - runStart, runFace));
        return runs;
    }

    /// <summary>Null when the UI face has the glyph (or nothing installed has it), else the system face that has it.</summary>
    private static SKTypeface? FaceFor(int cp, SKTypeface primary, bool bold, bool italic)
    {
        if (cp < 0x0250) return null;
        var emoji = IsEmoji(cp);
        if (!emoji && Has(primary, cp)) return null;
        lock (Faces)
        {
            if (Faces.TryGetValue((cp, bold, italic), out var known)) return known;
            var found = Find(cp, primary.FamilyName, bold, italic, emoji);
            // An emoji without a colour font keeps the UI font's plain glyph, when it has one.
            if (found is null || (emoji && Has(primary, cp) && !IsEmojiFamily(found))) found = null;
            if (Faces.Count > 8192) Faces.Clear();
            Faces[(cp, bold, italic)] = found;
            return found;
        }
    }

    private static SKTypeface? Find(int cp, string family, bool bold, bool italic, bool emoji)
    {
        var style = (bold, italic) switch
        {
            (true, true) => SKFontStyle.BoldItalic,
            (true, false) => SKFontStyle.Bold,
            (false, true) => SKFontStyle.Italic,
            _ => SKFontStyle.Normal,
        };
        if (!emoji && SKFontManager.Default.MatchCharacter(family, style, null, cp) is { } matched && Has(matched, cp)) return matched;
        var text = Chain(family + (bold ? ":weight=bold" : "") + (italic ? ":slant=italic" : ""));
        var colour = Chain("emoji");
        foreach (var chain in emoji ? new[] { colour, text } : new[] { text, colour })
            foreach (var (file, index) in chain)
                if (Load(file, index) is { } face && Has(face, cp)) return face;
        return emoji && SKFontManager.Default.MatchCharacter(family, style, null, cp) is { } any && Has(any, cp) ? any : null;
    }

    private static readonly Dictionary<string, List<(string File, int Index)>> Chains = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, int), SKTypeface?> Loaded = new();

    /// <summary>fontconfig's fallback order for a pattern (font files with their face index); empty without fontconfig.</summary>
    private static List<(string File, int Index)> Chain(string pattern)
    {
        if (Chains.TryGetValue(pattern, out var known)) return known;
        var chain = new List<(string, int)>();
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                var psi = new System.Diagnostics.ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add("--sort");
                psi.ArgumentList.Add("--format=%{file}|%{index}\n");
                psi.ArgumentList.Add(pattern);
                using var p = System.Diagnostics.Process.Start(psi);
                if (p is not null)
                {
                    var seen = new HashSet<(string, int)>();
                    foreach (var line in p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    {
                        var bar = line.LastIndexOf('|');
                        if (bar <= 0 || !int.TryParse(line[(bar + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) continue;
                        var entry = (line[..bar], index);
                        if (seen.Add(entry) && File.Exists(entry.Item1)) chain.Add(entry);
                    }
                    p.WaitForExit(2000);
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                // No fontconfig: only the font manager's own matches.
            }
        }
        Chains[pattern] = chain;
        return chain;
    }

    private static SKTypeface? Load(string file, int index)
    {
        if (Loaded.TryGetValue((file, index), out var face)) return face;
        face = SKFontManager.Default.CreateTypeface(file, index);
        Loaded[(file, index)] = face;
        return face;
    }

    private static bool IsEmojiFamily(SKTypeface face) => face.FamilyName.Contains("Emoji", StringComparison.OrdinalIgnoreCase);

    /// <summary>Pictographs drawn as emoji (faces, people, animals, food, transport, symbols).</summary>
    private static bool IsEmoji(int cp) => cp is (>= 0x1F300 and <= 0x1FAFF) or (>= 0x1F000 and <= 0x1F2FF);

    /// <summary>Zero-width joiners, variation selectors, emoji modifiers, combining marks: they attach to what precedes them.</summary>
    private static bool IsJoiner(int cp) =>
        cp is 0x200D or 0x200C or (>= 0xFE00 and <= 0xFE0F) or (>= 0x1F3FB and <= 0x1F3FF) or (>= 0xE0020 and <= 0xE007F) ||
        Rune.IsValid(cp) && Rune.GetUnicodeCategory(new Rune(cp)) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;

    /// <summary>Whether the next character starts with a joiner (so the line must not break before it).</summary>
    public static bool StartsWithJoiner(string text, int at)
    {
        if (at >= text.Length) return false;
        var cp = char.IsSurrogatePair(text, at) ? char.ConvertToUtf32(text[at], text[at + 1]) : text[at];
        return IsJoiner(cp);
    }

    /// <summary>Whether a line may break after the character at <paramref name="at"/>: ideographs, kana, CJK punctuation, Hangul syllables.</summary>
    public static bool BreaksAfter(string text, int at)
    {
        var c = text[at];
        if (c < 0x2E80) return false;
        var cp = char.IsSurrogatePair(text, at) ? char.ConvertToUtf32(c, text[at + 1]) : c;
        return cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF)
            or (>= 0x20000 and <= 0x3FFFF);
    }
}
