using System.Collections;

namespace Velmor.Engine;

/// <summary>
/// A piece of data or behaviour attached to a scene object. Plain components (transforms, colliders,
/// renderers' data) have no lifecycle of their own; behaviours do.
/// </summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; }
    public Transform transform => gameObject.transform;
    public World world => gameObject.world;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    internal bool destroyed;

    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called once when the component is attached to a world object (renderer registries use it).</summary>
    internal virtual void Attached() { }
    internal virtual void Detached() { }

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}

/// <summary>
/// A component with a lifecycle: created (<see cref="Awake"/>) when its object is first active,
/// <see cref="Start"/> before its first frame, <see cref="Update"/> every frame while active and enabled.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledSelf = true;
    internal bool awakened;
    internal bool started;
    internal bool startQueued;
    internal int enabledCalls;   // OnEnable seen without a matching OnDisable
    internal bool hasUpdate;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            gameObject?.world?.BehaviourEnabledChanged(this);
        }
    }

    /// <summary>True when the behaviour is enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && gameObject != null && gameObject.activeInHierarchy && !destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Starts a timed routine owned by this behaviour. It runs at once up to its first wait.
    /// On an inactive object nothing runs and a line goes to the debug log.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => world.routines.Start(this, routine);

    public void StopRoutine(Routine routine) => world.routines.Stop(routine);

    public void StopAllRoutines() => gameObject?.world?.routines.StopAll(this);
}
