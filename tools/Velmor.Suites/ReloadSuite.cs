using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Suites;

/// <summary>
/// Enters and leaves a level many times the way the game does (the curtain's restart loads the game scene,
/// which loads the room again) and compares managed memory after a full collection at the start and the end.
/// </summary>
public static class ReloadSuite
{
    public static int Run(Options options)
    {
        int cycles = options.Int("cycles", 200);
        int frames = options.Int("frames", 60);
        string room = options.Text("room", "TestRoom");
        double failFactor = options.Number("fail-factor", 2.0);
        Console.WriteLine($"reload: {cycles} visits of '{room}', {frames} frames each");

        var errors = new List<string>();
        using var host = GameScene.Prepare(room, 1, out _);
        var world = host.world;
        var watch = new ErrorWatch(world.log);
        long start = 0, peak = 0, end = 0;
        int visits = 0, objectsAtStart = 0, objectsAtEnd = 0;
        Dictionary<string, int> tablesAtStart = null;
        try
        {
            GameScene.Enter(host);
            if (!GameScene.WaitUntilPlayable(host)) throw new InvalidOperationException("the first visit did not become playable");
            for (int cycle = 1; cycle <= cycles; cycle++)
            {
                host.Frames(frames);
                visits++;
                // The log keeps its last 2000 lines, which fill up over the first visits and would read as growth.
                watch.ClearLog();
                long memory = Measure();
                int objects = CountObjects(world);
                // The start is the second visit: the first departure runs code and fills caches for the first time.
                if (cycle == Math.Min(2, cycles)) { start = memory; objectsAtStart = objects; tablesAtStart = Growth.Count(world); }
                if (cycle >= 2) peak = Math.Max(peak, memory);
                end = memory;
                objectsAtEnd = objects;
                if (cycle <= 2 || cycle % 50 == 0 || cycle == cycles)
                    Console.WriteLine($"  visit {cycle}: {memory / 1024.0:F0} KiB managed, {objects} objects, {world.scenes.loadedScenes.Count} scenes");
                if (cycle == cycles) break;

                var manager = world.FindFirst<GameManager>();
                var curtain = manager?.gameLoadingController ?? throw new InvalidOperationException("the game scene has no curtain");
                curtain.Restart();
                if (!host.RunUntil(() => world.FindFirst<GameManager>() is { } m && m != manager && GameScene.Hero(world)?.CheckTouchable() == true, 1200))
                    throw new InvalidOperationException($"visit {cycle + 1} did not become playable after leaving through the curtain");
            }
        }
        catch (Exception e) { errors.Add($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        watch.Stop();
        errors.AddRange(watch.lines.Distinct().Select(l => "log: " + l));

        double growth = start > 0 ? (end - start) * 100.0 / start : 0;
        bool gross = start > 0 && end > start * failFactor;
        Figures.Print("reload", new (string, object)[]
        {
            ("visits", visits),
            ("managed memory at the start, second visit (bytes)", start),
            ("managed memory at the end (bytes)", end),
            ("managed memory peak (bytes)", peak),
            ("growth (%)", growth.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)),
            ("within 5 %", Math.Abs(growth) <= 5 ? "yes" : "no"),
            ("objects at the start", objectsAtStart),
            ("objects at the end", objectsAtEnd),
            ("errors", errors.Count),
        });
        // Where growing memory goes: the tables of the engine and the game that hold more entries than at the start.
        if (tablesAtStart != null)
            foreach (var (path, from, to) in Growth.Grown(tablesAtStart, Growth.Count(world)).Take(8))
                Console.WriteLine($"  grew: {path} {from} -> {to}");
        if (gross) errors.Add($"managed memory grew from {start} to {end} bytes, more than {failFactor} times");
        if (objectsAtEnd > objectsAtStart) errors.Add($"objects grew from {objectsAtStart} to {objectsAtEnd}");
        foreach (var e in errors.Take(50)) Console.WriteLine("FAIL " + e);
        return errors.Count == 0 && visits == cycles ? 0 : 1;
    }

    static long Measure()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(true);
    }

    static int CountObjects(World world)
    {
        int n = 0;
        foreach (var scene in world.scenes.loadedScenes)
            foreach (var root in scene.rootObjects) n += Count(root.transform);
        return n;

        static int Count(Transform t)
        {
            int c = 1;
            foreach (var child in t.Children) c += Count(child);
            return c;
        }
    }
}
