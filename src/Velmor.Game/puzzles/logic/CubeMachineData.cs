/*
 * Validates the designer data of three puzzle machines, yielding a (field, message) pair for each
 * problem as the caller enumerates. CubeMachineData.Problems chooses a rule set by the component's
 * runtime type, and small helpers compare array lengths and look for empty entries.
 * CubeMachineDataCheck.ProblemsOf yields those same rules first, then adds its own checks of the
 * machines and of the input actions that point at them. No state is kept between calls, and an
 * unset array counts as length 0, so it is reported like an empty one.
 */
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// What the stacking grid, the pattern stacking machine and the carrier drop lock need of their designer data.
/// The same rules run when a machine is created (it then logs the first problem and stays inert) and in the
/// content check (<see cref="CubeMachineDataCheck"/>, with file, object and field), so a room that passes the
/// check never meets them at run time.
/// </summary>
public static class CubeMachineData
{
    /// <summary>
    /// ProblemsOf takes a null result for a grid as proof that its arrays can be indexed without
    /// further guards, so a rule dropped from GridProblems also weakens that loop.
    /// </summary>
    public static (string field, string message)? FirstProblem(Component c) => DataProblems.First(Problems(c));

    /// <summary>
    /// A component of any other type matches no case and yields nothing, so callers need not filter
    /// by type first.
    /// </summary>
    public static IEnumerable<(string field, string message)> Problems(Component c)
    {
        switch (c)
        {
            case StackCubes grid:
                foreach (var p in GridProblems(grid)) yield return p;
                break;
            case PatternStack pattern:
                foreach (var p in PatternProblems(pattern)) yield return p;
                break;
            case UFOLock carrier:
                foreach (var p in CarrierProblems(carrier)) yield return p;
                break;
        }
    }

    /// <summary>
    /// Row and column counts are tested first because every array length below is measured against
    /// them.
    /// </summary>
    static IEnumerable<(string, string)> GridProblems(StackCubes g)
    {
        if (g.rows < 1) yield return (nameof(g.rows), $"is {g.rows}: the grid needs at least one row");
        if (g.cols < 1) yield return (nameof(g.cols), $"is {g.cols}: the grid needs at least one column");
        // Both counts have been reported by now. Going on would compare lengths with a meaningless
        // product: -2 rows and -3 columns would ask for 6 cells.
        if (g.rows < 1 || g.cols < 1) yield break;
        int cells = g.rows * g.cols;
        // The length must match exactly: a 3 x 4 grid needs 12 entries, and both 11 and 13 are
        // reported.
        foreach (var p in Count(g.stackCubesStructs?.Length ?? 0, cells, nameof(g.stackCubesStructs), "cells (rows x cols)")) yield return p;
        // The loop runs over the array's own length, not over cells, so a short array is not
        // overrun and surplus entries are still examined.
        for (int i = 0; i < (g.stackCubesStructs?.Length ?? 0); i++)
        {
            if (g.stackCubesStructs[i] == null) yield return ($"{nameof(g.stackCubesStructs)}[{i}]", "is empty");
            else if (g.stackCubesStructs[i].point == null) yield return ($"{nameof(g.stackCubesStructs)}[{i}].{nameof(StackCubesStruct.point)}", "is empty: a cube in this cell would have nowhere to rest");
        }
        // Cubes pair with cells by index, cubes[i] with stackCubesStructs[i], which is why this
        // length must be exact too.
        foreach (var p in Count(g.cubes?.Length ?? 0, cells, nameof(g.cubes), "cubes (one per cell)")) yield return p;
        foreach (var p in DataProblems.EmptyEntries(g.cubes, nameof(g.cubes), "every cell needs its cube")) yield return p;
        // Unlike the cells and cubes, these arrays may be longer than needed. With 3 rows and 4
        // columns, sourcePoints and exitPoints1 need 4 entries and exitPoints2 needs 3.
        foreach (var p in AtLeast(g.sourcePoints, g.cols, nameof(g.sourcePoints), "one per column, where a dropped cube starts")) yield return p;
        foreach (var p in AtLeast(g.exitPoints1, g.cols, nameof(g.exitPoints1), "one per column, where a cube pushed out through the bottom ends")) yield return p;
        foreach (var p in AtLeast(g.exitPoints2, g.rows, nameof(g.exitPoints2), "one per row, where a cube pushed out through the side ends")) yield return p;
        if (g.cubesParent == null) yield return (nameof(g.cubesParent), "is empty: the reset slides the cubes' parent away");
        // The negated comparison also catches NaN, for which time >= 0 is false just as time < 0
        // would be. Positive infinity passes that comparison and needs its own test; 0 is
        // accepted.
        if (!(g.time >= 0f) || float.IsInfinity(g.time)) yield return (nameof(g.time), $"is {g.time}: the seconds per cell of travel must be 0 or more");
    }

