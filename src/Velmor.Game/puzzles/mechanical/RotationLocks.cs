using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>One piece of a rotation lock: where it rests out and pushed in, its step, and the extra steps it spins while pushed.</summary>
public class RotationLockStruct
{
    public Transform transform;
    public Vector3 startPos;
    public Vector3 endPos;

    /// <summary>The step the player chose, 0 to rotationSize - 1; the room sets the starting one.</summary>
    public int value;

    /// <summary>Extra steps shown while the piece is pushed in (0 or negative too); they never count for the answer.</summary>
    public int speed;
}

/// <summary>
/// A lock of pieces that turn in equal steps about their local z. Keys turn one piece a step at a time (0.2 s,
/// always forward); the push key slides every piece in over one second while it spins its extra steps, waits a
/// quarter of a second and compares the chosen steps with the answer. Right: the pieces stay in and the lock's
/// actions run; the Hero stays blocked from the push on, so those actions must release it (SetIsAnimating false).
/// Wrong: the pieces slide back out and unspin over a second, and the Hero is released. Input while a piece turns
/// or the pieces move is dropped.
/// </summary>
public class RotationLock : KeyedMechanism
{
    public RotationLockStruct[] rotationLockStructs = Array.Empty<RotationLockStruct>();

    [AtLeast(1)] public int rotationSize = 4;

    /// <summary>The step each piece must stand at, in the order of the pieces.</summary>
    public int[] answers = Array.Empty<int>();

    /// <summary>Degrees per step.</summary>
    public float rotationValue;

    /// <summary>The pause before the push and before the comparison.</summary>
    public float waitTime = WAIT_TIME;

    public const float WAIT_TIME = 0.25f;
    public const float TURN_RATE = 5f;

    public override void OnStart()
    {
        isAnimating = false;
        rotationValue = 360f / rotationSize;
        waitTime = WAIT_TIME;
    }

    /// <summary>A tap on the lock itself runs nothing: it is worked through its keys.</summary>
    public override void OnClicked() { }

    public override bool FedBy(ObjectAction action) => action is EnterRotationLock e && e.rotationLock == this;

    public void SetPiece(int index)
    {
        if (!accepts || isAnimating) return;
        if (index < 0 || index >= rotationLockStructs.Length)
        {
            DataErrors.Report(this, nameof(rotationLockStructs), $"has no piece {index} (pieces 0 to {rotationLockStructs.Length - 1}); the turn is ignored");
            return;
        }
        isAnimating = true;
        StartRoutine(TurnPiece(rotationLockStructs[index]));
    }

    public void EnterPieces()
    {
        if (!accepts || isAnimating) return;
        hero?.SetIsAnimating(true);
        isAnimating = true;
        StartRoutine(Push());
    }

    public bool CheckAnswer()
    {
        for (int i = 0; i < rotationLockStructs.Length; i++)
            if (rotationLockStructs[i].value != answers[i]) return false;
        return true;
    }

    void Show(RotationLockStruct piece, float steps) => piece.transform.localEulerAngles = new Vector3(0f, 0f, steps * rotationValue);

    IEnumerator TurnPiece(RotationLockStruct piece)
    {
        float start = piece.value * rotationValue, end = (piece.value + 1) * rotationValue;
        float t = 0f;
        piece.transform.localEulerAngles = new Vector3(0f, 0f, start);
        yield return null;
        while (true)
        {
            t += world.time.deltaTime * TURN_RATE;
            if (t >= 1f) break;
            piece.transform.localEulerAngles = new Vector3(0f, 0f, start + (end - start) * t);
            yield return null;
        }
        piece.transform.localEulerAngles = new Vector3(0f, 0f, end);
        piece.value = (piece.value + 1) % rotationSize;
        isAnimating = false;
    }

    void Place(float t)
    {
        foreach (var piece in rotationLockStructs)
        {
            piece.transform.localPosition = Vector3.Lerp(piece.startPos, piece.endPos, t);
            Show(piece, piece.value + t * piece.speed);
        }
    }

    IEnumerator Push()
    {
        Place(0f);
        yield return Wait.Seconds(waitTime);

        float t = 0f;
        while (t < 1f)
        {
            Place(t);
            yield return null;
            t += world.time.deltaTime;
        }
        Place(1f);
        yield return Wait.Seconds(waitTime);

        if (CheckAnswer())
        {
            // The pieces stay in and the Hero stays blocked: the success chain decides when the player goes on.
            isAnimating = false;
            NextAction();
            yield break;
        }

        t = 1f;
        while (t > 0f)
        {
            Place(t);
            yield return null;
            t -= world.time.deltaTime;
        }
        Place(0f);
        isAnimating = false;
        hero?.SetIsAnimating(false);
    }
}

/// <summary>Turns one piece of a rotation lock a step, or (<see cref="isEnter"/>) pushes the pieces in. It ends its chain.</summary>
public class EnterRotationLock : ObjectAction
{
    public RotationLock rotationLock;
    public bool isEnter;
    public int index;

    public override void DoAction()
    {
        if (DataErrors.Missing(rotationLock, this, nameof(rotationLock))) return;
        if (isEnter) rotationLock.EnterPieces();
        else rotationLock.SetPiece(index);
    }
}
