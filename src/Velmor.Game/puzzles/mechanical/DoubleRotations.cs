using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>One circle on a double rotation turntable; the run-time fields hold its current turn.</summary>
public class DoubleRotationStruct
{
    /// <summary>The circle; its int value "value" is its step, 0 to childSides - 1.</summary>
    public RoomObject circle;
    public bool isRotate;
    public Vector3 startRotation;
    public Vector3 endRotation;
}

/// <summary>
/// A turntable (this object, its step in "value") carrying circles (each with its step in its own "value")
/// inside a fixed ring of switches (on while their "value" is 1). One key turns the table a step, carrying every
/// circle on to the next switch; the other turns a step each circle standing at a switch that is on. The lock's
/// actions run on every accepted press, at the start of the turn and on the new steps, while the parts still
/// move. Step 0 is reached at a whole turn, so a turn across the wrap goes forward. Presses during a turn are
/// dropped. The keys and switches stand beside the table (they would turn with it), where they take its stand spot.
/// </summary>
[StartsFromValue(nameof(parentSides))]
public class DoubleRotation : KeyedMechanism
{
    public enum Orientation { X = 0, Y = 1, Z = 2 }

    public DoubleRotationStruct[] doubleRotationStructs = Array.Empty<DoubleRotationStruct>();

    /// <summary>The switches round the table in positional order, at least one per table step.</summary>
    public RoomObject[] switches = Array.Empty<RoomObject>();

    public Orientation orientation = Orientation.Z;
    [AtLeast(1)] public int parentSides = 4;
    [AtLeast(1)] public int childSides = 4;

    /// <summary>Seconds per turn.</summary>
    public float time = 0.5f;

    /// <summary>The value of <see cref="EnterDoubleRotation.value"/> that turns the table; any other turns the circles.</summary>
    public const int TURNTABLE = 1;

    Axis axis => (Axis)orientation;

    public override void OnClicked() { }

    public override bool FedBy(ObjectAction action) => action is EnterDoubleRotation e && e.doubleRotation == this;

    // The switches stand round the table, not on it; those that are controls the player flips work from its spot.
    protected override void Start()
    {
        base.Start();
        if (spot == null || inert) return;
        foreach (var s in switches)
            if (s is Device { spot: null } control) control.spot = spot;
    }

    public void PressButton(int value)
    {
        if (!accepts || isAnimating) return;
        if (value == TURNTABLE) TurnTable();
        else TurnCircles();
    }

    void TurnTable()
    {
        int step = (GetInt(VALUE_KEY) + 1) % parentSides;
        intValues[VALUE_KEY] = step;
        NextAction();
        float start = AngleAbout(transform.localRotation, axis);
        StartRoutine(Turn(() => transform.localEulerAngles = About(axis, Lerp(start, WholeTurnAt0(step, parentSides), Fraction)),
                          () => transform.localEulerAngles = About(axis, WholeTurnAt0(step, parentSides))));
    }

    void TurnCircles()
    {
        int table = GetInt(VALUE_KEY);
        for (int j = 0; j < doubleRotationStructs.Length; j++)
        {
            var c = doubleRotationStructs[j];
            // A switch that holds no value is off: a switch control may add its value only when first pressed.
            bool on = switches[(table + j) % parentSides].GetInt(VALUE_KEY) == 1;
            c.isRotate = on;
            if (on) c.circle.intValues[VALUE_KEY] = (c.circle.GetInt(VALUE_KEY) + 1) % childSides;
        }
        NextAction();
        foreach (var c in doubleRotationStructs)
        {
            c.startRotation = About(axis, AngleAbout(c.circle.transform.localRotation, axis));
            c.endRotation = About(axis, WholeTurnAt0(c.circle.GetInt(VALUE_KEY), childSides));
        }
        StartRoutine(Turn(() =>
        {
            foreach (var c in doubleRotationStructs)
                if (c.isRotate) c.circle.transform.localEulerAngles = Vector3.Lerp(c.startRotation, c.endRotation, Fraction);
        }, () =>
        {
            foreach (var c in doubleRotationStructs) c.circle.transform.localEulerAngles = c.endRotation;
        }));
    }

    /// <summary>The angle of a step; step 0 is shown at a whole turn so that the step onto it turns forward.</summary>
    static float WholeTurnAt0(int step, int sides)
    {
        float a = step * 360f / sides;
        return a <= 0f ? a + 360f : a;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    float t;
    float Fraction => Math.Min(t, 1f);

    IEnumerator Turn(Action show, Action finish)
    {
        isAnimating = true;
        t = 0f;
        while (true)
        {
            show();
            yield return null;
            // A time of 0 or less finishes on the next frame rather than never.
            t += time > 0f ? world.time.deltaTime / time : 1f;
            if (t >= 1f) break;
        }
        finish();
        isAnimating = false;
    }
}

/// <summary>Presses a double rotation's key (value 1 turns the table, any other the circles), then continues, also when the press was dropped.</summary>
public class EnterDoubleRotation : ObjectAction
{
    public DoubleRotation doubleRotation;
    public int value;

    public override void DoAction()
    {
        if (DataErrors.Missing(doubleRotation, this, nameof(doubleRotation))) return;
        doubleRotation.PressButton(value);
        NextAction();
    }
}