    /// <summary>
    /// The number of slots comes from patternStackStructs, and the selectors are measured against
    /// it.
    /// </summary>
    static IEnumerable<(string, string)> PatternProblems(PatternStack m)
    {
        int slots = m.patternStackStructs?.Length ?? 0;
        if (slots == 0) yield return (nameof(m.patternStackStructs), "has no slots: the machine would pile nothing");
        foreach (var p in DataProblems.EmptyEntries(m.patternStackStructs, nameof(m.patternStackStructs), "every slot needs its ends and start")) yield return p;
        // Surplus selectors are reported as well as missing ones, since selector i belongs to slot
        // i.
        if ((m.inputObjects?.Length ?? 0) != slots)
            yield return (nameof(m.inputObjects), $"has {m.inputObjects?.Length ?? 0} selectors but there are {slots} slots; each slot needs one");
        foreach (var p in DataProblems.EmptyEntries(m.inputObjects, nameof(m.inputObjects), "slot {0} has no selector")) yield return p;
        if ((m.patternPrefabs?.Length ?? 0) == 0) yield return (nameof(m.patternPrefabs), "has no tile templates: a selector's value picks one");
        // The index into patternPrefabs is the tile type, so an empty entry is reported by its
        // type number.
        foreach (var p in DataProblems.EmptyEntries(m.patternPrefabs, nameof(m.patternPrefabs), "type {0} has no tile")) yield return p;
        if (m.patternPoolParent == null) yield return (nameof(m.patternPoolParent), "is empty: the tiles are made under it");
        // Only a pool below 1 counts as a problem here. A pool of 1 with 3 slots passes this rule
        // and is reported by ProblemsOf alone, so it does not make FirstProblem reject the
        // machine.
        if (m.poolSize < 1) yield return (nameof(m.poolSize), $"is {m.poolSize}: each type needs at least one tile");
    }

    /// <summary>
    /// The column count is the number of cube templates, and the lengths of cubeColumnParents,
    /// colPositions and cubesAnswer all follow from it. Adding a template therefore means extending
    /// those three as well.
    /// </summary>
    static IEnumerable<(string, string)> CarrierProblems(UFOLock u)
    {
        if (u.ufo == null) yield return (nameof(u.ufo), "is empty: there is no carrier to fly");
        int columns = u.cubePrefabs?.Length ?? 0;
        if (columns == 0) yield return (nameof(u.cubePrefabs), "has no cube templates: the lock has a column per cube type, so it has none");
        foreach (var p in DataProblems.EmptyEntries(u.cubePrefabs, nameof(u.cubePrefabs), "type {0} has no cube")) yield return p;
        foreach (var p in AtLeast(u.cubeColumnParents, columns, nameof(u.cubeColumnParents), "one per column (the lock has a column per cube type)")) yield return p;
        if ((u.colPositions?.Length ?? 0) < columns)
            yield return (nameof(u.colPositions), $"has {u.colPositions?.Length ?? 0} entries but the lock has {columns} columns; the carrier needs a place above each");
        // The two extra places are the one under the carrier and the exit. If MAX_CUBES_PER_ROW
        // were 4, rowPositions would need at least 6 entries.
        int places = UFOLock.MAX_CUBES_PER_ROW + 2;
        if ((u.rowPositions?.Length ?? 0) < places)
            yield return (nameof(u.rowPositions), $"has {u.rowPositions?.Length ?? 0} entries but needs {places}: the place under the carrier, {UFOLock.MAX_CUBES_PER_ROW} stack places and the exit");
        // This flat array must have the exact length, as it holds one full block per column: 3
        // columns of 4 places would need 12 entries.
        if ((u.cubesAnswer?.Length ?? 0) != columns * UFOLock.MAX_CUBES_PER_ROW)
            yield return (nameof(u.cubesAnswer), $"has {u.cubesAnswer?.Length ?? 0} entries but needs {columns * UFOLock.MAX_CUBES_PER_ROW}: {UFOLock.MAX_CUBES_PER_ROW} per column, newest first");
        if (u.poolSize < 1) yield return (nameof(u.poolSize), $"is {u.poolSize}: each type needs at least one cube");
    }

