/*
 * Checks the turning devices, wheels and pillars, and the sliders or second wheels they drive.
 * Some have limits and rest on a list of angles; others turn freely and rest on one of a number of
 * equal sectors, where the angle is first wrapped into one turn. Wheels are worked with circling
 * gestures and pillars with straight drags, both scaled so that one unit or pixel is one degree.
 * The last two tests put a saved detent back through LoadProgressInt and compare the pose with the
 * expected one or with one reached by pointer.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class DetentWheelsTests : IDisposable
{
    readonly DeviceBench b = new();
    public void Dispose() => b.Dispose();

    /// <summary>
    /// Also sets where a device starts: Value(1) on a six-sided wheel puts it at 60 degrees. Each
    /// call makes a new array, so devices do not share their state.
    /// </summary>
    static IntValueStruct[] Value(int v) => new[] { new IntValueStruct { key = "value", value = v } };

    /// <summary>
    /// Four sides give sectors of 90 degrees: 330 / 90 = 3.67 rounds to 4, which is 360 degrees and
    /// sector 0 again. The wheel rests at 360 rather than 0, because it goes forward to the end of
    /// the turn instead of running back through it.
    /// </summary>
    [Theory]
    [InlineData(330f, 360f, 0)]   // the last half sector: completes the turn forward
    [InlineData(300f, 270f, 3)]
    [InlineData(30f, 0f, 0)]      // back to 0
    [InlineData(-60f, 270f, 3)]   // turned back past 0: wraps to 300 first
    public void A_sector_wheel_settles_on_its_sector_and_publishes_it(float turn, float settlesTo, int sector)
    {
        var wheel = b.Place<WheelSnap>(w => { w.sides = 4; w.rotationSpeed = 60f; });
        b.Circle(turn);
        b.host.Seconds(1.02);
        Assert.Equal(sector, wheel.GetInt(Device.VALUE_KEY, -1));
        Assert.Equal(settlesTo, wheel.rotationValue, 3);
        Assert.Equal(1, b.fired());
    }

    /// <summary>
    /// The wrapped angle is divided by the sector size and rounded, and the settle angle is that
    /// whole number times the size: 200 / 120 = 1.67 gives 2 and 240 degrees. The sector starts
    /// again at 0 after the last side, but the settle angle does not, so 315 gives sector 0
    /// together with 360.
    /// </summary>
    [Theory]
    [InlineData(45f, 4, 0, 0f)]       // exactly half way: the even multiple
    [InlineData(135f, 4, 2, 180f)]    // 1.5 goes to 2
    [InlineData(315f, 4, 0, 360f)]    // 3.5 goes to 4: sector 0, reached forward
    [InlineData(360f, 4, 0, 360f)]
    [InlineData(0f, 4, 0, 0f)]
    [InlineData(200f, 3, 2, 240f)]
    public void A_sector_is_picked_with_halves_to_the_even_one(float wrapped, int sides, int sector, float settlesTo)
    {
        Assert.Equal(sector, Detents.Sector(wrapped, sides, out float to));
        Assert.Equal(settlesTo, to, 3);
    }

    [Theory]
    [InlineData(false, 40f)]
    [InlineData(true, -40f)]
    public void A_counter_clockwise_gesture_raises_the_angle_of_an_unflipped_wheel_and_lowers_a_flipped_one(bool flipped, float expected)
    {
        var wheel = b.Place<WheelLimit>(w =>
        {
            // Value(1) starts the wheel at 0, in the middle of the list, so it has room to turn
            // either way.
            w.wheelClamps = new[] { -180f, 0f, 180f };
            w.intValuesStruct = Value(1);
            w.rotationSpeed = 60f;
            w.isFlipped = flipped;
        });
        // Held, because a release at 40 degrees would settle back to the detent at 0 and hide the
        // direction.
        b.Circle(40f, release: false);
        Assert.Equal(expected, wheel.rotationValue, 1);
    }

    [Fact]
    public void A_limited_wheel_runs_its_turn_actions_in_every_drag_frame_also_when_pinned_at_a_limit()
    {
        var wheel = b.Place<WheelLimit>(w =>
        {
            w.wheelClamps = new[] { 0f, 90f, 180f };
            w.intValuesStruct = Value(0);
            w.rotationSpeed = 60f;
            w.rotateActions = new ObjectAction[] { b.room.Probe("turn") };
        });
        // Forty degrees a frame reach the limit of 180 in the fifth frame, and the remaining
        // frames push against it. All ten must still run the turn actions.
        b.Circle(400f, frames: 10);
        Assert.Equal(10, b.room.journal.Count("turn"));
        Assert.Equal(2, wheel.GetInt(Device.VALUE_KEY));
        // Needs no waiting time: the wheel is pinned exactly on its last detent, so the settle has
        // no distance to cover.
        Assert.Equal(180f, wheel.rotationValue);
    }

    [Fact]
    public void A_wheel_moves_its_slider_with_it_and_logs_the_detent_it_rests_on()
    {
        var slider = b.Driven("Slider", new Vector3(0, 2, 5));
        var wheel = b.Place<WheelSlide>(w =>
        {
            w.wheelClamps = new[] { 0f, 90f, 180f };
            w.sliderClamps = new[] { 0f, 0.5f, 1f };
            w.sliderOrientation = Axis.X;
            w.targetSlider = slider;
            w.intValuesStruct = Value(0);
            w.rotationSpeed = 60f;
        });
        b.Circle(45f, release: false);
        // 45 degrees is half of the first step of 90, so the slider is at half of 0.5.
        Assert.Equal(0.25f, slider.localPosition.X, 2);
        // This release starts a settle, but the next gesture grabs the wheel without any waiting
        // in between. The second turn therefore adds to about 45 degrees and not to a rested
        // detent.
        b.host.Release();
        b.Circle(125f);                              // 170 in all: nearest the last detent
        b.host.Seconds(1.02);
        Assert.Equal(2, wheel.GetInt(Device.VALUE_KEY));
        Assert.Contains("Int Value : 2", b.room.world.log.recentLines);
        Assert.Equal(1f, slider.localPosition.X, 4);
        Assert.Equal(180f, wheel.transform.localEulerAngles.Z, 3);
    }

    [Fact]
    public void A_pillar_moves_its_slider_and_a_sector_pillar_wraps_by_straight_drags()
    {
        var slider = b.Driven("Slider", new Vector3(0, 2, 5));
        var pillar = b.Place<PillarSlide>(p =>
        {
            p.pillarClamps = new[] { 0f, 90f };
            p.sliderClamps = new[] { 0f, 2f };
            p.sliderOrientation = Axis.Y;
            p.targetSlider = slider;
            p.intValuesStruct = Value(0);
            p.rotationSpeed = 54f;    // one pixel, one degree
        });
        b.Drag(new Vector2(60f, 0f), release: false);
        Assert.Equal(60f, pillar.rotationValue, 2);
        // The slider covers the same share of its own range as the pillar does: 60 of 90 degrees,
        // so two thirds of 2.
        Assert.Equal(60f / 90f * 2f, slider.localPosition.Y, 3);
        b.host.Release();
        b.host.Seconds(1.02);
        // Exact equality, with no tolerance: a finished settle must land on the listed values
        // themselves, for the pillar and for the slider it drives.
        Assert.Equal((1, 90f, 2f), (pillar.GetInt(Device.VALUE_KEY), pillar.rotationValue, slider.localPosition.Y));
    }

    [Fact]
    public void A_sector_pillar_turned_backwards_wraps_into_one_turn()
    {
        var pillar = b.Place<PillarSnap>(p => { p.sides = 6; p.rotationSpeed = 54f; });
        b.Drag(new Vector2(-100f, 0f));            // -100 wraps to 260: nearest sector 4 (240)
        b.host.Seconds(1.02);
        Assert.Equal(4, pillar.GetInt(Device.VALUE_KEY));
        Assert.Equal(240f, pillar.rotationValue, 3);
    }

    [Fact]
    public void A_wheel_turns_its_second_wheel_to_the_same_angle()
    {
        var second = b.Driven("Second");
        var wheel = b.Place<WheelWheel>(w =>
        {
            w.sides = 6;
            w.targetWheel = second;
            w.targetOrientation = Axis.Y;
            w.intValuesStruct = Value(1);
            w.rotationSpeed = 60f;
        });
        // Checked before any gesture: the starting value alone has to turn the wheel. From 60 the
        // gesture leads to 110, and 110 / 60 = 1.83 rounds to sector 2, at 120 degrees. The second
        // wheel shows the same angle around its own axis, Y.
        Assert.Equal(60f, wheel.rotationValue);
        b.Circle(50f);
        b.host.Seconds(1.02);
        Assert.Equal(2, wheel.GetInt(Device.VALUE_KEY));
        Assert.Equal(120f, second.localEulerAngles.Y, 2);
    }

    // What a continued level's restorer hands back puts the device directly at rest on that detent, shown,
    // without its actions; a saved detent that no longer fits is logged and changes nothing.
    [Theory]
    [InlineData("WheelWheel", 3, 180f)]
    [InlineData("WheelSlide", 2, 180f)]
    [InlineData("PillarLimit", 1, 45f)]
    [InlineData("WheelWheel", 9, 0f)]
    [InlineData("PillarLimit", -1, 0f)]
    public void A_restored_detent_puts_the_device_where_it_was(string kind, int saved, float angle)
    {
        var second = b.Driven("Second");
        DetentDevice device = kind switch
        {
            "WheelWheel" => b.Place<WheelWheel>(w => { w.sides = 6; w.targetWheel = second; w.intValuesStruct = Value(0); }),
            "WheelSlide" => b.Place<WheelSlide>(w =>
            {
                w.wheelClamps = new[] { 0f, 90f, 180f };
                w.sliderClamps = new[] { 0f, 0.5f, 1f };
                w.targetSlider = second;
                w.intValuesStruct = Value(0);
            }),
            _ => b.Place<PillarLimit>(p => { p.pillarClamps = new[] { 0f, 45f, 90f }; p.orientation = Axis.Z; }),
        };
        var restorer = b.room.Add<LoadProgressInt>("Restore", r => r.roomObject = device);
        restorer.Load(saved);

        // An expected angle of 0 marks the cases whose saved detent does not fit: 9 on a six-sided
        // wheel, and -1. Each valid case must therefore expect an angle other than 0.
        bool fits = angle != 0f;
        // PillarLimit is placed without a starting value, so after a refused restore GetInt still
        // returns its fallback of -1. The others keep the 0 they were given.
        int initial = kind == "PillarLimit" ? -1 : 0;
        Assert.Equal(angle, device.transform.localEulerAngles.Z, 2);
        Assert.Equal(fits ? saved : initial, device.GetInt(Device.VALUE_KEY, -1));
        Assert.Equal(0, b.fired());
        Assert.Equal(fits ? 0 : 1, b.room.world.log.errorLines.Count);
        if (kind == "WheelWheel" && fits) Assert.Equal(180f, second.localEulerAngles.Z, 2);
        // Needs no check of fits, since WheelSlide appears only with a valid detent; the last
        // entry of its slider list is 1.
        if (kind == "WheelSlide") Assert.Equal(1f, second.localPosition.X, 4);
        Assert.False(device.settling);
    }

    // Worked by pointer in one run, then restored from the published detent in a fresh room: the same pose.
    [Theory]
    [InlineData("WheelWheel")]
    [InlineData("WheelSlide")]
    [InlineData("PillarLimit")]
    public void A_detent_worked_by_pointer_comes_back_in_a_continued_room_where_it_was(string kind)
    {
        (Vector3 angles, Vector3 driven, int value) Run(DeviceBench bench, int? restore)
        {
            var second = bench.Driven("Second");
            DetentDevice device = kind switch
            {
                "WheelWheel" => bench.Place<WheelWheel>(w => { w.sides = 6; w.targetWheel = second; w.intValuesStruct = Value(0); w.rotationSpeed = 60f; }),
                "WheelSlide" => bench.Place<WheelSlide>(w =>
                {
                    w.wheelClamps = new[] { 0f, 90f, 180f };
                    w.sliderClamps = new[] { 0f, 0.5f, 1f };
                    w.targetSlider = second;
                    w.intValuesStruct = Value(0);
                    w.rotationSpeed = 60f;
                }),
                _ => bench.Place<PillarLimit>(p => { p.pillarClamps = new[] { 0f, 45f, 90f }; p.orientation = Axis.Z; p.rotationSpeed = 54f; }),
            };
            // With a saved value the device is only restored and no pointer is used; otherwise it
            // is worked by gesture and left to settle, so that two resting poses are compared.
            if (restore is int saved) bench.room.Add<LoadProgressInt>("Restore", r => r.roomObject = device).Load(saved);
            else
            {
                // Each gesture ends clear of a tie. The pillar turns 50 degrees and rests at 45;
                // 130 degrees bring the six-sided wheel to 120 (sector 2) and the limited wheel to
                // 90 (detent 1), just short of the halfway point at 135.
                if (kind == "PillarLimit") bench.Drag(new Vector2(50f, 0f));
                else bench.Circle(130f);
                bench.host.Seconds(1.02);
            }
            // Position and angles of the driven object are added into one vector, so the same
            // comparison serves a slider that moves and a wheel that turns. PillarLimit drives
            // nothing, and its second object just stays as placed.
            return (device.transform.localEulerAngles, second.localPosition + second.localEulerAngles, device.GetInt(Device.VALUE_KEY, -1));
        }

        var worked = Run(b, null);
        using var continued = new DeviceBench();
        // The published number is all that passes from the first room to the second, as a
        // continued level would have it.
        var restored = Run(continued, worked.value);

        // Guards the comparison: if the gesture had left the device on detent 0, both rooms would
        // match without the restore having done anything.
        Assert.NotEqual(0, worked.value);
        Assert.Equal(worked.value, restored.value);
        Assert.True(Vector3.Distance(worked.angles, restored.angles) < 0.01f, $"{worked.angles} against {restored.angles}");
        Assert.True(Vector3.Distance(worked.driven, restored.driven) < 0.01f, $"{worked.driven} against {restored.driven}");
        Assert.Equal(0, continued.fired());
    }
}
