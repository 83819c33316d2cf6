using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>
/// A headless world with helpers to build objects the way the scene loader does: components are set up on a
/// detached object and wake only when it joins the scene.
/// </summary>
public sealed class TestRoom : IDisposable
{
    public HeadlessHost host { get; }
    public World world => host.world;
    public readonly List<string> log = new();

    public TestRoom() => host = new HeadlessHost();

    public GameObject Object(string name, Transform parent = null, Action<GameObject> build = null, Vector3? position = null)
    {
        var go = new GameObject(world, name);
        if (position.HasValue) go.transform.localPosition = position.Value;
        build?.Invoke(go);
        if (parent != null) go.transform.SetParent(parent, false);
        else world.scenes.activeScene.AddRoot(go);
        return go;
    }

    /// <summary>A new object holding one component, set up before it wakes.</summary>
    public T Add<T>(string name, Action<T> init = null, Transform parent = null, Vector3? position = null) where T : Component, new()
    {
        T component = null;
        Object(name, parent, go => { component = go.AddComponent<T>(); init?.Invoke(component); }, position);
        return component;
    }

    /// <summary>An action that writes its label to <see cref="log"/> and continues.</summary>
    public Probe Probe(string label, float wait = 0f, Transform parent = null) =>
        Add<Probe>("Probe " + label, p => { p.label = label; p.log = log; p.startWaitTime = wait; }, parent);

    public RoomObject RoomObject(string name, (string key, bool value)[] bools = null, (string key, int value)[] ints = null) =>
        Add<RoomObject>(name, r =>
        {
            r.boolValuesStruct = (bools ?? Array.Empty<(string, bool)>()).Select(b => new BoolValueStruct { key = b.key, value = b.value }).ToArray();
            r.intValuesStruct = (ints ?? Array.Empty<(string, int)>()).Select(b => new IntValueStruct { key = b.key, value = b.value }).ToArray();
        });

    /// <summary>An audio manager as the preload scene prepares it; the host records what it plays.</summary>
    public AudioManager Audio()
    {
        var manager = world.CreateObject("Audio").AddComponent<AudioManager>();
        manager.Prepare();
        return manager;
    }

    /// <summary>Names of the effect clips played so far, in order (music excluded).</summary>
    public List<string> EffectsPlayed() =>
        host.audio.played.Where(v => !v.loop).Select(v => Path.GetFileName(v.clip?.name ?? "")).ToList();

    public void Frames(int n = 1) => host.Frames(n);
    public void Seconds(double s) => host.Seconds(s);

    public int Count(string label) => log.Count(l => l == label);

    public void Dispose() => host.Dispose();
}

/// <summary>Records that it ran, then continues its chain.</summary>
public class Probe : ObjectAction
{
    public string label = "";
    public List<string> log;
    public int runs;

    public override void DoAction()
    {
        runs++;
        log?.Add(label);
        NextAction();
    }
}
