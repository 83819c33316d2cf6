using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>One lane of a cube barrier machine: its moving cube, its resting cubes and the moving cube's current leg.</summary>
public class CubesBarrierStruct
{
    public GameObject cube;

    /// <summary>The resting cubes, index 0 the first to appear (it sits on the farthest slot).</summary>
    public GameObject[] restCubes = Array.Empty<GameObject>();

    public Vector3 startPos;
    public Vector3 endPos;
}

/// <summary>
/// A machine of parallel lanes. Each run sends one cube down every lane: to the first barrier line, past it in each
/// lane whose barrier reads 0 under "value", on to the second line and along the slots to the last free one, where
/// it turns into a resting cube; the cubes of blocked or full lanes shrink and vanish. Resting cubes pile up from run
/// to run until a clear removes them. Runs and clears end by running the machine's actions.
/// A run or clear asked for while one is under way is dropped: two at once would drive the same cubes twice.
/// </summary>
public class CubesBarrier : CodeEntryLock
{
    /// <summary>Lane spacing: lane i lies at local y = i × cubeDistance.</summary>
    public float cubeDistance = 1f;
    public float startPosX;
    public float barrier1PosX;
    public float barrier2PosX;

    /// <summary>The x of the slots beyond the second line, in travel order; their number is a lane's capacity.</summary>
    public float[] availablePosXes = Array.Empty<float>();

    public CubesBarrierStruct[] cubesBarrierStructs = Array.Empty<CubesBarrierStruct>();

    /// <summary>One per lane: the lane is open while its "value" is 0.</summary>
    public RoomObject[] barriers = Array.Empty<RoomObject>();

    /// <summary>The full scale of a cube.</summary>
    public Vector3 maxScale;

    /// <summary>Resting cubes per lane.</summary>
    public int[] cubesCount = Array.Empty<int>();

    /// <summary>The legs' speeds (share of the leg per second): to the first line 0.5 s, every later leg 0.2 s.</summary>
    const float FIRST_LEG_RATE = 2f, LEG_RATE = 5f, CLEAR_RATE = 2f;

    /// <summary>How long a stopped cube shrinks before it disappears (to about half its size).</summary>
    const float VANISH_TIME = 0.5f;

    bool clearing;

    public override void OnStart()
    {
        maxScale = new Vector3(0.9f, 0.9f, 1f);
        cubesCount = new int[barriers?.Length ?? 0];
        Refuse(CubeLockData.FirstProblem(this), "; it starts no run");
    }

    int capacity => availablePosXes.Length;

    Vector3 Lane(int i, float x) => new(x, i * cubeDistance, 0f);

    /// <summary>Starts a run, or (<paramref name="isClear"/>) empties every lane.</summary>
    public void EnterMachine(bool isClear)
    {
        if (!accepts || isAnimating) return;
        if (!isClear)
        {
            StartRoutine(Run());
            return;
        }
        for (int i = 0; i < cubesCount.Length; i++) cubesCount[i] = 0;
        StartRoutine(Clear());
    }

