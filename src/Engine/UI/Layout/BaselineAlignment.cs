namespace Vantor.Engine.UI.Layout;

/// <summary>First baselines of laid-out nodes, for align-items/align-self: baseline.</summary>
internal static class BaselineAlignment
{
    /// <summary>The node's first baseline from the top of its border box (its bottom edge when it has none).</summary>
    public static float Of(FlexNode node)
    {
        if (node.Baseline != null)
            return node.Baseline(node.LayoutWidth, node.LayoutHeight);
        return float.IsNaN(node.ComputedBaseline) ? node.LayoutHeight : node.ComputedBaseline;
    }

    /// <summary>
    /// A container's baseline comes from its first line: the first item that is baseline-aligned there, else
    /// the first item. Items are already placed when this runs.
    /// </summary>
    public static float OfContainer(FlexLine firstLine, bool isRow)
    {
        if (firstLine.Items.Count == 0)
            return float.NaN;
        var chosen = firstLine.Items[0];
        if (isRow)
        {
            foreach (var item in firstLine.Items)
            {
                if (item.Align == Align.Baseline)
                {
                    chosen = item;
                    break;
                }
            }
        }
        return chosen.Node.LayoutY + Of(chosen.Node);
    }
}
