/*
 * Keeps one node of a world's object tree: its components, lookups through the tree, and a stored
 * active state. A change of the own flag or the scene ends in RefreshActive, which works out the
 * new state from the parent or scene. SetHierarchyActive then stores it, tells the world which
 * behaviours became live or went dead, and carries the change down to the children. AddComponent
 * reports a new behaviour itself if the object is already active; otherwise the next activation
 * does. Component lookups go in list order and skip entries marked destroyed.
 */
namespace Velmor.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, a transform and an ordered list of components.
/// It is active in the hierarchy when it and all its parents are active and it belongs to a loaded scene.
/// </summary>
public sealed class GameObject
{
    public const string DEFAULT_TAG = "Untagged";

    internal readonly List<Component> components = new(4);
    internal Scene rootScene;          // set on root objects only
    bool activeSelfValue = true;

    public string name;
    public string tag = DEFAULT_TAG;
    public int layer;

    public World world { get; }
    public Transform transform { get; }
    public bool activeSelf => activeSelfValue;
    /// <summary>
    /// Stored, not worked out on read: after a change of flag, parent or scene it stays stale until
    /// RefreshActive runs.
    /// </summary>
    public bool activeInHierarchy { get; private set; }
    public bool destroyed { get; internal set; }

    /// <summary>Creates a detached object (in no scene). Attach it with <see cref="Scene.AddRoot"/> or a parent.</summary>
    public GameObject(World world, string name = "Object")
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.name = name;
        transform = new Transform { gameObject = this };
        // Added directly because AddComponent refuses transforms, which keeps it to one per
        // object.
        components.Add(transform);
    }

    public Scene scene
    {
        get
        {
            // Walks up to the topmost object; a detached tree gives null.
            var t = transform;
            while (t.parent != null) t = t.parent;
            return t.gameObject.rootScene;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfValue == value) return;
        activeSelfValue = value;
        // Under an inactive parent this changes nothing yet; the flag counts once the parent
        // becomes active.
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        if (type == typeof(Transform))
            throw new ArgumentException("Every object already has a transform.");
        var component = (Component)Activator.CreateInstance(type)!;
        // The owner must be set before Attached and the world calls, because a component reaches
        // its world and transform through it.
        component.gameObject = this;
        components.Add(component);
        component.Attached();
        if (component is Behaviour behaviour)
        {
            // Set before the behaviour is reported live, so the flag is already right when the
            // world receives it.
            behaviour.hasUpdate = World.OverridesUpdate(type);
            world.HierarchyChanged();
            if (activeInHierarchy) world.BehaviourBecameLive(behaviour);
        }
        return component;
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].destroyed) return match;
        return null;
    }

    public Component GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T match && !c.destroyed) list.Add(match);
        return list;
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, but only within a scene. Detached trees are
        // never active, so they are searched regardless.
        if (!includeInactive && !activeInHierarchy && scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.activeInHierarchy && go.scene != null) return;
            foreach (var c in go.components) if (c is T match && !c.destroyed) into.Add(match);
            foreach (var child in go.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    public T GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state, so an inactive parent's component
        // is found too.
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Hit").</summary>
    public GameObject Find(string path) => transform.Find(path)?.gameObject;

    /// <summary>The path of names from the scene root, for error messages and logs.</summary>
    public string path => transform.parent == null ? name : transform.parent.gameObject.path + "/" + name;

    internal static GameObject FindPath(IReadOnlyList<GameObject> roots, string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        foreach (var root in roots)
        {
            // Root names may repeat: for "A/B" with two roots named "A", the second is tried if
            // the first has no "B".
            if (root.name != head || root.destroyed) continue;
            if (slash < 0) return root;
            var found = root.transform.Find(path[(slash + 1)..]);
            if (found != null) return found.gameObject;
        }
        return null;
    }

    /// <summary>
    /// Passing null takes the object out of its scene, which also deactivates it. rootScene must
    /// change before RefreshActive, which reads it.
    /// </summary>
    internal void MoveToScene(Scene target)
    {
        var old = rootScene;
        if (old != null) old.roots.Remove(this);
        rootScene = target;
        target?.roots.Add(this);
        world.HierarchyChanged();
        RefreshActive();
    }

    /// <summary>Recomputes the active-in-hierarchy state after a change of the own flag, the parent or the scene.</summary>
    internal void RefreshActive()
    {
        // A child follows its parent's stored state, so parents must be refreshed first. A root
        // needs a loaded scene.
        bool parentActive = transform.parent != null
            ? transform.parent.gameObject.activeInHierarchy
            : rootScene != null && rootScene.isLoaded;
        SetHierarchyActive(activeSelfValue && parentActive && !destroyed);
    }

    void SetHierarchyActive(bool value)
    {
        // Stops the walk where nothing changes, so behaviours are told only of real transitions.
        if (activeInHierarchy == value) return;
        activeInHierarchy = value;
        world.HierarchyChanged();
        if (value)
        {
            // The state is checked again on each pass because a behaviour's own code may
            // deactivate this object midway; the rest must then not go live.
            for (int i = 0; i < components.Count && activeInHierarchy; i++)
                if (components[i] is Behaviour b && !b.destroyed) world.BehaviourBecameLive(b);
            var kids = transform.children;
            for (int i = 0; i < kids.Count && activeInHierarchy; i++)
                kids[i].gameObject.RefreshActive();
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) world.BehaviourWentDead(b);
            var kids = transform.children;
            for (int i = 0; i < kids.Count; i++)
                kids[i].gameObject.SetHierarchyActive(false);
        }
    }

    public override string ToString() => name;
}
