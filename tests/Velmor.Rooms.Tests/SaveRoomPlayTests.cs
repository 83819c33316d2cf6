/*
 * Plays the save room on a headless host and checks what survives a restart. A test starts the
 * level through Play, acts by taps, replaces the game with Restart and calls Play again, where
 * isLoad chooses between continuing and starting fresh. The game's objects are read anew through
 * properties at each use, so no reference from before a restart is held by mistake.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>The save room played through the game scene with taps only, left at its checkpoint and continued.</summary>
public sealed class SaveRoomPlayTests : IDisposable
{
    const int LEVEL = 2;
    readonly RoomBuilder game = new RoomBuilder().WithServices();
    HeadlessHost host => game.host;
    World world => game.world;
    Hero hero => game.hero;

    public void Dispose() => game.Dispose();

    RoomObject Drawer => host.Find("Room/Cabinet/Drawer").GetComponent<RoomObject>();

    /// <summary>
    /// Runs 1.5 seconds of game time, so that a slide or walk started by a tap has ended before its
    /// result is checked.
    /// </summary>
    void Settle() => host.Seconds(1.5);

    /// <summary>Starts the program's game scene on the save room as level 2, fresh or continued.</summary>
    void Play(bool isLoad)
    {
        // Set before the scene starts, so the choice is already in place when the level is set up.
        GameSession.Of(world).isLoad = isLoad;
        game.Play("SaveRoom", level: LEVEL);
    }

    IHeldItemsAndStars Held => HeldItemsAndStars.Of(world.FindFirst<GameManager>());

    [Fact]
    public void The_open_drawer_the_spot_and_the_inventory_come_back_after_saving_at_the_journal_and_continuing()
    {
        Play(isLoad: false);
        host.TapObject("Room/Cabinet/Drawer/Body/Front");
        Settle();
        host.TapObject("Room/Spots/Table/Body/Marker");
        Settle();
        Assert.Equal("Table", hero.curSpot.name);
        // Out of numeric order on purpose of the later check, which compares the sequence and so
        // fails if loading sorts the items.
        Held.itemsObtained.AddRange(new[] { 3, 0 });
        Held.starsObtained = 1;

        host.TapObject("Room/Journal/Body/Cover");
        Assert.True(host.Find("Room/Journal/Saved").activeSelf);
        Settle();
        Assert.False(host.Find("Room/Journal/Saved").activeSelf);
        Assert.True(game.level.HasSaveData(LEVEL));

        // Changes after the checkpoint are not saved: the level comes back as it was at the journal.
        host.TapKey(Key.Backspace);
        Settle();
        // The hero has left the Table, so finding him there after continuing can only come from
        // the checkpoint.
        Assert.Equal("Hall", hero.curSpot.name);
        Assert.Empty(world.log.errorLines);

        game.Restart();
        Play(isLoad: true);

        Assert.True(Drawer.boolValues["open"]);
        // -0.6 is the open position and -0.27 the closed one, compared to three decimals.
        Assert.Equal(-0.6f, Drawer.transform.localPosition.Z, 3);
        Assert.Equal("Table", hero.curSpot.name);
        Assert.True(Vector3.Distance(hero.curSpot.point.position, hero.transform.position) < 1e-4f);
        Assert.True(host.Find("Room/Spots/Hall").activeSelf);
        Assert.Equal(new[] { 3, 0 }, Held.itemsObtained);
        Assert.Equal(1, Held.starsObtained);

        // The continued room plays on: the drawer closes and goes back in.
        host.TapObject("Room/Cabinet/Drawer/Body/Front");
        Settle();
        Assert.False(Drawer.boolValues["open"]);
        Assert.Equal(-0.27f, Drawer.transform.localPosition.Z, 3);
        Assert.Empty(world.log.errorLines);
    }

    [Fact]
    public void A_fresh_start_ignores_the_save_and_continuing_without_one_starts_fresh()
    {
        Play(isLoad: false);
        host.TapObject("Room/Cabinet/Drawer/Body/Front");
        Settle();
        // Leaves a save holding an open drawer, so a closed drawer after the next start shows that
        // the save was not applied.
        host.TapObject("Room/Journal/Body/Cover");

        game.Restart();
        Play(isLoad: false);
        Assert.False(Drawer.boolValues["open"]);
        Assert.Equal("Hall", hero.curSpot.name);

        game.level.RemoveSavedData();
        game.Restart();
        Play(isLoad: true);
        Assert.False(Drawer.boolValues["open"]);
        Assert.Equal("Hall", hero.curSpot.name);
        Assert.Empty(world.log.errorLines);
    }
}
