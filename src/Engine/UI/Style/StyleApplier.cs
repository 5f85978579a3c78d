/*
 * Turns style declaration text into typed values and writes them into a ComputedStyle and a
 * FlexStyle. Apply calls Compile, which finds the property by name in StyleProperties and lets it
 * parse the text; the resulting StyleValue then does the writing. The parsers registered there
 * call back into the Try methods here for numbers, lengths, angles, colours and pictures, so both
 * sides must agree on units and on what counts as refused. Picture paths go through ResourcePaths,
 * which makes them relative to the resource root before loading.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

internal enum ApplyResult { Applied, UnknownProperty, InvalidValue }

/// <summary>
/// Applies declarations to an element's computed style and layout style through the property registry, and
/// reads the value types (numbers, lengths, colours, angles, pictures) the registry's parsers share.
/// </summary>
internal static class StyleApplier
{
    /// <summary>The layout defaults of an element: a column with shrinking items, lines packed at the start.</summary>
    public static void ResetLayout(FlexStyle s) => s.CopyFrom(StyleProperties.InitialLayout, LayoutFields.All);

    /// <summary>
    /// Copies all layout fields, unlike LayoutValue.Apply, which copies only those its declaration
    /// wrote.
    /// </summary>
    public static void CopyLayout(FlexStyle from, FlexStyle to) => to.CopyFrom(from, LayoutFields.All);

    /// <summary>Parses one declaration and applies it; nothing changes unless it is applied.</summary>
    public static ApplyResult Apply(ComputedStyle cs, FlexStyle fs, string property, string value, string baseFolder)
    {
        var r = Compile(property, value, baseFolder, out var parsed);
        // Parsing has finished before anything is written, and parsed is null on either failure,
        // so a refused declaration leaves both styles as they were.
        parsed?.Apply(cs, fs);
        return r;
    }

    /// <summary>The typed value of one declaration (null unless the result is <see cref="ApplyResult.Applied"/>).</summary>
    public static ApplyResult Compile(string property, string value, string baseFolder, out StyleValue? parsed)
    {
        parsed = null;
        // The registry compares names ordinally, so "Color" is unknown while "color" is found. The
        // name is checked first: an unknown property is reported as such whatever its value.
        if (StyleProperties.Get(property) is not { } p) return ApplyResult.UnknownProperty;
        parsed = p.Parse(value, baseFolder);
        return parsed is null ? ApplyResult.InvalidValue : ApplyResult.Applied;
    }

    /// <summary>Splits on spaces outside parentheses.</summary>
    public static List<string> Split(string v)
    {
        var list = new List<string>();
        var depth = 0;
        var start = -1;
        // Runs one step past the end, where a made-up space closes the last part. "1px rgb(0, 0,
        // 0)" gives "1px" and "rgb(0, 0, 0)", because the inner spaces are at depth 1.
        for (var i = 0; i <= v.Length; i++)
        {
            var c = i < v.Length ? v[i] : ' ';
            if (c == '(') depth++;
            else if (c == ')') depth--;
            if (char.IsWhiteSpace(c) && depth <= 0)
            {
                if (start >= 0) { list.Add(v[start..i]); start = -1; }
            }
            else if (start < 0) start = i;
        }
        return list;
    }

    /// <summary>
    /// The invariant culture keeps "1.5" readable under any system locale. The finite check refuses
    /// "NaN", infinities and numbers too large for a float, which would otherwise spread through
    /// layout and paint.
    /// </summary>
    public static bool TryNumber(string s, out float f) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    internal static bool TryNumberOrPercent(string s, out float f)
    {
        // A percentage becomes a fraction, so "50%" and "0.5" both give 0.5. Nothing is clamped
        // here; opacity clamps its result itself, scale does not.
        if (s.EndsWith('%') && TryNumber(s[..^1], out var p)) { f = p / 100f; return true; }
        return TryNumber(s, out f);
    }

    /// <summary>
    /// A unit is required except for a plain "0", so "12" is refused. Percentages keep their
    /// written size ("50%" is stored as 50, not 0.5), and RelativeFontSize relies on that when it
    /// divides by 100.
    /// </summary>
    public static bool TryLength(string s, out Length l)
    {
        l = Length.Undefined;
        if (s == "0") { l = Length.Zero; return true; }
        if (s == "auto") { l = Length.Auto; return true; }
        if (s.EndsWith("px", StringComparison.Ordinal) && TryNumber(s[..^2], out var px)) { l = Length.Px(px); return true; }
        if (s.EndsWith('%') && TryNumber(s[..^1], out var pc)) { l = Length.Percent(pc); return true; }
        return false;
    }

    internal static bool TryAngle(string s, out float degrees)
    {
        degrees = 0;
        if (s == "0") return true;
        if (s.EndsWith("deg", StringComparison.Ordinal)) return TryNumber(s[..^3], out degrees);
        // Text ending in "grad" also ends in "rad", so the longer suffix is tried first. "100grad"
        // gives 90 degrees, as does "0.25turn" below.
        if (s.EndsWith("grad", StringComparison.Ordinal) && TryNumber(s[..^4], out var g)) { degrees = g * 0.9f; return true; }
        if (s.EndsWith("rad", StringComparison.Ordinal) && TryNumber(s[..^3], out var r)) { degrees = r * 180f / MathF.PI; return true; }
        if (s.EndsWith("turn", StringComparison.Ordinal) && TryNumber(s[..^4], out var t)) { degrees = t * 360f; return true; }
        return false;
    }

    /// <summary>
    /// Keys must be lower case: TryColor lowers its text before this ordinal lookup.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.Ordinal)
    {
        ["transparent"] = Color.clear, ["black"] = Color.black, ["white"] = Color.white, ["red"] = Color.FromBytes(255, 0, 0),
        ["green"] = Color.FromBytes(0, 128, 0), ["blue"] = Color.FromBytes(0, 0, 255), ["gray"] = Color.FromBytes(128, 128, 128),
        ["grey"] = Color.FromBytes(128, 128, 128), ["yellow"] = Color.FromBytes(255, 255, 0), ["orange"] = Color.FromBytes(255, 165, 0),
        ["purple"] = Color.FromBytes(128, 0, 128), ["cyan"] = Color.FromBytes(0, 255, 255), ["magenta"] = Color.FromBytes(255, 0, 255),
        ["lime"] = Color.FromBytes(0, 255, 0), ["navy"] = Color.FromBytes(0, 0, 128), ["silver"] = Color.FromBytes(192, 192, 192),
        ["darkgray"] = Color.FromBytes(169, 169, 169), ["lightgray"] = Color.FromBytes(211, 211, 211),
    };

    public static bool TryColor(string s, out Color c)
    {
        c = Color.clear;
        s = s.Trim().ToLowerInvariant();
        if (Named.TryGetValue(s, out c)) return true;
        if (s.StartsWith('#'))
        {
            var hex = s[1..];
            // Checking each digit first means int.Parse in H cannot throw on the text.
            foreach (var ch in hex) if (!Uri.IsHexDigit(ch)) return false;
            int H(int i, int n) => int.Parse(hex.AsSpan(i, n), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            switch (hex.Length)
            {
                // Multiplying by 17 repeats a hex digit: "8" becomes 136, which is 0x88, and "f"
                // becomes 255.
                case 3: c = Color.FromBytes((byte)(H(0, 1) * 17), (byte)(H(1, 1) * 17), (byte)(H(2, 1) * 17)); return true;
                case 4: c = Color.FromBytes((byte)(H(0, 1) * 17), (byte)(H(1, 1) * 17), (byte)(H(2, 1) * 17), (byte)(H(3, 1) * 17)); return true;
                case 6: c = Color.FromBytes((byte)H(0, 2), (byte)H(2, 2), (byte)H(4, 2)); return true;
                case 8: c = Color.FromBytes((byte)H(0, 2), (byte)H(2, 2), (byte)H(4, 2), (byte)H(6, 2)); return true;
            }
            return false;
        }
        if ((s.StartsWith("rgb(", StringComparison.Ordinal) || s.StartsWith("rgba(", StringComparison.Ordinal)) && s.EndsWith(')'))
        {
            var inner = s[(s.IndexOf('(') + 1)..^1];
            // Commas, slashes and spaces are interchangeable, so "rgb(255, 0, 0)" and "rgb(255 0 0
            // / 50%)" are both read, with three and four parts.
            var parts = inner.Split(new[] { ',', '/', ' ' }, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length is < 3 or > 4) return false;
            // Alpha starts at 1, so a colour with three parts is opaque under either function
            // name.
            var ch = new float[4] { 0, 0, 0, 1 };
            for (var i = 0; i < parts.Length; i++)
            {
                var p = parts[i];
                // A percentage is a fraction of the full channel. A plain number is divided by 255
                // for red, green and blue but taken as it is for alpha, so "rgba(255, 0, 0, 0.5)"
                // is half-transparent red.
                if (p.EndsWith('%')) { if (!TryNumber(p[..^1], out var pc)) return false; ch[i] = pc / 100f; }
                else { if (!TryNumber(p, out var n)) return false; ch[i] = i < 3 ? n / 255f : n; }
            }
            // Out-of-range channels are clamped, not refused: 300 becomes about 1.18 and then 1.
            c = new Color(Math.Clamp(ch[0], 0, 1), Math.Clamp(ch[1], 0, 1), Math.Clamp(ch[2], 0, 1), Math.Clamp(ch[3], 0, 1));
            return true;
        }
        return false;
    }

    /// <summary>url("file.svg") relative to the sheet's folder, or resource("Path/Without/Extension").</summary>
    internal static bool TryImage(string value, string baseFolder, out Background bg)
    {
        bg = default;
        var v = value.Trim();
        string? inner = null;
        var isResource = false;
        if (v.StartsWith("url(", StringComparison.OrdinalIgnoreCase) && v.EndsWith(')')) inner = v[4..^1];
        else if (v.StartsWith("resource(", StringComparison.OrdinalIgnoreCase) && v.EndsWith(')')) { inner = v[9..^1]; isResource = true; }
        if (inner is null) return false;
        inner = inner.Trim().Trim('"', '\'');
        if (inner.Length == 0) return false;
        var ext = Path.GetExtension(inner).ToLowerInvariant();
        var path = isResource ? inner : ResourcePaths.Combine(baseFolder, inner);
        // Resources are loaded by path without extension. With the folder "UI", url("icons/a.svg")
        // loads "UI/icons/a"; the extension decides below which type to ask for.
        if (ext.Length > 0) path = path[..^ext.Length];
        // Without an extension the vector image is tried first and the texture second; ".svg"
        // tries only the vector image, and other extensions only the texture.
        if (ext == ".svg" || ext.Length == 0)
        {
            var vec = Resources.Load<VectorImage>(path);
            if (vec is not null) { bg = Background.FromVectorImage(vec); return true; }
        }
        if (ext != ".svg")
        {
            var tex = Resources.Load<Texture2D>(path);
            if (tex is not null) { bg = Background.FromTexture2D(tex); return true; }
        }
        // A missing picture leaves the background empty rather than refusing the declaration.
        return true;
    }
}

internal static class ResourcePaths
{
    /// <summary>Joins a relative path to a resource folder, resolving "." and "..".</summary>
    public static string Combine(string baseFolder, string relative)
    {
        relative = relative.Replace('\\', '/');
        if (relative.StartsWith("project://", StringComparison.Ordinal)) relative = relative["project://".Length..];
        const string marker = "Resources/";
        // The last marker wins, so "Assets/Resources/UI/a.png" becomes "UI/a.png". Such a path,
        // like one with a leading slash, already starts at the resource root, so baseFolder is not
        // used.
        var idx = relative.LastIndexOf(marker, StringComparison.Ordinal);
        if (relative.StartsWith('/') || idx >= 0)
            return idx >= 0 ? relative[(idx + marker.Length)..] : relative.TrimStart('/');
        var parts = new List<string>();
        if (baseFolder.Length > 0) parts.AddRange(baseFolder.Split('/', StringSplitOptions.RemoveEmptyEntries));
        foreach (var p in relative.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (p == ".") continue;
            // Going above the root is ignored: "UI/Menu" with "../icons/a" gives "UI/icons/a", and
            // "UI" with "../../a" gives "a".
            if (p == "..") { if (parts.Count > 0) parts.RemoveAt(parts.Count - 1); continue; }
            parts.Add(p);
        }
        return string.Join('/', parts);
    }

    public static string FolderOf(string resourcePath)
    {
        // Replacing one character by another keeps the length, so the index also fits the
        // unchanged resourcePath. "UI/main" gives "UI"; a path without a slash gives an empty
        // folder, which Combine accepts.
        var i = resourcePath.Replace('\\', '/').LastIndexOf('/');
        return i < 0 ? "" : resourcePath[..i];
    }
}
