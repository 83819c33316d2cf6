using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>One cell of a stacking grid: where its cube rests, whether one stands there and whether the answer wants one.</summary>
public class StackCubesStruct
{
    public Transform point;
    public bool isOccupied;
    public bool answer;
}

/// <summary>
/// An upright grid of rows x cols cells (cell = row x cols + column, row 0 at the bottom) that cubes are dropped
/// into from above and pushed out of: a drop lands on the highest cube of its column, a push takes the lowest cube
/// of a column out through the bottom or the cube nearest the last column of a row out through that side. The
/// grid has no gravity after a push: cubes above a gap stay where they are. Every drop and push runs the
/// machine's actions when the occupied cells then equal the answer; the check runs as the cube starts moving, so
/// the machine opens at the moment the last needed cube sets off. One thing moves at a time (a cube, or the whole
/// grid sliding away on reset), and input that arrives meanwhile is ignored.
/// </summary>
public class StackCubes : CodeEntryLock
{
    /// <summary>One cube object per cell (same indexing), inactive while its cell is empty.</summary>
    public GameObject[] cubes = Array.Empty<GameObject>();

    /// <summary>Holds the cubes; slid away and back on reset.</summary>
    public Transform cubesParent;

    public StackCubesStruct[] stackCubesStructs = Array.Empty<StackCubesStruct>();

    /// <summary>One per column: where a dropped cube starts (above the top).</summary>
    public Transform[] sourcePoints = Array.Empty<Transform>();

    /// <summary>One per column: where a cube pushed out through the bottom ends.</summary>
    public Transform[] exitPoints1 = Array.Empty<Transform>();

    /// <summary>One per row: where a cube pushed out through the side ends.</summary>
    public Transform[] exitPoints2 = Array.Empty<Transform>();

    /// <summary>The rest and away positions of <see cref="cubesParent"/> (local).</summary>
    public Vector3 defaultPos;
    public Vector3 exitPos;

    public int rows;
    public int cols;

    /// <summary>Seconds per cell of travel.</summary>
    public float time = 0.25f;

    public override void OnCreate()
    {
        if (Refuse(CubeMachineData.FirstProblem(this), "; the machine takes no input")) return;
        base.OnCreate();
    }

    public override void OnStart() { }

    /// <summary>What puts the moving cube (or the grid) where its move ends; set while something moves.</summary>
    Action finishMove;

    // Switched off mid-move (the actions that run as the last cube sets off may hide the machine), the move ends
    // at once: otherwise the cube would hang half-way and the machine would stay busy for good.
    protected override void OnDisable()
    {
        var finish = finishMove;
        finishMove = null;
        finish?.Invoke();
    }

    /// <summary>Drops a cube into a column; ignored while something moves, for a full column and off the grid.</summary>
    public void AddCube(int pos)
    {
        if (!accepts || isAnimating) return;
        if (pos < 0 || pos >= cols)
        {
            DataErrors.Report(this, nameof(cols), $"has columns 0 to {cols - 1}, so a drop into column {pos} is ignored");
            return;
        }
        int h = -1;
        for (int r = 0; r < rows; r++)
            if (stackCubesStructs[pos + r * cols].isOccupied) h = r;
        if (h >= rows - 1) return;
        int cell = pos + cols * (h + 1);
        StartRoutine(Add(cell, time * (rows - h - 1)));
    }

    /// <summary>
    /// Pushes a cube out: <paramref name="pos"/> below cols names a column (its lowest cube leaves through the
    /// bottom), cols + row names a row (the cube nearest the last column leaves through the side). An empty column
    /// or row does nothing.
    /// </summary>
    public void RemoveCube(int pos)
    {
        if (!accepts || isAnimating) return;
        if (pos < 0 || pos >= cols + rows)
        {
            DataErrors.Report(this, nameof(rows), $"a push names a column 0 to {cols - 1} or cols + a row ({cols} to {cols + rows - 1}), so {pos} is ignored");
            return;
        }
        if (pos < cols)
        {
            for (int r = 0; r < rows; r++)
                if (stackCubesStructs[pos + r * cols].isOccupied)
                {
                    StartRoutine(Remove(pos + r * cols, vertical: true, time * (r + 1)));
                    return;
                }
            return;
        }
        int row = pos - cols;
        for (int k = 0; k < cols; k++)
        {
            int cell = row * cols + (cols - 1 - k);
            if (!stackCubesStructs[cell].isOccupied) continue;
            StartRoutine(Remove(cell, vertical: false, time * (k + 1)));
            return;
        }
    }

