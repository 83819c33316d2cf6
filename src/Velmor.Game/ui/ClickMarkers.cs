using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>The kinds of click marker: a stand spot reads differently from the things it can be clicked beside.</summary>
public enum MarkerKind { Object, Spot, Button }

/// <summary>
/// While the player holds Space in a room, a small marker fades in over everything that a tap would reach right
/// now: room objects, device parts, stand spots (a marker of their own shape) and the display's buttons. What
/// counts is asked of the pointer router, the same rule as the pointer's hover and a real tap, so the markers
/// follow the Hero's flags (none while moving, paused, in a panel or the preview), the stand spots' gate of the
/// devices, blockers in front and the tutorial's restrictions. A hold counts only when it began while the room
/// was free, so a Space that confirmed a dialog does not show markers when the dialog has gone. The player can
/// turn the markers off in the settings.
/// </summary>
public class ClickMarkers : Behaviour
{
    public GameManager gameManager;

    public Sprite objectSprite;
    public Sprite spotSprite;
    public Sprite buttonSprite;

    public Color objectColor = new(1f, 0.83f, 0.3f);
    public Color spotColor = new(1f, 1f, 1f);
    public Color buttonColor = new(1f, 0.62f, 0.25f);

    /// <summary>Marker size in canvas units; the interface's text size scales it with the rest.</summary>
    public float size = 54f;

    /// <summary>Seconds the markers take to fade in.</summary>
    public float fadeTime = 0.2f;

    public Key key = Key.Space;

    /// <summary>What the markers show now, for tests and the designer: one entry per marked object.</summary>
    public readonly List<(Reachable reach, MarkerKind kind)> shown = new();

    readonly List<Reachable> found = new();
    readonly List<GameObject> pool = new();
    Canvas canvas;
    bool holding;
    float alpha;

    Hero hero => gameManager?.roomController?.hero;

    bool RoomIsFree() => hero != null && hero.CheckTouchable();

    protected override void Update() => Refresh();

    /// <summary>
    /// Works out this frame's markers. Also called at once after a shortcut has run, so a panel it opened (a
    /// photo, say) never shows the markers of the room it covers.
    /// </summary>
    public void Refresh()
    {
        var input = world.input;
        bool free = RoomIsFree();
        // A press that confirmed a dialog (before or after this call in the frame) is the dialog's.
        if (input.GetKeyDown(key)) holding = free && !ConfirmButton.ConfirmedThisFrame(world);
        if (!input.GetKey(key)) holding = false;

        shown.Clear();
        if (!holding || !free || !PlayerSettings.MarkersOn(world))
        {
            alpha = 0f;
            Place(0);
            return;
        }
        alpha = fadeTime <= 0f ? 1f : MathF.Min(1f, alpha + world.time.deltaTime / fadeTime);
        world.pointer.FindReachable(found);
        foreach (var r in found) shown.Add((r, KindOf(r)));
        Place(shown.Count);
    }

    static MarkerKind KindOf(in Reachable r) =>
        r.button != null ? MarkerKind.Button : r.target.GetComponent<StandSpot>() != null ? MarkerKind.Spot : MarkerKind.Object;

    void Place(int count)
    {
        canvas ??= GetComponentInParent<Canvas>();
        float scale = canvas != null ? canvas.scaleFactor : 1f;
        for (int i = 0; i < pool.Count; i++)
            if (i >= count && pool[i].activeSelf) pool[i].SetActive(false);
        for (int i = 0; i < count; i++)
        {
            if (i >= pool.Count) pool.Add(MakeMarker(i));
            var (reach, kind) = shown[i];
            var go = pool[i];
            var rt = go.GetComponent<RectTransform>();
            rt.anchoredPosition = reach.screenPoint / scale;
            var marker = go.transform.GetChild(1).gameObject.GetComponent<Image>();
            var shadow = go.transform.GetChild(0).gameObject.GetComponent<Image>();
            marker.sprite = shadow.sprite = SpriteOf(kind);
            var c = ColorOf(kind);
            marker.color = new Color(c.r, c.g, c.b, c.a * alpha);
            shadow.color = new Color(0f, 0f, 0f, 0.6f * alpha);
            if (!go.activeSelf) go.SetActive(true);
        }
    }

    Sprite SpriteOf(MarkerKind kind) => kind switch
    {
        MarkerKind.Spot => spotSprite ?? objectSprite,
        MarkerKind.Button => buttonSprite ?? objectSprite,
        _ => objectSprite,
    };

    Color ColorOf(MarkerKind kind) => kind switch
    {
        MarkerKind.Spot => spotColor,
        MarkerKind.Button => buttonColor,
        _ => objectColor,
    };

    GameObject MakeMarker(int index)
    {
        var go = new GameObject(world, "Marker" + index);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(size, size);
        // A dark copy a little larger behind each marker keeps it readable on light walls and dark floors alike.
        Part(go, "Shadow", 10f);
        Part(go, "Mark", 0f);
        go.transform.SetParent(transform, false);
        return go;
    }

    void Part(GameObject parent, string name, float grow)
    {
        var go = new GameObject(world, name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = new Vector2(grow, grow);
        var image = go.AddComponent<Image>();
        image.preserveAspect = true;
        // Markers are only shown, never touched: a tap goes through them to what they mark.
        image.raycastTarget = false;
        go.transform.SetParent(parent.transform, false);
    }
}
