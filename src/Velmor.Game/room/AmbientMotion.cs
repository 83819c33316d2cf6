using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>Spins its object at a steady speed (degrees per second) about one local axis while activated.</summary>
public class Rotator : Behaviour
{
    public enum Orientation { X = (int)Axis.X, Y = (int)Axis.Y, Z = (int)Axis.Z }

    public bool isActivated;
    public bool isClockwise;
    public Orientation orientation;
    public float speed;

    protected override void Update()
    {
        if (!isActivated) return;
        float step = speed * world.time.deltaTime;
        if (isClockwise) step = -step;
        switch (orientation)
        {
            // About x the turn is applied in the object's own frame: editing the pitch angle directly would
            // flip at the straight-up pose and never get past 90 degrees.
            case Orientation.X:
                transform.RotateLocal(Vector3.UnitX, step);
                break;
            case Orientation.Y:
                transform.localEulerAngles += new Vector3(0f, step, 0f);
                break;
            case Orientation.Z:
                transform.localEulerAngles += new Vector3(0f, 0f, step);
                break;
        }
    }
}

/// <summary>
/// Sways its object along one local axis around where it stood when the scene started, while
/// <see cref="isAnimating"/> is set.
/// </summary>
public class Waver : Behaviour
{
    public enum Orientation { X = (int)Axis.X, Y = (int)Axis.Y, Z = (int)Axis.Z }

    public Orientation moveOrientation;
    public float moveSpeed;
    public float moveRange;
    public bool isAnimating;

    float startPos;
    float pos;

    protected override void Start() => startPos = transform.localPosition.Get((Axis)moveOrientation);

    protected override void Update()
    {
        if (!isAnimating) return;
        // The game time is divided by 2π (not multiplied): rooms are tuned to the slow sway this gives.
        pos = startPos + MathF.Sin(world.time.time * moveSpeed / 6.2831855f) * moveRange;
        transform.localPosition = transform.localPosition.With((Axis)moveOrientation, pos);
    }
}

/// <summary>
/// Bobs its object up and down around its starting height. It follows the global game time, so objects with
/// the same settings move in step.
/// </summary>
public class VerticalMover : Behaviour
{
    public float moveSpeed;
    public float moveRange;

    float startPos;
    float pos;

    protected override void Start() => startPos = transform.localPosition.Y;

    protected override void Update()
    {
        pos = MathF.Sin(world.time.time * moveSpeed / 6.2831855f) * moveRange;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, startPos + pos, p.Z);
    }
}

/// <summary>
/// Circles its object in the local x-y plane around where it stood when the scene started, beginning at the
/// top of the circle.
/// </summary>
public class CircularMotion : Behaviour
{
    /// <summary>Radians per second.</summary>
    public float speed;
    public float radius;
    public bool isClockwise;

    Vector3 center;
    float angle;
    Vector3 offset;

    protected override void Start() => center = transform.localPosition;

    protected override void Update()
    {
        angle += speed * world.time.deltaTime;
        float a = isClockwise ? angle : -angle;
        offset = new Vector3(MathF.Sin(a) * radius, MathF.Cos(angle) * radius, 0f);
        transform.localPosition = center + offset;
    }
}

/// <summary>
/// Moves its object along one local axis at a steady speed and puts it back at <see cref="respawnPos"/> once it
/// passes <see cref="endPos"/>, so a row of objects loops like a conveyor.
/// </summary>
public class RepeatMover : Behaviour
{
    public enum Orientation { X = (int)Axis.X, Y = (int)Axis.Y, Z = (int)Axis.Z }

    public Orientation orientation;
    public Vector3 endPos;
    public Vector3 respawnPos;

    /// <summary>Local units per second; the sign gives the direction.</summary>
    public float speed;

    protected override void Update()
    {
        var axis = (Axis)orientation;
        var p = transform.localPosition;
        float c = p.Get(axis) + speed * world.time.deltaTime;
        float end = endPos.Get(axis);
        bool passed = speed > 0f ? c > end : c < end;
        if (passed) c = respawnPos.Get(axis);
        transform.localPosition = p.With(axis, c);
    }
}
