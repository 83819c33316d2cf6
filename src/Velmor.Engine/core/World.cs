using System.Reflection;

namespace Velmor.Engine;

/// <summary>Host-supplied parts of a world. Everything has a headless default.</summary>
public sealed class WorldOptions
{
    /// <summary>The resource folder (scenes, templates, sprites, audio, text tables).</summary>
    public string resourceRoot;

    /// <summary>The persistent data folder for saves and preferences; defaults to the per-user data folder.</summary>
    public string dataFolder;

    public IInputSource input;
    public IAudioDevice audio;
    public IPlatform platform;
    public IFrameCapture capture;
    public int screenWidth = 1280;
    public int screenHeight = 720;
    public int? randomSeed;
    public Action<string> logSink;
}

/// <summary>
/// One running game: its scenes, clock, input, physics, routines and services, advanced one frame at a time.
/// Frame order: clock; input (the interface hit test, then the pointer router); scene loads; start calls; every-frame calls in
/// scene then hierarchy order; due routines; render; end-of-frame routines.
/// </summary>
public sealed class World
{
    [ThreadStatic] static World current;

    /// <summary>The world most recently created or stepped on this thread; static services reach their world through it.</summary>
    public static World Current => current;

    /// <summary>Gives the thread back its earlier world after a short-lived one (the content check's) was made.</summary>
    internal static void RestoreCurrent(World world) => current = world;

    static readonly Dictionary<Type, bool> updateOverrides = new();

    readonly List<Behaviour> startQueue = new(64);
    readonly List<Behaviour> updateList = new(256);
    bool hierarchyDirty = true;

    public Clock time { get; } = new();
    public Input input { get; } = new();
    public Physics physics { get; }
    public RoutineScheduler routines { get; }
    public SceneManager scenes { get; }
    public Resources resources { get; }
    public Preferences preferences { get; }
    public DebugLog log { get; }
    public RandomSource random { get; }
    public AppServices application { get; }
    public RenderRegistry rendering { get; } = new();
    public UISystem ui { get; }

    /// <summary>Who owns each gesture, and what a tap would reach while the pointer hovers.</summary>
    public PointerRouter pointer { get; }

    /// <summary>The game's services of this world (saves, audio, level flags), found by type.</summary>
    public ServiceRegistry services { get; } = new();
    public IAudioDevice audio { get; set; }
    public IFrameCapture capture { get; set; }

    /// <summary>Draws a frame; set by a host with a window. Headless hosts leave it empty.</summary>
    public IRenderer renderer { get; set; }

    public int screenWidth { get; set; }
    public int screenHeight { get; set; }

    public World(WorldOptions options = null)
    {
        options ??= new WorldOptions();
        current = this;
        log = new DebugLog(options.logSink);
        random = new RandomSource(options.randomSeed);
        screenWidth = options.screenWidth;
        screenHeight = options.screenHeight;
        input.source = options.input;
        audio = options.audio ?? new RecordingAudioDevice();
        capture = options.capture;
        application = new AppServices(this, options.dataFolder, options.platform);
        preferences = new Preferences(this, Path.Combine(application.persistentDataPath, "preferences.json"));
        resources = new Resources(this, options.resourceRoot);
        physics = new Physics(this);
        routines = new RoutineScheduler(this);
        scenes = new SceneManager(this);
        ui = new UISystem(this);
        pointer = new PointerRouter(this);
    }

    /// <summary>Runs one frame with the given step in seconds.</summary>
    public void Step(double deltaTime) => RunFrame(deltaTime, fixedStep: false);

    /// <summary>Runs one frame of a fixed-step host: game time is exactly frame count times the step.</summary>
    public void StepFixed(double step) => RunFrame(step, fixedStep: true);

    void RunFrame(double dt, bool fixedStep)
    {
        current = this;
        if (fixedStep) time.AdvanceFixed(dt); else time.Advance(dt);
        input.Sample();
        ui.ProcessPointer();
        pointer.Process();
        scenes.ProcessPending();
        RunStartCalls();
        RunUpdates();
        routines.ResumeDue();
        audio?.Update(time.timeAsDouble);
        renderer?.Render(this);
        routines.ResumeEndOfFrame();
    }

