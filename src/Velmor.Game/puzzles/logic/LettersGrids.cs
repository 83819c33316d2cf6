using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>One tile of a letters grid: its picture, its home, where it rests and goes, and the cell it holds.</summary>
public class LettersGridStruct
{
    public SpriteRenderer letter;
    public Vector3 defaultPos;
    public Vector3 currentPos;
    public Vector3 targetPos;

    /// <summary>The cell the tile occupies: row × size + column (columns along +x, rows along +y).</summary>
    public int posValue;
}

/// <summary>
/// A square board of size × size letter tiles whose buttons shift a whole row or column by one cell, cyclically:
/// the tile pushed off one edge comes back in at the other end of the same line. The tuner's "value" (0 to 3)
/// says whether the buttons move columns or rows, which way, and which line a button addresses. The new cells are
/// known at the press, so the grid's actions (its checks) run at once; the tiles then slide for <see cref="time"/>
/// seconds, and presses meanwhile are dropped. The grid keeps nothing across loads.
/// </summary>
public class LettersGrid : CodeEntryLock
{
    /// <summary>The room object whose named integer "value" is the orientation.</summary>
    public RoomObject tuner;
    public LettersGridStruct[] lettersGridStructs = Array.Empty<LettersGridStruct>();
    public int size = 3;

    /// <summary>The spare tile that shows the re-entering copy during a shift; hidden at rest.</summary>
    public SpriteRenderer extraLetter;
    public float letterDistance = 1f;
    public float time = 0.3f;

    public Vector3 extraStartPos, extraEndPos;

    /// <summary>The tile that wrapped in the last shift, or -1.</summary>
    public int overflowedLetter = -1;

    public override void OnCreate()
    {
        isTouched = false;
        if (Refuse(BoardData.FirstProblem(this), "; the grid takes no input")) return;
        base.OnCreate();
    }

    public override void OnStart()
    {
        isAnimating = false;
        overflowedLetter = -1;
        extraLetter.gameObject.SetActive(false);
    }

    public void PressButton(int value)
    {
        if (!accepts || isAnimating) return;
        int o = tuner.GetInt(VALUE_KEY);
        int n = size * size;
        float d = letterDistance;
        // Only this press's wrap counts: a press that wraps nothing must not move the tile of an earlier one.
        overflowedLetter = -1;
        for (int i = 0; i < lettersGridStructs.Length; i++)
        {
            var tile = lettersGridStructs[i];
            int p = tile.posValue, c = p % size, r = p / size;
            Vector3 step;
            bool wraps;
            switch (o)
            {
                case 0 when c == value:
                    p += size; step = Vector3.UnitY; wraps = p >= n;
                    if (wraps) p -= n;
                    break;
                case 1 when r == size - 1 - value:
                    p += 1; step = Vector3.UnitX; wraps = p % size == 0;
                    if (wraps) p -= size;
                    break;
                case 2 when c == size - 1 - value:
                    p -= size; step = -Vector3.UnitY; wraps = p < 0;
                    if (wraps) p += n;
                    break;
                case 3 when r == value:
                    p -= 1; step = -Vector3.UnitX; wraps = p < 0 || p % size == size - 1;
                    if (wraps) p += size;
                    break;
                default:
                    continue;
            }
            tile.posValue = p;
            tile.targetPos = tile.currentPos + step * d;
            if (!wraps) continue;
            // The tile itself slides out past the edge while its copy slides in at the other end.
            overflowedLetter = i;
            extraLetter.sprite = tile.letter.sprite;
            extraStartPos = tile.currentPos - step * (size * d);
            extraEndPos = tile.currentPos - step * ((size - 1) * d);
        }
        StartRoutine(Shift());
        NextAction();
    }

    public void ResetGrid()
    {
        if (!accepts || isAnimating) return;
        for (int i = 0; i < lettersGridStructs.Length; i++)
        {
            lettersGridStructs[i].targetPos = lettersGridStructs[i].defaultPos;
            lettersGridStructs[i].posValue = i;
        }
        StartRoutine(Slide(shift: false));
    }

    IEnumerator Shift() => Slide(shift: true);

    IEnumerator Slide(bool shift)
    {
        isAnimating = true;
        // A press that selects no line (a tuner past 3, a button past the last line) wraps nothing: no copy shows.
        shift = shift && overflowedLetter >= 0;
        if (shift)
        {
            extraLetter.gameObject.SetActive(true);
            extraLetter.transform.localPosition = extraStartPos;
        }
        float f = 0f;
        while (f < 1f)
        {
            float t = Math.Clamp(f, 0f, 1f);
            foreach (var tile in lettersGridStructs) tile.letter.transform.localPosition = Vector3.Lerp(tile.currentPos, tile.targetPos, t);
            if (shift) extraLetter.transform.localPosition = Vector3.Lerp(extraStartPos, extraEndPos, t);
            yield return null;
            // A time of 0 or less finishes on the next frame instead of never.
            f = time > 0f ? f + world.time.deltaTime / time : 1f;
        }
        foreach (var tile in lettersGridStructs)
        {
            tile.letter.transform.localPosition = tile.targetPos;
            tile.currentPos = tile.targetPos;
        }
        if (shift)
        {
            extraLetter.gameObject.SetActive(false);
            var wrapped = lettersGridStructs[overflowedLetter];
            wrapped.currentPos = wrapped.targetPos = extraEndPos;
            wrapped.letter.transform.localPosition = extraEndPos;
        }
        isAnimating = false;
    }
}

/// <summary>A button of a letters grid: one shift of line <see cref="value"/>, or the reset. It ends its chain: what follows hangs on the grid's actions.</summary>
public class EnterLettersGrid : ObjectAction
{
    public LettersGrid lettersGrid;
    public bool isReset;
    public int value;

    public override void DoAction()
    {
        if (DataErrors.Missing(lettersGrid, this, nameof(lettersGrid))) return;
        if (isReset) lettersGrid.ResetGrid();
        else lettersGrid.PressButton(value);
    }
}

/// <summary>A tile that must stand on a cell.</summary>
public class CheckLettersGridStruct
{
    public int letterIndex;
    public int posValue;
}

/// <summary>
/// Whether tiles stand on given cells: all of them (<see cref="isAnd"/>) or any of them. An empty list holds
/// exactly when <see cref="isAnd"/> is set.
/// </summary>
public class CheckLettersGrid : CheckAction
{
    public LettersGrid lettersGrid;
    public CheckLettersGridStruct[] checkLettersGridStructs = Array.Empty<CheckLettersGridStruct>();
    public bool isAnd = true;

    public override void DoAction()
    {
        if (DataErrors.Missing(lettersGrid, this, nameof(lettersGrid))) return;
        var tiles = lettersGrid.lettersGridStructs ?? Array.Empty<LettersGridStruct>();
        bool result = isAnd;
        var pairs = checkLettersGridStructs ?? Array.Empty<CheckLettersGridStruct>();
        for (int i = 0; i < pairs.Length; i++)
        {
            var pair = pairs[i];
            bool matches = false;
            if (pair == null || pair.letterIndex < 0 || pair.letterIndex >= tiles.Length || tiles[pair.letterIndex] == null)
                DataErrors.Report(this, $"{nameof(checkLettersGridStructs)}[{i}]", $"names tile {pair?.letterIndex}, but the grid has tiles 0 to {tiles.Length - 1}; it never matches");
            else
                matches = tiles[pair.letterIndex].posValue == pair.posValue;
            if (isAnd) result = result && matches;
            else result = result || matches;
        }
        Branch(result);
    }
}
