using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

/// <summary>
/// The cascade: for every element whose style is stale, the matching rules of the sheets in scope (the element's
/// and its ancestors'), by specificity then source order, custom properties, then the inline style.
/// </summary>
internal static class StyleResolver
{
    private readonly record struct Scope(StyleSheet Sheet, VisualElement Owner, bool Theme = false);

    private readonly record struct Match(int Specificity, int Order, StyleSheet.Rule Rule);

    [ThreadStatic] private static FlexStyle? _scratch;
    [ThreadStatic] private static ComputedStyle? _scratchStyle;
    [ThreadStatic] private static List<Match>? _matches;

    public static void Resolve(VisualElement root, StyleSheet? theme, Action requestRepaint)
    {
        if (!root.StyleDirty && !root.SubtreeStyleDirty && !root.ChildStyleDirty) return;
        var scopes = new List<Scope>();
        if (theme is not null) scopes.Add(new Scope(theme, root, Theme: true));
        Walk(root, null, null, false, scopes, requestRepaint);
    }

    private static void AddSheet(List<Scope> scopes, StyleSheet sheet, VisualElement owner, int depth)
    {
        if (depth > 8) return;
        foreach (var imp in sheet.Imports) AddSheet(scopes, imp, owner, depth + 1);
        scopes.Add(new Scope(sheet, owner));
    }

    private static void Walk(VisualElement e, ComputedStyle? parentStyle, Dictionary<string, string>? parentVars, bool force,
        List<Scope> scopes, Action requestRepaint)
    {
        var mark = scopes.Count;
        foreach (var sheet in e.styleSheets.Sheets) AddSheet(scopes, sheet, e, 0);
        var forceChildren = force || e.SubtreeStyleDirty;
        if (force || e.StyleDirty || e.SubtreeStyleDirty)
        {
            var old = e.Computed;
            var oldVars = e.CustomProperties;
            var layoutChanged = Compute(e, parentStyle, parentVars, scopes);
            // The style is resolved; what it changed is left for the frame (layout, paint, transform).
            e.Pending &= ~Invalidation.Style;
            if (layoutChanged) e.Pending |= Invalidation.Layout;
            if (!old.Equals(e.Computed))
            {
                requestRepaint();
                e.Invalidate(old.SameTransform(e.Computed) ? Invalidation.Paint : Invalidation.Paint | Invalidation.Transform);
                e.OnStyleResolved(old);
            }
            if (!old.SameInherited(e.Computed) || !SameVars(oldVars, e.CustomProperties)) forceChildren = true;
        }
        var children = e.HierarchyChildren;
        if (forceChildren || e.ChildStyleDirty)
        {
            for (var i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (forceChildren || c.StyleDirty || c.ChildStyleDirty || c.SubtreeStyleDirty)
                    Walk(c, e.Computed, e.CustomProperties, forceChildren, scopes, requestRepaint);
            }
        }
        e.StyleDirty = e.SubtreeStyleDirty = e.ChildStyleDirty = false;
        scopes.RemoveRange(mark, scopes.Count - mark);
    }

