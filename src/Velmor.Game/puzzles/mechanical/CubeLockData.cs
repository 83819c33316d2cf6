using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// What the cube rotation puzzle, the cube barrier machine and the row and column replace lock need of their
/// designer data. The same rules run when a device is created (it then logs the first problem and stays inert) and
/// in the content check (<see cref="CubeLockDataCheck"/>, with file, object and field), so a room that passes the
/// check never meets them at run time.
/// </summary>
public static class CubeLockData
{
    public static (string field, string message)? FirstProblem(Component c) => DataProblems.First(Problems(c));

    /// <summary>Every problem of the data of one of these devices (none for other components).</summary>
    public static IEnumerable<(string field, string message)> Problems(Component c)
    {
        switch (c)
        {
            case CubesRotation rotation:
                foreach (var p in RotationProblems(rotation)) yield return p;
                break;
            case CubesBarrier barrier:
                foreach (var p in BarrierProblems(barrier)) yield return p;
                break;
            case ReplaceLock grid:
                foreach (var p in ReplaceProblems(grid)) yield return p;
                break;
        }
    }

    static IEnumerable<(string, string)> RotationProblems(CubesRotation d)
    {
        if (d.sliderHorz == null) yield return (nameof(d.sliderHorz), "is empty: nothing picks the column of the cube to turn");
        if (d.sliderVert == null) yield return (nameof(d.sliderVert), "is empty: nothing picks the row of the cube to turn");
        if (d.cubesParent == null) yield return (nameof(d.cubesParent), "is empty: the cubes have no parent to return to after a turn");
        if (d.rotationTime < 0f) yield return (nameof(d.rotationTime), $"is {d.rotationTime}, but a turn cannot take less than no time");
        var cubes = d.cubesRotationStructs ?? Array.Empty<CubesRotationStruct>();
        if (cubes.Length != CubesRotation.CUBES)
            yield return (nameof(d.cubesRotationStructs), $"has {cubes.Length} cubes, but the two selectors pick one of {CubesRotation.CUBES} (column + 2 × row)");
        for (int i = 0; i < cubes.Length; i++)
        {
            string at = $"{nameof(d.cubesRotationStructs)}[{i}]";
            var s = cubes[i];
            if (s == null) { yield return (at, "is empty"); continue; }
            if (s.cube == null) yield return (at + ".cube", "is empty: the cube has no body to turn");
            if (s.cubePointsParent == null) yield return (at + ".cubePointsParent", "is empty: the markers have no holder to turn");
            if (s.cubeParent == null) yield return (at + ".cubeParent", "is empty: the cube has no pivot to turn about");
            int points = s.cubePoints?.Length ?? 0, targets = s.targetPoints?.Length ?? 0;
            if (points != targets)
                yield return (at + ".targetPoints", $"has {targets} entries but cubePoints has {points}; every marker needs its target");
            foreach (var p in DataProblems.EmptyEntries(s.cubePoints, at + ".cubePoints")) yield return p;
            foreach (var p in DataProblems.EmptyEntries(s.targetPoints, at + ".targetPoints")) yield return p;
        }
    }

    static IEnumerable<(string, string)> BarrierProblems(CubesBarrier d)
    {
        var lanes = d.cubesBarrierStructs ?? Array.Empty<CubesBarrierStruct>();
        int slots = d.availablePosXes?.Length ?? 0;
        if (lanes.Length == 0) yield return (nameof(d.cubesBarrierStructs), "has no lanes");
        if (slots == 0) yield return (nameof(d.availablePosXes), "has no slots: no cube could ever come to rest");
        int barriers = d.barriers?.Length ?? 0;
        if (barriers != lanes.Length)
            yield return (nameof(d.barriers), $"has {barriers} barriers but there are {lanes.Length} lanes; every lane needs one");
        foreach (var p in DataProblems.EmptyEntries(d.barriers, nameof(d.barriers))) yield return p;
        for (int i = 0; i < lanes.Length; i++)
        {
            string at = $"{nameof(d.cubesBarrierStructs)}[{i}]";
            var lane = lanes[i];
            if (lane == null) { yield return (at, "is empty"); continue; }
            if (lane.cube == null) yield return (at + ".cube", "is empty: the lane has no cube to send");
            int rests = lane.restCubes?.Length ?? 0;
            if (rests < slots)
                yield return (at + ".restCubes", $"has {rests} resting cubes but the lane has {slots} slots; it needs one for each");
            foreach (var p in DataProblems.EmptyEntries(lane.restCubes, at + ".restCubes")) yield return p;
        }
    }

