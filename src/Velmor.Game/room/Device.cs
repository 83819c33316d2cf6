using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The base of room objects the player works with directly (buttons, sliders, wheels, locks): they take
/// touches only while the Hero can take them and stands at <see cref="spot"/>, and take a whole gesture for
/// themselves when it starts on one of their colliders, so the view does not turn while one is dragged. A
/// device tells the room about itself by writing its state into its named values and then running
/// <see cref="RoomObject.objectActions"/>.
/// </summary>
public abstract class Device : RoomObject, IPointerHandler
{
    /// <summary>The key most devices publish their state under; multi-slot devices use "value1" to "valueN".</summary>
    public const string VALUE_KEY = "value";

    /// <summary>The published value of an empty slot.</summary>
    public const int EMPTY = -1;

    /// <summary>The stand spot at which the device takes touches.</summary>
    public StandSpot spot;

    /// <summary>Grabbed (or pressed) and not yet let go.</summary>
    protected bool isTouched;

    /// <summary>Set when the designer data cannot work: the device then takes no input and changes nothing.</summary>
    public bool inert { get; private set; }

    /// <summary>
    /// Leaves the device inert when its data has a <paramref name="problem"/>, reported once with what that
    /// means for the player (<paramref name="consequence"/>); true when the device is inert.
    /// </summary>
    protected bool Refuse((string field, string message)? problem, string consequence)
    {
        if (problem == null || inert) return inert;
        inert = true;
        DataErrors.Report(this, problem.Value.field, problem.Value.message + consequence);
        return true;
    }

    /// <summary>Grabbed (or pressed) and not yet let go.</summary>
    public bool touched => isTouched;

    /// <summary>The key of a 1-based slot: "value1", "value2", ...</summary>
    public static string SlotKey(int position) => VALUE_KEY + position;

    /// <summary>Devices read gestures themselves; the Hero's tap dispatch does nothing on them.</summary>
    public override void OnClicked() { }

    public override bool reactsToTap => false;

    /// <summary>The Hero of the room, found through the room root (which a designer may leave unset).</summary>
    public Hero hero
    {
        get
        {
            // A device outside any room scene (a gallery of devices) still works with whatever room is loaded.
            if (FindRoom() == null) roomController = world.FindFirst<RoomController>();
            return roomController?.hero;
        }
    }

    /// <summary>True while the Hero can take touches and stands at this device's spot.</summary>
    public bool GateOpen()
    {
        var h = hero;
        return h != null && h.CheckTouchable() && h.curSpot == spot;
    }

    /// <summary>Whether a new grab is taken now (for example not while the device's own animation runs).</summary>
    protected virtual bool acceptsGrab => true;

    /// <summary>Whether a gesture starting on this hit is the device's: gate open and one of its own colliders.</summary>
    public virtual bool ClaimsPointer(in RaycastHit hit) => !isTouched && acceptsGrab && GateOpen() && Touches.Reaches(hit, this);

    void IPointerHandler.PointerDown(in PointerEvent e)
    {
        isTouched = true;
        OnGrab(e);
    }

    void IPointerHandler.PointerDrag(in PointerEvent e)
    {
        // A grabbed device ignores the pointer while the gate is shut and picks up again when it opens.
        if (isTouched && GateOpen()) OnDrag(e);
    }

    bool IPointerHandler.PointerUp(in PointerEvent e)
    {
        if (!isTouched) return true;
        if (!GateOpen()) return OnReleaseWhileShut();
        isTouched = false;
        OnRelease(e);
        return true;
    }

    /// <summary>Ends the grab now; the rest of the gesture does nothing (and still does not turn the view).</summary>
    protected void LetGo() => isTouched = false;

    /// <summary>The pointer went down on the device and it took the gesture.</summary>
    protected virtual void OnGrab(in PointerEvent e) { }

    /// <summary>A held frame of the grab, while the gate is open.</summary>
    protected virtual void OnDrag(in PointerEvent e) { }

    /// <summary>The release, seen while the gate is open.</summary>
    protected virtual void OnRelease(in PointerEvent e) { }

    /// <summary>
    /// A release while the gate is shut (a panel opened or a move began). The base keeps the grab, so the next
    /// release seen at the spot ends it; true lets go now instead.
    /// </summary>
    protected virtual bool OnReleaseWhileShut() => false;

    /// <summary>Writes a named integer and runs the device's actions, which read it.</summary>
    protected void Publish(string key, int value)
    {
        intValues[key] = value;
        NextAction();
    }

    /// <summary>Writes "value1" to "valueN" from <paramref name="slots"/> (<see cref="EMPTY"/> for none) and runs the actions once.</summary>
    protected void PublishSlots(IReadOnlyList<int> slots)
    {
        for (int i = 0; i < slots.Count; i++) intValues[SlotKey(i + 1)] = slots[i];
        NextAction();
    }

    /// <summary>Adds a typed code to <paramref name="codes"/> (oldest first) and writes it as the next "valueN".</summary>
    protected void TypeCode(List<int> codes, int code)
    {
        codes.Add(code);
        intValues[SlotKey(codes.Count)] = code;
    }

    /// <summary>Removes the newest typed code and empties its "valueN"; false when there was none.</summary>
    protected bool EraseCode(List<int> codes)
    {
        if (codes.Count == 0) return false;
        codes.RemoveAt(codes.Count - 1);
        intValues[SlotKey(codes.Count + 1)] = EMPTY;
        return true;
    }

    /// <summary>
    /// Shows the typed codes' pictures in the display cells, from the first cell, or ending in the last one when
    /// <paramref name="rightAligned"/>; the other cells are blank.
    /// </summary>
    protected static void ShowCodes(SpriteRenderer[] displays, Sprite[] sprites, List<int> codes, bool rightAligned)
    {
        foreach (var cell in displays) cell.sprite = null;
        int first = rightAligned ? displays.Length - codes.Count : 0;
        for (int i = 0; i < codes.Count; i++) displays[first + i].sprite = sprites[codes[i]];
    }

    /// <summary>Writes a named boolean and runs the device's actions.</summary>
    protected void Publish(string key, bool value)
    {
        boolValues[key] = value;
        NextAction();
    }

    /// <summary>
    /// Puts the device into a saved state on a continued level. A device that restores itself overrides this
    /// and shows the state without running its actions (the restorer runs what the level needs).
    /// </summary>
    public override void OnLoad(int value) { }
}
