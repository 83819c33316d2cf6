using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>
/// The mechanisms section of the second device gallery played through the game scene: walk up to each bay and
/// work its device through taps on its keys, as a player does with the mouse.
/// </summary>
public sealed class MechanismsPlayTests : IDisposable
{
    readonly RoomBuilder game = new RoomBuilder().WithServices().Play("DeviceGallery2");
    HeadlessHost host => game.host;
    Hero hero => game.hero;

    const string S = "Room/Mechanisms";

    public void Dispose() => game.Dispose();

    /// <summary>Drags the view in the hall sideways (a negative drag turns it right).</summary>
    void Look(float dx)
    {
        var centre = new System.Numerics.Vector2(game.world.screenWidth / 2f, game.world.screenHeight / 3f);
        host.Press(centre);
        host.DragTo(centre + new System.Numerics.Vector2(dx, 0f), 20);
        host.Release();
    }

    /// <summary>Turns the hall view, a drag at a time, until the object stands well inside the screen.</summary>
    void Face(string path)
    {
        var camera = game.world.rendering.mainCamera;
        for (int i = 0; i < 8; i++)
        {
            var p = camera.WorldToScreenPoint(host.Find(path).transform.position);
            if (p.Z > 0 && p.X > 300f && p.X < game.world.screenWidth - 300f) return;
            Look(p.X > game.world.screenWidth / 2f ? -300f : 300f);
        }
    }

    void Go(string bay)
    {
        Face($"{S}/{bay}/Spot");
        host.TapObject($"{S}/{bay}/Spot");
        host.Seconds(1.5);
        Assert.Equal($"{S}/{bay}/Spot", hero.curSpot.gameObject.path);
    }

    void BackToHall(string bay)
    {
        host.TapObject($"{S}/{bay}/ToHall");
        host.Seconds(1.5);
        Assert.Equal("Hall", hero.curSpot.name);
    }

    /// <summary>Taps a key of a bay's device the given number of times, letting each move finish.</summary>
    void Press(string bay, string key, int times = 1, double settle = 0.5)
    {
        for (int i = 0; i < times; i++)
        {
            host.TapObject($"{S}/{bay}/{key}");
            host.Seconds(settle);
        }
    }

    bool Lit(string bay) => host.Find($"{S}/{bay}/Sign/Lamp/On").activeSelf && host.Find($"{S}/{bay}/Sign/Open").activeSelf;

    T Device<T>(string path) where T : Component => host.Find($"{S}/{path}").GetComponent<T>();

