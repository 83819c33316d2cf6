/*
 * Exercises the room's ambient movers, the Bezier route flight, timed actions and the designer
 * overlay by running a RoomBuilder world for a set number of frames or seconds and comparing the
 * result with values worked out by hand. xUnit builds a new instance of the class for each test
 * case, so no case sees another's objects or clock, and Dispose tears the room down. Where actions
 * matter, a test attaches room.Probe, which leaves its label in room.journal when it runs, so both
 * order and count can be read back. RouteObject builds the control points shared by the flight,
 * Route and overlay tests.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class AmbientMotionTests : IDisposable
{
    readonly RoomBuilder room = new();
    public void Dispose() => room.Dispose();

    static float AngleBetween(Quaternion a, Quaternion b) => Angles.Between(a, b);

    [Theory]
    [InlineData(Rotator.Orientation.Y, false, 90f)]
    [InlineData(Rotator.Orientation.Y, true, 270f)]   // clockwise: -90 per second
    [InlineData(Rotator.Orientation.Z, false, 90f)]
    [InlineData(Rotator.Orientation.Z, true, 270f)]
    public void Rotator_turns_yaw_and_roll_by_speed_per_second(Rotator.Orientation axis, bool clockwise, float expected)
    {
        var fan = room.Add<Rotator>("Fan", r => { r.isActivated = true; r.isClockwise = clockwise; r.orientation = axis; r.speed = 90; });
        room.Seconds(1);
        var e = fan.transform.localEulerAngles;
        // Euler angles read back between 0 and 360, so a clockwise second at speed 90 gives -90,
        // which appears as 270.
        Assert.Equal(expected, axis == Rotator.Orientation.Y ? e.Y : e.Z, 1);
    }

    [Fact]
    public void Rotator_about_x_turns_in_its_own_frame_past_the_vertical()
    {
        var wheel = room.Add<Rotator>("Wheel", r => { r.isActivated = true; r.orientation = Rotator.Orientation.X; r.speed = 90; });
        // The 30 degree yaw tilts the wheel's own x axis away from the parent's, so a turn about
        // the parent's x axis would end in a different rotation and fail.
        wheel.transform.localEulerAngles = new Vector3(0, 30, 0);
        room.Seconds(2);
        // Two seconds at 90 degrees per second make 180, or pi. The turn is the right-hand factor,
        // which applies it in the wheel's own frame before the yaw. Quaternions are compared
        // because Euler angles are ambiguous once the pitch has passed 90.
        var expected = Angles.FromEuler(0, 30, 0) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        Assert.True(AngleBetween(expected, wheel.transform.localRotation) < 0.5f);
    }

    [Fact]
    public void Rotator_switched_off_stays_where_it_is()
    {
        var fan = room.Add<Rotator>("Fan", r => { r.isActivated = true; r.orientation = Rotator.Orientation.Y; r.speed = 90; });
        room.Seconds(0.5);
        fan.isActivated = false;
        // No frame runs between switching off and this reading, so the exact comparison below
        // would catch even one further step.
        var stopped = fan.transform.localRotation;
        room.Seconds(1);
        Assert.Equal(stopped, fan.transform.localRotation);
    }

    /// <summary>
    /// One frame lasts 1/60 s. Row one goes from -4.99 to about -5.007, past -5, and respawns at 5;
    /// row two only reaches about -4.517 and stays there. Row three moves up by 2/60 to about
    /// 3.023, past 3, and respawns at -3, so the sign of the speed decides which side counts as
    /// past the end.
    /// </summary>
    [Theory]
    [InlineData(-1f, -4.99f, -5f, 5f, 5f)]      // passes below -5 on the first frame: back to 5
    [InlineData(-1f, -4.5f, -5f, 5f, -4.5f - 1f / 60f)]
    [InlineData(2f, 2.99f, 3f, -3f, -3f)]
    [InlineData(0f, 1f, 1f, -2f, 1f)]           // zero speed counts as moving down: exactly at the end is not past it
    public void RepeatMover_loops_along_its_axis(float speed, float start, float end, float respawn, float expected)
    {
        var crate = room.Add<RepeatMover>("Crate", m =>
        {
            m.orientation = RepeatMover.Orientation.X;
            m.speed = speed;
            // The 9s are decoys: Y and Z must stay at 1 and 2 below, which shows that just the
            // chosen axis is taken from endPos and respawnPos.
            m.endPos = new Vector3(end, 9, 9);
            m.respawnPos = new Vector3(respawn, 9, 9);
        }, position: new Vector3(start, 1, 2));
        room.Frames(1);
        Assert.Equal(new Vector3(expected, 1, 2).X, crate.transform.localPosition.X, 4);
        Assert.Equal(1, crate.transform.localPosition.Y);
        Assert.Equal(2, crate.transform.localPosition.Z);
    }

    [Fact]
    public void Waver_sways_on_its_axis_only_while_animating()
    {
        // This one never gets isAnimating, so it must keep its exact starting position despite
        // having a speed and a range.
        var still = room.Add<Waver>("Still", w => { w.moveOrientation = Waver.Orientation.Z; w.moveSpeed = 20; w.moveRange = 1; }, position: new Vector3(1, 2, 3));
        var sway = room.Add<Waver>("Sway", w => { w.moveOrientation = Waver.Orientation.X; w.moveSpeed = 20; w.moveRange = 0.5f; w.isAnimating = true; }, position: new Vector3(1, 2, 3));
        room.Seconds(1);
        float t = room.world.time.time;
        Assert.Equal(new Vector3(1, 2, 3), still.transform.localPosition);
        // The sway is the start position plus sin(time * speed / 2 pi) * range, read from the
        // world clock. At 1 s that is sin(3.183) * 0.5, about -0.02, so X is near 0.98.
        Assert.Equal(1 + MathF.Sin(t * 20 / 6.2831855f) * 0.5f, sway.transform.localPosition.X, 4);
        Assert.Equal(2, sway.transform.localPosition.Y);
    }

    [Fact]
    public void VerticalMovers_with_the_same_settings_move_in_step()
    {
        var low = room.Add<VerticalMover>("Low", m => { m.moveSpeed = 10; m.moveRange = 0.2f; }, position: new Vector3(0, 1, 0));
        room.Seconds(0.5);
        // Added half a second after the first mover on purpose: if the wave counted from each
        // object's own start, the two would be out of phase.
        var high = room.Add<VerticalMover>("High", m => { m.moveSpeed = 10; m.moveRange = 0.2f; }, position: new Vector3(5, 3, 0));
        room.Seconds(0.7);
        // A single offset serves both movers because the phase comes from the world clock. At 1.2
        // s it is sin(1.91) * 0.2, about 0.19, added to each mover's own starting height of 1 or
        // 3.
        float expected = MathF.Sin(room.world.time.time * 10 / 6.2831855f) * 0.2f;
        Assert.Equal(1 + expected, low.transform.localPosition.Y, 4);
        Assert.Equal(3 + expected, high.transform.localPosition.Y, 4);
    }

    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void CircularMotion_starts_at_the_top_and_turns_by_direction(bool clockwise, float xSign)
    {
        // The speed is in radians per second, so pi / 2 makes a quarter turn in the 60 frames run
        // below. The start position (1, 1, 1) is the centre of the circle, and the moth leaves it
        // for the rim on the first frame.
        var moth = room.Add<CircularMotion>("Moth", c => { c.speed = MathF.PI / 2; c.radius = 2; c.isClockwise = clockwise; }, position: new Vector3(1, 1, 1));
        room.Frames(1);
        Assert.Equal(3, moth.transform.localPosition.Y, 1);   // up by the radius on the first frame
        room.Frames(59);                                       // a quarter turn after the start: at the side
        var p = moth.transform.localPosition;
        Assert.Equal(1 + 2 * xSign, p.X, 1);
        Assert.Equal(1, p.Y, 1);
        Assert.Equal(1, p.Z);
    }

    Transform RouteObject(string name, params Vector3[] points)
    {
        var route = room.Object(name);
        // The points become children in array order, and that order is their meaning: child 0 is
        // P0 and child 3 is P3, as GetChild(3) in the flight test relies on.
        for (int i = 0; i < points.Length; i++) room.Object("P" + i, route, position: points[i]);
        return route.transform;
    }

    [Fact]
    public void BezierFollow_flies_two_routes_in_about_four_seconds_then_runs_its_actions_once()
    {
        var a = RouteObject("RouteA", new(0, 0, 0), new(0, 2, 0), new(2, 2, 0), new(2, 0, 0));
        // The second route begins at (2, 0, 0), where the first ends, so the check after two
        // seconds can look for the bird at the joint.
        var b = RouteObject("RouteB", new(2, 0, 0), new(2, -2, 0), new(4, -2, 0), new(4, 0, 4));
        // Turns the last control point so that the end of the flight has a rotation to match as
        // well as a position.
        b.GetChild(3).localEulerAngles = new Vector3(0, 90, 0);
        // A speedModifier of 0.5 takes the curve parameter from 0 to 1 in 2 s, so two routes need
        // about 4 s. The checks at 3.9 s and 4.1 s bracket the landing.
        var bird = room.Add<BezierFollow>("Bird", f => { f.routes = new[] { a, b }; f.speedModifier = 0.5f; });
        bird.objectActions = new ObjectAction[] { room.Probe("landed") };
        var start = room.Add<StartBezierFollow>("Start", s => s.bezierFollow = bird);
        start.nextActions = new ObjectAction[] { room.Probe("start chain") };

        room.Frames(1);
        start.Execute();
        room.Seconds(2);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), bird.transform.position) < 0.1f);
        room.Seconds(1.9);
        Assert.Empty(room.journal.entries);
        room.Seconds(0.2);
        // The label list also proves that "start chain" did not run: StartBezierFollow does not go
        // on to its own nextActions here, and the bird's objectActions follow the flight instead.
        Assert.Equal(new[] { "landed" }, room.journal.labels);
        // The last placement may lie up to one frame's step past P3 on the curve (no final snap).
        Assert.True(Vector3.Distance(new Vector3(4, 0, 4), bird.transform.position) < 0.15f);
        Assert.True(Angles.Between(Angles.FromEuler(0, 90, 0), bird.transform.rotation) < 1f);
        room.Seconds(2);
        // Two more seconds would reveal a flight that loops or fires its actions again.
        Assert.Single(room.journal.entries);
    }

    [Fact]
    public void StartBezierFollow_on_a_busy_follower_does_nothing()
    {
        var a = RouteObject("RouteA", new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0));
        var bird = room.Add<BezierFollow>("Bird", f => { f.routes = new[] { a }; f.speedModifier = 2f; });
        bird.objectActions = new ObjectAction[] { room.Probe("landed") };
        // Keeps the follower busy for a second before the start action is tried.
        bird.MoveConstant(new Vector3(0, 5, 0), Vector3.Zero, null, 1f);
        room.Add<StartBezierFollow>("Start", s => s.bezierFollow = bird).Execute();
        // Three seconds cover the constant move and the half second the route would need at
        // speedModifier 2, so a start that was queued rather than dropped would show up too.
        room.Seconds(3);
        Assert.Empty(room.journal.entries);
        Assert.Equal(new Vector3(0, 5, 0), bird.transform.position);
    }

    [Fact]
    public void A_route_without_four_control_points_ends_the_flight_with_an_error()
    {
        var a = RouteObject("Short", new(0, 0, 0), new(0, 1, 0));
        var bird = room.Add<BezierFollow>("Bird", f => f.routes = new[] { a });
        bird.objectActions = new ObjectAction[] { room.Probe("landed") };
        bird.MoveThroughRoute();
        room.Seconds(2);
        Assert.Empty(room.journal.entries);
        // Exactly one error line is allowed, so the failure is reported once and not every frame,
        // and it must name the index of the bad route.
        Assert.Contains("routes[0]", Assert.Single(room.world.log.errorLines));
    }

    [Fact]
    public void Route_samples_21_points_from_P0_to_P3_and_feeds_the_overlay_while_active()
    {
        var points = new Vector3[] { new(0, 0, 0), new(0, 3, 0), new(3, 3, 0), new(3, 0, 0) };
        var routeObject = RouteObject("Route", points);
        var route = routeObject.gameObject.AddComponent<Route>();
        var other = RouteObject("Other", points);
        other.gameObject.AddComponent<Route>();
        // The second route has the same points but is inactive, so the overlay must return 21
        // spheres and not 42.
        other.gameObject.SetActive(false);

        var samples = route.SamplePoints();
        Assert.Equal(21, samples.Length);
        Assert.Equal(points[0], samples[0]);
        Assert.Equal(points[3], samples[20]);
        Assert.True(Vector3.Distance(Route.Evaluate(points[0], points[1], points[2], points[3], 0.5f), samples[10]) < 1e-5f);
        // Sample 10 of 0 to 20 lies at t = 0.5, where a cubic curve is (P0 + 3 P1 + 3 P2 + P3) /
        // 8: x = (9 + 3) / 8 = 1.5 and y = (9 + 9) / 8 = 2.25.
        Assert.Equal(new Vector3(1.5f, 2.25f, 0), samples[10]);

        var spheres = DesignerOverlay.Collect(room.world);
        Assert.Equal(21, spheres.Count);
        Assert.All(spheres, s => Assert.Equal(Route.GIZMO_RADIUS, s.radius));
    }

    [Fact]
    public void AutoStartActions_runs_after_its_delay_and_repeats()
    {
        var probe = room.Probe("tick");
        // With a delay of 0.5 and an interval of 1 the runs fall at 0.5, 1.5 and 2.5 s. The checks
        // at 0.4, 0.6 and 2.6 s therefore expect none, one and three.
        room.Add<AutoStartActions>("Auto", a => { a.objectActions = new ObjectAction[] { probe }; a.startDelay = 0.5f; a.repeatInterval = 1f; });
        room.Seconds(0.4);
        Assert.Empty(room.journal.entries);
        room.Seconds(0.2);
        Assert.Single(room.journal.entries);
        room.Seconds(2);
        Assert.Equal(3, room.journal.Count("tick"));
    }

    [Fact]
    public void The_overlay_view_draws_route_spheres_while_toggled_on_with_F2()
    {
        var routeObject = RouteObject("Route", new(0, 0, 0), new(0, 3, 0), new(3, 3, 0), new(3, 0, 0));
        routeObject.gameObject.AddComponent<Route>();
        var view = room.Add<DesignerOverlayView>("Overlay");
        room.Frames(1);
        Assert.DoesNotContain(room.world.rendering.meshes, m => m.isVisible);

        room.host.TapKey(Key.F2);
        var shown = room.world.rendering.meshes.Where(m => m.isVisible).ToList();
        Assert.Equal(21, shown.Count);
        Assert.Contains(shown, m => Vector3.Distance(m.transform.position, new Vector3(3, 0, 0)) < 1e-4f);
        // The scale is a diameter, hence twice the gizmo radius.
        Assert.All(shown, m => Assert.Equal(new Vector3(Route.GIZMO_RADIUS * 2), m.transform.localScale));

        room.host.TapKey(Key.F2);
        Assert.DoesNotContain(room.world.rendering.meshes, m => m.isVisible);
        Assert.False(view.isVisible);
    }
}
