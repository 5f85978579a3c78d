using System.Globalization;
using System.Text;

namespace Vantor.Engine.UI.Layout.Conformance;

/// <summary>
/// Each element's box relative to its parent in pre-order (the root first), and the declarations the builder
/// refused (as "property: value"), which count as dropped.
/// </summary>
public sealed record LaidOutCase(IReadOnlyList<LayoutBox> Boxes, IReadOnlyList<string> Refused);

/// <summary>
/// Builds a case and lays it out. Two trees stand behind it: the flex engine's nodes directly, and the UI
/// toolkit's elements with inline styles.
/// </summary>
public interface IConformanceLayout
{
    LaidOutCase Layout(ConformanceCase testCase);
}

/// <summary>Builds the case as <see cref="FlexNode"/>s with the fixtures' default styles and lays it out.</summary>
public sealed class FlexNodeConformanceLayout : IConformanceLayout
{
    /// <summary>What the fixtures' page sets on every element before its inline style.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> Defaults =
    [
        new("box-sizing", "border-box"), new("position", "relative"), new("border", "0 solid black"),
        new("margin", "0"), new("padding", "0"), new("display", "flex"), new("flex-direction", "column"),
        new("align-items", "stretch"), new("align-content", "flex-start"), new("justify-content", "flex-start"),
        new("flex-shrink", "0"),
    ];

    public LaidOutCase Layout(ConformanceCase testCase)
    {
        var nodes = new List<FlexNode>();
        var refused = new List<string>();
        var root = Build(testCase.Root, nodes, refused);
        root.Style.PositionType = PositionType.Absolute;
        FlexNode.CalculateLayout(root, float.NaN, float.NaN);
        return new LaidOutCase(nodes.Select(n => new LayoutBox(n.LayoutX, n.LayoutY, n.LayoutWidth, n.LayoutHeight)).ToList(), refused);
    }

    /// <summary>Builds one element and its subtree, appending the nodes in pre-order.</summary>
    public static FlexNode Build(ConformanceNode element, List<FlexNode> preOrder, List<string>? refused = null)
    {
        var node = new FlexNode();
        preOrder.Add(node);
        foreach (var (property, value) in Defaults)
            FlexStyleParser.TryApply(node.Style, property, value);
        foreach (var (property, value) in element.Style)
        {
            // The parser knows layout properties only, so a colour counts as refused here as well.
            if (!FlexStyleParser.TryApply(node.Style, property, value))
                refused?.Add(property + ": " + value);
        }
        if (!string.IsNullOrEmpty(element.Text))
        {
            // In the page the text is an anonymous flex item of its element, with CSS initial values (so it
            // may shrink, but not below its longest word). It is not an element, so it gets no box to compare.
            var text = new FlexNode { Measure = AhemText.MeasureFunction(element.Text) };
            text.Baseline = (_, _) => AhemText.FirstBaseline;
            node.Add(text);
        }
        foreach (var child in element.Children)
            node.Add(Build(child, preOrder, refused));
        return node;
    }
}

/// <summary>A node whose rounded box differs from the recorded one.</summary>
public sealed record NodeMismatch(string Path, LayoutBox Expected, LayoutBox Actual);

public sealed record CaseResult(ConformanceCase Case, IReadOnlyList<NodeMismatch> Mismatches, string? Error, IReadOnlyList<string> Refused)
{
    public bool Passed => Error == null && Mismatches.Count == 0;
}

public sealed record FeatureTally(string Feature, int Passed, int Total);

public sealed class ConformanceReport
{
    public required IReadOnlyList<CaseResult> Results { get; init; }
    public int Passed => Results.Count(r => r.Passed);
    public int Total => Results.Count;

    /// <summary>Declarations the builder refused, over all cases.</summary>
    public int Refused => Results.Sum(r => r.Refused.Count);

    /// <summary>Passed/total per feature tag; untagged cases count under "(none)".</summary>
    public IReadOnlyList<FeatureTally> ByFeature()
    {
        var tallies = new SortedDictionary<string, (int Passed, int Total)>(StringComparer.Ordinal);
        foreach (var r in Results)
        {
            var tags = r.Case.Features.Count == 0 ? ["(none)"] : r.Case.Features;
            foreach (var tag in tags)
            {
                tallies.TryGetValue(tag, out var t);
                tallies[tag] = (t.Passed + (r.Passed ? 1 : 0), t.Total + 1);
            }
        }
        return tallies.Select(kv => new FeatureTally(kv.Key, kv.Value.Passed, kv.Value.Total)).ToList();
    }

