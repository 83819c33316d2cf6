/*
 * Checks how sliders pick, publish and settle on detents, first through the arithmetic in Detents
 * and then on devices worked by a simulated pointer. The device tests place a slider on the bench,
 * drag or restore it, let simulated time pass and read its position, its published value and
 * whatever it drives. A release publishes the detent and runs the object actions at once, while
 * the movement to that detent takes a further second. Checks on the resting pose therefore have to
 * wait first, and checks during a drag keep the pointer down.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class DetentsTests
{
    [Theory]
    [InlineData(-1f, 0)]     // below the first
    [InlineData(0.4f, 0)]    // between two, nearer the lower
    [InlineData(0.6f, 1)]    // between two, nearer the upper
    [InlineData(0.5f, 0)]    // exactly halfway: the lower one
    [InlineData(2f, 1)]      // exactly halfway between 1 and 3
    [InlineData(2.1f, 2)]
    [InlineData(3f, 2)]      // on the last
    [InlineData(5f, 2)]      // past the last
    public void The_nearest_detent(float value, int expected) => Assert.Equal(expected, Detents.Nearest(new[] { 0f, 1f, 3f }, value));

    /// <summary>
    /// Both 0 and 360 are possible results: 360 and -360 give 360, while 720 gives 0. Code that
    /// uses the wrapped angle has to accept 360 as a full turn. The last argument of the assertion
    /// is a number of decimals, not a tolerance.
    /// </summary>
    [Theory]
    [InlineData(-360f, 360f)]
    [InlineData(360f, 360f)]
    [InlineData(720f, 0f)]
    [InlineData(-30f, 330f)]
    [InlineData(370f, 10f)]
    [InlineData(0f, 0f)]
    public void An_angle_wraps_into_one_turn(float angle, float expected) => Assert.Equal(expected, Detents.Wrap(angle), 3);
}

public class DetentSlidersTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own
    /// room, journal and log, and Dispose clears them away afterwards.
    /// </summary>
    readonly DeviceBench b = new();
    public void Dispose() => b.Dispose();

    /// <summary>
    /// The spacing is uneven on purpose: the halfway points lie at 0.2 and 0.7, which at 0.01 per
    /// pixel means 20 and 70 pixels of drag.
    /// </summary>
    static readonly float[] Clamps = { 0f, 0.4f, 1f };

    // One pixel of horizontal drag moves the slider by 0.01.
    SlideSnap PlaceSnap(Action<SlideSnap> more = null) => b.Place<SlideSnap>(s =>
    {
        s.orientation = Axis.X;
        s.moveSpeed = 0.81f;
        s.clamps = Clamps;
        // The drag actions get a probe of their own. The bench puts its "fired" probe in
        // objectActions, so release actions and drag actions are counted apart.
        s.slideActions = new ObjectAction[] { b.room.Probe("slide") };
        // Runs last, so a test can replace any of the settings above.
        more?.Invoke(s);
    });

    [Theory]
    [InlineData(-50f, 0)]    // pushed below the first: held at it
    [InlineData(15f, 0)]     // between the first two, nearer the first
    [InlineData(25f, 1)]     // between the first two, nearer the second
    [InlineData(75f, 2)]     // between the last two, nearer the last
    [InlineData(500f, 2)]    // pushed past the last
    public void A_released_slider_settles_on_the_nearest_detent_in_one_second_and_publishes_it(float px, int detent)
    {
        var snap = PlaceSnap();
        b.Drag(new Vector2(px, 0f));
        // No time is let pass before these three checks: value and actions come with the release,
        // not with the end of the settle. The fallback of -1 keeps an unpublished value from
        // passing as detent 0. At -50 pixels the slider is already at 0, and settling is still
        // expected to be true.
        Assert.Equal(detent, snap.GetInt(Device.VALUE_KEY, -1));
        Assert.Equal(1, b.fired());
        Assert.True(snap.settling);
        // The settle lasts one second; the extra 0.02 is a little more than one frame at 60 frames
        // a second, so the last step is sure to have run.
        b.host.Seconds(1.02);
        Assert.False(snap.settling);
        Assert.Equal(Clamps[detent], snap.transform.localPosition.X, 5);
    }

    [Fact]
    public void A_slider_left_exactly_half_way_rests_on_the_lower_detent()
    {
        var snap = PlaceSnap();
        // Set by hand to hit the tie exactly: 0.2 is as far from 0 as from 0.4. The release must
        // then work from the transform's present position, as no drag has taken place. Z stays at
        // 3, where the bench put the device.
        snap.transform.localPosition = new Vector3(0.2f, 0f, 3f);
        b.GrabAndRelease();
        b.host.Seconds(1.02);
        Assert.Equal(0, snap.GetInt(Device.VALUE_KEY, -1));
        Assert.Equal(0f, snap.transform.localPosition.X, 5);
    }

    [Fact]
    public void Releasing_on_the_detent_already_shown_still_publishes_and_fires()
    {
        var snap = PlaceSnap();
        b.GrabAndRelease();
        b.GrabAndRelease();
        Assert.Equal(2, b.fired());
        Assert.Equal(0, snap.GetInt(Device.VALUE_KEY, -1));
    }

    [Fact]
    public void Slide_actions_run_in_every_frame_of_a_drag_even_without_movement()
    {
        PlaceSnap();
        // Four still frames and two drag frames make the six runs expected below; the press and
        // the release add none.
        b.host.Press(DeviceBench.Centre);
        b.host.Frames(4);
        b.host.DragTo(DeviceBench.Centre + new Vector2(10f, 0f), 2);
        b.host.Release();
        Assert.Equal(6, b.room.journal.Count("slide"));
    }

    [Fact]
    public void A_grab_stops_the_settle_where_it_is_and_the_next_release_settles_from_there()
    {
        var snap = PlaceSnap();
        b.Drag(new Vector2(30f, 0f));                 // 0.3: settles towards 0.4
        b.host.Seconds(0.25);
        float partWay = snap.transform.localPosition.X;
        // Strictly between 0.3 and 0.4, which proves that the settle has begun and has not
        // finished. Without this the grab below might stop nothing.
        Assert.InRange(partWay, 0.3001f, 0.3999f);

        b.host.Press(DeviceBench.Centre);
        b.host.Frames(30);
        // Compared without any tolerance: over 30 held frames the slider must not creep at all.
        Assert.Equal(partWay, snap.transform.localPosition.X);
        // The grab takes over from partWay, which lies between 0.3 and 0.4, so 25 pixels back end
        // between 0.05 and 0.15. That is below the halfway point of 0.2 wherever the settle was
        // caught.
        b.host.DragTo(DeviceBench.Centre - new Vector2(25f, 0f), 5);   // about 0.1: now nearer the first
        b.host.Release();
        b.host.Seconds(1.02);
        Assert.Equal(0f, snap.transform.localPosition.X, 5);
        Assert.Equal(0, snap.GetInt(Device.VALUE_KEY, -1));
    }

    [Fact]
    public void The_settle_goes_on_while_the_Hero_is_paused_or_away()
    {
        var snap = PlaceSnap();
        b.Drag(new Vector2(30f, 0f));
        // Paused only after the release, so the drag itself runs normally and just the settle has
        // to go on without the Hero.
        b.room.hero.SetIsPaused(true);
        b.host.Seconds(1.02);
        Assert.Equal(0.4f, snap.transform.localPosition.X, 5);
    }

    [Fact]
    public void A_slider_turns_its_wheel_in_step_and_both_rest_on_matching_detents()
    {
        var wheel = b.Driven("Wheel");
        var slide = b.Place<SlideWheel>(s =>
        {
            s.sliderOrientation = Axis.X;
            s.wheelOrientation = Axis.Z;
            s.moveSpeed = 0.81f;
            s.sliderClamps = new[] { 0f, 0.5f, 1f };
            s.wheelClamps = new[] { 0f, 90f, 180f };
            s.targetWheel = wheel;
            s.intValuesStruct = new[] { new IntValueStruct { key = "value", value = 0 } };
        });
        // Kept held, because a release would start the settle and the in-between angle could no
        // longer be read. On release, 0.3 is past the halfway point of 0.25, so both parts go on
        // to detent 1.
        b.Drag(new Vector2(30f, 0f), release: false);
        Assert.Equal(54f, slide.rotationValue, 2);                        // 0.3 of the 0.5 spacing of 90 degrees
        Assert.Equal(54f, wheel.localEulerAngles.Z, 2);
        b.host.Release();
        b.host.Seconds(1.02);
        Assert.Equal(1, slide.GetInt(Device.VALUE_KEY));
        Assert.Equal(0.5f, slide.transform.localPosition.X, 5);
        Assert.Equal(90f, wheel.localEulerAngles.Z, 3);
    }

    [Fact]
    public void A_slider_moves_its_second_slider_in_step_and_both_rest_on_matching_detents()
    {
        var second = b.Driven("Second", new Vector3(0, 2, 5));
        var slide = b.Place<SlideSlide>(s =>
        {
            s.slider1Orientation = Axis.X;
            s.slider2Orientation = Axis.Y;
            s.moveSpeed = 0.81f;
            s.slider1Clamps = new[] { 0f, 0.5f, 1f };
            s.slider2Clamps = new[] { 2f, 3f, 4f };
            s.targetSlider = second;
            s.intValuesStruct = new[] { new IntValueStruct { key = "value", value = 0 } };
        });
        b.Drag(new Vector2(60f, 0f), release: false);
        // At 0.6 the slider is a fifth of the way from 0.5 to 1, so the second one is a fifth of
        // the way from 3 to 4.
        Assert.Equal(3.2f, second.localPosition.Y, 3);
        b.host.DragTo(DeviceBench.Centre + new Vector2(260f, 0f), 10);
        Assert.Equal((1f, 4f), (slide.sliderPosition1Value, slide.sliderPosition2Value));   // both held at their last detents
        // Travel beyond the end is not stored up. The pointer comes back 40 pixels, from 260 to
        // 220, and the slider leaves its limit at once: 1 - 0.4 = 0.6. That is nearer to 0.5 than
        // to 1, so it rests on detent 1.
        b.host.DragTo(DeviceBench.Centre + new Vector2(220f, 0f), 4);                        // back to 0.6
        b.host.Release();
        b.host.Seconds(1.02);
        Assert.Equal(1, slide.GetInt(Device.VALUE_KEY));
        Assert.Equal(new Vector3(0.5f, 0f, 3f), slide.transform.localPosition);
        Assert.Equal(3f, second.localPosition.Y, 4);
    }

    [Theory]
    [InlineData(new[] { 0f, 0.5f, 1f }, 100f, 300f)]
    [InlineData(new[] { 0f, 0.1f, 1f }, 100f, 20f)]      // unevenly spaced: the speed under the finger stays within the list
    public void A_slider_eases_its_rotator_towards_the_speed_of_the_detent_under_the_finger_and_settles_to_the_rested_one(
        float[] clamps, float px, float lastSpeed)
    {
        var rotator = b.room.Add<Rotator>("Fan", r => { r.isActivated = true; r.speed = 0f; });
        var driver = b.Place<SlideRotator>(s =>
        {
            s.orientation = Axis.X;
            s.moveSpeed = 0.81f;
            s.clamps = clamps;
            s.targetRotator = rotator;
            // One speed for each detent, in the same order as the clamps. In the uneven case the
            // speeds are 0, 10 and 20; carrying the first step of 10 per 0.1 on to the end would
            // give 100, far outside the range checked below.
            s.rotatorSpeed = new[] { 0f, clamps[1] == 0.5f ? 100f : 10f, lastSpeed };
            s.slideActions = new ObjectAction[] { b.room.Probe("spin") };
        }, name: "Driver");
        b.Drag(new Vector2(px, 0f), release: false);
        // The finger is already on the last detent, yet the speed must still be on its way there:
        // above zero and short of the final value. Only the settle after the release brings it all
        // the way.
        Assert.InRange(rotator.speed, 0.01f, lastSpeed - 0.01f);
        Assert.Equal(10, b.room.journal.Count("spin"));
        b.host.Release();
        b.host.Seconds(1.02);
        Assert.Equal(2, driver.GetInt(Device.VALUE_KEY));
        Assert.Equal(lastSpeed, rotator.speed, 3);
    }

    // A continued level hands each slider its saved detent: it shows it at rest, with what it drives, and runs
    // nothing; a detent it does not have is logged and leaves it where the room put it.
    [Theory]
    [InlineData("SlideSnap", 2, 1f)]
    [InlineData("SlideRotator", 1, 0.5f)]
    [InlineData("SlideSlide", 2, 1f)]
    [InlineData("SlideWheel", 1, 0.5f)]
    [InlineData("SlideWheel", 3, 0f)]
    [InlineData("SlideSnap", -1, 0f)]
    public void A_restored_detent_puts_the_slider_and_what_it_drives_where_they_were(string kind, int saved, float x)
    {
        var second = b.Driven("Second", new Vector3(0, 2, 5));
        var rotator = b.room.Add<Rotator>("Fan", r => { r.isActivated = true; r.speed = 0f; });
        float[] clamps = { 0f, 0.5f, 1f };
        // Detent 0 is the starting value, so a refused restore is expected to leave 0 behind.
        // SlideRotator gets no such entry, and the fallback in GetInt covers it.
        var value = new[] { new IntValueStruct { key = "value", value = 0 } };
        DetentDevice device = kind switch
        {
            "SlideSnap" => PlaceSnap(s => s.intValuesStruct = value),
            "SlideRotator" => b.Place<SlideRotator>(s =>
            {
                s.orientation = Axis.X; s.clamps = clamps; s.targetRotator = rotator; s.rotatorSpeed = new[] { 0f, 90f, 540f };
                s.slideActions = new ObjectAction[] { b.room.Probe("slide") };
            }),
            "SlideSlide" => b.Place<SlideSlide>(s =>
            {
                s.slider1Orientation = Axis.X; s.slider2Orientation = Axis.Y; s.slider1Clamps = clamps;
                s.slider2Clamps = new[] { 2f, 3f, 4f }; s.targetSlider = second; s.intValuesStruct = value;
            }),
            _ => b.Place<SlideWheel>(s =>
            {
                s.sliderOrientation = Axis.X; s.sliderClamps = clamps; s.wheelClamps = new[] { 0f, 90f, 180f };
                s.targetWheel = second; s.intValuesStruct = value;
            }),
        };
        b.room.Add<LoadProgressInt>("Restore", r => r.roomObject = device).Load(saved);

        // Each kind has three detents, so 0 to 2 fit, and the cases with 3 and -1 must log exactly
        // one error.
        bool fits = saved is >= 0 and <= 2;
        Assert.Equal(x, device.transform.localPosition.X, 4);
        Assert.Equal(fits ? saved : 0, device.GetInt(Device.VALUE_KEY, 0));
        Assert.False(device.settling);
        Assert.Equal(0, b.fired());
        Assert.Equal(fits ? 0 : 1, b.room.world.log.errorLines.Count);
        if (kind == "SlideRotator") Assert.Equal(90f, rotator.speed, 3);
        if (kind == "SlideSlide") Assert.Equal(4f, second.localPosition.Y, 4);
        if (kind == "SlideWheel" && fits) Assert.Equal(90f, second.localEulerAngles.Z, 2);

        // Dragged after the restore, it moves on from the restored detent.
        b.GrabAndRelease();
        // The pointer does not move here, so the release has to pick the detent from where the
        // restore left the slider. A restore that changed only the published value would show up
        // as a different position.
        b.host.Seconds(1.02);
        Assert.Equal(x, device.transform.localPosition.X, 4);
    }
}
