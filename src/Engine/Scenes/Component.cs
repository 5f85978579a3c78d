/*
 * Gives scene components access to their owning object and forwards lookups and destruction to
 * GameObject, then adds the state and hooks of behaviours. GameObject calls Attach after
 * construction, and from then on the lookups work. Lifecycle drives a behaviour through the Call
 * wrappers, since the virtual hooks are protected, and records its progress in Awoken, Started and
 * IsEnabledNow. Routines holds the coroutines a behaviour owns: StartCoroutine adds to it,
 * Coroutine.Stop removes from it, and Lifecycle empties it on deactivation or destruction.
 */
namespace Vantor.Engine;

/// <summary>Something attached to a scene object. Behaviours with a lifecycle derive from <see cref="MonoBehaviour"/>.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    /// <summary>
    /// Throws until Attach has run, so a component's constructor can't use it. Destruction leaves
    /// the reference in place, so name and gameObject still answer on a destroyed component.
    /// </summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("the component is not attached to an object");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool isDestroyed { get; internal set; }

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);
    public static void Destroy(Component? component) => GameObject.Destroy(component);
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => _gameObject is null ? GetType().Name : _gameObject.name + " (" + GetType().Name + ")";
}

/// <summary>
/// A component with a lifecycle: Awake when created (once its object is active), OnEnable, Start before its first
/// Update, Update and LateUpdate every frame while enabled, OnDisable, OnDestroy; pause and quit notices.
/// </summary>
public abstract class MonoBehaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool IsEnabledNow; // OnEnable has run and OnDisable has not
    internal readonly List<Coroutine> Routines = new();

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Before Awake the new value is just stored, and Lifecycle.Activate reads it later.
            // Enabling on an inactive object is likewise stored, and OnEnable waits until the
            // object is activated.
            if (isDestroyed || !Awoken) return;
            if (value && gameObject.activeInHierarchy) Lifecycle.Enable(this);
            else if (!value) Lifecycle.Disable(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !isDestroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Starts a routine; it runs at once up to its first yield. Refused on an inactive object.</summary>
    public Coroutine? StartCoroutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // The enabled flag is not consulted: a disabled behaviour on an active object can start
        // routines, and disabling it leaves them running.
        if (isDestroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogError("Coroutine couldn't be started because the game object '" + gameObject.name + "' is inactive!");
            return null;
        }
        var co = new Coroutine(this, routine);
        // Registered before Coroutines.Start, because that call runs the routine up to its first
        // wait and may finish it. Coroutine.Stop then removes it from this list; adding it
        // afterwards would leave a finished routine behind. The caller may thus receive a
        // coroutine that is already done.
        Routines.Add(co);
        Coroutines.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopCoroutine(System.Collections.IEnumerator? routine)
    {
        if (routine is null) return;
        // Matches the enumerator instance given to StartCoroutine; calling the iterator method
        // again makes a different one, which matches nothing. The copy is needed because Stop
        // removes from Routines during the loop.
        foreach (var co in Routines.ToArray()) if (co.Root == routine) co.Stop();
    }

    public void StopAllCoroutines()
    {
        foreach (var co in Routines.ToArray()) co.Stop();
        Routines.Clear();
    }

    public void Invoke(string methodName, float delay)
    {
        // Looks on the runtime type for a parameterless instance method, so a wrong name throws
        // here and not when the delay ends.
        var method = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
                     ?? throw new MissingMethodException(GetType().Name, methodName);
        // The delay counts in scaled time, and stopping the behaviour's routines, as deactivating
        // its object does, cancels the call. Even a delay of 0 waits for a scheduler pass.
        StartCoroutine(InvokeLater(() => method.Invoke(this, null), delay));
    }

    private static System.Collections.IEnumerator InvokeLater(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
