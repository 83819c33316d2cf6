using System.Numerics;

namespace Velmor.Engine;

/// <summary>The pointer shape the game wants; a host with a real pointer shows it.</summary>
public enum PointerCursor { Arrow, Hand }

/// <summary>One frame of a gesture as its owner sees it. Positions are pixels from the bottom left.</summary>
public readonly struct PointerEvent
{
    public readonly Vector2 position;

    /// <summary>Where the gesture began.</summary>
    public readonly Vector2 origin;

    /// <summary>Where the pointer was in the gesture's previous frame.</summary>
    public readonly Vector2 previous;

    /// <summary>The hit under the pointer when the gesture began (default when the ray hit nothing).</summary>
    public readonly RaycastHit downHit;

    public PointerEvent(Vector2 position, Vector2 origin, Vector2 previous, RaycastHit downHit)
    {
        this.position = position;
        this.origin = origin;
        this.previous = previous;
        this.downHit = downHit;
    }
}

/// <summary>
/// Something in the room that takes a whole gesture for itself (a button, a slider, a wheel). The router asks the
/// handlers found walking up from the object under the pointer, nearest first; the first that claims owns the
/// gesture until its release, and nobody else (the view, other handlers) sees that gesture.
/// </summary>
public interface IPointerHandler
{
    /// <summary>
    /// Whether a gesture starting on <paramref name="hit"/> is taken now. Also asked while the pointer hovers,
    /// so it must change nothing.
    /// </summary>
    bool ClaimsPointer(in RaycastHit hit);

    void PointerDown(in PointerEvent e);

    /// <summary>Every held frame after the one the gesture began in.</summary>
    void PointerDrag(in PointerEvent e);

    /// <summary>
    /// The release. True lets go of the gesture. False keeps holding: the handler then hears every later release
    /// (whoever owns that gesture) until it lets go, so a press interrupted by a panel can still end later.
    /// </summary>
    bool PointerUp(in PointerEvent e);
}

/// <summary>
/// Whoever takes the gestures nobody claimed (the player's view) and says where rays start. There is at most
/// one per world; it reads those gestures itself when <see cref="PointerRouter.isFree"/> says they are its own.
/// </summary>
public interface IPointerFallback
{
    /// <summary>The camera that rays through the pointer start from.</summary>
    Camera pointerCamera { get; }

    /// <summary>The object a tap on <paramref name="hit"/> would reach right now, or null; must change nothing.</summary>
    GameObject TapTarget(in RaycastHit hit);

    /// <summary>True while an unclaimed gesture may still end as a tap (so its hover cue stays).</summary>
    bool tapPending { get; }
}

/// <summary>
/// Decides who owns each gesture and tells what a tap would reach while the pointer hovers. On pointer-down it
/// looks once: over an interface element the gesture belongs to the interface; else one ray is cast and the
/// handlers from the hit object upwards are asked in turn. Runs at the input stage of every frame, after the
/// interface hit test.
/// </summary>
public sealed partial class PointerRouter
{
    readonly World world;
    readonly List<IPointerHandler> holding = new();
    readonly List<Renderer> lit = new();
    IPointerHandler owner;
    bool ownedByUI;
    Vector2 origin, previous;
    RaycastHit downHit;

    /// <summary>How much brighter the renderers of the hovered object draw.</summary>
    public float hoverHighlight = 0.18f;

    internal PointerRouter(World world) => this.world = world;

    public IPointerFallback fallback { get; set; }

    /// <summary>The handler that owns the current gesture (still set on its release frame), or null.</summary>
    public IPointerHandler claimedBy => owner;

    /// <summary>Whether the current gesture (or the one released in this frame) began over an interface element.</summary>
    public bool ownedByInterface => ownedByUI;

    /// <summary>True when the current gesture belongs to no handler and not to the interface: the fallback's own.</summary>
    public bool isFree => owner == null && !ownedByUI;

    /// <summary>What a tap would reach now (or the object being handled while held); null for nothing.</summary>
    public GameObject hovered { get; private set; }

    /// <summary>The pointer shape the game wants now.</summary>
    public PointerCursor cursor { get; private set; }

    /// <summary>The camera rays start from: the fallback's, else the main camera.</summary>
    public Camera rayCamera => fallback?.pointerCamera ?? world.rendering.mainCamera;

    /// <summary>The nearest collider under a screen point, seen from <see cref="rayCamera"/> (any tag).</summary>
    public bool Raycast(Vector2 screenPoint, out RaycastHit hit)
    {
        hit = default;
        var cam = rayCamera;
        return cam != null && world.physics.Raycast(cam.ScreenPointToRay(screenPoint), out hit);
    }

