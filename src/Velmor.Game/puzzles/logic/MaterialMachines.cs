using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// One station of an assembly line: where the base stands during it and, for a material station, where the piece
/// starts (with its rotation) and where it lands on the base. A turning station gives the base a quarter turn.
/// </summary>
public class MaterialMachineStruct
{
    public bool isMaterial;
    public Transform startTransform;
    public Transform endTransform;
    public Transform stayTransform;
}

/// <summary>
/// An assembly line that plays a fixed programme on a base piece: the base enters, stops at each station in
/// turn (a material station flies a piece of the type chosen on that station's selector onto it, a turning
/// station turns it a quarter turn about z), leaves, and is hidden with everything on it; then the machine's
/// actions run, whose checks read the selectors. The k-th material station reads the "value" of the k-th
/// selector when the base reaches it. Pieces come from a pool per type made when the machine is created and are
/// reused in turn, so runs create nothing. A start while a run is under way clears that run first (its pieces
/// go back to the pool) and starts again from the entry, so two runs never fight over the one base.
/// </summary>
[Required(nameof(spot), setByRoom = true)]
public class MaterialMachine : CodeEntryLock
{
    /// <summary>The base piece; hidden at rest.</summary>
    public Transform baseMaterial;

    /// <summary>Where the base enters (with its starting rotation) and where it leaves the line.</summary>
    public Transform startTransform;
    public Transform endTransform;

    /// <summary>The stations in line order.</summary>
    public MaterialMachineStruct[] materialMachineStructs = Array.Empty<MaterialMachineStruct>();

    /// <summary>The selectors, one per material station in order; each holds the material type in "value".</summary>
    public RoomObject[] inputObjects = Array.Empty<RoomObject>();

    /// <summary>One template per material type.</summary>
    public Template[] materialPrefabs = Array.Empty<Template>();

    /// <summary>Where idle pieces rest.</summary>
    public Transform materialPoolParent;

    /// <summary>The pieces made per type.</summary>
    public int poolSize = 2;

    /// <summary>The pieces of each type, reused front to back.</summary>
    public PiecePools materialPools;

    /// <summary>The pause before and after each station's work.</summary>
    public WaitSeconds waitTime;

    public const float WAIT = 0.15f;

    /// <summary>Fraction of the entry move gained per second (0.5 seconds).</summary>
    public const float ENTRY_RATE = 2f;

    /// <summary>Fraction of every other move or turn gained per second (1/3 second).</summary>
    public const float MOVE_RATE = 3f;

    /// <summary>Whether a run is under way.</summary>
    public bool running => run is { isRunning: true };

    Routine run;
    readonly List<GameObject> attached = new();

    public override void OnCreate()
    {
        isTouched = false;
        if (Refuse(CursorMachineData.FirstProblem(this), "; the machine does not start"))
        {
            // The base still rests hidden, as on a working line.
            baseMaterial?.gameObject.SetActive(false);
            return;
        }
        OnStart();
    }

    public override void OnStart()
    {
        baseMaterial.gameObject.SetActive(false);
        materialPools = PiecePools.Make(this, materialPrefabs, poolSize, materialPoolParent, nameof(materialPrefabs));
        if (materialPools == null) Refuse((nameof(materialPrefabs), "cannot all be built"), "; the machine does not start");
        waitTime = new WaitSeconds(WAIT);
    }

    public void EnterMachine()
    {
        if (!accepts) return;
        if (running)
        {
            StopRoutine(run);
            ClearBase();
        }
        run = StartRoutine(Run());
    }

    IEnumerator Run()
    {
        isAnimating = true;
        baseMaterial.SetPositionAndRotation(startTransform.position, startTransform.rotation);
        baseMaterial.gameObject.SetActive(true);
        yield return Move(baseMaterial, startTransform.position, materialMachineStructs[0].stayTransform.position, ENTRY_RATE);

        int k = 0;
        for (int s = 0; s < materialMachineStructs.Length; s++)
        {
            var station = materialMachineStructs[s];
            yield return waitTime;
            if (station.isMaterial) yield return AddPiece(station, k);
            else yield return Turn(baseMaterial);
            yield return waitTime;
            var next = s + 1 < materialMachineStructs.Length ? materialMachineStructs[s + 1].stayTransform : endTransform;
            yield return Move(baseMaterial, station.stayTransform.position, next.position, MOVE_RATE);
            if (station.isMaterial) k++;
        }

        ClearBase();
        isAnimating = false;
        NextAction();
    }

    IEnumerator AddPiece(MaterialMachineStruct station, int k)
    {
        var selector = inputObjects[k];
        if (!selector.intValues.TryGetValue(VALUE_KEY, out int type) || type < 0 || type >= materialPools.typeCount)
        {
            // The run goes on without this piece, so the machine still reaches its checks.
            DataErrors.Report(this, $"{nameof(inputObjects)}[{k}]",
                $"'{selector.gameObject.path}' holds {(selector.intValues.ContainsKey(VALUE_KEY) ? $"material type {type}" : $"no integer \"{VALUE_KEY}\"")}, but the machine has types 0 to {materialPools.typeCount - 1}; the station adds no piece");
            yield break;
        }
        var piece = materialPools.Take(type);
        piece.SetActive(true);
        piece.transform.SetParent(materialPoolParent);
        piece.transform.SetPositionAndRotation(station.startTransform.position, station.startTransform.rotation);
        yield return Move(piece.transform, station.startTransform.position, station.endTransform.position, MOVE_RATE);
        piece.transform.SetParent(baseMaterial);
        if (!attached.Contains(piece)) attached.Add(piece);
    }

    IEnumerator Move(Transform t, Vector3 from, Vector3 to, float rate)
    {
        float f = 0f;
        while (f < 1f)
        {
            t.position = from + (to - from) * f;
            yield return null;
            f += rate * world.time.deltaTime;
        }
        t.position = to;
    }

    IEnumerator Turn(Transform t)
    {
        var from = t.localEulerAngles;
        float f = 0f;
        while (f < 1f)
        {
            t.localEulerAngles = from + new Vector3(0f, 0f, 90f * f);
            yield return null;
            f += MOVE_RATE * world.time.deltaTime;
        }
        t.localEulerAngles = from + new Vector3(0f, 0f, 90f);
    }

    // Every piece on the base (and one caught in flight by a restart) goes back to rest under the pool's parent.
    void ClearBase()
    {
        foreach (var piece in materialPools?.all ?? Enumerable.Empty<GameObject>())
            if (piece.activeSelf || attached.Contains(piece))
            {
                piece.SetActive(false);
                piece.transform.SetParent(materialPoolParent);
            }
        attached.Clear();
        baseMaterial.gameObject.SetActive(false);
        isAnimating = false;
    }
}

/// <summary>Starts a run of an assembly line, then continues at once.</summary>
public class EnterMaterialMachine : ObjectAction
{
    public MaterialMachine materialMachine;

    public override void DoAction()
    {
        if (DataErrors.Missing(materialMachine, this, nameof(materialMachine))) return;
        materialMachine.EnterMachine();
        NextAction();
    }
}