    /// <summary>
    /// One line per failing case, the feature summary, the refused declarations (each one with
    /// <paramref name="verbose"/>, else a count), and last "passed N of M selected cases".
    /// </summary>
    public string Format(bool verbose)
    {
        var sb = new StringBuilder();
        foreach (var r in Results)
        {
            if (verbose)
            {
                foreach (var d in r.Refused)
                    sb.Append(CultureInfo.InvariantCulture, $"DROP {r.Case.Name}: {d}").Append('\n');
            }
            if (r.Passed)
                continue;
            if (r.Error != null)
            {
                sb.Append(CultureInfo.InvariantCulture, $"FAIL {r.Case.Name}: {r.Error}").Append('\n');
                continue;
            }
            var shown = verbose ? r.Mismatches : r.Mismatches.Take(1);
            foreach (var m in shown)
                sb.Append(CultureInfo.InvariantCulture, $"FAIL {r.Case.Name} {m.Path} expected {m.Expected} got {m.Actual}").Append('\n');
        }
        sb.Append('\n');
        foreach (var t in ByFeature())
            sb.Append(CultureInfo.InvariantCulture, $"{t.Feature,-20} {t.Passed,4} / {t.Total}").Append('\n');
        var refusing = Results.Count(r => r.Refused.Count > 0);
        sb.Append(CultureInfo.InvariantCulture, $"dropped {Refused} declarations in {refusing} cases").Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"passed {Passed} of {Total} selected cases").Append('\n');
        return sb.ToString();
    }
}

/// <summary>Selects recorded cases, runs them through a layout and compares the rounded boxes.</summary>
public static class ConformanceSuite
{
    /// <summary>Features whose cases form the default selection besides the untagged ones.</summary>
    public static readonly IReadOnlySet<string> DefaultFeatures =
        new HashSet<string>(["percentage", "flex-wrap", "overflow", "invalid-css"], StringComparer.Ordinal);

    public const float Tolerance = 0.5f;

    /// <summary>
    /// Enabled cases (or every case with <paramref name="includeDisabled"/>); unless <paramref name="all"/>, only those needing no experiment and tagged with nothing
    /// outside <see cref="DefaultFeatures"/>; then those whose name contains <paramref name="filter"/>.
    /// </summary>
    public static IReadOnlyList<ConformanceCase> Select(IEnumerable<ConformanceCase> cases, bool all, string? filter, bool includeDisabled = false) =>
        cases.Where(c => includeDisabled || !c.Disabled)
            .Where(c => all || (c.Experiments.Count == 0 && c.Features.All(DefaultFeatures.Contains)))
            .Where(c => string.IsNullOrEmpty(filter) || c.Name.Contains(filter, StringComparison.Ordinal))
            .ToList();

    public static ConformanceReport Run(IEnumerable<ConformanceCase> cases, IConformanceLayout? layout = null)
    {
        layout ??= new ElementConformanceLayout();
        var results = new List<CaseResult>();
        foreach (var c in cases)
        {
            try
            {
                var laidOut = layout.Layout(c);
                results.Add(new CaseResult(c, Compare(c.Root, laidOut.Boxes), null, laidOut.Refused));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                results.Add(new CaseResult(c, [], e.GetType().Name + ": " + e.Message, []));
            }
        }
        return new ConformanceReport { Results = results };
    }

    /// <summary>
    /// Compares as the numbers were recorded: left/top are the rounded offsets from the parent; width/height
    /// are differences of edges rounded in absolute coordinates.
    /// </summary>
    public static IReadOnlyList<NodeMismatch> Compare(ConformanceNode root, IReadOnlyList<LayoutBox> preOrder)
    {
        var mismatches = new List<NodeMismatch>();
        var index = 0;
        Walk(root, "root", 0f, 0f);
        return mismatches;

        void Walk(ConformanceNode node, string path, float parentX, float parentY)
        {
            if (index >= preOrder.Count)
                throw new InvalidOperationException("The layout returned fewer boxes than the case has elements.");
            var box = preOrder[index++];
            var absX = parentX + box.Left;
            var absY = parentY + box.Top;
            var rounded = new LayoutBox(
                Round(box.Left), Round(box.Top),
                Round(absX + box.Width) - Round(absX), Round(absY + box.Height) - Round(absY));
            var e = node.Expected;
            if (!(Near(rounded.Left, e.Left) && Near(rounded.Top, e.Top) && Near(rounded.Width, e.Width) && Near(rounded.Height, e.Height)))
                mismatches.Add(new NodeMismatch(path, e, rounded));
            for (var i = 0; i < node.Children.Count; i++)
                Walk(node.Children[i], path + "/" + i.ToString(CultureInfo.InvariantCulture), absX, absY);
        }
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= Tolerance;

    // Half-way values round up; snapping to a thousandth first keeps float noise from deciding the side.
    private static float Round(float v) => (float)Math.Round(Math.Round((double)v, 3), MidpointRounding.AwayFromZero);
}