    /// <summary>Slides the whole grid away, empties it and puts it back; runs no check and no actions.</summary>
    public void ResetCubes()
    {
        if (!accepts || isAnimating) return;
        StartRoutine(ResetRoutine());
    }

    IEnumerator Add(int cell, float travel)
    {
        isAnimating = true;
        stackCubesStructs[cell].isOccupied = true;
        var cube = cubes[cell].transform;
        var to = stackCubesStructs[cell].point.localPosition;
        finishMove = () => { cube.localPosition = to; cube.gameObject.SetActive(true); isAnimating = false; };
        CheckAnswers();
        if (finishMove == null) yield break;   // the actions switched the machine off, which ended the move
        cube.localPosition = sourcePoints[cell % cols].localPosition;
        cube.gameObject.SetActive(true);
        yield return Travel(cube, cube.localPosition, to, travel);
        finishMove = null;
        isAnimating = false;
    }

    IEnumerator Remove(int cell, bool vertical, float travel)
    {
        isAnimating = true;
        stackCubesStructs[cell].isOccupied = false;
        var cube = cubes[cell].transform;
        var end = vertical ? exitPoints1[cell % cols].localPosition : exitPoints2[cell / cols].localPosition;
        finishMove = () => { cube.localPosition = end; cube.gameObject.SetActive(false); isAnimating = false; };
        CheckAnswers();
        if (finishMove == null) yield break;
        yield return Travel(cube, stackCubesStructs[cell].point.localPosition, end, travel);
        finishMove = null;
        cube.gameObject.SetActive(false);
        isAnimating = false;
    }

    IEnumerator ResetRoutine()
    {
        isAnimating = true;
        finishMove = EmptyGrid;
        yield return Travel(cubesParent, defaultPos, exitPos, time * rows);
        finishMove = null;
        EmptyGrid();
    }

    void EmptyGrid()
    {
        for (int i = 0; i < cubes.Length; i++)
        {
            cubes[i].SetActive(false);
            stackCubesStructs[i].isOccupied = false;
        }
        cubesParent.localPosition = defaultPos;
        isAnimating = false;
    }

    /// <summary>
    /// Moves a transform from one local position to another at constant speed over <paramref name="seconds"/>,
    /// ending exactly at the end; a travel of no time ends on the next frame.
    /// </summary>
    internal static IEnumerator Travel(Transform t, Vector3 from, Vector3 to, float seconds)
    {
        float f = 0f;
        while (f < 1f)
        {
            t.localPosition = Vector3.Lerp(from, to, f);
            yield return null;
            f = seconds > 0f ? f + t.world.time.deltaTime / seconds : 1f;
        }
        t.localPosition = to;
    }

    void CheckAnswers()
    {
        foreach (var cell in stackCubesStructs)
            if (cell.isOccupied != cell.answer) return;
        NextAction();
    }
}

/// <summary>Feeds a stacking grid: a drop into column pos, a push (column pos, or cols + row), or a reset. It ends its chain.</summary>
public class EnterStackCubes : ObjectAction
{
    public enum ActionType { ADD = 0, REMOVE = 1, RESET = 2 }

    public StackCubes stackCubes;
    public ActionType actionType;
    public int pos;

    public override void DoAction()
    {
        if (DataErrors.Missing(stackCubes, this, nameof(stackCubes))) return;
        switch (actionType)
        {
            case ActionType.ADD: stackCubes.AddCube(pos); break;
            case ActionType.REMOVE: stackCubes.RemoveCube(pos); break;
            default: stackCubes.ResetCubes(); break;
        }
    }
}
