using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The jump of a grid cursor: it shrinks to nothing in 0.2 seconds, moves to its new cell there (so the player
/// never sees it slide across other cells) and grows back to full size in 0.2 seconds, ending exactly at full
/// size. The owner's busy flag is cleared at the end, so inputs during the 0.4 seconds are dropped.
/// </summary>
internal static class CursorJump
{
    /// <summary>The fraction of a half jump gained per second of frame time (0.2 seconds a half).</summary>
    public const float RATE = 5f;

    public static IEnumerator Run(RoomObject owner, Transform indicator, Vector3 fullScale, Func<Vector3> target)
    {
        owner.isAnimating = true;
        float f = 0f;
        while (f < 1f)
        {
            indicator.localScale = Vector3.Lerp(fullScale, Vector3.Zero, f);
            yield return null;
            f += RATE * owner.world.time.deltaTime;
        }
        indicator.localScale = Vector3.Zero;
        indicator.position = target();
        f = 0f;
        while (f < 1f)
        {
            indicator.localScale = Vector3.Lerp(Vector3.Zero, fullScale, f);
            yield return null;
            f += RATE * owner.world.time.deltaTime;
        }
        indicator.localScale = fullScale;
        owner.isAnimating = false;
    }
}

/// <summary>One cell of a symbol keyboard: its marker and the code it types; -1 (or no marker) is a hole.</summary>
public class GridMoveMachineStruct
{
    public Transform transform;
    public int value;
}

/// <summary>
/// A symbol keyboard worked with direction keys: the cursor steps over the grid with wrap-around at the edges,
/// skipping its holes, and the enter key types the symbol under it into a row of display cells (filled from the
/// first), the delete key removing the newest. The typed codes are published as "value1" (the oldest) to "valueN",
/// -1 where empty, and every accepted enter or delete runs the machine's actions, whose checks judge the code.
/// Every key is refused while the cursor jumps.
/// </summary>
[Required(nameof(spot), setByRoom = true)]
public class GridMoveMachine : CodeEntryLock
{
    public GridMoveMachineStruct[] gridMoveMachineStructs = Array.Empty<GridMoveMachineStruct>();
    public int rows;
    public int cols;

    /// <summary>The cursor, placed at the world position of its cell's marker.</summary>
    public Transform indicator;

    /// <summary>The cursor's cell; the designer's values name the start cell, which must not be a hole.</summary>
    public int currentRow;
    public int currentCol;

    /// <summary>The display cells in order; their number is the code length.</summary>
    public SpriteRenderer[] displays = Array.Empty<SpriteRenderer>();

    /// <summary>The picture of each code.</summary>
    public Sprite[] sprites = Array.Empty<Sprite>();

    /// <summary>The typed codes, oldest first.</summary>
    public List<int> codes = new();

    public const int HOLE = -1;

    int length => displays.Length;

    public override void OnCreate()
    {
        isTouched = false;
        if (Refuse(CursorMachineData.FirstProblem(this), "; the keyboard takes no input")) return;
        OnStart();
    }

    public override void OnStart()
    {
        codes = new List<int>();
        for (int p = 1; p <= length; p++) intValues.TryAdd(SlotKey(p), EMPTY);
    }

    // The cursor shows on its start cell from the first frame, wherever the template left it.
    protected override void Start()
    {
        base.Start();
        if (!inert) indicator.position = Marker(currentRow, currentCol).position;
    }

    /// <summary>Whether the cell is a hole: code -1, or no marker to stand on.</summary>
    public bool IsHole(int row, int col)
    {
        var cell = gridMoveMachineStructs[row * cols + col];
        return cell.value == HOLE || cell.transform == null || cell.transform.gameObject.destroyed;
    }

    Transform Marker(int row, int col) => gridMoveMachineStructs[row * cols + col].transform;

    public void EnterAction(EnterGridMove.GridMoveAction gridMoveAction)
    {
        if (!accepts || isAnimating) return;
        switch (gridMoveAction)
        {
            case EnterGridMove.GridMoveAction.UP: MoveUp(); break;
            case EnterGridMove.GridMoveAction.DOWN: MoveDown(); break;
            case EnterGridMove.GridMoveAction.LEFT: MoveLeft(); break;
            case EnterGridMove.GridMoveAction.RIGHT: MoveRight(); break;
            case EnterGridMove.GridMoveAction.ENTER: EnterCode(); return;
            case EnterGridMove.GridMoveAction.DELETE: DeleteCode(); return;
            default:
                DataErrors.Report(this, nameof(EnterGridMove.gridMoveAction), $"{(int)gridMoveAction} is no key of the keyboard (UP, DOWN, LEFT, RIGHT, ENTER or DELETE); the input is ignored");
                return;
        }
        StartRoutine(CursorJump.Run(this, indicator, Vector3.One, () => Marker(currentRow, currentCol).position));
    }

    // Each move steps on until it reaches a cell that is not a hole; a line whose only usable cell is the
    // cursor's own comes back to it after a full turn (the start cell is never a hole, so every move ends).
    void MoveUp()
    {
        do currentRow = currentRow == 0 ? rows - 1 : currentRow - 1; while (IsHole(currentRow, currentCol));
    }

    void MoveDown()
    {
        do currentRow = currentRow == rows - 1 ? 0 : currentRow + 1; while (IsHole(currentRow, currentCol));
    }

    void MoveLeft()
    {
        do currentCol = currentCol == 0 ? cols - 1 : currentCol - 1; while (IsHole(currentRow, currentCol));
    }

    void MoveRight()
    {
        do currentCol = currentCol == cols - 1 ? 0 : currentCol + 1; while (IsHole(currentRow, currentCol));
    }

    void EnterCode()
    {
        if (codes.Count >= length) return;
        int code = gridMoveMachineStructs[currentRow * cols + currentCol].value;
        TypeCode(codes, code);
        UpdateDisplay();
    }

    void DeleteCode()
    {
        if (EraseCode(codes)) UpdateDisplay();
    }

    void UpdateDisplay()
    {
        ShowCodes(displays, sprites, codes, rightAligned: false);
        NextAction();
    }
}

/// <summary>Presses one key of a symbol keyboard (a direction, enter or delete), then continues.</summary>
public class EnterGridMove : ObjectAction
{
    public enum GridMoveAction { UP = 0, DOWN = 1, LEFT = 2, RIGHT = 3, ENTER = 4, DELETE = 5 }

    public GridMoveMachine gridMoveMachine;
    public GridMoveAction gridMoveAction;

    public override void DoAction()
    {
        if (DataErrors.Missing(gridMoveMachine, this, nameof(gridMoveMachine))) return;
        gridMoveMachine.EnterAction(gridMoveAction);
        NextAction();
    }
}

/// <summary>
/// A lock whose keys each move the cursor by a fixed step (x columns, y rows), wrapping once around each edge;
/// it runs its actions whenever the cursor lands on the target cell, at once (the jump plays on). Keys are
/// refused while the cursor jumps.
/// </summary>
[Required(nameof(spot), setByRoom = true)]
public class MinerLock : CodeEntryLock
{
    public int rows;
    public int cols;
    public Transform indicator;

    /// <summary>The cursor's start cell, then its current cell.</summary>
    public int currentRow;
    public int currentCol;

    /// <summary>The cell that opens the lock.</summary>
    public int targetRow;
    public int targetCol;

    /// <summary>One marker per cell, indexed by row × cols + column.</summary>
    public Transform[] squares = Array.Empty<Transform>();

    /// <summary>The cursor's full scale.</summary>
    public Vector3 maxScale = Vector3.One;

    public override void OnCreate()
    {
        isTouched = false;
        if (Refuse(CursorMachineData.FirstProblem(this), "; the lock takes no input")) return;
        OnStart();
    }

    protected override void Start()
    {
        base.Start();
        if (!inert) indicator.position = squares[currentRow * cols + currentCol].position;
    }

    public void MoveIndicator(int x, int y)
    {
        if (!accepts || isAnimating) return;
        // One correction per edge only works for steps smaller than the grid; a larger one would leave it.
        if (Math.Abs(x) >= cols || Math.Abs(y) >= rows)
        {
            DataErrors.Report(this, nameof(EnterMinerLock.x), $"a step of ({x}, {y}) is not smaller than the {cols} x {rows} grid; the input is ignored");
            return;
        }
        currentCol += x;
        if (currentCol >= cols) currentCol -= cols;
        else if (currentCol < 0) currentCol += cols;
        currentRow += y;
        if (currentRow >= rows) currentRow -= rows;
        else if (currentRow < 0) currentRow += rows;
        var square = squares[currentRow * cols + currentCol];
        StartRoutine(CursorJump.Run(this, indicator, maxScale, () => square.position));
        if (currentCol == targetCol && currentRow == targetRow) NextAction();
    }
}

/// <summary>Moves a miner lock's cursor by one key's step. It ends its chain: what follows hangs on the lock's actions.</summary>
public class EnterMinerLock : ObjectAction
{
    public MinerLock minerLock;
    public int x;
    public int y;

    public override void DoAction()
    {
        if (DataErrors.Missing(minerLock, this, nameof(minerLock))) return;
        minerLock.MoveIndicator(x, y);
    }
}
