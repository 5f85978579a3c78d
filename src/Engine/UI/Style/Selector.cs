/*
 * Parses style selectors and tests elements against them. Selector.Parse splits the text into
 * compounds and the combinators between them, and computes the specificity along the way. Matching
 * starts at the last compound, which describes the element itself, and then works up through its
 * ancestors. The scope passed along matters only to ":root", which matches that one element.
 */
namespace Vantor.Engine.UI;

/// <summary>One compound selector: an optional type, an optional name, classes and pseudo-classes.</summary>
internal sealed class CompoundSelector
{
    public string? Type;
    public string? Name;
    public readonly List<string> Classes = new();
    /// <summary>
    /// All Required bits must be set on the element and no Forbidden bit may be, so "enabled" is
    /// expressed as Disabled being forbidden.
    /// </summary>
    public PseudoStates Required;
    public PseudoStates Forbidden;
    public bool Root;
    public bool FirstChild;
    public bool LastChild;

    /// <summary>
    /// The conditions are combined with "and", cheap comparisons first. A compound without any
    /// condition, as parsed from "*", matches every element.
    /// </summary>
    public bool Matches(VisualElement e, VisualElement? scope)
    {
        if (Type is not null && Type != e.typeName) return false;
        if (Name is not null && Name != e.name) return false;
        foreach (var c in Classes) if (!e.ClassListContains(c)) return false;
        if (Required != 0 || Forbidden != 0)
        {
            var s = e.pseudoStates;
            if ((s & Required) != Required || (s & Forbidden) != 0) return false;
        }
        if (Root && e != scope) return false;
        // Position is judged within the parent, so an element without one is neither first nor
        // last child. An only child is both.
        if (FirstChild && (e.hierarchy.parent is not { } p1 || p1.hierarchy.IndexOf(e) != 0)) return false;
        if (LastChild && (e.hierarchy.parent is not { } p2 || p2.hierarchy.IndexOf(e) != p2.hierarchy.childCount - 1)) return false;
        return true;
    }
}

/// <summary>A complex selector: compounds joined by descendant (' ') or child ('>') combinators.</summary>
internal sealed class Selector
{
    /// <summary>
    /// Kept in written order, with ChildCombinator one entry shorter. Matching needs at least one
    /// part, which Parse guarantees for a selector it returns.
    /// </summary>
    public readonly List<CompoundSelector> Parts = new();
    public readonly List<bool> ChildCombinator = new(); // between Parts[i] and Parts[i+1]
    public int Specificity;
    public string Text = "";

    public bool Matches(VisualElement e, VisualElement? scope) => MatchFrom(Parts.Count - 1, e, scope);

    /// <summary>
    /// Matches Parts[index] on this element, then the parts before it on ancestors; reaching index
    /// 0 means the whole selector fits.
    /// </summary>
    private bool MatchFrom(int index, VisualElement e, VisualElement? scope)
    {
        if (!Parts[index].Matches(e, scope)) return false;
        if (index == 0) return true;
        if (ChildCombinator[index - 1])
            return e.hierarchy.parent is { } p && MatchFrom(index - 1, p, scope);
        // Tries further ancestors after a failure instead of settling for the nearest match. For
        // ".a > .b .c", the closest .b may not sit directly in an .a while an outer .b does.
        for (var a = e.hierarchy.parent; a is not null; a = a.hierarchy.parent)
            if (MatchFrom(index - 1, a, scope)) return true;
        return false;
    }

    /// <summary>Parses one complex selector; null with a reason when it is not valid.</summary>
    public static Selector? Parse(string text, out string? error)
    {
        error = null;
        var sel = new Selector { Text = text.Trim() };
        var i = 0;
        var s = sel.Text;
        var pendingChild = false;
        int ids = 0, classes = 0, types = 0;
        while (i < s.Length)
        {
            // Whitespace is only skipped here. Two compounds with no '>' between them become a
            // descendant pair because pendingChild is still false.
            if (char.IsWhiteSpace(s[i])) { i++; continue; }
            if (s[i] == '>')
            {
                if (sel.Parts.Count == 0 || pendingChild) { error = "unexpected '>'"; return null; }
                pendingChild = true;
                i++;
                continue;
            }
            if (s[i] is '+' or '~') { error = "the combinator '" + s[i] + "' is not supported"; return null; }
            var comp = new CompoundSelector();
            var start = i;
            while (i < s.Length && !char.IsWhiteSpace(s[i]) && s[i] != '>')
            {
                var c = s[i];
                // The universal selector adds no condition and does not count towards specificity.
                if (c == '*') { i++; continue; }
                if (c is '.' or '#' or ':')
                {
                    i++;
                    var id = ReadIdent(s, ref i);
                    if (id.Length == 0) { error = "expected a name after '" + c + "'"; return null; }
                    if (c == '.') { comp.Classes.Add(id); classes++; }
                    else if (c == '#') { comp.Name = id; ids++; }
                    else
                    {
                        // Pseudo-classes weigh the same as classes.
                        classes++;
                        switch (id)
                        {
                            case "hover": comp.Required |= PseudoStates.Hover; break;
                            case "active": comp.Required |= PseudoStates.Active; break;
                            case "inactive": comp.Forbidden |= PseudoStates.Active; break;
                            case "focus": comp.Required |= PseudoStates.Focus; break;
                            case "checked": comp.Required |= PseudoStates.Checked; break;
                            case "disabled": comp.Required |= PseudoStates.Disabled; break;
                            case "enabled": comp.Forbidden |= PseudoStates.Disabled; break;
                            case "root": comp.Root = true; break;
                            case "first-child": comp.FirstChild = true; break;
                            case "last-child": comp.LastChild = true; break;
                            default: error = "unknown pseudo-class ':" + id + "'"; return null;
                        }
                    }
                    continue;
                }
                if (IsIdentChar(c))
                {
                    // ReadIdent consumes a whole run of identifier characters, so this is reached
                    // when a name follows '*', as in "*Button".
                    if (i != start) { error = "a type name must come first in '" + s[start..] + "'"; return null; }
                    comp.Type = ReadIdent(s, ref i);
                    types++;
                    continue;
                }
                // A comma also ends up here, so a selector list has to be split before it is
                // parsed.
                error = "unexpected '" + c + "'";
                return null;
            }
            // Added before the new part, so that entry i describes the link between parts i and
            // i+1; the first compound has none.
            if (sel.Parts.Count > 0) sel.ChildCombinator.Add(pendingChild);
            pendingChild = false;
            sel.Parts.Add(comp);
        }
        if (sel.Parts.Count == 0) { error = "empty selector"; return null; }
        if (pendingChild) { error = "a selector cannot end with '>'"; return null; }
        // "Button.primary:hover > #icon" has one name, two classes and one type, giving 10000 +
        // 200 + 1 = 10201.
        sel.Specificity = ids * 10000 + classes * 100 + types;
        return sel;
    }

    private static bool IsIdentChar(char c) => char.IsLetterOrDigit(c) || c is '-' or '_';

    /// <summary>
    /// Leaves i just after the identifier. It returns an empty string when none starts here, which
    /// Parse reports as a missing name.
    /// </summary>
    private static string ReadIdent(string s, ref int i)
    {
        var start = i;
        while (i < s.Length && IsIdentChar(s[i])) i++;
        return s[start..i];
    }
}
