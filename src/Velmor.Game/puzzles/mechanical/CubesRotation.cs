using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>One cube of a cube rotation puzzle: its body, its marker points with their holder, and its pivot.</summary>
public class CubesRotationStruct
{
    /// <summary>The visible body, turned by the pivot.</summary>
    public Transform cube;

    /// <summary>The holder of the marker points; it jumps to the new pose at once, so the test needs no wait.</summary>
    public Transform cubePointsParent;

    /// <summary>The point the cube turns about; it rests at local angles (0, 0, 0) between turns.</summary>
    public Transform cubeParent;

    public Transform[] cubePoints = Array.Empty<Transform>();

    /// <summary>For each marker point, where it must end.</summary>
    public Transform[] targetPoints = Array.Empty<Transform>();
}

/// <summary>
/// Four cubes in a two-by-two block. Two selectors (room objects publishing 0 or 1 under "value", detent sliders
/// as a rule) pick a cube by column and row, and the turn keys turn it a quarter turn about its pivot's X, Y or Z.
/// The marker points jump to their new place at once and the puzzle is judged there and then (every marker on its
/// target: the actions run), while the visible cube catches up over <see cref="rotationTime"/>. Turns asked for
/// meanwhile are dropped. The puzzle keeps no state of its own: the cubes' poses are it.
/// </summary>
public class CubesRotation : CodeEntryLock
{
    /// <summary>The four cubes; cube index = column + 2 × row.</summary>
    public CubesRotationStruct[] cubesRotationStructs = Array.Empty<CubesRotationStruct>();

    /// <summary>Its "value" is the column, 0 or 1.</summary>
    public RoomObject sliderHorz;

    /// <summary>Its "value" is the row, 0 or 1.</summary>
    public RoomObject sliderVert;

    /// <summary>The common parent to which the cubes and the marker holders return after a turn.</summary>
    public Transform cubesParent;

    /// <summary>How long the visible quarter turn takes at most, in seconds.</summary>
    public float rotationTime = 0.5f;

    /// <summary>How far a marker may lie from its target and still count as placed.</summary>
    public const float PLACED_DISTANCE = 0.01f;

    public const int CUBES = 4;

    CubesRotationStruct turning;
    Vector3 turningTo;

    public override void OnStart() => Refuse(CubeLockData.FirstProblem(this), "; its turn keys do nothing");

    public void RotateX() => Rotate(new Vector3(90f, 0f, 0f));
    public void RotateY() => Rotate(new Vector3(0f, 90f, 0f));
    public void RotateZ() => Rotate(new Vector3(0f, 0f, 90f));

    void Rotate(Vector3 quarter)
    {
        if (!accepts || isAnimating) return;
        var s = Selected();
        if (s == null) return;

        // The markers take the turned pose at once: through the pivot, and back to the common parent.
        s.cube.SetParent(cubesParent, true);
        s.cubePointsParent.SetParent(s.cubeParent, true);
        s.cubeParent.localEulerAngles = quarter;
        s.cubePointsParent.SetParent(cubesParent, true);
        s.cubeParent.localEulerAngles = Vector3.Zero;
        s.cube.SetParent(s.cubeParent, true);

        CheckTarget();
        turning = s;
        turningTo = quarter;
        StartRoutine(Turn(s, quarter));
    }

    /// <summary>The cube the selectors pick, or null (reported) when one of them reads something else than 0 or 1.</summary>
    CubesRotationStruct Selected()
    {
        if (!Selector(sliderHorz, nameof(sliderHorz), out int column) || !Selector(sliderVert, nameof(sliderVert), out int row)) return null;
        return cubesRotationStructs[column + 2 * row];
    }

    bool Selector(RoomObject slider, string field, out int value)
    {
        if (slider.intValues.TryGetValue(VALUE_KEY, out value) && (value == 0 || value == 1)) return true;
        DataErrors.Report(this, field, slider.intValues.ContainsKey(VALUE_KEY)
            ? $"'{slider.gameObject.path}' reads {value} in \"{VALUE_KEY}\", but a selector picks column or row 0 or 1; the turn is ignored"
            : $"'{slider.gameObject.path}' holds no integer \"{VALUE_KEY}\"; the turn is ignored");
        return false;
    }

    /// <summary>Runs the actions when every marker of every cube lies on its target; does nothing otherwise.</summary>
    public void CheckTarget()
    {
        if (!accepts) return;
        foreach (var s in cubesRotationStructs)
            for (int j = 0; j < (s.cubePoints?.Length ?? 0); j++)   // a cube without markers has nothing to place
                if (Vector3.Distance(s.cubePoints[j].position, s.targetPoints[j].position) > PLACED_DISTANCE) return;
        NextAction();
    }

    IEnumerator Turn(CubesRotationStruct s, Vector3 target)
    {
        isAnimating = true;
        // The pivot rests at 0 when a turn starts, so its angles are tracked here rather than read back (read-back
        // angles come in [0, 360) and need not be the triple that was set).
        var angles = Vector3.Zero;
        float threshold = MathF.Max(0.1f * Vector3.Distance(angles, target), 1f);
        float t = 0f;
        while (true)
        {
            angles = Vector3.Lerp(angles, target, MathF.Min(t, 1f));
            s.cubeParent.localEulerAngles = angles;
            if (Vector3.Distance(angles, target) < threshold) break;
            yield return null;
            t = rotationTime > 0f ? t + world.time.deltaTime / rotationTime : 1f;
            if (t >= 1f) break;
        }
        FinishTurn();
    }

    /// <summary>Puts the turning cube onto its quarter turn and its pivot back to rest.</summary>
    void FinishTurn()
    {
        var s = turning;
        if (s == null) return;
        turning = null;
        s.cubeParent.localEulerAngles = turningTo;
        s.cube.SetParent(cubesParent, true);
        s.cubeParent.localEulerAngles = Vector3.Zero;
        s.cube.SetParent(s.cubeParent, true);
        isAnimating = false;
    }

    // Switched off mid-turn (the room hides the puzzle), the routine stops for good: the cube is put on its quarter
    // turn at once, or it would stay askew and every later turn would be refused as busy.
    protected override void OnDisable() => FinishTurn();
}

/// <summary>Turns the cube a cube rotation puzzle's selectors pick a quarter turn about one axis, then continues (also when the turn was dropped).</summary>
public class EnterCubesRotation : ObjectAction
{
    public enum Orientation { X = 0, Y = 1, Z = 2 }

    public CubesRotation cubesRotation;
    public Orientation orientation;

    public override void DoAction()
    {
        if (DataErrors.Missing(cubesRotation, this, nameof(cubesRotation))) return;
        switch (orientation)
        {
            case Orientation.X: cubesRotation.RotateX(); break;
            case Orientation.Y: cubesRotation.RotateY(); break;
            default: cubesRotation.RotateZ(); break;
        }
        NextAction();
    }
}
