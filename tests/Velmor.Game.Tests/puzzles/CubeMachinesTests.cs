/*
 * Runs three cube machines (a stacking grid, a pattern machine and a carrier lock) frame by frame
 * in a headless room, and checks their moves, timing, checks and object use. CubeBench builds the
 * room and the machines; a running test builds a machine, fires an input, steps frames until the
 * machine rests, then reads cells, positions, the probes' journal and the error log. The test
 * framework makes a new test class instance for each test case, so the benches share no room,
 * cached input or selector. The last class runs no machine: it passes scene JSON to the content
 * check and compares the findings.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;
using Velmor.Game.Testing;

namespace Velmor.Game.Tests;

/// <summary>
/// A room for the cube machines, built in code: a stacking grid of unit cells (cell (col, row) at x = col,
/// y = row), a pattern machine and a carrier lock using the real tile and cube templates, each fed through its
/// input actions as its keys would. Frames run at 60 a second.
/// </summary>
public sealed class CubeBench : IDisposable
{
    public readonly RoomBuilder room = new();
    public HeadlessHost host => room.host;
    public World world => room.world;
    /// <summary>
    /// Input actions by key, made on first use and then reused. The tests that compare object
    /// counts depend on this: a new action object for each press would raise the count from round
    /// to round.
    /// </summary>
    readonly Dictionary<string, ObjectAction> inputs = new();

    public CubeBench() => room.Open(room.Spot("Spot", Vector3.Zero));

    public void Dispose() => room.Dispose();

    /// <summary>Frames until the machine is at rest (at most <paramref name="max"/>).</summary>
    public int FramesUntilRest(RoomObject machine, int max = 1200)
    {
        // Returns 0 for a machine already at rest. A machine that does not stop gives max (1200
        // frames, 20 seconds), so a stuck machine fails the caller's range check instead of
        // hanging the run.
        int n = 0;
        while (machine.isAnimating && n < max) { host.Frames(); n++; }
        return n;
    }

    /// <summary>Every object below the room root, counted once each, active or not.</summary>
    public int ObjectCount() => Count(room.roomRoot.transform);

    /// <summary>
    /// A node counts itself plus its subtree, so a leaf gives 1 and the room root is part of the
    /// total. Callers compare two totals from the same root, so that extra one cancels out.
    /// </summary>
    static int Count(Transform t) => 1 + t.Children.Sum(Count);

    // ---- the stacking grid

    public StackCubes Grid(int rows = 3, int cols = 3, float time = 0.25f, int[] occupied = null, int[] answer = null, Action<StackCubes> change = null)
    {
        // An omitted answer becomes the empty set, which an empty grid matches; it does not mean
        // that the grid has no answer.
        occupied ??= Array.Empty<int>();
        answer ??= Array.Empty<int>();
        var parent = room.Object("Cubes");
        var cells = new StackCubesStruct[rows * cols];
        var cubes = new GameObject[rows * cols];
        for (int i = 0; i < cells.Length; i++)
        {
            // Cells are numbered row by row from the bottom: with three columns, cell 5 is column
            // 5 % 3 = 2 and row 5 / 3 = 1, so it stands at (2, 1).
            var at = new Vector3(i % cols, i / cols, 0);
            cells[i] = new StackCubesStruct { point = room.Object($"Cell{i}", parent, at).transform, isOccupied = occupied.Contains(i), answer = answer.Contains(i) };
            // A cube must start shown exactly when its cell starts occupied; the content check
            // reports an occupied cell whose cube starts hidden.
            bool shown = occupied.Contains(i);
            cubes[i] = room.Object($"Cube{i}", parent, at, go => go.SetActive(shown));
        }
        return room.Add<StackCubes>("Grid", g =>
        {
            g.rows = rows; g.cols = cols; g.time = time;
            g.cubesParent = parent.transform;
            g.stackCubesStructs = cells;
            g.cubes = cubes;
            // The sources lie one cell above the top row, the bottom exits one below row 0 and the
            // side exits one past the last column. Travel is thus a whole number of cells: a drop
            // from y = 3 to row 0 covers three, which at 0.25 s a cell takes 0.75 s.
            g.sourcePoints = Enumerable.Range(0, cols).Select(c => room.Object($"Source{c}", parent, new Vector3(c, rows, 0)).transform).ToArray();
            g.exitPoints1 = Enumerable.Range(0, cols).Select(c => room.Object($"Bottom{c}", parent, new Vector3(c, -1, 0)).transform).ToArray();
            g.exitPoints2 = Enumerable.Range(0, rows).Select(r => room.Object($"Side{r}", parent, new Vector3(cols, r, 0)).transform).ToArray();
            g.defaultPos = Vector3.Zero;
            // The reset slides the parent of the cubes towards this place and afterwards puts it
            // back at defaultPos, so z = 5 gives the reset test a distance to measure.
            g.exitPos = new Vector3(0, 0, 5);
            g.objectActions = new ObjectAction[] { room.Probe("grid matches") };
            // Runs after the defaults are set, so a test can overwrite or break a single field and
            // keep the rest valid.
            change?.Invoke(g);
        });
    }

    /// <summary>
    /// For ADD, pos is a column. For REMOVE, 0 to cols - 1 push out of the bottom of that column,
    /// and cols + r pushes row r out at the side: with three columns, pos 4 is row 1. RESET takes
    /// no meaning from pos.
    /// </summary>
    public void Stack(StackCubes grid, EnterStackCubes.ActionType type, int pos = 0)
    {
        // Grid, type and position together identify one button, so pressing it again finds the
        // same action. The slashes become dashes in the object's name because object paths such as
        // Room/Grid use the slash as separator: Grid/ADD/2 becomes Grid-ADD-2.
        string key = $"{grid.name}/{type}/{pos}";
        if (!inputs.TryGetValue(key, out var action))
            inputs[key] = action = room.Add<EnterStackCubes>(key.Replace('/', '-'), e => { e.stackCubes = grid; e.actionType = type; e.pos = pos; });
        action.Execute();
    }

    /// <summary>
    /// Gives the indices in ascending order, so expected arrays must be sorted too, whatever order
    /// the cubes were dropped in.
    /// </summary>
    public int[] Occupied(StackCubes grid) =>
        Enumerable.Range(0, grid.stackCubesStructs.Length).Where(i => grid.stackCubesStructs[i].isOccupied).ToArray();

    // ---- the pattern machine

    public static readonly string[] TILES = { "TileStripes", "TileDots", "TileChecks", "TileWaves" };

    /// <summary>
    /// Filled by Pattern, one per entry of types. Tests change a selector's "value" between runs to
    /// choose another tile for the slot with the same index.
    /// </summary>
    public RoomObject[] selectors = Array.Empty<RoomObject>();

    public PatternStack Pattern((bool endLeft, bool moveLeft)[] slots, int[] types, int poolSize = 3, Action<PatternStack> change = null)
    {
        // Each value is an index into TILES, and selector i feeds slot i: types { 1, 1, 3 } gives
        // two dots tiles and one waves tile.
        selectors = types.Select((t, i) => room.RoomObject($"Selector{i}", ints: new[] { ("value", t) })).ToArray();
        var pool = room.Object("Tiles");
        return room.Add<PatternStack>("Pattern", m =>
        {
            // These numbers fix the expected places: the piles stand at x = -10 and x = 10, the
            // first tile of a pile lies at y = -5 and the next one patternsDistance higher, at y =
            // -4.
            m.endPosLeft = -10; m.endPosRight = 10; m.floorY = -5; m.patternsDistance = 1;
            m.patternStackStructs = slots.Select((s, i) => new PatternStackStruct { isEndPosLeft = s.endLeft, isMoveLeft = s.moveLeft, startPos = new Vector3(i, 4, 0) }).ToArray();
            m.inputObjects = selectors;
            m.patternPrefabs = TILES.Select(t => world.resources.Load<Template>("Prefabs/Devices/CubePieces/" + t)).ToArray();
            m.patternPoolParent = pool.transform;
            m.poolSize = poolSize;
            m.objectActions = new ObjectAction[] { room.Probe("piles stand") };
            change?.Invoke(m);
        });
    }

    public void Start(PatternStack machine)
    {
        // The key names no machine, so the cached action stays bound to the first one it was made
        // for. A bench must therefore start one pattern machine at most.
        if (!inputs.TryGetValue("start", out var action))
            inputs["start"] = action = room.Add<EnterPatternStack>("Start", e => e.patternStack = machine);
        action.Execute();
    }

    // ---- the carrier lock

    public static readonly string[] CUBES = { "CubeRing", "CubeTriangle", "CubeCross" };
    /// <summary>
    /// Places from top to bottom. The newest cube of a column rests at index 1 and the older one at
    /// index 2. The lock needs all four: with three it reports rowPositions and stays inert.
    /// </summary>
    public static readonly Vector3[] ROWS = { new(0, 4, 0), new(0, 3, 0), new(0, 2, 0), new(0, 1, 0) };

    /// <summary>
    /// Empty until Program first runs with at least one step; that emptiness is what tells Program
    /// to build them.
    /// </summary>
    public RoomObject[] typeSelectors = Array.Empty<RoomObject>();
    public RoomObject[] columnSelectors = Array.Empty<RoomObject>();

    public UFOLock Carrier(int[] answer = null, int poolSize = 3, Action<UFOLock> change = null)
    {
        // The columns stand at x = 0, 2 and 4, and the carrier's stops lie at the same x with y =
        // 5, so a carrier over column 2 is at (4, 5, 0).
        var columns = Enumerable.Range(0, 3).Select(c => room.Object($"Column{c}", position: new Vector3(c * 2, 0, 0)).transform).ToArray();
        var ufo = room.Object("Ufo");
        return room.Add<UFOLock>("Carrier", u =>
        {
            u.ufo = ufo.transform;
            u.cubeColumnParents = columns;
            u.cubePrefabs = CUBES.Select(t => world.resources.Load<Template>("Prefabs/Devices/CubePieces/" + t)).ToArray();
            u.poolSize = poolSize;
            u.colPositions = Enumerable.Range(0, 3).Select(c => new Vector3(c * 2, 5, 0)).ToArray();
            u.rowPositions = ROWS;
            // Two entries a column, newest cube first: column c owns entries 2c and 2c + 1, and -1
            // expects no cube. With this default, a run that leaves any cube standing ends in the
            // wrong action, while empty columns pass.
            u.cubesAnswer = answer ?? new[] { -1, -1, -1, -1, -1, -1 };
            u.objectActions = new ObjectAction[] { room.Probe("carrier opens") };
            u.wrongAction = room.Probe("carrier wrong");
            change?.Invoke(u);
        });
    }

    /// <summary>Sets the programme on the selectors (made once, as many steps as the first programme has) and runs it.</summary>
    public void Program(UFOLock carrier, int[] types, int[] columns)
    {
        // The selectors and the run action are built together and bound to the carrier given here,
        // so a bench programmes one carrier. A programme of no steps leaves the arrays empty, and
        // the next call builds everything again.
        if (typeSelectors.Length == 0)
        {
            typeSelectors = types.Select((t, i) => room.RoomObject($"Type{i}", ints: new[] { ("value", 0) })).ToArray();
            columnSelectors = columns.Select((c, i) => room.RoomObject($"Col{i}", ints: new[] { ("value", 0) })).ToArray();
            inputs["run"] = room.Add<EnterUFOLock>("Run", e => { e.ufoLock = carrier; e.cubeTypeValuesSource = typeSelectors; e.columnNumberValuesSource = columnSelectors; });
        }
        // Later programmes must have as many steps as the first: a longer one would index past the
        // selectors, and a shorter one would leave old values in the remaining ones.
        for (int i = 0; i < types.Length; i++) typeSelectors[i].intValues["value"] = types[i];
        for (int i = 0; i < columns.Length; i++) columnSelectors[i].intValues["value"] = columns[i];
        inputs["run"].Execute();
    }

    /// <summary>
    /// Reads the type from the "value" of each cube in the column, with the newest cube at index 0.
    /// Dropping type 1 and then type 2 therefore reads { 2, 1 }.
    /// </summary>
    public static int[] Types(UFOLock carrier, int column) =>
        carrier.columnCubesList[column].Select(c => c.GetComponent<RoomObject>().GetInt("value")).ToArray();
}

/// <summary>The stacking grid through its input actions: drops, pushes, the reset, the check and the lock-out while moving.</summary>
public class StackCubesTests : IDisposable
{
    readonly CubeBench b = new();
    public void Dispose() => b.Dispose();

    const int FPS = 60;
    /// <summary>
    /// Rounds instead of truncating, so that a product just under a whole number does not lose a
    /// frame: 0.25 s gives 15 frames and 0.75 s gives 45.
    /// </summary>
    static int FramesOf(float seconds) => (int)MathF.Round(seconds * FPS);

    [Fact]
    public void A_column_fills_from_the_bottom_each_drop_taking_a_cell_of_travel_per_row_and_a_full_column_takes_no_more()
    {
        var grid = b.Grid(time: 0.25f);
        // Cells 2, 5 and 8 are column 2 from the bottom up. Each drop starts at y = 3, so they
        // travel 3, 2 and 1 cells, or 45, 30 and 15 frames.
        var expected = new[] { (cell: 2, rows: 3), (cell: 5, rows: 2), (cell: 8, rows: 1) };
        foreach (var (cell, rows) in expected)
        {
            b.Stack(grid, EnterStackCubes.ActionType.ADD, 2);
            // No frame has run since the input, so the machine must take the drop, show the cube
            // and place it at its source within the call itself.
            Assert.True(grid.isAnimating);
            Assert.True(grid.cubes[cell].activeSelf);
            Assert.Equal(new Vector3(2, 3, 0), grid.cubes[cell].transform.localPosition);   // starts above the top
            Assert.InRange(b.FramesUntilRest(grid), FramesOf(0.25f * rows) - 1, FramesOf(0.25f * rows) + 1);
            Assert.Equal(grid.stackCubesStructs[cell].point.localPosition, grid.cubes[cell].transform.localPosition);
        }
        b.Stack(grid, EnterStackCubes.ActionType.ADD, 2);   // full
        Assert.False(grid.isAnimating);
        Assert.Equal(new[] { 2, 5, 8 }, b.Occupied(grid));
        Assert.Empty(b.world.log.errorLines);
    }

    [Theory]
    [InlineData(1, new[] { 1, 4 }, 1, 1, "bottom")]      // column 1: its lowest cube (cell 1) leaves, the one above stays
    [InlineData(4, new[] { 3, 4 }, 4, 2, "side")]        // row 1 holding columns 0 and 1: column 1 is nearest the side (k = 1)
    [InlineData(5, new[] { 6 }, 6, 3, "side")]           // row 2 with only column 0: three cells to the side
    public void A_push_takes_the_right_cube_out_over_its_distance(int pos, int[] start, int leaving, int cellsOfTravel, string exit)
    {
        var grid = b.Grid(time: 0.25f, occupied: start);
        // The cubes that must not move. Their positions are taken before the push and compared
        // after it, so a cube sliding down into the gap would fail the test.
        var stays = start.Except(new[] { leaving }).ToArray();
        var restPositions = stays.Select(c => grid.cubes[c].transform.localPosition).ToArray();
        b.Stack(grid, EnterStackCubes.ActionType.REMOVE, pos);
        // The cell is freed as the cube sets off, not when it reaches the exit.
        Assert.False(grid.stackCubesStructs[leaving].isOccupied);
        Assert.InRange(b.FramesUntilRest(grid), FramesOf(0.25f * cellsOfTravel) - 1, FramesOf(0.25f * cellsOfTravel) + 1);
        var cube = grid.cubes[leaving];
        Assert.False(cube.activeSelf);
        // The exit follows from the cell: cell 6 is column 0 of row 2, so it leaves at side exit
        // 2, at (3, 2). That is three cells from x = 0, or 45 frames.
        var end = exit == "bottom" ? grid.exitPoints1[leaving % 3] : grid.exitPoints2[leaving / 3];
        Assert.Equal(end.localPosition, cube.transform.localPosition);
        Assert.Equal(stays, b.Occupied(grid));
        Assert.Equal(restPositions, stays.Select(c => grid.cubes[c].transform.localPosition).ToArray());   // no gravity
    }

    [Theory]
    [InlineData(0)]   // column 0
    [InlineData(4)]   // row 1 (cols + 1)
    [InlineData(5)]   // row 2
    public void A_push_from_an_empty_column_or_row_does_nothing(int pos)
    {
        // Cells 1 and 2 both lie in row 0, so column 0 (cells 0, 3, 6), row 1 (cells 3 to 5) and
        // row 2 (cells 6 to 8) hold nothing to push.
        var grid = b.Grid(occupied: new[] { 1, 2 }, answer: new[] { 1 });
        b.Stack(grid, EnterStackCubes.ActionType.REMOVE, pos);
        Assert.False(grid.isAnimating);
        Assert.Equal(new[] { 1, 2 }, b.Occupied(grid));
        Assert.Equal(0, b.room.journal.Count("grid matches"));
        Assert.Empty(b.world.log.errorLines);
    }

    [Fact]
    public void A_drop_lands_above_a_gap_and_a_later_drop_is_not_pulled_down()
    {
        var grid = b.Grid(occupied: new[] { 0, 3 });
        b.Stack(grid, EnterStackCubes.ActionType.REMOVE, 0);   // the bottom cube of column 0 leaves; cell 3 hangs
        b.FramesUntilRest(grid);
        b.Stack(grid, EnterStackCubes.ActionType.ADD, 0);
        b.FramesUntilRest(grid);
        // Cell 0 is free again but lies under the hanging cube in cell 3. A drop comes from above
        // and stops over the topmost cube, so it takes cell 6 and not the lowest free cell.
        Assert.Equal(new[] { 3, 6 }, b.Occupied(grid));
    }

    [Fact]
    public void The_actions_run_as_the_last_needed_cube_sets_off_and_again_on_each_later_match()
    {
        var grid = b.Grid(occupied: new[] { 0 }, answer: new[] { 0, 1 });
        // Taken before the input, with no frame in between, so an equal frame number shows that
        // the match was tested inside the input call.
        long before = b.world.time.frameCount;
        b.Stack(grid, EnterStackCubes.ActionType.ADD, 1);
        Assert.Equal(1, b.room.journal.Count("grid matches"));
        Assert.Equal(before, b.room.journal.FrameOf("grid matches"));   // before the cube has moved
        Assert.True(grid.isAnimating);
        b.FramesUntilRest(grid);

        b.Stack(grid, EnterStackCubes.ActionType.ADD, 2);        // no longer matches: nothing runs
        b.FramesUntilRest(grid);
        // Position 2 is the bottom of column 2, which holds the cube just dropped. Taking it out
        // leaves cells 0 and 1, the answer, for the second match.
        b.Stack(grid, EnterStackCubes.ActionType.REMOVE, 2);     // matches again
        b.FramesUntilRest(grid);
        Assert.Equal(2, b.room.journal.Count("grid matches"));
    }

    [Fact]
    public void Input_while_a_cube_moves_is_ignored_and_the_reset_slides_the_grid_away_and_empties_it_without_a_check()
    {
        var grid = b.Grid(time: 0.25f, occupied: new[] { 0, 1, 2 }, answer: Array.Empty<int>());
        // The cube lands on cell 3, two cells below its source, so it moves for 30 frames. The
        // three inputs given after 3 frames all fall within that time.
        b.Stack(grid, EnterStackCubes.ActionType.ADD, 0);
        b.host.Frames(3);
        b.Stack(grid, EnterStackCubes.ActionType.ADD, 1);
        b.Stack(grid, EnterStackCubes.ActionType.REMOVE, 2);
        b.Stack(grid, EnterStackCubes.ActionType.RESET);
        b.FramesUntilRest(grid);
        Assert.Equal(new[] { 0, 1, 2, 3 }, b.Occupied(grid));

        b.Stack(grid, EnterStackCubes.ActionType.RESET);
        // Half of 45 frames is 22 in whole numbers. Midway between 0 and z = 5 is 2.5, and the
        // range below leaves room on both sides of it.
        b.host.Frames(FramesOf(0.75f) / 2);
        Assert.InRange(grid.cubesParent.localPosition.Z, 1f, 4f);   // halfway away
        b.Stack(grid, EnterStackCubes.ActionType.ADD, 1);           // ignored during the reset
        b.FramesUntilRest(grid);
        Assert.Empty(b.Occupied(grid));
        Assert.All(grid.cubes, c => Assert.False(c.activeSelf));
        // The parent must be back at its start, or the next cubes would appear shifted by the
        // reset's slide.
        Assert.Equal(Vector3.Zero, grid.cubesParent.localPosition);
        Assert.Equal(0, b.room.journal.Count("grid matches"));      // empty equals the answer, but a reset checks nothing
    }

    [Fact]
    public void Ten_rounds_of_drops_pushes_and_resets_leave_as_many_objects_as_one()
    {
        var grid = b.Grid();
        int after1 = 0;
        for (int round = 1; round <= 10; round++)
        {
            // The drops fill cells 0, 1, 4 and 2. The push at 1 then takes cell 1 out of the
            // bottom, and the push at 3 (cols + row 0) takes cell 2 out at the side, so the reset
            // still has cells 0 and 4 to clear.
            foreach (int col in new[] { 0, 1, 1, 2 }) { b.Stack(grid, EnterStackCubes.ActionType.ADD, col); b.FramesUntilRest(grid); }
            b.Stack(grid, EnterStackCubes.ActionType.REMOVE, 1); b.FramesUntilRest(grid);
            b.Stack(grid, EnterStackCubes.ActionType.REMOVE, 3); b.FramesUntilRest(grid);
            b.Stack(grid, EnterStackCubes.ActionType.RESET); b.FramesUntilRest(grid);
            // Counted after the first round because that round makes the input actions; later
            // rounds press the same buttons and must add nothing.
            if (round == 1) after1 = b.ObjectCount();
        }
        Assert.Equal(after1, b.ObjectCount());
        Assert.Empty(b.Occupied(grid));
    }
}

/// <summary>The pattern stacking machine through its start action: the travels, the piles, the restart and the pool.</summary>
public class PatternStackTests : IDisposable
{
    readonly CubeBench b = new();
    public void Dispose() => b.Dispose();

    /// <summary>
    /// The first flag picks the side of the final pile, the second the end visited first: true goes
    /// to x = 10 and false to x = -10. The slots thus go right then left, right and stay, left and
    /// stay, which covers a crossing and both ways of staying.
    /// </summary>
    static readonly (bool, bool)[] ThreeSlots = { (true, true), (false, true), (true, false) };

    [Fact]
    public void Each_tile_travels_its_two_stages_and_lands_on_its_pile_in_slot_order_after_three_and_a_quarter_seconds()
    {
        var m = b.Pattern(ThreeSlots, new[] { 0, 1, 2 });
        b.Start(m);
        // The tiles are taken from their pools within the start call, so they can be read before
        // any frame has run.
        var tiles = m.patternStackStructs.Select(s => s.patternObject.transform).ToArray();
        Assert.Equal(new[] { "TileStripes", "TileDots", "TileChecks" }, tiles.Select(t => t.gameObject.name).ToArray());

        b.host.Seconds(1.0 + 1.0 / 60);   // after stage 1: slots 0 and 1 at the right end, slot 2 at the left
        Assert.Equal(new[] { 10f, 10f, -10f }, tiles.Select(t => t.localPosition.X).ToArray());
        b.host.Seconds(1.0 + 1.0 / 60);   // after stage 2: slot 0 crossed to the left end, the others stayed
        Assert.Equal(new[] { -10f, 10f, -10f }, tiles.Select(t => t.localPosition.X).ToArray());
        Assert.All(tiles, t => Assert.Equal(4f, t.localPosition.Y));
        Assert.False(b.room.journal.Ran("piles stand"));

        // The whole run is 3.25 s, or 195 frames, of which 2 × 61 have passed. That leaves 73, and
        // the range lies slightly higher because a stage can take one more frame for its summed
        // frame times to reach its length.
        Assert.InRange(b.FramesUntilRest(m), 74, 78);   // the pause and stage 3 end at 3.25 s
        Assert.Equal(1, b.room.journal.Count("piles stand"));
        Assert.Equal(new Vector3(-10, -5, 0), tiles[0].localPosition);   // left pile, floor
        Assert.Equal(new Vector3(10, -5, 0), tiles[1].localPosition);    // right pile, floor
        Assert.Equal(new Vector3(-10, -4, 0), tiles[2].localPosition);   // left pile, one up
        Assert.False(m.isClear);
    }

    [Fact]
    public void A_second_start_shrinks_the_old_tiles_away_then_runs_anew_with_the_next_tiles_of_each_pool()
    {
        // Two slots of one type draw two different tiles from the dots pool of three, so the
        // second run starts at the third tile and then wraps round to the first.
        var m = b.Pattern(ThreeSlots, new[] { 1, 1, 3 });
        b.Start(m);
        long start = b.world.time.frameCount;
        b.FramesUntilRest(m);
        Assert.InRange(b.world.time.frameCount - start, 195, 200);   // 3.25 s (a frame per stage for the sum of frame times)
        var first = m.patternStackStructs.Select(s => s.patternObject).ToArray();

        b.selectors[2].intValues["value"] = 0;
        long again = b.world.time.frameCount;
        b.Start(m);
        b.host.Seconds(0.25);
        Assert.All(first, t => Assert.InRange(t.transform.localScale.X, 0.4f, 0.6f));   // halfway shrunk
        b.host.Seconds(0.25 + 1.0 / 60);
        Assert.All(first, t => Assert.False(t.activeSelf));
        // The machine counts as clear once the old tiles have shrunk, while the 0.25 s pause
        // before the new run is still to come.
        Assert.True(m.isClear);
        b.FramesUntilRest(m);
        Assert.InRange(b.world.time.frameCount - again, 240, 246);     // 0.5 + 0.25 + 3.25 s
        Assert.Equal(2, b.room.journal.Count("piles stand"));

        var second = m.patternStackStructs.Select(s => s.patternObject).ToArray();
        Assert.Equal(new[] { "TileDots", "TileDots", "TileStripes" }, second.Select(t => t.name).ToArray());
        // Pools of three, reused in turn: the third dots tile, then the first again; the stripes' first tile.
        Assert.DoesNotContain(second[0], first);
        Assert.Same(first[0], second[1]);
        // One of these tiles was shrunk and hidden a moment ago, so a pooled tile must get back
        // its full scale and be shown again when it is reused.
        Assert.All(second, t => Assert.True(t.activeSelf && t.transform.localScale == Vector3.One));
    }

    [Fact]
    public void A_start_while_the_machine_moves_is_ignored()
    {
        var m = b.Pattern(ThreeSlots, new[] { 0, 1, 2 });
        b.Start(m);
        // After 1.5 s the tiles are in their second stage. A start accepted here would replace
        // them with the next tiles of the pools, which the comparison below would show.
        b.host.Seconds(1.5);
        var tiles = m.patternStackStructs.Select(s => s.patternObject).ToArray();
        b.Start(m);
        b.FramesUntilRest(m);
        Assert.Equal(tiles, m.patternStackStructs.Select(s => s.patternObject).ToArray());
        Assert.Equal(1, b.room.journal.Count("piles stand"));
        Assert.Equal(3, b.room.roomRoot.transform.Find("Tiles").Children.Count(t => t.gameObject.activeSelf));
    }

    [Fact]
    public void Two_slots_of_one_type_with_a_pool_of_one_share_one_tile()
    {
        var m = b.Pattern(new[] { (true, false), (false, false) }, new[] { 2, 2 }, poolSize: 1);
        b.Start(m);
        Assert.Same(m.patternStackStructs[0].patternObject, m.patternStackStructs[1].patternObject);
        b.FramesUntilRest(m);
        // Both slots move the same tile, to different piles. It ends at the place of slot 1, the
        // later slot, and the actions still run once.
        Assert.Equal(m.patternStackStructs[1].floorPos, m.patternStackStructs[0].patternObject.transform.localPosition);
        Assert.Equal(1, b.room.journal.Count("piles stand"));
    }

    [Fact]
    public void Ten_runs_leave_as_many_objects_as_one()
    {
        var m = b.Pattern(ThreeSlots, new[] { 0, 1, 2 });
        int after1 = 0;
        for (int run = 1; run <= 10; run++)
        {
            // Changes one selector a run, so types come into use late: run 3 is the first to ask
            // for type 3. The count taken after run 1 must already include that type's tiles, so
            // the pools have to be complete by then.
            b.selectors[run % 3].intValues["value"] = run % 4;
            b.Start(m);
            b.FramesUntilRest(m);
            if (run == 1) after1 = b.ObjectCount();
        }
        Assert.Equal(after1, b.ObjectCount());
        Assert.Equal(10, b.room.journal.Count("piles stand"));
        Assert.Equal(3, b.room.roomRoot.transform.Find("Tiles").Children.Count(t => t.gameObject.activeSelf));
    }
}

/// <summary>The carrier drop lock through its run action: the flights, the drops and pushes, the check and the emptying.</summary>
public class UFOLockTests : IDisposable
{
    readonly CubeBench b = new();
    public void Dispose() => b.Dispose();

    [Fact]
    public void The_first_run_flies_zero_then_two_columns_and_a_third_cube_pushes_the_oldest_out_of_its_column()
    {
        var u = b.Carrier();
        var frames = new List<long>();
        long start = b.world.time.frameCount;
        // The carrier starts at column 0, so the first flight has no distance, the second crosses
        // two columns in 0.5 s and the third has none again.
        b.Program(u, new[] { 0, 1, 2 }, new[] { 0, 2, 2 });
        Assert.True(u.isAnimating);
        b.host.Frames(1);   // 0 -> 0 ends on the next frame: the first cube is dropped into column 0
        Assert.Single(u.columnCubesList[0]);
        b.host.Seconds(0.5 + 0.15 + 0.1);   // its slide and the pause, then the carrier is on its way to column 2
        Assert.InRange(u.ufo.localPosition.X, 0.1f, 3.9f);
        b.FramesUntilRest(u);
        // 1 frame + 0.5 s flight + three slides of 0.5 s and pauses of 0.15 s; the 2 -> 2 flight is one frame
        Assert.InRange(b.world.time.frameCount - start, 60 * 2.45 - 2, 60 * 2.45 + 5);

        Assert.Equal(new[] { 0 }, CubeBench.Types(u, 0));
        Assert.Equal(new[] { 2, 1 }, CubeBench.Types(u, 2));   // newest first
        Assert.Equal(CubeBench.ROWS[1], u.columnCubesList[2][0].transform.localPosition);
        Assert.Equal(CubeBench.ROWS[2], u.columnCubesList[2][1].transform.localPosition);
        Assert.Equal(new Vector3(4, 5, 0), u.ufo.localPosition);
        Assert.Equal(2, u.lastUfoCol);

        // Three cubes into one column: the first is pushed out at the exit and hidden.
        b.Program(u, new[] { 0, 1, 2 }, new[] { 1, 1, 1 });
        // One second covers the emptying. The flight from column 2 to column 1 takes another 0.25
        // s, so no new cube has been dropped yet.
        b.host.Seconds(1.0);   // the columns are emptied first
        Assert.All(u.columnCubesList, c => Assert.Empty(c));
        Assert.Equal(new Vector3(4, 5, 0), u.ufo.localPosition);   // and the carrier starts where it stood
        b.FramesUntilRest(u);
        // Types 0, 1 and 2 went into column 1 in that order. A column holds two, so type 0 was
        // pushed out and the newest stands first.
        Assert.Equal(new[] { 2, 1 }, CubeBench.Types(u, 1));
        var shown = b.room.roomRoot.GetComponentsInChildren<RoomObject>(includeInactive: false).Count(r => r.gameObject.name.StartsWith("Cube"));
        Assert.Equal(2, shown);
    }

    [Theory]
    [InlineData(new[] { 1 }, new[] { 0 }, true)]         // one cube of type 1 in column 0: passes
    [InlineData(new[] { 1, 1 }, new[] { 0, 0 }, false)]  // a second cube where -1 is expected: fails
    [InlineData(new[] { 0 }, new[] { 1 }, true)]         // column 0 empty: not tested; column 1 holds what it expects
    [InlineData(new[] { 2 }, new[] { 0 }, false)]        // the wrong type
    public void The_check_tests_the_places_that_hold_cubes(int[] types, int[] columns, bool opens)
    {
        // Column 0 wants type 1 alone, column 1 wants type 0 with type 2 behind it, and column 2
        // wants nothing. Places without a cube are skipped, so a single type 0 in column 1 already
        // passes.
        var u = b.Carrier(answer: new[] { 1, -1, 0, 2, -1, -1 });
        b.Program(u, types, columns);
        b.FramesUntilRest(u);
        Assert.Equal(opens, b.room.journal.Ran("carrier opens"));
        // A finished run ends in one of the two actions and not in both.
        Assert.Equal(!opens, b.room.journal.Ran("carrier wrong"));
    }

    [Fact]
    public void A_run_during_a_run_is_ignored_and_the_second_run_spends_a_second_emptying_even_when_nothing_was_dropped()
    {
        var u = b.Carrier();
        b.Program(u, Array.Empty<int>(), Array.Empty<int>());   // a programme of no steps
        b.FramesUntilRest(u);
        Assert.True(b.room.journal.Ran("carrier opens"));        // empty columns fit any answer

        var lockObj = u;
        // Calls the lock directly with types first and columns second, without going through
        // selectors.
        lockObj.EnterLock(new[] { 0 }, new[] { 1 });
        long start = b.world.time.frameCount;
        b.host.Frames(10);
        lockObj.EnterLock(new[] { 2 }, new[] { 2 });   // ignored
        // With the 10 frames before, 67 frames have passed: the second of emptying plus part of
        // the 0.25 s flight to column 1. The first cube drops after 1.25 s, so the columns must
        // still be empty.
        b.host.Seconds(0.95);
        Assert.All(u.columnCubesList, c => Assert.Empty(c));   // still emptying
        b.FramesUntilRest(u);
        Assert.Equal(new[] { 0 }, CubeBench.Types(u, 1));
        Assert.Empty(u.columnCubesList[2]);
        // One second of emptying, 0.25 s of flight over one column, then a 0.5 s slide and a 0.15
        // s pause make 1.9 s, or 114 frames.
        Assert.InRange(b.world.time.frameCount - start, 60 * (1.0 + 0.25 + 0.65) - 2, 60 * (1.0 + 0.25 + 0.65) + 5);
    }

    [Fact]
    public void A_programme_outside_the_lock_is_refused_with_a_log_line_and_changes_nothing()
    {
        var u = b.Carrier();
        // The three calls fail for different reasons: a type beyond the three cubes, a column
        // beyond the three columns, and lists of unequal length. The first one also holds a valid
        // step, which must not run either.
        u.EnterLock(new[] { 0, 3 }, new[] { 0, 1 });
        u.EnterLock(new[] { 0 }, new[] { 5 });
        u.EnterLock(new[] { 0 }, new[] { 0, 1 });
        Assert.False(u.isAnimating);
        Assert.True(u.isEmpty);
        Assert.Equal(3, b.world.log.errorLines.Count);
        Assert.Contains("cube type 3", b.world.log.errorLines[0]);
    }

    [Fact]
    public void Ten_runs_leave_as_many_objects_as_one()
    {
        var u = b.Carrier();
        int after1 = 0;
        for (int run = 1; run <= 10; run++)
        {
            // Run 1 uses types 1, 2 and 2, and type 0 first appears in run 2. The count after run
            // 1 therefore has to include the cubes of a type not yet dropped.
            b.Program(u, new[] { run % 3, (run + 1) % 3, 2 }, new[] { run % 3, 1, run % 2 });
            b.FramesUntilRest(u);
            if (run == 1) after1 = b.ObjectCount();
        }
        Assert.Equal(after1, b.ObjectCount());
        Assert.True(b.room.journal.Count("carrier opens") + b.room.journal.Count("carrier wrong") == 10);
    }
}

/// <summary>A machine switched off while it moves (a reward that hides it) works again when it is switched back on.</summary>
public class CubeMachinesSwitchedOffTests : IDisposable
{
    readonly CubeBench b = new();
    public void Dispose() => b.Dispose();

    [Fact]
    public void A_grid_hidden_by_its_own_actions_ends_the_move_and_takes_drops_again()
    {
        var grid = b.Grid(answer: new[] { 0 });
        // Replaces the probe, so a match now switches off the grid's own object while the input
        // call is still running.
        grid.objectActions = new ObjectAction[] { b.room.Add<DeactivateObject>("Hide", d => d.boolValuesStruct = new[] { new ObjectValueStruct { gObject = grid.gameObject, value = false } }) };
        b.Stack(grid, EnterStackCubes.ActionType.ADD, 0);   // matches as it sets off: the machine is hidden at once
        Assert.False(grid.gameObject.activeSelf);
        Assert.False(grid.isAnimating);
        // The interrupted cube is set down at its cell instead of hanging at the source, in
        // keeping with the cell already being marked occupied.
        Assert.Equal(grid.stackCubesStructs[0].point.localPosition, grid.cubes[0].transform.localPosition);
        grid.gameObject.SetActive(true);
        b.Stack(grid, EnterStackCubes.ActionType.ADD, 0);
        // Cell 0 kept its cube, so this drop goes to cell 3: two cells at 0.25 s, or 30 frames.
        Assert.InRange(b.FramesUntilRest(grid), 29, 31);
        Assert.Equal(new[] { 0, 3 }, b.Occupied(grid));
    }

    [Fact]
    public void The_pattern_machine_and_the_carrier_lock_drop_a_run_cut_short_and_run_anew()
    {
        var m = b.Pattern(new[] { (true, true), (false, false) }, new[] { 0, 1 });
        var u = b.Carrier(answer: new[] { 0, -1, -1, -1, 1, -1 });
        b.Start(m);
        b.Program(u, new[] { 0, 1 }, new[] { 0, 2 });
        // By now the tiles are in their second stage and column 0 has held a cube since the first
        // frame, so both machines have something to give up.
        b.host.Seconds(1.2);
        m.gameObject.SetActive(false);
        u.gameObject.SetActive(false);
        Assert.False(m.isAnimating || u.isAnimating);
        // Unlike the grid, which completes its move, these two machines abandon the run: the tiles
        // are hidden and the columns emptied, so neither check can pass on leftovers.
        Assert.All(m.patternStackStructs, s => Assert.False(s.patternObject.activeSelf));
        Assert.All(u.columnCubesList, c => Assert.Empty(c));

        m.gameObject.SetActive(true);
        u.gameObject.SetActive(true);
        b.Start(m);
        b.Program(u, new[] { 0, 1 }, new[] { 0, 2 });
        // Both machines share the room's frames, so waiting for one also moves the other on; the
        // second wait covers what is left.
        b.FramesUntilRest(m);
        b.FramesUntilRest(u);
        // A count of one shows that the run cut short did not fire its actions and that the new
        // one did.
        Assert.Equal(1, b.room.journal.Count("piles stand"));
        Assert.Equal(1, b.room.journal.Count("carrier opens"));
        Assert.Equal(new[] { 0 }, CubeBench.Types(u, 0));
        Assert.Equal(new[] { 1 }, CubeBench.Types(u, 2));
    }
}

/// <summary>Malformed designer data: one log line naming the object and field, an inert machine, and no exception.</summary>
public class CubeMachineDataTests : IDisposable
{
    readonly CubeBench b = new();
    public void Dispose() => b.Dispose();

    [Fact]
    public void A_grid_with_a_cube_list_that_misses_cells_is_inert()
    {
        // Three rows of three columns need nine cubes, and this leaves eight.
        var grid = b.Grid(change: g => g.cubes = g.cubes.Take(8).ToArray());
        Assert.True(grid.inert);
        b.Stack(grid, EnterStackCubes.ActionType.ADD, 0);
        b.Stack(grid, EnterStackCubes.ActionType.RESET);
        Assert.False(grid.isAnimating);
        // A single line after two inputs shows that the fault is reported once and that an inert
        // machine takes input without logging again.
        var line = Assert.Single(b.world.log.errorLines);
        Assert.Contains("'Room/Grid' (StackCubes): cubes:", line);
    }

    [Fact]
    public void A_pattern_machine_without_a_pool_parent_and_a_carrier_with_too_few_row_places_are_inert()
    {
        var m = b.Pattern(new[] { (true, true) }, new[] { 0 }, change: p => p.patternPoolParent = null);
        var u = b.Carrier(change: c => c.rowPositions = c.rowPositions.Take(3).ToArray());
        b.Start(m);
        u.EnterLock(new[] { 0 }, new[] { 0 });
        Assert.False(m.isAnimating || u.isAnimating);
        Assert.True(m.inert && u.inert);
        Assert.Equal(2, b.world.log.errorLines.Count);
        // The pattern machine is built first, so its line comes first in the log.
        Assert.Contains("patternPoolParent", b.world.log.errorLines[0]);
        Assert.Contains("rowPositions", b.world.log.errorLines[1]);
    }

    [Fact]
    public void A_selector_without_a_value_leaves_its_slot_empty_with_a_log_line()
    {
        var m = b.Pattern(new[] { (true, true), (false, false) }, new[] { 0, 1 });
        // The value is removed after the machine was built, so the machine itself is not inert:
        // the lack shows at the start, costs slot 0 its tile and lets slot 1 run as usual.
        b.selectors[0].intValues.Remove("value");
        b.Start(m);
        b.FramesUntilRest(m);
        Assert.Null(m.patternStackStructs[0].patternObject);
        Assert.NotNull(m.patternStackStructs[1].patternObject);
        Assert.Contains("Selector0", Assert.Single(b.world.log.errorLines));
    }
}

/// <summary>The content check over the cube machines: each broken piece of designer data is named by file, object and field.</summary>
public class CubeMachineDataCheckTests
{
    /// <summary>
    /// Places the given JSON objects in a room scene and returns the check's findings as "object
    /// path|field" strings.
    /// </summary>
    static List<string> Problems(string children) =>
        ContentCheckFolder.Findings("Scenes/Cubes.json", ContentCheckFolder.RoomScene(children));

    /// <summary>A one-row, two-column grid "Room/Grid"; cube 0 starts shown when <paramref name="shown"/>.</summary>
    static string Grid(string extra = "", bool occupied = false, bool shown = false, int cubes = 2, string sides = "\"Room/Grid/P\"") => $$"""
        { "name": "Grid", "components": [ { "type": "StackCubes", "spot": "Room/Spot", "rows": 1, "cols": 2, "cubesParent": "Room/Grid",
            "cubes": [{{string.Join(",", Enumerable.Range(0, cubes).Select(i => $"\"Room/Grid/C{i}\""))}}],
            "stackCubesStructs": [ { "point": "Room/Grid/P", "isOccupied": {{(occupied ? "true" : "false")}} }, { "point": "Room/Grid/P" } ],
            "sourcePoints": ["Room/Grid/P", "Room/Grid/P"], "exitPoints1": ["Room/Grid/P", "Room/Grid/P"], "exitPoints2": [{{sides}}] } ],
          "children": [ { "name": "P" }, { "name": "C0", "active": {{(shown ? "true" : "false")}} }, { "name": "C1", "active": false } {{extra}} ] }
        """;

    /// <summary>
    /// Begins with a comma because it is appended to the grid's list of children, directly after
    /// C1.
    /// </summary>
    static string Enter(string type, int pos) =>
        $$""", { "name": "Enter", "components": [ { "type": "EnterStackCubes", "stackCubes": "Room/Grid", "actionType": "{{type}}", "pos": {{pos}} } ] }""";

    // A selector without a starting value; a carrier with nothing but its carrier; a run with a column but no type.
    const string PatternWithoutTiles = """
        { "name": "P", "components": [ { "type": "PatternStack", "spot": "Room/Spot", "patternPoolParent": "Room/P", "patternStackStructs": [ {} ], "inputObjects": ["Room/Sel"] } ] },
        { "name": "Sel", "components": [ { "type": "RoomObject" } ] }
        """;
    const string CarrierWithoutCubes = """
        { "name": "U", "components": [ { "type": "UFOLock", "spot": "Room/Spot", "ufo": "Room/U" } ] }
        """;
    /// <summary>
    /// The list of types is empty while one column is given, so the finding falls on the types. The
    /// selector has its starting value and adds no finding of its own.
    /// </summary>
    const string RunWithoutLock = """
        { "name": "Run", "components": [ { "type": "EnterUFOLock", "cubeTypeValuesSource": [], "columnNumberValuesSource": ["Room/Sel"] } ] },
        { "name": "Sel", "components": [ { "type": "RoomObject", "intValuesStruct": [ { "key": "value", "value": 0 } ] } ] }
        """;

    /// <summary>
    /// Each row pairs scene objects with the expected findings, joined by semicolons in the order
    /// reported; an empty string expects none. The grid has two columns and one row, so ADD accepts
    /// positions 0 and 1, REMOVE accepts 0 to 2, and RESET accepts even 99.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { Grid(), "" },
        { Grid(cubes: 1), "Room/Grid|cubes" },
        { Grid(sides: ""), "Room/Grid|exitPoints2" },
        { Grid(occupied: true), "Room/Grid|stackCubesStructs[0].isOccupied" },   // occupied but its cube starts hidden
        { Grid(occupied: true, shown: true), "" },
        { Grid(Enter("ADD", 1)), "" },
        { Grid(Enter("ADD", 2)), "Room/Grid/Enter|pos" },
        { Grid(Enter("REMOVE", 2)), "" },                  // cols + row 0
        { Grid(Enter("REMOVE", 3)), "Room/Grid/Enter|pos" },
        { Grid(Enter("RESET", 99)), "" },
        { PatternWithoutTiles, "Room/P|patternPrefabs;Room/P|inputObjects[0]" },
        { CarrierWithoutCubes, "Room/U|cubePrefabs;Room/U|rowPositions;Room/U|wrongAction" },
        { RunWithoutLock, "Room/Run|ufoLock;Room/Run|cubeTypeValuesSource" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_problem_names_its_object_and_field(string children, string expected)
    {
        var found = Problems(children);
        // Compares the whole list in order, so an extra finding fails as much as a missing one.
        // The empty case is handled apart because splitting an empty string gives one empty entry,
        // not an empty array.
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : expected.Split(';'), found.ToArray());
    }
}