    /// <summary>The first handler at or above the hit object that claims a gesture starting there, or null.</summary>
    public IPointerHandler FindClaimant(in RaycastHit hit)
    {
        for (var t = hit.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerHandler h && IsLive(h) && h.ClaimsPointer(hit)) return h;
        }
        return null;
    }

    static bool IsLive(IPointerHandler h) => h is not Behaviour b || b.isActiveAndEnabled;

    internal void Process()
    {
        var input = world.input;
        var pos = input.pointerPosition;
        if (input.pointerDown)
        {
            owner = null;
            downHit = default;
            origin = previous = pos;
            ownedByUI = input.pointerOverUI;
            if (!ownedByUI && Raycast(pos, out var hit))
            {
                downHit = hit;
                owner = FindClaimant(hit);
            }
            owner?.PointerDown(new PointerEvent(pos, origin, previous, downHit));
        }
        else if (input.pointerHeld)
        {
            if (owner != null && IsLive(owner)) owner.PointerDrag(new PointerEvent(pos, origin, previous, downHit));
        }
        else if (input.pointerUp)
        {
            var e = new PointerEvent(pos, origin, previous, downHit);
            if (owner != null)
            {
                // An owner that is switched off now cannot see its release; it keeps its hold as if it refused.
                bool letGo = IsLive(owner) && owner.PointerUp(e);
                if (letGo) holding.Remove(owner);
                else if (!holding.Contains(owner)) holding.Add(owner);
            }
            for (int i = holding.Count - 1; i >= 0; i--)
            {
                var h = holding[i];
                if (h is Component { destroyed: true }) holding.RemoveAt(i);
                else if (h != owner && IsLive(h) && h.PointerUp(e)) holding.RemoveAt(i);
            }
        }
        previous = pos;
        UpdateHover(input);
    }

    void UpdateHover(Input input)
    {
        if (input.pointerHeld)
        {
            if (owner != null) { SetHover((owner as Component)?.gameObject, PointerCursor.Hand); return; }
            if (ownedByUI && !input.pointerDown) return;
            // A press on a tappable object keeps its cue until the gesture turns into a drag of the view.
            if (!input.pointerDown)
            {
                if (fallback == null || !fallback.tapPending) SetHover(null, PointerCursor.Arrow);
                return;
            }
        }
        var pos = input.pointerPosition;
        // On a resting frame the interface has just hit-tested this point and nothing has run since.
        var g = world.rendering.canvases.Count == 0 ? null : input.pointerHeld || input.pointerUp ? world.ui.HitTest(pos) : world.ui.restingHit;
        var reach = Reach(pos, g);
        if (reach.overInterface) SetHover(null, reach.button != null ? PointerCursor.Hand : PointerCursor.Arrow);
        else SetHover(reach.target, reach.target != null ? PointerCursor.Hand : PointerCursor.Arrow);
    }

    /// <summary>
    /// What a tap at a screen point would reach right now: an interface button that would take the click (an
    /// interface element that takes touches stops the tap there either way), else the handler that would claim
    /// the gesture, else what the fallback would click. The hover cue, the click markers and the keyboard
    /// shortcuts all ask this, so they agree with each other and with a real tap. Changes nothing.
    /// </summary>
    public TapReach ReachAt(Vector2 screenPoint) =>
        Reach(screenPoint, world.rendering.canvases.Count > 0 ? world.ui.HitTest(screenPoint) : null);

    TapReach Reach(Vector2 pos, Graphic uiHit)
    {
        if (uiHit != null)
        {
            var b = UISystem.ButtonOf(uiHit);
            if (!TakesClick(b)) b = null;
            return new TapReach(b?.gameObject, b, true, null);
        }
        if (Raycast(pos, out var hit))
        {
            var h = FindClaimant(hit);
            if (h != null) return new TapReach((h as Component)?.gameObject, null, false, hit.collider);
            var target = fallback?.TapTarget(hit);
            if (target != null) return new TapReach(target, null, false, hit.collider);
        }
        return default;
    }

    /// <summary>
    /// Whether a click on the button would do anything now: interactable, and no gate on it or above it says
    /// that the click would be refused by the game's own rules.
    /// </summary>
    public static bool TakesClick(Button b)
    {
        if (b == null || !b.IsInteractable()) return false;
        for (var t = b.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IClickGate gate && comps[i] is not Behaviour { isActiveAndEnabled: false } && !gate.AcceptsClick(b)) return false;
        }
        return true;
    }

    void SetHover(GameObject target, PointerCursor wanted)
    {
        cursor = wanted;
        if (target == hovered) return;
        foreach (var r in lit) r.highlight = 0f;
        lit.Clear();
        hovered = target;
        if (target == null || hoverHighlight <= 0f) return;
        lit.AddRange(target.GetComponentsInChildren<Renderer>());
        foreach (var r in lit) r.highlight = hoverHighlight;
    }
}
