using Vantor.Engine.UI;

namespace _Halden_.KnowledgeTest.UI
{
    internal static class FillExtensions
    {
        /// <summary>
        /// Lets an instantiated template fill the area it is hosted in and shrink below its content, so that long
        /// content scrolls inside it instead of running off the screen.
        /// </summary>
        public static T Fill<T>(this T element) where T : VisualElement
        {
            element.style.flexGrow = 1;
            element.style.flexShrink = 1;
            element.style.minHeight = 0;
            return element;
        }
    }
}
