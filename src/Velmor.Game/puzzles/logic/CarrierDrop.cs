using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// A programmable drop lock. One row of selectors picks a cube type for each step, another a column; running
/// the programme flies a carrier from column to column, dropping the chosen cube into the chosen column at each
/// step. A column holds two cubes in a row of places that starts under the carrier: a new cube enters there and
/// pushes the others one place on, and a third pushes the oldest out at the far end. When the programme ends the
/// columns are compared with the answer (newest first, places without a cube untested), and the lock runs its
/// actions or its one failure action. Every run but the first begins by emptying the columns (one second, also
/// when they are empty already). The carrier stays over the column it ended on, and the next run flies from
/// there. A run ignores new input until it is over.
/// </summary>
public class UFOLock : CodeEntryLock
{
    /// <summary>The carrier.</summary>
    public Transform ufo;

    /// <summary>One per column; dropped cubes become their children.</summary>
    public Transform[] cubeColumnParents = Array.Empty<Transform>();

    /// <summary>
    /// One cube template per type; each carries a room object whose "value" is the type number the answer uses.
    /// The lock has as many columns as there are types.
    /// </summary>
    public Template[] cubePrefabs = Array.Empty<Template>();

    /// <summary>The cubes made per type; at least as many as can be on show at once.</summary>
    public int poolSize = 1;

    /// <summary>The carrier's local position above each column.</summary>
    public Vector3[] colPositions = Array.Empty<Vector3>();

    /// <summary>
    /// Local to a column: 0 under the carrier, 1 to <see cref="maxCubesPerRow"/> the stack places (1 the newest),
    /// then the exit below the stack.
    /// </summary>
    public Vector3[] rowPositions = Array.Empty<Vector3>();

    /// <summary>Per column, the type expected at each stack place (newest first), -1 where no cube belongs.</summary>
    public int[] cubesAnswer = Array.Empty<int>();

    /// <summary>Run when the check fails.</summary>
    public ObjectAction wrongAction;

    public const int MAX_CUBES_PER_ROW = 2;
    public const float SECONDS_PER_COLUMN = 0.25f;
    public const float SLIDE_TIME = 0.5f;
    public const float PAUSE = 0.15f;

    public List<GameObject>[] columnCubesList = Array.Empty<List<GameObject>>();
    public int maxCubesPerRow = MAX_CUBES_PER_ROW;
    public PiecePools cubesPools;
    public WaitSeconds waitTime;
    public bool isEmpty;
    public int lastUfoCol;

    /// <summary>The number of columns (and of cube types).</summary>
    public int columns => cubePrefabs.Length;

    public override void OnCreate()
    {
        if (Refuse(CubeMachineData.FirstProblem(this), "; the lock takes no input")) return;
        base.OnCreate();
    }

    public override void OnStart()
    {
        isAnimating = false;
        maxCubesPerRow = MAX_CUBES_PER_ROW;
        columnCubesList = new List<GameObject>[columns];
        for (int c = 0; c < columns; c++) columnCubesList[c] = new List<GameObject>(maxCubesPerRow + 1);
        var room = FindRoom();
        string missingValue = null;
        cubesPools = PiecePools.Make(this, cubePrefabs, poolSize, transform, nameof(cubePrefabs), cube =>
        {
            var value = cube.GetComponent<RoomObject>();
            if (value == null) { missingValue ??= cube.name; return; }
            value.roomController = room;
        });
        if (cubesPools == null) Refuse((nameof(cubePrefabs), "cannot all be built"), "; the lock takes no input");
        else if (missingValue != null)
            Refuse((nameof(cubePrefabs), $"builds '{missingValue}' without a room object at its root, so the cube has no type \"{VALUE_KEY}\" to check"), "; the lock takes no input");
        waitTime = Wait.Seconds(PAUSE);
        isEmpty = true;
        lastUfoCol = 0;
    }

    // Switched off during a run, the lock drops the run: its cubes go, the carrier stands over the column the next
    // run starts from, and no verdict comes. Otherwise it would stay busy for good.
    protected override void OnDisable()
    {
        if (!isAnimating) return;
        foreach (var column in columnCubesList)
        {
            foreach (var cube in column) cube.SetActive(false);
            column.Clear();
        }
        ufo.localPosition = colPositions[lastUfoCol];
        isAnimating = false;
    }

    /// <summary>Runs a programme: the type and the column of each step. Ignored during a run.</summary>
    public void EnterLock(int[] cubeTypes, int[] columnNumbers)
    {
        if (!accepts || isAnimating) return;
        var problem = ProgrammeProblem(cubeTypes, columnNumbers);
        if (problem != null)
        {
            DataErrors.Report(this, nameof(EnterLock), problem + "; the programme does not run");
            return;
        }
        StartRoutine(Run((int[])cubeTypes.Clone(), (int[])columnNumbers.Clone()));
    }

    string ProgrammeProblem(int[] types, int[] cols)
    {
        if (types == null || cols == null) return "a programme needs a type and a column list";
        if (types.Length < cols.Length) return $"the programme has {cols.Length} columns but only {types.Length} cube types";
        for (int i = 0; i < cols.Length; i++)
        {
            if (types[i] < 0 || types[i] >= columns) return $"step {i + 1} picks cube type {types[i]}, but the lock has types 0 to {columns - 1}";
            if (cols[i] < 0 || cols[i] >= columns) return $"step {i + 1} picks column {cols[i]}, but the lock has columns 0 to {columns - 1}";
        }
        return null;
    }

