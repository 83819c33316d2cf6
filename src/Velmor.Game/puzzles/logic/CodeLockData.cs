using System.Globalization;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// What the code entry locks need of their designer data. The same rules run when a lock is created (it then
/// logs the first problem and stays inert) and in the content check (<see cref="CodeLockDataCheck"/>, which lists
/// every problem with its file, object and field), so a room that passes the check never meets them at run time.
/// </summary>
public static class CodeLockData
{
    /// <summary>The first problem of a lock or indicator, or null.</summary>
    public static (string field, string message)? FirstProblem(Component c) => DataProblems.First(Problems(c));

    /// <summary>Every problem of the data of a lock or indicator (none for other components).</summary>
    public static IEnumerable<(string field, string message)> Problems(Component c)
    {
        switch (c)
        {
            case FixedSizeCodeLock pad:
                if ((pad.displays?.Length ?? 0) == 0)
                    yield return (nameof(pad.displays), "has no display cells: the code is as long as there are cells, so it needs at least one");
                foreach (var p in DataProblems.EmptyEntries(pad.displays, nameof(pad.displays), "every code position needs its display cell")) yield return p;
                if ((pad.sprites?.Length ?? 0) == 0)
                    yield return (nameof(pad.sprites), "has no pictures: code c shows picture c, so no key can enter anything");
                foreach (var p in DataProblems.EmptyEntries(pad.sprites, nameof(pad.sprites), "code {0} would show nothing")) yield return p;
                break;

            case FixedOrderLock shapes:
                if ((shapes.sprites?.Length ?? 0) == 0)
                    yield return (nameof(shapes.sprites), "has no shapes to hand out");
                foreach (var p in DataProblems.EmptyEntries(shapes.sprites, nameof(shapes.sprites), "shape {0} would show nothing")) yield return p;
                var slots = shapes.fixedOrderStructs ?? Array.Empty<FixedOrderStruct>();
                if (slots.Length == 0)
                    yield return (nameof(shapes.fixedOrderStructs), "has no slots to put shapes into");
                for (int i = 0; i < slots.Length; i++)
                {
                    string at = $"{nameof(shapes.fixedOrderStructs)}[{i}]";
                    const string why = "is empty: every slot needs the object that records its shape, its picture and its tap collider";
                    if (slots[i] == null) { yield return (at, "is empty"); continue; }
                    if (slots[i].roomObject == null) yield return (at + "." + nameof(FixedOrderStruct.roomObject), why);
                    if (slots[i].renderer == null) yield return (at + "." + nameof(FixedOrderStruct.renderer), why);
                    if (slots[i].collider == null) yield return (at + "." + nameof(FixedOrderStruct.collider), why);
                }
                break;

            case SequenceLock sequence:
                if ((sequence.answerCodes?.Length ?? 0) == 0)
                    yield return (nameof(sequence.answerCodes), "is empty: a lock without an answer would open on every input");
                break;

            case SequenceIndicator lights:
                if (lights.sequenceLock == null)
                    yield return (nameof(lights.sequenceLock), "is empty: the lights have no lock to show");
                if ((lights.sprites?.Length ?? 0) == 0)
                    yield return (nameof(lights.sprites), "has no lights");
                foreach (var p in DataProblems.EmptyEntries(lights.sprites, nameof(lights.sprites), "light {0} has no sprite renderer")) yield return p;
                break;
        }
    }

