using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>One cell of a row and column replace lock: the picture it shows and the object whose "value" is its symbol.</summary>
public class ReplaceLockStruct
{
    public SpriteRenderer renderer;
    public RoomObject roomObject;
}

/// <summary>
/// A square grid of symbol cells. A row or column key paints its whole row or column with one symbol: the cells take
/// the new symbol in their "value" at once and the lock's actions judge the grid there and then, while the cells
/// shrink, change their picture and grow back. The reset key paints the whole grid, and the actions run only once
/// it has grown back. Keys pressed while the cells change are dropped.
/// </summary>
public class ReplaceLock : CodeEntryLock
{
    /// <summary>The cells row by row: row r, column c at index r × size + c.</summary>
    public ReplaceLockStruct[] replaceLockStructs = Array.Empty<ReplaceLockStruct>();

    /// <summary>The picture of each symbol number.</summary>
    public Sprite[] spritesResource = Array.Empty<Sprite>();

    /// <summary>Rows and columns.</summary>
    public int size = 3;

    /// <summary>Seconds of the shrink, and again of the grow.</summary>
    public float time = 0.25f;

    public Vector3 spriteMinScale = new(0.1f, 0.1f, 0.1f);
    public Vector3 spriteMaxScale = Vector3.One;

    public override void OnStart()
    {
        isAnimating = false;
        Refuse(CubeLockData.FirstProblem(this), "; its keys paint nothing");
    }

    /// <summary>Paints row (or column) <paramref name="pos"/> with symbol <paramref name="value"/>.</summary>
    public void ReplaceSprites(bool isRow, int pos, int value)
    {
        if (!accepts || isAnimating) return;
        if (pos < 0 || pos >= size)
        {
            DataErrors.Report(this, nameof(size), $"is {size}, so there is no {(isRow ? "row" : "column")} {pos} to paint; the key is ignored");
            return;
        }
        if (!HasPicture(value)) return;
        var cells = new ReplaceLockStruct[size];
        for (int i = 0; i < size; i++) cells[i] = replaceLockStructs[isRow ? size * pos + i : pos + size * i];
        StartRoutine(Replace(cells, value, valuesFirst: true));
    }

    /// <summary>Paints the whole grid with symbol <paramref name="value"/>.</summary>
    public void ResetSprites(int value)
    {
        if (!accepts || isAnimating) return;
        if (!HasPicture(value)) return;
        StartRoutine(Replace(replaceLockStructs, value, valuesFirst: false));
    }

    bool HasPicture(int value)
    {
        if (value >= 0 && value < spritesResource.Length) return true;
        DataErrors.Report(this, nameof(spritesResource), $"has no picture for symbol {value} (symbols 0 to {spritesResource.Length - 1}); the key is ignored");
        return false;
    }

    /// <summary>
    /// Shrinks the cells, swaps their picture and grows them back. A row or column takes its values (and the
    /// actions run) before anything moves; a reset takes them at the swap and runs the actions at the end.
    /// </summary>
    IEnumerator Replace(ReplaceLockStruct[] cells, int value, bool valuesFirst)
    {
        isAnimating = true;
        changing = cells;
        changingTo = value;
        if (valuesFirst)
        {
            foreach (var cell in cells) cell.roomObject.intValues[VALUE_KEY] = value;
            NextAction();
        }
        yield return Scale(cells, spriteMaxScale, spriteMinScale);
        foreach (var cell in cells)
        {
            cell.roomObject.transform.localScale = spriteMinScale;
            cell.renderer.sprite = spritesResource[value];
            if (!valuesFirst) cell.roomObject.intValues[VALUE_KEY] = value;
        }
        yield return Scale(cells, spriteMinScale, spriteMaxScale);
        foreach (var cell in cells) cell.roomObject.transform.localScale = spriteMaxScale;
        changing = null;
        isAnimating = false;
        if (!valuesFirst) NextAction();
    }

    IEnumerator Scale(ReplaceLockStruct[] cells, Vector3 from, Vector3 to)
    {
        float t = 0f;
        while (t < 1f)
        {
            foreach (var cell in cells) cell.roomObject.transform.localScale = Vector3.Lerp(from, to, MathF.Min(t, 1f));
            yield return null;
            t = time > 0f ? t + world.time.deltaTime / time : 1f;
        }
    }

    ReplaceLockStruct[] changing;
    int changingTo;

    // Switched off mid-change, the routine stops for good: the change is finished at once (symbol, picture, full
    // size; no actions) so the cells never show another symbol than their value and the lock is not left busy.
    protected override void OnDisable()
    {
        if (changing == null) return;
        foreach (var cell in changing)
        {
            cell.roomObject.intValues[VALUE_KEY] = changingTo;
            cell.renderer.sprite = spritesResource[changingTo];
            cell.roomObject.transform.localScale = spriteMaxScale;
        }
        changing = null;
        isAnimating = false;
    }
}

/// <summary>
/// Paints a row or column of a replace lock with one symbol, or (<see cref="isReset"/>) the whole grid. It ends its
/// chain: what follows a press hangs on the lock's actions.
/// </summary>
public class EnterReplaceLock : ObjectAction
{
    public ReplaceLock replaceLock;
    public bool isReset;
    public bool isRow;

    /// <summary>The row or column, 0-based.</summary>
    public int pos;

    /// <summary>The symbol to paint.</summary>
    public int value;

    public override void DoAction()
    {
        if (DataErrors.Missing(replaceLock, this, nameof(replaceLock))) return;
        if (isReset) replaceLock.ResetSprites(value);
        else replaceLock.ReplaceSprites(isRow, pos, value);
    }
}
