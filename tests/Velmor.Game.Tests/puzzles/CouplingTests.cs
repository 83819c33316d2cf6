using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class CouplingTests : IDisposable
{
    readonly DeviceBench b = new();
    public void Dispose() => b.Dispose();

    static readonly float[] Slider = { 0.2f, 0.7f, 1.2f }, Angles = { 90f, 180f, 270f }, Wheel = { 0f, 90f, 180f };

    public static TheoryData<float[], float[], float, float, float, float> Follows => new()
    {
        { Slider, Wheel, 0.5f, 0.2f, 0.5f, 54f },                          // a slider counts from its first detent: 0.3 of the 0.5 spacing of 90
        { Angles, new[] { 0f, 0.5f, 1f }, 135f, 0f, 135f, 0.75f },         // a turned part counts from angle 0, not from its first detent
        { Slider, Wheel, -1f, 0.2f, 0.2f, 0f },                            // below the first detent: both held on their first
        { Slider, Wheel, 9f, 0.2f, 1.2f, 180f },                           // past the last: both held on their last
        { new[] { 0f, 0.5f, 1f }, new[] { 4f, 3f, 2f }, 0.25f, 0f, 0.25f, 4.5f },   // a falling follower list still grows as the driver rises
    };

    [Theory]
    [MemberData(nameof(Follows))]
    public void A_follower_keeps_the_spacing_of_the_first_two_detents_and_both_are_held_at_the_ends(
        float[] drivers, float[] followers, float driver, float origin, float heldDriver, float follower)
    {
        Assert.Equal(follower, Coupling.Follow(ref driver, drivers, followers, origin), 4);
        Assert.Equal(heldDriver, driver, 4);
    }

    // Each device starts on a first detent that is not zero, so a device counting from the wrong origin shows.
    [Theory]
    [InlineData("SlideWheel", 54f)]      // slider 0.2 + 0.3: 0.3 of the 0.5 spacing of 90 degrees
    [InlineData("SlideSlide", 2.6f)]     // slider 0.2 + 0.3: 0.3 of the 0.5 spacing of 1
    [InlineData("PillarSlide", 60f / 90f * 2f)]   // angle 30 + 30, counted from 0
    [InlineData("WheelSlide", 0.75f)]    // angle 90 + 45, counted from 0
    public void A_coupled_device_starting_off_zero_moves_its_follower_from_the_right_origin(string kind, float expected)
    {
        var driven = b.Driven("Driven", new Vector3(0, 2, 5));
        var start = new[] { new IntValueStruct { key = "value", value = 0 } };
        Func<float> follower;
        switch (kind)
        {
            case "SlideWheel":
                b.Place<SlideWheel>(s =>
                {
                    (s.sliderOrientation, s.wheelOrientation, s.moveSpeed, s.targetWheel, s.intValuesStruct) = (Axis.X, Axis.Z, 0.81f, driven, start);
                    s.sliderClamps = new[] { 0.2f, 0.7f, 1.2f };
                    s.wheelClamps = new[] { 0f, 90f, 180f };
                });
                follower = () => driven.localEulerAngles.Z;
                break;
            case "SlideSlide":
                b.Place<SlideSlide>(s =>
                {
                    (s.slider1Orientation, s.slider2Orientation, s.moveSpeed, s.targetSlider, s.intValuesStruct) = (Axis.X, Axis.Y, 0.81f, driven, start);
                    s.slider1Clamps = new[] { 0.2f, 0.7f, 1.2f };
                    s.slider2Clamps = new[] { 2f, 3f, 4f };
                });
                follower = () => driven.localPosition.Y;
                break;
            case "PillarSlide":
                b.Place<PillarSlide>(p =>
                {
                    (p.sliderOrientation, p.rotationSpeed, p.targetSlider, p.intValuesStruct) = (Axis.Y, 54f, driven, start);
                    p.pillarClamps = new[] { 30f, 120f };
                    p.sliderClamps = new[] { 0f, 2f };
                });
                follower = () => driven.localPosition.Y;
                break;
            default:
                b.Place<WheelSlide>(w =>
                {
                    (w.sliderOrientation, w.rotationSpeed, w.targetSlider, w.intValuesStruct) = (Axis.X, 60f, driven, start);
                    w.wheelClamps = new[] { 90f, 180f, 270f };
                    w.sliderClamps = new[] { 0f, 0.5f, 1f };
                });
                follower = () => driven.localPosition.X;
                break;
        }
        if (kind == "WheelSlide") b.Circle(45f, release: false);
        else b.Drag(new Vector2(30f, 0f), release: false);
        Assert.Equal(expected, follower(), 2);
    }
}
