using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The base of a turned part on detent angles that drives a slider: turned between its first and last angle, the
/// slider moves with it at the spacing of the first two detents; released, both rest on matching detents and the
/// detent's index is published (and logged). Each member reads the turn its own way and names its axis and lists.
/// </summary>
public abstract class TurnSlideDevice : DetentDevice
{
    public Axis sliderOrientation;
    public float rotationSpeed = 1f;
    public float rotationValue;
    public float sliderPositionValue;
    [Required] public Transform targetSlider;
    public Vector3 targetSliderPosition;

    /// <summary>The axis this part turns about.</summary>
    protected abstract Axis turnAxis { get; }

    /// <summary>This part's detent angles.</summary>
    protected abstract float[] angles { get; }

    /// <summary>The slider's detent positions, one for each angle.</summary>
    protected abstract float[] positions { get; }

    /// <summary>The angle this part settles to.</summary>
    protected abstract ref float targetAngle { get; }

    protected override void OnDataChecked()
    {
        int v = startingDetent;
        rotationValue = targetAngle = angles[v];
        sliderPositionValue = positions[v];
        targetSliderPosition = targetSlider.localPosition;
    }

    /// <summary>Adds this frame's turn (already scaled and flipped) and moves the slider with it.</summary>
    protected void Turn(float by)
    {
        rotationValue += by;
        // The slider follows the angle itself, not its distance from the first detent.
        sliderPositionValue = Coupling.Follow(ref rotationValue, angles, positions, origin: 0f);
        transform.localEulerAngles = About(turnAxis, rotationValue);
        targetSlider.localPosition = targetSlider.localPosition.With(sliderOrientation, sliderPositionValue);
    }

    protected override int Release()
    {
        int k = Detents.Nearest(angles, rotationValue);
        targetAngle = angles[k];
        targetSliderPosition = targetSlider.localPosition.With(sliderOrientation, positions[k]);
        world.log.Write($"Int Value : {k}");
        return k;
    }

    protected override void SettleStep(float f)
    {
        rotationValue = Detents.Approach(rotationValue, targetAngle, f);
        transform.localEulerAngles = About(turnAxis, rotationValue);
        targetSlider.localPosition = Detents.Approach(targetSlider.localPosition, targetSliderPosition, f);
    }
}

/// <summary>A wheel on detent angles, turned by circling it, that drives a slider; a continued level puts both back on the saved detent.</summary>
[StartsFromValue(nameof(wheelClamps))]
public class WheelSlide : TurnSlideDevice
{
    public Axis wheelOrientation = Axis.Z;
    [Detents] public float[] wheelClamps = Array.Empty<float>();
    [SameLength(nameof(wheelClamps))] public float[] sliderClamps = Array.Empty<float>();
    public float rotationMagnitude;
    public float targetWheelRotationValue;

    protected override bool readsCircle => true;
    protected override Axis turnAxis => wheelOrientation;
    protected override float[] angles => wheelClamps;
    protected override float[] positions => sliderClamps;
    protected override ref float targetAngle => ref targetWheelRotationValue;

    public override void OnLoad(int value)
    {
        if (!Restorable(value, wheelClamps.Length)) return;
        intValues[VALUE_KEY] = value;
        rotationValue = targetWheelRotationValue = wheelClamps[value];
        sliderPositionValue = sliderClamps[value];
        settleFraction = 1f;
        transform.localEulerAngles = About(wheelOrientation, rotationValue);
        targetSlider.localPosition = targetSliderPosition = targetSlider.localPosition.With(sliderOrientation, sliderPositionValue);
    }

    protected override void OnDrag(in PointerEvent e)
    {
        rotationMagnitude = ReadCircle(e.position) * frameTime * rotationSpeed;
        Turn(rotationMagnitude * flip);
    }
}

