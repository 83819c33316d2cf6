using System.Reflection;

namespace Velmor.Engine;

/// <summary>Base of drawn interface elements. Elements later in the hierarchy draw on top and are hit first.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// <summary>Whether the element takes touches (and so counts as "pointer over the interface").</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>();

    /// <summary>Colour after the opacity groups above it and a button's tint.</summary>
    public Color effectiveColor
    {
        get
        {
            var c = color;
            for (var t = transform; t != null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g != null) c.a *= g.alpha;
            }
            var button = gameObject.GetComponent<Button>();
            if (button != null) c = c * button.currentTint;
            return c;
        }
    }
}

/// <summary>A plain coloured rectangle.</summary>
public sealed class Panel : Graphic { }

/// <summary>A picture; without a sprite it draws as a coloured rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite sprite;
    public bool preserveAspect;

    /// <summary>Pixels of the sprite's edge kept unstretched (nine-slice); 0 stretches the whole picture.</summary>
    public float sliceBorder;
}

/// <summary>A line or block of interface text.</summary>
public sealed class Label : Graphic
{
    public string text = "";

    /// <summary>Font size in canvas units (a 1080-high screen).</summary>
    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    public bool wrap = true;

    public Label() => raycastTarget = false;
}

/// <summary>A designer-written binding of an event to a public method without parameters on a component.</summary>
public sealed class HandlerBinding
{
    public Component target;
    public string method = "";
    MethodInfo resolved;

    public MethodInfo Resolve()
    {
        if (resolved != null) return resolved;
        if (target == null) return null;
        resolved = target.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return resolved;
    }
}

/// <summary>What a button does when clicked: designer bindings first, then listeners added in code.</summary>
public sealed class ClickEvent
{
    public List<HandlerBinding> bindings = new();
    readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(World world)
    {
        foreach (var b in bindings)
        {
            var m = b.Resolve();
            if (m == null) { world.log.Error($"Button handler '{b.method}' not found on {b.target}"); continue; }
            try { m.Invoke(b.target, null); }
            catch (TargetInvocationException e) { world.log.Error($"Button handler {b.target?.GetType().Name}.{b.method} failed: {e.InnerException}"); }
        }
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { world.log.Error($"Button listener failed: {e}"); }
        }
    }
}

/// <summary>A clickable element: a press and a release on it run its handlers, if it is interactable.</summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
    public ClickEvent onClick = new();
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>Tint while the pointer rests over the button without pressing (a mouse hovering).</summary>
    public Color highlightedColor = Color.white;

    internal bool pressed;

    /// <summary>The pointer rests over the button without pressing it.</summary>
    public bool hovered { get; internal set; }

    /// <summary>Interactable itself and in every opacity group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }

    public Color currentTint => !IsInteractable() ? disabledColor : pressed ? pressedColor : hovered ? highlightedColor : normalColor;

    /// <summary>Runs the click handlers as a tap would.</summary>
    public void Click()
    {
        if (IsInteractable()) onClick.Invoke(world);
    }
}
