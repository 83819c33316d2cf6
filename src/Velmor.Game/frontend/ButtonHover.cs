using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Mouse hover for every button of a canvas: the button under the pointer grows a little and its picture lightens, so
/// the cue is a change of size as well as of colour. One hit test per frame serves the whole canvas.
/// </summary>
public class ButtonHover : Behaviour
{
    /// <summary>How much larger a hovered button is drawn (1.06 is six percent).</summary>
    public float grow = 1.06f;

    /// <summary>How far a hovered button's tint goes towards white (0 to 1).</summary>
    public float brighten = 0.25f;

    // Looked up on every hit otherwise; the component stays on its canvas.
    Canvas ownCanvas => canvas ??= GetComponentInParent<Canvas>();
    Canvas canvas;

    Button hovered;
    Graphic hoveredGraphic;
    Vector2 hoveredSize;
    Color hoveredTint;
    Color appliedTint;

    protected override void Update()
    {
        var hit = world.ui.HitTest(world.input.pointerPosition);
        var button = UISystem.ButtonOf(hit);
        if (button != null && (!button.IsInteractable() || button.GetComponentInParent<Canvas>() != ownCanvas)) button = null;
        if (button == hovered) return;
        Restore();
        if (button == null) return;
        hovered = button;
        hoveredGraphic = button.GetComponent<Graphic>();
        if (hoveredGraphic != null)
        {
            hoveredTint = hoveredGraphic.color;
            var lighter = Color.Lerp(hoveredTint, Color.white, Math.Clamp(brighten, 0f, 1f));
            lighter.a = hoveredTint.a;
            hoveredGraphic.color = lighter;
            appliedTint = lighter;
        }
        var rt = button.GetComponent<RectTransform>();
        if (rt != null && rt.anchorMin == rt.anchorMax)
        {
            hoveredSize = rt.sizeDelta;
            rt.sizeDelta = hoveredSize * grow;
        }
        else hoveredSize = new Vector2(float.NaN);
    }

    void Restore()
    {
        if (hovered == null) return;
        // A button redrawn while hovered (a level row filled again) keeps its new tint.
        if (hoveredGraphic != null && hoveredGraphic.color == appliedTint) hoveredGraphic.color = hoveredTint;
        var rt = hovered.GetComponent<RectTransform>();
        if (rt != null && !float.IsNaN(hoveredSize.X)) rt.sizeDelta = hoveredSize;
        hovered = null;
    }

    protected override void OnDisable() => Restore();
}
