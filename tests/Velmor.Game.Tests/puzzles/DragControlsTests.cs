using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class DragControlsTests : IDisposable
{
    readonly DeviceBench b = new();
    public void Dispose() => b.Dispose();

    // 0.81 travel per scaled unit a second makes one pixel of horizontal drag move the slide by 0.01.
    Slide PlaceSlide(float start, float target) => b.Place<Slide>(s =>
    {
        s.orientation = Axis.X;
        s.isDirHorizontal = true;
        s.moveSpeed = 0.81f;
        s.startPosition = start;
        s.targetPosition = target;
    });

    [Theory]
    [InlineData(0f, 0.45f, 100f, 0.45f, true)]     // pushed onto the target stop
    [InlineData(0f, 0.45f, -100f, 0f, false)]      // pushed back past the start stop: held there, no actions
    [InlineData(0f, 0f, 100f, 1f, false)]          // equal stops: no stops at all
    [InlineData(0f, -0.45f, -100f, -0.45f, true)]  // target below the start
    [InlineData(0f, -0.45f, 100f, 0f, false)]
    public void A_slide_stops_at_its_stops_and_fires_only_at_the_target(float start, float target, float px, float endX, bool fires)
    {
        var slide = PlaceSlide(start, target);
        b.Drag(new Vector2(px, 0f));
        Assert.Equal(endX, slide.transform.localPosition.X, 3);
        Assert.Equal(fires, b.fired() > 0);
    }

    [Fact]
    public void A_slide_pushed_against_its_target_fires_every_frame_and_held_still_not_at_all()
    {
        var slide = PlaceSlide(0f, 0.05f);
        b.Drag(new Vector2(30f, 0f), frames: 3, release: false);
        Assert.Equal(3, b.fired());
        b.host.Frames(5);
        b.host.Release();
        Assert.Equal(3, b.fired());
        Assert.Equal(0.05f, slide.transform.localPosition.X, 4);
    }

    [Fact]
    public void New_stops_take_effect_at_the_next_drag_step_without_moving_the_slide()
    {
        var slide = PlaceSlide(0f, 0.45f);
        var set = b.room.Add<SetSliderPositions>("Set", a => { a.slide = slide; a.startPosition = 0f; a.targetPosition = 0.2f; });
        set.Execute();
        Assert.Equal(0f, slide.transform.localPosition.X);
        b.Drag(new Vector2(100f, 0f));
        Assert.Equal(0.2f, slide.transform.localPosition.X, 4);
    }

    Wheel PlaceWheel(float target, bool flipped = false) => b.Place<Wheel>(w =>
    {
        w.orientation = Axis.Z;
        w.targetRotation = target;
        w.rotationSpeed = 60f;
        w.isFlipped = flipped;
    });

    [Fact]
    public void A_wheel_that_reaches_its_target_fires_once_and_stops_following_until_touched_again()
    {
        var wheel = PlaceWheel(90f);
        b.Circle(150f);
        Assert.Equal(90f, wheel.rotationValue);
        Assert.Equal(1, b.fired());
        Assert.False(wheel.touched);

        b.Circle(-50f);
        Assert.Equal(40f, wheel.rotationValue, 1);
        b.Circle(-100f);                      // back below 0: rests at 0, nothing runs
        Assert.Equal(0f, wheel.rotationValue);
        Assert.Equal(Vector3.Zero, wheel.transform.localEulerAngles);
        Assert.Equal(1, b.fired());
    }

    [Fact]
    public void A_flipped_wheel_shows_its_angle_mirrored_but_the_same_gesture_reaches_the_target()
    {
        var wheel = PlaceWheel(90f, flipped: true);
        b.Circle(150f);
        Assert.Equal(1, b.fired());
        Assert.Equal(270f, wheel.transform.localEulerAngles.Z, 2);
    }

    [Fact]
    public void A_wheel_without_a_target_turns_without_limit_and_never_fires()
    {
        var wheel = PlaceWheel(0f);
        b.Circle(400f, frames: 20);
        b.Circle(-300f, frames: 20);
        b.Circle(-300f, frames: 20);
        Assert.Equal(-200f, wheel.rotationValue, 0);
        Assert.Equal(0, b.fired());
    }

    Lever PlaceLever(float target) => b.Place<Lever>(l =>
    {
        l.orientation = Axis.X;
        l.isDirHorizontal = true;
        l.targetRotation = target;
        l.rotationSpeed = 54f;   // one pixel of drag turns it one degree
        l.objectActionsMin = new ObjectAction[] { b.room.Probe("min") };
    });

    [Fact]
    public void A_lever_runs_its_zero_end_actions_in_every_frame_it_is_pushed_below_zero_and_its_far_end_actions_at_the_far_stop()
    {
        var lever = PlaceLever(30f);
        b.Drag(new Vector2(-50f, 0f), frames: 5);
        Assert.Equal(5, b.room.journal.Count("min"));
        Assert.Equal(0f, lever.rotationValue);

        b.Drag(new Vector2(45f, 0f), frames: 3);   // 15, 30, 45: pushed past the far stop once
        Assert.Equal(30f, lever.rotationValue);
        Assert.Equal(1, b.fired());
    }

    [Fact]
    public void A_pillar_turns_freely_from_the_angles_the_room_gave_it()
    {
        var pillar = b.Place<Pillar>(p =>
        {
            p.orientation = Axis.Y;
            p.rotationSpeed = 54f;
            p.transform.localEulerAngles = new Vector3(0f, 20f, 0f);
        });
        b.Drag(new Vector2(500f, 0f), frames: 10);
        Assert.Equal(520f, pillar.rotation.Y, 1);
        Assert.Equal(160f, pillar.transform.localEulerAngles.Y, 1);
        Assert.Equal(0, b.fired());
    }

    [Fact]
    public void A_press_beside_the_device_leaves_it_free_and_the_drag_turns_the_view_instead()
    {
        var slide = b.Place<Slide>(s => { s.moveSpeed = 0.81f; s.targetPosition = 1f; }, board: new Vector2(0.4f, 0.4f));
        b.Drag(new Vector2(100f, 0f), from: ControlRoom.Corner);
        Assert.False(slide.touched);
        Assert.Equal(0f, slide.transform.localPosition.X);
    }

    // Every drag device reads the gate the same way: nothing moves unless the Hero can take touches at its spot.
    [Theory]
    [InlineData("at its spot", "slide")]
    [InlineData("elsewhere", "slide")]
    [InlineData("moving", "slide")]
    [InlineData("paused", "slide")]
    [InlineData("at its spot", "sector wheel")]
    [InlineData("elsewhere", "sector wheel")]
    [InlineData("moving", "sector wheel")]
    [InlineData("paused", "sector wheel")]
    public void Nothing_moves_while_the_Hero_stands_elsewhere_walks_or_is_paused(string state, string device)
    {
        Func<float> moved;
        if (device == "slide")
        {
            var slide = PlaceSlide(0f, 1f);
            moved = () => slide.transform.localPosition.X;
        }
        else
        {
            var wheel = b.Place<WheelSnap>(w => { w.rotationSpeed = 60f; w.sides = 4; });
            moved = () => wheel.rotationValue + (wheel.settling ? 1f : 0f);
        }
        if (state == "elsewhere")
        {
            b.room.hero.Move(b.c.otherSpot, 0.01f);
            b.host.Seconds(1);
        }
        if (state == "moving") b.room.hero.Move(b.c.otherSpot, 30f);
        if (state == "paused") b.room.hero.SetIsPaused(true);

        if (device == "slide") b.Drag(new Vector2(100f, 0f), release: false);
        else b.Circle(120f, release: false);

        Assert.Equal(state == "at its spot", moved() != 0f);
        b.host.Release();
        if (state != "at its spot") Assert.Equal(0, b.fired());
    }
}

