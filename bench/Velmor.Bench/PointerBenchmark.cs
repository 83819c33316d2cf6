using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmor.Engine;

namespace Velmor.Bench;

/// <summary>
/// One frame with the pointer resting over a room of 1,000 colliders and an interface of 40 panels: the hover
/// look-up (interface hit test, one ray cast, the walk up to a handler) is all the frame does.
/// </summary>
[MemoryDiagnoser]
public class PointerBenchmark
{
    HeadlessHost host;

    sealed class Declines : Behaviour, IPointerHandler
    {
        public bool ClaimsPointer(in RaycastHit hit) => false;
        public void PointerDown(in PointerEvent e) { }
        public void PointerDrag(in PointerEvent e) { }
        public bool PointerUp(in PointerEvent e) => true;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = ColliderBlock.Host(out _);
        var world = host.world;
        ColliderBlock.Build(world, column => column.AddComponent<Declines>(), (piece, _, _, _) =>
        {
            piece.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.6f, 0.9f);
            piece.AddComponent<MeshRenderer>();
        });
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        for (int i = 0; i < 40; i++)
        {
            var panel = world.CreateObject("Panel" + i, canvas.transform);
            var rt = panel.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(40 * i, 0);
            rt.sizeDelta = new Vector2(30, 30);
            panel.AddComponent<Panel>();
        }
        host.MovePointer(new Vector2(640, 360));
        host.Frames(2);
    }

    [Benchmark]
    public void HoverFrame() => host.world.StepFixed(1.0 / 60.0);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
