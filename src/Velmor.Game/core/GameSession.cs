using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The values that steer the flow between scenes for one run of the game: which level to play, whether it
/// continues from its save, and the front end's own switches. They live in memory only and outlive every scene
/// load. Each world has its own, so two worlds side by side (two tests, a reload) never see each other's level.
/// </summary>
public sealed class GameSession
{
    /// <summary>The level to play: 0 the tutorial, 1 to 10 basic, 11 to 20 extra, 21 to 24 bonus.</summary>
    public int level;

    /// <summary>True when the level continues from its save, false for a fresh start.</summary>
    public bool isLoad;

    /// <summary>
    /// A room scene to load instead of "Room" + level, for designers who open the game scene with a room of
    /// their choice. Empty in play.
    /// </summary>
    public string roomSceneOverride;

    /// <summary>True at program start: the main menu opens on its start screen, afterwards on the pack selection.</summary>
    public bool isStart = true;

    /// <summary>
    /// True at program start; the level completion sets it before the ending loads: true exactly when the last
    /// bonus level had never been finished before, so the first ending cannot be skipped.
    /// </summary>
    public bool isFirstTimeEnding = true;

    /// <summary>The session of a world, made on first use.</summary>
    public static GameSession Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.services.TryGet<GameSession>(out var session)) return session;
        session = new GameSession();
        world.services.Register(session);
        return session;
    }

    /// <summary>
    /// The session of the world running on this thread, for the static names the game's flow is written with
    /// (<see cref="GameManager.level"/>, <see cref="GameManager.isLoad"/>).
    /// </summary>
    public static GameSession Current =>
        Of(World.Current ?? throw new InvalidOperationException("No world is running on this thread, so there are no level flags to read or set"));
}
