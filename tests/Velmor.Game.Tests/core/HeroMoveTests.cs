/*
 * Checks how the rig travels between spots and to close-ups. An action such as MoveHero or
 * LookHero starts a glide through the Hero, isMoving blocks input until arrival, and the action's
 * nextActions then run; a probe placed there writes its label and frame number into the journal,
 * which is how the tests learn when arrival happened. TwoSpots sets up the common two-spot room,
 * and tests that need other objects use RoomBuilder directly. Spots are placed before Open, and
 * the curtain is lifted before the rig is sent off.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class HeroMoveTests
{
    static readonly Vector3 Eye = new(0f, 1.5f, 0f);

    /// <summary>
    /// Two spots: the rig starts at "Start"; "Shelf" stands 2 units ahead with its tappable marker in view.
    /// Tapping Shelf runs a MoveHero to it followed by a probe.
    /// </summary>
    sealed class TwoSpots : IDisposable
    {
        public readonly RoomBuilder builder = new(gameScene: true);
        public Journal journal => builder.journal;
        public readonly StandSpot start, shelf;
        public readonly MoveHero moveToShelf;

        /// <summary>
        /// extra runs before the room is opened, so a test can add spots that the room has from its
        /// start.
        /// </summary>
        public TwoSpots(float shelfYaw = 0f, float shelfCamera = 0f, Action<TwoSpots> extra = null)
        {
            start = builder.Spot("Start", Eye);
            shelf = builder.Spot("Shelf", new Vector3(0f, 1.5f, 2f), yaw: shelfYaw, cameraDistance: shelfCamera,
                                  colliderAt: new Vector3(0f, 1.2f, 2.5f));
            moveToShelf = builder.Add<MoveHero>("To Shelf", parent: shelf.gameObject);
            moveToShelf.roomController = builder.room;
            moveToShelf.spot = shelf;
            // A tap on the shelf runs its objectActions, which start the move; the probe sits in
            // nextActions and so fires on arrival, not on the tap.
            moveToShelf.nextActions = new ObjectAction[] { builder.Probe("arrived") };
            shelf.objectActions = new ObjectAction[] { moveToShelf };
            extra?.Invoke(this);
            builder.Open(start);
            builder.LiftCurtain();
        }

        public Hero hero => builder.hero;
        public HeadlessHost host => builder.host;
        public void Dispose() => builder.Dispose();
    }

    [Fact]
    public void With_the_default_move_time_a_tapped_spot_is_reached_on_the_27th_frame()
    {
        using var room = new TwoSpots();
        Assert.Equal(5f, room.hero.moveTime);
        room.host.TapObject("Room/Shelf");          // the release frame starts the move: frame 1
        // The count is read after the release frame, so first is frame 1 and arrival on frame 27
        // is first + 26.
        long first = room.host.world.time.frameCount;
        Assert.True(room.hero.isMoving);
        // curSpot changes when the move starts, not when it ends. The spot left behind is active
        // at once, and the target is inactive once the rig has arrived.
        Assert.Same(room.shelf, room.hero.curSpot);
        Assert.True(room.start.gameObject.activeSelf);

        room.host.Frames(25);                       // frame 26
        Assert.True(room.hero.isMoving);
        Assert.Empty(room.journal.entries);

        room.host.Frames(1);                        // frame 27
        Assert.False(room.hero.isMoving);
        Assert.Equal(first + 26, room.journal.FrameOf("arrived"));
        Assert.False(room.shelf.gameObject.activeSelf);
        float remaining = Vector3.Distance(room.hero.transform.position, room.shelf.point.position);
        Assert.InRange(remaining, 0.55f, 0.6f);     // just under 30 percent of the 2 units

        // It keeps settling after arrival, with input already free, and never snaps.
        room.host.Seconds(5);
        Assert.True(Vector3.Distance(room.hero.transform.position, room.shelf.point.position) < 1e-3f);
        Assert.Equal(1, room.journal.Count("arrived"));
    }

    [Fact]
    public void A_move_eases_the_rotation_and_the_camera_distance_too()
    {
        using var room = new TwoSpots(shelfYaw: 40f, shelfCamera: -0.5f);
        room.host.TapObject("Room/Shelf");
        room.host.Seconds(5);
        // The easing closes in on its goal without snapping to it, so these checks allow a small
        // rest after five seconds.
        Assert.Equal(40f, room.hero.transform.eulerAngles.Y, 1);
        Assert.Equal(-0.5f, room.hero.camera.transform.localPosition.Z, 2);
    }

    [Fact]
    public void A_tap_on_a_spot_while_the_rig_moves_does_nothing()
    {
        using var room = new TwoSpots(extra: r =>
        {
            // A third spot whose marker stays in view during the glide.
            var side = r.builder.Spot("Side", new Vector3(1f, 1.5f, 0f), colliderAt: new Vector3(0.6f, 1.5f, 4f));
            var toSide = r.builder.Add<MoveHero>("To Side", parent: side.gameObject);
            toSide.roomController = r.builder.room;
            toSide.spot = side;
            side.objectActions = new ObjectAction[] { toSide };
        });
        room.host.TapObject("Room/Shelf");
        room.host.Frames(3);
        room.host.TapObject("Room/Side");
        Assert.Same(room.shelf, room.hero.curSpot);
        // One second is 60 frames, well past the 27 that the move to the shelf takes.
        room.host.Seconds(1);
        Assert.Equal(1, room.journal.Count("arrived"));

        // Once the rig stands, the same tap moves it.
        room.host.TapObject("Room/Side");
        Assert.Equal("Side", room.hero.curSpot.name);
    }

    [Fact]
    public void Moving_to_the_spot_the_rig_stands_at_arrives_in_the_same_frame()
    {
        using var room = new TwoSpots();
        var again = room.builder.world.CreateObject("Again", room.builder.roomRoot.transform).AddComponent<MoveHero>();
        again.roomController = room.builder.room;
        again.spot = room.start;
        again.nextActions = new ObjectAction[] { room.builder.Probe("same") };
        // No frame runs between here and the checks, so a move over no distance must complete and
        // run its nextActions inside Execute itself.
        long frame = room.host.world.time.frameCount;

        again.Execute();

        Assert.Equal(frame, room.journal.FrameOf("same"));
        Assert.False(room.hero.isMoving);
        Assert.False(room.start.gameObject.activeSelf);
    }

    [Fact]
    public void MoveHero_with_a_fixed_angle_sets_the_spot_direction_even_when_the_move_is_replaced()
    {
        using var room = new TwoSpots();
        room.moveToShelf.isFixAngle = true;
        room.moveToShelf.fixedAngle = new Vector3(0f, 123f, 0f);
        // No frame runs before the second move replaces the first, so the shelf can only have its
        // 123 degrees from Execute, not from the rig arriving there.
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
        using var builder = new RoomBuilder(gameScene: true);
        var journal = builder.journal;
        var start = builder.Spot("Start", Eye);
        var end = builder.Spot("End", new Vector3(2f, 1.5f, 2f));
        var here = builder.Object("Here", position: Eye);
        var corner = builder.Object("Corner", position: new Vector3(0f, 1.5f, 2f));
        var move = builder.Add<MoveHeroExtra>("Around");
        move.roomController = builder.room;
        move.spot = end;
        move.extraPoints = new[] { here.transform, corner.transform };
        move.nextActions = new ObjectAction[] { builder.Probe("arrived") };
        builder.Open(start);
        builder.LiftCurtain();

        move.Execute();
        builder.host.Frames(2);
        // Heading straight for the corner (along +z), not for the end spot.
        var p = builder.hero.transform.position;
        Assert.True(p.Z > 0f);
        // A straight line to the end spot would raise x and z by equal amounts; x staying at 0
        // shows that the corner comes first.
        Assert.Equal(0f, p.X, 5);

        float closestToCorner = float.MaxValue;
        // RunUntil serves as a sampler here: its condition is evaluated while the frames run, so
        // it records the smallest distance to the corner before it reports whether the probe has
        // fired. The rig has to pass within 0.2 units of the corner, not stop on it; the 1e-4
        // below allows for rounding.
        Assert.True(builder.host.RunUntil(() =>
        {
            closestToCorner = MathF.Min(closestToCorner, Vector3.Distance(builder.hero.transform.position, corner.transform.position));
            return journal.entries.Count > 0;
        }, 600));
        Assert.True(closestToCorner <= 0.2f + 1e-4f, $"came only within {closestToCorner} of the corner");
        Assert.Same(end, builder.hero.curSpot);
        Assert.False(builder.hero.isMoving);
    }

    [Fact]
    public void A_look_glides_to_a_close_up_keeping_the_spot_and_LookBack_jumps_back()
    {
        using var builder = new RoomBuilder(gameScene: true);
        var journal = builder.journal;
        var start = builder.Spot("Start", Eye, yaw: 10f, cameraDistance: -0.3f);
        var pose = builder.Object("Close-up", position: new Vector3(0.5f, 1.0f, 2f));
        pose.transform.localEulerAngles = new Vector3(30f, 0f, 0f);
        var look = builder.Add<LookHero>("Look");
        look.roomController = builder.room;
        look.targetTransform = pose.transform;
        look.nextActions = new ObjectAction[] { builder.Probe("looked") };
        var back = builder.Add<LookBack>("Back");
        back.roomController = builder.room;
        back.nextActions = new ObjectAction[] { builder.Probe("back") };
        builder.Open(start);
        builder.LiftCurtain();

        look.Execute();
        Assert.True(builder.hero.isMoving);
        Assert.True(builder.host.RunUntil(() => journal.entries.Count > 0, 120));
        Assert.False(builder.hero.isMoving);
        // A look is not a change of spot: curSpot stays and start remains hidden, which gives
        // LookBack a place to return to.
        Assert.Same(start, builder.hero.curSpot);
        Assert.False(start.gameObject.activeSelf);
        builder.host.Seconds(5);
        Assert.True(Vector3.Distance(builder.hero.transform.position, pose.transform.position) < 1e-3f);
        Assert.True(Angles.Between(builder.hero.transform.rotation, pose.transform.rotation) < 0.5f);
        // The camera keeps the distance of the spot, since a look has a position and a rotation to
        // reach but no camera distance.
        Assert.Equal(-0.3f, builder.hero.camera.transform.localPosition.Z, 3);

        back.Execute();
        // LookBack jumps, so its nextActions have already run when Execute returns, and the pose
        // can be compared without running a frame.
        Assert.Equal("back", journal.entries[^1].label);
        Assert.True(Vector3.Distance(builder.hero.transform.position, start.point.position) < 1e-4f);
        Assert.True(Angles.Between(builder.hero.transform.rotation, start.point.rotation) < 0.1f);
    }

    [Fact]
    public void LookHeroOnly_then_LookBack_jump_without_touching_the_camera_distance_or_the_flags()
    {
        using var builder = new RoomBuilder(gameScene: true);
        var start = builder.Spot("Start", Eye, cameraDistance: -0.4f);
        var pose = builder.Object("Peek", position: new Vector3(1f, 2f, 1f));
        var only = builder.Add<LookHeroOnly>("Peek");
        only.roomController = builder.room;
        only.targetTransform = pose.transform;
        var back = builder.Add<LookBack>("Back");
        back.roomController = builder.room;
        only.nextActions = new ObjectAction[] { };
        builder.Open(start);
        builder.LiftCurtain();

        only.Execute();
        // Exact equality is possible because the rig is placed on the pose in one jump; an eased
        // move would leave a rest.
        Assert.Equal(pose.transform.position, builder.hero.transform.position);
        // CheckTouchable is false while the moving, paused or animating flag is set, so this one
        // check covers all three.
        Assert.True(builder.hero.CheckTouchable());
        back.Execute();
        Assert.True(Vector3.Distance(start.point.position, builder.hero.transform.position) < 1e-5f);
        Assert.Equal(-0.4f, builder.hero.camera.transform.localPosition.Z, 5);
        Assert.Same(start, builder.hero.curSpot);
    }

    [Fact]
    public void A_look_cancelled_by_LookBack_leaves_input_blocked_until_the_next_move_arrives()
    {
        using var builder = new RoomBuilder(gameScene: true);
        var start = builder.Spot("Start", Eye);
        var pose = builder.Object("Close-up", position: new Vector3(0f, 1f, 2f));
        builder.Open(start);
        builder.LiftCurtain();

        builder.hero.Look(pose.transform.position, pose.transform.rotation);
        // Two frames are far too few for the look to arrive, so LookBack cuts it off while
        // isMoving is still set.
        builder.host.Frames(2);
        builder.hero.LookBack();
        builder.host.Seconds(1);
        // LookBack puts the rig back but leaves isMoving alone. After a look that ran its course
        // the flag is already clear; here nothing has cleared it.
        Assert.True(builder.hero.isMoving);

        // The rig stands at start already, so this move arrives at once and its arrival clears the
        // flag.
        builder.hero.Move(start);
        Assert.False(builder.hero.isMoving);
    }
}
