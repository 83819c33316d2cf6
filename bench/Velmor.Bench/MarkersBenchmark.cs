using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmor.Engine;

namespace Velmor.Bench;

/// <summary>
/// Listing what a tap would reach, as the click markers do in every frame while Space is held: a room of 1,000
/// colliders of which every other column (500 colliders) can be tapped, each tappable collider cast through.
/// </summary>
[MemoryDiagnoser]
public class MarkersBenchmark
{
    HeadlessHost host;
    readonly List<Reachable> found = new();

    /// <summary>Takes every tap on a piece of an even column, as a room's Hero takes taps on its objects.</summary>
    sealed class Taps : Behaviour, IPointerFallback
    {
        public Camera camera;
        public readonly HashSet<Transform> columns = new();
        public Camera pointerCamera => camera;
        public bool tapPending => false;
        public GameObject TapTarget(in RaycastHit hit) => columns.Contains(hit.transform.parent) ? hit.transform.gameObject : null;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = ColliderBlock.Host(out var camera);
        var world = host.world;
        ColliderBlock.Build(world, null, (piece, _, _, _) => piece.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.6f, 0.9f));
        var taps = world.CreateObject("Taps").AddComponent<Taps>();
        taps.camera = camera;
        foreach (var root in world.scenes.activeScene.rootObjects)
            if (root.name.StartsWith("Column", StringComparison.Ordinal) && (root.name[6] - '0') % 2 == 0) taps.columns.Add(root.transform);
        world.pointer.fallback = taps;
        host.Frames(2);
    }

    [Benchmark]
    public int ListReachable()
    {
        host.world.pointer.FindReachable(found);
        return found.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