    IEnumerator Run(int[] types, int[] cols)
    {
        isAnimating = true;
        if (isEmpty) isEmpty = false;
        else yield return EmptyColumns();

        for (int i = 0; i < cols.Length; i++)
        {
            int from = i == 0 ? lastUfoCol : cols[i - 1], to = cols[i];
            yield return StackCubes.Travel(ufo, colPositions[from], colPositions[to], Math.Abs(to - from) * SECONDS_PER_COLUMN);

            var cube = cubesPools.Take(types[i]);
            // A cube still shown in another column (a pool smaller than the cubes on show) moves here.
            foreach (var list in columnCubesList) list.Remove(cube);
            cube.SetActive(true);
            cube.transform.SetParent(cubeColumnParents[to], worldPositionStays: false);
            cube.transform.localPosition = rowPositions[0];
            var column = columnCubesList[to];
            column.Insert(0, cube);
            yield return Slide(column, g => g, g => g + 1);
            if (column.Count > maxCubesPerRow)
            {
                column[^1].SetActive(false);
                column.RemoveAt(column.Count - 1);
            }
            lastUfoCol = cols[^1];
            yield return waitTime;
        }

        // The verdict comes while the run still counts as running, so an action that starts the lock again is ignored.
        if (CheckAnswer()) NextAction();
        else if (wrongAction != null) wrongAction.Execute();
        isAnimating = false;
    }

    /// <summary>Two passes of half a second; each moves every cube one place on and lets the last one of a full column drop out.</summary>
    IEnumerator EmptyColumns()
    {
        for (int l = 0; l < maxCubesPerRow; l++)
        {
            int pass = l;
            yield return SlideAll(k => k + pass + 1, k => k + pass + 2);
            foreach (var column in columnCubesList)
                if (column.Count > maxCubesPerRow - 1 - l)
                {
                    column[^1].SetActive(false);
                    column.RemoveAt(column.Count - 1);
                }
        }
    }

    IEnumerator Slide(List<GameObject> column, Func<int, int> from, Func<int, int> to)
    {
        for (float f = 0f; f < 1f; f += world.time.deltaTime / SLIDE_TIME)
        {
            for (int g = 0; g < column.Count; g++) column[g].transform.localPosition = Vector3.Lerp(rowPositions[from(g)], rowPositions[to(g)], f);
            yield return null;
        }
        for (int g = 0; g < column.Count; g++) column[g].transform.localPosition = rowPositions[to(g)];
    }

    IEnumerator SlideAll(Func<int, int> from, Func<int, int> to)
    {
        for (float f = 0f; f < 1f; f += world.time.deltaTime / SLIDE_TIME)
        {
            foreach (var column in columnCubesList)
                for (int k = 0; k < column.Count; k++) column[k].transform.localPosition = Vector3.Lerp(rowPositions[from(k)], rowPositions[to(k)], f);
            yield return null;
        }
        foreach (var column in columnCubesList)
            for (int k = 0; k < column.Count; k++) column[k].transform.localPosition = rowPositions[to(k)];
    }

    /// <summary>Whether every cube shown is the type the answer expects at its place; places without a cube are not tested.</summary>
    bool CheckAnswer()
    {
        bool result = true;
        for (int c = 0; c < columnCubesList.Length; c++)
        {
            var column = columnCubesList[c];
            for (int k = 0; k < column.Count; k++)
            {
                int expected = cubesAnswer[c * maxCubesPerRow + k];
                if (expected == EMPTY || expected != column[k].GetComponent<RoomObject>().GetInt(VALUE_KEY, EMPTY - 1))
                {
                    result = false;
                    break;
                }
            }
        }
        return result;
    }
}

/// <summary>
/// Runs a carrier drop lock's programme from its selectors: the "value" of each type selector and of each column
/// selector, in order. It ends its chain: what follows hangs on the lock's actions and its failure action.
/// </summary>
public class EnterUFOLock : ObjectAction
{
    public UFOLock ufoLock;
    public RoomObject[] cubeTypeValuesSource = Array.Empty<RoomObject>();
    public RoomObject[] columnNumberValuesSource = Array.Empty<RoomObject>();

    public override void DoAction()
    {
        if (DataErrors.Missing(ufoLock, this, nameof(ufoLock))) return;
        if (!Values(cubeTypeValuesSource, nameof(cubeTypeValuesSource), out var types)) return;
        if (!Values(columnNumberValuesSource, nameof(columnNumberValuesSource), out var columns)) return;
        ufoLock.EnterLock(types, columns);
    }

    bool Values(RoomObject[] sources, string field, out int[] values)
    {
        values = new int[sources?.Length ?? 0];
        for (int i = 0; i < values.Length; i++)
        {
            if (DataErrors.Missing(sources[i], this, $"{field}[{i}]")) return false;
            if (!sources[i].intValues.TryGetValue(Device.VALUE_KEY, out values[i]))
            {
                DataErrors.Report(this, $"{field}[{i}]", $"'{sources[i].gameObject.path}' holds no integer \"{Device.VALUE_KEY}\"");
                return false;
            }
        }
        return true;
    }
}
