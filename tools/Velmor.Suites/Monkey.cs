using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Suites;

/// <summary>
/// Plays like a restless player: taps (half of them on objects that can be hit), drags, back and return keys
/// and idle stretches, chosen by a seeded random source. Counts what it did.
/// </summary>
public sealed class Monkey
{
    readonly HeadlessHost host;
    readonly Random rng;
    public int frames, taps, drags, backKeys, returnKeys;

    public Monkey(HeadlessHost host, Random rng)
    {
        this.host = host;
        this.rng = rng;
    }

    World world => host.world;

    /// <summary>Runs random gestures until at least <paramref name="budget"/> frames have passed.</summary>
    public void Play(int budget)
    {
        long start = world.time.frameCount;
        while (world.time.frameCount - start < budget)
        {
            int roll = rng.Next(100);
            if (roll < 45) { host.Tap(Target()); taps++; }
            else if (roll < 70)
            {
                host.Press(Target());
                host.DragTo(RandomPixel(), rng.Next(2, 20));
                host.Release();
                drags++;
            }
            else if (roll < 78) { host.TapKey(Key.Escape); backKeys++; }
            else if (roll < 83) { host.TapKey(Key.Backspace); returnKeys++; }
            else host.Frames(rng.Next(1, 60));
        }
        frames += (int)(world.time.frameCount - start);
    }

    Vector2 RandomPixel() => new(rng.Next(world.screenWidth), rng.Next(world.screenHeight));

    /// <summary>Half the time the centre of a random collider that is on screen, else any pixel.</summary>
    Vector2 Target()
    {
        var camera = world.rendering.mainCamera;
        if (camera != null && rng.Next(2) == 0)
        {
            var colliders = world.FindAll<Collider>();
            for (int attempt = 0; attempt < 4 && colliders.Count > 0; attempt++)
            {
                var c = colliders[rng.Next(colliders.Count)];
                c.GetLocalBox(out var center, out _);
                var p = camera.WorldToScreenPoint(c.transform.TransformPoint(center));
                if (p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X < world.screenWidth && p.Y < world.screenHeight) return new Vector2(p.X, p.Y);
            }
        }
        return RandomPixel();
    }
}

/// <summary>Collects the log lines that mean something went wrong: errors and written-out exceptions.</summary>
public sealed class ErrorWatch
{
    public readonly List<string> lines = new();
    int errorsSeen;
    readonly DebugLog log;

    public ErrorWatch(DebugLog log)
    {
        this.log = log;
        errorsSeen = log.errorLines.Count;
        log.lineWritten += OnLine;
    }

    void OnLine(string line)
    {
        if (log.errorLines.Count > errorsSeen)
        {
            errorsSeen = log.errorLines.Count;
            lines.Add(line);
        }
        else if (line.Contains("Exception", StringComparison.Ordinal)) lines.Add(line);
    }

    public void Stop() => log.lineWritten -= OnLine;

    /// <summary>Empties the log's kept lines (a bounded buffer of up to 2000) and keeps watching.</summary>
    public void ClearLog()
    {
        log.Clear();
        errorsSeen = 0;
    }
}

/// <summary>The game scene opened with a room as the preload and main menu would leave things.</summary>
public static class GameScene
{
    /// <summary>A headless installation with the lasting services, ready for <see cref="Enter"/>.</summary>
    public static HeadlessHost Prepare(string room, int seed, out GameFiles files)
    {
        var host = new HeadlessHost(seed: seed);
        // The flow's flags belong to the world's session; set before the world exists, they would land on
        // whichever world ran last on this thread.
        var session = GameSession.Of(host.world);
        session.level = 0;
        session.isLoad = false;
        session.roomSceneOverride = room;
        host.world.audio = new LiveAudioDevice();
        files = GameFiles.Start(host.world, withAudio: true);
        return host;
    }

    /// <summary>Loads the game scene, which loads the room next to itself.</summary>
    public static void Enter(HeadlessHost host) => host.world.scenes.LoadNow(GameManager.SCENE_NAME);

    public static Hero Hero(World world) => world.FindFirst<RoomController>()?.hero;

    /// <summary>Runs frames until the curtain has lifted and the Hero takes input; false if it did not.</summary>
    public static bool WaitUntilPlayable(HeadlessHost host, int maxFrames = 600) =>
        host.RunUntil(() => Hero(host.world)?.CheckTouchable() == true, maxFrames);

    /// <summary>The scenes in the resource folder, split into rooms (a RoomController at the root) and the others.</summary>
    public static (List<string> rooms, List<string> others) Scenes(string resourceRoot)
    {
        var others = new List<string>();
        var rooms = RoomController.RoomScenesIn(resourceRoot, others);
        return (rooms, others);
    }
}
