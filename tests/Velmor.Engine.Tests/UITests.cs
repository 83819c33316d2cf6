/*
 * Checks the path from layout to click: where a RectTransform lands, which graphic a point hits,
 * and when a touch becomes a button click. UILayoutTests also supplies the Canvas, Element and
 * Centered builders that the other UI tests use. Positions are given in canvas units, based on a
 * 1920 x 1080 reference, and canvas.scaleFactor turns them into the screen pixels that HitTest and
 * the simulated touches take. A test that mixes the two therefore multiplies by the factor or
 * reads screenRect.
 */
using System.Numerics;

namespace Velmor.Engine.Tests;

public class UILayoutTests
{
    /// <summary>
    /// A higher sortOrder puts the canvas above others, both here and in the hit tests that stack
    /// two of them.
    /// </summary>
    internal static Canvas Canvas(World w, string name = "Canvas", int sortOrder = 0)
    {
        var canvas = Make.Object(w, name).AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// Anchors are fractions of the parent's rectangle, position is the pivot's offset from them,
    /// and size is added to the span between the anchors. With equal anchors size is thus the plain
    /// size; with stretched ones a negative size makes margins. The rectangle is filled in before
    /// the graphic is added.
    /// </summary>
    internal static RectTransform Element<T>(World w, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 position, Vector2 size) where T : Graphic, new()
    {
        var go = Make.Object(w, name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        go.AddComponent<T>();
        return rt;
    }

    /// <summary>
    /// Both anchors sit at the parent's bottom left corner and the pivot in the middle, so x and y
    /// give the element's centre measured from that corner. For example 300, 300, 200, 100 covers
    /// 200 to 400 by 250 to 350.
    /// </summary>
    internal static RectTransform Centered<T>(World w, string name, Transform parent, float x, float y, float width, float height) where T : Graphic, new() =>
        Element<T>(w, name, parent, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(x, y), new Vector2(width, height));

    /// <summary>
    /// The top strip shows the whole rule: its width is 1920 - 100 = 1820 and its left edge 960 -
    /// 0.5 * 1820 = 50; its bottom edge is 1080 - 10 - 80 = 990, as the pivot lies on the upper
    /// edge.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchors min and max, pivot, anchored position, size (delta), expected rectangle in 1920 x 1080 canvas units
        { "centred", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 100), new Rect(860, 490, 200, 100) },
        { "top right corner", new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(200, 100), new Rect(1700, 960, 200, 100) },
        { "bottom left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 30), new(50, 50), new Rect(10, 30, 50, 50) },
        { "stretched with margins", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-40, -40), new Rect(20, 20, 1880, 1040) },
        { "top strip", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(-100, 80), new Rect(50, 990, 1820, 80) },
        { "pivot off centre", new(0.5f), new(0.5f), new(0.25f, 0.75f), new(100, 0), new(400, 200), new Rect(960, 390, 400, 200) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void RectTransform_PlacesTheElementInCanvasUnits_AndScalesToTheScreen(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        foreach (var (width, height) in new[] { (1920, 1080), (1280, 720) })
        {
            using var host = new HeadlessHost(width: width, height: height);
            var canvas = Canvas(host.world);
            var rt = Element<Panel>(host.world, name, canvas.transform, aMin, aMax, pivot, pos, size);
            Approx.Equal(expected, rt.rect);
            // Both screens have the reference shape, so one ratio serves both axes: 1 for the
            // first and 2/3 for the second. The rectangle in canvas units must not change between
            // them.
            float s = width / 1920f;
            Approx.Equal(new Rect(expected.x * s, expected.y * s, expected.width * s, expected.height * s), rt.screenRect);
        }
    }

    [Fact]
    public void NestedElement_IsLaidOutInsideItsParent()
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        var w = host.world;
        var canvas = Canvas(w);
        var parent = Element<Panel>(w, "P", canvas.transform, new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(200, 100));
        var strip = Element<Panel>(w, "Strip", parent.transform, Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 5), new(0, 20));
        // The parent's bottom left corner is at 1700, 960. The strip spans the parent's full width
        // of 200 and starts 5 above its bottom edge, at 965.
        Approx.Equal(new Rect(1700, 965, 200, 20), strip.rect);
        Approx.Equal(new Rect(1700 * 2 / 3f, 965 * 2 / 3f, 200 * 2 / 3f, 20 * 2 / 3f), strip.screenRect);
    }

