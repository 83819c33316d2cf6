using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

public class BoolValueStruct
{
    public string key = "";
    public bool value;
}

public class IntValueStruct
{
    public string key = "";
    public int value;
}

/// <summary>A pose in local space: position and Euler angles in degrees.</summary>
public class TargetTransformStruct
{
    public Vector3 targetPos;
    public Vector3 targetRot;
}

/// <summary>The base of everything the player can tap. The Hero's tap reaches <see cref="OnClicked"/>.</summary>
public class Interactable : Behaviour
{
    static readonly Dictionary<Type, bool> overridesClick = new();

    public RoomController roomController;

    /// <summary>The room root this object works with: the field when set, else the room it is placed in.</summary>
    public RoomController FindRoom() => RoomController.Of(this, ref roomController);

    public virtual void OnClicked() { }

    /// <summary>
    /// Whether a tap would do anything now, for the hover cue (it must change nothing). By default: whether the
    /// class gives <see cref="OnClicked"/> a body at all.
    /// </summary>
    public virtual bool reactsToTap
    {
        get
        {
            var type = GetType();
            lock (overridesClick)
            {
                if (!overridesClick.TryGetValue(type, out bool yes))
                    overridesClick[type] = yes = type.GetMethod(nameof(OnClicked), Type.EmptyTypes)?.DeclaringType != typeof(Interactable);
                return yes;
            }
        }
    }
}

/// <summary>
/// A tappable object with state: named booleans and integers that chains and puzzles read and write, actions
/// started by a tap, and timed moves and scales in local space that call back into the requesting action.
/// Move and scale requests are refused while the object is busy (<see cref="isAnimating"/>).
/// </summary>
public class RoomObject : Interactable
{
    public BoolValueStruct[] boolValuesStruct = Array.Empty<BoolValueStruct>();
    public IntValueStruct[] intValuesStruct = Array.Empty<IntValueStruct>();
    public Dictionary<string, bool> boolValues = new();
    public Dictionary<string, int> intValues = new();
    public ObjectAction[] objectActions = Array.Empty<ObjectAction>();
    public bool isHidden;

    /// <summary>True while a timed operation of this object runs; derived classes set it for their own animations.</summary>
    public bool isAnimating;

    // The initial value arrays stay in place (rather than being dropped after use) so that copies of this
    // object made from a template build their own fresh tables from them.
    protected sealed override void Awake()
    {
        boolValues = new Dictionary<string, bool>();
        foreach (var entry in boolValuesStruct ?? Array.Empty<BoolValueStruct>()) boolValues[entry.key] = entry.value;
        intValues = new Dictionary<string, int>();
        foreach (var entry in intValuesStruct ?? Array.Empty<IntValueStruct>()) intValues[entry.key] = entry.value;
        isAnimating = false;
        OnCreate();
        if (isHidden) gameObject.SetActive(false);
    }

    public override void OnClicked() => NextAction();

    /// <summary>A tap runs the object's actions, so it does something when there is at least one.</summary>
    public override bool reactsToTap => objectActions != null && objectActions.Any(a => a != null);

    /// <summary>
    /// Called once when the object is created (for an object that starts inactive: when it is first activated),
    /// right after the value tables exist and before any room root prepares. Derived classes prepare themselves
    /// here. The engine's own start call comes later, before the object's first frame.
    /// </summary>
    public virtual void OnCreate() { }

    /// <summary>Puts the object into a saved state (continued level).</summary>
    public virtual void OnLoad(int value) { }

    /// <summary>Returns the object to its initial state.</summary>
    public virtual void Reset() { }

    /// <summary>Starts every entry of <see cref="objectActions"/> in order.</summary>
    public void NextAction() => ObjectAction.Run(objectActions, this, nameof(objectActions));

    public bool GetBool(string key) => boolValues.TryGetValue(key, out var v) && v;
    public int GetInt(string key, int fallback = 0) => intValues.TryGetValue(key, out var v) ? v : fallback;

    public void Move(TargetTransformStruct[] targetTransformsStruct, ObjectAction objectAction, float time)
    {
        if (isAnimating) return;
        ForceMove(targetTransformsStruct, objectAction, time);
    }

    public void ForceMove(TargetTransformStruct[] targetTransformsStruct, ObjectAction objectAction, float time)
    {
        StopAllRoutines();
        if (targetTransformsStruct == null || targetTransformsStruct.Length == 0)
        {
            world.log.Error($"'{gameObject.path}': a move needs at least one target pose");
            return;
        }
        StartRoutine(ApproachMove(targetTransformsStruct, objectAction, time));
    }

