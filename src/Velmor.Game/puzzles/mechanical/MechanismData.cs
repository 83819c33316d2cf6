/*
 * Finds designer data that keyed mechanisms cannot work with and yields each finding as a field
 * path and a message. Problems picks the rules by the component's type and reads only that
 * component and the objects it refers to; nothing is changed and no state is kept between calls.
 * KeyedMechanism asks FirstProblem at creation and takes no input if it gets an answer. The
 * content check enumerates the same rules in full, then adds rules that need more than the
 * mechanism itself: its keys, its action chains, and the actions that feed or test it.
 */
using System.Globalization;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// What the keyed mechanisms need of their designer data beyond their field attributes. The same rules run when a
/// mechanism is created (it then logs the first problem and stays inert) and in the content check
/// (<see cref="MechanismDataCheck"/>, with file, object and field), so a room that passes the check never meets
/// them at run time. Starting steps are read from the designer's value arrays, which exist before anything wakes.
/// </summary>
public static class MechanismData
{
    /// <summary>
    /// KeyedMechanism.OnCreate reaches this through ??, so it is asked only when the field
    /// attributes gave no problem; null from both lets the creation go on.
    /// </summary>
    public static (string field, string message)? FirstProblem(Component c) => DataProblems.First(Problems(c));

    /// <summary>
    /// An iterator, so a rule runs only as the caller asks for the next result, and the order of
    /// the yields decides which problem a mechanism logs. A component of a type without a case, or
    /// null, yields nothing.
    /// </summary>
    public static IEnumerable<(string field, string message)> Problems(Component c)
    {
        switch (c)
        {
            case RotationLock rotation:
            {
                // A null array is read as an empty one, so it is reported as having no pieces
                // instead of throwing here; the other cases do the same with their arrays.
                var pieces = rotation.rotationLockStructs ?? Array.Empty<RotationLockStruct>();
                int size = rotation.rotationSize;
                if (pieces.Length == 0) yield return (nameof(rotation.rotationLockStructs), "has no pieces");
                for (int i = 0; i < pieces.Length; i++)
                {
                    string at = $"{nameof(rotation.rotationLockStructs)}[{i}]";
                    // The continue is needed because the lines below read the piece.
                    if (pieces[i] == null) { yield return (at, "is empty"); continue; }
                    if (pieces[i].transform == null) yield return (at + ".transform", "is empty: the piece has nothing to turn");
                    // A size below 1 allows no step at all, so the range is judged only from 1 up.
                    // With size 6, steps 0 to 5 pass, while -1 and 6 are reported.
                    if (size >= 1 && (pieces[i].value < 0 || pieces[i].value >= size))
                        yield return (at + ".value", $"is {pieces[i].value}, but a piece has steps 0 to {size - 1} (rotationSize {size})");
                }
                var answers = rotation.answers ?? Array.Empty<int>();
                if (answers.Length != pieces.Length)
                    yield return (nameof(rotation.answers), $"has {answers.Length} entries but rotationLockStructs has {pieces.Length}; it needs one for each piece");
                // Runs over the answers, not the pieces, so surplus answers have their range
                // judged too, besides the count mismatch above.
                for (int i = 0; i < answers.Length; i++)
                    if (size >= 1 && (answers[i] < 0 || answers[i] >= size))
                        yield return ($"{nameof(rotation.answers)}[{i}]", $"is {answers[i]}, but a piece has steps 0 to {size - 1}: the lock could never open");
                break;
            }

            case RotateMatter disc:
            {
                if ((disc.displays?.Length ?? 0) == 0)
                    yield return (nameof(disc.displays), "has no display slots: the code is as long as there are slots, so it needs at least one");
                foreach (var p in DataProblems.EmptyEntries(disc.displays, nameof(disc.displays))) yield return p;
                int pictures = disc.sprites?.Length ?? 0;
                // RotateMatter computes a symbol as pointer step minus disc step, wrapped into 0
                // to sides - 1: with 6 sides, pointer 1 and disc 4 give -3, then 3. Any of those
                // numbers may index the pictures, so too few would leave a symbol without one; a
                // surplus is reported as well.
                if (disc.sides >= 1 && pictures != disc.sides)
                    yield return (nameof(disc.sprites), $"has {pictures} pictures but the disc has {disc.sides} sides; it needs one for each symbol");
                foreach (var p in DataProblems.EmptyEntries(disc.sprites, nameof(disc.sprites))) yield return p;
                break;
            }

            case DoubleRotation table:
            {
                var circles = table.doubleRotationStructs ?? Array.Empty<DoubleRotationStruct>();
                if (circles.Length == 0) yield return (nameof(table.doubleRotationStructs), "has no circles");
                for (int i = 0; i < circles.Length; i++)
                {
                    string at = $"{nameof(table.doubleRotationStructs)}[{i}]";
                    // Covers both an empty entry and an entry without a circle; the preset and the
                    // path below need the object.
                    if (circles[i]?.circle == null) { yield return (at + ".circle", "is empty"); continue; }
                    // Null means that no step was given, which is reported, while a given 0 is
                    // valid. The range matters because TurnCircles adds 1 and takes % childSides,
                    // and % keeps the sign in C#: with 4 sides a start at -3 would go to -2,
                    // outside the steps.
                    var step = Preset(circles[i].circle, Device.VALUE_KEY);
                    if (step == null)
                        yield return (at + ".circle", $"'{circles[i].circle.gameObject.path}' needs a starting int value \"value\" (its step, 0 to {table.childSides - 1})");
                    else if (table.childSides >= 1 && (step < 0 || step >= table.childSides))
                        yield return (at + ".circle", $"'{circles[i].circle.gameObject.path}' starts at step {step}, but a circle has steps 0 to {table.childSides - 1}");
                }
                int switches = table.switches?.Length ?? 0;
                // TurnCircles reads switches[(table + j) % parentSides], so indexes up to
                // parentSides - 1 must exist: with 4 steps, table step 3 and circle 2 read switch
                // 1. More switches than steps are accepted, since that index does not reach them.
                if (table.parentSides >= 1 && switches < table.parentSides)
                    yield return (nameof(table.switches), $"has {switches} switches but the table has {table.parentSides} steps; it needs at least one switch for each");
                foreach (var p in DataProblems.EmptyEntries(table.switches, nameof(table.switches))) yield return p;
                break;
            }

            case MultiDirectionalLock selector:
            {
                var directions = selector.multiDirectionalStructs ?? Array.Empty<MultiDirectionalStruct>();
                if (directions.Length == 0) yield return (nameof(selector.multiDirectionalStructs), "has no directions");
                for (int i = 0; i < directions.Length; i++)
                {
                    string at = $"{nameof(selector.multiDirectionalStructs)}[{i}]";
                    if (directions[i] == null) { yield return (at, "is empty"); continue; }
                    int positions = directions[i].circlePositions?.Length ?? 0;
                    // A null array counts as 0 positions. There is no continue here, so the circle
                    // of the same direction is still checked.
                    if (positions != 2)
                        yield return (at + ".circlePositions", $"has {positions} positions; a circle slides between exactly two");
                    var circle = directions[i].circleObject;
                    if (circle == null) { yield return (at + ".circleObject", "is empty"); continue; }
                    var p = Preset(circle, Device.VALUE_KEY);
                    if (p == null)
                        yield return (at + ".circleObject", $"'{circle.gameObject.path}' needs a starting int value \"value\" (its position, 0 or 1)");
                    else if (p is not (0 or 1))
                        yield return (at + ".circleObject", $"'{circle.gameObject.path}' starts at position {p}, but a circle has positions 0 and 1");
                }
                // Unlike a circle, the selector may leave out its starting value: the pattern
                // matches only a preset that exists. With no directions the range is skipped, as
                // that is already reported above.
                if (Preset(selector, Device.VALUE_KEY) is int d && directions.Length > 0 && (d < 0 || d >= directions.Length))
                    yield return (nameof(RoomObject.intValuesStruct), $"the starting \"value\" is {d}, but the selector has directions 0 to {directions.Length - 1}");
                break;
            }

            case ObjectPositionControl lift:
            {
                int levels = lift.clamps?.Length ?? 0;
                if (levels == 0) yield return (nameof(lift.clamps), "has no levels");
                // A missing starting value passes here too. With 3 levels, 0 to 2 pass and 3 is
                // reported.
                if (Preset(lift, Device.VALUE_KEY) is int v && levels > 0 && (v < 0 || v >= levels))
                    yield return (nameof(RoomObject.intValuesStruct), $"the starting \"value\" is {v}, but the lift has levels 0 to {levels - 1}");
                break;
            }
        }
    }

