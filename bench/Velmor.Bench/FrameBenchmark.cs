/*
 * Measures the cost of stepping a world that has already settled. Setup fills a headless world
 * with spinning components and running routines, checks both counts, and runs some frames first so
 * that one-time work stays out of the figures. The benchmark then advances that same world by one
 * fixed step per call, so angles, progress and waits carry over from call to call until Cleanup
 * disposes the host.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Velmor.Engine;

namespace Velmor.Bench;

/// <summary>One steady-state frame: 1,000 active components with an every-frame call and 200 running routines.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    HeadlessHost host;

    sealed class Spinner : Behaviour
    {
        public float angle;
        protected internal override void Update() => angle += world.time.deltaTime * 90f;
    }

    sealed class Ticker : Behaviour
    {
        /// <summary>
        /// One wait object serves every Blink routine, so yielding it creates nothing new.
        /// </summary>
        static readonly WaitSeconds Pause = new(0.05f);
        public float progress;

        // Easing-style routine: a little work, then wait one frame.
        public IEnumerator Ease()
        {
            while (true)
            {
                // At the measured step of 1/60 s this adds 1/300, so progress wraps after about
                // 300 frames.
                progress += world.time.deltaTime / 5f;
                if (progress > 1f) progress = 0f;
                yield return null;
            }
        }

        // Timer-style routine: wakes every few frames.
        public IEnumerator Blink()
        {
            while (true)
            {
                progress = 1f - progress;
                yield return Pause;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(resourceRoot: Path.GetTempPath());
        var world = host.world;
        int made = 0;
        // 50 roots with 19 children each, as rooms nest their pieces.
        for (int r = 0; r < 50; r++)
        {
            var root = world.CreateObject("Root" + r);
            root.AddComponent<Spinner>();
            made++;
            for (int c = 0; c < 19; c++)
            {
                var child = world.CreateObject("Piece" + c, root.transform);
                child.AddComponent<Spinner>();
                made++;
            }
        }
        if (made != 1000) throw new InvalidOperationException("expected 1,000 components");
        var owners = world.CreateObject("Routines");
        for (int i = 0; i < 200; i++)
        {
            var t = world.CreateObject("T" + i, owners.transform).AddComponent<Ticker>();
            // The test on i gives 40 Blink routines (0, 5, 10 up to 195) and 160 Ease routines;
            // each Ticker runs just one, so the two never compete for the same progress.
            t.StartRoutine(i % 5 == 0 ? t.Blink() : t.Ease());
        }
        host.Frames(10); // start calls done, update list built
        if (world.routines.count != 200) throw new InvalidOperationException("expected 200 routines");
    }

    [Benchmark]
    public void Frame() => host.world.StepFixed(1.0 / 60.0);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
