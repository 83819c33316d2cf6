/*
 * Measures frame times as a state machine that BenchStep advances by one frame per call, sharing
 * its phase and frame counter through fields. Phase 0 warms up the first scene and phase 1 samples
 * it; the world is then restarted without a scene, and phases 2 and 3 do the same for that.
 * FinishBench then logs both sets with their ratios and exits.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework.Graphics;

namespace Velmor.Desktop;

/// <summary>
/// The benchmark run (--bench-frames N): the first scene, then an empty scene, each measured for N frames after
/// a warm-up, and a report of frame times, draw calls and allocations in the log.
/// </summary>
public sealed partial class VelmorGame
{
    const int BENCH_WARMUP = 60;

    int benchPhase;
    int benchFrameInPhase;
    long benchLastTick;
    FrameStats sceneStats, emptyStats, sceneSteps, emptySteps;
    long benchAllocated;

    void BenchStep()
    {
        // Time between two calls, so a whole frame. The first value, counted from a zero tick,
        // lands in the warm-up, which records nothing.
        long tick = Stopwatch.GetTimestamp();
        double ms = (tick - benchLastTick) * 1000.0 / Stopwatch.Frequency;
        benchLastTick = tick;
        benchFrameInPhase++;
        int n = options.benchFrames;
        switch (benchPhase)
        {
            case 0: // warm-up of the scene
                // The allocation baseline is read last, so creating the statistics objects isn't
                // counted; it covers this thread only.
                if (benchFrameInPhase >= BENCH_WARMUP) { benchPhase = 1; benchFrameInPhase = 0; sceneStats = new FrameStats(SceneLabel()); sceneSteps = new FrameStats("  of which world step and draw submission"); benchAllocated = GC.GetAllocatedBytesForCurrentThread(); }
                break;
            case 1:
                sceneStats.Add(ms);
                sceneSteps.Add(lastStepMs);
                if (benchFrameInPhase >= n)
                {
                    // Read before the log line builds its string, which would otherwise count as
                    // the scene's.
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - benchAllocated;
                    log.Write($"Bench: {renderer.lastDrawCalls} draw calls in the scene's last frame, {bytes / (double)n:0} bytes allocated per frame");
                    benchPhase = 2; benchFrameInPhase = 0;
                    UnloadScenes();
                    StartWorld(loadScene: false);
                }
                break;
            case 2:
                // These frames absorb the cost of unloading and restarting the world.
                if (benchFrameInPhase >= BENCH_WARMUP) { benchPhase = 3; benchFrameInPhase = 0; emptyStats = new FrameStats("empty scene"); emptySteps = new FrameStats("  of which world step and draw submission"); }
                break;
            case 3:
                emptyStats.Add(ms);
                emptySteps.Add(lastStepMs);
                if (benchFrameInPhase >= n) FinishBench();
                break;
        }
    }

    /// <summary>Unloads every scene, so nothing of one (its music, say) goes on while the next thing is measured.</summary>
    void UnloadScenes()
    {
        // Iterates over a copy, so Unload can change the loaded list meanwhile.
        foreach (var scene in world.scenes.loadedScenes.ToArray()) world.scenes.Unload(scene);
    }

    string SceneLabel() => "scene " + firstSceneName;

    void FinishBench()
    {
        var pp = GraphicsDevice.PresentationParameters;
        log.Write($"Bench at {pp.BackBufferWidth} x {pp.BackBufferHeight} on '{GraphicsAdapter.DefaultAdapter.Description}':");
        log.Write("  " + sceneStats.Summary());
        log.Write("  " + sceneSteps.Summary());
        log.Write("  " + emptyStats.Summary());
        log.Write("  " + emptySteps.Summary());
        // A scene mean of 3 ms against an empty 2 ms prints 1.50x.
        log.Write($"  scene / empty: mean {sceneStats.mean / emptyStats.mean:0.00}x, p50 {sceneStats.Percentile(0.5) / emptyStats.Percentile(0.5):0.00}x, p99 {sceneStats.Percentile(0.99) / emptyStats.Percentile(0.99):0.00}x");
        exitCode = firstSceneFailed ? 2 : 0;
        Exit();
    }
}
