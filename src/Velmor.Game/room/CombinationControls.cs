using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>Colours shared by colour buttons and puzzle devices, indexed by a state number.</summary>
public class CombinationColorResource : Behaviour
{
    public Color[] colors = Array.Empty<Color>();
}

/// <summary>Pictures shared by sprite buttons and puzzle devices, indexed by a state number, and the colours of a button face.</summary>
public class CombinationSpriteResource : Behaviour
{
    public Sprite[] sprites = Array.Empty<Sprite>();
    public Color baseColor = Color.white;
    public Color touchedColor = Color.gray;
}

/// <summary>
/// A sinking button that steps through the objects of <see cref="buttons"/> (one per state) on each release,
/// showing only the current one; the state is the named integer "value".
/// </summary>
public class CombinationButton : PressControl
{
    public GameObject[] buttons = Array.Empty<GameObject>();
    public Vector3 unpressedPos { get => Looks.Sink(this).unpressedPos; set => PressLook.On<PressSink>(this).unpressedPos = value; }
    public Vector3 pressedPos { get => Looks.Sink(this).pressedPos; set => PressLook.On<PressSink>(this).pressedPos = value; }

    protected override string pressSound => "click_metal";
    protected override bool cancelsWhenNotHeld => true;

    public override void OnCreate()
    {
        PressLook.On<PressSink>(this);
        base.OnCreate();
        intValues.TryAdd("value", 0);
    }

    protected override void Released()
    {
        if (!Step("value", buttons?.Length ?? 0, nameof(buttons), out int value)) return;
        for (int i = 0; i < buttons.Length; i++) buttons[i]?.SetActive(false);
        buttons[value]?.SetActive(true);
        NextAction();
    }
}

/// <summary>
/// A flat button that steps through the colours of <see cref="colorResource"/> on each release; the state is
/// the named integer "value" (added as 0 by the first press). Pressing changes only the alpha.
/// </summary>
public class CombinationColor : PressControl
{
    public CombinationColorResource colorResource;

    /// <summary>The face's resting opacity, which the stepped colours are shown with too; held by the <see cref="PressFade"/> look.</summary>
    public float baseAlpha { get => Looks.Fade(this).baseAlpha; set => PressLook.On<PressFade>(this).baseAlpha = value; }
    public float touchedAlpha { get => Looks.Fade(this).touchedAlpha; set => PressLook.On<PressFade>(this).touchedAlpha = value; }
    public SpriteRenderer spriteRenderer { get => Looks.Fade(this).spriteRenderer; set => PressLook.On<PressFade>(this).spriteRenderer = value; }

    protected override void Released()
    {
        if (DataErrors.Missing(colorResource, this, nameof(colorResource))) return;
        if (!Step("value", colorResource.colors?.Length ?? 0, nameof(colorResource) + ".colors", out int value)) return;
        if (spriteRenderer != null) spriteRenderer.color = colorResource.colors[value].WithAlpha(baseAlpha);
        NextAction();
    }
}

/// <summary>
/// A button that steps another sprite (<see cref="targetRenderer"/>) through the pictures of
/// <see cref="resource"/> on each release; the state is the named integer "value" (added as 0 by the first press).
/// </summary>
public class CombinationSprite : PressControl
{
    public CombinationSpriteResource resource;
    public SpriteRenderer spriteRenderer;
    public SpriteRenderer targetRenderer;

    // The face's colours come with the pictures, so this look stays with the control.
    protected override void ShowPressed()
    {
        if (resource != null && spriteRenderer != null) spriteRenderer.color = resource.touchedColor;
        base.ShowPressed();
    }

    protected override void ShowReleased()
    {
        if (resource != null && spriteRenderer != null) spriteRenderer.color = resource.baseColor;
        base.ShowReleased();
    }

    protected override void Released()
    {
        if (DataErrors.Missing(resource, this, nameof(resource))) return;
        if (!Step("value", resource.sprites?.Length ?? 0, nameof(resource) + ".sprites", out int value)) return;
        if (targetRenderer != null) targetRenderer.sprite = resource.sprites[value];
        NextAction();
    }
}

/// <summary>
/// A flat button that turns its object a quarter (or any) step about one local axis on each release, through the
/// angles of <see cref="rotationValues"/>; the state is the named integer "value". The chain runs at the start of
/// the 0.2 second turn and sees the new index; presses are ignored while the turn runs.
/// </summary>
public class SpriteRotateButton : PressControl
{
    public enum Orientation { X = (int)Axis.X, Y = (int)Axis.Y, Z = (int)Axis.Z }

    public const float TURN_TIME = 0.2f;

    public Color baseColor { get => Looks.Tint(this).baseColor; set => PressLook.On<PressTint>(this).baseColor = value; }
    public Color touchedColor { get => Looks.Tint(this).touchedColor; set => PressLook.On<PressTint>(this).touchedColor = value; }
    public SpriteRenderer spriteRenderer { get => Looks.Tint(this).spriteRenderer; set => PressLook.On<PressTint>(this).spriteRenderer = value; }
    public Orientation orientation;
    public float[] rotationValues = Array.Empty<float>();

    protected override bool acceptsPress => !isAnimating;

    public override void OnCreate()
    {
        base.OnCreate();
        intValues.TryAdd("value", 0);
    }

    protected override void Released() => TurnRoutine.Start(this, "value", rotationValues, (Axis)orientation);
}

