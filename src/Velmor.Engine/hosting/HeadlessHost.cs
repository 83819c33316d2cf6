using System.Numerics;

namespace Velmor.Engine;

/// <summary>
/// Runs a world without a window at a fixed step, with a scripted pointer and keyboard, a recording audio device
/// and a synthetic frame capture. Tests drive it the way a player does.
/// </summary>
public sealed class HeadlessHost : IInputSource, IDisposable
{
    readonly bool ownsDataFolder;
    bool pointerHeld;
    Vector2 pointer;
    readonly HashSet<Key> keys = new();

    public World world { get; }
    public double step { get; set; } = 1.0 / 60.0;
    public RecordingAudioDevice audio { get; }
    public SyntheticFrameCapture capture { get; }
    public string dataFolder { get; }

    public HeadlessHost(string resourceRoot = null, string dataFolder = null, int width = 1920, int height = 1080, int seed = 1)
    {
        ownsDataFolder = dataFolder == null;
        this.dataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "velmor-test-" + Guid.NewGuid().ToString("N"));
        audio = new RecordingAudioDevice();
        capture = new SyntheticFrameCapture();
        world = new World(new WorldOptions
        {
            resourceRoot = resourceRoot ?? Resources.FindDefaultRoot(),
            dataFolder = this.dataFolder,
            input = this,
            audio = audio,
            capture = capture,
            screenWidth = width,
            screenHeight = height,
            randomSeed = seed,
        });
        synchronousSceneReads = true;
    }

    /// <summary>
    /// When set (the default), background scene loads read their file at once, on the caller's thread, so the
    /// frame in which a load reaches 0.9 and activates does not depend on a worker thread's timing.
    /// </summary>
    public bool synchronousSceneReads
    {
        get => world.scenes.backgroundRead != null;
        set => world.scenes.backgroundRead = value ? ReadNow : null;
    }

    Task<SceneFile> ReadNow(string name)
    {
        try
        {
            var path = SceneManager.FilePath(name);
            var text = File.ReadAllText(world.resources.FullPath(path, ".json"));
            return Task.FromResult(SceneFile.Parse(path + ".json", text, world));
        }
        catch (Exception e) { return Task.FromException<SceneFile>(e); }
    }

    void IInputSource.Sample(InputState state)
    {
        state.SetPointer(pointerHeld, pointer);
        state.ClearKeys();
        foreach (var k in keys) state.SetKey(k, true);
    }

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) world.StepFixed(step);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds / step - 1e-9));

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames();
        }
        return condition();
    }

    public void Press(float x, float y) => Press(new Vector2(x, y));

    /// <summary>Puts the pointer down at a pixel (origin bottom left) and runs one frame.</summary>
    public void Press(Vector2 at)
    {
        pointer = at;
        pointerHeld = true;
        Frames();
    }

    /// <summary>Moves the held pointer to a pixel in even steps, one frame each.</summary>
    public void DragTo(Vector2 to, int frames = 10)
    {
        var from = pointer;
        for (int i = 1; i <= frames; i++)
        {
            pointer = Vector2.Lerp(from, to, i / (float)frames);
            Frames();
        }
    }

    /// <summary>Moves the pointer without running a frame (the next frame sees the new place).</summary>
    public void MovePointer(Vector2 to) => pointer = to;

    /// <summary>Releases the pointer where it is and runs one frame.</summary>
    public void Release()
    {
        pointerHeld = false;
        Frames();
    }

    public void Tap(Vector2 at)
    {
        Press(at);
        Release();
    }

    public void Tap(float x, float y) => Tap(new Vector2(x, y));

    public void KeyDown(Key key) { keys.Add(key); Frames(); }
    public void KeyUp(Key key) { keys.Remove(key); Frames(); }
    public void TapKey(Key key) { KeyDown(key); KeyUp(key); }

    /// <summary>
    /// Taps an object by name or path: projects the centre of its first collider (in it or below it) through the
    /// main camera and presses and releases there. Fails when the object or its collider is not on screen.
    /// </summary>
    public Vector2 TapObject(string nameOrPath, Camera camera = null)
    {
        var at = ScreenPointOf(nameOrPath, camera);
        Tap(at);
        return at;
    }

    public Vector2 ScreenPointOf(string nameOrPath, Camera camera = null)
    {
        var go = Find(nameOrPath) ?? throw new InvalidOperationException($"No object '{nameOrPath}' in the loaded scenes.");
        var collider = go.GetComponentInChildren<Collider>() ?? throw new InvalidOperationException($"'{nameOrPath}' has no active collider to tap.");
        camera ??= world.rendering.mainCamera ?? throw new InvalidOperationException("No camera to tap through.");
        collider.GetLocalBox(out var center, out _);
        var p = camera.WorldToScreenPoint(collider.transform.TransformPoint(center));
        if (p.Z <= 0 || p.X < 0 || p.Y < 0 || p.X > world.screenWidth || p.Y > world.screenHeight)
            throw new InvalidOperationException($"'{nameOrPath}' is not on screen (projected to {p}).");
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Clicks an interface button by name or path at the centre of its rectangle.</summary>
    public void TapButton(string nameOrPath)
    {
        var go = Find(nameOrPath) ?? throw new InvalidOperationException($"No object '{nameOrPath}' in the loaded scenes.");
        var rt = go.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{nameOrPath}' is not an interface element.");
        var r = rt.screenRect;
        Tap(r.center);
    }

    /// <summary>Finds an object by path from a scene root ("Room/Drawer") or by name anywhere, active or not.</summary>
    public GameObject Find(string nameOrPath)
    {
        foreach (var scene in world.scenes.loadedScenes)
        {
            var hit = nameOrPath.Contains('/') ? scene.Find(nameOrPath) : FindByName(scene.rootObjects, nameOrPath);
            if (hit != null) return hit;
        }
        return null;
    }

    static GameObject FindByName(IEnumerable<GameObject> roots, string name)
    {
        foreach (var r in roots)
        {
            if (r.name == name) return r;
            var hit = FindByName(r.transform.Children.Select(c => c.gameObject), name);
            if (hit != null) return hit;
        }
        return null;
    }

    public void Dispose()
    {
        if (!ownsDataFolder) return;
        try { if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, true); } catch { }
    }
}
