using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// A code lock of a disc carrying <see cref="sides"/> symbols and a pointer above it, both turned a step at a time
/// (0.2 s) about their local z. Turning the disc only changes which symbol lies under the pointer; every step of
/// the pointer enters that symbol into the code, shown right-aligned in the display row (the newest in the last
/// slot) and published as "value1" (the oldest) to "valueN", -1 where empty. A full row drops further symbols.
/// Delete removes the newest symbol; reset clears the code and turns disc and pointer back to zero. Every change
/// of the code (and every pointer step, even one whose symbol was dropped) runs the lock's actions, whose checks
/// judge the code. Input while disc or pointer turns is dropped.
/// </summary>
public class RotateMatter : KeyedMechanism
{
    /// <summary>The picture of each symbol, 0 to sides - 1, in the order they sit round the disc.</summary>
    public Sprite[] sprites = Array.Empty<Sprite>();

    /// <summary>The display slots, left to right; their number is the code length.</summary>
    public SpriteRenderer[] displays = Array.Empty<SpriteRenderer>();

    [Required] public Transform disc;
    [Required] public Transform pointer;
    [AtLeast(1)] public int sides = 6;

    public float degreePerRotation;
    public int curDiscRotation;
    public int curPointerRotation;

    /// <summary>The entered symbols, oldest first.</summary>
    public List<int> codes = new();

    public const float TURN_RATE = 5f;
    public const int FORWARD = 0, BACK = 1;

    int length => displays.Length;

    public override void OnStart()
    {
        isAnimating = false;
        degreePerRotation = 360f / sides;
        codes = new List<int>();
        for (int k = 1; k <= length; k++) intValues.TryAdd(SlotKey(k), EMPTY);
    }

    public override void OnClicked() { }

    public override bool FedBy(ObjectAction action) => action is EnterRotateMatter e && e.rotateMatter == this;

    public void RotateDisc(int value)
    {
        if (!accepts || isAnimating || !Direction(value)) return;
        StartRoutine(Step(disc, isPointer: false, value));
    }

    public void RotatePointer(int value)
    {
        if (!accepts || isAnimating || !Direction(value)) return;
        StartRoutine(Step(pointer, isPointer: true, value));
    }

    bool Direction(int value)
    {
        if (value is FORWARD or BACK) return true;
        DataErrors.Report(this, "value", $"a turn was asked with direction {value}, but only {FORWARD} (forward) and {BACK} (back) exist; the turn is ignored");
        return false;
    }

    public void DeleteLock()
    {
        if (!accepts || isAnimating) return;
        if (EraseCode(codes)) UpdateDisplay();
    }

    public void ResetLock()
    {
        if (!accepts || isAnimating) return;
        for (int k = 1; k <= length; k++) intValues[SlotKey(k)] = EMPTY;
        codes.Clear();
        UpdateDisplay();
        StartRoutine(TurnBack());
    }

    public void UpdateDisplay()
    {
        ShowCodes(displays, sprites, codes, rightAligned: true);
        NextAction();
    }

    Quaternion At(int step) => Angles.FromEuler(0f, 0f, step * degreePerRotation);

    IEnumerator Step(Transform part, bool isPointer, int value)
    {
        isAnimating = true;
        int step = isPointer ? curPointerRotation : curDiscRotation;
        var start = At(step);
        var end = At(value == FORWARD ? step + 1 : step - 1);
        float t = 0f;
        part.localRotation = Angles.Lerp(start, end, t);
        yield return null;
        while (true)
        {
            t += world.time.deltaTime * TURN_RATE;
            if (t >= 1f) break;
            part.localRotation = Angles.Lerp(start, end, t);
            yield return null;
        }
        part.localRotation = end;
        step = value == FORWARD ? (step + 1) % sides : step - 1;
        if (step < 0) step += sides;

        if (!isPointer)
        {
            curDiscRotation = step;
            isAnimating = false;
            yield break;
        }
        curPointerRotation = step;
        int symbol = curPointerRotation - curDiscRotation;
        if (symbol < 0) symbol += sides;
        if (codes.Count < length) TypeCode(codes, symbol);
        UpdateDisplay();
        isAnimating = false;
    }

    IEnumerator TurnBack()
    {
        isAnimating = true;
        Quaternion pointerFrom = At(curPointerRotation), discFrom = At(curDiscRotation), zero = At(0);
        float t = 0f;
        while (true)
        {
            pointer.localRotation = Angles.Lerp(pointerFrom, zero, t);
            disc.localRotation = Angles.Lerp(discFrom, zero, t);
            yield return null;
            t += world.time.deltaTime * TURN_RATE;
            if (t >= 1f) break;
        }
        pointer.localRotation = disc.localRotation = zero;
        curDiscRotation = curPointerRotation = 0;
        isAnimating = false;
    }
}

/// <summary>Feeds a disc and pointer lock: turns the disc or the pointer a step (value 0 forward, 1 back), deletes or resets. It ends its chain.</summary>
public class EnterRotateMatter : ObjectAction
{
    public enum InputType { DISC = 0, POINTER = 1, DELETE = 2, RESET = 3 }

    public RotateMatter rotateMatter;
    public InputType inputType;
    public int value;

    public override void DoAction()
    {
        if (DataErrors.Missing(rotateMatter, this, nameof(rotateMatter))) return;
        switch (inputType)
        {
            case InputType.DISC: rotateMatter.RotateDisc(value); break;
            case InputType.POINTER: rotateMatter.RotatePointer(value); break;
            case InputType.DELETE: rotateMatter.DeleteLock(); break;
            case InputType.RESET: rotateMatter.ResetLock(); break;
        }
    }
}