    [Fact]
    public void Every_mechanism_opens_when_worked_by_its_keys_and_none_answers_from_the_hall()
    {
        Assert.Equal("Hall", hero.curSpot.name);
        Face($"{S}/LiftBay/Lift/Keys/Up");
        host.TapObject($"{S}/LiftBay/Lift/Keys/Up");
        host.Seconds(0.5);
        Assert.Equal(0, Device<ObjectPositionControl>("LiftBay/Lift/Car").GetInt("value"));

        // Rotation lock: a push with the pegs wrong slides them back out; turned to the clue, they stay in.
        Go("RotationBay");
        var pegs = Device<RotationLock>("RotationBay/Lock");
        Press("RotationBay", "Lock/Keys/Push", settle: 0.9);
        Assert.False(hero.CheckTouchable());                 // the push holds the Hero
        host.Seconds(2);
        Assert.True(hero.CheckTouchable());
        Assert.False(Lit("RotationBay"));
        Assert.Equal(pegs.rotationLockStructs[0].startPos, pegs.rotationLockStructs[0].transform.localPosition);
        Press("RotationBay", "Lock/Keys/Turn1", 1, 0.3);
        Press("RotationBay", "Lock/Keys/Turn2", 3, 0.3);
        Press("RotationBay", "Lock/Keys/Turn3", 2, 0.3);
        Press("RotationBay", "Lock/Keys/Push", settle: 2);
        Assert.True(Lit("RotationBay"));
        Assert.True(hero.CheckTouchable());                  // the bay's success chain frees the Hero
        Assert.All(pegs.rotationLockStructs, p => Assert.Equal(p.endPos, p.transform.localPosition));
        BackToHall("RotationBay");

        // Disc lock: a wrong symbol, a reset, then sun, moon, star, leaf (disc a sixth on, pointer four steps).
        Go("DiscBay");
        var disc = Device<RotateMatter>("DiscBay/Lock");
        Press("DiscBay", "Lock/Keys/PointerForward", settle: 0.3);
        Assert.Equal(1, disc.GetInt("value1"));
        Press("DiscBay", "Lock/Keys/Reset", settle: 0.3);
        Assert.Equal((-1, 0, 0), (disc.GetInt("value1"), disc.curDiscRotation, disc.curPointerRotation));
        Press("DiscBay", "Lock/Keys/DiscForward", settle: 0.3);
        Press("DiscBay", "Lock/Keys/PointerForward", 3, 0.3);
        Assert.False(Lit("DiscBay"));
        Press("DiscBay", "Lock/Keys/PointerForward", settle: 0.3);
        Assert.True(Lit("DiscBay"));
        Press("DiscBay", "Lock/Keys/Delete", settle: 0.3);   // the last symbol taken out: locked again
        Assert.False(Lit("DiscBay"));
        Assert.Equal(-1, disc.GetInt("value4"));
        host.TapKey(Key.Backspace);                           // the return key walks back too
        host.Seconds(1.5);

        // Double rotation: every switch off turns nothing; the gold circle turned twice at switch 0, the
        // table turned on three quarters so the silver one stands there, and the silver one turned once.
        Go("DoubleBay");
        var gold = Device<RoomObject>("DoubleBay/Lock/Table/Circles/Gold");
        var silver = Device<RoomObject>("DoubleBay/Lock/Table/Circles/Silver");
        Press("DoubleBay", "Lock/Keys/TurnCircles");
        Assert.Equal((0, 0), (gold.GetInt("value"), silver.GetInt("value")));
        Press("DoubleBay", "Lock/Switches/Switch0", settle: 0.1);
        Assert.True(host.Find($"{S}/DoubleBay/Lock/Switches/Switch0/Looks/On").activeSelf);
        Press("DoubleBay", "Lock/Keys/TurnCircles", 2);
        Press("DoubleBay", "Lock/Keys/TurnTable", 3);
        Assert.False(Lit("DoubleBay"));
        Press("DoubleBay", "Lock/Keys/TurnCircles");
        Assert.True(Lit("DoubleBay"));
        Assert.Equal((2, 1), (gold.GetInt("value"), silver.GetInt("value")));
        Press("DoubleBay", "Lock/Switches/Switch0", settle: 0.1);   // off again: the next press turns nothing
        Press("DoubleBay", "Lock/Keys/TurnCircles");
        Assert.True(Lit("DoubleBay"));
        BackToHall("DoubleBay");

        // Multi-directional lock: the up circle out, the selector turned twice, the down circle out.
        Go("MultiBay");
        Press("MultiBay", "Lock/Keys/Slide", settle: 0.3);
        Press("MultiBay", "Lock/Keys/Turn", 2, 0.3);
        Press("MultiBay", "Lock/Keys/Slide", settle: 0.3);
        Assert.True(Lit("MultiBay"));
        Press("MultiBay", "Lock/Keys/Slide", settle: 0.3);   // toggled back in
        Assert.False(Lit("MultiBay"));
        Press("MultiBay", "Lock/Keys/Slide", settle: 0.3);
        Assert.True(Lit("MultiBay"));
        BackToHall("MultiBay");

        // Stepped lift, at the far end: turn the view to find its spot. Three presses up reach the top (the
        // third is refused), and three down the bottom.
        Go("LiftBay");
        var lift = Device<ObjectPositionControl>("LiftBay/Lift/Car");
        Press("LiftBay", "Lift/Keys/Up", 3, 0.3);
        Assert.Equal(2, lift.GetInt("value"));
        Assert.True(Lit("LiftBay"));
        Press("LiftBay", "Lift/Keys/Down", 3, 0.3);
        Assert.Equal(0, lift.GetInt("value"));
        Assert.False(Lit("LiftBay"));
        Assert.Equal(lift.clamps[0], lift.transform.localPosition.Y, 3);
        Press("LiftBay", "Lift/Keys/Up", 2, 0.3);
        Assert.True(Lit("LiftBay"));
        BackToHall("LiftBay");

        Assert.Empty(game.world.log.errorLines);
    }
}
