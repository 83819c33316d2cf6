using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Moves along one local axis between two stops while dragged, and runs its actions in every frame it is
/// pushed onto its target stop (held still there, it runs nothing). Equal stops mean no stops at all.
/// </summary>
public class Slide : DragDevice
{
    public Axis orientation;
    public bool isDirHorizontal = true;
    public float startPosition;
    public float targetPosition;
    public float moveSpeed = 1f;

    public override void Reset() => LetGo();

    protected override void OnDrag(in PointerEvent e)
    {
        ReadStraight(e.position, isDirHorizontal, SLIDE_UNITS);
        var pos = transform.localPosition;
        float x = pos.Get(orientation) + delta * frameTime * moveSpeed * flip;
        float s = startPosition, t = targetPosition;
        bool reached = false;
        if (s < t)
        {
            if (x > t) { x = t; reached = true; }
            else if (x < s) x = s;
        }
        else if (s > t)
        {
            if (x < t) { x = t; reached = true; }
            else if (x > s) x = s;
        }
        transform.localPosition = pos.With(orientation, x);
        if (reached) NextAction();
    }
}

/// <summary>
/// Turned by circling the pointer around it, from 0 up to its target angle (the sign is the direction, 0 means
/// no stops). Reaching the target ends the grab and runs its actions once; turning back below 0 rests it at 0.
/// A flipped wheel only shows its angle mirrored: the same gesture reaches the target either way.
/// </summary>
public class Wheel : DragDevice
{
    public Axis orientation = Axis.Z;
    public float targetRotation;
    public float rotationSpeed = 1f;
    public float rotationMagnitude;
    public float rotationValue;

    protected override bool readsCircle => true;

    protected override void OnDataChecked()
    {
        transform.localEulerAngles = Vector3.Zero;
        rotationValue = 0f;
    }

    protected override void OnDrag(in PointerEvent e)
    {
        rotationMagnitude = ReadCircle(e.position) * frameTime * rotationSpeed;
        rotationValue += rotationMagnitude;
        transform.localEulerAngles = About(orientation, rotationValue * flip);
        float t = targetRotation;
        bool below = t > 0f ? rotationValue < 0f : t < 0f && rotationValue > 0f;
        bool reached = t > 0f ? rotationValue >= t : t < 0f && rotationValue <= t;
        if (below)
        {
            rotationValue = 0f;
            transform.localEulerAngles = Vector3.Zero;
        }
        else if (reached)
        {
            rotationValue = t;
            transform.localEulerAngles = About(orientation, t * flip);
            LetGo();
            NextAction();
        }
    }
}

/// <summary>
/// Turned by a straight drag between 0 and its far stop (the sign is the direction, 0 means no stops). In every
/// frame it is pushed against the far stop it runs <see cref="RoomObject.objectActions"/>, against 0 it runs
/// <see cref="objectActionsMin"/>; the grab goes on at either stop.
/// </summary>
public class Lever : DragDevice
{
    public ObjectAction[] objectActionsMin = Array.Empty<ObjectAction>();
    public Axis orientation = Axis.X;
    public float targetRotation;
    public bool isDirHorizontal;
    public float rotationSpeed = 1f;
    public float rotationValue;

    public override void Reset() => LetGo();

    /// <summary>Runs the actions of the lever's 0 end.</summary>
    public void NextActionMin() => ObjectAction.Run(objectActionsMin, this, nameof(objectActionsMin));

    protected override void OnDrag(in PointerEvent e)
    {
        ReadStraight(e.position, isDirHorizontal, TURN_UNITS);
        rotationValue += delta * flip * frameTime * rotationSpeed;
        transform.localEulerAngles = About(orientation, rotationValue);
        float t = targetRotation;
        if (t == 0f) return;
        bool atZero = t > 0f ? rotationValue < 0f : rotationValue > 0f;
        bool atFar = t > 0f ? rotationValue > t : rotationValue < t;
        if (atZero)
        {
            rotationValue = 0f;
            transform.localEulerAngles = Vector3.Zero;
            NextActionMin();
        }
        else if (atFar)
        {
            rotationValue = t;
            transform.localEulerAngles = About(orientation, t);
            NextAction();
        }
    }
}

/// <summary>Turned freely about one axis by a straight drag, from the angles the room gave it; no stops, no actions.</summary>
public class Pillar : DragDevice
{
    public Axis orientation = Axis.Y;
    public bool isRotateDirHorizontal = true;
    public float rotationSpeed = 1f;
    public Vector3 rotation;

    protected override void OnDataChecked() => rotation = transform.localEulerAngles;

    protected override void OnDrag(in PointerEvent e)
    {
        ReadStraight(e.position, isRotateDirHorizontal, TURN_UNITS);
        rotation = rotation.With(orientation, rotation.Get(orientation) + delta * flip * frameTime * rotationSpeed);
        transform.localEulerAngles = rotation;
    }
}

/// <summary>Gives a slide new stops; they take effect at its next drag step (it does not move now).</summary>
public class SetSliderPositions : ObjectAction
{
    public Slide slide;
    public float startPosition;
    public float targetPosition;

    public override void DoAction()
    {
        if (DataErrors.Missing(slide, this, nameof(slide))) return;
        slide.startPosition = startPosition;
        slide.targetPosition = targetPosition;
        NextAction();
    }
}
