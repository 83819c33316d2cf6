using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>A scene object and the active state to give it.</summary>
public class ObjectValueStruct
{
    public GameObject gObject;
    public bool value;
}

/// <summary>A collider and the enabled state to give it.</summary>
public class ColliderValueStruct
{
    public Collider collider;
    public bool value;
}

/// <summary>The settings to copy into a rotator.</summary>
public class RotatorStruct
{
    public Rotator rotator;
    public bool isActivated;
    public bool isClockwise;
    public float speed;
}

/// <summary>
/// Eases a room object through target poses. The chain continues when the object is within 30 percent of the
/// final pose's starting offset; a busy object refuses the request and the chain ends here.
/// </summary>
[ContinuesLater]
public class MoveObject : ObjectAction
{
    public RoomObject roomObject;
    public TargetTransformStruct[] targetTransformsStruct = Array.Empty<TargetTransformStruct>();
    public float time;

    public override void DoAction()
    {
        if (DataErrors.Missing(roomObject, this, nameof(roomObject))) return;
        roomObject.Move(targetTransformsStruct, this, time);
    }
}

/// <summary>As <see cref="MoveObject"/>, but never refused: whatever the object was doing stops.</summary>
[ContinuesLater]
public class ForceMoveObject : ObjectAction
{
    public RoomObject roomObject;
    public TargetTransformStruct[] targetTransformsStruct = Array.Empty<TargetTransformStruct>();
    public float time;

    public override void DoAction()
    {
        if (DataErrors.Missing(roomObject, this, nameof(roomObject))) return;
        roomObject.ForceMove(targetTransformsStruct, this, time);
    }
}

/// <summary>Moves a room object to one pose at constant speed; continues when it is there, never if refused.</summary>
[ContinuesLater]
public class MoveObjectConstant : ObjectAction
{
    public RoomObject roomObject;
    public Vector3 targetPos;
    public Vector3 targetRot;
    public float time;

    public override void DoAction()
    {
        if (DataErrors.Missing(roomObject, this, nameof(roomObject))) return;
        roomObject.MoveConstant(targetPos, targetRot, this, time);
    }
}

/// <summary>Puts a room object at a pose at once and continues.</summary>
public class MoveObjectOnly : ObjectAction
{
    public RoomObject roomObject;
    public Vector3 targetPos;
    public Vector3 targetRot;

    public override void DoAction()
    {
        if (DataErrors.Missing(roomObject, this, nameof(roomObject))) return;
        roomObject.MoveOnly(targetPos, targetRot, this);
    }
}

/// <summary>Scales a room object at constant speed; continues when done, never if refused.</summary>
[ContinuesLater]
public class ScaleObject : ObjectAction
{
    public RoomObject roomObject;
    public Vector3 targetScale = Vector3.One;
    public float time;

    public override void DoAction()
    {
        if (DataErrors.Missing(roomObject, this, nameof(roomObject))) return;
        roomObject.Scale(targetScale, this, time);
    }
}

/// <summary>As <see cref="ScaleObject"/>, but never refused.</summary>
[ContinuesLater]
public class ForceScaleObject : ObjectAction
{
    public RoomObject roomObject;
    public Vector3 targetScale = Vector3.One;
    public float time;

    public override void DoAction()
    {
        if (DataErrors.Missing(roomObject, this, nameof(roomObject))) return;
        roomObject.ForceScale(targetScale, this, time);
    }
}

/// <summary>Gives a room object a scale at once and continues.</summary>
public class ScaleObjectOnly : ObjectAction
{
    public RoomObject roomObject;
    public Vector3 targetScale = Vector3.One;

    public override void DoAction()
    {
        if (DataErrors.Missing(roomObject, this, nameof(roomObject))) return;
        roomObject.ScaleOnly(targetScale, this);
    }
}

/// <summary>Returns room objects (puzzles above all) to their initial state, in order, then continues.</summary>
public class ResetObject : ObjectAction
{
    public RoomObject[] roomObjects = Array.Empty<RoomObject>();

    public override void DoAction()
    {
        var list = roomObjects ?? Array.Empty<RoomObject>();
        for (int i = 0; i < list.Length; i++)
        {
            if (DataErrors.Missing(list[i], this, $"{nameof(roomObjects)}[{i}]")) continue;
            list[i].Reset();
        }
        NextAction();
    }
}

/// <summary>
/// Shows or hides scene objects, then continues. Despite the name, an entry whose value is true shows its
/// object. Hiding the object of an action that is waiting to start cancels that wait.
/// </summary>
public class DeactivateObject : ObjectAction
{
    public ObjectValueStruct[] boolValuesStruct = Array.Empty<ObjectValueStruct>();

    public override void DoAction()
    {
        var list = boolValuesStruct ?? Array.Empty<ObjectValueStruct>();
        for (int i = 0; i < list.Length; i++)
        {
            if (DataErrors.Missing(list[i]?.gObject, this, $"{nameof(boolValuesStruct)}[{i}].gObject")) continue;
            list[i].gObject.SetActive(list[i].value);
        }
        NextAction();
    }
}

/// <summary>Enables or disables colliders, then continues.</summary>
public class DeactivateCollider : ObjectAction
{
    public ColliderValueStruct[] boolValuesStruct = Array.Empty<ColliderValueStruct>();

    public override void DoAction()
    {
        var list = boolValuesStruct ?? Array.Empty<ColliderValueStruct>();
        for (int i = 0; i < list.Length; i++)
        {
            if (DataErrors.Missing(list[i]?.collider, this, $"{nameof(boolValuesStruct)}[{i}].collider")) continue;
            list[i].collider.enabled = list[i].value;
        }
        NextAction();
    }
}

/// <summary>Makes one transform a child of another, keeping its world pose, then continues.</summary>
public class SetParent : ObjectAction
{
    public Transform child;
    public Transform parent;

    public override void DoAction()
    {
        if (DataErrors.Missing(child, this, nameof(child))) return;
        if (parent != null && parent.IsChildOf(child))
        {
            DataErrors.Report(this, nameof(parent), $"'{parent.gameObject.path}' lies below '{child.gameObject.path}' and cannot become its parent");
            return;
        }
        child.SetParent(parent, true);
        NextAction();
    }
}

/// <summary>Copies switch, direction and speed into rotators, then continues.</summary>
public class SetRotator : ObjectAction
{
    public RotatorStruct[] rotatorStructs = Array.Empty<RotatorStruct>();

    public override void DoAction()
    {
        var list = rotatorStructs ?? Array.Empty<RotatorStruct>();
        for (int i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (DataErrors.Missing(entry?.rotator, this, $"{nameof(rotatorStructs)}[{i}].rotator")) continue;
            entry.rotator.isActivated = entry.isActivated;
            entry.rotator.isClockwise = entry.isClockwise;
            entry.rotator.speed = entry.speed;
        }
        NextAction();
    }
}

/// <summary>
/// Starts a route follower's flight. This chain never continues: the follower runs its own actions at the end
/// of its last route.
/// </summary>
[ContinuesLater]
public class StartBezierFollow : ObjectAction
{
    public BezierFollow bezierFollow;

    public override void DoAction()
    {
        if (DataErrors.Missing(bezierFollow, this, nameof(bezierFollow))) return;
        bezierFollow.MoveThroughRoute();
    }
}
