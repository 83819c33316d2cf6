using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The base of the mechanisms worked through keys rather than by dragging (rotation locks, the disc and pointer
/// lock, turntables, selectors, lifts): ordinary press controls whose actions are the mechanism's input actions
/// feed it, and it moves its parts in its own timed routines. Like a code lock it takes no gesture itself and
/// hands its stand spot to keys below it that name none. A mechanism that moves its own object (a turntable, a
/// lift) keeps its keys beside it instead, or they would ride along: keys under its parent whose own actions feed
/// it take its spot as well. Its designer data is checked when it is created (the field attributes and the
/// family's rules in <see cref="MechanismData"/>); a mechanism whose data cannot work logs the first problem once
/// and stays inert.
/// </summary>
public abstract class KeyedMechanism : CodeEntryLock
{
    public override void OnCreate()
    {
        isAnimating = false;
        var problem = DeviceData.FirstProblem(this, roomReferences: false) ?? MechanismData.FirstProblem(this);
        if (Refuse(problem, "; the mechanism takes no input")) return;
        base.OnCreate();
    }

    protected override void Start()
    {
        base.Start();
        if (spot == null) return;
        foreach (var key in Feeders())
            if (key.spot == null) key.spot = spot;
    }

    /// <summary>Whether an input action works this mechanism.</summary>
    public virtual bool FedBy(ObjectAction action) => false;

    /// <summary>The keys under this mechanism's parent whose own actions (not later ones of their chains) work it.</summary>
    public IEnumerable<PressControl> Feeders()
    {
        if (transform.parent == null) return Enumerable.Empty<PressControl>();
        return transform.parent.gameObject.GetComponentsInChildren<PressControl>(includeInactive: true)
            .Where(k => k.objectActions != null && k.objectActions.Any(a => a != null && FedBy(a)));
    }

    /// <summary>The angle in degrees, in [0, 360), by which a rotation turns about one local axis (its twist about it).</summary>
    /// <remarks>
    /// Read from the rotation itself rather than from its Euler angles: the angles read back for a turn of more
    /// than 90 degrees about x come out as a mix of all three, which would not interpolate along the axis.
    /// </remarks>
    public static float AngleAbout(Quaternion q, Axis axis)
    {
        var v = new Vector3(q.X, q.Y, q.Z);
        float along = Vector3.Dot(v, axis.Unit());
        float a = Angles.Wrap360(2f * MathF.Atan2(along, q.W) * Angles.RAD2DEG);
        // A whole turn that rounding left a hair short reads as none, so the next step does not run backwards.
        return a > 359.99f ? 0f : a;
    }

    /// <summary>Local Euler angles of a turn by <paramref name="degrees"/> about one axis.</summary>
    public static Vector3 About(Axis axis, float degrees) => Vector3.Zero.With(axis, degrees);
}
