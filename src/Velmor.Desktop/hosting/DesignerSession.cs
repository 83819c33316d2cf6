using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Desktop;

/// <summary>
/// A designer's --room run opens the game scene directly, skipping the preload scene that would set up the
/// flow and the saves. This does both, so checkpoints in the room write its level file and --continue
/// brings the room back from it.
/// </summary>
public static class DesignerSession
{
    public static void Prepare(World world, LaunchOptions options)
    {
        var session = GameSession.Of(world);
        session.roomSceneOverride = options.room;
        session.level = options.roomLevel;
        session.isLoad = options.continueLevel;
        if (SaveLevelVariables.For(world) != null) return;

        // The preload scene's order: the encrypted store first, then the saves, on one kept-alive object.
        SecureSave.Init(world);
        var services = new GameObject(world, "Services");
        world.scenes.keptAlive.AddRoot(services);
        var main = services.AddComponent<SaveMainVariables>();
        var level = services.AddComponent<SaveLevelVariables>();
        main.Prepare();
        level.Prepare();

        string file = level.LevelFilePath(session.level);
        if (session.level <= 0) world.log.Write($"Room '{options.room}' plays as the tutorial (level 0), which is never saved");
        else if (!session.isLoad) world.log.Write($"Room '{options.room}' plays as level {session.level}; its checkpoints save to '{file}'");
        else if (level.HasSaveData(session.level)) world.log.Write($"Room '{options.room}' continues level {session.level} from '{file}'");
        else world.log.Write($"Room '{options.room}' has no save as level {session.level} ('{file}'); it starts fresh");
    }
}
