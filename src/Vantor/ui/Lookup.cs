using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>Looks up the elements a panel's code relies on; a template without one is an authoring fault.</summary>
    internal static class Lookup
    {
        public static T Require<T>(this VisualElement root, string name, object owner) where T : VisualElement =>
            root.Q<T>(name) ?? throw new InvalidOperationException(
                owner.GetType().Name + ": the template has no " + typeof(T).Name + " named '" + name + "'");
    }
}
