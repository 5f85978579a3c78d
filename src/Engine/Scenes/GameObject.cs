/*
 * Holds a scene object's components and active flag, and answers queries over them, the transform
 * tree and the scenes. Changes of activity follow one path: the caller notes activeInHierarchy,
 * makes the change, and passes the old value to OnHierarchyActiveMaybeChanged, which has Lifecycle
 * run callbacks if the result differs. Adding a behaviour to an active object wakes it before the
 * call returns. Destroy queues its target in Lifecycle, while DestroyImmediate tears the object
 * down at once; for an object both end in MarkDestroyed, after which component lookups find
 * nothing on it.
 */
namespace Vantor.Engine;

/// <summary>An object of a scene: a name, a tag, a transform and components, active or not.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    public GameObject(string name = "New Game Object", Transform? parent = null)
    {
        _name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        scene = SceneManager.CreationScene;
        scene.AddObject(this);
        if (parent is not null) transform.SetParent(parent, false);
    }

    public string name { get => _name; set => _name = value ?? ""; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }
    public Scene scene { get; private set; }
    public bool isDestroyed { get; private set; }
    internal bool PendingDestroy;

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and its scene running.</summary>
    public bool activeInHierarchy
    {
        get
        {
            // An object in a scene that isn't running counts as inactive, so behaviours added
            // while it is in that state are not woken yet.
            if (isDestroyed || !scene.IsRunning) return false;
            // Starts at the object itself and climbs to the root. With c under b under a, and a
            // switched off, c reports false though its own flag is true.
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || isDestroyed) return;
        // Measured before the flag changes, as the comparison needs the old state. Under an
        // inactive parent both readings are false, so the flag is stored and no callback runs.
        var was = activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = activeInHierarchy;
        if (now == wasActive) return;
        if (now) Lifecycle.ActivateTree(this);
        else Lifecycle.DeactivateTree(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already created the one that the
        // transform property returns.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException("not an addable component type: " + type.Name);
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (isDestroyed) throw new InvalidOperationException("cannot add a component to a destroyed object '" + name + "'");
        // Attached and listed before activation, because Awake runs inside Activate and may use
        // gameObject or look up sibling components. On an active object, values the caller sets on
        // the returned component therefore arrive after Awake.
        c.Attach(this);
        _components.Add(c);
        if (c is MonoBehaviour mb && activeInHierarchy) Lifecycle.Activate(mb);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.isDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.isDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The test covers the object's activity, not a behaviour's enabled flag. The search is
        // depth first: own components, then the first child's whole subtree, then the next
        // child's.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result.ToArray();

        // Lists a parent's matches ahead of its children's and drops an inactive branch whole, as
        // nothing below an inactive object can be active.
        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.activeInHierarchy) return;
            into.AddRange(go.GetComponents<T>());
            foreach (var child in go.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Begins with the object itself and, unlike the downward search, takes no account of
        // activity.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string value) => tag == value;

    /// <summary>
    /// Updates scene membership and runs no lifecycle callbacks; a caller whose target scene may
    /// differ in running state has to compare activity around the move. Children are moved too
    /// because each object stores its own scene.
    /// </summary>
    internal void MoveToScene(Scene target)
    {
        if (scene == target) return;
        scene.RemoveObject(this);
        scene = target;
        target.AddObject(this);
        foreach (var child in transform.children) child.gameObject.MoveToScene(target);
    }

    internal void MarkDestroyed()
    {
        isDestroyed = true;
        foreach (var c in _components) c.isDestroyed = true;
    }

    // ---- finding -------------------------------------------------------------------------------------

    /// <summary>The first active object with this name (or path of names from a root, "a/b").</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // For "/a/b/c" the trimmed path is "a/b/c", first is "a" and rest starts at index 2,
            // giving "b/c". For "/a" rest is empty, so the root itself is the match.
            var parts = name.TrimStart('/');
            var first = parts.Split('/')[0];
            var rest = parts.Length > first.Length ? parts[(first.Length + 1)..] : "";
            foreach (var root in SceneManager.RunningRoots())
            {
                // Roots may share a name, so one that lacks the rest of the path doesn't end the
                // search.
                if (root.name != first || !root.activeInHierarchy) continue;
                var t = rest.Length == 0 ? root.transform : root.transform.Find(rest);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var go in SceneManager.AllObjects(includeInactive: false))
            if (go.name == name) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in SceneManager.AllObjects(includeInactive: false))
            if (go.tag == tag) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        SceneManager.AllObjects(includeInactive: false).Where(go => go.tag == tag).ToArray();

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in SceneManager.AllObjects(includeInactive))
        {
            foreach (var c in go._components)
            {
                if (c is not T t || c.isDestroyed) continue;
                // Besides being passed to AllObjects, includeInactive decides whether disabled
                // behaviours count. Components that aren't behaviours have no enabled flag and
                // pass.
                if (!includeInactive && c is MonoBehaviour { enabled: false }) continue;
                return t;
            }
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        SceneManager.AllObjects(includeInactive)
            .SelectMany(go => go._components)
            .Where(c => !c.isDestroyed && (includeInactive || c is not MonoBehaviour { enabled: false }))
            .OfType<T>()
            .ToArray();

    // ---- destroying ------------------------------------------------------------------------------------

    /// <summary>Destroys the object (and its children) at the end of the current frame.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.isDestroyed) return;
        Lifecycle.ScheduleDestroy(obj, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.isDestroyed) return;
        // A transform can't go alone, so the request covers its whole object.
        if (component is Transform t) { Destroy(t.gameObject, delay); return; }
        Lifecycle.ScheduleDestroy(component, delay);
    }

    /// <summary>Destroys at once; for builders and tests, not for gameplay code in the middle of a frame.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj is null || obj.isDestroyed) return;
        Lifecycle.DestroyNow(obj);
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Works on the root even when given a child, so the entire tree moves. Activity is
        // compared around the move because the persistent scene may be running when the former one
        // is not, in which case the behaviours wake here.
        var root = obj.transform.root.gameObject;
        var was = root.activeInHierarchy;
        root.MoveToScene(SceneManager.Persistent);
        root.OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Creates an object from a registered template, under <paramref name="parent"/> if given.</summary>
    public static GameObject Instantiate(string templateName, Transform? parent = null) =>
        ObjectTemplates.Instantiate(templateName, parent);

    public override string ToString() => name;
}