public class CircleGestureTests
{
    // Centre at the origin, a 1200-pixel screen so one pixel is one unit.
    [Theory]
    [InlineData(10, 10, 10, 5, 5)]       // upper right, moving up: counter-clockwise
    [InlineData(10, 10, 5, 10, -5)]      // upper right, moving right: clockwise
    [InlineData(-5, 10, -10, 10, -5)]    // upper left, moving right: clockwise
    [InlineData(-10, 10, -10, 5, -5)]    // upper left, moving up: clockwise
    [InlineData(-10, -10, -5, -10, -5)]  // lower left, moving left: clockwise
    [InlineData(-10, -10, -10, -5, 5)]   // lower left, moving down: counter-clockwise
    [InlineData(10, -10, 5, -10, 5)]     // lower right, moving right: counter-clockwise
    [InlineData(10, 10, 5, 5, 5)]        // equal movement: the vertical movement decides (up in the upper right)
    [InlineData(10, 0, 5, 0, 5)]         // level with the centre: the lower right row (moving right is counter-clockwise)
    [InlineData(0, 10, 0, 5, 5)]         // straight above the centre: the lower right row too
    [InlineData(10, 10, 10, 10, 0)]      // no movement
    public void A_frame_of_movement_turns_by_the_larger_movement_signed_by_its_quarter(float px, float py, float ox, float oy, float expected)
    {
        float turn = CircleGesture.CalculateRotationMagnitude(new Vector3(px, py, 0), new Vector3(ox, oy, 0), Vector2.Zero, 1200f);
        Assert.Equal(expected, turn, 4);
    }

    [Fact]
    public void The_turn_is_measured_in_screen_heights()
    {
        float small = CircleGesture.CalculateRotationMagnitude(new Vector3(10, 20, 0), new Vector3(10, 10, 0), Vector2.Zero, 600f);
        Assert.Equal(20f, small, 4);
    }
}
