using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// One slot of a pattern stacking machine. Which end its tile piles up at and which way its second stage runs
/// are designer data, like the start position; the rest is worked out on each run.
/// </summary>
public class PatternStackStruct
{
    /// <summary>The tile ends on the left pile; otherwise on the right one.</summary>
    public bool isEndPosLeft;

    /// <summary>The second stage runs left (so the first goes to the right end); otherwise the first goes left and the second right.</summary>
    public bool isMoveLeft;

    public Vector3 startPos;
    public Vector3 endPos1;
    public Vector3 endPos2;
    public Vector3 floorPos;
    public GameObject patternObject;
}

/// <summary>
/// A row of selectors, one per slot, each a room object whose "value" picks a tile type. Started, every slot
/// shows a tile of its type that travels to one end, possibly on to the other, and drops onto that end's pile,
/// the piles filling upwards in slot order; then the machine's actions run, and their checks read the selectors.
/// Started again, it first shrinks the old tiles away (half a second), waits a quarter of a second and runs anew.
/// A start while it is still moving is ignored: a second run over the first would leave the first run's tiles
/// standing wherever they were when it took over.
/// </summary>
public class PatternStack : CodeEntryLock
{
    /// <summary>The local x of the left and right ends.</summary>
    public float endPosLeft;
    public float endPosRight;

    /// <summary>The local y of the lowest tile of a pile, and the spacing of the tiles above it.</summary>
    public float floorY;
    public float patternsDistance;

    public PatternStackStruct[] patternStackStructs = Array.Empty<PatternStackStruct>();

    /// <summary>One selector per slot, in slot order; its "value" is the tile type.</summary>
    public RoomObject[] inputObjects = Array.Empty<RoomObject>();

    /// <summary>One tile template per type.</summary>
    public Template[] patternPrefabs = Array.Empty<Template>();

    public Transform patternPoolParent;

    /// <summary>The tiles made per type; at least the number of slots that may pick one type at once.</summary>
    public int poolSize = 1;

    public const float STAGE_TIME = 1f;
    public const float SHRINK_TIME = 0.5f;
    public const float PAUSE = 0.25f;

    public PiecePools patternPools;
    public WaitSeconds waitTime;

    /// <summary>No tiles on show.</summary>
    public bool isClear;

    public override void OnCreate()
    {
        if (Refuse(CubeMachineData.FirstProblem(this), "; the machine takes no input")) return;
        base.OnCreate();
    }

    public override void OnStart()
    {
        patternPools = PiecePools.Make(this, patternPrefabs, poolSize, patternPoolParent, nameof(patternPrefabs));
        if (patternPools == null) Refuse((nameof(patternPrefabs), "cannot all be built"), "; the machine takes no input");
        waitTime = Wait.Seconds(PAUSE);
        isClear = true;
    }

    // Switched off while it runs or clears, the machine drops what it showed and is clear: the next start runs
    // anew instead of finding the machine busy for good.
    protected override void OnDisable()
    {
        if (!isAnimating) return;
        foreach (var slot in patternStackStructs)
            slot.patternObject?.SetActive(false);
        isClear = true;
        isAnimating = false;
    }

    /// <summary>Runs the machine: at once when no tiles are on show, else after clearing the old ones.</summary>
    public void EnterMachine()
    {
        if (!accepts || isAnimating) return;
        StartRoutine(isClear ? Run() : Clear());
    }

    IEnumerator Clear()
    {
        isAnimating = true;
        for (float f = 0f; f < 1f; f += world.time.deltaTime / SHRINK_TIME)
        {
            foreach (var slot in patternStackStructs)
                if (slot.patternObject != null) slot.patternObject.transform.localScale = Vector3.Lerp(Vector3.One, Vector3.Zero, f);
            yield return null;
        }
        foreach (var slot in patternStackStructs)
            slot.patternObject?.SetActive(false);
        isClear = true;
        yield return waitTime;
        isAnimating = false;
        EnterMachine();
    }

    IEnumerator Run()
    {
        isAnimating = true;
        for (int i = 0; i < patternStackStructs.Length; i++)
        {
            var slot = patternStackStructs[i];
            slot.patternObject = null;
            int type = SelectedType(i);
            if (type < 0) continue;
            var tile = patternPools.Take(type);
            slot.patternObject = tile;
            tile.SetActive(true);
            tile.transform.localScale = Vector3.One;
            tile.transform.localPosition = slot.startPos;
            slot.endPos1 = new Vector3(slot.isMoveLeft ? endPosRight : endPosLeft, slot.startPos.Y, slot.startPos.Z);
        }
        yield return Stage(s => s.startPos, s => s.endPos1);

        foreach (var slot in patternStackStructs)
        {
            float x = slot.isMoveLeft && slot.isEndPosLeft ? endPosLeft
                    : !slot.isMoveLeft && !slot.isEndPosLeft ? endPosRight
                    : slot.endPos1.X;
            slot.endPos2 = slot.endPos1 with { X = x };
        }
        yield return Stage(s => s.endPos1, s => s.endPos2);

        int left = 0, right = 0;
        foreach (var slot in patternStackStructs)
        {
            if (slot.patternObject == null) continue;
            int height = slot.isEndPosLeft ? left++ : right++;
            slot.floorPos = slot.endPos2 with { Y = floorY + patternsDistance * height };
        }
        yield return waitTime;
        yield return Stage(s => s.endPos2, s => s.floorPos);

        isClear = false;
        isAnimating = false;
        NextAction();
    }

    /// <summary>Moves every slot's tile between two of its positions at constant speed over one second.</summary>
    IEnumerator Stage(Func<PatternStackStruct, Vector3> from, Func<PatternStackStruct, Vector3> to)
    {
        for (float f = 0f; f < 1f; f += world.time.deltaTime / STAGE_TIME)
        {
            foreach (var slot in patternStackStructs)
                if (slot.patternObject != null) slot.patternObject.transform.localPosition = Vector3.Lerp(from(slot), to(slot), f);
            yield return null;
        }
        foreach (var slot in patternStackStructs)
            if (slot.patternObject != null) slot.patternObject.transform.localPosition = to(slot);
    }

    /// <summary>The tile type a slot's selector picks, or -1 (reported) when it picks none the machine has.</summary>
    int SelectedType(int slot)
    {
        var selector = inputObjects[slot];
        if (!selector.intValues.TryGetValue(VALUE_KEY, out int type))
        {
            DataErrors.Report(this, $"{nameof(inputObjects)}[{slot}]", $"'{selector.gameObject.path}' holds no integer \"{VALUE_KEY}\"; the slot shows no tile");
            return -1;
        }
        if (type < 0 || type >= patternPools.typeCount)
        {
            DataErrors.Report(this, $"{nameof(inputObjects)}[{slot}]", $"'{selector.gameObject.path}' picks type {type}, but the machine has tiles 0 to {patternPools.typeCount - 1}; the slot shows no tile");
            return -1;
        }
        return type;
    }
}

/// <summary>Starts a pattern stacking machine, then continues at once.</summary>
public class EnterPatternStack : ObjectAction
{
    public PatternStack patternStack;

    public override void DoAction()
    {
        if (DataErrors.Missing(patternStack, this, nameof(patternStack))) return;
        patternStack.EnterMachine();
        NextAction();
    }
}