    [Fact]
    public void OtherAspectRatio_BlendsWidthAndHeight_AndAnchoredCornersStayInTheCorners()
    {
        using var host = new HeadlessHost(width: 1280, height: 1024);
        var w = host.world;
        var canvas = Canvas(w);
        // The factor is the geometric mean of the width ratio 0.667 and the height ratio 0.948,
        // about 0.795. The canvas is then about 1610 x 1288 units, so a corner must be placed from
        // the canvas's real size and not from 1920 x 1080.
        float s = MathF.Sqrt(1280f / 1920f * (1024f / 1080f));
        Assert.Equal(s, canvas.scaleFactor, 4);
        var corner = Element<Panel>(w, "Corner", canvas.transform, new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(200, 100));
        Approx.Equal(new Vector2(1280 - 20 * s, 1024 - 20 * s), corner.screenRect.max);
        Approx.Equal(new Vector2(200 * s, 100 * s), new Vector2(corner.screenRect.width, corner.screenRect.height));
    }

    [Fact]
    public void CanvasObjectWithItsOwnRectTransform_StillSpansTheScreen()
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        var w = host.world;
        var canvas = Canvas(w);
        // No anchors or size are set on this RectTransform, yet it has to report the canvas's
        // rectangle; otherwise children would be laid out against whatever it holds.
        canvas.gameObject.AddComponent<RectTransform>();
        var rt = Element<Panel>(w, "Corner", canvas.transform, new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(200, 100));
        Approx.Equal(new Rect(1700, 960, 200, 100), rt.rect);
        Approx.Equal(canvas.rect, canvas.GetComponent<RectTransform>().rect);
    }
}

public class UIHitTests
{
    static RectTransform Panel(World w, string name, Transform parent, float x, float y, float size = 200) =>
        UILayoutTests.Centered<Panel>(w, name, parent, x, y, size, size);

    [Fact]
    public void HitTest_TakesTheTopmostElementInHierarchyOrder_AndSkipsWhatTakesNoTouches()
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        var w = host.world;
        var canvas = UILayoutTests.Canvas(w);
        var back = Panel(w, "Back", canvas.transform, 500, 500, 600);
        var child = Panel(w, "Child", back.transform, 300, 300); // at (500,500) in canvas units, inside Back
        // Front comes after Back among the siblings, so it lies above Back and above Back's child,
        // although all three share one centre.
        var front = Panel(w, "Front", canvas.transform, 500, 500);
        var label = UILayoutTests.Centered<Label>(w, "Label", canvas.transform, 500, 500, 100, 100);
        var s = canvas.scaleFactor;
        var centre = new Vector2(500, 500) * s;

        // Gives null where nothing is hit, so a miss can be told from a hit on a named object.
        string Hit(Vector2 p) => w.ui.HitTest(p)?.name;

        Assert.Equal("Front", Hit(centre)); // the label above it takes no touches
        // 280 lies inside Back, which starts at 200, but left of Child and Front, which start at
        // 400.
        Assert.Equal("Back", Hit(new Vector2(280, 500) * s));
        Assert.Null(Hit(new Vector2(1500, 900) * s));

        var group = front.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.Equal("Child", Hit(centre));
        // The group is restored before the object is switched off, so that each change alone has
        // to let the touch through to Child. The steps after this build on each other and are not
        // undone.
        group.blocksRaycasts = true;
        front.gameObject.SetActive(false);
        Assert.Equal("Child", Hit(centre));
        child.GetComponent<Panel>().enabled = false;
        Assert.Equal("Back", Hit(centre));
        // Label is the last sibling, so once it takes touches it wins over the rest, even with
        // Front inactive and Child's graphic disabled.
        label.GetComponent<Label>().raycastTarget = true;
        Assert.Equal("Label", Hit(centre));

        var overlay = UILayoutTests.Canvas(w, "Overlay", sortOrder: 5);
        Panel(w, "Popup", overlay.transform, 500, 500);
        Assert.Equal("Popup", Hit(centre));
        overlay.gameObject.SetActive(false);
        Assert.Equal("Label", Hit(centre));
    }

    [Fact]
    public void PointerOverUI_IsSetWhileTheTouchIsOverAnElementThatTakesTouches()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        var canvas = UILayoutTests.Canvas(w);
        var panel = Panel(w, "Panel", canvas.transform, 300, 300);
        var seen = new List<bool>();
        // The probe notes the flag on each update, so the six values expected below are two per
        // touch: on the panel, beside it, and on the panel while its group lets touches through.
        // The flag is still set in the update that sees the release.
        Make.Object(w, "Watcher").AddComponent<Probe>().onUpdate = _ => seen.Add(w.input.pointerOverUI);

        host.Press(300, 300);
        host.Release();
        host.Press(1000, 800);
        host.Release();
        panel.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        host.Tap(300, 300);
        Assert.Equal(new[] { true, true, false, false, false, false }, seen);
    }
}

