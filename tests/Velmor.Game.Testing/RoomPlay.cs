using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game.Testing;

/// <summary>
/// Pointer gestures on a playing room, given as a player makes them: a press, a move in steps, a release.
/// </summary>
public static class RoomGestures
{
    /// <summary>Presses on an object, drags the pointer by the offset in twenty steps and lets go.</summary>
    public static void Drag(this RoomBuilder game, string path, Vector2 by)
    {
        var at = game.PixelOf(path);
        game.host.Press(at);
        game.host.DragTo(at + by, 20);
        game.host.Release();
    }

    /// <summary>
    /// Circles the pointer around a dial's centre at the radius, counter-clockwise for positive degrees, one
    /// frame for every five degrees so the dial follows the hand as it would a player's.
    /// </summary>
    public static void Circle(this RoomBuilder game, string path, float degrees, float radius)
    {
        var host = game.host;
        var c = game.PixelOf(path);
        Vector2 At(float deg) => c + radius * new Vector2(-MathF.Sin(deg * MathF.PI / 180f), MathF.Cos(deg * MathF.PI / 180f));
        host.Press(At(0f));
        int steps = (int)(MathF.Abs(degrees) / 5f);
        for (int i = 1; i <= steps; i++)
        {
            host.MovePointer(At(degrees * i / steps));
            host.Frames();
        }
        host.Release();
    }
}

/// <summary>
/// The common ground of a room played through the real game scene with the lasting services: the game, the
/// Hero and the panels a playthrough reads, starting or continuing the room at its level, and the gestures
/// with this room's dial size. A room's play tests derive from it and add the walks and checks of their room.
/// </summary>
public abstract class RoomPlay : IDisposable
{
    // A drag of this many pixels on a 1080-high screen turns an item in the preview by about 180 degrees.
    protected const float HALF_TURN = 780f;

    protected readonly RoomBuilder game = new RoomBuilder().WithServices();
    readonly string roomScene;
    readonly int level;
    readonly float wheelRadius;

    /// <param name="wheelRadius">How far from a dial's centre the pointer circles, to suit the room's dials.</param>
    protected RoomPlay(string roomScene, int level, float wheelRadius = 60f)
    {
        this.roomScene = roomScene;
        this.level = level;
        this.wheelRadius = wheelRadius;
    }

    protected HeadlessHost host => game.host;
    protected World world => game.world;
    protected Hero hero => game.hero;
    protected GameUIController hud => world.FindFirst<GameUIController>();
    protected GameItemPreviewController preview => world.FindFirst<GameItemPreviewController>();
    protected GameHintsController hints => world.FindFirst<GameManager>().gameHintsController;

    public void Dispose() => game.Dispose();

    protected RoomObject Obj(string path) => host.Find(path).GetComponent<RoomObject>();

    /// <summary>Whether the object is shown; a missing object fails the test.</summary>
    protected bool Active(string path) => host.Find(path).activeInHierarchy;

    /// <summary>Starts the room at its level, or continues it from the level's save when <paramref name="isLoad"/>.</summary>
    protected virtual void Play(bool isLoad)
    {
        GameSession.Of(world).isLoad = isLoad;
        game.Play(roomScene, level: level);
    }

    /// <summary>Waits until the Hero takes input again (a move has arrived, a banner or a star has gone).</summary>
    protected virtual void Settle()
    {
        if (!game.RunUntil(() => hero.CheckTouchable() && !hero.isMoving, 600))
            throw new InvalidOperationException("the room did not settle:\n" + string.Join("\n", world.log.recentLines.TakeLast(10)));
    }

    protected void TapSlot(int slot) => host.TapButton("HudCanvas/HUD/Items/Slot" + slot);

    protected virtual void Drag(string path, Vector2 by) => game.Drag(path, by);

    /// <summary>Circles the pointer around a dial's centre, counter-clockwise for positive degrees.</summary>
    protected virtual void Circle(string path, float degrees, float? radius = null) =>
        game.Circle(path, degrees, radius ?? wheelRadius);
}
