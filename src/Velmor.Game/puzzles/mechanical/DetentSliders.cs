using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// A slider on detents: dragged between its first and last detent, it runs <see cref="slideActions"/> in every
/// frame of a drag (moved or not), and on release rests on the nearest detent and publishes its index.
/// </summary>
public class SlideSnap : DetentDevice
{
    public Axis orientation;
    public bool isDirHorizontal = true;
    [Detents] public float[] clamps = Array.Empty<float>();
    public float moveSpeed = 1f;
    public Vector3 targetPosition;
    public ObjectAction[] slideActions = Array.Empty<ObjectAction>();

    public void NextSlideAction() => ObjectAction.Run(slideActions, this, nameof(slideActions));

    protected override void OnDataChecked() => targetPosition = transform.localPosition;

    public override void OnLoad(int value)
    {
        if (!Restorable(value, clamps.Length)) return;
        intValues[VALUE_KEY] = value;
        settleFraction = 1f;
        transform.localPosition = targetPosition = transform.localPosition.With(orientation, clamps[value]);
        ShowRest(value);
    }

    /// <summary>What else a restored detent shows at once, beside the slider itself.</summary>
    protected virtual void ShowRest(int value) { }

    protected override void OnDrag(in PointerEvent e)
    {
        MoveAlong(e.position);
        NextSlideAction();
    }

    /// <summary>Moves the slider itself by this frame's drag, kept between the end detents; returns where it is.</summary>
    protected float MoveAlong(Vector2 pointer)
    {
        ReadStraight(pointer, isDirHorizontal, SLIDE_UNITS);
        var pos = transform.localPosition;
        float x = Math.Clamp(pos.Get(orientation) + delta * frameTime * moveSpeed, clamps[0], clamps[^1]);
        transform.localPosition = pos.With(orientation, x);
        return x;
    }

    protected override int Release()
    {
        int k = Detents.Nearest(clamps, transform.localPosition.Get(orientation));
        targetPosition = transform.localPosition.With(orientation, clamps[k]);
        return k;
    }

    protected override void SettleStep(float f) => transform.localPosition = Detents.Approach(transform.localPosition, targetPosition, f);
}

/// <summary>
/// A slider on detents that sets how fast a <see cref="Rotator"/> spins: while dragged the spin eases towards
/// the speed of the detent under the finger; on release it settles to the speed of the detent it rests on.
/// </summary>
public class SlideRotator : SlideSnap
{
    [Required] public Rotator targetRotator;
    [SameLength(nameof(clamps), orLonger = true)] public float[] rotatorSpeed = Array.Empty<float>();
    public float targetSpeed;

    protected override void OnDataChecked()
    {
        base.OnDataChecked();
        targetSpeed = targetRotator.speed;
    }

    protected override void ShowRest(int value) => targetRotator.speed = targetSpeed = rotatorSpeed[value];

    protected override void OnDrag(in PointerEvent e)
    {
        float b = MoveAlong(e.position);
        // The detents are taken as evenly spaced here, as the speeds were laid out for them.
        int j = (int)MathF.Round((b - clamps[0]) / (clamps[1] - clamps[0]), MidpointRounding.ToEven);
        j = Math.Clamp(j, 0, rotatorSpeed.Length - 1);
        targetRotator.speed = Detents.Approach(targetRotator.speed, rotatorSpeed[j], frameTime);
        NextSlideAction();
    }

    protected override int Release()
    {
        int k = base.Release();
        targetSpeed = rotatorSpeed[k];
        return k;
    }

    protected override void SettleStep(float f)
    {
        base.SettleStep(f);
        targetRotator.speed = Detents.Approach(targetRotator.speed, targetSpeed, f);
    }
}

/// <summary>
/// A slider on detents that drives a second slider: the second moves in step at the spacing of the first two
/// detents of each list, and both rest on matching detents.
/// </summary>
[StartsFromValue(nameof(slider1Clamps))]
public class SlideSlide : DetentDevice
{
    public Axis slider1Orientation;
    public Axis slider2Orientation;
    public bool isDirHorizontal = true;
    [Detents] public float[] slider1Clamps = Array.Empty<float>();
    [SameLength(nameof(slider1Clamps))] public float[] slider2Clamps = Array.Empty<float>();
    public float moveSpeed = 1f;
    public float sliderPosition1Value;
    public float sliderPosition2Value;
    [Required] public Transform targetSlider;
    public Vector3 targetSlider1Position;
    public Vector3 targetSlider2Position;

    protected override void OnDataChecked()
    {
        int v = startingDetent;
        sliderPosition1Value = slider1Clamps[v];
        sliderPosition2Value = slider2Clamps[v];
        targetSlider1Position = transform.localPosition;
        targetSlider2Position = targetSlider.localPosition;
    }