    /// <summary>Creates an object as the last root of the active scene.</summary>
    public GameObject CreateObject(string name, Transform parent = null)
    {
        var go = new GameObject(this, name);
        if (parent != null) go.transform.SetParent(parent, false);
        else scenes.activeScene.AddRoot(go);
        return go;
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void KeepAlive(GameObject go)
    {
        if (go.transform.parent != null) go.transform.SetParent(null, true);
        scenes.keptAlive.AddRoot(go);
    }

    int destroyBatch;

    /// <summary>
    /// Takes a destroyed component out of a registry. Inside a batch (a tree or a scene being destroyed) the
    /// registries are swept once at the end instead, so dropping a big scene costs one pass per list.
    /// </summary>
    internal void Unregister<T>(List<T> registry, T component) where T : Component
    {
        if (destroyBatch == 0) registry.Remove(component);
    }

    internal void BeginDestroyBatch() => destroyBatch++;

    internal void EndDestroyBatch()
    {
        if (--destroyBatch > 0) return;
        rendering.RemoveDestroyed();
        physics.colliders.RemoveAll(static c => c.destroyed);
    }

    /// <summary>Destroys an object with its children: they are deactivated, told, and removed from the scene.</summary>
    public void Destroy(GameObject go)
    {
        if (go == null || go.destroyed) return;
        BeginDestroyBatch();
        try { DestroyNow(go); }
        finally { EndDestroyBatch(); }
    }

    void DestroyNow(GameObject go)
    {
        go.SetActive(false);
        DestroyTree(go);
        if (go.transform.parent != null) go.transform.parent.children.Remove(go.transform);
        else go.rootScene?.roots.Remove(go);
        go.rootScene = null;
        HierarchyChanged();
    }

    void DestroyTree(GameObject go)
    {
        for (int i = go.transform.children.Count - 1; i >= 0; i--) DestroyTree(go.transform.children[i].gameObject);
        foreach (var c in go.components)
        {
            if (c is Behaviour b && b.awakened && !b.destroyed)
            {
                routines.StopAll(b);
                try { b.OnDestroy(); }
                catch (Exception e) { log.Error($"{b.GetType().Name} on '{go.name}' failed while being destroyed: {e}"); }
            }
            c.destroyed = true;
            c.Detached();
        }
        go.destroyed = true;
    }

    public void Destroy(Component component)
    {
        if (component == null || component.destroyed || component is Transform) return;
        if (component is Behaviour b)
        {
            BehaviourWentDead(b);
            if (b.awakened) b.OnDestroy();
        }
        component.destroyed = true;
        component.Detached();
        component.gameObject.components.Remove(component);
        HierarchyChanged();
    }

    /// <summary>The first live component of a type in any loaded scene, in scene and hierarchy order.</summary>
    public T FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in scenes.loaded)
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in scenes.loaded)
            foreach (var root in scene.roots)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    internal void HierarchyChanged() => hierarchyDirty = true;

    internal void BehaviourBecameLive(Behaviour b)
    {
        if (!b.awakened)
        {
            b.awakened = true;
            Guard(b, "Awake", static x => x.Awake());
            if (!b.gameObject.activeInHierarchy || b.destroyed) return;
        }
        if (b.enabled && b.enabledCalls == 0)
        {
            b.enabledCalls = 1;
            Guard(b, "OnEnable", static x => x.OnEnable());
            if (!b.started && !b.startQueued) { b.startQueued = true; startQueue.Add(b); }
        }
        hierarchyDirty = true;
    }

    internal void BehaviourWentDead(Behaviour b)
    {
        routines.StopAll(b);
        if (b.enabledCalls > 0)
        {
            b.enabledCalls = 0;
            Guard(b, "OnDisable", static x => x.OnDisable());
        }
        hierarchyDirty = true;
    }

    internal void BehaviourEnabledChanged(Behaviour b)
    {
        if (!b.gameObject.activeInHierarchy || b.destroyed) return;
        if (b.enabled) BehaviourBecameLive(b);
        else if (b.enabledCalls > 0)
        {
            b.enabledCalls = 0;
            Guard(b, "OnDisable", static x => x.OnDisable());
        }
        hierarchyDirty = true;
    }

    void RunStartCalls()
    {
        // Start calls queued by other start calls run in this same pass, before any every-frame call.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.startQueued = false;
            if (b.started || !b.isActiveAndEnabled) continue;
            b.started = true;
            Guard(b, "Start", static x => x.Start());
        }
        startQueue.Clear();
    }

    void RunUpdates()
    {
        // The list is rebuilt only between frames; objects created or woken during this pass get their
        // first every-frame call in the next frame, after their start call.
        if (hierarchyDirty) RebuildUpdateList();
        var list = updateList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.started || !b.isActiveAndEnabled) continue;
            try { b.Update(); }
            catch (Exception e) { log.Error($"{b.GetType().Name} on '{b.gameObject.path}' failed in its frame call: {e}"); }
        }
    }

    void RebuildUpdateList()
    {
        updateList.Clear();
        foreach (var scene in scenes.loaded)
            for (int i = 0; i < scene.roots.Count; i++) Collect(scene.roots[i]);
        hierarchyDirty = false;

        void Collect(GameObject go)
        {
            if (!go.activeInHierarchy) return;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour { hasUpdate: true } b && b.enabled) updateList.Add(b);
            var kids = go.transform.children;
            for (int i = 0; i < kids.Count; i++) Collect(kids[i].gameObject);
        }
    }

    void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { log.Error($"{b.GetType().Name} on '{b.gameObject.path}' failed in {what}: {e}"); }
    }

    internal static bool OverridesUpdate(Type type)
    {
        lock (updateOverrides)
        {
            if (updateOverrides.TryGetValue(type, out bool yes)) return yes;
            var m = type.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            yes = m != null && m.DeclaringType != typeof(Behaviour);
            updateOverrides[type] = yes;
            return yes;
        }
    }
}
