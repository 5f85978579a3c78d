/*
 * Turns a JSON description of a target into a filter over the UI tree. Parse only records the
 * fields; nothing is looked up until a query runs, so each query walks the current panel again and
 * may give other elements once the UI has changed. The walk collects visible elements that pass
 * the field tests, the enclosing element then narrows them, and the index picks from what is left.
 */
using System.Text.Json;
using Vantor.Engine.UI;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.Automation;

/// <summary>
/// Which elements a step means: by name, class, own text, enabled state, an enclosing element and index among
/// the visible matches.
/// </summary>
public sealed class AutomationTarget
{
    public string? Name { get; init; }
    public string? Class { get; init; }
    public string? Text { get; init; }
    public string? Type { get; init; }
    public bool? Enabled { get; init; }
    /// <summary>
    /// Zero-based, and counted after the other fields and Within have narrowed the list.
    /// </summary>
    public int? Index { get; init; }

    /// <summary>When set, only descendants of this target's first visible match match.</summary>
    public AutomationTarget? Within { get; init; }

    public static AutomationTarget Parse(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String) return new AutomationTarget { Name = e.GetString() };
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a target is an element name or an object");
        // An absent key gives null, which means no constraint; a key present with JSON null or
        // another non-string value throws.
        string? Str(string key) => e.TryGetProperty(key, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException("'" + key + "' must be a string")) : null;
        bool? enabled = null;
        if (e.TryGetProperty("enabled", out var en))
        {
            if (en.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException("'enabled' must be true or false");
            enabled = en.GetBoolean();
        }
        int? index = null;
        if (e.TryGetProperty("index", out var ix))
        {
            if (ix.ValueKind != JsonValueKind.Number || !ix.TryGetInt32(out var i) || i < 0) throw new FormatException("'index' must be a whole number from 0");
            index = i;
        }
        // Parsed by the same rules, so scopes can nest and an inner target may be a plain name or
        // carry its own index.
        var within = e.TryGetProperty("within", out var w) ? Parse(w) : null;
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("name" or "class" or "text" or "type" or "enabled" or "index" or "within")) throw new FormatException("unknown target field '" + p.Name + "'");
        return new AutomationTarget { Name = Str("name"), Class = Str("class"), Text = Str("text"), Type = Str("type"), Enabled = enabled, Index = index, Within = within };
    }

    /// <summary>Every visible element matching all given fields except the index, in tree order.</summary>
    public List<VisualElement> AllMatches()
    {
        var list = new List<VisualElement>();
        if (Panel.Existing is not { } panel) return list;
        VisualElement? scope = null;
        // A scope that isn't found gives no matches, rather than falling back to a search of the
        // whole panel.
        if (Within is not null && (scope = Within.First()) is null) return list;
        // The walk starts at the root even with a scope, because hidden or transparent ancestors
        // above the scope also hide what is in it.
        Walk(panel.visualTree, 1f, list);
        if (scope is not null) list.RemoveAll(e => e == scope || !scope.Contains(e));
        return list;
    }

    /// <summary>The matches after the index is applied (at most one when an index is given).</summary>
    public List<VisualElement> Matches()
    {
        var all = AllMatches();
        if (Index is not { } i) return all;
        // With three matches, index 2 gives the last one and index 3 an empty list, not an
        // exception.
        return i < all.Count ? new List<VisualElement> { all[i] } : new List<VisualElement>();
    }

    public VisualElement? First() => Matches().FirstOrDefault();

    private void Walk(VisualElement e, float opacity, List<VisualElement> into)
    {
        // Returning here skips the whole subtree, so children of a hidden element are not
        // considered either.
        if (e.Node.Style.Display == Display.None || e.Computed.Visibility != Visibility.Visible) return;
        // Opacity multiplies down the tree: 0.5 inside 0.5 is 0.25 and still counts as visible,
        // while a single 0 hides everything below it.
        opacity *= e.Computed.Opacity;
        if (opacity <= 0f) return;
        // Failing this test leaves out only the element itself; its children are still visited
        // below.
        if (!e.IsControlPart && e.layout.width > 0 && e.layout.height > 0 && MatchesFields(e)) into.Add(e);
        foreach (var c in e.HierarchyChildren) Walk(c, opacity, into);
    }

    private bool MatchesFields(VisualElement e)
    {
        if (Name is not null && e.name != Name) return false;
        if (Class is not null && !e.ClassListContains(Class)) return false;
        if (Type is not null && e.typeName != Type) return false;
        if (Text is not null && e.OwnText != Text) return false;
        if (Enabled is { } en && e.enabledInHierarchy != en) return false;
        return true;
    }

    public override string ToString()
    {
        var parts = new List<string>();
        if (Name is not null) parts.Add("name '" + Name + "'");
        if (Class is not null) parts.Add("class '" + Class + "'");
        if (Type is not null) parts.Add("type '" + Type + "'");
        if (Text is not null) parts.Add("text '" + Text + "'");
        if (Enabled is { } en) parts.Add(en ? "enabled" : "disabled");
        if (Index is { } i) parts.Add("index " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Within is not null) parts.Add("within (" + Within + ")");
        return parts.Count == 0 ? "any element" : string.Join(", ", parts);
    }
}
