/*
 * Gives the engine tests their shared tools for recording events, building objects and comparing
 * values. Probe, RoutineOwner and RecordingRenderer write to the Journal of their world, prefixing
 * entries with the current frame number, and tests read them back whole or by frame to check
 * order. Make creates objects with the needed components, and temp folders that the caller must
 * dispose. Approx fails a test when a value lies beyond a tolerance.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmor.Engine.Tests;

/// <summary>One ordered list of events per world, so behaviours can record calls made before a test can hand them anything.</summary>
static class Journal
{
    /// <summary>
    /// Keys are held weakly and compared by reference, so this static table neither keeps a
    /// finished test's world alive nor mixes the entries of two worlds.
    /// </summary>
    static readonly ConditionalWeakTable<World, List<string>> logs = new();

    public static List<string> Of(World world) => logs.GetValue(world, _ => new List<string>());

    /// <summary>The entries written during one frame, with the frame number prefix stripped.</summary>
    public static List<string> FrameOf(World world, long frame)
    {
        // The colon keeps frame 1 from matching frame 11: "1:" is not a prefix of "11:kept11",
        // which comes back as kept11 when frame 11 is asked for.
        var prefix = frame + ":";
        return Of(world).Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e[prefix.Length..]).ToList();
    }
}

/// <summary>A behaviour that records every lifecycle call as "frame:name.Call" and runs optional hooks.</summary>
class Probe : Behaviour
{
    public Action<Probe> onStart;
    public Action<Probe> onUpdate;

    protected void Note(string what) => Journal.Of(world).Add($"{world.time.frameCount}:{gameObject.name}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    /// <summary>
    /// The entry is written before the hook runs, here and in Update, so entries caused by the hook
    /// come after it.
    /// </summary>
    protected internal override void Start() { Note("Start"); onStart?.Invoke(this); }
    protected internal override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    public void Log(string what) => Note(what);
}

/// <summary>A behaviour with no lifecycle overrides at all: owns routines in routine tests.</summary>
sealed class RoutineOwner : Behaviour
{
    /// <summary>
    /// As an iterator it logs nothing until first advanced. Each step logs and then asks for a new
    /// wait, and the end entry comes once the last wait is over: a count of 2 gives label0, label1,
    /// labelend.
    /// </summary>
    public IEnumerator Steps(string label, int count, Func<object> wait)
    {
        for (int i = 0; i < count; i++)
        {
            Journal.Of(world).Add($"{world.time.frameCount}:{label}{i}");
            yield return wait();
        }
        Journal.Of(world).Add($"{world.time.frameCount}:{label}end");
    }
}

/// <summary>Stands in for the window's renderer: notes where in the frame it drew.</summary>
sealed class RecordingRenderer : IRenderer
{
    public int frames;

    public void Render(World world)
    {
        frames++;
        Journal.Of(world).Add($"{world.time.frameCount}:render");
    }
}

static class Make
{
    public static GameObject Object(World world, string name, Transform parent = null, Vector3 position = default)
    {
        var go = world.CreateObject(name, parent);
        go.transform.localPosition = position;
        return go;
    }

    /// <summary>
    /// A null size, euler or scale leaves the engine's own value in place. They are nullable
    /// because a default Vector3 is zero, which would collapse the box.
    /// </summary>
    public static BoxCollider Box(World world, string name, Vector3 position, Vector3? size = null, Vector3? euler = null, Vector3? scale = null)
    {
        var go = Object(world, name, null, position);
        if (euler.HasValue) go.transform.localEulerAngles = euler.Value;
        if (scale.HasValue) go.transform.localScale = scale.Value;
        var box = go.AddComponent<BoxCollider>();
        if (size.HasValue) box.size = size.Value;
        return box;
    }

    public static SphereCollider Sphere(World world, string name, Vector3 position, float radius = 0.5f, float scale = 1f)
    {
        var go = Object(world, name, null, position);
        go.transform.localScale = new Vector3(scale);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = radius;
        return sphere;
    }

    public static Camera Camera(World world, Vector3 position, Vector3 euler, float fov = 60f)
    {
        var go = Object(world, "Camera", null, position);
        go.tag = "MainCamera";
        go.transform.localEulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    /// <summary>A fresh folder under the temp folder, removed by the returned handle.</summary>
    public static TempFolder Folder() => new();
}

sealed class TempFolder : IDisposable
{
    public string path { get; } = Path.Combine(Path.GetTempPath(), "velmor-engine-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The path initializer runs before this body, so the folder exists as soon as the object does.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(path);

    /// <summary>
    /// Creates missing subfolders, overwrites an existing file and returns the full path. The
    /// argument must be relative, because Path.Combine drops the folder when the second part is
    /// rooted.
    /// </summary>
    public string Write(string relative, string text)
    {
        var full = Path.Combine(path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public string Write(string relative, byte[] bytes)
    {
        var full = Path.Combine(path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(path, true); } catch { /* a leftover temp folder is harmless */ }
    }
}

static class Approx
{
    /// <summary>
    /// The tolerance limits the straight-line distance, not each axis: 0.00008 off on two axes is
    /// about 0.000113 and fails at 1e-4.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected} but got {actual} (tolerance {tolerance}).");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected} but got {actual} (tolerance {tolerance}).");
    }

    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 1e-2f)
    {
        float angle = Angles.Between(expected, actual);
        if (angle > toleranceDegrees) Assert.Fail($"Rotations differ by {angle} degrees: expected {expected}, got {actual}.");
    }

    /// <summary>
    /// Here each of the four numbers has the tolerance to itself, so a rectangle 0.009 off in all
    /// of them passes.
    /// </summary>
    public static void Equal(Rect expected, Rect actual, float tolerance = 1e-2f)
    {
        if (MathF.Abs(expected.x - actual.x) > tolerance || MathF.Abs(expected.y - actual.y) > tolerance ||
            MathF.Abs(expected.width - actual.width) > tolerance || MathF.Abs(expected.height - actual.height) > tolerance)
            Assert.Fail($"Expected {expected} but got {actual}.");
    }
}