    /// <summary>The starting int value the designer gave an object under <paramref name="key"/>, or null.</summary>
    public static int? Preset(RoomObject o, string key)
    {
        int? found = null;
        // The loop does not stop at a match, so the last of several entries with the same key
        // wins: 1 followed by 3 gives 3. A null object, array or entry is passed over.
        foreach (var entry in o?.intValuesStruct ?? Array.Empty<IntValueStruct>())
            if (entry?.key == key) found = entry.value;
        return found;
    }

}

/// <summary>
/// The content check's side of <see cref="MechanismData"/>, over the objects built from every scene and template:
/// every keyed mechanism, and what refers to one: input actions with no mechanism or with a piece or direction it
/// does not have, checks of a disc lock's slots past its display or of symbols its disc does not carry, a rotation
/// lock in a room whose success never releases the Hero, and keys beside a mechanism that no stand spot reaches.
/// </summary>
public sealed class MechanismDataCheck : BuiltDataCheck
{
    protected override IEnumerable<(string field, string message)> ProblemsOf(Behaviour c, bool isScene)
    {
        foreach (var p in MechanismData.Problems(c)) yield return p;

        // Both spots must be empty for a problem, because KeyedMechanism.Start hands the
        // mechanism's own spot to feeding keys that have none. Feeders searches from the parent
        // down and so also returns keys below the mechanism, which IsChildOf filters out.
        if (isScene && c is KeyedMechanism { spot: null } mechanism)
        {
            // Keys below it are the code locks' check; these are the keys beside it.
            var stranded = mechanism.Feeders().FirstOrDefault(k => k.spot == null && !k.transform.IsChildOf(mechanism.transform));
            if (stranded != null)
                yield return (nameof(Device.spot), $"is empty and so is the spot of its key '{stranded.gameObject.path}': the key never takes a press");
        }

        switch (c)
        {
            // The set starts empty for each lock, as Releases marks in it the actions it has
            // visited.
            case RotationLock rotation when isScene && !Releases(rotation.objectActions, new HashSet<ObjectAction>()):
                yield return (nameof(RoomObject.objectActions), "never releases the Hero (no SetIsAnimating with isAnimating false): after the lock opens the player could neither look nor tap");
                break;
            case RotateMatter disc:
                int slots = disc.displays?.Length ?? 0;
                // Keys that give no slot position are left alone, and a lock without displays is
                // skipped because Problems has already reported it. With 4 slots, position 4
                // passes and 5 is reported.
                foreach (var preset in disc.intValuesStruct ?? Array.Empty<IntValueStruct>())
                    if (CodeLockData.SlotPosition(preset?.key) is int p && slots > 0 && (p < 1 || p > slots))
                        yield return (nameof(RoomObject.intValuesStruct), $"presets \"{preset.key}\", but the lock has {slots} display slots, so it publishes value1 to value{slots}");
                break;
            case EnterRotationLock enter:
                // The index is judged only while isEnter is false; a null piece array counts as 0
                // pieces, so any index is then out of range.
                if (enter.rotationLock == null)
                    yield return (nameof(enter.rotationLock), "is empty: the key works no lock");
                else if (!enter.isEnter && (enter.index < 0 || enter.index >= (enter.rotationLock.rotationLockStructs?.Length ?? 0)))
                    yield return (nameof(enter.index), $"is {enter.index}, but the lock '{enter.rotationLock.gameObject.path}' has pieces 0 to {(enter.rotationLock.rotationLockStructs?.Length ?? 0) - 1}");
                break;
            case EnterRotateMatter enter:
                if (enter.rotateMatter == null)
                    yield return (nameof(enter.rotateMatter), "is empty: the key works no lock");
                // The "or" joins the two input types inside the pattern, so the direction is
                // judged for both DISC and POINTER. DELETE and RESET pass no value on to the lock.
                // At run time RotateMatter.Direction reports such a value and ignores the turn.
                if (enter.inputType is EnterRotateMatter.InputType.DISC or EnterRotateMatter.InputType.POINTER && enter.value is not (RotateMatter.FORWARD or RotateMatter.BACK))
                    yield return (nameof(enter.value), $"is {enter.value}, but a turn is {RotateMatter.FORWARD} (forward) or {RotateMatter.BACK} (back)");
                break;
            // The key's value needs no rule: PressButton takes 1 as the table and any other number
            // as the circles.
            case EnterDoubleRotation enter when enter.doubleRotation == null:
                yield return (nameof(enter.doubleRotation), "is empty: the key works no turntable");
                break;
            case EnterMultiDirectional enter when enter.multiDirectionalLock == null:
                yield return (nameof(enter.multiDirectionalLock), "is empty: the key works no lock");
                break;
            case EnterObjectPositionControl enter when enter.objectPositionControl == null:
                yield return (nameof(enter.objectPositionControl), "is empty: the key moves no lift");
                break;
            case CheckInt check:
                // A null entry becomes a tuple of nulls instead of being dropped, which keeps the
                // index in the reported field equal to its place in the array.
                foreach (var p in DiscChecks(nameof(CheckInt.checkIntStructs), check.checkIntStructs?.Select(e => (e?.roomObject, e?.key, (int?)e?.value)))) yield return p;
                break;
            case CheckIntRange range:
                // A range has no single value to compare with the disc's symbols, so null is
                // passed and only the slot is judged.
                foreach (var p in DiscChecks(nameof(CheckIntRange.checkIntRangeStructs), range.checkIntRangeStructs?.Select(e => (e?.roomObject, e?.key, (int?)null)))) yield return p;
                break;
        }
    }

