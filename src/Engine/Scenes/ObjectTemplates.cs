/*
 * Maps exact, case-sensitive names to builder functions; registering a name again replaces its
 * builder, and Instantiate runs the builder anew for each call.
 */
namespace Vantor.Engine;

/// <summary>Named object templates: builders that create a ready object on demand ("ModalDialog", ...).</summary>
public static class ObjectTemplates
{
    private static readonly Dictionary<string, Func<GameObject>> Builders = new(StringComparer.Ordinal);

    public static void Register(string name, Func<GameObject> build) => Builders[name] = build;

    public static bool Contains(string name) => Builders.ContainsKey(name);

    public static GameObject Instantiate(string name, Transform? parent = null)
    {
        if (!Builders.TryGetValue(name, out var build))
            throw new KeyNotFoundException("No object template named '" + name + "' is registered");
        var go = build();
        // Parenting follows the build, so behaviours the builder added to an active object have
        // already run Awake without this parent.
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }
}
