using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>A pickup on a mini-game board: the square it lies on and the object that shows it.</summary>
public class MiniGameStruct
{
    public int itemPos;
    public GameObject itemObject;
}

/// <summary>
/// A small board game on a screen: a token moves square by square over rows × cols squares (a missing square is
/// a wall), driven by four direction buttons. Crystals are counted by <see cref="miniGameData"/> when the token
/// sets off for their square, and vanish when it arrives. With life icons, every move costs a life and a heart
/// pickup refills them; the last life sends the token shrinking back to the start. Setting off for the star
/// square runs <see cref="starActions"/> instead of the counter's and the game's actions. Input is taken only at
/// rest. Only the crystal count survives a continued level (through the counter).
/// </summary>
public class MiniGame : CodeEntryLock
{
    public enum Direction { UP = 0, RIGHT = 1, DOWN = 2, LEFT = 3 }

    public const float RESTART_WAIT = 0.5f;

    public MiniGameData miniGameData;

    /// <summary>The squares, row × cols + column (row 0 at the bottom); an empty entry is a wall.</summary>
    public Transform[] squares = Array.Empty<Transform>();

    /// <summary>The life icons; none means the game has no lives.</summary>
    public GameObject[] lives = Array.Empty<GameObject>();
    /// <summary>The token (the spot's Hero stays reachable as <see cref="Device.hero"/>).</summary>
    public new Transform hero;
    public Vector3 maxScale = Vector3.One;
    public Vector3 minScale = Vector3.Zero;
    public int rows = 3, cols = 3;
    public int startPos;
    public float time = 0.25f;
    public MiniGameStruct[] crystalPositions = Array.Empty<MiniGameStruct>();
    public MiniGameStruct[] lifePositions = Array.Empty<MiniGameStruct>();
    public int starPosition;
    public ObjectAction[] starActions = Array.Empty<ObjectAction>();

    public int curPos;

    /// <summary>Lives left, or -1 when the game has none.</summary>
    public int curLives;

    public override void OnCreate()
    {
        isTouched = false;
        if (Refuse(BoardData.FirstProblem(this), "; the game takes no input")) return;
        base.OnCreate();
    }

    public override void OnStart()
    {
        isAnimating = false;
        curPos = startPos;
        curLives = lives.Length > 0 ? lives.Length : -1;
    }

    public void MoveHero(Direction direction)
    {
        if (!accepts || isAnimating) return;
        int row = curPos / cols, column = curPos % cols;
        int target;
        switch (direction)
        {
            case Direction.UP when row < rows - 1: target = curPos + cols; break;
            case Direction.RIGHT when column < cols - 1: target = curPos + 1; break;
            case Direction.DOWN when row > 0: target = curPos - cols; break;
            case Direction.LEFT when column > 0: target = curPos - 1; break;
            default: return;   // off the board
        }
        CheckWall(target);
    }

    void CheckWall(int targetPos)
    {
        if (squares[targetPos] != null) StartRoutine(Move(targetPos));
    }

    public void StarAction() => ObjectAction.Run(starActions, this, nameof(starActions));

    IEnumerator Move(int t)
    {
        isAnimating = true;
        if (t == starPosition) StarAction();
        else
        {
            foreach (var crystal in crystalPositions)
                if (crystal.itemPos == t && crystal.itemObject.activeSelf)
                    miniGameData.intValues[VALUE_KEY] = miniGameData.GetInt(VALUE_KEY) + 1;
            miniGameData.NextAction();
            NextAction();
        }

        var from = squares[curPos].localPosition;
        var to = squares[t].localPosition;
        float f = 0f;
        while (true)
        {
            hero.localPosition = Vector3.Lerp(from, to, Math.Clamp(f, 0f, 1f));
            if (f >= 1f) break;
            yield return null;
            f = Step(f);
        }

        miniGameData.UpdateDisplay();
        foreach (var crystal in crystalPositions)
            if (crystal.itemPos == t && crystal.itemObject.activeSelf) crystal.itemObject.SetActive(false);
        curPos = t;

        if (curLives >= 0)
        {
            curLives--;
            foreach (var pickup in lifePositions)
                if (pickup.itemPos == t && pickup.itemObject.activeSelf)
                {
                    pickup.itemObject.SetActive(false);
                    curLives = lives.Length;
                }
            ShowLives();
        }
        if (curLives == 0)
        {
            yield return Restart();
            yield break;
        }
        isAnimating = false;
    }

