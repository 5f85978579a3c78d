/*
 * Turns .uss text into rules, each a list of selectors with a list of declarations, and keeps
 * imported sheets beside them. Parse strips the comments without moving any other character, then
 * ParseText walks the text with one index, handing at-rules to ParseAtRule and rule bodies to
 * ParseDeclarations. Each declaration is compiled as it is read, so during the cascade only values
 * with var() still need parsing, in ValueFor. Problems are collected and logged, and reading goes
 * on behind the broken part.
 */
using System.Text;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

/// <summary>
/// A parsed style sheet (.uss). Parsing never throws: a syntax error is logged as an error with the file and line
/// and only the broken part is dropped; an unknown property or an invalid value is a warning.
/// </summary>
public sealed class StyleSheet : Asset
{
    internal sealed record Declaration(string Property, string Value, int Line, string BaseFolder)
    {
        private StyleValue? _parsed;
        /// <summary>
        /// Keyed by the text after substitution, so elements whose variables give the same text
        /// share one parsed value.
        /// </summary>
        private Dictionary<string, StyleValue?>? _bySubstitution;

        /// <summary>A custom property (--name), which holds text for var() rather than a value.</summary>
        public bool IsCustom { get; } = Property.StartsWith("--", StringComparison.Ordinal);

        /// <summary>Whether the value holds var(): it stays text until the variables are known.</summary>
        public bool HasVar { get; } = Value.Contains("var(", StringComparison.Ordinal);

        /// <summary>Whether the property is known and the value (or, with var(), the keyword initial) is valid.</summary>
        public ApplyResult Result { get; private set; }

        /// <summary>Parses the value once (when the sheet is read); a value with var() is parsed per substitution.</summary>
        internal void Compile()
        {
            if (IsCustom) return;
            // With var() the real value cannot be judged yet, so the keyword initial is compiled
            // to test the property name; its parsed result is not kept.
            Result = StyleApplier.Compile(Property, HasVar ? "initial" : Value, BaseFolder, out var parsed);
            if (!HasVar) _parsed = parsed;
        }

        /// <summary>The typed value with the element's variables; null when it is dropped (unknown, invalid, unresolved).</summary>
        internal StyleValue? ValueFor(Dictionary<string, string>? vars)
        {
            if (IsCustom || Result == ApplyResult.UnknownProperty) return null;
            if (!HasVar) return _parsed;
            // For "var(--gap, 4px)" this gives "8px" when --gap is 8px, and "4px" when --gap is
            // not defined.
            var text = StyleResolver.Substitute(Value, vars, 0);
            if (text is null) return null; // an undefined variable without fallback drops the declaration
            _bySubstitution ??= new Dictionary<string, StyleValue?>(StringComparer.Ordinal);
            // A hit may be null: text that gave no value is remembered too and not parsed again.
            if (_bySubstitution.TryGetValue(text, out var cached)) return cached;
            StyleApplier.Compile(Property, text, BaseFolder, out var parsed);
            // Variables that keep changing (an animated value) must not grow the cache without bound.
            if (_bySubstitution.Count >= 64) _bySubstitution.Clear();
            // Stored after the check above, so the 65th distinct text empties the cache and
            // becomes its single entry.
            _bySubstitution[text] = parsed;
            return parsed;
        }
    }

    internal sealed class Rule
    {
        /// <summary>
        /// Any one of these may match; the resolver takes the highest specificity among those that
        /// do.
        /// </summary>
        public readonly List<Selector> Selectors = new();
        public readonly List<Declaration> Declarations = new();
        public int Line;
    }

    /// <summary>
    /// Kept in source order: the resolver uses a rule's index to break ties in specificity, so
    /// inserting or sorting here changes which rule wins.
    /// </summary>
    internal readonly List<Rule> Rules = new();
    /// <summary>
    /// The resolver puts these in scope before the sheet itself, so on equal specificity the
    /// sheet's own rules win over imported ones.
    /// </summary>
    internal readonly List<StyleSheet> Imports = new();

    /// <summary>Where the sheet came from (resource path with extension, or a name given by the caller).</summary>
    public string sourceName { get; private set; } = "";