    /// <summary>
    /// Demands an exact length and yields at most one problem; AtLeast is the counterpart that
    /// accepts longer arrays.
    /// </summary>
    static IEnumerable<(string, string)> Count(int has, int needs, string field, string what)
    {
        if (has != needs) yield return (field, $"has {has} entries but the grid has {needs} {what}");
    }

    /// <summary>
    /// A null array counts as length 0 and gives just the length problem. A short one gives the
    /// length problem plus one for each empty entry it does have.
    /// </summary>
    static IEnumerable<(string, string)> AtLeast<T>(T[] items, int needs, string field, string why) where T : class
    {
        int has = items?.Length ?? 0;
        if (has < needs) yield return (field, $"has {has} entries but needs {needs}: {why}");
        // Entries past the needed count are ignored: with 4 needed and 6 present, a hole at index
        // 5 is not reported.
        for (int i = 0; i < Math.Min(has, needs); i++)
            if (items[i] == null) yield return ($"{field}[{i}]", "is empty: " + why);
    }


    /// <summary>Whether a room object starts with an integer "value" (a selector read before its first press has to).</summary>
    internal static bool StartsWithValue(RoomObject o) =>
        (o.intValuesStruct ?? Array.Empty<IntValueStruct>()).Any(v => v?.key == Device.VALUE_KEY);
}

