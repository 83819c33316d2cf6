using System.Numerics;

namespace Velmor.Engine;

/// <summary>What a tap at one screen point would reach (see <see cref="PointerRouter.ReachAt"/>).</summary>
public readonly struct TapReach
{
    /// <summary>The object that would take the tap: a handler's, the fallback's target, or a button's; null for none.</summary>
    public readonly GameObject target;

    /// <summary>The interface button that would take the click, or null.</summary>
    public readonly Button button;

    /// <summary>The point is over an interface element that takes touches, so the room behind it is not reached.</summary>
    public readonly bool overInterface;

    /// <summary>The collider the ray met, for a room target.</summary>
    public readonly Collider collider;

    public TapReach(GameObject target, Button button, bool overInterface, Collider collider)
    {
        this.target = target;
        this.button = button;
        this.overInterface = overInterface;
        this.collider = collider;
    }
}

/// <summary>
/// Lets the game say that a button's click would be refused now by its own rules (a tutorial step that does not
/// allow it, say), although the button itself is interactable. Asked on the button's object and every object
/// above it; the click itself still runs when the player taps, so the button's own rules decide what it does.
/// </summary>
public interface IClickGate
{
    bool AcceptsClick(Button button);
}

/// <summary>Something a tap would reach now, with the screen point (pixels from the bottom left) where a tap reaches it.</summary>
public readonly struct Reachable
{
    public readonly GameObject target;

    /// <summary>Set for an interface button; null for a room object or device.</summary>
    public readonly Button button;

    public readonly Vector2 screenPoint;

    public Reachable(GameObject target, Button button, Vector2 screenPoint)
    {
        this.target = target;
        this.button = button;
        this.screenPoint = screenPoint;
    }
}

public sealed partial class PointerRouter
{
    readonly Dictionary<GameObject, (Vector2 sum, int count, Vector2 first)> reachedPoints = new();
    readonly List<GameObject> reachedOrder = new();
    readonly List<Button> buttonScratch = new();

    /// <summary>
    /// Lists everything on the screen that a tap would reach right now, each once, at the middle of the places
    /// where a tap reaches it: room objects and devices whose colliders' centres a tap would reach through
    /// <see cref="ReachAt"/> (so blockers in front, the interface over them, a handler that would not claim
    /// and a fallback that would not click all leave them out), then interface buttons whose centres a tap
    /// would click. Changes nothing.
    /// </summary>
    public void FindReachable(List<Reachable> into)
    {
        into.Clear();
        reachedPoints.Clear();
        reachedOrder.Clear();
        float w = world.screenWidth, h = world.screenHeight;
        var cam = rayCamera;
        if (cam != null && cam.gameObject.activeInHierarchy)
        {
            var colliders = world.physics.colliders;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (!c.enabled || !c.gameObject.activeInHierarchy) continue;
                // Walls, floors and everything else no tap would be taken on are passed over without a ray of
                // their own: only a collider that would reach something if the ray met it is cast through.
                var probe = new RaycastHit { collider = c };
                if (FindClaimant(probe) == null && fallback?.TapTarget(probe) == null) continue;
                c.GetLocalBox(out var centre, out _);
                var p = cam.WorldToScreenPoint(c.transform.TransformPoint(centre));
                if (p.Z <= 0f || p.X < 0f || p.Y < 0f || p.X > w || p.Y > h) continue;
                var at = new Vector2(p.X, p.Y);
                var reach = ReachAt(at);
                // Only a collider the tap meets itself counts: one hidden behind another part of the same object
                // would pull the marker towards a place where the tap does not land on it.
                if (reach.target == null || reach.button != null || reach.collider != c) continue;
                if (reachedPoints.TryGetValue(reach.target, out var acc)) reachedPoints[reach.target] = (acc.sum + at, acc.count + 1, acc.first);
                else
                {
                    reachedPoints[reach.target] = (at, 1, at);
                    reachedOrder.Add(reach.target);
                }
            }
            foreach (var target in reachedOrder)
            {
                var (sum, count, first) = reachedPoints[target];
                var middle = sum / count;
                // An object whose parts surround a gap (a frame, an L) keeps its marker on one of its parts.
                into.Add(new Reachable(target, null, count > 1 && ReachAt(middle).target != target ? first : middle));
            }
        }

        foreach (var canvas in world.rendering.canvases)
        {
            if (!canvas.gameObject.activeInHierarchy) continue;
            // A canvas inside another is visited with its parent.
            var parent = canvas.transform.parent;
            if (parent != null && parent.gameObject.GetComponentInParent<Canvas>() != null) continue;
            buttonScratch.Clear();
            buttonScratch.AddRange(canvas.gameObject.GetComponentsInChildren<Button>());
            foreach (var b in buttonScratch)
            {
                if (!TakesClick(b)) continue;
                var rt = b.gameObject.GetComponent<RectTransform>();
                if (rt == null) continue;
                var at = rt.screenRect.center;
                if (at.X < 0f || at.Y < 0f || at.X > w || at.Y > h) continue;
                if (ReachAt(at).button == b) into.Add(new Reachable(b.gameObject, b, at));
            }
        }
    }

    /// <summary>Whether a tap at the centre of the button would click it now: shown, uncovered and taking clicks.</summary>
    public bool WouldClick(Button b)
    {
        if (b == null || !TakesClick(b)) return false;
        var rt = b.gameObject.GetComponent<RectTransform>();
        return rt != null && ReachAt(rt.screenRect.center).button == b;
    }
}