/// <summary>A pillar on detent angles, turned by a straight drag, that drives a slider as <see cref="WheelSlide"/> does.</summary>
[StartsFromValue(nameof(pillarClamps))]
public class PillarSlide : TurnSlideDevice
{
    public Axis pillarOrientation = Axis.Y;
    public bool isRotateDirHorizontal = true;
    [Detents] public float[] pillarClamps = Array.Empty<float>();
    [SameLength(nameof(pillarClamps))] public float[] sliderClamps = Array.Empty<float>();
    public float targetPillarRotationValue;

    protected override Axis turnAxis => pillarOrientation;
    protected override float[] angles => pillarClamps;
    protected override float[] positions => sliderClamps;
    protected override ref float targetAngle => ref targetPillarRotationValue;

    protected override void OnDrag(in PointerEvent e)
    {
        ReadStraight(e.position, isRotateDirHorizontal, TURN_UNITS);
        Turn(delta * flip * frameTime * rotationSpeed);
    }
}

/// <summary>
/// The base of the turned controls held between their first and last detent angle, resting on the nearest one.
/// Each member reads the turn its own way and names its angle list and settle target.
/// </summary>
public abstract class LimitDevice : DetentDevice
{
    public Axis orientation = Axis.Z;
    public float rotationSpeed = 1f;
    public float rotationValue;

    /// <summary>This part's detent angles.</summary>
    protected abstract float[] angles { get; }

    /// <summary>The angle this part settles to.</summary>
    protected abstract ref float targetAngle { get; }

    /// <summary>Adds this frame's turn (already scaled and flipped), held between the end detents, and shows it.</summary>
    protected void Turn(float by)
    {
        rotationValue = Math.Clamp(rotationValue + by, angles[0], angles[^1]);
        transform.localEulerAngles = About(orientation, rotationValue);
    }

    protected override int Release()
    {
        int k = Detents.Nearest(angles, rotationValue);
        targetAngle = angles[k];
        return k;
    }

    protected override void SettleStep(float f)
    {
        rotationValue = Detents.Approach(rotationValue, targetAngle, f);
        transform.localEulerAngles = About(orientation, rotationValue);
    }
}

/// <summary>
/// A wheel on detent angles between its first and last; it runs <see cref="rotateActions"/> in every frame of a
/// drag, also while pinned at a limit.
/// </summary>
[StartsFromValue(nameof(wheelClamps))]
public class WheelLimit : LimitDevice
{
    [Detents] public float[] wheelClamps = Array.Empty<float>();
    public float rotationMagnitude;
    public float targetWheelRotationValue;
    public ObjectAction[] rotateActions = Array.Empty<ObjectAction>();

    protected override bool readsCircle => true;
    protected override float[] angles => wheelClamps;
    protected override ref float targetAngle => ref targetWheelRotationValue;

    public void RotateAction() => ObjectAction.Run(rotateActions, this, nameof(rotateActions));

    protected override void OnDataChecked() => rotationValue = targetWheelRotationValue = wheelClamps[startingDetent];

    protected override void OnDrag(in PointerEvent e)
    {
        rotationMagnitude = ReadCircle(e.position) * frameTime * rotationSpeed;
        Turn(rotationMagnitude * flip);
        RotateAction();
    }
}

/// <summary>A pillar on detent angles between its first and last, turned by a straight drag; a continued level puts it back on the saved detent.</summary>
public class PillarLimit : LimitDevice
{
    public bool isRotateDirHorizontal = true;
    [Detents] public float[] pillarClamps = Array.Empty<float>();
    public float targetRotationValue;

    public PillarLimit() => orientation = Axis.Y;

    protected override float[] angles => pillarClamps;
    protected override ref float targetAngle => ref targetRotationValue;

    public override void OnLoad(int value)
    {
        if (!Restorable(value, pillarClamps.Length)) return;
        intValues[VALUE_KEY] = value;
        rotationValue = pillarClamps[value];
        transform.localEulerAngles = About(orientation, rotationValue);
    }