    /// <summary>The 1-based position of a slot key ("value3" is 3), or null for any other key.</summary>
    public static int? SlotPosition(string key)
    {
        if (key == null || !key.StartsWith(Device.VALUE_KEY, StringComparison.Ordinal) || key.Length == Device.VALUE_KEY.Length) return null;
        return int.TryParse(key.AsSpan(Device.VALUE_KEY.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int p) ? p : null;
    }

}

/// <summary>
/// The content check's side of <see cref="CodeLockData"/>, over the objects built from every scene and template:
/// every code entry lock and its lights, and what refers to them: the keys' input actions (a code without a
/// picture, a slot the lock does not have), the checks of a keypad's published positions, lights that do not match
/// the answer, and keys left without a stand spot in a room. A template may leave the spots to the room that places it.
/// </summary>
public sealed class CodeLockDataCheck : BuiltDataCheck
{
    protected override IEnumerable<(string field, string message)> ProblemsOf(Behaviour c, bool isScene)
    {
        foreach (var p in CodeLockData.Problems(c)) yield return p;

        switch (c)
        {
            case FixedSizeCodeLock pad:
                // A preset past the last cell does no harm at run time, but says the code and the cells disagree.
                int cells = pad.displays?.Length ?? 0;
                foreach (var preset in pad.intValuesStruct ?? Array.Empty<IntValueStruct>())
                    if (CodeLockData.SlotPosition(preset?.key) is int p && cells > 0 && (p < 1 || p > cells))
                        yield return (nameof(RoomObject.intValuesStruct), $"presets \"{preset.key}\", but the lock has {cells} display cells, so it publishes value1 to value{cells}");
                break;
            case EnterFixedSizeCode enter:
                if (enter.fixedSizeCodeLock == null)
                    yield return (nameof(EnterFixedSizeCode.fixedSizeCodeLock), "is empty: the key enters into no lock");
                else if (enter.code != FixedSizeCodeLock.DELETE && (enter.code < 0 || enter.code >= (enter.fixedSizeCodeLock.sprites?.Length ?? 0)))
                    yield return (nameof(EnterFixedSizeCode.code), $"is {enter.code}, but the lock '{enter.fixedSizeCodeLock.gameObject.path}' has pictures for codes 0 to {(enter.fixedSizeCodeLock.sprites?.Length ?? 0) - 1} (and -1 deletes)");
                break;
            case EnterSliderFixedSizeCode sum:
                if (sum.fixedSizeCodeLock == null)
                    yield return (nameof(EnterSliderFixedSizeCode.fixedSizeCodeLock), "is empty: the code is entered into no lock");
                if ((sum.sliders?.Length ?? 0) == 0)
                    yield return (nameof(EnterSliderFixedSizeCode.sliders), "is empty: there is nothing to add up");
                for (int i = 0; i < (sum.sliders?.Length ?? 0); i++)
                    if (sum.sliders[i] == null) yield return ($"{nameof(EnterSliderFixedSizeCode.sliders)}[{i}]", "is empty");
                break;
            case EnterFixedOrderLock place:
                int slots = place.fixedOrderLock?.fixedOrderStructs?.Length ?? 0;
                if (place.fixedOrderLock == null)
                    yield return (nameof(EnterFixedOrderLock.fixedOrderLock), "is empty: the slot belongs to no lock");
                else if (place.pos != FixedOrderLock.RESET && (place.pos < 0 || place.pos >= slots))
                    yield return (nameof(EnterFixedOrderLock.pos), $"is {place.pos}, but the lock '{place.fixedOrderLock.gameObject.path}' has slots 0 to {slots - 1} (and -1 resets)");
                break;
            case EnterSequence feed:
                if (feed.sequenceLock == null) yield return (nameof(EnterSequence.sequenceLock), "is empty: the input goes to no lock");
                break;
            case UpdateSequenceIndicator update:
                if (update.sequenceIndicator == null) yield return (nameof(UpdateSequenceIndicator.sequenceIndicator), "is empty: there are no lights to update");
                break;
            case SequenceIndicator lights when lights.sequenceLock != null:
                int count = lights.sprites?.Length ?? 0, answer = lights.sequenceLock.answerCodes?.Length ?? 0;
                if (count != answer && count > 0 && answer > 0)
                    yield return (nameof(SequenceIndicator.sprites), $"has {count} lights, but the answer of the lock '{lights.sequenceLock.gameObject.path}' has {answer} inputs; it needs one light for each");
                break;
            case CheckInt check:
                foreach (var p in PositionChecks(nameof(CheckInt.checkIntStructs), check.checkIntStructs?.Select(e => (e?.roomObject, e?.key)))) yield return p;
                break;
            case CheckIntRange range:
                foreach (var p in PositionChecks(nameof(CheckIntRange.checkIntRangeStructs), range.checkIntRangeStructs?.Select(e => (e?.roomObject, e?.key)))) yield return p;
                break;
            case PressControl key when isScene && key.spot == null:
                var owner = key.gameObject.transform.parent?.gameObject.GetComponentInParent<CodeEntryLock>();
                if (owner != null && owner.spot == null)
                    yield return (nameof(Device.spot), $"is empty and so is the spot of the lock '{owner.gameObject.path}': the key never takes a press");
                break;
        }
    }

    /// <summary>Checks of a keypad's positions past its cells: two cells publish only value1 and value2.</summary>
    static IEnumerable<(string, string)> PositionChecks(string field, IEnumerable<(RoomObject roomObject, string key)> entries)
    {
        int i = 0;
        foreach (var (target, key) in entries ?? Enumerable.Empty<(RoomObject, string)>())
        {
            if (target is FixedSizeCodeLock pad && CodeLockData.SlotPosition(key) is int p)
            {
                int cells = pad.displays?.Length ?? 0;
                if (p < 1 || p > cells)
                    yield return ($"{field}[{i}].key", $"names \"{key}\", but the lock '{pad.gameObject.path}' has {cells} display cells, so it publishes value1 to value{cells}");
            }
            i++;
        }
    }
}
