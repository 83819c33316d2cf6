using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>
/// A glide through an extra point that shares the rig's orientation: the leg's starting angle is only rounding
/// noise, and the leg must still be passed as soon as the position comes close, not after the whole move time.
/// </summary>
public class ExtraPointPoseTests
{
    static readonly Vector3 Eye = new(0f, 1.5f, 0f);

    // Euler angles (x, y, z) of the rig's starting pose, which the waypoint shares; and where the waypoint stands.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1.5f, 2f)]         // identity, waypoint ahead
    [InlineData(0f, 35f, 0f, 0f, 1.5f, 2f)]        // pure yaw
    [InlineData(30f, 0f, 0f, 0f, 1.5f, 2f)]        // pitched down
    [InlineData(-25f, 140f, 0f, 1f, 2f, 1f)]       // pitched up and turned
    [InlineData(0f, 0f, 20f, 1f, 1.5f, 0f)]        // rolled
    [InlineData(15f, 250f, -10f, -1f, 1f, 2f)]     // pitched, turned and rolled
    [InlineData(60f, 90f, 45f, 0f, 1.5f, 0f)]      // steep pose, waypoint on the rig itself
    public void A_waypoint_with_the_rigs_orientation_is_passed_without_waiting_out_the_move_time(
        float pitch, float yaw, float roll, float wx, float wy, float wz)
    {
        using var room = new RoomBuilder();
        var pose = new Vector3(pitch, yaw, roll);
        var start = room.Spot("Start", Eye);
        start.point.localEulerAngles = pose;
        var end = room.Spot("End", new Vector3(2f, 1.5f, 2f), yaw: yaw);
        // The waypoint's orientation comes through a turned parent, as authored rooms nest their poses, so its
        // world rotation equals the rig's only up to rounding.
        var holder = room.Object("Holder", position: new Vector3(0.3f, 0f, -0.2f));
        holder.transform.localEulerAngles = new Vector3(10f, 70f, -5f);
        var waypoint = room.Object("Waypoint", holder);
        waypoint.transform.SetPositionAndRotation(new Vector3(wx, wy, wz), Angles.FromEuler(pose));
        var move = room.Add<MoveHeroExtra>("Through");
        move.roomController = room.room;
        move.spot = end;
        move.extraPoints = new[] { waypoint.transform };
        move.nextActions = new ObjectAction[] { room.Probe("arrived") };
        room.Open(start);
        room.LiftCurtain();

        move.Execute();

        // With the default five-second move time a waypoint leg of this length settles in well under a second
        // and the final leg arrives in about half a second; a stalled leg would hold the rig for 300 frames.
        Assert.True(room.host.RunUntil(() => room.journal.entries.Count > 0, 150), "the rig was held at the waypoint");
        Assert.False(room.hero.isMoving);
        Assert.Same(end, room.hero.curSpot);
    }
}
