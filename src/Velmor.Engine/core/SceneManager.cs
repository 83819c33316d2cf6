namespace Velmor.Engine;

public enum LoadMode { Single, Additive }

/// <summary>A scene load running in the background. Its progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal Task<SceneFile> parsing;
    internal LoadMode mode;

    public string sceneName { get; internal set; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }

    /// <summary>While false, a finished load waits at 0.9 and the scene is not activated.</summary>
    public bool allowSceneActivation = true;

    /// <summary>The activated scene, once done.</summary>
    public Scene scene { get; internal set; }

    /// <summary>Why the load failed, or null.</summary>
    public string error { get; internal set; }
}

/// <summary>
/// Loads scenes by name from "Scenes/" in the resource folder. Single loads replace every scene except the
/// kept-alive objects; additive loads add one. Requested loads take effect at the start of the next frame.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    internal readonly List<Scene> loaded = new();
    readonly List<(string name, LoadMode mode)> requests = new();
    readonly List<SceneLoadOperation> background = new();

    /// <summary>Where objects created at run time go; the most recent single-loaded scene.</summary>
    public Scene activeScene { get; private set; }

    /// <summary>Objects kept alive across scene loads live here.</summary>
    public Scene keptAlive { get; }

    // Test seams: what reads a scene in the background and what builds it on activation. Tests replace them
    // to decide exactly when a read finishes; null means the scene file in the resource folder.
    internal Func<string, Task<SceneFile>> backgroundRead;
    internal Action<SceneFile, Scene> build;

    internal SceneManager(World world)
    {
        this.world = world;
        keptAlive = new Scene(world, "KeptAlive", keptAlive: true) { isLoaded = true };
        activeScene = new Scene(world, "Untitled") { isLoaded = true };
        loaded.Add(activeScene);
        loaded.Add(keptAlive);
    }

    public IReadOnlyList<Scene> loadedScenes => loaded;

    public Scene GetByName(string name) => loaded.FirstOrDefault(s => s.name == name);

    public static string FilePath(string name) => "Scenes/" + name;

    public bool Exists(string name) => IsSafeName(name) && world.resources.Exists(FilePath(name), ".json");

    static bool IsSafeName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(new[] { '/', '\\' }) < 0 && !name.Contains("..");

    /// <summary>Asks for a scene to be loaded at the start of the next frame. An unknown scene is logged and ignored.</summary>
    public void Load(string name, LoadMode mode = LoadMode.Single)
    {
        if (!Exists(name)) { world.log.Write($"Scene '{name}' does not exist; nothing is loaded"); return; }
        requests.Add((name, mode));
        // The load happens at the start of the next frame; reading the file meanwhile on another core takes it
        // off that frame (tests that decide when reads finish keep them to themselves).
        if (backgroundRead == null) SceneReadAhead.Start(world.resources.root, name);
    }

    /// <summary>
    /// Starts reading a scene on another core that a load will soon ask for (a curtain closing before it, say), so
    /// that the load takes it parsed. Nothing happens for a scene that is not there, nor where tests decide when
    /// reads finish.
    /// </summary>
    public void ReadAhead(string name)
    {
        if (backgroundRead == null && Exists(name)) SceneReadAhead.Start(world.resources.root, name);
    }

    /// <summary>Starts reading a scene in the background; it activates once done and allowed.</summary>
    public SceneLoadOperation LoadInBackground(string name, LoadMode mode = LoadMode.Single)
    {
        var op = new SceneLoadOperation { sceneName = name, mode = mode };
        if (!Exists(name))
        {
            op.error = $"Scene '{name}' does not exist";
            world.log.Write(op.error + "; nothing is loaded");
            op.isDone = true;
            return op;
        }
        var full = world.resources.FullPath(FilePath(name), ".json");
        op.parsing = backgroundRead != null ? backgroundRead(name)
            : SceneReadAhead.Take(full) ?? Task.Run(() => SceneFile.Parse(FilePath(name) + ".json", File.ReadAllText(full), world));
        background.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once; for hosts and tests. Returns the new scene.</summary>
    public Scene LoadNow(string name, LoadMode mode = LoadMode.Single)
    {
        if (!Exists(name)) throw new FileNotFoundException($"Scene '{name}' does not exist in the resource folder.");
        var full = world.resources.FullPath(FilePath(name), ".json");
        var file = SceneReadAhead.TakeParsed(full) ?? SceneFile.Parse(FilePath(name) + ".json", File.ReadAllText(full), world);
        return Activate(name, file, mode);
    }

    /// <summary>Builds a scene from an already parsed file; for hosts and tests.</summary>
    public Scene LoadNow(string name, SceneFile file, LoadMode mode = LoadMode.Single) => Activate(name, file, mode);

    /// <summary>Creates an empty scene, for code-built worlds.</summary>
    public Scene CreateScene(string name, LoadMode mode = LoadMode.Additive)
    {
        if (mode == LoadMode.Single) UnloadAllButKept();
        var scene = new Scene(world, name) { isLoaded = true };
        loaded.Insert(loaded.IndexOf(keptAlive), scene);
        if (mode == LoadMode.Single) activeScene = scene;
        return scene;
    }

    public void Unload(Scene scene) => Unload(scene, pickNewActive: true);

    void Unload(Scene scene, bool pickNewActive)
    {
        if (scene == null || scene.isKeptAlive || !loaded.Contains(scene)) return;
        world.BeginDestroyBatch();
        try
        {
            for (int i = scene.roots.Count - 1; i >= 0; i--) world.Destroy(scene.roots[i]);
        }
        finally { world.EndDestroyBatch(); }
        scene.isLoaded = false;
        loaded.Remove(scene);
        if (pickNewActive && activeScene == scene) activeScene = loaded.FirstOrDefault(s => !s.isKeptAlive) ?? CreateScene("Untitled");
        world.HierarchyChanged();
    }

    internal void ProcessPending()
    {
        if (requests.Count > 0)
        {
            var pending = requests.ToArray();
            requests.Clear();
            foreach (var (name, mode) in pending)
            {
                try { LoadNow(name, mode); }
                catch (Exception e) { world.log.Error($"Scene '{name}' could not be loaded: {e.Message}"); }
            }
        }
        for (int i = 0; i < background.Count; i++)
        {
            var op = background[i];
            if (!op.parsing.IsCompleted) continue;
            if (op.parsing.IsFaulted)
            {
                op.error = op.parsing.Exception?.GetBaseException().Message;
                world.log.Error($"Scene '{op.sceneName}' could not be loaded: {op.error}");
                op.isDone = true;
                background.RemoveAt(i--);
                continue;
            }
            op.progress = 0.9f;
            if (!op.allowSceneActivation) continue;
            background.RemoveAt(i--);
            try { op.scene = Activate(op.sceneName, op.parsing.Result, op.mode); }
            catch (Exception e) { op.error = e.Message; world.log.Error($"Scene '{op.sceneName}' could not be activated: {e.Message}"); }
            op.progress = 1f;
            op.isDone = true;
        }
    }

    Scene Activate(string name, SceneFile file, LoadMode mode)
    {
        var scene = new Scene(world, name);
        // Objects are built and wired while the scene is not yet loaded, so none wakes before all exist.
        // The old scenes go only once the new one is built: a failure while building keeps them.
        try
        {
            if (build != null) build(file, scene); else file.Instantiate(world, scene, null);
        }
        finally { PictureReadAhead.Forget(file?.picturesAhead); }
        if (mode == LoadMode.Single) UnloadAllButKept();
        loaded.Insert(loaded.IndexOf(keptAlive), scene);
        if (mode == LoadMode.Single) activeScene = scene;
        scene.isLoaded = true;
        world.HierarchyChanged();
        foreach (var root in scene.roots.ToArray()) root.RefreshActive();
        return scene;
    }

    void UnloadAllButKept()
    {
        foreach (var s in loaded.ToArray())
            if (!s.isKeptAlive) Unload(s, pickNewActive: false);
    }
}
