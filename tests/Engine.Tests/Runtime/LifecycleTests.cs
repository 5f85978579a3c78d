/*
 * Tests when behaviours receive their lifecycle messages, and how objects are found, nested,
 * carried across scene loads and built from templates. A Recorder behaviour writes each message it
 * gets into a static list, prefixed with its label, and the tests compare that list with the
 * expected order. Some messages arrive inside the call that causes them, while others wait for
 * rt.Host.Step(), which runs one frame. The list is shared between tests, so those that read it
 * clear it first.
 */
using Xunit;

namespace Vantor.Engine.Tests.Runtime;

[Collection("Engine")]
public sealed class LifecycleTests
{
    private sealed class Recorder : MonoBehaviour
    {
        public static readonly List<string> Calls = new();
        public static string NextLabel = "";
        public readonly string Label = NextLabel; // set before AddComponent, so Awake already knows it

        private void Note(string what) => Calls.Add(Label + "." + what);
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void Update() => Note("Update");
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
        protected override void OnApplicationPause(bool paused) => Note("Pause:" + paused);
    }

    /// <summary>
    /// The label has to be set first: the new component copies it while it is constructed, and
    /// Awake may run before AddComponent returns.
    /// </summary>
    private static Recorder Add(GameObject go, string label)
    {
        Recorder.NextLabel = label;
        return go.AddComponent<Recorder>();
    }

