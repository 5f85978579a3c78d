namespace Vantor.Engine.UI.Layout.Conformance;

/// <summary>
/// Text in the Ahem test font at 10px/1: every glyph is a 10×10 square, lines are 10px high, lines break at
/// spaces only, and the baseline sits at 0.8em.
/// </summary>
public static class AhemText
{
    public const float GlyphSize = 10f;

    public static (float Width, float Height) Measure(string text, float availableWidth, MeasureMode widthMode)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
            return (0f, 0f);
        if (widthMode == MeasureMode.Undefined || float.IsNaN(availableWidth))
            return ((string.Join(' ', words).Length) * GlyphSize, GlyphSize);

        var lines = 1;
        var lineChars = 0;
        var widest = 0;
        foreach (var word in words)
        {
            var needed = lineChars == 0 ? word.Length : lineChars + 1 + word.Length;
            if (lineChars > 0 && needed * GlyphSize > availableWidth + 0.001f)
            {
                widest = Math.Max(widest, lineChars);
                lines++;
                lineChars = word.Length;
            }
            else
            {
                lineChars = needed;
            }
        }
        widest = Math.Max(widest, lineChars);
        var width = widthMode == MeasureMode.Exactly ? availableWidth : widest * GlyphSize;
        return (width, lines * GlyphSize);
    }

    public static Func<float, MeasureMode, float, MeasureMode, (float Width, float Height)> MeasureFunction(string text) =>
        (w, wm, _, _) => Measure(text, w, wm);

    /// <summary>The first baseline: 0.8 of the first line, below the box's padding and border is the caller's part.</summary>
    public static float FirstBaseline => 0.8f * GlyphSize;
}
