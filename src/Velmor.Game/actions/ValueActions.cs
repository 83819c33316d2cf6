using Velmor.Engine;

namespace Velmor.Game;

/// <summary>A named boolean of a room object and a value (to set, or to compare with).</summary>
public class CheckBoolStruct
{
    public RoomObject roomObject;
    public string key = "";
    public bool value;
}

/// <summary>A named integer of a room object and a value (to set, or to compare with).</summary>
public class CheckIntStruct
{
    public RoomObject roomObject;
    public string key = "";
    public int value;
}

/// <summary>A named integer of a room object compared strictly with a limit.</summary>
public class CheckIntRangeStruct
{
    public RoomObject roomObject;
    public string key = "";
    public int limit;
    public bool isGreater;
}

public class CheckActiveStruct
{
    public GameObject gObject;

    /// <summary>The expected active state (in the hierarchy: the object and all its parents).</summary>
    public bool value;
}

public class CheckColliderStruct
{
    public Collider collider;

    /// <summary>The expected enabled state.</summary>
    public bool value;
}

public class CheckParticleStruct
{
    public ParticleEffect particle;

    /// <summary>The expected playing state.</summary>
    public bool isPlaying;
}

/// <summary>A local position coordinate compared (inclusively) with a limit.</summary>
public class PositionCheckerStruct
{
    public Transform transform;
    public float limit;
    public bool isGreater;
}

/// <summary>A local Euler angle compared (inclusively) with a limit in degrees.</summary>
public class RotationCheckerStruct
{
    public Transform transform;
    public float limit;
    public bool isGreater;
}

/// <summary>Sets named booleans that their objects already hold (setters never add keys), then continues.</summary>
public class SetBoolValue : ObjectAction
{
    public CheckBoolStruct[] boolSetterStruct = Array.Empty<CheckBoolStruct>();

    public override void DoAction()
    {
        var list = boolSetterStruct ?? Array.Empty<CheckBoolStruct>();
        for (int i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (DataErrors.Missing(entry?.roomObject, this, $"{nameof(boolSetterStruct)}[{i}].roomObject")) continue;
            if (entry.key != null && entry.roomObject.boolValues.ContainsKey(entry.key))
                entry.roomObject.boolValues[entry.key] = entry.value;
        }
        NextAction();
    }
}

/// <summary>Sets named integers that their objects already hold (setters never add keys), then continues.</summary>
public class SetIntValue : ObjectAction
{
    public CheckIntStruct[] intSetterStruct = Array.Empty<CheckIntStruct>();

    public override void DoAction()
    {
        var list = intSetterStruct ?? Array.Empty<CheckIntStruct>();
        for (int i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (DataErrors.Missing(entry?.roomObject, this, $"{nameof(intSetterStruct)}[{i}].roomObject")) continue;
            if (entry.key != null && entry.roomObject.intValues.ContainsKey(entry.key))
                entry.roomObject.intValues[entry.key] = entry.value;
        }
        NextAction();
    }
}

/// <summary>How one entry of a multi-entry check came out.</summary>
public enum EntryResult
{
    NoMatch,
    Match,

    /// <summary>The entry names a key its object does not hold: no match, and in all mode the result is decided.</summary>
    MissingKey,

    /// <summary>The entry cannot be evaluated (room data error, already reported): neither branch runs.</summary>
    Error,
}

/// <summary>
/// The base of checks over an array of entries. In all mode (<see cref="isAnd"/>) the condition holds when every
/// entry matches, so an empty array holds; in any mode when at least one matches, so an empty array fails.
/// </summary>
public abstract class MultiEntryCheck<TEntry> : CheckAction
{
    public bool isAnd;

    protected abstract TEntry[] Entries { get; }

    /// <summary>The array's field name, for error lines.</summary>
    protected abstract string EntriesField { get; }

    /// <summary>
    /// Whether the check stops at the first entry that decides the result. The branch is the same either way;
    /// it only decides whether later entries are looked at (and their data errors reported).
    /// </summary>
    protected virtual bool StopsEarly => false;

    protected abstract EntryResult Match(TEntry entry, int index);

    public override void DoAction()
    {
        var holds = Evaluate();
        if (holds.HasValue) Branch(holds.Value);
    }