/// <summary>
/// The content check's side of <see cref="CubeMachineData"/>, over the objects built from every scene and
/// template: the machines, and what feeds them (the input actions' positions and selectors), with the mistakes
/// that do not stop a machine but make it show something wrong: a cube whose shown state disagrees with its cell,
/// selectors that hold no value before their first press, a tile pool smaller than the slots, a carrier lock
/// whose failed programmes do nothing.
/// </summary>
public sealed class CubeMachineDataCheck : BuiltDataCheck
{
    /// <summary>
    /// The shared rules come first, and cases below often stay silent about a fault those rules
    /// have already yielded, so that it is not listed twice. Scenes and templates are treated
    /// alike.
    /// </summary>
    protected override IEnumerable<(string field, string message)> ProblemsOf(Behaviour c, bool isScene)
    {
        foreach (var p in CubeMachineData.Problems(c)) yield return p;

        switch (c)
        {
            // The guard runs the grid rules once more. When they find nothing, both arrays have
            // rows x cols entries without holes, so the loop can read cubes[i] and
            // stackCubesStructs[i] directly.
            case StackCubes grid when CubeMachineData.FirstProblem(grid) == null:
                for (int i = 0; i < grid.cubes.Length; i++)
                    if (grid.cubes[i].activeSelf != grid.stackCubesStructs[i].isOccupied)
                        yield return ($"{nameof(StackCubes.stackCubesStructs)}[{i}].{nameof(StackCubesStruct.isOccupied)}",
                                      $"is {(grid.stackCubesStructs[i].isOccupied ? "true" : "false")} but the cube '{grid.cubes[i].path}' starts {(grid.cubes[i].activeSelf ? "shown" : "hidden")}; a cell's cube is shown exactly when it is occupied");
                break;
            case EnterStackCubes enter:
                // The break leaves the whole switch, because the range tests below read the grid's
                // size.
                if (enter.stackCubes == null) { yield return (nameof(EnterStackCubes.stackCubes), "is empty: the input goes to no grid"); break; }
                int cols = enter.stackCubes.cols, rows = enter.stackCubes.rows;
                if (enter.actionType == EnterStackCubes.ActionType.ADD && (enter.pos < 0 || enter.pos >= cols))
                    yield return (nameof(EnterStackCubes.pos), $"is {enter.pos}, but a drop names a column of '{enter.stackCubes.gameObject.path}', 0 to {cols - 1}");
                // One number covers both kinds of push. With 4 columns and 3 rows, 0 to 3 name
                // columns and 4 to 6 name rows, so 5 is row 1 and 7 is out of range.
                if (enter.actionType == EnterStackCubes.ActionType.REMOVE && (enter.pos < 0 || enter.pos >= cols + rows))
                    yield return (nameof(EnterStackCubes.pos), $"is {enter.pos}, but a push names a column 0 to {cols - 1} or cols + a row, {cols} to {cols + rows - 1}, of '{enter.stackCubes.gameObject.path}'");
                break;
            case PatternStack pattern:
                // Empty selectors are skipped in this loop because the shared rules have already
                // reported them.
                var selectors = pattern.inputObjects ?? Array.Empty<RoomObject>();
                for (int i = 0; i < selectors.Length; i++)
                    if (selectors[i] != null && !CubeMachineData.StartsWithValue(selectors[i]))
                        yield return ($"{nameof(PatternStack.inputObjects)}[{i}]", $"'{selectors[i].gameObject.path}' has no starting integer \"{Device.VALUE_KEY}\": a start before its first press would show no tile");
                int slots = pattern.patternStackStructs?.Length ?? 0;
                // A pool below 1 is left to the shared rules. With 3 slots and a pool of 2, three
                // selectors set to the same type would need one tile more than the pool holds.
                if (pattern.poolSize >= 1 && pattern.poolSize < slots)
                    yield return (nameof(PatternStack.poolSize), $"is {pattern.poolSize} but there are {slots} slots: slots that pick the same type would share one tile and a pile would miss it");
                break;
            case EnterPatternStack start:
                if (start.patternStack == null) yield return (nameof(EnterPatternStack.patternStack), "is empty: the start goes to no machine");
                break;
            case UFOLock carrier:
                if (carrier.wrongAction == null) yield return (nameof(UFOLock.wrongAction), "is empty: a wrong programme would end without a word");
                break;
            case EnterUFOLock run:
                if (run.ufoLock == null) yield return (nameof(EnterUFOLock.ufoLock), "is empty: the programme goes to no lock");
                foreach (var p in Sources(run.cubeTypeValuesSource, nameof(EnterUFOLock.cubeTypeValuesSource))) yield return p;
                foreach (var p in Sources(run.columnNumberValuesSource, nameof(EnterUFOLock.columnNumberValuesSource))) yield return p;
                // The column selectors set the number of steps, so extra type selectors pass and
                // missing ones do not. The message reads the column array's length without a null
                // guard, since the condition can hold only when that array has entries.
                if ((run.cubeTypeValuesSource?.Length ?? 0) < (run.columnNumberValuesSource?.Length ?? 0))
                    yield return (nameof(EnterUFOLock.cubeTypeValuesSource), $"has {run.cubeTypeValuesSource?.Length ?? 0} selectors but there are {run.columnNumberValuesSource.Length} column selectors; each step needs a type");
                break;
        }
    }

    /// <summary>
    /// An unset or empty array yields nothing. For the others only the presence of the starting key
    /// is tested, not which number it holds.
    /// </summary>
    static IEnumerable<(string, string)> Sources(RoomObject[] sources, string field)
    {
        for (int i = 0; i < (sources?.Length ?? 0); i++)
        {
            if (sources[i] == null) yield return ($"{field}[{i}]", "is empty");
            else if (!CubeMachineData.StartsWithValue(sources[i]))
                yield return ($"{field}[{i}]", $"'{sources[i].gameObject.path}' has no starting integer \"{Device.VALUE_KEY}\": a run before its first press would not start");
        }
    }
}