    /// <summary>Errors and warnings found while parsing, as logged.</summary>
    public IReadOnlyList<string> diagnostics => _diagnostics;

    private readonly List<string> _diagnostics = new();
    /// <summary>
    /// Import paths are combined with this folder and every declaration receives it, so it must be
    /// set before any text is parsed.
    /// </summary>
    private string _baseFolder = "";

    public static StyleSheet Parse(string text, string sourceName = "inline.uss", string baseFolder = "")
    {
        var sheet = new StyleSheet { sourceName = sourceName, _baseFolder = baseFolder, name = Path.GetFileNameWithoutExtension(sourceName) };
        try
        {
            sheet.ParseText(text ?? "");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            sheet.Error(1, "could not be read: " + e.Message);
        }
        return sheet;
    }

    internal static StyleSheet Load(ResourceFile file) =>
        Parse(file.ReadAllText(), file.ResourcePath + file.Extension, ResourcePaths.FolderOf(file.ResourcePath));

    /// <summary>Declarations of an inline style attribute ("width: 10px; color: red").</summary>
    internal static List<Declaration> ParseInline(string text, string sourceName, int line)
    {
        // A temporary sheet that supplies the source name for messages. Its diagnostics are not
        // returned, so syntax errors reach only the log; an unknown property or invalid value is
        // not logged here but stays readable in the declaration's Result.
        var sheet = new StyleSheet { sourceName = sourceName };
        var list = new List<Declaration>();
        sheet.ParseDeclarations(text, 0, text.Length, line, list);
        return list;
    }

    private void Error(int line, string message)
    {
        var m = sourceName + ":" + line + ": " + message;
        // The severity prefix goes only into the list; the log call already carries it.
        _diagnostics.Add("error: " + m);
        Debug.LogError(m);
    }

    private void Warning(int line, string message)
    {
        var m = sourceName + ":" + line + ": " + message;
        _diagnostics.Add("warning: " + m);
        Debug.LogWarning(m);
    }