    /// <summary>The condition, or null when an entry could not be evaluated.</summary>
    public bool? Evaluate()
    {
        var entries = Entries ?? Array.Empty<TEntry>();
        bool result = isAnd;
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i] == null)
            {
                DataErrors.Report(this, $"{EntriesField}[{i}]", "is empty");
                return null;
            }
            var r = Match(entries[i], i);
            if (r == EntryResult.Error) return null;
            if (isAnd)
            {
                if (r == EntryResult.Match) continue;
                result = false;
                if (StopsEarly && r == EntryResult.MissingKey) break;
            }
            else if (r == EntryResult.Match)
            {
                result = true;
                if (StopsEarly) break;
            }
        }
        return result;
    }

    /// <summary>Reports an entry whose reference is empty.</summary>
    protected EntryResult Missing(int index, string member)
    {
        DataErrors.Report(this, $"{EntriesField}[{index}].{member}", "is empty");
        return EntryResult.Error;
    }

    protected static EntryResult Of(bool match) => match ? EntryResult.Match : EntryResult.NoMatch;
}

/// <summary>Branches on named booleans of room objects. A key the object does not hold never matches.</summary>
public class CheckBool : MultiEntryCheck<CheckBoolStruct>
{
    public CheckBoolStruct[] checkBoolStructs = Array.Empty<CheckBoolStruct>();

    protected override CheckBoolStruct[] Entries => checkBoolStructs;
    protected override string EntriesField => nameof(checkBoolStructs);
    protected override bool StopsEarly => true;

    protected override EntryResult Match(CheckBoolStruct e, int i)
    {
        if (e.roomObject == null) return Missing(i, nameof(e.roomObject));
        if (e.key == null || !e.roomObject.boolValues.TryGetValue(e.key, out bool v)) return EntryResult.MissingKey;
        return Of(v == e.value);
    }
}

/// <summary>Branches on named integers of room objects. A key the object does not hold never matches.</summary>
public class CheckInt : MultiEntryCheck<CheckIntStruct>
{
    public CheckIntStruct[] checkIntStructs = Array.Empty<CheckIntStruct>();

    protected override CheckIntStruct[] Entries => checkIntStructs;
    protected override string EntriesField => nameof(checkIntStructs);

    protected override EntryResult Match(CheckIntStruct e, int i)
    {
        if (e.roomObject == null) return Missing(i, nameof(e.roomObject));
        if (e.key == null || !e.roomObject.intValues.TryGetValue(e.key, out int v)) return EntryResult.NoMatch;
        return Of(v == e.value);
    }
}

/// <summary>
/// Branches on named integers compared strictly with limits. Every key must exist: a missing key is a room data
/// error that is reported and ends the chain with neither branch.
/// </summary>
public class CheckIntRange : MultiEntryCheck<CheckIntRangeStruct>
{
    public CheckIntRangeStruct[] checkIntRangeStructs = Array.Empty<CheckIntRangeStruct>();

    protected override CheckIntRangeStruct[] Entries => checkIntRangeStructs;
    protected override string EntriesField => nameof(checkIntRangeStructs);

    protected override EntryResult Match(CheckIntRangeStruct e, int i)
    {
        if (e.roomObject == null) return Missing(i, nameof(e.roomObject));
        if (e.key == null || !e.roomObject.intValues.TryGetValue(e.key, out int v))
        {
            DataErrors.Report(this, $"{EntriesField}[{i}].key", $"'{e.roomObject.gameObject.path}' holds no integer '{e.key}'");
            return EntryResult.Error;
        }
        return Of(e.isGreater ? v > e.limit : v < e.limit);
    }
}

/// <summary>Branches on whether scene objects are active in the hierarchy.</summary>
public class CheckActive : MultiEntryCheck<CheckActiveStruct>
{
    public CheckActiveStruct[] checkActiveStructs = Array.Empty<CheckActiveStruct>();

    protected override CheckActiveStruct[] Entries => checkActiveStructs;
    protected override string EntriesField => nameof(checkActiveStructs);

    protected override EntryResult Match(CheckActiveStruct e, int i) =>
        e.gObject == null ? Missing(i, nameof(e.gObject)) : Of(e.gObject.activeInHierarchy == e.value);
}

