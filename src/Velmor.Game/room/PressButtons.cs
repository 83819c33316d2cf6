using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The base of the simple controls. A press on one of the control's colliders (a grandchild of this object),
/// while the Hero can take touches at <see cref="Device.spot"/>, takes the gesture, plays a sound and shows the
/// pressed look (every <see cref="PressLook"/> on the object); the release, wherever the pointer then is, shows
/// the normal look and runs the control's work. Taps dispatched by the Hero do nothing on a control.
/// </summary>
public abstract class PressControl : Device
{
    /// <summary>The sound of a press.</summary>
    protected virtual string pressSound => "beep";

    /// <summary>
    /// Whether a press is dropped (normal look, no work) when the pointer is found up while the Hero could not
    /// take it, for example because a panel opened or a move started before the release.
    /// </summary>
    protected virtual bool cancelsWhenNotHeld => false;

    /// <summary>Whether a new press is taken now (the rotating buttons refuse one while they turn).</summary>
    protected virtual bool acceptsPress => true;

    protected sealed override bool acceptsGrab => acceptsPress;

    protected virtual void ShowPressed() => PressLook.Pressed(gameObject);
    protected virtual void ShowReleased() => PressLook.Released(gameObject);

    /// <summary>The control's work on release, after the normal look is back; the base runs its actions.</summary>
    protected virtual void Released() => NextAction();

    public override void OnCreate()
    {
        isTouched = false;
        PressLook.Resting(gameObject);
    }

    protected override void OnGrab(in PointerEvent e)
    {
        Sounds.Play(world, pressSound);
        ShowPressed();
    }

    protected override void OnRelease(in PointerEvent e)
    {
        ShowReleased();
        Released();
    }

    protected override bool OnReleaseWhileShut()
    {
        if (!cancelsWhenNotHeld) return false;
        ShowReleased();
        isTouched = false;
        return true;
    }

    protected override void Update()
    {
        // A press whose release went unseen (the control was switched off meanwhile) is dropped, so that actions
        // may still move or colour the control in between.
        if (cancelsWhenNotHeld && isTouched && !world.input.pointerHeld)
        {
            ShowReleased();
            isTouched = false;
        }
    }

    /// <summary>
    /// Steps a named integer to the next of <paramref name="count"/> states, or adds it as 0 when the object
    /// does not hold it. False (and reported) when there are no states at all.
    /// </summary>
    protected bool Step(string key, int count, string field, out int value) => StateCycle.Step(this, key, count, field, out value);
}

/// <summary>A button that sinks while pressed (<see cref="PressSink"/>) and runs its actions when released.</summary>
public class ObjectButton : PressControl
{
    /// <summary>The resting place; written here or on the object's <see cref="PressSink"/>.</summary>
    public Vector3 unpressedPos { get => Looks.Sink(this).unpressedPos; set => PressLook.On<PressSink>(this).unpressedPos = value; }
    public Vector3 pressedPos { get => Looks.Sink(this).pressedPos; set => PressLook.On<PressSink>(this).pressedPos = value; }

    protected override bool cancelsWhenNotHeld => true;

    public override void OnCreate()
    {
        // Always rests at its place, even one left at the default.
        PressLook.On<PressSink>(this);
        base.OnCreate();
    }
}

/// <summary>A flat button that lights up while pressed (<see cref="PressTint"/>) and runs its actions when released.</summary>
public class SpriteButton : PressControl
{
    public Color baseColor { get => Looks.Tint(this).baseColor; set => PressLook.On<PressTint>(this).baseColor = value; }
    public Color touchedColor { get => Looks.Tint(this).touchedColor; set => PressLook.On<PressTint>(this).touchedColor = value; }
    public SpriteRenderer spriteRenderer { get => Looks.Tint(this).spriteRenderer; set => PressLook.On<PressTint>(this).spriteRenderer = value; }
}

/// <summary>A button that both sinks and lights up while pressed, and runs its actions when released.</summary>
public class ObjectSpriteButton : PressControl
{
    public Vector3 unpressedPos { get => Looks.Sink(this).unpressedPos; set => PressLook.On<PressSink>(this).unpressedPos = value; }
    public Vector3 pressedPos { get => Looks.Sink(this).pressedPos; set => PressLook.On<PressSink>(this).pressedPos = value; }
    public Color baseColor { get => Looks.Tint(this).baseColor; set => PressLook.On<PressTint>(this).baseColor = value; }
    public Color touchedColor { get => Looks.Tint(this).touchedColor; set => PressLook.On<PressTint>(this).touchedColor = value; }
    public SpriteRenderer spriteRenderer { get => Looks.Tint(this).spriteRenderer; set => PressLook.On<PressTint>(this).spriteRenderer = value; }

    protected override bool cancelsWhenNotHeld => true;

    public override void OnCreate()
    {
        PressLook.On<PressSink>(this);
        base.OnCreate();
    }
}

/// <summary>
/// Reads the looks of a control without adding any: a control that has no look of a kind reads that look's
/// defaults. The controls' look members are written on the look components, so a room file may give them either
/// on the control (as before) or as the look component itself.
/// </summary>
internal static class Looks
{
    static readonly PressSink noSink = new();
    static readonly PressTint noTint = new();
    static readonly PressFade noFade = new();

    public static PressSink Sink(Component c) => c.gameObject.GetComponent<PressSink>() ?? noSink;
    public static PressTint Tint(Component c) => c.gameObject.GetComponent<PressTint>() ?? noTint;
    public static PressFade Fade(Component c) => c.gameObject.GetComponent<PressFade>() ?? noFade;
}

/// <summary>The state cycles of the controls and the icon counter.</summary>
internal static class StateCycle
{
    public static bool Step(RoomObject owner, string key, int count, string field, out int value)
    {
        value = 0;
        if (count <= 0)
        {
            DataErrors.Report(owner, field, "is empty: there is no state to step to");
            return false;
        }
        // A value set out of range by an action still steps into the cycle rather than past its end.
        if (owner.intValues.TryGetValue(key, out int current)) value = Wrap(current + 1, count);
        owner.intValues[key] = value;
        return true;
    }

    public static int Wrap(int a, int n) => ((a % n) + n) % n;
}
