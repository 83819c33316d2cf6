/*
 * Tests two grid cursors, a symbol keyboard and a miner lock, by executing their input actions
 * directly instead of tapping keys on screen. Each class builds its grid in `Build`, fires an
 * action, lets simulated time pass for the cursor's jump, and then reads the logical cell, the
 * indicator's transform and the room's journal. Probes in the journal count how often the device's
 * own actions ran and whether the key's chain went on. The two differ there: a keyboard key
 * continues its chain, while a miner step ends it. Input during a jump is dropped, so a test that
 * wants a press to count must wait first.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;
using static Velmor.Game.EnterGridMove;

namespace Velmor.Game.Tests;

/// <summary>
/// The symbol keyboard, worked through its input actions: a 3 x 3 grid with holes at cells 1 and 4 (codes 10 + cell
/// elsewhere), the cursor starting on cell 7 (row 2, column 1) and four display cells.
/// </summary>
public class GridMoveMachineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's room
    /// or journal.
    /// </summary>
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    const int ROWS = 3, COLS = 3, CELLS = 4;
    /// <summary>
    /// Cells are numbered row by row, so 1 and 4 are rows 0 and 1 of column 1. That leaves cell 7
    /// as the only usable one in its column.
    /// </summary>
    static readonly int[] Holes = { 1, 4 };
    GridMoveMachine keyboard;
    Transform[] markers;
    SpriteRenderer[] displays;
    Sprite[] pictures;
    readonly Dictionary<char, EnterGridMove> keys = new();

    /// <summary>
    /// `tweak` runs after the valid fields are set, so a test can spoil one of them and leave the
    /// rest sound.
    /// </summary>
    void Build(int startRow = 2, int startCol = 1, Action<GridMoveMachine> tweak = null)
    {
        // Gives each cell its own position, so comparing positions identifies the cell. Cell 7
        // lies at x = -1 + 1 = 0 and y = 1 - 2 = -1.
        markers = Enumerable.Range(0, ROWS * COLS)
            .Select(i => room.Object("Cell" + i, position: new Vector3(-1 + i % COLS, 1 - i / COLS, 3)).transform).ToArray();
        displays = r.Renderers("Display", CELLS);
        // Codes index this array, and the highest is 10 + 8 = 18, so 20 pictures cover them.
        pictures = LockRoom.Pictures(20);
        var cursor = room.Object("Cursor").transform;
        keyboard = r.Lock<GridMoveMachine>("Keyboard", m =>
        {
            m.rows = ROWS;
            m.cols = COLS;
            // A value of -1 marks a hole. The other codes are offset by 10, so a keyboard that
            // published the cell number instead of its code would fail.
            m.gridMoveMachineStructs = markers.Select((t, i) => new GridMoveMachineStruct { transform = t, value = Holes.Contains(i) ? -1 : 10 + i }).ToArray();
            m.indicator = cursor;
            m.currentRow = startRow;
            m.currentCol = startCol;
            m.displays = displays;
            m.sprites = pictures;
            m.spot = r.spot;
            tweak?.Invoke(m);
        });
        keyboard.objectActions = new ObjectAction[] { room.Probe("changed") };
        foreach (var (k, a) in new[] { ('U', GridMoveAction.UP), ('D', GridMoveAction.DOWN), ('L', GridMoveAction.LEFT), ('R', GridMoveAction.RIGHT), ('E', GridMoveAction.ENTER), ('X', GridMoveAction.DELETE) })
            keys[k] = room.Add<EnterGridMove>("Key" + k, e => { e.gridMoveMachine = keyboard; e.gridMoveAction = a; e.nextActions = new ObjectAction[] { room.Probe("key done") }; });
        // Lets the keyboard start up, after which the tests can read the indicator's place and the
        // inert flag.
        room.Frames();
    }

    /// <summary>Presses each key and lets the cursor jump finish (0.4 seconds) before the next.</summary>
    void Press(string sequence)
    {
        foreach (char k in sequence)
        {
            keys[k].Execute();
            // Slightly longer than the jump. A shorter wait would get the next key dropped.
            room.Seconds(0.45);
        }
    }

    int cell => keyboard.currentRow * COLS + keyboard.currentCol;

    [Theory]
    [InlineData("U", 7)]      // rows 1 and 0 are holes in this column: a full turn back to the start
    [InlineData("D", 7)]
    [InlineData("L", 6)]
    [InlineData("RR", 6)]     // wraps from the last column to the first
    [InlineData("LU", 3)]
    [InlineData("LUR", 5)]    // skips the hole at cell 4
    [InlineData("LURR", 3)]   // wraps, then lands on cell 3
    [InlineData("LUU", 0)]
    [InlineData("LUUR", 2)]   // skips the hole at cell 1
    public void The_cursor_wraps_at_the_edges_and_skips_holes(string moves, int expected)
    {
        Build();
        Press(moves);
        Assert.Equal(expected, cell);
        // The cell numbers change apart from the visible cursor, so both are checked, and the
        // scale shows that the jump has ended at full size.
        Assert.Equal(markers[expected].position, keyboard.indicator.position);
        Assert.Equal(Vector3.One, keyboard.indicator.localScale);
        Assert.False(keyboard.isAnimating);
        Assert.Equal(moves.Length, room.journal.Count("key done"));   // each key continues its chain
        Assert.Equal(0, room.journal.Count("changed"));                // moves alone publish nothing
    }

    [Fact]
    public void The_cursor_starts_on_its_cell_and_a_jump_shrinks_moves_and_grows_back_refusing_every_key_meanwhile()
    {
        Build();
        Assert.Equal(markers[7].position, keyboard.indicator.position);
        keys['L'].Execute();
        // The jump spends 0.2 seconds shrinking and 0.2 growing, so at 0.1 the scale is near 0.5
        // and the cursor has not yet left its old cell.
        room.Seconds(0.1);
        Assert.InRange(keyboard.indicator.localScale.X, 0.3f, 0.7f);   // halfway down
        Assert.Equal(markers[7].position, keyboard.indicator.position);
        keys['R'].Execute();
        keys['E'].Execute();
        // About 0.25 seconds in, just past the turning point: the cursor stands on the new cell at
        // roughly a quarter of its size.
        room.Seconds(0.15);
        Assert.Equal(markers[6].position, keyboard.indicator.position);   // moved while shrunk
        Assert.InRange(keyboard.indicator.localScale.X, 0f, 0.5f);
        keys['X'].Execute();
        room.Seconds(0.2);
        Assert.Equal(Vector3.One, keyboard.indicator.localScale);
        Assert.Equal(6, cell);                       // the right press during the jump was dropped
        Assert.Empty(keyboard.codes);                // and so was the enter
        Assert.Equal(0, room.journal.Count("changed"));
        // Shows that keys work again after the jump. Cell 6 gives code 10 + 6 = 16.
        Press("E");
        Assert.Equal(new[] { 16 }, keyboard.codes);
    }

    [Fact]
    public void Typed_codes_fill_the_display_from_the_first_cell_and_publish_each_position()
    {
        Build();
        Press("LE");          // cell 6: code 16
        Press("RRRUE");       // three rights wrap round to cell 6 again, then up to cell 3: code 13
        Assert.Equal(new[] { 16, 13 }, keyboard.codes);
        Assert.Equal(pictures[16], displays[0].sprite);
        Assert.Equal(pictures[13], displays[1].sprite);
        Assert.Null(displays[2].sprite);
        // The fallback of -99 tells a slot that was never published from an empty one, which holds
        // -1. Slots are numbered from 1.
        Assert.Equal(new[] { 16, 13, -1, -1 }, Enumerable.Range(1, CELLS).Select(p => keyboard.GetInt(Device.SlotKey(p), -99)));
        Assert.Equal(2, room.journal.Count("changed"));

        Press("X");
        Assert.Equal(new[] { 16, -1, -1, -1 }, Enumerable.Range(1, CELLS).Select(p => keyboard.GetInt(Device.SlotKey(p), -99)));
        Assert.Null(displays[1].sprite);
        Assert.Equal(3, room.journal.Count("changed"));
    }

    [Fact]
    public void Enter_on_a_full_display_and_delete_on_an_empty_one_change_nothing_and_run_nothing()
    {
        Build();
        Press("X");
        Assert.Equal(0, room.journal.Count("changed"));
        // Entering does not move the cursor, so four presses enter the code of cell 7 four times
        // and fill the display.
        Press("EEEE");
        Assert.Equal(4, room.journal.Count("changed"));
        Press("E");
        Assert.Equal(4, keyboard.codes.Count);
        Assert.Equal(4, room.journal.Count("changed"));
        // Only four of the five deletes find a code to remove, so the count goes from 4 to 8 and
        // not to 9.
        Press("XXXXX");
        Assert.Empty(keyboard.codes);
        Assert.Equal(8, room.journal.Count("changed"));
        Assert.All(displays, d => Assert.Null(d.sprite));
    }

    [Theory]
    [InlineData(1, 1, "is a hole")]
    [InlineData(3, 0, "must lie in rows 0 to 2")]
    public void A_keyboard_starting_off_its_cells_says_so_once_and_stays_inert(int row, int col, string why)
    {
        Build(row, col);
        Assert.True(keyboard.inert);
        Assert.Single(room.world.log.errorLines, l => l.Contains("Keyboard") && l.Contains("currentRow") && l.Contains(why));
        Press("LEUX");
        Assert.Empty(keyboard.codes);
        Assert.Equal(0, room.journal.Count("changed"));
        Assert.Equal(4, room.journal.Count("key done"));   // the keys' own chains go on
    }

    [Fact]
    public void A_keyboard_whose_grid_and_cells_disagree_is_inert()
    {
        // 3 rows of 4 columns ask for 12 cells, but 9 are given.
        Build(tweak: m => m.cols = 4);
        Assert.True(keyboard.inert);
        Assert.Contains(room.world.log.errorLines, l => l.Contains("gridMoveMachineStructs") && l.Contains("9 cells"));
        Press("R");
        // A working keyboard would have moved the indicator to cell 7 at start-up, so finding it
        // at the origin shows that it was never placed.
        Assert.Equal(Vector3.Zero, keyboard.indicator.position);
    }
}

/// <summary>The miner lock worked through its input actions on a 4 x 4 grid with the target at row 2, column 3.</summary>
public class MinerLockTests : IDisposable
{
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    MinerLock miner;
    Transform[] squares;

    void Build(int startRow, int startCol)
    {
        squares = Enumerable.Range(0, 16).Select(i => room.Object("Square" + i, position: new Vector3(i % 4, -(i / 4), 3)).transform).ToArray();
        var cursor = room.Object("Pick").transform;
        miner = r.Lock<MinerLock>("Miner", m =>
        {
            m.rows = 4;
            m.cols = 4;
            m.squares = squares;
            m.indicator = cursor;
            m.currentRow = startRow;
            m.currentCol = startCol;
            m.targetRow = 2;
            m.targetCol = 3;
            // The cursor's full size here is 0.2 and not 1, so the tests can see that a jump grows
            // back to maxScale.
            m.maxScale = new Vector3(0.2f);
            m.spot = r.spot;
        });
        miner.objectActions = new ObjectAction[] { room.Probe("struck") };
        room.Frames();
    }

    /// <summary>
    /// x moves along the columns and y along the rows. Each call adds its own input action and
    /// waits out the jump, so steps can follow one another.
    /// </summary>
    void Step(int x, int y)
    {
        var key = room.Add<EnterMinerLock>("Step", e => { e.minerLock = miner; e.x = x; e.y = y; e.nextActions = new ObjectAction[] { room.Probe("step continued") }; });
        key.Execute();
        room.Seconds(0.45);
    }

    [Theory]
    [InlineData(0, 3, 2, 0, 0, 1)]     // 3 + 2 = 5, less 4
    [InlineData(0, 0, -1, 0, 0, 3)]    // 0 - 1, plus 4
    [InlineData(3, 1, 0, 1, 0, 1)]     // rows wrap the same way
    [InlineData(0, 1, 0, -3, 1, 1)]
    [InlineData(1, 1, 1, 1, 2, 2)]
    public void A_step_wraps_once_around_each_edge(int row, int col, int x, int y, int expectedRow, int expectedCol)
    {
        Build(row, col);
        Step(x, y);
        Assert.Equal((expectedRow, expectedCol), (miner.currentRow, miner.currentCol));
        // Squares are listed row by row, four to a row, which turns row 2, column 3 into index 11.
        Assert.Equal(squares[expectedRow * 4 + expectedCol].position, miner.indicator.position);
        Assert.Equal(new Vector3(0.2f), miner.indicator.localScale);
        Assert.Equal(0, room.journal.Count("step continued"));   // the key's chain ends there
    }

    [Fact]
    public void The_lock_runs_its_actions_each_time_the_cursor_lands_on_the_target_at_once()
    {
        Build(0, 0);
        Assert.Equal(squares[0].position, miner.indicator.position);
        Step(2, 1);                         // (1, 2)
        Step(2, 1);                         // (2, 0)
        Assert.Equal(0, room.journal.Count("struck"));
        // y is left at zero, so only the column changes: from 0 to -1, which wraps to 3.
        var key = room.Add<EnterMinerLock>("Last", e => { e.minerLock = miner; e.x = -1; });
        key.Execute();                      // (2, 3): the target
        Assert.Equal(1, room.journal.Count("struck"));   // before the jump has played
        Assert.True(miner.isAnimating);
        key.Execute();                      // during the jump: ignored
        room.Seconds(0.45);
        Assert.Equal((2, 3), (miner.currentRow, miner.currentCol));
        // Down to (3, 3) and back up to (2, 3). The lock has to leave the target before landing on
        // it can count a second time.
        Step(0, 1);
        Step(0, -1);                        // back onto the target
        Assert.Equal(2, room.journal.Count("struck"));
    }

    [Fact]
    public void A_step_as_large_as_the_grid_is_logged_and_ignored()
    {
        Build(0, 0);
        // One wrap would turn column 4 back into 0, the same place as before, so the position
        // alone cannot show a refusal. The log line does.
        Step(4, 0);
        Assert.Equal((0, 0), (miner.currentRow, miner.currentCol));
        Assert.Contains(room.world.log.errorLines, l => l.Contains("Miner") && l.Contains("(4, 0)"));
    }
}