/// <summary>Branches on whether colliders are enabled.</summary>
public class CheckCollider : MultiEntryCheck<CheckColliderStruct>
{
    public CheckColliderStruct[] checkColliderStructs = Array.Empty<CheckColliderStruct>();

    protected override CheckColliderStruct[] Entries => checkColliderStructs;
    protected override string EntriesField => nameof(checkColliderStructs);

    protected override EntryResult Match(CheckColliderStruct e, int i) =>
        e.collider == null ? Missing(i, nameof(e.collider)) : Of(e.collider.enabled == e.value);
}

/// <summary>Branches on whether particle effects are playing.</summary>
public class CheckParticle : MultiEntryCheck<CheckParticleStruct>
{
    public CheckParticleStruct[] checkParticleStructs = Array.Empty<CheckParticleStruct>();

    protected override CheckParticleStruct[] Entries => checkParticleStructs;
    protected override string EntriesField => nameof(checkParticleStructs);

    // Only a match ends the look early (in any mode); a mismatch in all mode still looks at the rest.
    protected override bool StopsEarly => !isAnd;

    protected override EntryResult Match(CheckParticleStruct e, int i) =>
        e.particle == null ? Missing(i, nameof(e.particle)) : Of(e.particle.isPlaying == e.isPlaying);
}

/// <summary>Branches on one coordinate of local positions: at least the limit with isGreater, else at most.</summary>
public class CheckPosition : MultiEntryCheck<PositionCheckerStruct>
{
    public enum Orientation { X = (int)Axis.X, Y = (int)Axis.Y, Z = (int)Axis.Z }

    public PositionCheckerStruct[] positionCheckersStruct = Array.Empty<PositionCheckerStruct>();
    public Orientation orientation;

    protected override PositionCheckerStruct[] Entries => positionCheckersStruct;
    protected override string EntriesField => nameof(positionCheckersStruct);

    protected override EntryResult Match(PositionCheckerStruct e, int i)
    {
        if (e.transform == null) return Missing(i, nameof(e.transform));
        float c = e.transform.localPosition.Get((Axis)orientation);
        return Of(e.isGreater ? c >= e.limit : c <= e.limit);
    }
}

/// <summary>
/// Branches on one local Euler angle, brought into the designers' range first: at least the limit with
/// isGreater, else at most (degrees, inclusive).
/// </summary>
public class CheckRotation : MultiEntryCheck<RotationCheckerStruct>
{
    public enum Orientation { X = (int)Axis.X, Y = (int)Axis.Y, Z = (int)Axis.Z }

    public RotationCheckerStruct[] rotationCheckersStruct = Array.Empty<RotationCheckerStruct>();
    public Orientation orientation;

    protected override RotationCheckerStruct[] Entries => rotationCheckersStruct;
    protected override string EntriesField => nameof(rotationCheckersStruct);

    /// <summary>
    /// Negative angles are raised by whole turns to above 0 (a whole negative turn gives 360), angles above 360
    /// lowered by whole turns; 360 itself stays 360, so limits near a full turn keep working.
    /// </summary>
    public static float Normalise(float c)
    {
        float k = MathF.Truncate(MathF.Abs(c) / 360f);
        if (c < 0f) return c + (k + 1f) * 360f;
        if (c > 360f) return c - k * 360f;
        return c;
    }

    /// <summary>Whether an angle passes one entry's test.</summary>
    public static bool Passes(float angle, float limit, bool isGreater)
    {
        float c = Normalise(angle);
        return isGreater ? c >= limit : c <= limit;
    }

    protected override EntryResult Match(RotationCheckerStruct e, int i)
    {
        if (e.transform == null) return Missing(i, nameof(e.transform));
        return Of(Passes(e.transform.localEulerAngles.Get((Axis)orientation), e.limit, e.isGreater));
    }
}

/// <summary>Branches on whether an animator's current state (layer 0) has the given name.</summary>
public class CheckAnimation : CheckAction
{
    public Animator animator;
    public string stateName = "";

    public override void DoAction()
    {
        if (DataErrors.Missing(animator, this, nameof(animator))) return;
        Branch(animator.GetCurrentStateName(0) == stateName);
    }
}
