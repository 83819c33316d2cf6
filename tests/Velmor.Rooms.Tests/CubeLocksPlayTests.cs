using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>
/// The cube locks section of the third device gallery played through the game scene: walk from the hall to each
/// bay and solve its device by real taps and drags on its keys, gates and sliders, then walk back.
/// </summary>
public sealed class CubeLocksPlayTests : IDisposable
{
    const string S = "Room/CubeLocks";
    readonly RoomBuilder game = new RoomBuilder().Play("DeviceGallery3");
    HeadlessHost host => game.host;
    Hero hero => game.hero;

    public void Dispose() => game.Dispose();

    void Settle() => host.Seconds(1.5);

    /// <summary>Turns the view from the hall by dragging across the floor until the object is well on screen.</summary>
    void LookAt(string path)
    {
        for (int i = 0; i < 8; i++)
        {
            float x;
            try { x = host.ScreenPointOf(path).X; }
            catch (InvalidOperationException) { x = float.PositiveInfinity; }
            if (x > 200f && x < 1720f) return;
            var from = new Vector2(960f, 200f);
            host.Press(from);
            host.DragTo(from + new Vector2(x < 960f ? 300f : -300f, 0f), 10);
            host.Release();
            host.Seconds(0.3);
        }
    }

    void Go(string bay)
    {
        LookAt($"{S}/{bay}/Spot");
        host.TapObject($"{S}/{bay}/Spot");
        Settle();
        Assert.Equal($"{S}/{bay}/Spot", hero.curSpot.gameObject.path);
    }

    void Back(string bay)
    {
        host.TapObject($"{S}/{bay}/ToHall");
        Settle();
        Assert.Equal("Hall", hero.curSpot.name);
    }

    bool Lit(string bay) => host.Find($"{S}/{bay}/Sign/Lamp/On").activeSelf && host.Find($"{S}/{bay}/Sign/Open").activeSelf;

    void Tap(string path, double wait)
    {
        host.TapObject($"{S}/{path}");
        host.Seconds(wait);
    }

    /// <summary>Drags a selector knob onto its other detent (a third of the screen is far more than enough).</summary>
    void Slide(string knob, Vector2 by)
    {
        game.Drag($"{S}/Rotation/Device/{knob}/Knob/Body/Hit", by);
        host.Seconds(1.1);
    }

    [Fact]
    public void Every_cube_lock_opens_when_solved_by_pointer_and_none_before()
    {
        // From the hall nothing answers: the keys belong to the bays' spots.
        var marks = host.Find($"{S}/Rotation/Device/Cubes/Marks0").transform;
        var pose = marks.localRotation;
        host.TapObject($"{S}/Rotation/Device/Keys/Z");
        host.Seconds(0.6);
        Assert.Equal(pose, marks.localRotation);

        Go("Rotation");
        void Turn(string axes) { foreach (char a in axes) Tap($"Rotation/Device/Keys/{a}", 0.6); }
        Turn("Z");                                   // column 0, row 0
        Slide("Column", new Vector2(200f, 0f));      // column 1
        Turn("ZZ");
        Slide("Row", new Vector2(0f, 200f));         // row 1
        Turn("XY");
        Assert.False(Lit("Rotation"));
        Turn("Y");
        Slide("Column", new Vector2(-200f, 0f));     // column 0
        Assert.False(Lit("Rotation"));
        Turn("XXX");
        Assert.True(Lit("Rotation"));
        Back("Rotation");

        Go("Barrier");
        Tap("Barrier/Device/Keys/Run", 2);
        Tap("Barrier/Device/Gates/Gate1", 0.2);      // shut lane 1
        Tap("Barrier/Device/Keys/Run", 2);
        Tap("Barrier/Device/Gates/Gate2", 0.2);      // shut lane 2
        Assert.False(Lit("Barrier"));
        Tap("Barrier/Device/Keys/Run", 2);
        Assert.True(Lit("Barrier"));
        Tap("Barrier/Device/Keys/Clear", 1);
        Assert.False(Lit("Barrier"));
        Assert.False(host.Find($"{S}/Barrier/Device/Track/Rest00").activeSelf);
        Back("Barrier");

        Go("Replace");
        Tap("Replace/Device/Keys/Row0", 0.6);
        Tap("Replace/Device/Keys/Column2", 0.6);
        Assert.False(Lit("Replace"));
        Tap("Replace/Device/Keys/Row2", 0.6);
        Assert.True(Lit("Replace"));
        Tap("Replace/Device/Keys/Reset", 0.6);
        Assert.False(Lit("Replace"));
        Tap("Replace/Device/Keys/Row0", 0.6);
        Tap("Replace/Device/Keys/Column2", 0.6);
        Tap("Replace/Device/Keys/Row2", 0.6);
        Assert.True(Lit("Replace"));
        host.TapKey(Key.Backspace);                  // the return key walks back too
        Settle();
        Assert.Equal("Hall", hero.curSpot.name);

        Assert.True(Lit("Rotation") && Lit("Replace"));   // the barrier was cleared on purpose
        Assert.Empty(game.world.log.errorLines);
    }
}
