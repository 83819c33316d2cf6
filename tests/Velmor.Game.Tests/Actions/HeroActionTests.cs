/*
 * Tests the actions that ask where the Hero stands or looks, and those that change spots, the
 * Hero's parent or input. Each test opens its own Room, whose Hero starts at the Start spot, and
 * wires the action under test to probes that write labels into the room's journal. It then calls
 * Execute, or lets frames and pointer drags trigger the action, and reads the journal, the changed
 * objects or the error log. Watchers that must exist when the room opens are added through the
 * build callback; other actions are added afterwards.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests.Actions;

public class HeroActionTests
{
    static readonly Vector3 Eye = new(0f, 1.5f, 0f);

    sealed class Room : IDisposable
    {
        public readonly Spine spine = new();
        public readonly Journal journal = new();
        public readonly StandSpot start, desk;

        /// <summary>
        /// The order matters: build may refer to both spots, so they are made first, and what it
        /// adds is in place before the room opens.
        /// </summary>
        public Room(Action<Room> build = null, float startYaw = 0f)
        {
            start = spine.AddSpot("Start", Eye, yaw: startYaw, isRotatable: true);
            desk = spine.AddSpot("Desk", new Vector3(1f, 1.5f, 2f));
            build?.Invoke(this);
            spine.Open(start);
            spine.LiftCurtain();
        }

        public T Action<T>(string name) where T : ObjectAction, new()
        {
            var a = spine.AddAction<T>(name);
            // GetField finds public fields only and gives null for an action type without one,
            // which is then left as it is. This lets one helper serve action types with and
            // without a roomController.
            var field = typeof(T).GetField("roomController");
            field?.SetValue(a, spine.room);
            return a;
        }

        public Hero hero => spine.hero;
        public void Dispose() => spine.Dispose();
    }

    /// <summary>
    /// The Hero stands at Start throughout, so a list matches when Start is anywhere in it; an
    /// empty list takes the false branch.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Start" }, true)]
    [InlineData(new[] { "Desk", "Start" }, true)]
    [InlineData(new[] { "Desk" }, false)]
    [InlineData(new string[0], false)]
    public void CheckSpot_branches_on_where_the_Hero_stands(string[] spots, bool expected)
    {
        using var room = new Room();
        var check = room.Action<CheckSpot>("Where");
        check.spots = spots.Select(n => n == "Start" ? room.start : room.desk).ToArray();
        check.nextActions = new ObjectAction[] { room.spine.AddProbe(room.journal, "true") };
        check.falseActions = new ObjectAction[] { room.spine.AddProbe(room.journal, "false") };
        check.Execute();
        // Comparing the whole label list shows that one branch ran and the other did not, with no
        // frame run in between.
        Assert.Equal(new[] { expected ? "true" : "false" }, room.journal.labels);
    }

    [Fact]
    public void CheckSpotRotation_fires_once_when_the_player_turns_into_its_range()
    {
        CheckSpotRotation watcher = null;
        using var room = new Room(r =>
        {
            watcher = r.Action<CheckSpotRotation>("Facing the window");
            watcher.minAngle = 80f;
            watcher.maxAngle = 100f;
            watcher.nextActions = new ObjectAction[] { r.spine.AddProbe(r.journal, "window") };
            watcher.falseActions = new ObjectAction[] { r.spine.AddProbe(r.journal, "never") };
        }, startYaw: 60f);
        var host = room.spine.host;
        room.spine.host.Frames(5);
        // A yaw of 60 lies outside 80..100, and still neither list has run: being out of range
        // does not trigger falseActions.
        Assert.Empty(room.journal.entries);

        // Dragging left turns the view right (the yaw grows): sweep until the watcher has seen 80..100.
        host.Press(1500f, 500f);
        host.DragTo(new Vector2(1100f, 500f), 10);
        host.Release();
        // The 400 pixels turned the view by about 20 degrees, from 60 to 80. That is right at the
        // edge of the range, so a second drag of 200 pixels, about 10 degrees more, takes it well
        // inside.
        Assert.InRange(room.start.point.eulerAngles.Y, 79f, 81f);
        host.Press(1500f, 500f);
        host.DragTo(new Vector2(1300f, 500f), 10);
        host.Release();
        Assert.InRange(room.start.point.eulerAngles.Y, 80f, 100f);
        Assert.Equal(new[] { "window" }, room.journal.labels);

        // Out of the range and back in: it never fires again.
        host.Press(1500f, 500f);
        // At the same rate, 800 pixels to the left are about 40 degrees, enough to leave the range
        // from 90, and the way back returns to it within the same press.
        host.DragTo(new Vector2(700f, 500f), 10);
        host.DragTo(new Vector2(1500f, 500f), 10);
        host.Release();
        host.Frames(10);
        Assert.Equal(new[] { "window" }, room.journal.labels);
    }

    [Fact]
    public void An_inactive_CheckSpotRotation_waits_until_it_is_armed()
    {
        // Declared outside the callback because the test needs it again once the room is open, to
        // arm it.
        CheckSpotRotation watcher = null;
        using var room = new Room(r =>
        {
            watcher = r.Action<CheckSpotRotation>("Armed later");
            watcher.minAngle = 0f;
            watcher.maxAngle = 10f;
            watcher.nextActions = new ObjectAction[] { r.spine.AddProbe(r.journal, "fired") };
            // The room opens at yaw 0, which is already within 0..10, so only being inactive keeps
            // the watcher from firing.
            watcher.gameObject.SetActive(false);
        });
        room.spine.host.Frames(5);
        Assert.Empty(room.journal.entries);
        watcher.gameObject.SetActive(true);
        room.spine.host.Frames(2);
        // No drag was made: a yaw that is already in range when the watcher is armed is enough.
        Assert.Equal(new[] { "fired" }, room.journal.labels);
    }

    [Fact]
    public void The_spot_setters_change_the_pose_the_yaw_range_and_the_direction_and_continue_at_once()
    {
        using var room = new Room();
        var other = Spine.Child(room.spine.roomRoot, "Other pose", new Vector3(1f, 1.2f, 2.5f));
        var setPoint = room.Action<SetSpotPoint>("Point");
        setPoint.spot = room.desk;
        setPoint.point = other.transform;
        var setRange = room.Action<SetSpotRotation>("Range");
        setRange.spot = room.desk;
        setRange.isRotatable = true;
        // The minimum is larger than the maximum, an arc that crosses 0. The test checks only that
        // both numbers reach the spot unchanged.
        setRange.minYAngle = 300f;
        setRange.maxYAngle = 60f;
        var fix = room.Action<FixAngle>("Face");
        fix.spot = room.desk;
        fix.eulerAngles = new Vector3(10f, 45f, 0f);
        var hub = room.Action<ActionsHub>("All");
        // Point has to come before Face: Face knows only the spot and turns whatever pose it has
        // by then. In the other order the old pose would be turned and the angles checked on the
        // new one would be missing.
        hub.nextActions = new ObjectAction[] { setPoint, setRange, fix, room.spine.AddProbe(room.journal, "done") };
        long frame = room.spine.world.time.frameCount;

        hub.Execute();

        // The frame was read before Execute, so equality shows that the whole chain ran without
        // waiting for a frame.
        Assert.Equal(frame, room.journal.FrameOf("done"));
        Assert.Same(other.transform, room.desk.point);
        Assert.True(room.desk.isRotatable);
        Assert.Equal((300f, 60f), (room.desk.minYAngle, room.desk.maxYAngle));
        Assert.Equal(45f, other.transform.eulerAngles.Y, 3);
        Assert.Equal(10f, other.transform.eulerAngles.X, 3);
    }

    [Fact]
    public void SetHeroParent_keeps_the_world_pose_and_the_Hero_rides_along()
    {
        using var room = new Room();
        var lift = Spine.Child(room.spine.roomRoot, "Lift", new Vector3(0f, 0f, 0f));
        var setParent = room.Action<SetHeroParent>("Board");
        setParent.parent = lift.transform;
        var before = room.hero.transform.position;

        setParent.Execute();
        Assert.Same(lift.transform, room.hero.transform.parent);
        // Compared with a small tolerance, since changing the parent may recompute the local
        // position with rounding.
        Assert.True(Vector3.Distance(before, room.hero.transform.position) < 1e-5f);

        lift.transform.localPosition = new Vector3(0f, 2f, 0f);
        Assert.Equal(before.Y + 2f, room.hero.transform.position.Y, 4);
    }

    [Fact]
    public void SetIsAnimating_blocks_and_releases_input()
    {
        using var room = new Room();
        var block = room.Action<SetIsAnimating>("Block");
        block.isAnimating = true;
        // Its isAnimating is left unset, so this also covers the default, which must release
        // input.
        var release = room.Action<SetIsAnimating>("Release");
        block.Execute();
        Assert.False(room.hero.CheckTouchable());
        release.Execute();
        Assert.True(room.hero.CheckTouchable());
    }

    [Fact]
    public void An_action_without_a_room_root_reports_itself_instead_of_crashing()
    {
        using var room = new Room();
        // Additive loading keeps the built room and its desk loaded beside the new scene.
        var elsewhere = room.spine.world.scenes.CreateScene("Elsewhere", LoadMode.Additive);
        var lost = new GameObject(room.spine.world, "Lost move");
        elsewhere.AddRoot(lost);
        // Added directly and not through Room.Action, which would have filled in roomController.
        var move = lost.AddComponent<MoveHero>();
        move.spot = room.desk;
        move.nextActions = new ObjectAction[] { room.spine.AddProbe(room.journal, "after") };
        move.Execute();
        // Execute returned without throwing, yet the chain stopped: the probe after the move did
        // not run. The log line must name both the object and the missing field.
        Assert.Empty(room.journal.entries);
        Assert.Contains(room.spine.world.log.errorLines, l => l.Contains("Lost move") && l.Contains("roomController"));
    }
}
