using System.Numerics;

namespace Velmor.Engine;

/// <summary>An axis-aligned rectangle: x, y from the bottom left, width and height.</summary>
public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x:0.#}, {y:0.#}, {width:0.#} x {height:0.#})");
}

/// <summary>
/// The screen canvas of an interface. Layouts are authored for a 1920 x 1080 screen and scaled to the real one:
/// <see cref="match"/> 0 follows the width, 1 the height, values between blend the two.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1920, 1080);
    public float match = 0.5f;
    public int sortOrder;

    internal override void Attached() => world.rendering.canvases.Add(this);
    internal override void Detached() => world.Unregister(world.rendering.canvases, this);

    /// <summary>Screen pixels per canvas unit, the interface's own scale (a player's text size) included.</summary>
    public float scaleFactor
    {
        get
        {
            float w = MathF.Max(1, world.screenWidth), h = MathF.Max(1, world.screenHeight);
            float lw = MathF.Log2(w / referenceResolution.X), lh = MathF.Log2(h / referenceResolution.Y);
            return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(match, 0f, 1f)) * world.ui.scale;
        }
    }

    /// <summary>The canvas area in canvas units.</summary>
    public Rect rect
    {
        get
        {
            float s = scaleFactor;
            return new Rect(0, 0, world.screenWidth / s, world.screenHeight / s);
        }
    }
}

/// <summary>
/// Where an interface element sits inside its parent: anchors (fractions of the parent), a pivot (fraction of
/// itself), a position of the pivot relative to the anchors and a size added to the anchor span.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Sets the size when both anchors coincide (the common case).</summary>
    public Vector2 size { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>The rectangle in canvas units of the canvas this element belongs to.</summary>
    public Rect rect
    {
        get
        {
            // A canvas's own layout rectangle is the canvas: its anchors and size are not the designer's to set.
            var ownCanvas = gameObject.GetComponent<Canvas>();
            if (ownCanvas != null) return ownCanvas.rect;
            var parentRect = ParentRect();
            var aMin = parentRect.min + anchorMin * new Vector2(parentRect.width, parentRect.height);
            var aMax = parentRect.min + anchorMax * new Vector2(parentRect.width, parentRect.height);
            var s = aMax - aMin + sizeDelta;
            var pivotPoint = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
            var min = pivotPoint - s * pivot;
            return new Rect(min.X, min.Y, s.X, s.Y);
        }
    }

    /// <summary>The rectangle in screen pixels from the bottom left.</summary>
    public Rect screenRect
    {
        get
        {
            var r = rect;
            float s = canvas?.scaleFactor ?? 1f;
            return new Rect(r.x * s, r.y * s, r.width * s, r.height * s);
        }
    }

    public Canvas canvas => gameObject.GetComponentInParent<Canvas>();

    Rect ParentRect()
    {
        var p = transform.parent;
        if (p == null) return canvas?.rect ?? new Rect(0, 0, world.screenWidth, world.screenHeight);
        var prt = p.gameObject.GetComponent<RectTransform>();
        if (prt != null) return prt.rect;
        var c = p.gameObject.GetComponent<Canvas>();
        if (c != null) return c.rect;
        return p.gameObject.GetComponentInParent<RectTransform>()?.rect ?? canvas?.rect ?? new Rect(0, 0, world.screenWidth, world.screenHeight);
    }
}

/// <summary>Fades a whole interface branch and decides whether it takes touches.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;

    /// <summary>When false, touches pass through this branch as if it were not there.</summary>
    public bool blocksRaycasts = true;

    /// <summary>When false, buttons in this branch do not react.</summary>
    public bool interactable = true;
}
