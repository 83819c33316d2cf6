using System.Numerics;

namespace Velmor.Engine;

/// <summary>
/// The interface hit test and button clicks. Canvases with a higher sort order are on top; within a canvas,
/// later elements in hierarchy order are on top. A click is a press and a release on the same button.
/// </summary>
public sealed class UISystem
{
    readonly World world;
    readonly List<Canvas> sorted = new();
    Button pressedButton;
    Button hoveredButton;

    /// <summary>The element under a resting pointer (no press, no release) from this frame's hit test, or null.</summary>
    internal Graphic restingHit { get; private set; }

    internal UISystem(World world) => this.world = world;

    /// <summary>
    /// How much larger than its layout the whole interface is drawn (text, buttons and pictures alike), for a
    /// player who wants larger text. Every canvas follows it; layouts anchored to the edges stay there.
    /// </summary>
    public float scale
    {
        get => interfaceScale;
        set => interfaceScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    float interfaceScale = 1f;

    /// <summary>The element that takes touches at the screen point (pixels from the bottom left), or null.</summary>
    public Graphic HitTest(Vector2 screenPoint)
    {
        sorted.Clear();
        foreach (var c in world.rendering.canvases)
            if (c.gameObject.activeInHierarchy) sorted.Add(c);
        sorted.Sort(static (a, b) => b.sortOrder.CompareTo(a.sortOrder));
        foreach (var canvas in sorted)
        {
            float s = canvas.scaleFactor;
            var hit = HitIn(canvas.transform, screenPoint / s);
            if (hit != null) return hit;
        }
        return null;
    }

    static Graphic HitIn(Transform node, Vector2 canvasPoint)
    {
        var go = node.gameObject;
        if (!go.activeInHierarchy) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && !group.blocksRaycasts) return null;
        var kids = node.children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(kids[i], canvasPoint);
            if (hit != null) return hit;
        }
        var g = go.GetComponent<Graphic>();
        if (g != null && g.raycastTarget && g.isActiveAndEnabled)
        {
            var rt = go.GetComponent<RectTransform>();
            if (rt != null && rt.rect.Contains(canvasPoint)) return g;
        }
        return null;
    }

    /// <summary>The button that a touch on this element reaches: on the element or its nearest parent with one.</summary>
    public static Button ButtonOf(Graphic g)
    {
        for (var t = g?.transform; t != null; t = t.parent)
        {
            var b = t.gameObject.GetComponent<Button>();
            if (b != null && b.isActiveAndEnabled) return b;
        }
        return null;
    }

    void SetHovered(Button b)
    {
        if (b != null && !b.IsInteractable()) b = null;
        if (hoveredButton == b) return;
        if (hoveredButton != null) hoveredButton.hovered = false;
        hoveredButton = b;
        if (b != null) b.hovered = true;
    }

    internal void ProcessPointer()
    {
        var input = world.input;
        if (world.rendering.canvases.Count == 0) { input.pointerOverUI = false; pressedButton = null; restingHit = null; SetHovered(null); return; }
        var hit = input.pointerHeld || input.pointerUp ? HitTest(input.pointerPosition) : null;
        input.pointerOverUI = hit != null;
        // A resting pointer (a mouse between clicks) highlights the button under it.
        restingHit = input.pointerHeld || input.pointerUp ? null : HitTest(input.pointerPosition);
        SetHovered(ButtonOf(restingHit));
        if (input.pointerDown)
        {
            var b = ButtonOf(hit);
            pressedButton = b != null && b.IsInteractable() ? b : null;
            if (pressedButton != null) pressedButton.pressed = true;
        }
        else if (input.pointerUp && pressedButton != null)
        {
            var b = pressedButton;
            pressedButton = null;
            b.pressed = false;
            if (ButtonOf(hit) == b && b.IsInteractable()) b.onClick.Invoke(world);
        }
        else if (!input.pointerHeld && pressedButton != null)
        {
            pressedButton.pressed = false;
            pressedButton = null;
        }
    }
}
