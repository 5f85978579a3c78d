using System.Text;

namespace Vantor.Engine.UI.Layout.Conformance;

/// <summary>
/// Builds the case as the toolkit's elements: each case element is a <see cref="VisualElement"/> whose inline style
/// is the case's declarations, read as a template's style attribute would be, over a sheet that holds the page's
/// defaults. Styles are resolved and the tree laid out exactly as the panel does it (cascade, declarations applied
/// to the element's layout style, flex layout), only on a detached tree with no available size: the panel's root
/// is pinned to the screen, and the cases need an unconstrained root.
/// </summary>
public sealed class ElementConformanceLayout : IConformanceLayout
{
    /// <summary>Names the case root for the sheet (the page makes it absolutely positioned).</summary>
    public const string RootClass = "conformance-root";

    private static StyleSheet? _defaults;

    /// <summary>The page's defaults as a sheet: every element, then the case root on top.</summary>
    public static StyleSheet DefaultsSheet => _defaults ??= StyleSheet.Parse(DefaultsText(), "conformance-defaults.uss");

    internal static string DefaultsText()
    {
        var sb = new StringBuilder();
        // A type selector, so the anonymous text (a Label) keeps the initial values as in the page.
        sb.Append(nameof(VisualElement)).Append(" { ");
        foreach (var (property, value) in FlexNodeConformanceLayout.Defaults)
            sb.Append(property).Append(": ").Append(value).Append("; ");
        sb.Append("}\n.").Append(RootClass).Append(" { position: absolute; }\n");
        return sb.ToString();
    }

    public LaidOutCase Layout(ConformanceCase testCase)
    {
        var elements = new List<VisualElement>();
        var refused = new List<string>();
        var root = Build(testCase.Root, elements, refused);
        root.AddToClassList(RootClass);
        root.styleSheets.Add(DefaultsSheet);
        StyleResolver.Resolve(root, theme: null, requestRepaint: static () => { });
        FlexNode.CalculateLayout(root.Node, float.NaN, float.NaN);
        var boxes = elements.Select(e => e.layout).Select(r => new LayoutBox(r.x, r.y, r.width, r.height)).ToList();
        return new LaidOutCase(boxes, refused);
    }

    /// <summary>Builds one element and its subtree, appending the elements in pre-order.</summary>
    internal static VisualElement Build(ConformanceNode node, List<VisualElement> preOrder, List<string> refused)
    {
        var element = new VisualElement();
        preOrder.Add(element);
        if (node.Style.Count > 0)
        {
            var text = InlineText(node.Style);
            var declarations = StyleSheet.ParseInline(text, "conformance", 1);
            element.style.SetDeclarations(declarations);
            foreach (var (property, value) in node.Style)
            {
                // What the style attribute's parser kept, and whether the toolkit can apply it: anything else is
                // dropped, as a browser drops what it cannot read.
                var name = property.StartsWith("--", StringComparison.Ordinal) ? property : property.ToLowerInvariant();
                var kept = declarations.Find(d => d.Property == name && d.Value == value.Trim());
                if (kept is null || !Applies(kept))
                    refused.Add(property + ": " + value);
            }
        }
        if (!string.IsNullOrEmpty(node.Text))
            element.Add(new AhemLabel(node.Text));
        foreach (var child in node.Children)
            element.Add(Build(child, preOrder, refused));
        return element;
    }

    internal static string InlineText(IReadOnlyList<KeyValuePair<string, string>> style) =>
        string.Join("; ", style.Select(kv => kv.Key + ": " + kv.Value));

    private static bool Applies(StyleSheet.Declaration d) =>
        d.Property.StartsWith("--", StringComparison.Ordinal)
        || StyleApplier.Apply(new ComputedStyle(), new FlexStyle(), d.Property, d.Value, d.BaseFolder) == ApplyResult.Applied;

    /// <summary>
    /// The page's text: a label measured in Ahem (10×10 glyphs, 10px lines) instead of the system font, with the
    /// toolkit's initial layout values, as the anonymous box of the text has.
    /// </summary>
    internal sealed class AhemLabel : Label
    {
        public AhemLabel(string text) : base(text)
        {
            Node.Measure = AhemText.MeasureFunction(text);
            Node.Baseline = (_, _) => AhemText.FirstBaseline;
        }
    }
}