    private static bool SameVars(Dictionary<string, string>? a, Dictionary<string, string>? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null || a.Count != b.Count) return false;
        foreach (var (k, v) in a) if (!b.TryGetValue(k, out var w) || w != v) return false;
        return true;
    }

    /// <summary>Cascades the element's style; true when its layout style changed.</summary>
    private static bool Compute(VisualElement e, ComputedStyle? parentStyle, Dictionary<string, string>? parentVars, List<Scope> scopes)
    {
        // Computed into scratch styles: an element whose values did not change keeps its style object.
        var cs = _scratchStyle ??= new ComputedStyle();
        cs.ResetFrom(parentStyle);
        var fs = _scratch ??= new FlexStyle();
        StyleApplier.ResetLayout(fs);

        // Reused: a press or a hover change restyles whole subtrees, and nothing below restyles again.
        var matches = _matches ??= new List<Match>();
        matches.Clear();
        for (var s = 0; s < scopes.Count; s++)
        {
            var rules = scopes[s].Sheet.Rules;
            for (var r = 0; r < rules.Count; r++)
            {
                var best = -1;
                foreach (var sel in rules[r].Selectors)
                    if (sel.Specificity > best && sel.Matches(e, scopes[s].Owner)) best = sel.Specificity;
                // The controls' own sheet comes before every authored rule, whatever its specificity (as a
                // browser's defaults do), so an authored class always restyles a control.
                if (best >= 0) matches.Add(new Match(scopes[s].Theme ? best - 10_000_000 : best, s * 100000 + r, rules[r]));
            }
        }
        matches.Sort((a, b) => a.Specificity != b.Specificity ? a.Specificity.CompareTo(b.Specificity) : a.Order.CompareTo(b.Order));

        // Custom properties cascade (and inherit) first, so var() sees the element's final values.
        var vars = parentVars;
        void SetVar(string name, string value)
        {
            if (vars is not null && vars.TryGetValue(name, out var existing) && existing == value) return;
            vars = vars is null || ReferenceEquals(vars, parentVars) ? new Dictionary<string, string>(vars ?? new Dictionary<string, string>(), StringComparer.Ordinal) : vars;
            vars[name] = value;
        }
        foreach (var m in matches)
            foreach (var d in m.Rule.Declarations)
                if (d.Property.StartsWith("--", StringComparison.Ordinal)) SetVar(d.Property, d.Value);
        foreach (var d in e.style.Declarations)
            if (d.Property.StartsWith("--", StringComparison.Ordinal)) SetVar(d.Property, d.Value);

        foreach (var m in matches)
            foreach (var d in m.Rule.Declarations)
                ApplyDeclaration(cs, fs, d, vars);
        foreach (var d in e.style.Declarations) ApplyDeclaration(cs, fs, d, vars);
        foreach (var entry in e.style.Entries.Values) entry.Value?.Apply(cs, fs);

        if (!cs.Equals(e.Computed)) e.Computed = cs with { };
        e.CustomProperties = vars;
        e.AfterStyle(fs);
        var before = e.Node.Style.Changes;
        StyleApplier.CopyLayout(fs, e.Node.Style);
        return e.Node.Style.Changes != before;
    }

    private static void ApplyDeclaration(ComputedStyle cs, FlexStyle fs, StyleSheet.Declaration d, Dictionary<string, string>? vars) =>
        d.ValueFor(vars)?.Apply(cs, fs);

    /// <summary>Replaces every var(--x[, fallback]) in <paramref name="value"/>; null when one cannot be resolved.</summary>
    internal static string? Substitute(string value, Dictionary<string, string>? vars, int depth)
    {
        if (depth > 8) return null;
        var start = value.IndexOf("var(", StringComparison.Ordinal);
        if (start < 0) return value;
        var depthParen = 0;
        var end = -1;
        for (var i = start + 3; i < value.Length; i++)
        {
            if (value[i] == '(') depthParen++;
            else if (value[i] == ')' && --depthParen == 0) { end = i; break; }
        }
        if (end < 0) return null;
        var inner = value[(start + 4)..end];
        var comma = inner.IndexOf(',');
        var name = (comma < 0 ? inner : inner[..comma]).Trim();
        string? replacement = null;
        if (vars is not null && vars.TryGetValue(name, out var v)) replacement = Substitute(v, vars, depth + 1);
        if (replacement is null && comma >= 0) replacement = Substitute(inner[(comma + 1)..].Trim(), vars, depth + 1);
        if (replacement is null) return null;
        return Substitute(value[..start] + replacement + value[(end + 1)..], vars, depth + 1);
    }
}

public partial class VisualElement
{
    /// <summary>
    /// Adjusts the cascaded layout style before it reaches the element's layout (the panel root keeps its size
    /// here), so a value the element pins does not dirty the layout on every restyle.
    /// </summary>
    internal virtual void AfterStyle(FlexStyle layout) { }
}
