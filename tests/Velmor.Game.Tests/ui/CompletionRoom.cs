using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>
/// A built room played inside the real game scene file with the lasting services, at a chosen level. A tap on
/// "StarGiver" runs <see cref="ObtainStar"/>, a tap on "Finish" runs <see cref="CompleteLevel"/>.
/// </summary>
sealed class CompletionRoom : IDisposable
{
    public readonly RoomBuilder room;

    public CompletionRoom(int level, Action<RoomBuilder> beforeOpen = null, string resourceRoot = null)
    {
        room = new RoomBuilder(gameSceneFile: true, resourceRoot: resourceRoot).WithServices();
        GameSession.Of(room.world).level = level;
        var start = room.Spot("Start", new Vector3(0f, 1.5f, 0f));
        var star = room.Add<ObtainStar>("Count star");
        room.Tappable<RoomObject>("StarGiver", new Vector3(-0.6f, 1.5f, 3f), r => r.objectActions = new ObjectAction[] { star });
        var complete = room.Add<CompleteLevel>("Complete");
        room.Tappable<RoomObject>("Finish", new Vector3(0.6f, 1.5f, 3f), r => r.objectActions = new ObjectAction[] { complete });
        beforeOpen?.Invoke(room);
        room.Open(start).LiftCurtain();
    }

    public HeadlessHost host => room.host;
    public World world => room.world;
    public Hero hero => room.hero;
    public GameManager game => room.gameManager;
    public GameUIController hud => game.gameUIController;
    public GameStarsObtainedController overlay => game.gameStarsObtainedController;
    public GameCompleteController result => game.gameCompleteController;
    public GamePausedController pause => game.gamePausedController;
    public SaveMainData saved => room.main.saveMainData;

    /// <summary>Taps the star giver and lets the whole animation play out.</summary>
    public void FindStar()
    {
        host.TapObject("Room/StarGiver");
        if (!room.RunUntil(() => hero.CheckTouchable(), 400)) throw new InvalidOperationException("the star overlay did not let go of the room:\n" + string.Join("\n", world.log.recentLines));
    }

    public void Finish() => host.TapObject("Room/Finish");

    public void Dispose() => room.Dispose();
}