    static IEnumerable<(string, string)> ReplaceProblems(ReplaceLock d)
    {
        if (d.size < 1) yield return (nameof(d.size), $"is {d.size}, but the grid needs at least one row and column");
        if (d.time < 0f) yield return (nameof(d.time), $"is {d.time}, but a shrink cannot take less than no time");
        var cells = d.replaceLockStructs ?? Array.Empty<ReplaceLockStruct>();
        if (d.size >= 1 && cells.Length != d.size * d.size)
            yield return (nameof(d.replaceLockStructs), $"has {cells.Length} cells, but a grid of size {d.size} has {d.size * d.size}");
        for (int i = 0; i < cells.Length; i++)
        {
            string at = $"{nameof(d.replaceLockStructs)}[{i}]";
            if (cells[i] == null) { yield return (at, "is empty"); continue; }
            if (cells[i].renderer == null) yield return (at + ".renderer", "is empty: the cell has no picture to change");
            if (cells[i].roomObject == null) yield return (at + ".roomObject", "is empty: the cell has no object to hold its symbol");
        }
        if ((d.spritesResource?.Length ?? 0) == 0) yield return (nameof(d.spritesResource), "has no pictures: symbol s shows picture s");
        foreach (var p in DataProblems.EmptyEntries(d.spritesResource, nameof(d.spritesResource))) yield return p;
    }

}

/// <summary>
/// The content check's side of <see cref="CubeLockData"/>, over the objects built from every scene and template:
/// the three devices, and the keys' input actions (a lock they do not name, a row, column or symbol the grid does
/// not have, a next action that never runs), the selectors and barriers without a starting "value".
/// </summary>
public sealed class CubeLockDataCheck : BuiltDataCheck
{
    protected override IEnumerable<(string field, string message)> ProblemsOf(Behaviour c, bool isScene)
    {
        foreach (var p in CubeLockData.Problems(c)) yield return p;

        switch (c)
        {
            case CubesRotation rotation:
                foreach (var p in NeedsValue(rotation.sliderHorz, nameof(rotation.sliderHorz), "the column")) yield return p;
                foreach (var p in NeedsValue(rotation.sliderVert, nameof(rotation.sliderVert), "the row")) yield return p;
                break;
            case CubesBarrier barrier:
                for (int i = 0; i < (barrier.barriers?.Length ?? 0); i++)
                    foreach (var p in NeedsValue(barrier.barriers[i], $"{nameof(barrier.barriers)}[{i}]", "whether its lane is open")) yield return p;
                break;
            case EnterCubesRotation turn when turn.cubesRotation == null:
                yield return (nameof(EnterCubesRotation.cubesRotation), "is empty: the key turns no cube");
                break;
            case EnterCubesBarrier run when run.cubesBarrier == null:
                yield return (nameof(EnterCubesBarrier.cubesBarrier), "is empty: the key starts no machine");
                break;
            case EnterReplaceLock paint:
                var grid = paint.replaceLock;
                if (grid == null)
                {
                    yield return (nameof(EnterReplaceLock.replaceLock), "is empty: the key paints no grid");
                    break;
                }
                if (!paint.isReset && (paint.pos < 0 || paint.pos >= grid.size))
                    yield return (nameof(EnterReplaceLock.pos), $"is {paint.pos}, but the grid '{grid.gameObject.path}' has {(paint.isRow ? "rows" : "columns")} 0 to {grid.size - 1}");
                int pictures = grid.spritesResource?.Length ?? 0;
                if (paint.value < 0 || paint.value >= pictures)
                    yield return (nameof(EnterReplaceLock.value), $"is {paint.value}, but the grid '{grid.gameObject.path}' has pictures for symbols 0 to {pictures - 1}");
                if ((paint.nextActions?.Length ?? 0) > 0)
                    yield return (nameof(ObjectAction.nextActions), "are never run: a paint ends its chain (put what follows in the grid's objectActions)");
                break;
        }
    }

    /// <summary>
    /// A selector or barrier must start with an integer "value": the device reads it on every run or turn. (The
    /// checked objects never wake, so their starting values are read from the designer's list.)
    /// </summary>
    static IEnumerable<(string, string)> NeedsValue(RoomObject o, string field, string what)
    {
        if (o == null || (o.intValuesStruct ?? Array.Empty<IntValueStruct>()).Any(v => v?.key == Device.VALUE_KEY)) yield break;
        yield return (field, $"'{o.gameObject.path}' holds no integer \"{Device.VALUE_KEY}\" to say {what}");
    }
}
