using Velmor.Engine;

namespace Velmor.Game;

// Minimal stand-ins so rooms can open and close things before the full action library arrives; the library's
// own versions replace this file.

public class CheckBoolStruct
{
    public RoomObject roomObject;
    public string key = "";
    public bool value;
}

/// <summary>Moves a room object through its target poses; the chain continues near the final pose.</summary>
public class MoveObject : ObjectAction
{
    public RoomObject roomObject;
    public TargetTransformStruct[] targetTransformsStruct = Array.Empty<TargetTransformStruct>();
    public float time;

    public override void DoAction() => roomObject.Move(targetTransformsStruct, this, time);
}

/// <summary>Sets named booleans that their objects already hold; unknown keys are skipped.</summary>
public class SetBoolValue : ObjectAction
{
    public CheckBoolStruct[] boolSetterStruct = Array.Empty<CheckBoolStruct>();

    public override void DoAction()
    {
        foreach (var entry in boolSetterStruct)
            if (entry.roomObject.boolValues.ContainsKey(entry.key)) entry.roomObject.boolValues[entry.key] = entry.value;
        NextAction();
    }
}

/// <summary>Branches on named booleans: all must match (<see cref="isAnd"/>) or any one.</summary>
public class CheckBool : CheckAction
{
    public CheckBoolStruct[] checkBoolStructs = Array.Empty<CheckBoolStruct>();
    public bool isAnd;

    public override void DoAction()
    {
        bool holds = isAnd;
        foreach (var entry in checkBoolStructs)
        {
            bool match = entry.roomObject.boolValues.TryGetValue(entry.key, out bool v) && v == entry.value;
            if (isAnd && !match) { holds = false; break; }
            if (!isAnd && match) { holds = true; break; }
        }
        Branch(holds);
    }
}

public class ObjectValueStruct
{
    public GameObject gObject;
    public bool value;
}

/// <summary>Shows (value true) or hides scene objects, then continues.</summary>
public class DeactivateObject : ObjectAction
{
    public ObjectValueStruct[] boolValuesStruct = Array.Empty<ObjectValueStruct>();

    public override void DoAction()
    {
        foreach (var entry in boolValuesStruct) entry.gObject.SetActive(entry.value);
        NextAction();
    }
}
