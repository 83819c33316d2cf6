/*
 * Validates the designer data of a grid keyboard, a cursor lock and an assembly line, yielding a
 * (field, message) pair for each problem as the caller enumerates. CursorMachineData.Problems
 * chooses the rules by component type; the two grid devices share Grid and Cell, and must
 * establish a grid of at least 1 x 1 before they test positions on it.
 * CursorMachineDataCheck.ProblemsOf yields the same rules and then looks at the input actions that
 * drive the devices. No state is kept between calls.
 */
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// What the grid cursor devices and the assembly line need of their designer data. The same rules run when a
/// device is created (it then logs the first problem and stays inert) and in the content check
/// (<see cref="CursorMachineDataCheck"/>, with file, object and field), so a room that passes the check never
/// meets them at run time.
/// </summary>
public static class CursorMachineData
{
    public static (string field, string message)? FirstProblem(Component c) => DataProblems.First(Problems(c));

    /// <summary>
    /// Other component types match no case and yield nothing, which lets ProblemsOf pass in
    /// whatever behaviour it is given.
    /// </summary>
    public static IEnumerable<(string field, string message)> Problems(Component c)
    {
        switch (c)
        {
            case GridMoveMachine keyboard:
                foreach (var p in Keyboard(keyboard)) yield return p;
                break;
            case MinerLock miner:
                foreach (var p in Miner(miner)) yield return p;
                break;
            case MaterialMachine line:
                foreach (var p in Line(line)) yield return p;
                break;
        }
    }

    /// <summary>
    /// The field names are literals here, so they must stay equal to the rows and cols fields of
    /// both grid devices. The method only reports; each caller works out for itself whether to go
    /// on.
    /// </summary>
    static IEnumerable<(string, string)> Grid(int rows, int cols)
    {
        if (rows < 1) yield return ("rows", $"is {rows}, but a grid needs at least one row");
        if (cols < 1) yield return ("cols", $"is {cols}, but a grid needs at least one column");
    }

    /// <summary>
    /// Positions count from 0, and row and column are tested separately, so one bad cell can yield
    /// two problems. In a 3 x 4 grid row 3 is reported while column 3 passes. The caller supplies
    /// the field names because the same test serves start cells and targets.
    /// </summary>
    static IEnumerable<(string, string)> Cell(string what, int row, int col, int rows, int cols, string rowField, string colField)
    {
        if (row < 0 || row >= rows) yield return (rowField, $"is {row}, but the {what} must lie in rows 0 to {rows - 1}");
        if (col < 0 || col >= cols) yield return (colField, $"is {col}, but the {what} must lie in columns 0 to {cols - 1}");
    }

    static IEnumerable<(string, string)> Keyboard(GridMoveMachine m)
    {
        if (m.indicator == null) yield return (nameof(m.indicator), "is empty: there is no cursor to show");
        // Having no pictures is not reported by itself; it shows up below at each cell that types
        // a code.
        int displays = m.displays?.Length ?? 0, pictures = m.sprites?.Length ?? 0;
        if (displays == 0) yield return (nameof(m.displays), "has no display cells: the code is as long as there are cells, so it needs at least one");
        for (int i = 0; i < displays; i++)
            if (m.displays[i] == null) yield return ($"{nameof(m.displays)}[{i}]", "is empty: every code position needs its display cell");
        for (int i = 0; i < pictures; i++)
            if (m.sprites[i] == null) yield return ($"{nameof(m.sprites)}[{i}]", $"is empty: code {i} would show nothing");

        bool gridOk = m.rows >= 1 && m.cols >= 1;
        foreach (var p in Grid(m.rows, m.cols)) yield return p;
        // Without a valid size there is no cell count to compare with and no range for the start
        // cell, so the remaining rules are skipped.
        if (!gridOk) yield break;
        var cells = m.gridMoveMachineStructs ?? Array.Empty<GridMoveMachineStruct>();
        // Cells are listed row by row, so a 3 x 4 grid needs exactly 12. With another length an
        // index no longer matches a row and column, and the rules below would report misleading
        // cells.
        if (cells.Length != m.rows * m.cols)
        {
            yield return (nameof(m.gridMoveMachineStructs), $"has {cells.Length} cells, but a {m.rows} x {m.cols} grid needs {m.rows * m.cols} (row by row)");
            yield break;
        }
        // Turns false only for a missing entry. A value out of range leaves it true, since the
        // start cell can still be asked whether it is a hole.
        bool cellsOk = true;
        for (int i = 0; i < cells.Length; i++)
        {
            string at = $"{nameof(m.gridMoveMachineStructs)}[{i}]";
            if (cells[i] == null) { cellsOk = false; yield return (at, "is empty: a hole is a cell of value -1"); continue; }
            int v = cells[i].value;
            // A hole (-1) passes both tests. With 10 pictures, codes 0 to 9 pass, 10 has no
            // picture, and -2 is neither a code nor a hole.
            if (v < GridMoveMachine.HOLE) yield return (at + ".value", $"is {v}: a cell types a code from 0 up, or is a hole (-1)");
            else if (v >= 0 && v >= pictures) yield return (at + ".value", $"is {v}, but {nameof(m.sprites)} has pictures for codes 0 to {pictures - 1}");
        }
        bool startOk = true;
        foreach (var p in Cell("start cell", m.currentRow, m.currentCol, m.rows, m.cols, nameof(m.currentRow), nameof(m.currentCol))) { startOk = false; yield return p; }
        // IsHole is asked only when the start cell lies inside the grid and no cell entry is null,
        // so the lookup has a cell to read.
        if (startOk && cellsOk && m.IsHole(m.currentRow, m.currentCol))
            yield return (nameof(m.currentRow), $"the start cell (row {m.currentRow}, column {m.currentCol}) is a hole: the cursor must start on a cell it can stand on");
    }

