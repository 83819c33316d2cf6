/*
 * Checks which object receives a press, its drags and its release. Scene builds a camera facing a
 * box whose two ancestors each carry a Grabber, and the tests send pointer input through the
 * headless host. A press looks upwards from the hit collider for a handler that claims it; that
 * handler then hears the drags and the release, and keeps its hold for as long as PointerUp
 * returns false. Each Grabber writes what it hears with rounded x positions, and those lists are
 * what the tests compare.
 */
using System.Numerics;

namespace Velmor.Engine.Tests;

public class PointerRouterTests
{
    /// <summary>A handler that claims when told to, keeps its hold for a number of releases, and records what it hears.</summary>
    sealed class Grabber : Behaviour, IPointerHandler
    {
        public bool claims = true;
        public int refusals;
        public readonly List<string> heard = new();

        public bool ClaimsPointer(in RaycastHit hit) => claims;
        public void PointerDown(in PointerEvent e) => heard.Add($"down {e.position.X:0}");
        public void PointerDrag(in PointerEvent e) => heard.Add($"drag {e.position.X:0} from {e.origin.X:0}");

        public bool PointerUp(in PointerEvent e)
        {
            heard.Add($"up {e.position.X:0}");
            // True lets go of the pointer, false keeps it. The count is compared before it is
            // lowered, so refusals = 2 refuses two releases and accepts the third.
            return refusals-- <= 0;
        }
    }

    static readonly Vector2 Centre = new(960, 540);

    /// <summary>A main camera at the origin looking along +z at Outer / Inner / Hit (a box 3 units ahead).</summary>
    static (HeadlessHost host, Grabber outer, Grabber inner) Scene()
    {
        var host = new HeadlessHost();
        var w = host.world;
        var cam = Make.Object(w, "Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var outer = Make.Object(w, "Outer", null, new Vector3(0, 0, 3)).AddComponent<Grabber>();
        var inner = Make.Object(w, "Inner", outer.transform).AddComponent<Grabber>();
        // The collider's own object has no handler, so the search has to climb from it: first to
        // Inner, then to Outer.
        Make.Object(w, "Hit", inner.transform).AddComponent<BoxCollider>();
        host.Frames();
        return (host, outer, inner);
    }

    /// <summary>
    /// A press, an optional drag in two steps and a release. With dx = 50 from x = 100 the release
    /// comes at 150.
    /// </summary>
    static void Gesture(HeadlessHost host, Vector2 at, float dx = 0f)
    {
        host.Press(at);
        if (dx != 0f) host.DragTo(at + new Vector2(dx, 0f), 2);
        host.Release();
    }

    [Theory]
    [InlineData(true, true, "Inner")]     // nearest first
    [InlineData(false, true, "Outer")]    // a handler that declines passes the gesture up
    [InlineData(false, false, null)]      // nobody claims: the gesture is free
    public void The_first_handler_up_from_the_hit_that_claims_owns_the_whole_gesture(bool innerClaims, bool outerClaims, string owner)
    {
        var (host, outer, inner) = Scene();
        using var _ = host;
        inner.claims = innerClaims;
        outer.claims = outerClaims;
        host.Press(Centre);
        Assert.Equal(owner == null, host.world.pointer.isFree);
        // Two steps over 100 pixels give drags at 1010 and 1060, while the origin stays at the
        // press position, 960.
        host.DragTo(Centre + new Vector2(100, 0), 2);
        host.Release();

        var expected = new[] { "down 960", "drag 1010 from 960", "drag 1060 from 960", "up 1060" };
        Assert.Equal(owner == "Inner" ? expected : Array.Empty<string>(), inner.heard);
        Assert.Equal(owner == "Outer" ? expected : Array.Empty<string>(), outer.heard);
    }

    [Fact]
    public void A_press_over_an_interface_element_belongs_to_the_interface()
    {
        var (host, outer, inner) = Scene();
        using var _ = host;
        var canvas = UILayoutTests.Canvas(host.world);
        // The panel covers the pixel in front of the box, so both Grabbers would have claimed this
        // press had the interface not taken it first.
        UILayoutTests.Centered<Panel>(host.world, "Panel", canvas.transform, 960, 540, 100, 100);

        host.Press(Centre);
        Assert.False(host.world.pointer.isFree);
        Assert.True(host.world.pointer.ownedByInterface);
        host.Release();
        Assert.Empty(inner.heard);
        Assert.Empty(outer.heard);
    }

    [Fact]
    public void A_handler_that_keeps_its_hold_hears_later_releases_until_it_lets_go()
    {
        var (host, outer, inner) = Scene();
        using var _ = host;
        inner.refusals = 2;
        Gesture(host, Centre);
        // From here on neither handler claims a press, so whatever Inner still hears comes from
        // the hold it kept.
        inner.claims = false;
        outer.claims = false;
        Gesture(host, new Vector2(100, 100), dx: 50f);   // nobody's gesture: only its release reaches the holder
        Gesture(host, new Vector2(200, 100));
        Gesture(host, new Vector2(300, 100));            // let go by now

        Assert.Equal(new[] { "down 960", "up 960", "up 150", "up 200" }, inner.heard);
        Assert.Empty(outer.heard);
    }

    [Fact]
    public void A_switched_off_owner_misses_its_release_and_hears_the_next_one_once_back()
    {
        var (host, _, inner) = Scene();
        using var __ = host;
        host.Press(Centre);
        // Switched off while it owns the gesture, the handler does not hear the release at 960 and
        // so has had no chance to let go. Its hold lasts until the next release, at 100.
        inner.enabled = false;
        host.Release();
        inner.enabled = true;
        inner.claims = false;
        Gesture(host, new Vector2(100, 100));
        Assert.Equal(new[] { "down 960", "up 100" }, inner.heard);
    }
}