    IEnumerator Restart()
    {
        yield return Wait.Seconds(RESTART_WAIT);
        curLives = lives.Length;
        ShowLives();
        yield return Grow(maxScale, minScale);
        foreach (var pickup in lifePositions) pickup.itemObject.SetActive(true);
        curPos = startPos;
        hero.localPosition = squares[startPos].localPosition;
        yield return Grow(minScale, maxScale);
        hero.localScale = maxScale;
        isAnimating = false;
    }

    IEnumerator Grow(Vector3 from, Vector3 to)
    {
        float f = 0f;
        while (true)
        {
            hero.localScale = Vector3.Lerp(from, to, Math.Clamp(f, 0f, 1f));
            if (f >= 1f) yield break;
            yield return null;
            f = Step(f);
        }
    }

    // A time of 0 or less finishes on the next frame instead of never.
    float Step(float f) => time > 0f ? f + world.time.deltaTime / time : 1f;

    void ShowLives()
    {
        foreach (var icon in lives) icon.SetActive(false);
        for (int i = 0; i < curLives && i < lives.Length; i++) lives[i].SetActive(true);
    }

    /// <summary>
    /// Hides up to <paramref name="count"/> crystals still on the board (in list order) and returns how many it
    /// hid. A restored count stands for crystals already taken, so they must not be there to be counted again.
    /// </summary>
    public int HideCollected(int count)
    {
        if (inert) return 0;
        int hidden = 0;
        foreach (var crystal in crystalPositions)
        {
            if (hidden >= count) break;
            if (!crystal.itemObject.activeSelf) continue;
            crystal.itemObject.SetActive(false);
            hidden++;
        }
        return hidden;
    }
}

/// <summary>Sends the token of a mini-game one square. It ends its chain.</summary>
public class EnterMiniGame : ObjectAction
{
    public MiniGame miniGame;
    public MiniGame.Direction direction;

    public override void DoAction()
    {
        if (DataErrors.Missing(miniGame, this, nameof(miniGame))) return;
        miniGame.MoveHero(direction);
    }
}

/// <summary>
/// The crystal counter of a mini-game: the count in its named integer "value", shown as picture n of
/// <see cref="numberSprites"/>. Its actions run on every move (designers save the count and test it there); a
/// continued level puts the count back through <see cref="OnLoad"/>.
/// </summary>
public class MiniGameData : RoomObject
{
    public SpriteRenderer crystalsRenderer;
    public Sprite[] numberSprites = Array.Empty<Sprite>();

    /// <summary>Set when the designer data cannot work: the count is then kept but never shown.</summary>
    public bool inert { get; private set; }

    public override void OnCreate() => OnStart();

    public void OnStart()
    {
        var problem = BoardData.FirstProblem(this);
        if (problem != null)
        {
            inert = true;
            DataErrors.Report(this, problem.Value.field, problem.Value.message + "; the count is not shown");
        }
        intValues.TryAdd(Device.VALUE_KEY, 0);
        UpdateDisplay();
    }

    public override void OnClicked() { }

    public override bool reactsToTap => false;

    public void UpdateDisplay()
    {
        if (inert) return;
        int count = GetInt(Device.VALUE_KEY);
        if (count < 0 || count >= numberSprites.Length)
        {
            DataErrors.Report(this, nameof(numberSprites), $"has pictures for 0 to {numberSprites.Length - 1}, not for {count}; the display keeps its picture");
            return;
        }
        crystalsRenderer.sprite = numberSprites[count];
    }

    public override void OnLoad(int value)
    {
        if (value < 0)
        {
            DataErrors.Report(this, Device.VALUE_KEY, $"a saved count of {value} cannot be; it is ignored");
            return;
        }
        intValues[Device.VALUE_KEY] = value;
        UpdateDisplay();
        // The crystals counted before are on the board again after a load; take that many away so the
        // player cannot count them twice.
        int left = value;
        foreach (var game in world.FindAll<MiniGame>(includeInactive: true))
            if (game.miniGameData == this && left > 0) left -= game.HideCollected(left);
    }
}
