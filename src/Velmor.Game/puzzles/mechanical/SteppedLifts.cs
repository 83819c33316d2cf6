using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Moves its own object up and down between height levels (local y, level 0 first), one level per key press, in
/// 0.25 s; the current level is its "value". A press past the top or bottom level is refused and runs nothing;
/// every accepted press runs the actions at once. Presses while it moves are dropped. Its keys stand beside it
/// (under its parent), where they take its stand spot.
/// </summary>
public class ObjectPositionControl : KeyedMechanism
{
    /// <summary>The local y of each level, level 0 first.</summary>
    public float[] clamps = Array.Empty<float>();

    public const float MOVE_TIME = 0.25f;

    int top => clamps.Length - 1;

    public override void OnCreate()
    {
        intValues.TryAdd(VALUE_KEY, 0);
        base.OnCreate();
    }

    public override void OnClicked() { }

    public override bool FedBy(ObjectAction action) => action is EnterObjectPositionControl e && e.objectPositionControl == this;

    public void MoveUp()
    {
        if (!accepts || isAnimating || GetInt(VALUE_KEY) >= top) return;
        Go(GetInt(VALUE_KEY) + 1);
    }

    public void MoveDown()
    {
        if (!accepts || isAnimating || GetInt(VALUE_KEY) <= 0) return;
        Go(GetInt(VALUE_KEY) - 1);
    }

    void Go(int level)
    {
        intValues[VALUE_KEY] = level;
        var p = transform.localPosition;
        StartRoutine(MoveTo(new Vector3(p.X, clamps[level], p.Z)));
        NextAction();
    }

    IEnumerator MoveTo(Vector3 target)
    {
        isAnimating = true;
        var start = transform.localPosition;
        float t = 0f;
        while (true)
        {
            transform.localPosition = Vector3.Lerp(start, target, Math.Min(t, 1f));
            yield return null;
            t += world.time.deltaTime / MOVE_TIME;
            if (t >= 1f) break;
        }
        transform.localPosition = target;
        isAnimating = false;
    }
}

/// <summary>Moves a stepped lift a level up (<see cref="isUp"/>) or down. It ends its chain.</summary>
public class EnterObjectPositionControl : ObjectAction
{
    public ObjectPositionControl objectPositionControl;
    public bool isUp;

    public override void DoAction()
    {
        if (DataErrors.Missing(objectPositionControl, this, nameof(objectPositionControl))) return;
        if (isUp) objectPositionControl.MoveUp();
        else objectPositionControl.MoveDown();
    }
}