    protected override void OnDrag(in PointerEvent e)
    {
        ReadStraight(e.position, isRotateDirHorizontal, TURN_UNITS);
        Turn(delta * flip * frameTime * rotationSpeed);
    }
}

/// <summary>
/// The base of the controls that rest on one of <see cref="sides"/> equal sectors of a full turn, with no
/// limits: the angle wraps into one turn after every drag step, and a release in the last half sector before
/// a full turn completes the turn forward.
/// </summary>
public abstract class SectorDevice : DetentDevice
{
    public Axis orientation = Axis.Z;
    [AtLeast(1)] public int sides = 4;
    public float rotationSpeed = 1f;
    public float rotationValue;

    /// <summary>The angle this device settles to.</summary>
    protected float settleTarget;

    /// <summary>Shows <see cref="rotationValue"/> on everything the device turns.</summary>
    protected virtual void Show() => transform.localEulerAngles = About(orientation, rotationValue);

    /// <summary>Adds this frame's turn (already scaled and flipped), shows it, then wraps the angle into one turn.</summary>
    protected void Turn(float by)
    {
        rotationValue += by;
        ShowTurning();
        rotationValue = Detents.Wrap(rotationValue);
    }

    /// <summary>How the angle shows while dragged (by default as at rest).</summary>
    protected virtual void ShowTurning() => Show();

    protected override int Release()
    {
        rotationValue = Detents.Wrap(rotationValue);
        return Detents.Sector(rotationValue, sides, out settleTarget);
    }

    protected override void SettleStep(float f)
    {
        rotationValue = Detents.Approach(rotationValue, settleTarget, f);
        Show();
    }
}

/// <summary>A wheel on sector detents, turned by circling it.</summary>
public class WheelSnap : SectorDevice
{
    public float rotationMagnitude;
    public float targetWheelRotationValue => settleTarget;

    protected override bool readsCircle => true;

    protected override void OnDrag(in PointerEvent e)
    {
        rotationMagnitude = ReadCircle(e.position) * frameTime * rotationSpeed;
        Turn(rotationMagnitude * flip);
    }

    // While turned, only the wheel's own axis changes; the others keep whatever the room gave them.
    protected override void ShowTurning() => transform.localEulerAngles = transform.localEulerAngles.With(orientation, rotationValue);
}

/// <summary>A pillar on sector detents, turned by a straight drag.</summary>
public class PillarSnap : SectorDevice
{
    public bool isRotateDirHorizontal = true;
    public float targetRotationValue => settleTarget;

    public PillarSnap() => orientation = Axis.Y;

    protected override void OnDrag(in PointerEvent e)
    {
        ReadStraight(e.position, isRotateDirHorizontal, TURN_UNITS);
        Turn(delta * flip * frameTime * rotationSpeed);
    }
}

/// <summary>
/// A wheel on sector detents that turns a second wheel to the same angle; a continued level puts both back on
/// the saved sector.
/// </summary>
[StartsFromValue(nameof(sides))]
public class WheelWheel : SectorDevice
{
    public Axis targetOrientation = Axis.Z;
    public float rotationMagnitude;
    [Required] public Transform targetWheel;
    public float targetWheelRotationValue => settleTarget;

    protected override bool readsCircle => true;

    protected override void OnDataChecked() => rotationValue = settleTarget = startingDetent * 360f / sides;

    public override void OnLoad(int value)
    {
        if (!Restorable(value, sides)) return;
        intValues[VALUE_KEY] = value;
        rotationValue = settleTarget = value * 360f / sides;
        Show();
    }

    protected override void Show()
    {
        base.Show();
        targetWheel.localEulerAngles = About(targetOrientation, rotationValue);
    }

    protected override void OnDrag(in PointerEvent e)
    {
        rotationMagnitude = ReadCircle(e.position) * frameTime * rotationSpeed;
        Turn(rotationMagnitude * flip);
    }
}