    [Fact]
    public void LifecycleRunsInOrderAcrossFrames()
    {
        using var rt = new TestRuntime();
        Recorder.Calls.Clear();
        var go = new GameObject("a");
        Add(go, "a");
        // Awake and OnEnable have run by the time AddComponent returns; Start waits for the first
        // frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);

        rt.Host.Step();
        rt.Host.Step();
        // Start comes once, ahead of the first Update, and the second frame has only the two
        // updates.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        EngineLoop.SetPaused(true);
        EngineLoop.SetPaused(true); // a second pause is not a new event
        EngineLoop.SetPaused(false);
        GameObject.Destroy(go);
        // No frame has run since the list was cleared: pause messages are delivered inside
        // SetPaused, and Destroy has sent nothing yet.
        Assert.Equal(new[] { "a.Pause:True", "a.Pause:False" }, Recorder.Calls);
        Assert.False(go.isDestroyed); // destroyed at the end of the frame, not at once
        rt.Host.Step();
        Assert.True(go.isDestroyed);
        // An object marked for destruction still gets its updates in that frame, then OnDisable
        // before OnDestroy.
        Assert.Equal(new[] { "a.Pause:True", "a.Pause:False", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
        rt.Host.Step();
        Assert.Equal(6, Recorder.Calls.Count); // nothing after destruction
    }

    [Fact]
    public void ActivationCascadesThroughChildren()
    {
        using var rt = new TestRuntime();
        Recorder.Calls.Clear();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        parent.SetActive(false);
        Add(child, "c");
        Assert.Empty(Recorder.Calls); // an inactive object's behaviours do not wake

        parent.SetActive(true);
        // The Awake held back when the component was added is delivered now, inside SetActive.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Calls);
        Assert.True(child.activeInHierarchy);

        Recorder.Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, Recorder.Calls);
        // activeSelf is the object's own switch, untouched by the parent; activeInHierarchy also
        // needs every ancestor to be active.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);

        // A child deactivated by itself stays inactive when the parent comes back.
        Recorder.Calls.Clear();
        // The child is already inactive through its parent, so turning off its own switch sends no
        // second OnDisable.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.Empty(Recorder.Calls);
        rt.Host.Step();
        Assert.DoesNotContain("c.Start", Recorder.Calls);
        child.SetActive(true);
        rt.Host.Step();
        // Awake is not repeated, but Start is still owed: no frame has run so far with the child
        // active.
        Assert.Equal(new[] { "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void DisabledBehaviourSkipsUpdatesButKeepsItsObject()
    {
        using var rt = new TestRuntime();
        Recorder.Calls.Clear();
        var go = new GameObject("x");
        var r = Add(go, "x");
        // Uses up Start, so that the lists below hold only what the enabled flag causes.
        rt.Host.Step();
        Recorder.Calls.Clear();
        r.enabled = false;
        rt.Host.Step();
        // OnDisable is sent once, and the frame that follows adds no updates.
        Assert.Equal(new[] { "x.OnDisable" }, Recorder.Calls);
        r.enabled = true;
        rt.Host.Step();
        // Enabling again does not bring a second Start.
        Assert.Equal(new[] { "x.OnDisable", "x.OnEnable", "x.Update", "x.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void FindsByNameTagTypeAndPath()
    {
        using var rt = new TestRuntime();
        var root = new GameObject("Root");
        var arm = new GameObject("Arm", root.transform) { tag = "Limb" };
        var hand = new GameObject("Hand", arm.transform);
        hand.AddComponent<Recorder>();
        var hidden = new GameObject("Hidden") { tag = "Limb" };
        hidden.SetActive(false);

        Assert.Same(hand, GameObject.Find("Hand"));
        // GameObject.Find takes a path from the top of the scene, while Transform.Find below
        // starts under the transform it is called on and leaves out that name.
        Assert.Same(hand, GameObject.Find("Root/Arm/Hand"));
        Assert.Same(hand.transform, root.transform.Find("Arm/Hand"));
        Assert.Null(root.transform.Find("Arm/Foot"));
        Assert.Null(GameObject.Find("Hidden")); // inactive objects are not found by name
        // Two objects carry the tag, but the inactive one is left out here as well.
        Assert.Equal(new[] { arm }, GameObject.FindGameObjectsWithTag("Limb"));
        Assert.Same(hand.GetComponent<Recorder>(), GameObject.FindObjectOfType<Recorder>());
        Assert.Same(hand.GetComponent<Recorder>(), root.GetComponentInChildren<Recorder>());
        Assert.Equal("Root/Arm/Hand", hand.transform.GetPath());
    }

    [Fact]
    public void TransformsComposeParentSpace()
    {
        using var rt = new TestRuntime();
        var parent = new GameObject("p");
        parent.transform.localPosition = new System.Numerics.Vector3(10, 0, 0);
        parent.transform.localEulerAngles = new System.Numerics.Vector3(0, 90, 0);
        parent.transform.localScale = new System.Numerics.Vector3(2, 2, 2);
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new System.Numerics.Vector3(0, 0, 1);

        var world = child.transform.position;
        Assert.Equal(12f, world.X, 3); // z=1 rotated 90° about Y becomes x=+1, scaled by 2
        Assert.Equal(0f, world.Z, 3);
        // The inverse undoes the steps in reverse: 12 - 10 = 2 along X, turned back to 2 along Z,
        // then halved to 1.
        var back = parent.transform.InverseTransformPoint(world);
        Assert.Equal(1f, back.Z, 3);

        // Re-parenting keeps the world position by default.
        child.transform.SetParent(null);
        // With no parent, local and world position are the same, so the local X goes from 0 to 12
        // to keep the object in place.
        Assert.Equal(12f, child.transform.localPosition.X, 3);
        // A transform that was its own parent would make any walk up the hierarchy endless.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(parent.transform));
    }

    [Fact]
    public void PersistentObjectsSurviveSceneLoadsAndOthersDoNot()
    {
        using var rt = new TestRuntime();
        // A scene is a name with a builder, which creates the scene's objects when it is loaded.
        SceneRegistry.Register("Scenes/A", _ => new GameObject("fromA"));
        SceneRegistry.Register("Scenes/B", _ => new GameObject("fromB"));
        SceneManager.LoadScene("Scenes/A");
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        // Taken before the next load, because the test needs the reference to ask whether the
        // object was destroyed.
        var fromA = GameObject.Find("fromA")!;

        SceneManager.LoadScene("Scenes/B");
        Assert.Equal("Scenes/B", SceneManager.GetActiveScene().name);
        // No step is needed: the old scene's objects are gone when LoadScene returns, unlike with
        // Destroy.
        Assert.True(fromA.isDestroyed);
        Assert.False(keeper.isDestroyed);
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("fromB"));
    }

    [Fact]
    public void ObjectTemplatesInstantiateFreshObjects()
    {
        using var rt = new TestRuntime();
        // The template is a factory that runs for each Instantiate, which is why a and b are
        // different objects.
        ObjectTemplates.Register("Badge", () => new GameObject("Badge"));
        var parent = new GameObject("p");
        var a = GameObject.Instantiate("Badge", parent.transform);
        var b = GameObject.Instantiate("Badge");
        Assert.NotSame(a, b);
        Assert.Same(parent.transform, a.transform.parent);
        // An unregistered name throws instead of giving null.
        Assert.Throws<KeyNotFoundException>(() => GameObject.Instantiate("Missing"));
    }
}