    private void ParseText(string raw)
    {
        var text = StripComments(raw, out var unterminatedAt);
        // Lines count from 1, so 0 means that every comment was closed.
        if (unterminatedAt > 0) Error(unterminatedAt, "syntax error: unterminated comment");
        var lineStarts = LineIndex(text);
        int LineAt(int pos) => LineOf(lineStarts, pos);
        var i = 0;
        // Each pass handles one at-rule, one stray '}' or one rule, and each branch moves i
        // forward, which is what ends the loop.
        while (true)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            if (i >= text.Length) break;
            var start = i;
            if (text[i] == '@')
            {
                ParseAtRule(text, ref i, LineAt(start));
                continue;
            }
            if (text[i] == '}')
            {
                Error(LineAt(i), "syntax error: unexpected '}'");
                i++;
                continue;
            }
            // Prelude up to '{'
            var j = i;
            while (j < text.Length && text[j] != '{' && text[j] != '}' && text[j] != ';') j = SkipString(text, j) + 1;
            // The prelude ended at ';', '}' or the end of the text. Everything up to and including
            // that character is dropped: in "color: red; .a { }" reading resumes at ".a".
            if (j >= text.Length || text[j] != '{')
            {
                Error(LineAt(start), "syntax error: expected '{' after '" + Shorten(text[start..Math.Min(j, text.Length)]) + "'");
                i = Math.Min(j + 1, text.Length);
                continue;
            }
            var prelude = text[start..j];
            var blockStart = j + 1;
            var k = blockStart;
            // Counting braces keeps a nested block inside this rule's body, where its braces then
            // fail the property name check, instead of ending the rule early.
            var depth = 1;
            while (k < text.Length)
            {
                k = SkipString(text, k);
                if (k >= text.Length) break;
                if (text[k] == '{') depth++;
                else if (text[k] == '}' && --depth == 0) break;
                k++;
            }
            var closed = k < text.Length;
            // The body then runs to the end of the text, and the rule is still kept with what
            // could be read.
            if (!closed) Error(LineAt(start), "syntax error: missing '}' for the rule '" + Shorten(prelude) + "'");
            var blockEnd = Math.Min(k, text.Length);
            var rule = new Rule { Line = LineAt(start) };
            foreach (var part in SplitTopLevel(prelude, ','))
            {
                // A bad selector is dropped alone; the others in the list keep the rule alive.
                var sel = Selector.Parse(part, out var why);
                if (sel is null) Error(LineAt(start), "syntax error in selector '" + Shorten(part.Trim()) + "': " + why);
                else rule.Selectors.Add(sel);
            }
            // Done even when no selector survived, so that syntax errors in the body are still
            // reported.
            ParseDeclarations(text, blockStart, blockEnd, 0, rule.Declarations, lineStarts);
            if (rule.Selectors.Count > 0)
            {
                Validate(rule.Declarations);
                Rules.Add(rule);
            }
            i = closed ? k + 1 : text.Length;
        }
    }

    /// <summary>
    /// Expects text[i] to be '@' and leaves i behind the ';' or the block, or at the end of the
    /// text.
    /// </summary>
    private void ParseAtRule(string text, ref int i, int line)
    {
        var j = i + 1;
        while (j < text.Length && (char.IsLetterOrDigit(text[j]) || text[j] == '-')) j++;
        var keyword = text[(i + 1)..j].ToLowerInvariant();
        var end = j;
        while (end < text.Length && text[end] != ';' && text[end] != '{') end = SkipString(text, end) + 1;
        if (end < text.Length && text[end] == '{')
        {
            // Skips to the matching brace, so rules nested in an unsupported block are not read as
            // rules of the sheet.
            var depth = 0;
            while (end < text.Length)
            {
                if (text[end] == '{') depth++;
                else if (text[end] == '}' && --depth == 0) break;
                end++;
            }
            Warning(line, "the at-rule '@" + keyword + "' is not supported and was skipped");
            i = Math.Min(end + 1, text.Length);
            return;
        }
        var arg = text[j..Math.Min(end, text.Length)].Trim();
        i = Math.Min(end + 1, text.Length);
        if (keyword != "import") { Warning(line, "the at-rule '@" + keyword + "' is not supported and was skipped"); return; }
        // url("common.uss") loses its first four characters and the last one here, and its quotes
        // on the next line, leaving common.uss.
        if (arg.StartsWith("url(", StringComparison.OrdinalIgnoreCase) && arg.EndsWith(')')) arg = arg[4..^1];
        arg = arg.Trim().Trim('"', '\'');
        if (arg.Length == 0) { Error(line, "syntax error: @import without a path"); return; }
        var path = ResourcePaths.Combine(_baseFolder, arg);
        if (path.EndsWith(".uss", StringComparison.OrdinalIgnoreCase)) path = path[..^4];
        var imported = Resources.Load<StyleSheet>(path);
        // A sheet that is this one, or that already lists this one as an import, is not added.
        // Longer loops are cut by the depth limit in the resolver's AddSheet.
        if (imported is null) Warning(line, "the imported style sheet '" + arg + "' was not found");
        else if (imported != this && !imported.Imports.Contains(this)) Imports.Add(imported);
    }

    private void ParseDeclarations(string text, int from, int to, int lineOffset, List<Declaration> into, List<int>? lineStarts = null)
    {
        lineStarts ??= LineIndex(text);
        var block = text[from..to];
        var pos = from;
        foreach (var piece in SplitTopLevel(block, ';'))
        {
            var at = pos;
            // The extra 1 is the separator, which the pieces leave out. With from at 10, "a: b; c:
            // d" gives pieces at 10 and 15.
            pos += piece.Length + 1;
            if (piece.Trim().Length == 0) continue;
            // Skips the leading blanks, so the line reported is where the property starts, not
            // where the previous declaration ended.
            var lead = piece.Length - piece.TrimStart().Length;
            var line = LineOf(lineStarts, at + lead) + lineOffset;
            // Only the first colon separates, so a value may contain colons itself.
            var colon = piece.IndexOf(':');
            if (colon < 0) { Error(line, "syntax error: expected ':' in '" + Shorten(piece.Trim()) + "'"); continue; }
            var prop = piece[..colon].Trim();
            var value = piece[(colon + 1)..].Trim();
            if (prop.Length == 0 || prop.Any(char.IsWhiteSpace) || prop.Contains('{') || prop.Contains('}'))
            {
                Error(line, "syntax error: invalid property name '" + Shorten(prop) + "'");
                continue;
            }
            if (value.Length == 0) { Error(line, "syntax error: the property '" + prop + "' has no value"); continue; }
            // Custom names keep their case, because variables are looked up by exact ordinal
            // match.
            if (!prop.StartsWith("--", StringComparison.Ordinal)) prop = prop.ToLowerInvariant();
            var declaration = new Declaration(prop, value, line, _baseFolder);
            declaration.Compile();
            into.Add(declaration);
        }
    }

    /// <summary>
    /// Only warns; the declarations stay in the list.
    /// </summary>
    private void Validate(List<Declaration> declarations)
    {
        foreach (var d in declarations)
        {
            if (d.IsCustom) continue;
            if (d.Result == ApplyResult.UnknownProperty) Warning(d.Line, "unknown property '" + d.Property + "'");
            else if (d.Result == ApplyResult.InvalidValue) Warning(d.Line, "invalid value '" + Shorten(d.Value) + "' for '" + d.Property + "'");
        }
    }

    /// <summary>
    /// Splits only outside quotes and parentheses: "var(--a, 1px), b" at ',' gives "var(--a, 1px)"
    /// and " b". Pieces are not trimmed, since ParseDeclarations adds up their lengths to find
    /// positions, and an empty input yields one empty piece.
    /// </summary>
    internal static IEnumerable<string> SplitTopLevel(string s, char separator)
    {
        // Never goes below zero, so a stray ')' does not hide the separators after it.
        var depth = 0;
        var start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c is '"' or '\'') { i = SkipString(s, i); continue; }
            if (c == '(') depth++;
            else if (c == ')') depth = Math.Max(0, depth - 1);
            else if (c == separator && depth == 0)
            {
                yield return s[start..i];
                start = i + 1;
            }
        }
        yield return s[start..];
    }

    /// <summary>Index of the closing quote when <paramref name="i"/> opens a string, else <paramref name="i"/>.</summary>
    private static int SkipString(string s, int i)
    {
        if (i >= s.Length || s[i] is not ('"' or '\'')) return i;
        var q = s[i];
        var j = i + 1;
        while (j < s.Length && s[j] != q && s[j] != '\n') j += s[j] == '\\' ? 2 : 1;
        // An unclosed string ends at the line break or at the last character. The limit is needed
        // because an escape advances by two and could pass the end.
        return Math.Min(j, s.Length - 1);
    }

    /// <summary>
    /// Replaces each character of a comment with a space but keeps line breaks, so positions and
    /// line numbers in the result also hold for the raw text.
    /// </summary>
    private static string StripComments(string s, out int unterminatedLine)
    {
        unterminatedLine = 0;
        var sb = new StringBuilder(s.Length);
        var line = 1;
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                var startLine = line;
                var end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                var stop = end < 0 ? s.Length : end + 2;
                for (var k = i; k < stop; k++)
                {
                    if (s[k] == '\n') { sb.Append('\n'); line++; }
                    else sb.Append(' ');
                }
                if (end < 0) { unterminatedLine = startLine; break; }
                // The loop's own increment then lands on the first character after the comment.
                i = stop - 1;
                continue;
            }
            if (s[i] == '\n') line++;
            sb.Append(s[i]);
        }
        return sb.ToString();
    }

    private static List<int> LineIndex(string s)
    {
        // "a\nbc\nd" gives 0, 2, 5.
        var list = new List<int> { 0 };
        for (var i = 0; i < s.Length; i++) if (s[i] == '\n') list.Add(i + 1);
        return list;
    }

    private static int LineOf(List<int> starts, int pos)
    {
        var idx = starts.BinarySearch(pos);
        return (idx >= 0 ? idx : ~idx - 1) + 1;
    }

    private static string Shorten(string s)
    {
        s = s.Replace('\n', ' ').Trim();
        return s.Length > 40 ? s[..40] + "…" : s;
    }
}
