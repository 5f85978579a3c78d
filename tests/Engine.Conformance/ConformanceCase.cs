/*
 * Reads recorded layout cases from a JSON array into trees that cannot be reassigned once built.
 * LoadFile opens the file and hands the stream to Load, which builds one case per array entry and
 * lets ReadNode recurse through its elements. Strings and numbers are copied out of the
 * JsonDocument, so the cases stay usable after it is disposed. Optional properties fall back to
 * empty values, while a missing required one throws and ends the whole load.
 */
using System.Text.Json;

namespace Vantor.Engine.UI.Layout.Conformance;

/// <summary>A rectangle relative to the parent's border box (for a root: to the origin).</summary>
public readonly record struct LayoutBox(float Left, float Top, float Width, float Height)
{
    /// <summary>
    /// Invariant formatting keeps the decimal point the same under every culture, as in (1.5, 0,
    /// 10×20).
    /// </summary>
    public override string ToString() => FormattableString.Invariant($"({Left}, {Top}, {Width}×{Height})");
}

/// <summary>One element of a case: its inline declarations, its expected box, its text, its children.</summary>
public sealed class ConformanceNode
{
    /// <summary>
    /// A list of pairs, not a dictionary, because order and repeats matter: declarations are
    /// applied in sequence, so a later one can override an earlier one.
    /// </summary>
    public required IReadOnlyList<KeyValuePair<string, string>> Style { get; init; }
    public required LayoutBox Expected { get; init; }
    public string? Text { get; init; }
    public required IReadOnlyList<ConformanceNode> Children { get; init; }
}

/// <summary>One recorded layout case: a tree of styled boxes and the boxes a browser gave them.</summary>
public sealed class ConformanceCase
{
    public required string Name { get; init; }
    public required string File { get; init; }
    public bool Disabled { get; init; }
    public required IReadOnlyList<string> Experiments { get; init; }
    public required IReadOnlyList<string> Features { get; init; }
    public required ConformanceNode Root { get; init; }

    public static IReadOnlyList<ConformanceCase> LoadFile(string path)
    {
        // The stream may close on return because Load has read everything by then and returns a
        // finished list, not a lazy sequence.
        using var stream = System.IO.File.OpenRead(path);
        return Load(stream);
    }

    public static IReadOnlyList<ConformanceCase> Load(Stream json)
    {
        using var doc = JsonDocument.Parse(json);
        var cases = new List<ConformanceCase>();
        foreach (var c in doc.RootElement.EnumerateArray())
        {
            // "name" and "root" must be present. "disabled" counts only as the JSON literal true,
            // so the string "true" leaves a case enabled.
            cases.Add(new ConformanceCase
            {
                Name = c.GetProperty("name").GetString() ?? "",
                File = c.TryGetProperty("file", out var f) ? f.GetString() ?? "" : "",
                Disabled = c.TryGetProperty("disabled", out var d) && d.ValueKind == JsonValueKind.True,
                Experiments = Strings(c, "experiments"),
                Features = Strings(c, "features"),
                Root = ReadNode(c.GetProperty("root")),
            });
        }
        return cases;
    }

    /// <summary>
    /// An absent property and one that is not an array both give an empty list, and a null entry
    /// becomes an empty string.
    /// </summary>
    private static List<string> Strings(JsonElement e, string name)
    {
        var list = new List<string>();
        if (e.TryGetProperty(name, out var arr) && arr.ValueKind == JsonValueKind.Array)
        {
            foreach (var s in arr.EnumerateArray())
                list.Add(s.GetString() ?? "");
        }
        return list;
    }

    /// <summary>
    /// Children keep their JSON order. The comparison walks this tree in pre-order against a flat
    /// list of boxes, so reordering them would pair elements with the wrong boxes.
    /// </summary>
    private static ConformanceNode ReadNode(JsonElement e)
    {
        var style = new List<KeyValuePair<string, string>>();
        if (e.TryGetProperty("style", out var st))
        {
            // Values that are not strings keep their raw JSON text, so the number 1.50 becomes
            // "1.50" and is not reformatted.
            foreach (var p in st.EnumerateObject())
                style.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText()));
        }
        // Every element needs an expected box with all four numbers; a missing one throws
        // KeyNotFoundException.
        var ex = e.GetProperty("expected");
        var children = new List<ConformanceNode>();
        if (e.TryGetProperty("children", out var ch))
        {
            foreach (var c in ch.EnumerateArray())
                children.Add(ReadNode(c));
        }
        return new ConformanceNode
        {
            Style = style,
            Expected = new LayoutBox(
                ex.GetProperty("left").GetSingle(), ex.GetProperty("top").GetSingle(),
                ex.GetProperty("width").GetSingle(), ex.GetProperty("height").GetSingle()),
            Text = e.TryGetProperty("text", out var t) ? t.GetString() : null,
            Children = children,
        };
    }
}