    public void MoveConstant(Vector3 targetPos, Vector3 targetRot, ObjectAction objectAction, float time)
    {
        if (isAnimating) return;
        StopAllRoutines();
        StartRoutine(ConstantMove(targetPos, Angles.FromEuler(targetRot), objectAction, MathF.Max(time, 0.1f)));
    }

    public void MoveOnly(Vector3 targetPos, Vector3 targetRot, ObjectAction objectAction)
    {
        StopAllRoutines();
        transform.SetLocalPositionAndRotation(targetPos, Angles.FromEuler(targetRot));
        objectAction?.NextAction();
    }

    public void Scale(Vector3 targetScale, ObjectAction objectAction, float time)
    {
        if (isAnimating) return;
        ForceScale(targetScale, objectAction, time);
    }

    public void ForceScale(Vector3 targetScale, ObjectAction objectAction, float time)
    {
        StopAllRoutines();
        StartRoutine(ConstantScale(targetScale, objectAction, time));
    }

    public void ScaleOnly(Vector3 targetScale, ObjectAction objectAction)
    {
        StopAllRoutines();
        transform.localScale = targetScale;
        objectAction?.NextAction();
    }

    IEnumerator ApproachMove(TargetTransformStruct[] poses, ObjectAction objectAction, float time)
    {
        isAnimating = true;
        if (time < 0.5f) time = 5f;
        for (int i = 0; i < poses.Length - 1; i++)
        {
            var target = poses[i].targetPos;
            var q = Angles.FromEuler(poses[i].targetRot);
            float distLimit = MathF.Max(0.1f * Vector3.Distance(transform.localPosition, target), 0.01f);
            float angleLimit = MathF.Max(0.1f * Angles.Between(transform.localRotation, q), 1f);
            float f = 0f;
            while (true)
            {
                EaseTowards(target, q, f);
                if (Within(target, q, distLimit, angleLimit)) break;
                yield return null;
                f += world.time.deltaTime / time;
                if (f >= 1f) break;
            }
        }

        var final = poses[^1];
        var finalRot = Angles.FromEuler(final.targetRot);
        float finalDist = MathF.Max(0.3f * Vector3.Distance(transform.localPosition, final.targetPos), 0.01f);
        float finalAngle = MathF.Max(0.3f * Angles.Between(transform.localRotation, finalRot), 1f);
        bool arrived = false;
        float g = 0f;
        while (true)
        {
            EaseTowards(final.targetPos, finalRot, g);
            if (!arrived && Within(final.targetPos, finalRot, finalDist, finalAngle))
            {
                arrived = true;
                isAnimating = false;
                objectAction?.NextAction();
            }
            yield return null;
            g += world.time.deltaTime / time;
            if (g >= 1f)
            {
                transform.SetLocalPositionAndRotation(final.targetPos, finalRot);
                yield break;
            }
        }
    }

    void EaseTowards(Vector3 target, Quaternion q, float f)
    {
        var current = transform.localPosition;
        transform.SetLocalPositionAndRotation(
            current + (target - current) * Math.Clamp(f, 0f, 1f),
            Angles.Lerp(transform.localRotation, q, f));
    }

    bool Within(Vector3 target, Quaternion q, float distLimit, float angleLimit) =>
        Vector3.Distance(transform.localPosition, target) <= distLimit &&
        Angles.Between(transform.localRotation, q) <= angleLimit;

    IEnumerator ConstantMove(Vector3 targetPos, Quaternion targetRot, ObjectAction objectAction, float time)
    {
        isAnimating = true;
        var startPos = transform.localPosition;
        var startRot = transform.localRotation;
        float f = 0f;
        while (true)
        {
            transform.SetLocalPositionAndRotation(Vector3.Lerp(startPos, targetPos, Math.Clamp(f, 0f, 1f)), Angles.Lerp(startRot, targetRot, f));
            yield return null;
            f += world.time.deltaTime / time;
            if (f >= 1f) break;
        }
        transform.SetLocalPositionAndRotation(targetPos, targetRot);
        isAnimating = false;
        objectAction?.NextAction();
    }

    IEnumerator ConstantScale(Vector3 targetScale, ObjectAction objectAction, float time)
    {
        isAnimating = true;
        var start = transform.localScale;
        float f = 0f;
        while (true)
        {
            transform.localScale = Vector3.Lerp(start, targetScale, Math.Clamp(f, 0f, 1f));
            yield return null;
            f += world.time.deltaTime / time;
            // A time of 0 or less completes on the frame after the start (a negative one would never finish).
            if (f >= 1f || float.IsNaN(f) || time <= 0f) break;
        }
        transform.localScale = targetScale;
        isAnimating = false;
        objectAction?.NextAction();
    }
}
