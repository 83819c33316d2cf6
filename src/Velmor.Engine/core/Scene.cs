namespace Velmor.Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string name { get; }
    public World world { get; }
    public bool isLoaded { get; internal set; }

    /// <summary>The holder of objects kept alive across scene loads.</summary>
    public bool isKeptAlive { get; }

    internal Scene(World world, string name, bool keptAlive = false)
    {
        this.world = world;
        this.name = name;
        isKeptAlive = keptAlive;
    }

    public IReadOnlyList<GameObject> rootObjects => roots;

    /// <summary>Adds a detached object as the last root; it becomes active in the hierarchy if its own flag is set.</summary>
    public void AddRoot(GameObject root)
    {
        root.transform.SetParent(null, false);
        if (root.scene == this) return;
        root.MoveToScene(this);
    }

    public GameObject Find(string path) => GameObject.FindPath(roots, path);

    public override string ToString() => name;
}
