/*
 * Extends visual elements with loops over the single-item calls, so callers can pass several
 * children or class names in one statement.
 */
using Vantor.Engine.UI;

namespace Plugins
{
    /// <summary>Several children or style classes at once.</summary>
    public static class ElementExtensions
    {
        public static void AddAll(this VisualElement element, IEnumerable<VisualElement> children)
        {
            // Children are added one at a time in the order of the sequence, and an empty sequence
            // leaves the element unchanged.
            foreach (var child in children) element.Add(child);
        }

        public static void AddAllElements(this VisualElement element, params VisualElement[] children) => element.AddAll(children);

        public static void AddAllToClassList(this VisualElement element, params string[] classNames)
        {
            foreach (var name in classNames) element.AddToClassList(name);
        }

        /// <summary>Classes the element does not carry are ignored.</summary>
        public static void RemoveAllFromClassList(this VisualElement element, params string[] classNames)
        {
            foreach (var name in classNames) element.RemoveFromClassList(name);
        }
    }
}