    IEnumerator Run()
    {
        isAnimating = true;
        int lanes = cubesBarrierStructs.Length;
        for (int i = 0; i < lanes; i++)
        {
            var lane = cubesBarrierStructs[i];
            lane.cube.SetActive(true);
            lane.cube.transform.localScale = maxScale;
            lane.cube.transform.localPosition = lane.startPos = Lane(i, startPosX);
            lane.endPos = Lane(i, barrier1PosX);
        }
        yield return Legs(FIRST_LEG_RATE);

        // Whether a lane is open is read once, as its cube meets the first line: a barrier moved later in the run
        // would otherwise let a cube that stopped at the line settle in a slot it never reached.
        var open = new bool[lanes];
        for (int i = 0; i < lanes; i++)
        {
            open[i] = Open(i);
            var lane = cubesBarrierStructs[i];
            lane.startPos = lane.endPos;
            if (open[i]) lane.endPos = Lane(i, barrier2PosX);
        }
        yield return Legs(LEG_RATE);

        for (int k = 0; k < capacity; k++)
        {
            for (int i = 0; i < lanes; i++)
            {
                var lane = cubesBarrierStructs[i];
                lane.startPos = lane.endPos;
                if (open[i] && cubesCount[i] < capacity - k) lane.endPos = Lane(i, availablePosXes[k]);
            }
            yield return Legs(LEG_RATE);
        }

        for (int i = 0; i < lanes; i++)
        {
            if (!open[i] || cubesCount[i] >= capacity) continue;
            cubesCount[i]++;
            cubesBarrierStructs[i].restCubes[cubesCount[i] - 1].SetActive(true);
            cubesBarrierStructs[i].cube.SetActive(false);
        }

        float t = 0f;
        while (true)
        {
            foreach (var lane in cubesBarrierStructs)
                if (lane.cube.activeSelf) lane.cube.transform.localScale = Vector3.Lerp(maxScale, Vector3.Zero, t);
            yield return null;
            t += world.time.deltaTime;
            if (t >= VANISH_TIME) break;
        }
        HideMovingCubes();
        isAnimating = false;
        NextAction();
    }

    /// <summary>One leg of every lane's cube from its start to its end position, at <paramref name="rate"/> legs per second.</summary>
    IEnumerator Legs(float rate)
    {
        float t = 0f;
        while (t < 1f)
        {
            foreach (var lane in cubesBarrierStructs)
                lane.cube.transform.localPosition = Vector3.Lerp(lane.startPos, lane.endPos, MathF.Min(t, 1f));
            yield return null;
            t += rate * world.time.deltaTime;
        }
        foreach (var lane in cubesBarrierStructs) lane.cube.transform.localPosition = lane.endPos;
    }

    /// <summary>Whether lane <paramref name="i"/> lets its cube through; a barrier without a "value" is reported and blocks.</summary>
    bool Open(int i)
    {
        if (barriers[i].intValues.TryGetValue(VALUE_KEY, out int v)) return v == 0;
        DataErrors.Report(this, $"{nameof(barriers)}[{i}]", $"'{barriers[i].gameObject.path}' holds no integer \"{VALUE_KEY}\"; its lane counts as blocked");
        return false;
    }

    IEnumerator Clear()
    {
        isAnimating = true;
        clearing = true;
        float t = 0f;
        while (true)
        {
            foreach (var lane in cubesBarrierStructs)
                foreach (var rest in lane.restCubes) rest.transform.localScale = Vector3.Lerp(maxScale, Vector3.Zero, MathF.Min(t, 1f));
            yield return null;
            t += CLEAR_RATE * world.time.deltaTime;
            if (t >= 1f) break;
        }
        HideRestingCubes();
        isAnimating = false;
        NextAction();
    }

    void HideMovingCubes()
    {
        foreach (var lane in cubesBarrierStructs)
        {
            lane.cube.SetActive(false);
            lane.cube.transform.localScale = maxScale;
        }
    }

    void HideRestingCubes()
    {
        clearing = false;
        foreach (var lane in cubesBarrierStructs)
            foreach (var rest in lane.restCubes)
            {
                rest.SetActive(false);
                rest.transform.localScale = maxScale;
            }
    }

    // Switched off mid-run or mid-clear, the routine stops for good: its cubes are put away at once (a cube still
    // on its way never settles) so the machine is not left busy for ever.
    protected override void OnDisable()
    {
        if (!isAnimating) return;
        HideMovingCubes();
        if (clearing) HideRestingCubes();
        isAnimating = false;
    }
}

/// <summary>Starts a run of a cube barrier machine, or a clear, then continues.</summary>
public class EnterCubesBarrier : ObjectAction
{
    public CubesBarrier cubesBarrier;
    public bool isClear;

    public override void DoAction()
    {
        if (DataErrors.Missing(cubesBarrier, this, nameof(cubesBarrier))) return;
        cubesBarrier.EnterMachine(isClear);
        NextAction();
    }
}
