using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// How a device looks while pressed. Looks are small components on the device's own object; the device shows
/// every look there when pressed and when let go, so a button is its behaviour plus whichever looks it wears.
/// </summary>
public abstract class PressLook : Behaviour
{
    public abstract void ShowPressed();
    public abstract void ShowReleased();

    /// <summary>Called by the device when it is created; a look that has a resting pose takes it here.</summary>
    public virtual void ShowResting() { }

    /// <summary>Every look on an object, in component order.</summary>
    public static void Pressed(GameObject go)
    {
        foreach (var l in go.GetComponents<PressLook>()) l.ShowPressed();
    }

    public static void Released(GameObject go)
    {
        foreach (var l in go.GetComponents<PressLook>()) l.ShowReleased();
    }

    public static void Resting(GameObject go)
    {
        foreach (var l in go.GetComponents<PressLook>()) l.ShowResting();
    }

    /// <summary>The look of a kind on an object, added when it has none (for controls written with the look's fields).</summary>
    public static T On<T>(Component owner) where T : PressLook, new() =>
        owner.gameObject.GetComponent<T>() ?? owner.gameObject.AddComponent<T>();
}

/// <summary>Sinks the object to <see cref="pressedPos"/> while pressed; rests at <see cref="unpressedPos"/> (local positions).</summary>
public class PressSink : PressLook
{
    public Vector3 unpressedPos;
    public Vector3 pressedPos;

    /// <summary>
    /// When given, the object rests where it is placed and sinks by this much, and the two places above are
    /// taken from that: a button template then sinks right wherever a room puts it.
    /// </summary>
    public Vector3? sinkBy;

    public override void ShowPressed() => transform.localPosition = pressedPos;
    public override void ShowReleased() => transform.localPosition = unpressedPos;

    public override void ShowResting()
    {
        if (sinkBy is { } depth)
        {
            unpressedPos = transform.localPosition;
            pressedPos = unpressedPos + depth;
            sinkBy = null;   // taken once, so a copy of a pressed button keeps the places of the original
        }
        transform.localPosition = unpressedPos;
    }
}

/// <summary>Colours a sprite with <see cref="touchedColor"/> while pressed and <see cref="baseColor"/> otherwise.</summary>
public class PressTint : PressLook
{
    public SpriteRenderer spriteRenderer;
    public Color baseColor = Color.white;
    public Color touchedColor = Color.gray;

    public override void ShowPressed() { if (spriteRenderer != null) spriteRenderer.color = touchedColor; }
    public override void ShowReleased() { if (spriteRenderer != null) spriteRenderer.color = baseColor; }
}

/// <summary>Changes only the opacity of a sprite while pressed, keeping its colour.</summary>
public class PressFade : PressLook
{
    public SpriteRenderer spriteRenderer;
    public float baseAlpha = 1f;
    public float touchedAlpha = 0.5f;

    public override void ShowPressed() { if (spriteRenderer != null) spriteRenderer.color = spriteRenderer.color.WithAlpha(touchedAlpha); }
    public override void ShowReleased() { if (spriteRenderer != null) spriteRenderer.color = spriteRenderer.color.WithAlpha(baseAlpha); }
}

/// <summary>Shows another picture while pressed.</summary>
public class PressSpriteSwap : PressLook
{
    public SpriteRenderer spriteRenderer;
    public Sprite unpressedSprite;
    public Sprite pressedSprite;

    public override void ShowPressed() { if (spriteRenderer != null) spriteRenderer.sprite = pressedSprite; }
    public override void ShowReleased() { if (spriteRenderer != null) spriteRenderer.sprite = unpressedSprite; }
}
