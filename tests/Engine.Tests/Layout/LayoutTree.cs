/*
 * Turns inline CSS into FlexNode trees and flattens a laid-out tree into boxes that tests can
 * compare. N applies the declarations through the real style parser and then attaches the
 * children; Text builds on N by adding a measure function that imitates word wrapping. Boxes only
 * reads results, so the layout must be calculated first.
 */
using Vantor.Engine.UI.Layout;
using Xunit;

namespace Vantor.Engine.Tests.Layout;

/// <summary>Builds small layout trees from inline CSS, so cases read like the markup they stand for.</summary>
internal static class LayoutTree
{
    public static FlexNode N(string css, params FlexNode[] children)
    {
        var node = new FlexNode();
        Apply(node.Style, css);
        foreach (var c in children)
            node.Add(c);
        return node;
    }

    public static void Apply(FlexStyle style, string css)
    {
        foreach (var declaration in css.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = declaration.IndexOf(':');
            var property = declaration[..colon].Trim();
            var value = declaration[(colon + 1)..].Trim();
            // A refused declaration fails the test here, since a typo would otherwise quietly
            // produce a different tree.
            Assert.True(FlexStyleParser.TryApply(style, property, value), $"declaration refused: {declaration}");
        }
    }

    /// <summary>Every node's (x, y, width, height) in pre-order.</summary>
    public static List<(float X, float Y, float W, float H)> Boxes(FlexNode root)
    {
        var list = new List<(float, float, float, float)>();
        Walk(root);
        return list;

        void Walk(FlexNode n)
        {
            list.Add((n.LayoutX, n.LayoutY, n.LayoutWidth, n.LayoutHeight));
            foreach (var c in n.Children)
                Walk(c);
        }
    }

    /// <summary>A text-like leaf: <paramref name="words"/> words of <paramref name="wordWidth"/> px, 10 px lines.</summary>
    public static FlexNode Text(string css, int words, float wordWidth, Action? onMeasure = null)
    {
        var node = N(css);
        node.Measure = (w, mode, _, _) =>
        {
            onMeasure?.Invoke();
            if (mode == MeasureMode.Undefined || float.IsNaN(w))
                return (words * wordWidth, 10f);
            // At least one word goes on a line, which also avoids dividing by zero when the width
            // is below one word. Five 20 px words in 50 px give 2 per line, 3 lines, and a 40 by
            // 30 box unless the width is exact.
            var perLine = Math.Max(1, (int)MathF.Floor(w / wordWidth));
            var lines = (words + perLine - 1) / perLine;
            var width = mode == MeasureMode.Exactly ? w : Math.Min(words, perLine) * wordWidth;
            return (width, lines * 10f);
        };
        return node;
    }
}
