using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The base of the locks that collect a run of inputs from keys (press controls wired to the lock's input
/// actions). A lock is worked only through its keys: its body takes no gesture (a drag on it turns the view) and
/// a tap on it does nothing. Keys below the lock that the room leaves without a stand spot take the lock's, so a
/// room placing a keypad template sets one spot on the lock instead of one per key. A lock whose designer data
/// cannot work says so once when it is created and stays inert: its inputs change nothing and run nothing.
/// </summary>
public abstract class CodeEntryLock : Device
{
    public override bool ClaimsPointer(in RaycastHit hit) => false;

    public override void OnCreate()
    {
        isTouched = false;
        if (Refuse(CodeLockData.FirstProblem(this), "; the lock takes no input")) return;
        OnStart();
    }

    /// <summary>The lock's own preparation, once its data is known to be sound.</summary>
    public virtual void OnStart() { }

    // Code that builds a room may set the spot after the lock was created, so the keys take it once the room is
    // complete, just before the first frame.
    protected override void Start()
    {
        bool keyWithoutSpot = false;
        foreach (var key in gameObject.GetComponentsInChildren<PressControl>(includeInactive: true))
        {
            if (key.spot != null) continue;
            if (spot != null) key.spot = spot;
            else keyWithoutSpot = true;
        }
        if (keyWithoutSpot)
            DataErrors.Report(this, nameof(spot), "is empty and so is the spot of at least one of its keys: those keys never take a press");
    }

    /// <summary>Whether an input reaches a working lock; an input to an inert lock is dropped (it was reported at creation).</summary>
    protected bool accepts => !inert;
}

/// <summary>
/// A keypad lock with one display cell per code position: each key enters one code and the delete key (code -1)
/// removes the newest. The entry is shown right-aligned (the newest code in the last cell) and published as
/// "value1" (the oldest) to "valueN", -1 where empty; every change runs the lock's actions, whose checks judge it.
/// A full lock ignores more codes, and a delete on an empty lock does nothing; neither runs the actions.
/// </summary>
public class FixedSizeCodeLock : CodeEntryLock
{
    /// <summary>The display cells in order; their number is the code length.</summary>
    public SpriteRenderer[] displays = Array.Empty<SpriteRenderer>();

    /// <summary>The picture of each code.</summary>
    public Sprite[] sprites = Array.Empty<Sprite>();

    /// <summary>The codes entered so far, oldest first.</summary>
    public List<int> codes = new();

    public const int DELETE = -1;

    int length => displays.Length;

    public override void OnStart()
    {
        codes = new List<int>();
        // A position the room preset keeps its value until a code is entered there.
        for (int p = 1; p <= length; p++) intValues.TryAdd(SlotKey(p), EMPTY);
    }

    public void EnterCode(int code)
    {
        if (!accepts) return;
        if (code == DELETE)
        {
            DeleteCode();
            return;
        }
        if (codes.Count >= length) return;
        if (code < 0 || code >= sprites.Length)
        {
            DataErrors.Report(this, nameof(sprites), $"has no picture for code {code} (codes 0 to {sprites.Length - 1} and -1 to delete); the input is ignored");
            return;
        }
        TypeCode(codes, code);
        UpdateDisplay();
    }

    void DeleteCode()
    {
        if (EraseCode(codes)) UpdateDisplay();
    }

    void UpdateDisplay()
    {
        ShowCodes(displays, sprites, codes, rightAligned: true);
        NextAction();
    }
}

/// <summary>Enters one code into a keypad lock (-1 deletes the newest), then continues.</summary>
public class EnterFixedSizeCode : ObjectAction
{
    public FixedSizeCodeLock fixedSizeCodeLock;
    public int code;

    public override void DoAction()
    {
        if (DataErrors.Missing(fixedSizeCodeLock, this, nameof(fixedSizeCodeLock))) return;
        fixedSizeCodeLock.EnterCode(code);
        NextAction();
    }
}

/// <summary>
/// Enters the sum of the "value" of several controls (sliders, wheels) as one code, then continues; a sum of
/// exactly -1 deletes, as a delete key does.
/// </summary>
public class EnterSliderFixedSizeCode : ObjectAction
{
    public FixedSizeCodeLock fixedSizeCodeLock;
    public RoomObject[] sliders = Array.Empty<RoomObject>();

    public override void DoAction()
    {
        if (DataErrors.Missing(fixedSizeCodeLock, this, nameof(fixedSizeCodeLock))) return;
        if ((sliders?.Length ?? 0) == 0)
        {
            DataErrors.Report(this, nameof(sliders), "is empty: there is nothing to add up");
            return;
        }
        int sum = 0;
        for (int i = 0; i < sliders.Length; i++)
        {
            var slider = sliders[i];
            if (DataErrors.Missing(slider, this, $"{nameof(sliders)}[{i}]")) return;
            if (!slider.intValues.TryGetValue(Device.VALUE_KEY, out int v))
            {
                DataErrors.Report(this, $"{nameof(sliders)}[{i}]", $"'{slider.gameObject.path}' holds no integer \"{Device.VALUE_KEY}\"");
                return;
            }
            sum += v;
        }
        fixedSizeCodeLock.EnterCode(sum);
        NextAction();
    }
}

/// <summary>One slot of a shape lock: the object whose "value" records the shape in it, its picture and its tap collider.</summary>
public class FixedOrderStruct
{
    public RoomObject roomObject;
    public SpriteRenderer renderer;
    public Collider collider;
}

/// <summary>
/// A lock that hands out its shapes in a fixed cyclic order; the player picks, for each, the slot it goes into.
/// A filled slot records the shape's index in its object's "value", shows it and cannot be tapped again, and the
/// lock's actions run; the reset (slot -1) empties every slot and starts the order again, without running them.
/// </summary>
public class FixedOrderLock : CodeEntryLock
{
    public Sprite defaultSprite;

    /// <summary>The shapes in the order they are handed out.</summary>
    public Sprite[] sprites = Array.Empty<Sprite>();

    public FixedOrderStruct[] fixedOrderStructs = Array.Empty<FixedOrderStruct>();

    /// <summary>Optional preview of the next shape.</summary>
    public SpriteRenderer indicatorRenderer;

    /// <summary>The index of the next shape to hand out.</summary>
    public int curSprite;

    public const int RESET = -1;

    public override void OnCreate()
    {
        curSprite = 0;
        base.OnCreate();
    }

    public void EnterShape(int pos)
    {
        if (!accepts) return;
        if (pos < 0 || pos >= fixedOrderStructs.Length)
        {
            DataErrors.Report(this, nameof(fixedOrderStructs), $"has no slot {pos} (slots 0 to {fixedOrderStructs.Length - 1} and -1 to reset); the input is ignored");
            return;
        }
        var slot = fixedOrderStructs[pos];
        slot.roomObject.intValues[VALUE_KEY] = curSprite;
        slot.renderer.sprite = sprites[curSprite];
        slot.collider.enabled = false;
        curSprite = (curSprite + 1) % sprites.Length;
        if (indicatorRenderer != null) indicatorRenderer.sprite = sprites[curSprite];
        NextAction();
    }

    public void ResetShapes()
    {
        if (!accepts) return;
        foreach (var slot in fixedOrderStructs)
        {
            slot.roomObject.intValues[VALUE_KEY] = EMPTY;
            slot.renderer.sprite = defaultSprite;
            slot.collider.enabled = true;
        }
        curSprite = 0;
        if (indicatorRenderer != null) indicatorRenderer.sprite = sprites[0];
    }
}

/// <summary>
/// Puts the next shape into a slot of a shape lock, or resets it (slot -1). It ends its chain: what follows an
/// entry hangs on the lock's actions.
/// </summary>
public class EnterFixedOrderLock : ObjectAction
{
    public FixedOrderLock fixedOrderLock;
    public int pos;

    public override void DoAction()
    {
        if (DataErrors.Missing(fixedOrderLock, this, nameof(fixedOrderLock))) return;
        if (pos == FixedOrderLock.RESET) fixedOrderLock.ResetShapes();
        else fixedOrderLock.EnterShape(pos);
    }
}

/// <summary>
/// An endless entry that opens when its newest inputs equal the answer: it keeps at most as many inputs as the
/// answer is long and runs its actions on every input that completes a match, so a wrong start followed by the
/// answer still opens it. A wrong entry has no effect of its own.
/// </summary>
public class SequenceLock : CodeEntryLock
{
    public int[] answerCodes = Array.Empty<int>();

    /// <summary>The newest inputs, oldest first.</summary>
    public List<int> codes = new();

    public override void OnStart() => codes = new List<int>();

    public void EnterCode(int code)
    {
        if (!accepts) return;
        codes.Add(code);
        while (codes.Count > answerCodes.Length) codes.RemoveAt(0);
        if (codes.Count < answerCodes.Length) return;
        for (int i = 0; i < answerCodes.Length; i++)
            if (codes[i] != answerCodes[i]) return;
        NextAction();
    }

    public int GetCodesLength() => codes.Count;

    public bool GetCorrectness(int pos) => pos >= 0 && pos < codes.Count && pos < answerCodes.Length && answerCodes[pos] == codes[pos];
}

/// <summary>
/// A row of lights showing how much of a sequence lock's entry is right so far: the lights light in order while
/// each position and every one before it is right. Lights may change their picture too (a ring when dark, a
/// filled mark when lit), so they read without telling colours apart.
/// </summary>
public class SequenceIndicator : Behaviour
{
    public SequenceLock sequenceLock;
    public SpriteRenderer[] sprites = Array.Empty<SpriteRenderer>();
    public Color defaultColor = Color.gray;
    public Color activeColor = Color.green;

    /// <summary>Optional pictures of a dark and of a lit light; left empty, a light keeps its picture.</summary>
    public Sprite defaultSprite;
    public Sprite activeSprite;

    /// <summary>Set when the designer data cannot work.</summary>
    public bool inert { get; private set; }

    protected override void Awake()
    {
        var problem = CodeLockData.FirstProblem(this);
        if (problem == null) return;
        inert = true;
        DataErrors.Report(this, problem.Value.field, problem.Value.message + "; the lights stay as they are");
    }

    public void UpdateSprites()
    {
        if (inert) return;
        bool lit = true;
        for (int i = 0; i < sprites.Length; i++)
        {
            lit = lit && sequenceLock.GetCorrectness(i);
            sprites[i].color = lit ? activeColor : defaultColor;
            var picture = lit ? activeSprite : defaultSprite;
            if (picture != null) sprites[i].sprite = picture;
        }
    }
}

/// <summary>Feeds one input to a sequence lock, then continues (designers follow it with the indicator's update).</summary>
public class EnterSequence : ObjectAction
{
    public SequenceLock sequenceLock;
    public int code;

    public override void DoAction()
    {
        if (DataErrors.Missing(sequenceLock, this, nameof(sequenceLock))) return;
        sequenceLock.EnterCode(code);
        NextAction();
    }
}

/// <summary>Recolours a sequence lock's lights after an input, then continues.</summary>
public class UpdateSequenceIndicator : ObjectAction
{
    public SequenceIndicator sequenceIndicator;

    public override void DoAction()
    {
        if (DataErrors.Missing(sequenceIndicator, this, nameof(sequenceIndicator))) return;
        sequenceIndicator.UpdateSprites();
        NextAction();
    }
}
