namespace Vantor.Engine;

/// <summary>A loaded scene: the objects created by its builder. Only running scenes update.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new();

    internal Scene(string path, int buildIndex)
    {
        this.path = path;
        this.buildIndex = buildIndex;
    }

    /// <summary>The scene's path as registered ("Scenes/MainMenu").</summary>
    public string path { get; }

    /// <summary>The scene's name: its path, which is how the rest of the application names scenes.</summary>
    public string name => path;

    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    internal bool IsRunning { get; set; }

    public IReadOnlyList<GameObject> Objects => _objects;

    public GameObject[] GetRootGameObjects() => _objects.Where(o => o.transform.parent is null && !o.isDestroyed).ToArray();

    internal void AddObject(GameObject go) => _objects.Add(go);
    internal void RemoveObject(GameObject go) => _objects.Remove(go);

    public override string ToString() => path;
}
