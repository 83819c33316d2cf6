using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>
/// The cube machines' section of the third device gallery played through the game scene: walk up to each bay and
/// solve its machine by taps on its keys and selectors, as the card beside it shows.
/// </summary>
public sealed class CubeMachinesPlayTests : IDisposable
{
    readonly RoomBuilder game = new RoomBuilder().WithServices().Play("DeviceGallery3");
    HeadlessHost host => game.host;
    Hero hero => game.hero;

    const string SECTION = "Room/CubeMachines/Bays";

    public void Dispose() => game.Dispose();

    void Go(string bay)
    {
        // The outer bays lie beyond the edges of the hall's view: turn towards the bay's disc first.
        for (int turn = 0; turn < 8 && !OnScreen($"{SECTION}/{bay}/Spot"); turn++)
        {
            float by = Projected($"{SECTION}/{bay}/Spot").X < 960 ? 200f : -200f;
            var from = new Vector2(960, 900);
            host.Press(from);
            host.DragTo(from + new Vector2(by, 0), 10);
            host.Release();
            host.Seconds(0.5);
        }
        host.TapObject($"{SECTION}/{bay}/Spot");
        host.Seconds(1.5);
        Assert.Equal($"{SECTION}/{bay}/Spot", hero.curSpot.gameObject.path);
    }

    Vector3 Projected(string path)
    {
        var collider = host.Find(path).GetComponentInChildren<Collider>();
        collider.GetLocalBox(out var center, out _);
        return game.world.rendering.mainCamera.WorldToScreenPoint(collider.transform.TransformPoint(center));
    }

    bool OnScreen(string path)
    {
        var p = Projected(path);
        return p.Z > 0 && p.X > 40 && p.X < 1880;
    }

    void Back(string bay)
    {
        host.TapObject($"{SECTION}/{bay}/ToHall");
        host.Seconds(1.5);
        Assert.Equal("Hall", hero.curSpot.name);
    }

    void Tap(string bay, string key, int times = 1)
    {
        for (int i = 0; i < times; i++) host.TapObject($"{SECTION}/{bay}/{key}");
    }

    void UntilRest(string bay, string machine)
    {
        var device = host.Find($"{SECTION}/{bay}/{machine}").GetComponent<RoomObject>();
        Assert.True(game.RunUntil(() => !device.isAnimating, 600), $"{machine} is still moving");
    }

    bool Lit(string bay) => host.Find($"{SECTION}/{bay}/Status/Lamp/On").activeSelf && host.Find($"{SECTION}/{bay}/Status/Open").activeSelf;

    [Fact]
    public void Each_machine_opens_its_sign_when_solved_by_pointer_as_its_card_shows()
    {
        Go("Stack");
        Tap("Stack", "StackCubes/Keys/Drop1");
        Tap("Stack", "StackCubes/Keys/Drop1");   // while the first cube still falls: ignored
        UntilRest("Stack", "StackCubes");
        Tap("Stack", "StackCubes/Keys/PushDown2");
        UntilRest("Stack", "StackCubes");
        Assert.False(Lit("Stack"));
        Tap("Stack", "StackCubes/Keys/Drop1");
        Assert.True(Lit("Stack"));               // as the last cube sets off
        UntilRest("Stack", "StackCubes");
        Back("Stack");

        Go("Pattern");
        Tap("Pattern", "PatternStack/Start");    // the selectors as they start: every slot stripes
        UntilRest("Pattern", "PatternStack");
        Assert.False(Lit("Pattern"));
        Assert.Contains("wrong", game.EffectsPlayed());
        Tap("Pattern", "PatternStack/Selectors/Slot1", 1);   // dots
        Tap("Pattern", "PatternStack/Selectors/Slot2", 3);   // waves
        Tap("Pattern", "PatternStack/Selectors/Slot4", 2);   // checks
        Tap("Pattern", "PatternStack/Start");    // clears the old piles, then runs
        UntilRest("Pattern", "PatternStack");
        Assert.True(Lit("Pattern"));
        host.TapKey(Key.Backspace);              // the return key leads to the hall too
        host.Seconds(1.5);
        Assert.Equal("Hall", hero.curSpot.name);

        Go("Carrier");
        Tap("Carrier", "UFOLock/Run");           // three rings into column 1: the third pushes the first out
        UntilRest("Carrier", "UFOLock");
        Assert.False(Lit("Carrier"));
        Tap("Carrier", "UFOLock/Program/Type2", 1);     // triangle
        Tap("Carrier", "UFOLock/Program/Type3", 2);     // cross
        Tap("Carrier", "UFOLock/Program/Column3", 1);   // into column 2
        Tap("Carrier", "UFOLock/Run");
        UntilRest("Carrier", "UFOLock");
        Assert.True(Lit("Carrier"));
        Back("Carrier");

        Assert.True(Lit("Stack") && Lit("Pattern"));
        Assert.Empty(game.world.log.errorLines);
    }
}