/// <summary>
/// A flat button with two modes chosen by the "value" of <see cref="typeButton"/>: when it is not 0 the button
/// turns like <see cref="SpriteRotateButton"/> (state "rotation"); when it is 0 it shows the next picture of
/// <see cref="resource"/> on itself (state "line").
/// </summary>
public class SpriteRotateChangeButton : PressControl
{
    public enum Orientation { X = (int)Axis.X, Y = (int)Axis.Y, Z = (int)Axis.Z }

    public Color baseColor { get => Looks.Tint(this).baseColor; set => PressLook.On<PressTint>(this).baseColor = value; }
    public Color touchedColor { get => Looks.Tint(this).touchedColor; set => PressLook.On<PressTint>(this).touchedColor = value; }
    public SpriteRenderer spriteRenderer { get => Looks.Tint(this).spriteRenderer; set => PressLook.On<PressTint>(this).spriteRenderer = value; }
    public Orientation orientation;
    public float[] rotationValues = Array.Empty<float>();
    public CombinationSpriteResource resource;
    public RoomObject typeButton;

    protected override bool acceptsPress => !isAnimating;

    public override void OnCreate()
    {
        base.OnCreate();
        intValues.TryAdd("line", 1);
        intValues.TryAdd("rotation", 0);
    }

    protected override void Released()
    {
        if (DataErrors.Missing(typeButton, this, nameof(typeButton))) return;
        if (typeButton.GetInt("value") != 0)
        {
            TurnRoutine.Start(this, "rotation", rotationValues, (Axis)orientation);
            return;
        }
        if (DataErrors.Missing(resource, this, nameof(resource))) return;
        if (!Step("line", resource.sprites?.Length ?? 0, nameof(resource) + ".sprites", out int line)) return;
        if (spriteRenderer != null) spriteRenderer.sprite = resource.sprites[line];
        NextAction();
    }
}

/// <summary>The 0.2 second turn of the rotating buttons from one angle of their cycle to the next.</summary>
internal static class TurnRoutine
{
    public static void Start(RoomObject button, string key, float[] rotationValues, Axis axis)
    {
        int count = rotationValues?.Length ?? 0;
        if (count == 0)
        {
            DataErrors.Report(button, nameof(rotationValues), "is empty: there is no angle to turn to");
            return;
        }
        button.StartRoutine(Turn(button, key, rotationValues, axis));
    }

    static IEnumerator Turn(RoomObject button, string key, float[] rotationValues, Axis axis)
    {
        button.isAnimating = true;
        int index = StateCycle.Wrap(button.GetInt(key), rotationValues.Length);
        float from = rotationValues[index];
        index++;
        if (index >= rotationValues.Length) index = 0;
        button.intValues[key] = index;

        // The chain runs as the turn begins and sees the new index.
        button.NextAction();

        float to = rotationValues[index];
        // A step onto 0 goes on to a full turn instead of winding back the way it came.
        if (to <= 0f) to += 360f;
        var euler = button.transform.localEulerAngles;
        var start = euler.With(axis, from);
        var target = euler.With(axis, to);
        float f = 0f;
        while (true)
        {
            button.transform.localEulerAngles = Vector3.Lerp(start, target, Math.Clamp(f, 0f, 1f));
            yield return null;
            f += button.world.time.deltaTime / SpriteRotateButton.TURN_TIME;
            if (f >= 1f) break;
        }
        button.transform.localEulerAngles = target;
        button.isAnimating = false;
    }
}

/// <summary>
/// A row of icon slots showing "value" + 1 icons of the kind "type", stepped by actions
/// (<see cref="CombinationSpriteCounterAction"/>) rather than touches.
/// </summary>
public class CombinationSpriteCounter : RoomObject
{
    public Sprite[] spriteTypes = Array.Empty<Sprite>();
    public SpriteRenderer[] spriteRenderers = Array.Empty<SpriteRenderer>();

    public override void OnCreate()
    {
        intValues.TryAdd("type", 0);
        intValues.TryAdd("value", 0);
    }

    public override void OnClicked() { }

    /// <summary>Every slot shows the next kind of icon; then the counter's actions run.</summary>
    public void EnterTypeButton()
    {
        if (!StateCycle.Step(this, "type", spriteTypes?.Length ?? 0, nameof(spriteTypes), out int type)) return;
        foreach (var r in spriteRenderers ?? Array.Empty<SpriteRenderer>())
            if (r != null) r.sprite = spriteTypes[type];
        NextAction();
    }

    /// <summary>One more icon is shown, or back to one after the last slot; then the counter's actions run.</summary>
    public void EnterValueButton()
    {
        if (!StateCycle.Step(this, "value", spriteRenderers?.Length ?? 0, nameof(spriteRenderers), out int value)) return;
        for (int i = 0; i < spriteRenderers.Length; i++)
            spriteRenderers[i]?.gameObject.SetActive(value >= i);
        NextAction();
    }
}

/// <summary>
/// Steps an icon counter: its kind with <see cref="isType"/>, else its count. This chain does not continue; the
/// counter's own actions do.
/// </summary>
public class CombinationSpriteCounterAction : ObjectAction
{
    public CombinationSpriteCounter combinationSpriteCounter;
    public bool isType;

    public override void DoAction()
    {
        if (DataErrors.Missing(combinationSpriteCounter, this, nameof(combinationSpriteCounter))) return;
        if (isType) combinationSpriteCounter.EnterTypeButton();
        else combinationSpriteCounter.EnterValueButton();
    }
}
