/*
 * Plays the test room by simulated input and checks the drawer and lamp, the close-up view,
 * turning by drag, and restarting. Each test gets its own game, started when the class is
 * constructed and disposed afterwards. Input goes through the host, and the results are read from
 * the room's objects and the hero, with Settle between them where a movement needs time. The error
 * log must stay empty in tests that check it, since a failure logged there might not show in the
 * room's state.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>The test room played through the game scene with taps, drags and keys only.</summary>
public sealed class TestRoomPlayTests : IDisposable
{
    readonly RoomBuilder game = new RoomBuilder().Play("TestRoom");
    HeadlessHost host => game.host;
    World world => game.world;
    Hero hero => game.hero;

    public void Dispose() => game.Dispose();

    RoomObject Obj(string path) => host.Find(path).GetComponent<RoomObject>();

    void Settle() => host.Seconds(1.5);

    [Fact]
    public void The_drawer_opens_and_closes_while_the_lamp_is_lit_and_sticks_in_the_dark()
    {
        var drawer = Obj("Room/Cabinet/Drawer");
        var lamp = Obj("Room/Cabinet/Lamp");
        Assert.Equal("Hall", hero.curSpot.name);

        host.TapObject("Room/Cabinet/Drawer/Body/Front");
        Settle();
        Assert.True(drawer.boolValues["open"]);
        Assert.Equal(-0.6f, drawer.transform.localPosition.Z, 3);

        host.TapObject("Room/Cabinet/Drawer/Body/Front");
        Settle();
        Assert.False(drawer.boolValues["open"]);
        Assert.Equal(-0.27f, drawer.transform.localPosition.Z, 3);

        host.TapObject("Room/Cabinet/Lamp/Body/Shade");
        Assert.False(lamp.boolValues["on"]);
        // The flag and the visible glow are checked separately, as one could change without the
        // other.
        Assert.False(host.Find("Room/Cabinet/Lamp/Glow").activeSelf);
        host.TapObject("Room/Cabinet/Drawer/Body/Front");
        Settle();
        // The drawer was closed before the tap, so both its flag and its position must be
        // unchanged in the dark.
        Assert.False(drawer.boolValues["open"]);
        Assert.Equal(-0.27f, drawer.transform.localPosition.Z, 3);

        host.TapObject("Room/Cabinet/Lamp/Body/Shade");
        Assert.True(lamp.boolValues["on"]);
        Assert.True(host.Find("Room/Cabinet/Lamp/Glow").activeSelf);
        Assert.Empty(world.log.errorLines);
    }

    [Fact]
    public void The_desk_close_up_looks_back_with_the_return_key_and_the_next_press_goes_back_to_the_hall()
    {
        host.TapObject("Room/Spots/Desk");
        Settle();
        Assert.Equal("Desk", hero.curSpot.name);

        host.TapObject("Room/Cabinet/Note");
        Settle();
        var closeUp = host.Find("Room/Poses/NoteCloseUp").transform;
        Assert.True(Vector3.Distance(closeUp.position, hero.transform.position) < 0.01f);
        // The close-up moves the hero's position but not his current spot, so there is still a
        // Desk to return to.
        Assert.Equal("Desk", hero.curSpot.name);

        host.TapKey(Key.Backspace);
        // Checked without Settle: the first press must have put the hero back at the Desk by the
        // time TapKey returns. The second press then leaves the Desk.
        Assert.True(Vector3.Distance(hero.curSpot.point.position, hero.transform.position) < 1e-4f);
        Assert.False(Obj("Room/Cabinet/Note").boolValues["closeUp"]);

        host.TapKey(Key.Backspace);
        Settle();
        Assert.Equal("Hall", hero.curSpot.name);
        Assert.Empty(world.log.errorLines);
    }

    [Fact]
    public void Dragging_at_the_hall_turns_within_its_wrapping_range_and_the_window_faces_east()
    {
        host.Press(200f, 540f);
        host.DragTo(new Vector2(1800f, 540f), 20);
        host.Release();
        // Angles are reported from 0 to 360, so 300 stands for -60 degrees.
        Assert.Equal(300f, hero.transform.eulerAngles.Y, 1);
        // One drag back is not relied on to cross the whole range: from -60 to 60 is a turn of 120
        // degrees.
        for (int i = 0; i < 2; i++)
        {
            host.Press(1800f, 540f);
            host.DragTo(new Vector2(200f, 540f), 20);
            host.Release();
        }
        Assert.Equal(60f, hero.transform.eulerAngles.Y, 1);

        host.TapObject("Room/Spots/Window");
        Settle();
        Assert.Equal("Window", hero.curSpot.name);
        // 90 degrees lies beyond the 60 reached by dragging at the Hall, so the facing comes from
        // the move to the Window.
        Assert.Equal(90f, hero.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void Restarting_fades_out_loads_a_fresh_game_scene_in_the_background_and_lifts_the_curtain_again()
    {
        host.TapObject("Room/Cabinet/Drawer/Body/Front");
        Settle();
        // Kept to tell the new room from the old one, which can still be found while the restart
        // is under way.
        var oldRoom = world.FindFirst<RoomController>();
        var curtain = world.FindFirst<GameLoadingController>();

        curtain.Restart();
        Assert.True(hero.isAnimating);
        // A missing room, the old room or a room without a hero all count as not ready; the wait
        // gives up at the limit of 240.
        Assert.True(game.RunUntil(() => world.FindFirst<RoomController>() is { } room && room != oldRoom && room.hero?.CheckTouchable() == true, 240),
                    "the restarted level did not take input");

        Assert.NotSame(oldRoom, world.FindFirst<RoomController>());
        Assert.True(hero.CheckTouchable());
        Assert.False(Obj("Room/Cabinet/Drawer").boolValues["open"]);
        Assert.Contains(world.log.recentLines, l => l.StartsWith("Progress : "));
        // Exactly one copy of each scene may be loaded; a second would mean that the old one was
        // left behind.
        Assert.Single(world.scenes.loadedScenes, s => s.name == GameManager.SCENE_NAME);
        Assert.Single(world.scenes.loadedScenes, s => s.name == "TestRoom");
        Assert.Empty(world.log.errorLines);
    }
}