    static IEnumerable<(string, string)> Miner(MinerLock m)
    {
        if (m.indicator == null) yield return (nameof(m.indicator), "is empty: there is no cursor to show");
        // A single zero axis is enough to be reported, because it flattens the cursor to nothing
        // along that axis.
        if (m.maxScale.X == 0f || m.maxScale.Y == 0f || m.maxScale.Z == 0f)
            yield return (nameof(m.maxScale), $"is ({m.maxScale.X}, {m.maxScale.Y}, {m.maxScale.Z}): the cursor would never show");
        bool gridOk = m.rows >= 1 && m.cols >= 1;
        foreach (var p in Grid(m.rows, m.cols)) yield return p;
        if (!gridOk) yield break;
        int squares = m.squares?.Length ?? 0;
        // A wrong count does not end the checks here, unlike in Keyboard: the start and target
        // rules use only rows and cols, not the squares.
        if (squares != m.rows * m.cols)
            yield return (nameof(m.squares), $"has {squares} squares, but a {m.rows} x {m.cols} grid needs {m.rows * m.cols} (row by row)");
        for (int i = 0; i < squares; i++)
            if (m.squares[i] == null) yield return ($"{nameof(m.squares)}[{i}]", "is empty: the cursor could not stand on that cell");
        foreach (var p in Cell("start cell", m.currentRow, m.currentCol, m.rows, m.cols, nameof(m.currentRow), nameof(m.currentCol))) yield return p;
        foreach (var p in Cell("target", m.targetRow, m.targetCol, m.rows, m.cols, nameof(m.targetRow), nameof(m.targetCol))) yield return p;
    }

    /// <summary>
    /// Pieces and fixed places come first, then the stations, whose material count decides how many
    /// selectors the line needs.
    /// </summary>
    static IEnumerable<(string, string)> Line(MaterialMachine m)
    {
        if (m.baseMaterial == null) yield return (nameof(m.baseMaterial), "is empty: there is no base piece to assemble on");
        if (m.startTransform == null) yield return (nameof(m.startTransform), "is empty: the base needs a place to enter");
        if (m.endTransform == null) yield return (nameof(m.endTransform), "is empty: the base needs a place to leave");
        if (m.materialPoolParent == null) yield return (nameof(m.materialPoolParent), "is empty: the idle pieces need a place to rest");
        if (m.poolSize < 1) yield return (nameof(m.poolSize), $"is {m.poolSize}, but every material type needs at least one piece");
        int types = m.materialPrefabs?.Length ?? 0;
        if (types == 0) yield return (nameof(m.materialPrefabs), "has no material types");
        // The index is the material type's number. The root count is read only once the entry is
        // known to be set.
        for (int i = 0; i < types; i++)
            if (m.materialPrefabs[i] == null) yield return ($"{nameof(m.materialPrefabs)}[{i}]", $"is empty: material type {i} has no piece");
            else if (m.materialPrefabs[i].file.rootCount != 1) yield return ($"{nameof(m.materialPrefabs)}[{i}]", $"'{m.materialPrefabs[i].path}' has {m.materialPrefabs[i].file.rootCount} root objects; a piece is one object");

        var stations = m.materialMachineStructs ?? Array.Empty<MaterialMachineStruct>();
        if (stations.Length == 0) yield return (nameof(m.materialMachineStructs), "has no stations: the line needs at least one");
        // Counts only stations marked isMaterial; a null station is reported but not counted.
        int materials = 0;
        for (int i = 0; i < stations.Length; i++)
        {
            string at = $"{nameof(m.materialMachineStructs)}[{i}]";
            var s = stations[i];
            if (s == null) { yield return (at, "is empty"); continue; }
            // Every station needs a place for the base to stand, while the start and end places
            // matter only where a piece is added, hence the skip that follows.
            if (s.stayTransform == null) yield return (at + "." + nameof(s.stayTransform), "is empty: the base needs a place to stand at the station");
            if (!s.isMaterial) continue;
            materials++;
            if (s.startTransform == null) yield return (at + "." + nameof(s.startTransform), "is empty: a material station's piece needs a place to start");
            if (s.endTransform == null) yield return (at + "." + nameof(s.endTransform), "is empty: a material station's piece needs a place to land on the base");
        }
        int selectors = m.inputObjects?.Length ?? 0;
        // With 5 stations of which 3 take material, 3 selectors are enough. Surplus selectors are
        // accepted, but the loop below still requires each of them to be set.
        if (selectors < materials)
            yield return (nameof(m.inputObjects), $"has {selectors} selectors, but the line has {materials} material stations; each needs its own");
        for (int i = 0; i < selectors; i++)
            if (m.inputObjects[i] == null) yield return ($"{nameof(m.inputObjects)}[{i}]", "is empty: the station has no selector to read");
    }
}

