/*
 * Assigns the four border colours of an inline style in one call, leaving widths alone, so a
 * zero-width border stays invisible.
 */
using Vantor.Engine.UI;

namespace Plugins
{
    public static class StyleExtensions
    {
        /// <summary>One colour for all four borders.</summary>
        public static void SetBorderColor(this InlineStyle style, Color color)
        {
            style.borderLeftColor = color;
            style.borderBottomColor = color;
            style.borderRightColor = color;
            style.borderTopColor = color;
        }
    }
}
