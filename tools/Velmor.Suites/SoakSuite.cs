/*
 * Plays scenes one after another, each with its own headless host, error watch and random
 * generator, and disposes the host before the next scene starts. Rooms are entered through
 * GameScene and awaited until playable, while other scenes are loaded directly. Failures from all
 * scenes collect in one list, so a broken scene does not stop the rest, and that list alone
 * decides the exit code.
 */
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Suites;

/// <summary>
/// Plays every room of the resource folder through the game scene with random gestures, and every other scene
/// on its own, and fails on any exception or error line.
/// </summary>
public static class SoakSuite
{
    public static int Run(Options options)
    {
        int framesPerRoom = options.Int("frames", 3000);
        int seed = options.Int("seed", 1);
        string only = options.Text("room");
        string root = Resources.FindDefaultRoot() ?? throw new UsageException("no resource folder found (set VELMOR_RESOURCES)");
        var (rooms, others) = GameScene.Scenes(root);
        // The name must match exactly and may be in either list. If it is in neither, Main turns
        // the exception into exit code 2, so a mistyped name cannot pass as a run with nothing
        // played.
        if (only != null)
        {
            rooms = rooms.Where(r => r == only).ToList();
            others = others.Where(r => r == only).ToList();
            if (rooms.Count + others.Count == 0) throw new UsageException($"no scene '{only}' in {root}/Scenes");
        }
        Console.WriteLine($"soak: {rooms.Count} rooms through the game scene, {others.Count} other scenes, {framesPerRoom} frames each, seed {seed}");

        int frames = 0, taps = 0, drags = 0, keys = 0, exceptions = 0;
        var errors = new List<string>();
        foreach (var (scene, isRoom) in rooms.Select(r => (r, true)).Concat(others.Select(o => (o, false))))
        {
            // The generator depends only on the seed and the scene name, so a scene replayed alone
            // with --room starts from the same random sequence as in a full run.
            var rng = new Random(seed * 7919 + StableHash(scene));
            HeadlessHost host = null;
            ErrorWatch watch = null;
            var monkey = (Monkey)null;
            try
            {
                if (isRoom)
                {
                    host = GameScene.Prepare(scene, seed, out _);
                    watch = new ErrorWatch(host.world.log);
                    GameScene.Enter(host);
                    // A curtain that stays down is recorded as a failure, but the monkey still
                    // plays the scene.
                    if (!GameScene.WaitUntilPlayable(host)) errors.Add($"{scene}: the curtain did not lift within 600 frames");
                }
                else
                {
                    host = new HeadlessHost(seed: seed);
                    GameFiles.Start(host.world, withAudio: true);
                    // The watch is attached before the load, so error lines written while loading
                    // count too.
                    watch = new ErrorWatch(host.world.log);
                    host.world.scenes.LoadNow(scene);
                }
                monkey = new Monkey(host, rng);
                monkey.Play(framesPerRoom);
            }
            catch (Exception e)
            {
                exceptions++;
                errors.Add($"{scene}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
            finally
            {
                watch?.Stop();
                if (watch != null) errors.AddRange(watch.lines.Distinct().Select(l => $"{scene}: log: {l}"));
                // Counters are read here so that a play cut short by an exception still adds what
                // it did. The monkey is null when setup failed.
                if (monkey != null)
                {
                    frames += monkey.frames;
                    taps += monkey.taps;
                    drags += monkey.drags;
                    keys += monkey.backKeys + monkey.returnKeys;
                    Console.WriteLine($"  {scene}: {monkey.frames} frames, {monkey.taps} taps, {monkey.drags} drags, {monkey.backKeys + monkey.returnKeys} keys, {watch?.lines.Count ?? 0} error lines");
                }
                host?.Dispose();
            }
        }

        Figures.Print("soak", new (string, object)[]
        {
            ("rooms", rooms.Count),
            ("other scenes", others.Count),
            ("frames soaked", frames),
            ("taps", taps),
            ("drags", drags),
            ("back and return keys", keys),
            ("exceptions", exceptions),
            ("errors", errors.Count),
        });
        foreach (var e in errors.Take(50)) Console.WriteLine("FAIL " + e);
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>A hash that is the same in every run (string.GetHashCode is not).</summary>
    public static int StableHash(string text)
    {
        unchecked
        {
            // For "AB" the steps are 17 * 31 + 65 = 592, then 592 * 31 + 66 = 18418. Long names
            // wrap around, and the mask clears the sign bit to keep the result non-negative.
            int h = 17;
            foreach (char c in text) h = h * 31 + c;
            return h & 0x7fffffff;
        }
    }
}