    /// <summary>Whether a chain of actions holds, anywhere along it, the release of the Hero.</summary>
    static bool Releases(ObjectAction[] actions, HashSet<ObjectAction> seen)
    {
        foreach (var a in actions ?? Array.Empty<ObjectAction>())
        {
            // Add returns false for an action already visited, which ends chains that loop back:
            // in A, B, A the second A is skipped. Skipping loses nothing, since a release found
            // earlier would already have returned true.
            if (a == null || !seen.Add(a)) continue;
            if (a is SetIsAnimating { isAnimating: false }) return true;
            if (Releases(a.nextActions, seen)) return true;
            // The false branch of a check counts as part of the chain, so a release on either
            // branch is enough.
            if (a is CheckAction check && Releases(check.falseActions, seen)) return true;
        }
        return false;
    }

    /// <summary>Checks of a disc lock's slots past its display, or of a symbol its disc does not carry (never met).</summary>
    static IEnumerable<(string, string)> DiscChecks(string field, IEnumerable<(RoomObject roomObject, string key, int? value)> entries)
    {
        int i = 0;
        foreach (var (target, key, value) in entries ?? Enumerable.Empty<(RoomObject, string, int?)>())
        {
            if (target is RotateMatter disc && CodeLockData.SlotPosition(key) is int p)
            {
                int slots = disc.displays?.Length ?? 0;
                // The symbol is judged only when the slot exists, so an entry yields at most one
                // problem. With 6 sides, -1 to 5 pass and 6 is reported.
                if (p < 1 || p > slots)
                    yield return ($"{field}[{i}].key", $"names \"{key}\", but the lock '{disc.gameObject.path}' has {slots} display slots, so it publishes value1 to value{slots}");
                else if (value is int v && (v < Device.EMPTY || v >= disc.sides))
                    yield return ($"{field}[{i}].value", $"is {v}, but the disc of '{disc.gameObject.path}' carries symbols 0 to {disc.sides - 1} (and -1 is an empty slot)");
            }
            // Counts entries that were not about a disc lock as well, so the index in the message
            // stays the array's own.
            i++;
        }
    }
}
