/*
 * Gives scene-file tests their material: components whose public fields can be filled and
 * compared, a throw-away resource folder, and the bytes of a small sound. A test creates
 * TempResources with the files it needs, then calls Parse for a scene that should load, Fails for
 * one that should be refused, or Host for a headless game on the same folder. Disposing it deletes
 * the folder, so it has to outlive whatever still reads from there.
 */
using System.Numerics;

namespace Velmor.Engine.Tests;

public enum Mood { Calm, ANGRY }

public struct PairStruct
{
    public string key;
    public int value;
}

public sealed class EntryStruct
{
    public string key = "";
    public bool value;
    public Vector3 targetPos;
    public TestAction action;
}

/// <summary>A component with a field of every kind a file can write.</summary>
public sealed class ValueHolder : Behaviour
{
    public int count;
    public long big;
    public byte small;
    public float speed;
    public double precise;
    public bool flag;
    public string text = "";
    public char letter;
    public Mood mood;
    /// <summary>
    /// Null until something sets it, so a value that was never written can be told from a written
    /// 0.
    /// </summary>
    public int? maybe;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    /// <summary>
    /// A default Quaternion is all zeros, which is not a rotation, so an untouched field starts at
    /// identity.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color tintArray;
    public Rect area;
    public PairStruct pair;
    public EntryStruct[] entries = Array.Empty<EntryStruct>();
    public List<string> names = new();
    public Dictionary<string, int> scores = new();
    public GameObject target;
    public Transform anchor;
    public Camera view;
    public ValueHolder peer;
    public TestAction[] actions = Array.Empty<TestAction>();
    public Sprite sprite;
    public Texture2D picture;
    public AudioClip clip;
    public TextAsset table;
    public Template template;
    public Mesh mesh;
    public Template[] templates = Array.Empty<Template>();
    public readonly int fixedValue = 3;
    public int Computed => count * 2;
    public float level { get; set; }
}

/// <summary>A stand-in for the game's actions: a chain of next actions that records its runs.</summary>
public class TestAction : Behaviour
{
    public TestAction[] nextActions = Array.Empty<TestAction>();
    public string label = "";
    public int runs;

    public void Run()
    {
        runs++;
        // Goes depth first: a next action finishes its own chain before its neighbour starts. Null
        // entries are skipped, and a chain must not lead back to itself, since nothing stops the
        // recursion.
        foreach (var next in nextActions) next?.Run();
    }
}

public sealed class LoudAction : TestAction
{
    public float volume = 1f;
}

/// <summary>A button target: public handler methods, one with a parameter that buttons cannot call.</summary>
public sealed class ClickTarget : Behaviour
{
    public int clicks;
    public void Clicked() => clicks++;
    public void Add(int amount) => clicks += amount;
}

public sealed class OtherClickTarget : Behaviour
{
    public void Clicked() { }
}

/// <summary>Records what it saw when it woke, to show that files are wired before anything wakes.</summary>
public sealed class AwakeProbe : Behaviour
{
    public ValueHolder other;
    public string seenText;
    public int seenFrom = -1;
    public int seenRoots = -1;

    protected internal override void Awake()
    {
        seenText = other?.text;
        // Here -1 means that no other was wired, which a wired one with a count of 0 cannot be
        // mistaken for.
        seenFrom = other != null ? other.count : -1;
        seenRoots = gameObject.scene?.rootObjects.Count ?? -1;
    }
}

public sealed class ThrowingSetter : Behaviour
{
    /// <summary>
    /// Reading works and gives 0; assigning any value throws, which lets a test see how a failing
    /// setter is handled.
    /// </summary>
    public int boom
    {
        get => 0;
        set => throw new InvalidOperationException("no");
    }
}

public sealed class NotAComponent
{
    public int x;
}

/// <summary>A temporary resource folder with the given files; deleted again at the end of the test.</summary>
public sealed class TempResources : IDisposable
{
    public string root { get; } = Path.Combine(Path.GetTempPath(), "velmor-res-" + Guid.NewGuid().ToString("N"));

    public TempResources(params (string path, string text)[] files)
    {
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, ".velmor-resources"), "");
        foreach (var (path, text) in files) Write(path, text);
    }

    /// <summary>
    /// Missing folders are created and an existing file is overwritten, so a test can also change a
    /// file after construction.
    /// </summary>
    public void Write(string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void WriteBytes(string path, byte[] bytes)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// The JSON comes from the argument and is not written to disk; file is only the name handed to
    /// the parser along with the folder.
    /// </summary>
    public SceneFile Parse(string json, string file = "Scenes/Test.json") => SceneFile.Parse(file, json, new ResourceFolder(root));

    /// <summary>
    /// Assert.Throws wants exactly this exception type, not a derived one, and returns it for
    /// further checks.
    /// </summary>
    public SceneFileException Fails(string json, string file = "Scenes/Test.json") =>
        Assert.Throws<SceneFileException>(() => Parse(json, file));

    public HeadlessHost Host() => new(resourceRoot: root);

    public void Dispose()
    {
        // A failed delete is swallowed so that cleaning up cannot fail a test.
        try { Directory.Delete(root, true); } catch { }
    }
}

/// <summary>A tiny 16-bit mono WAV so clips load for real.</summary>
public static class TestWav
{
    public static byte[] Bytes(int samples = 100)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 100 samples give 236 in a 244-byte
        // result.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples * 2);
        // A rising ramp, 0 to 990 for the default 100 samples.
        for (int i = 0; i < samples; i++) w.Write((short)(i * 10));
        w.Flush();
        return ms.ToArray();
    }
}
