/*
 * Exercises the actions and watchers that deal with where the Hero stands, which way the view
 * points, and whether input is accepted. Opened builds a room with the spots "Start" and "Desk",
 * lets the test add its own objects, and only then opens the room and lifts the curtain. A test
 * executes an action or drags the pointer, and probes at the ends of the chains write their labels
 * to the room's journal. The last two tests cover how an action finds its room controller when
 * none is set, and what happens when one is.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class HeroActionTests
{
    static readonly Vector3 Eye = new(0f, 1.5f, 0f);

    /// <summary>A room with two spots whose game scene has lifted its curtain; the Hero stands at "Start".</summary>
    static RoomBuilder Opened(Action<RoomBuilder> build = null, float startYaw = 0f)
    {
        // The order matters: spots come first so that build can refer to them, and build runs
        // before Open so that its objects are already in place when the room starts.
        var room = new RoomBuilder(gameScene: true);
        var start = room.Spot("Start", Eye, yaw: startYaw, isRotatable: true);
        room.Spot("Desk", new Vector3(1f, 1.5f, 2f));
        build?.Invoke(room);
        return room.Open(start).LiftCurtain();
    }

    /// <summary>
    /// Works only for spots directly under the room root, since the path is put together from
    /// "Room/" and the name.
    /// </summary>
    static StandSpot SpotOf(RoomBuilder room, string name) => room.host.Find("Room/" + name).GetComponent<StandSpot>();

    /// <summary>
    /// The Hero stands at "Start" in all rows. One match anywhere in the list is enough for true,
    /// and an empty list matches nothing and takes the false branch.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Start" }, true)]
    [InlineData(new[] { "Desk", "Start" }, true)]
    [InlineData(new[] { "Desk" }, false)]
    [InlineData(new string[0], false)]
    public void CheckSpot_branches_on_where_the_Hero_stands(string[] spots, bool expected)
    {
        using var room = Opened();
        var check = room.Add<CheckSpot>("Where", c =>
        {
            c.spots = spots.Select(n => SpotOf(room, n)).ToArray();
            c.nextActions = new ObjectAction[] { room.Probe("true") };
            c.falseActions = new ObjectAction[] { room.Probe("false") };
        });
        check.Execute();
        // Comparing the whole list also proves that the other branch stayed silent.
        Assert.Equal(new[] { expected ? "true" : "false" }, room.journal.labels);
    }

    [Fact]
    public void CheckSpotRotation_fires_once_when_the_player_turns_into_its_range()
    {
        // The watcher goes in through build, so it is present from the opening on. The view starts
        // at yaw 60, which is 20 degrees short of the range.
        using var room = Opened(r => r.Add<CheckSpotRotation>("Facing the window", w =>
        {
            w.minAngle = 80f;
            w.maxAngle = 100f;
            w.nextActions = new ObjectAction[] { r.Probe("window") };
            w.falseActions = new ObjectAction[] { r.Probe("never") };
        }), startYaw: 60f);
        var host = room.host;
        var start = SpotOf(room, "Start");
        room.Frames(5);
        // Being outside the range is not a "false" result: neither branch runs while the watcher
        // waits.
        Assert.Empty(room.journal.entries);

        // Dragging left turns the view right (the yaw grows): sweep until the watcher has seen 80..100.
        host.Press(1500f, 500f);
        host.DragTo(new Vector2(1100f, 500f), 10);
        host.Release();
        // The drag of 400 pixels turns the view by about 20 degrees, from 60 to about 80. That is
        // right on the lower bound, so whether the watcher has fired is not asserted yet.
        Assert.InRange(start.point.eulerAngles.Y, 79f, 81f);
        host.Press(1500f, 500f);
        host.DragTo(new Vector2(1300f, 500f), 10);
        host.Release();
        // Another 200 pixels add about 10 degrees, which puts the yaw near 90, clearly inside the
        // range.
        Assert.InRange(start.point.eulerAngles.Y, 80f, 100f);
        Assert.Equal(new[] { "window" }, room.journal.labels);

        // Out of the range and back in: it never fires again.
        host.Press(1500f, 500f);
        // 800 pixels turn the view about 40 degrees further, to roughly 130 and out of the range;
        // the next drag covers the same distance back to about 90.
        host.DragTo(new Vector2(700f, 500f), 10);
        host.DragTo(new Vector2(1500f, 500f), 10);
        host.Release();
        room.Frames(10);
        Assert.Equal(new[] { "window" }, room.journal.labels);
    }

    [Fact]
    public void An_inactive_CheckSpotRotation_waits_until_it_is_armed()
    {
        CheckSpotRotation watcher = null;
        using var room = Opened(r => watcher = r.Add<CheckSpotRotation>("Armed later", w =>
        {
            w.minAngle = 0f;
            w.maxAngle = 10f;
            w.nextActions = new ObjectAction[] { r.Probe("fired") };
            // Switched off during build, before the room opens, so the watcher has no active frame
            // until the test arms it.
            w.gameObject.SetActive(false);
        }));
        room.Frames(5);
        // The starting yaw of 0 already lies within 0 to 10, so only the inactive object holds the
        // watcher back.
        Assert.Empty(room.journal.entries);
        watcher.gameObject.SetActive(true);
        room.Frames(2);
        Assert.Equal(new[] { "fired" }, room.journal.labels);
    }

    [Fact]
    public void The_spot_setters_change_the_pose_the_yaw_range_and_the_direction_and_continue_at_once()
    {
        using var room = Opened();
        var desk = SpotOf(room, "Desk");
        var other = room.Object("Other pose", position: new Vector3(1f, 1.2f, 2.5f));
        var setPoint = room.Add<SetSpotPoint>("Point", a => { a.spot = desk; a.point = other.transform; });
        var setRange = room.Add<SetSpotRotation>("Range", a =>
        {
            a.spot = desk;
            a.isRotatable = true;
            // The minimum is larger than the maximum here. The pair is stored as given, neither
            // sorted nor clamped, as the assertion on (300, 60) shows.
            a.minYAngle = 300f;
            a.maxYAngle = 60f;
        });
        // Turns whatever point the spot has when it runs. As setPoint comes earlier in the hub's
        // list, the angles land on "Other pose" and not on the desk's first point.
        var fix = room.Add<FixAngle>("Face", a => { a.spot = desk; a.eulerAngles = new Vector3(10f, 45f, 0f); });
        var hub = room.Add<ActionsHub>("All", h => h.nextActions = new ObjectAction[] { setPoint, setRange, fix, room.Probe("done") });
        // Taken before the hub starts; if "done" carries the same frame number, none of the
        // setters put a wait into the chain.
        long frame = room.world.time.frameCount;

        hub.Execute();

        Assert.Equal(frame, room.journal.FrameOf("done"));
        Assert.Same(other.transform, desk.point);
        Assert.True(desk.isRotatable);
        Assert.Equal((300f, 60f), (desk.minYAngle, desk.maxYAngle));
        Assert.Equal(45f, other.transform.eulerAngles.Y, 3);
        Assert.Equal(10f, other.transform.eulerAngles.X, 3);
    }

    [Fact]
    public void SetHeroParent_keeps_the_world_pose_and_the_Hero_rides_along()
    {
        using var room = Opened();
        var lift = room.Object("Lift", position: Vector3.Zero);
        var setParent = room.Add<SetHeroParent>("Board", a => a.parent = lift.transform);
        var before = room.hero.transform.position;

        setParent.Execute();
        Assert.Same(lift.transform, room.hero.transform.parent);
        // Taking a new parent must not move the Hero, so the world position is compared with a
        // small tolerance for rounding.
        Assert.True(Vector3.Distance(before, room.hero.transform.position) < 1e-5f);

        // Moving the parent is what shows that the Hero is really attached: its world height has
        // to rise by the same 2 units.
        lift.transform.localPosition = new Vector3(0f, 2f, 0f);
        Assert.Equal(before.Y + 2f, room.hero.transform.position.Y, 4);
    }

    [Fact]
    public void SetIsAnimating_blocks_and_releases_input()
    {
        using var room = Opened();
        var block = room.Add<SetIsAnimating>("Block", a => a.isAnimating = true);
        // Needs no settings, because isAnimating is false unless set and false is what releases
        // the input.
        var release = room.Add<SetIsAnimating>("Release");
        block.Execute();
        Assert.False(room.hero.CheckTouchable());
        release.Execute();
        Assert.True(room.hero.CheckTouchable());
    }

    // Room files name the room root on an action only where it is not the room the action is placed in.
    [Theory]
    [InlineData("under the room root", true)]
    [InlineData("at the top of the room scene", true)]
    [InlineData("in another scene", false)]
    public void An_action_without_its_room_root_set_finds_the_room_it_is_placed_in(string where, bool moves)
    {
        using var room = Opened();
        var desk = SpotOf(room, "Desk");
        GameObject parent = null;
        if (where != "under the room root")
        {
            // The two top-level cases differ only in the scene that holds the object: the room's
            // own, or an additive one without a room controller.
            var scene = where == "in another scene" ? room.world.scenes.CreateScene("Elsewhere", LoadMode.Additive) : room.roomScene;
            parent = new GameObject(room.world, "Holder");
            scene.AddRoot(parent);
        }
        // The probe is a child of the action's object, so both lie in the same scene. With a null
        // parent the action goes under the room root.
        var move = room.Add<MoveHero>("Move", m => { m.spot = desk; m.nextActions = new ObjectAction[] { room.Probe("after", parent: m.gameObject) }; }, parent);

        move.Execute();
        room.Seconds(1);

        // Without a controller the move does not start: the Hero stays at "Start", the chain ends,
        // and an error names the object and the missing field.
        Assert.Equal(moves ? desk : SpotOf(room, "Start"), room.hero.curSpot);
        Assert.Equal(moves, room.journal.Ran("after"));
        // The controller that was found is written back to the action's own field; it stays null
        // when the search fails.
        Assert.Equal(moves ? room.room : null, move.roomController);
        if (!moves) Assert.Contains(room.world.log.errorLines, l => l.Contains("Holder/Move") && l.Contains("roomController"));
        else Assert.Empty(room.world.log.errorLines);
    }

    [Fact]
    public void An_explicitly_set_room_root_wins_over_the_room_an_action_is_placed_in()
    {
        using var room = Opened();
        // A second controller to which no Hero belongs, which makes it easy to tell apart from the
        // room around the action.
        var other = room.Add<RoomController>("Other room", r => r.enabled = false);
        var block = room.Add<SetIsAnimating>("Block", a => { a.isAnimating = true; a.roomController = other; });

        block.Execute();

        // The action does not fall back to its surrounding room when the chosen one has no Hero.
        // This room's input stays free, and the log gets a line instead.
        Assert.True(room.hero.CheckTouchable());
        Assert.Same(other, block.roomController);
        Assert.Contains(room.world.log.errorLines, l => l.Contains("Room/Block") && l.Contains("no Hero"));
    }
}