/// <summary>
/// The content check's side of <see cref="CursorMachineData"/>, over the objects built from every scene and
/// template: the devices themselves and the keys that feed them (an input action with no device, a keyboard key
/// that is no key, a miner step as large as the grid, a selector with more states than the line has materials).
/// </summary>
public sealed class CursorMachineDataCheck : BuiltDataCheck
{
    /// <summary>
    /// These additions are not part of Problems, so they appear in the content check without making
    /// FirstProblem reject a device.
    /// </summary>
    protected override IEnumerable<(string field, string message)> ProblemsOf(Behaviour c, bool isScene)
    {
        foreach (var p in CursorMachineData.Problems(c)) yield return p;
        switch (c)
        {
            case EnterGridMove key:
                if (key.gridMoveMachine == null) yield return (nameof(EnterGridMove.gridMoveMachine), "is empty: the key works no keyboard");
                // An enum field can hold any integer, so a number that matches no named action has
                // to be looked for explicitly.
                if (!Enum.IsDefined(key.gridMoveAction))
                    yield return (nameof(EnterGridMove.gridMoveAction), $"is {(int)key.gridMoveAction}, which is no key (UP, DOWN, LEFT, RIGHT, ENTER or DELETE)");
                break;
            case EnterMinerLock step:
                // The break leaves the switch, as both step tests read the lock's size.
                if (step.minerLock == null) { yield return (nameof(EnterMinerLock.minerLock), "is empty: the key moves no cursor"); break; }
                // With 5 columns, steps from -4 to 4 pass. From column 4 a step of 4 gives 8, and
                // one wrap brings it to 3; a step of 6 would give 10, which after one wrap is 5
                // and still outside 0 to 4. A lock with no valid column count is skipped, since
                // its own rules report that.
                if (step.minerLock.cols >= 1 && Math.Abs(step.x) >= step.minerLock.cols)
                    yield return (nameof(EnterMinerLock.x), $"is {step.x}, but the lock '{step.minerLock.gameObject.path}' has {step.minerLock.cols} columns: a step must be smaller than the grid (it wraps once)");
                if (step.minerLock.rows >= 1 && Math.Abs(step.y) >= step.minerLock.rows)
                    yield return (nameof(EnterMinerLock.y), $"is {step.y}, but the lock '{step.minerLock.gameObject.path}' has {step.minerLock.rows} rows: a step must be smaller than the grid (it wraps once)");
                break;
            case EnterMaterialMachine start:
                if (start.materialMachine == null) yield return (nameof(EnterMaterialMachine.materialMachine), "is empty: the button starts no machine");
                break;
            case MaterialMachine line:
                int types = line.materialPrefabs?.Length ?? 0;
                // Only a CombinationButton has a number of states to compare, so other selectors
                // and empty entries pass by. With 3 material types, 4 states are reported while 2
                // are accepted. A line without types is left to the shared rules.
                for (int i = 0; i < (line.inputObjects?.Length ?? 0); i++)
                    if (line.inputObjects[i] is CombinationButton selector && types > 0 && (selector.buttons?.Length ?? 0) > types)
                        yield return ($"{nameof(MaterialMachine.inputObjects)}[{i}]", $"the selector '{selector.gameObject.path}' has {selector.buttons.Length} states, but the line has {types} material types");
                break;
        }
    }
}
