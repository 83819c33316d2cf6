using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>
/// The grid cursor devices' section of the third device gallery, played through the game scene: walk up to each
/// bay and solve its device by taps on its keys, as the clue on its sign says.
/// </summary>
public sealed class CursorMachinesPlayTests : IDisposable
{
    readonly RoomBuilder game = new RoomBuilder().Play("DeviceGallery3");
    HeadlessHost host => game.host;
    Hero hero => game.hero;

    const string SECTION = "Room/CursorMachines";

    public void Dispose() => game.Dispose();

    void Go(string bay)
    {
        host.TapObject($"{SECTION}/{bay}/Spot");
        host.Seconds(1.5);
        Assert.Equal($"{SECTION}/{bay}/Spot", hero.curSpot.gameObject.path);
    }

    void Back(string bay)
    {
        host.TapObject($"{SECTION}/{bay}/ToHall");
        host.Seconds(1.5);
        Assert.Equal("Hall", hero.curSpot.name);
    }

    /// <summary>Taps a key and waits out the cursor's 0.4 second jump.</summary>
    void Press(string path)
    {
        host.TapObject($"{SECTION}/{path}");
        host.Seconds(0.45);
    }

    bool Lit(string bay) => host.Find($"{SECTION}/{bay}/Sign/Lamp/On").activeSelf && host.Find($"{SECTION}/{bay}/Sign/Open").activeSelf
                            && !host.Find($"{SECTION}/{bay}/Sign/Locked").activeSelf;

    static readonly Dictionary<char, string> GridKeys = new()
    {
        ['U'] = "Up", ['D'] = "Down", ['L'] = "Left", ['R'] = "Right", ['E'] = "Enter", ['X'] = "Delete",
    };

    void Type(string keys)
    {
        foreach (char k in keys) Press($"Grid/Keyboard/Keys/{GridKeys[k]}");
    }

    [Fact]
    public void Every_bay_is_solved_by_taps_on_its_keys_and_lights_its_lamp_only_when_solved()
    {
        // From the hall the keys take no press: their spot is the bay's.
        Type("URE");
        Assert.Empty(host.Find($"{SECTION}/Grid/Keyboard").GetComponent<GridMoveMachine>().codes);

        Go("Grid");
        Type("LDE");                 // a wrong symbol (the diamond), taken back
        Type("X");
        Type("UURRE");               // star: up twice, then right round the edge twice
        Assert.False(Lit("Grid"));
        Type("RDLE");                // sun: right past the hole, down, left
        Assert.False(Lit("Grid"));
        Type("LDE");                 // leaf: left past the hole, down
        Assert.True(Lit("Grid"));
        Type("X");                   // taking a symbol back puts it out again
        Assert.False(Lit("Grid"));
        Type("E");
        Assert.True(Lit("Grid"));
        Back("Grid");

        Go("Miner");
        Press("Miner/Miner/Keys/StepC");   // 1 up wraps to the bottom row
        Press("Miner/Miner/Keys/StepA");
        Assert.False(Lit("Miner"));
        var miner = host.Find($"{SECTION}/Miner/Miner").GetComponent<MinerLock>();
        Assert.Equal((0, 2), (miner.currentRow, miner.currentCol));
        Press("Miner/Miner/Keys/StepC");
        Press("Miner/Miner/Keys/StepA");   // both edges at once: back to the start
        Assert.Equal((0, 0), (miner.currentRow, miner.currentCol));
        Press("Miner/Miner/Keys/StepA");
        Press("Miner/Miner/Keys/StepA");
        Assert.False(Lit("Miner"));
        Press("Miner/Miner/Keys/StepB");   // left off the edge onto the gem
        Assert.True(Lit("Miner"));
        Back("Miner");

        Go("Material");
        Press("Material/Line/Start");      // stripes and stripes: the wrong product
        host.Seconds(3.6);
        Assert.False(Lit("Material"));
        Assert.False(host.Find($"{SECTION}/Material/Product").activeSelf);
        Press("Material/Line/Selector1");
        Press("Material/Line/Selector1");
        Press("Material/Line/Selector2");
        Assert.True(host.Find($"{SECTION}/Material/Line/Selector1/Checks").activeSelf);
        Assert.True(host.Find($"{SECTION}/Material/Line/Selector2/Dots").activeSelf);
        Press("Material/Line/Start");
        host.Seconds(2.5);
        Assert.False(Lit("Material"));     // still assembling
        host.Seconds(1.1);
        Assert.True(Lit("Material"));
        Assert.True(host.Find($"{SECTION}/Material/Product").activeSelf);
        Back("Material");

        Assert.Empty(game.world.log.errorLines);
    }

    int objects => game.world.FindAll<Transform>(includeInactive: true).Count;

    [Fact]
    public void Ten_runs_of_each_machine_leave_as_many_objects_and_routines_as_one()
    {
        void RunAll()
        {
            Go("Grid");
            Type("R");
            Back("Grid");
            Go("Miner");
            Press("Miner/Miner/Keys/StepA");
            Back("Miner");
            Go("Material");
            Press("Material/Line/Start");
            host.Seconds(3.6);
            Back("Material");
        }

        RunAll();
        int once = objects, routines = game.world.routines.count;
        for (int i = 0; i < 9; i++) RunAll();
        Assert.Equal(once, objects);
        Assert.Equal(routines, game.world.routines.count);
        Assert.False(host.Find($"{SECTION}/Material/Line/Base").activeSelf);
        Assert.Empty(game.world.log.errorLines);
    }
}