    public override void OnLoad(int value)
    {
        if (!Restorable(value, slider1Clamps.Length)) return;
        intValues[VALUE_KEY] = value;
        settleFraction = 1f;
        sliderPosition1Value = slider1Clamps[value];
        sliderPosition2Value = slider2Clamps[value];
        transform.localPosition = targetSlider1Position = transform.localPosition.With(slider1Orientation, sliderPosition1Value);
        targetSlider.localPosition = targetSlider2Position = targetSlider.localPosition.With(slider2Orientation, sliderPosition2Value);
    }

    protected override void OnDrag(in PointerEvent e)
    {
        ReadStraight(e.position, isDirHorizontal, SLIDE_UNITS);
        sliderPosition1Value += delta * frameTime * moveSpeed;
        sliderPosition2Value = Coupling.Follow(ref sliderPosition1Value, slider1Clamps, slider2Clamps, origin: slider1Clamps[0]);
        transform.localPosition = transform.localPosition.With(slider1Orientation, sliderPosition1Value);
        targetSlider.localPosition = targetSlider.localPosition.With(slider2Orientation, sliderPosition2Value);
    }

    protected override int Release()
    {
        int k = Detents.Nearest(slider1Clamps, sliderPosition1Value);
        sliderPosition1Value = slider1Clamps[k];
        sliderPosition2Value = slider2Clamps[k];
        targetSlider1Position = transform.localPosition.With(slider1Orientation, slider1Clamps[k]);
        targetSlider2Position = targetSlider.localPosition.With(slider2Orientation, slider2Clamps[k]);
        return k;
    }

    protected override void SettleStep(float f)
    {
        transform.localPosition = Detents.Approach(transform.localPosition, targetSlider1Position, f);
        targetSlider.localPosition = Detents.Approach(targetSlider.localPosition, targetSlider2Position, f);
    }
}

/// <summary>
/// A slider on detents that turns a wheel: the wheel's angle grows with the slider at the spacing of the first
/// two detents, and the wheel rests on the angle that matches the slider's detent.
/// </summary>
[StartsFromValue(nameof(sliderClamps))]
public class SlideWheel : DetentDevice
{
    public Axis sliderOrientation;
    public Axis wheelOrientation = Axis.Z;
    public bool isDirHorizontal = true;
    [Detents] public float[] sliderClamps = Array.Empty<float>();
    [SameLength(nameof(sliderClamps))] public float[] wheelClamps = Array.Empty<float>();
    public float moveSpeed = 1f;
    public float sliderPositionValue;
    public float rotationValue;
    [Required] public Transform targetWheel;
    public Vector3 targetSliderPosition;
    public float targetWheelRotationValue;

    protected override void OnDataChecked()
    {
        int v = startingDetent;
        sliderPositionValue = sliderClamps[v];
        targetSliderPosition = transform.localPosition;
        rotationValue = targetWheelRotationValue = wheelClamps[v];
    }

    public override void OnLoad(int value)
    {
        if (!Restorable(value, sliderClamps.Length)) return;
        intValues[VALUE_KEY] = value;
        settleFraction = 1f;
        sliderPositionValue = sliderClamps[value];
        rotationValue = targetWheelRotationValue = wheelClamps[value];
        transform.localPosition = targetSliderPosition = transform.localPosition.With(sliderOrientation, sliderPositionValue);
        targetWheel.localEulerAngles = About(wheelOrientation, rotationValue);
    }

    protected override void OnDrag(in PointerEvent e)
    {
        ReadStraight(e.position, isDirHorizontal, SLIDE_UNITS);
        sliderPositionValue += delta * frameTime * moveSpeed;
        rotationValue = Coupling.Follow(ref sliderPositionValue, sliderClamps, wheelClamps, origin: sliderClamps[0]);
        transform.localPosition = transform.localPosition.With(sliderOrientation, sliderPositionValue);
        targetWheel.localEulerAngles = About(wheelOrientation, rotationValue);
    }

    protected override int Release()
    {
        int k = Detents.Nearest(sliderClamps, sliderPositionValue);
        sliderPositionValue = sliderClamps[k];
        targetSliderPosition = transform.localPosition.With(sliderOrientation, sliderClamps[k]);
        targetWheelRotationValue = wheelClamps[k];
        return k;
    }

    protected override void SettleStep(float f)
    {
        transform.localPosition = Detents.Approach(transform.localPosition, targetSliderPosition, f);
        rotationValue = Detents.Approach(rotationValue, targetWheelRotationValue, f);
        targetWheel.localEulerAngles = About(wheelOrientation, rotationValue);
    }
}
