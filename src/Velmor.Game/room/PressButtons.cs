using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The base of the simple controls: they read the pointer themselves while the Hero can take touches and
/// stands at their <see cref="spot"/>. A press on one of the control's colliders (a grandchild of this object)
/// gives the pressed look and a sound; the release, wherever the pointer then is, gives the normal look and
/// runs the control's work. Taps dispatched by the Hero do nothing on a control.
/// </summary>
public abstract class PressControl : RoomObject
{
    public StandSpot spot;

    protected bool isTouched;

    /// <summary>Pressed and not yet released.</summary>
    public bool touched => isTouched;

    /// <summary>The sound of a press.</summary>
    protected virtual string pressSound => "beep";

    /// <summary>
    /// Whether a press is dropped (normal look, no work) when the pointer is found up while the Hero could not
    /// take it, for example because a panel opened or a move started before the release.
    /// </summary>
    protected virtual bool cancelsWhenNotHeld => false;

    /// <summary>Whether a new press is taken now (the rotating buttons refuse one while they turn).</summary>
    protected virtual bool acceptsPress => true;

    protected abstract void ShowPressed();
    protected abstract void ShowReleased();

    /// <summary>The control's work on release, after the normal look is back; the base runs its actions.</summary>
    protected virtual void Released() => NextAction();

    public override void OnClicked() { }

    public override void OnStart() => isTouched = false;

    protected override void Update()
    {
        var input = world.input;
        var hero = FindHero();
        if (hero != null && hero.CheckTouchable() && hero.curSpot == spot)
        {
            if (isTouched && input.pointerUp)
            {
                ShowReleased();
                isTouched = false;
                Released();
            }
            else if (!isTouched && input.pointerDown && acceptsPress && IsHit(hero, input.pointerPosition))
            {
                Sounds.Play(world, pressSound);
                isTouched = true;
                ShowPressed();
            }
        }
        // Only a press in progress is dropped, so that actions may move or colour the control in between.
        if (cancelsWhenNotHeld && isTouched && !input.pointerHeld)
        {
            ShowReleased();
            isTouched = false;
        }
    }

    bool IsHit(Hero hero, Vector2 pointer)
    {
        if (hero.camera == null) return false;
        if (!world.physics.Raycast(hero.camera.ScreenPointToRay(pointer), out var hit)) return false;
        return hit.transform.parent?.parent == transform;
    }

    Hero FindHero()
    {
        // A control outside any room scene (a gallery of devices) still works with whatever room is loaded.
        return (FindRoom() ?? (roomController = world.FindFirst<RoomController>()))?.hero;
    }

    /// <summary>
    /// Steps a named integer to the next of <paramref name="count"/> states, or adds it as 0 when the object
    /// does not hold it. False (and reported) when there are no states at all.
    /// </summary>
    protected bool Step(string key, int count, string field, out int value) => StateCycle.Step(this, key, count, field, out value);
}

/// <summary>A button that sinks while pressed and runs its actions when released.</summary>
public class ObjectButton : PressControl
{
    public Vector3 unpressedPos;
    public Vector3 pressedPos;

    protected override bool cancelsWhenNotHeld => true;

    public override void OnStart()
    {
        base.OnStart();
        transform.localPosition = unpressedPos;
    }

    protected override void ShowPressed() => transform.localPosition = pressedPos;
    protected override void ShowReleased() => transform.localPosition = unpressedPos;
}

/// <summary>A flat button that lights up while pressed and runs its actions when released.</summary>
public class SpriteButton : PressControl
{
    public Color baseColor = Color.white;
    public Color touchedColor = Color.gray;
    public SpriteRenderer spriteRenderer;

    protected override void ShowPressed() { if (spriteRenderer != null) spriteRenderer.color = touchedColor; }
    protected override void ShowReleased() { if (spriteRenderer != null) spriteRenderer.color = baseColor; }
}

/// <summary>A button that both sinks and lights up while pressed, and runs its actions when released.</summary>
public class ObjectSpriteButton : PressControl
{
    public Vector3 unpressedPos;
    public Vector3 pressedPos;
    public Color baseColor = Color.white;
    public Color touchedColor = Color.gray;
    public SpriteRenderer spriteRenderer;

    protected override bool cancelsWhenNotHeld => true;

    public override void OnStart()
    {
        base.OnStart();
        transform.localPosition = unpressedPos;
    }

    protected override void ShowPressed()
    {
        transform.localPosition = pressedPos;
        if (spriteRenderer != null) spriteRenderer.color = touchedColor;
    }

    protected override void ShowReleased()
    {
        transform.localPosition = unpressedPos;
        if (spriteRenderer != null) spriteRenderer.color = baseColor;
    }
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
