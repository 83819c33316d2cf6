using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>One direction of a multi-directional lock: its sliding circle (position 0 or 1 in its "value") and the circle's two local positions.</summary>
public class MultiDirectionalStruct
{
    public RoomObject circleObject;
    public Vector3[] circlePositions = Array.Empty<Vector3>();
}

/// <summary>
/// A selector in the middle turning through its directions (the selected one in the lock's "value") with a circle
/// sliding between two positions in each. One key turns the selector to the next direction, the other toggles
/// the circle in the selected direction; each takes 0.2 s, and input meanwhile is dropped. The lock's actions
/// run on every toggle, at once and on the new positions, while the circle still slides; a turn runs none.
/// </summary>
public class MultiDirectionalLock : KeyedMechanism
{
    public enum Orientation { X = 0, Y = 1, Z = 2 }

    public MultiDirectionalStruct[] multiDirectionalStructs = Array.Empty<MultiDirectionalStruct>();
    [Required] public Transform centerObject;
    public Orientation orientation = Orientation.Z;

    public const float MOVE_RATE = 5f;

    int count => multiDirectionalStructs.Length;
    Axis axis => (Axis)orientation;

    public override void OnCreate()
    {
        intValues.TryAdd(VALUE_KEY, 0);
        base.OnCreate();
    }

    public override void OnClicked() { }

    public override bool FedBy(ObjectAction action) => action is EnterMultiDirectional e && e.multiDirectionalLock == this;

    public void RotateCenter()
    {
        if (!accepts || isAnimating) return;
        isAnimating = true;
        int d = Selected(), next = (d + 1) % count;
        float step = 360f / count;
        var start = About(axis, step * d);
        var end = About(axis, next == 0 ? 360f : step * next);
        StartRoutine(Slide(f => centerObject.localEulerAngles = Vector3.Lerp(start, end, f), () => centerObject.localEulerAngles = end));
        intValues[VALUE_KEY] = next;
    }

    public void MoveCircle()
    {
        if (!accepts || isAnimating) return;
        isAnimating = true;
        var direction = multiDirectionalStructs[Selected()];
        var circle = direction.circleObject.transform;
        // A position set out of range by an action still toggles between the two rather than failing.
        int p = StateCycle.Wrap(direction.circleObject.GetInt(VALUE_KEY), 2), q = (p + 1) % 2;
        Vector3 start = direction.circlePositions[p], end = direction.circlePositions[q];
        direction.circleObject.intValues[VALUE_KEY] = q;
        StartRoutine(Slide(f => circle.localPosition = Vector3.Lerp(start, end, f), () => circle.localPosition = end));
        NextAction();
    }

    /// <summary>The selected direction, brought into range should an action have set it past the last.</summary>
    int Selected() => StateCycle.Wrap(GetInt(VALUE_KEY), count);

    IEnumerator Slide(Action<float> show, Action finish)
    {
        float t = 0f;
        while (true)
        {
            if (t >= 1f)
            {
                finish();
                isAnimating = false;
                yield break;
            }
            show(t);
            yield return null;
            t += world.time.deltaTime * MOVE_RATE;
        }
    }
}

/// <summary>Turns a multi-directional lock's selector (<see cref="isRotate"/>) or toggles its selected circle, then continues, also when the input was dropped.</summary>
public class EnterMultiDirectional : ObjectAction
{
    public MultiDirectionalLock multiDirectionalLock;
    public bool isRotate;

    public override void DoAction()
    {
        if (DataErrors.Missing(multiDirectionalLock, this, nameof(multiDirectionalLock))) return;
        if (isRotate) multiDirectionalLock.RotateCenter();
        else multiDirectionalLock.MoveCircle();
        NextAction();
    }
}
