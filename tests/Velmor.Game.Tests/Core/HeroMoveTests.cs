/*
 * Checks how the rig travels between spots and close-ups: the glide and its arrival frame, moves
 * that are blocked or replaced, routes through extra points, and looks with their way back. Most
 * tests execute an action or tap a marker, advance the headless host by frames, and then compare
 * the Hero's pose and flags with the target. A probe in an action's nextActions marks the moment
 * of arrival in the journal. The Hero exists only after Open, and input is free only after
 * LiftCurtain, so the objects a test needs are usually wired before both.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests.Core;

public class HeroMoveTests
{
    static readonly Vector3 Eye = new(0f, 1.5f, 0f);

    /// <summary>
    /// Two spots: the rig starts at "Start"; "Shelf" stands 2 units ahead with its tappable marker in view.
    /// Tapping Shelf runs a MoveHero to it followed by a probe.
    /// </summary>
    sealed class TwoSpots : IDisposable
    {
        public readonly Spine spine = new();
        public readonly Journal journal = new();
        public readonly StandSpot start, shelf;
        public readonly MoveHero moveToShelf;

        /// <summary>
        /// The extra callback runs before Open, so whatever it adds is already part of the room
        /// when the room starts.
        /// </summary>
        public TwoSpots(float shelfYaw = 0f, float shelfCamera = 0f, Action<TwoSpots> extra = null)
        {
            start = spine.AddSpot("Start", Eye);
            shelf = spine.AddSpot("Shelf", new Vector3(0f, 1.5f, 2f), yaw: shelfYaw, cameraDistance: shelfCamera,
                                  colliderAt: new Vector3(0f, 1.2f, 2.5f));
            moveToShelf = spine.AddAction<MoveHero>("To Shelf", shelf.gameObject);
            moveToShelf.roomController = spine.room;
            moveToShelf.spot = shelf;
            // MoveHero continues its chain on arrival, so the frame of this entry is the arrival
            // frame.
            moveToShelf.nextActions = new ObjectAction[] { spine.AddProbe(journal, "arrived") };
            shelf.objectActions = new ObjectAction[] { moveToShelf };
            extra?.Invoke(this);
            spine.Open(start);
            spine.LiftCurtain();
        }

        /// <summary>
        /// Looked up on each use, since the Hero is created by Open and does not exist while the
        /// room is being built.
        /// </summary>
        public Hero hero => spine.hero;
        public HeadlessHost host => spine.host;
        public void Dispose() => spine.Dispose();
    }

    [Fact]
    public void With_the_default_move_time_a_tapped_spot_is_reached_on_the_27th_frame()
    {
        using var room = new TwoSpots();
        Assert.Equal(5f, room.hero.moveTime);
        room.host.TapObject("Room/Shelf");          // the release frame starts the move: frame 1
        // Counts as frame 1, so the 27th frame is first + 26, the number the journal is compared
        // with below.
        long first = room.host.world.time.frameCount;
        Assert.True(room.hero.isMoving);
        // The current spot changes when the move starts, not when it ends. The spot left behind is
        // switched on again at the same moment, while the target stays on until arrival.
        Assert.Same(room.shelf, room.hero.curSpot);
        Assert.True(room.start.gameObject.activeSelf);

        room.host.Frames(25);                       // frame 26
        Assert.True(room.hero.isMoving);
        Assert.Empty(room.journal.entries);

        room.host.Frames(1);                        // frame 27
        Assert.False(room.hero.isMoving);
        Assert.Equal(first + 26, room.journal.FrameOf("arrived"));
        // Arrival switches off the marker of the spot reached, although the rig is still more than
        // half a unit away from it.
        Assert.False(room.shelf.gameObject.activeSelf);
        float remaining = Vector3.Distance(room.hero.transform.position, room.shelf.point.position);
        Assert.InRange(remaining, 0.55f, 0.6f);     // just under 30 percent of the 2 units

        // It keeps settling after arrival, with input already free, and never snaps.
        room.host.Seconds(5);
        // The glide only approaches its target, so the position is compared within a tolerance.
        // The probe count shows that settling does not report a second arrival.
        Assert.True(Vector3.Distance(room.hero.transform.position, room.shelf.point.position) < 1e-3f);
        Assert.Equal(1, room.journal.Count("arrived"));
    }

    [Fact]
    public void A_move_eases_the_rotation_and_the_camera_distance_too()
    {
        using var room = new TwoSpots(shelfYaw: 40f, shelfCamera: -0.5f);
        room.host.TapObject("Room/Shelf");
        room.host.Seconds(5);
        // Arrival comes long before the easing is finished, hence the five seconds and the coarse
        // precision.
        Assert.Equal(40f, room.hero.transform.eulerAngles.Y, 1);
        Assert.Equal(-0.5f, room.hero.camera.transform.localPosition.Z, 2);
    }

    [Fact]
    public void A_tap_on_a_spot_while_the_rig_moves_does_nothing()
    {
        using var room = new TwoSpots(extra: r =>
        {
            // A third spot whose marker stays in view during the glide.
            var side = r.spine.AddSpot("Side", new Vector3(1f, 1.5f, 0f), colliderAt: new Vector3(0.6f, 1.5f, 4f));
            // Has no nextActions, so a move to the side spot would show only in curSpot.
            var toSide = r.spine.AddAction<MoveHero>("To Side", side.gameObject);
            toSide.roomController = r.spine.room;
            toSide.spot = side;
            side.objectActions = new ObjectAction[] { toSide };
        });
        room.host.TapObject("Room/Shelf");
        // Three frames are far short of the 27 that the move takes, so the second tap falls in the
        // middle of the glide.
        room.host.Frames(3);
        room.host.TapObject("Room/Side");
        Assert.Same(room.shelf, room.hero.curSpot);
        room.host.Seconds(1);
        // One entry after a full second means that the ignored tap neither stopped nor restarted
        // the move to the shelf.
        Assert.Equal(1, room.journal.Count("arrived"));

        // Once the rig stands, the same tap moves it.
        room.host.TapObject("Room/Side");
        Assert.Equal("Side", room.hero.curSpot.name);
    }

    [Fact]
    public void Moving_to_the_spot_the_rig_stands_at_arrives_in_the_same_frame()
    {
        using var room = new TwoSpots();
        var again = room.spine.world.CreateObject("Again", room.spine.roomRoot.transform).AddComponent<MoveHero>();
        again.roomController = room.spine.room;
        again.spot = room.start;
        again.nextActions = new ObjectAction[] { room.spine.AddProbe(room.journal, "same") };
        long frame = room.host.world.time.frameCount;

        // With no distance to cover, the move starts and arrives inside this call. No frame is run
        // before the assertions, so a probe that waited for the next frame would leave no entry.
        again.Execute();

        Assert.Equal(frame, room.journal.FrameOf("same"));
        Assert.False(room.hero.isMoving);
        // The move starts by leaving a spot and ends by reaching the same one, so the marker must
        // come out switched off.
        Assert.False(room.start.gameObject.activeSelf);
    }

    [Fact]
    public void MoveHero_with_a_fixed_angle_sets_the_spot_direction_even_when_the_move_is_replaced()
    {
        using var room = new TwoSpots();
        // The angle is written to the point of the target spot when the action executes. If it
        // were written on arrival, the replacing move below would prevent it and 123 would never
        // show up.
        room.moveToShelf.isFixAngle = true;
        room.moveToShelf.fixedAngle = new Vector3(0f, 123f, 0f);
        room.moveToShelf.Execute();
        room.hero.Move(room.start);                  // replaced before arrival

        Assert.Equal(123f, room.shelf.point.eulerAngles.Y, 2);
        room.host.Seconds(1);
        Assert.Empty(room.journal.entries);          // the replaced move's chain never continues
        Assert.False(room.hero.isMoving);            // the new move took the flag over and cleared it
    }

    [Fact]
    public void A_move_through_extra_points_skips_a_point_the_rig_stands_on_and_passes_the_next()
    {
        using var spine = new Spine();
        var journal = new Journal();
        var start = spine.AddSpot("Start", Eye);
        var end = spine.AddSpot("End", new Vector3(2f, 1.5f, 2f));
        // The route is Here (0, 0), Corner (0, 2), End (2, 2) in x and z. Here coincides with the
        // start, so it is zero distance away and has to be skipped.
        var here = Spine.Child(spine.roomRoot, "Here", Eye);
        var corner = Spine.Child(spine.roomRoot, "Corner", new Vector3(0f, 1.5f, 2f));
        var move = spine.AddAction<MoveHeroExtra>("Around");
        move.roomController = spine.room;
        move.spot = end;
        move.extraPoints = new[] { here.transform, corner.transform };
        move.nextActions = new ObjectAction[] { spine.AddProbe(journal, "arrived") };
        spine.Open(start);
        spine.LiftCurtain();

        move.Execute();
        spine.host.Frames(2);
        // Heading straight for the corner (along +z), not for the end spot.
        var p = spine.hero.transform.position;
        Assert.True(p.Z > 0f);
        // A direct line to the end spot would raise x and z equally. An x of 0 while z grows shows
        // that the corner is the current target.
        Assert.Equal(0f, p.X, 5);

        float closestToCorner = float.MaxValue;
        // The condition is evaluated as the frames go by, so it also serves to record the smallest
        // distance to the corner. It stops on arrival, or gives up after 600 frames.
        Assert.True(spine.host.RunUntil(() =>
        {
            closestToCorner = MathF.Min(closestToCorner, Vector3.Distance(spine.hero.transform.position, corner.transform.position));
            return journal.entries.Count > 0;
        }, 600));
        // A point in between counts as passed from 0.2 units away, so the rig turns off without
        // touching it. The small addition allows for float rounding.
        Assert.True(closestToCorner <= 0.2f + 1e-4f, $"came only within {closestToCorner} of the corner");
        Assert.Same(end, spine.hero.curSpot);
        Assert.False(spine.hero.isMoving);
    }

    [Fact]
    public void A_look_glides_to_a_close_up_keeping_the_spot_and_LookBack_jumps_back()
    {
        using var spine = new Spine();
        var journal = new Journal();
        // Yaw and camera distance differ from zero, so that a look that lost either of them would
        // be noticed when the rig is back.
        var start = spine.AddSpot("Start", Eye, yaw: 10f, cameraDistance: -0.3f);
        var pose = Spine.Child(spine.roomRoot, "Close-up", new Vector3(0.5f, 1.0f, 2f));
        pose.transform.localEulerAngles = new Vector3(30f, 0f, 0f);
        var look = spine.AddAction<LookHero>("Look");
        look.roomController = spine.room;
        look.targetTransform = pose.transform;
        look.nextActions = new ObjectAction[] { spine.AddProbe(journal, "looked") };
        var back = spine.AddAction<LookBack>("Back");
        back.roomController = spine.room;
        back.nextActions = new ObjectAction[] { spine.AddProbe(journal, "back") };
        spine.Open(start);
        spine.LiftCurtain();

        look.Execute();
        Assert.True(spine.hero.isMoving);
        Assert.True(spine.host.RunUntil(() => journal.entries.Count > 0, 120));
        Assert.False(spine.hero.isMoving);
        // Unlike Move, a look leaves curSpot alone and keeps the marker of that spot switched off.
        // LookBack relies on curSpot to know where to return.
        Assert.Same(start, spine.hero.curSpot);
        Assert.False(start.gameObject.activeSelf);
        spine.host.Seconds(5);
        Assert.True(Vector3.Distance(spine.hero.transform.position, pose.transform.position) < 1e-3f);
        Assert.True(Angles.Between(spine.hero.transform.rotation, pose.transform.rotation) < 0.5f);
        Assert.Equal(-0.3f, spine.hero.camera.transform.localPosition.Z, 3);

        back.Execute();
        // No frame runs after Execute, so finding the entry here shows that LookBack jumps and
        // continues its chain within the call.
        Assert.Equal("back", journal.entries[^1].label);
        Assert.True(Vector3.Distance(spine.hero.transform.position, start.point.position) < 1e-4f);
        Assert.True(Angles.Between(spine.hero.transform.rotation, start.point.rotation) < 0.1f);
    }

    [Fact]
    public void LookHeroOnly_then_LookBack_jump_without_touching_the_camera_distance_or_the_flags()
    {
        using var spine = new Spine();
        var start = spine.AddSpot("Start", Eye, cameraDistance: -0.4f);
        var pose = Spine.Child(spine.roomRoot, "Peek", new Vector3(1f, 2f, 1f));
        var only = spine.AddAction<LookHeroOnly>("Peek");
        only.roomController = spine.room;
        only.targetTransform = pose.transform;
        var back = spine.AddAction<LookBack>("Back");
        back.roomController = spine.room;
        only.nextActions = new ObjectAction[] { };
        spine.Open(start);
        spine.LiftCurtain();

        only.Execute();
        // Exact equality holds because the pose is assigned in one step; an eased look would need
        // a tolerance.
        Assert.Equal(pose.transform.position, spine.hero.transform.position);
        // No flag was raised, so input stays free even while the rig is away from its spot.
        Assert.True(spine.hero.CheckTouchable());
        back.Execute();
        Assert.True(Vector3.Distance(start.point.position, spine.hero.transform.position) < 1e-5f);
        Assert.Equal(-0.4f, spine.hero.camera.transform.localPosition.Z, 5);
        Assert.Same(start, spine.hero.curSpot);
    }

    [Fact]
    public void A_look_cancelled_by_LookBack_leaves_input_blocked_until_the_next_move_arrives()
    {
        using var spine = new Spine();
        var start = spine.AddSpot("Start", Eye);
        var pose = Spine.Child(spine.roomRoot, "Close-up", new Vector3(0f, 1f, 2f));
        spine.Open(start);
        spine.LiftCurtain();

        // Look raises isMoving and lowers it when the glide arrives. LookBack ends the glide after
        // two frames without touching the flag, so that arrival never comes and the flag stays up.
        spine.hero.Look(pose.transform.position, pose.transform.rotation);
        spine.host.Frames(2);
        spine.hero.LookBack();
        spine.host.Seconds(1);
        Assert.True(spine.hero.isMoving);

        // LookBack has already put the rig at this spot, so the move arrives at once and lowers
        // the flag.
        spine.hero.Move(start);
        Assert.False(spine.hero.isMoving);
    }
}