public class ButtonTests
{
    sealed class HandlerTarget : Behaviour
    {
        /// <summary>
        /// Counts calls made through a HandlerBinding, which finds OnPress by its name and not
        /// through a delegate.
        /// </summary>
        public int clicks;
        public void OnPress() => clicks++;
    }

    /// <summary>
    /// One host with two buttons on a shared canvas and a click counter for each. The listeners
    /// capture this object, so tests read the counters straight from its fields; disposing it
    /// disposes the host.
    /// </summary>
    sealed class Ui : IDisposable
    {
        public readonly HeadlessHost host = new();
        public World w => host.world;
        public readonly Canvas canvas;
        public readonly Button ok, cancel;
        public int okClicks, cancelClicks;

        public Ui()
        {
            // The canvas has to exist before the buttons, since MakeButton parents them to it.
            canvas = UILayoutTests.Canvas(w);
            ok = MakeButton("Ok", 400, () => okClicks++);
            cancel = MakeButton("Cancel", 800, () => cancelClicks++);
        }

        Button MakeButton(string name, float x, Action onClick)
        {
            var rt = UILayoutTests.Centered<Image>(w, name, canvas.transform, x, 300, 200, 100);
            var b = rt.gameObject.AddComponent<Button>();
            b.onClick.AddListener(onClick);
            return b;
        }

        /// <summary>
        /// Worked out anew from the screen rectangle at each call, so the point is in pixels and
        /// fits whatever scale the canvas has.
        /// </summary>
        public Vector2 At(Button b) => b.GetComponent<RectTransform>().screenRect.center;

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void Click_NeedsPressAndReleaseOnTheSameInteractableButton()
    {
        using var ui = new Ui();
        var h = ui.host;
        h.Tap(ui.At(ui.ok));
        Assert.Equal((1, 0), (ui.okClicks, ui.cancelClicks));

        h.Press(ui.At(ui.ok));          // slide from one button to the other
        // The touch begins on Ok and ends on Cancel, and neither may count it: the totals must
        // still be 1 and 0 after this and the next drag.
        h.DragTo(ui.At(ui.cancel), 3);
        h.Release();
        h.Press(new Vector2(100, 900)); // start off any button and end on one
        h.DragTo(ui.At(ui.ok), 3);
        h.Release();
        Assert.Equal((1, 0), (ui.okClicks, ui.cancelClicks));

        h.Press(ui.At(ui.ok));          // wandering off and back onto the same button still clicks
        h.DragTo(new Vector2(100, 900), 2);
        h.DragTo(ui.At(ui.ok), 2);
        h.Release();
        Assert.Equal((2, 0), (ui.okClicks, ui.cancelClicks));
    }

    [Fact]
    public void NonInteractableButtons_DoNotClick_EvenWhenTheyTurnSoMidTouch()
    {
        using var ui = new Ui();
        var h = ui.host;
        ui.ok.interactable = false;
        h.Tap(ui.At(ui.ok));
        ui.ok.interactable = true;
        // The group sits on the canvas, above the button, so its setting has to reach down to Ok
        // although the button itself is interactable.
        var group = ui.canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        h.Tap(ui.At(ui.ok));
        group.interactable = true;
        h.Press(ui.At(ui.ok));
        // The button could be clicked when pressed but not when released, so the state has to be
        // checked at release too.
        ui.ok.interactable = false;
        h.Release();
        Assert.Equal(0, ui.okClicks);

        ui.ok.interactable = true;
        // A last tap that does click shows that the zero above came from the switches and not from
        // a touch that missed.
        h.Tap(ui.At(ui.ok));
        Assert.Equal(1, ui.okClicks);
    }

    [Fact]
    public void TouchOnAChildOfAButton_ClicksIt_AndDesignerBindingsRun()
    {
        using var ui = new Ui();
        var w = ui.w;
        var icon = UILayoutTests.Centered<Image>(w, "Icon", ui.ok.transform, 100, 50, 40, 40); // the middle of Ok
        var target = Make.Object(w, "Handlers").AddComponent<HandlerTarget>();
        ui.ok.onClick.bindings.Add(new HandlerBinding { target = target, method = nameof(HandlerTarget.OnPress) });
        ui.ok.onClick.bindings.Add(new HandlerBinding { target = target, method = "NoSuchHandler" });

        Assert.Equal(ui.At(ui.ok), icon.screenRect.center);
        // The icon lies on top and has no Button of its own, so the click has to travel up to Ok.
        // It then runs the code listener and the bindings; the one without a matching method must
        // end up in the error log and not as an exception out of Tap.
        ui.host.Tap(icon.screenRect.center);
        Assert.Equal(1, ui.okClicks);
        Assert.Equal(1, target.clicks);
        Assert.Contains(w.log.errorLines, l => l.Contains("NoSuchHandler"));
    }
}
