/*
 * Checks who gets a pointer gesture: the interface, the device under the press, or the view, and
 * that the cursor and highlight agree with that choice. The nested Room builds a game scene with
 * the Hero at a rotatable spot, a TestSlider on the left and a ClickCounter on the right. Tests
 * press, drag and release through the headless host, then compare the slider's position and
 * counters with the Hero's yaw. A gesture belongs to whatever it started on, so a test has to set
 * up spot, pause state and overlapping objects before the press.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>A device that slides along its x axis while dragged horizontally and counts its releases.</summary>
public class TestSlider : DragDevice
{
    public float moveSpeed = 0.002f;
    public int grabs, releases;

    protected override void OnGrab(in PointerEvent e)
    {
        base.OnGrab(e);
        grabs++;
    }

    protected override void OnDrag(in PointerEvent e)
    {
        // Horizontal movement is measured in units of which 800 make a screen height, so the
        // slider's travel does not depend on the resolution: 90 px on a 1080 px high screen count
        // as 66.7.
        float d = ReadStraight(e.position, horizontal: true, perScreenHeight: 800f);
        transform.localPosition += new Vector3(d * moveSpeed * flip, 0f, 0f);
    }

    protected override void OnRelease(in PointerEvent e)
    {
        releases++;
        // The value is the local x position in hundredths, so a slider at 0.4 publishes 40.
        Publish(VALUE_KEY, (int)MathF.Round(transform.localPosition.X * 100f));
    }
}

public class PointerRoutingTests
{
    static readonly Vector3 Eye = new(0f, 1.5f, 0f);
    static readonly Vector3 SliderAt = new(-0.8f, 1.5f, 3f);
    static readonly Vector3 TargetAt = new(0.8f, 1.5f, 3f);
    static readonly Vector2 EmptyWall = new(960f, 1000f);   // above everything: the ray hits nothing

    /// <summary>
    /// Yaw reads back between 0 and 360, so a slight turn to the left appears as 359. This maps it
    /// to -1, which lets the tests measure the size of a turn with Abs.
    /// </summary>
    static float Signed(float yaw) => yaw > 180f ? yaw - 360f : yaw;

    sealed class Room : IDisposable
    {
        public readonly RoomBuilder spine = new(gameScene: true);
        public readonly StandSpot start, other;
        public readonly TestSlider slider;
        public readonly ClickCounter target;

        public Room(bool sliderAtOtherSpot = false)
        {
            // The spot must be rotatable, or a drag on the room could not turn the view and the
            // tests would have nothing to tell apart.
            start = spine.Spot("Start", Eye, isRotatable: true);
            other = spine.Spot("Other", new Vector3(0f, 1.5f, -4f));
            var go = spine.Object("Slider", position: SliderAt);
            slider = go.AddComponent<TestSlider>();
            // With the other spot, the slider stays in view of the Hero but belongs to a place
            // where the Hero is not standing.
            slider.spot = sliderAtOtherSpot ? other : start;
            slider.roomController = spine.room;
            // The collider sits two levels below the component, the same depth as on the target,
            // since the pointer finds an object from its collider by that depth.
            var hit = spine.Object("Hit", spine.Object("Body", go));
            hit.AddComponent<BoxCollider>().size = new Vector3(0.4f);
            // The highlight is set on this renderer, and the hover tests read it from here.
            hit.AddComponent<MeshRenderer>();
            target = spine.Tappable<ClickCounter>("Target", TargetAt);
            target.gameObject.Find("Body/Hit").AddComponent<MeshRenderer>();
            spine.Open(start);
            // A game scene starts behind a curtain, so it is lifted here to let input through
            // before a test begins.
            spine.LiftCurtain();
        }

        public Hero hero => spine.hero;
        public HeadlessHost host => spine.host;
        public Vector2 Pixel(string path) => spine.PixelOf(path);
        public float yaw => hero.transform.eulerAngles.Y;

        public void Drag(Vector2 from, Vector2 by)
        {
            host.Press(from);
            // The drag is spread over ten frames, so the device or the view sees it as movement
            // and not as one jump.
            host.DragTo(from + by, 10);
            host.Release();
        }

        public GameObject Button(bool interactable)
        {
            var canvas = spine.gameRoot.transform.Find("Canvas").gameObject;
            var go = spine.Object("Button", canvas);
            var rt = go.AddComponent<RectTransform>();
            // With anchors and pivot at zero, anchoredPosition is the lower left corner in canvas
            // units. A button left unmoved covers (0, 0) to (200, 100), which includes the pixel
            // (50, 50) used by the hover test.
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.sizeDelta = new Vector2(200f, 100f);
            go.AddComponent<Image>();
            go.AddComponent<Engine.Button>().interactable = interactable;
            return go;
        }

        public void Dispose() => spine.Dispose();
    }

    [Fact]
    public void A_drag_that_starts_on_a_claiming_device_moves_it_and_leaves_the_view_alone()
    {
        using var r = new Room();
        var before = r.slider.transform.localPosition;

        r.Drag(r.Pixel("Room/Slider"), new Vector2(300f, 0f));

        // 300 px are 222 units, or about 0.44 at the slider's moveSpeed, well clear of the 0.1
        // asked for.
        Assert.True(r.slider.transform.localPosition.X > before.X + 0.1f, $"the slider stayed at {r.slider.transform.localPosition.X}");
        Assert.Equal(0f, r.yaw, 3);
        Assert.Equal(0f, r.start.point.eulerAngles.Y, 3);
        Assert.Equal((1, 1), (r.slider.grabs, r.slider.releases));
        Assert.Equal((int)MathF.Round(r.slider.transform.localPosition.X * 100f), r.slider.intValues[Device.VALUE_KEY]);
    }

    [Fact]
    public void A_drag_that_starts_on_the_room_turns_the_view_and_leaves_the_device_alone()
    {
        using var r = new Room();
        var before = r.slider.transform.localPosition;
        var sliderPixel = r.Pixel("Room/Slider");

        // The drag passes over the slider on its way: only where a gesture starts counts.
        r.Drag(new Vector2(sliderPixel.X - 200f, sliderPixel.Y), new Vector2(400f, 0f));

        Assert.Equal(before, r.slider.transform.localPosition);
        Assert.Equal(0, r.slider.grabs);
        Assert.True(MathF.Abs(Signed(r.yaw)) > 0.5f, $"the view did not turn (yaw {r.yaw})");
    }

    // A device takes the gesture only while the Hero can take touches at its spot; otherwise the gesture is the
    // view's as before (and a blocked Hero does nothing with it either).
    [Theory]
    [InlineData("at its spot", true, false)]
    [InlineData("other spot", false, true)]
    [InlineData("paused", false, false)]
    public void A_device_claims_only_while_its_gate_is_open(string state, bool deviceMoves, bool viewTurns)
    {
        using var r = new Room(sliderAtOtherSpot: state == "other spot");
        // Pausing comes before the press because the claim is decided as the gesture starts.
        if (state == "paused") r.hero.SetIsPaused(true);
        var before = r.slider.transform.localPosition;

        r.Drag(r.Pixel("Room/Slider"), new Vector2(300f, 0f));

        Assert.Equal(deviceMoves, r.slider.transform.localPosition != before);
        Assert.Equal(viewTurns, MathF.Abs(Signed(r.yaw)) > 0.5f);
    }

    [Fact]
    public void A_grabbed_device_stops_following_while_a_panel_is_open_and_the_view_never_takes_over()
    {
        using var r = new Room();
        var at = r.Pixel("Room/Slider");
        r.host.Press(at);
        r.host.DragTo(at + new Vector2(100f, 0f), 5);
        float moved = r.slider.transform.localPosition.X;

        // Pausing stands in for an open panel. The pointer goes on for another 300 px, and the
        // slider must keep the position it had before.
        r.hero.SetIsPaused(true);
        r.host.DragTo(at + new Vector2(400f, 0f), 5);
        Assert.Equal(moved, r.slider.transform.localPosition.X);
        r.host.Release();
        Assert.Equal(0, r.slider.releases);
        Assert.True(r.slider.touched, "a release unseen at the spot keeps the grab");

        // The next release seen at the spot ends the grab, whoever owned that gesture.
        r.hero.SetIsPaused(false);
        // This tap starts on the empty wall, yet its release is the first one the slider can see
        // since the grab, so the slider counts it.
        r.host.Tap(EmptyWall);
        Assert.Equal(1, r.slider.releases);
        Assert.False(r.slider.touched);
        Assert.Equal(0f, r.yaw, 3);
    }

    [Fact]
    public void A_press_on_the_interface_belongs_to_the_interface_even_over_a_device()
    {
        using var r = new Room();
        var button = r.Button(interactable: true);
        var rt = button.GetComponent<RectTransform>();
        // Put the button over the slider: canvas units equal pixels on the 1920 x 1080 fixture.
        rt.anchoredPosition = r.Pixel("Room/Slider") - new Vector2(100f, 50f);

        r.Drag(r.Pixel("Room/Slider"), new Vector2(300f, 0f));

        Assert.Equal(0, r.slider.grabs);
        Assert.Equal(0f, r.yaw, 3);
    }

    [Fact]
    public void Taps_still_reach_the_object_two_levels_above_the_collider_and_a_tap_on_a_device_clicks_nothing()
    {
        using var r = new Room();
        r.host.TapObject("Room/Target");
        Assert.Equal(1, r.target.clicks);

        r.slider.objectActions = new ObjectAction[] { r.spine.Add<ClickCountingAction>("Count") };
        r.host.TapObject("Room/Slider");
        Assert.Equal(1, r.slider.releases);
        // A count of 2 would mean that the Hero had also clicked the device, on top of the
        // device's own release.
        Assert.Equal(1, ((ClickCountingAction)r.slider.objectActions[0]).runs);   // its own release published once
    }

    public class ClickCountingAction : ObjectAction
    {
        public int runs;
        public override void DoAction() { runs++; NextAction(); }
    }

    // What the pointer rests on decides the cursor and the highlight, without a press.
    [Theory]
    [InlineData("target", PointerCursor.Hand, "Room/Target")]
    [InlineData("slider", PointerCursor.Hand, "Room/Slider")]
    [InlineData("empty", PointerCursor.Arrow, null)]
    [InlineData("target while paused", PointerCursor.Arrow, null)]
    [InlineData("target behind glass", PointerCursor.Arrow, null)]
    [InlineData("object without actions", PointerCursor.Arrow, null)]
    [InlineData("slider of another spot", PointerCursor.Arrow, null)]
    [InlineData("interactable button", PointerCursor.Hand, null)]
    [InlineData("disabled button", PointerCursor.Arrow, null)]
    public void Hovering_shows_what_a_tap_would_reach(string over, PointerCursor cursor, string highlighted)
    {
        using var r = new Room(sliderAtOtherSpot: over == "slider of another spot");
        // Cases that begin with "target" use the last arm. So does "object without actions", but
        // its pixel is replaced further down because that object does not exist yet.
        Vector2 at = over switch
        {
            "slider" or "slider of another spot" => r.Pixel("Room/Slider"),
            "empty" => EmptyWall,
            "interactable button" or "disabled button" => new Vector2(50f, 50f),
            _ => r.Pixel("Room/Target"),
        };
        if (over == "target while paused") r.hero.SetIsPaused(true);
        if (over == "target behind glass")
        {
            // This is the midpoint between the eye at (0, 1.5, 0) and the target at (0.8, 1.5, 3),
            // so the pane lies exactly on the line of sight.
            var glass = r.spine.Object("Glass", position: new Vector3(0.4f, 1.5f, 1.5f));
            glass.tag = "Glass";
            glass.AddComponent<BoxCollider>().size = new Vector3(1.5f, 1f, 0.02f);
        }
        if (over == "object without actions")
        {
            var plain = r.spine.Tappable<RoomObject>("Plain", new Vector3(0f, 1.2f, 3f));
            at = r.Pixel("Room/Plain");
        }
        if (over.EndsWith("button")) r.Button(interactable: over == "interactable button");

        r.host.MovePointer(at);
        // The hover is worked out during a frame, so one has to run after the pointer moves.
        r.host.Frames();

        Assert.Equal(cursor, r.host.world.pointer.cursor);
        // A button gives the hand cursor but leaves hovered null, because it belongs to the
        // interface and is no room object.
        Assert.Equal(highlighted, r.host.world.pointer.hovered?.path);
        // Collects the lit meshes of the whole world, so a highlight left on some other object
        // fails the test as well.
        var lit = r.host.world.rendering.meshes.Where(m => m.highlight > 0f).Select(m => m.gameObject.path).ToList();
        Assert.Equal(highlighted == null ? Array.Empty<string>() : new[] { highlighted + "/Body/Hit" }, lit);
    }

    [Fact]
    public void The_highlight_follows_the_pointer_and_stays_on_a_device_while_it_is_dragged()
    {
        using var r = new Room();
        var targetHit = r.host.Find("Room/Target/Body/Hit").GetComponent<MeshRenderer>();
        var sliderHit = r.host.Find("Room/Slider/Body/Hit").GetComponent<MeshRenderer>();

        r.host.MovePointer(r.Pixel("Room/Target"));
        r.host.Frames();
        Assert.True(targetHit.highlight > 0f);

        var at = r.Pixel("Room/Slider");
        r.host.MovePointer(at);
        r.host.Frames();
        Assert.Equal(0f, targetHit.highlight);
        r.host.Press(at);
        r.host.DragTo(at + new Vector2(0f, 400f), 5);   // far off the slider, still its gesture
        Assert.True(sliderHit.highlight > 0f);
        Assert.Equal(PointerCursor.Hand, r.host.world.pointer.cursor);

        r.host.MovePointer(EmptyWall);
        r.host.Release();
        // While the slider held the gesture its cue stayed on. After the release what lies under
        // the pointer counts again, and that is the empty wall.
        Assert.Equal(0f, sliderHit.highlight);
        Assert.Equal(PointerCursor.Arrow, r.host.world.pointer.cursor);
    }

    [Fact]
    public void A_view_drag_drops_the_hover_cue_once_it_is_no_longer_a_tap()
    {
        using var r = new Room();
        var at = r.Pixel("Room/Target");
        r.host.MovePointer(at);
        r.host.Press(at);
        Assert.Equal(PointerCursor.Hand, r.host.world.pointer.cursor);
        // 200 px is too far for a tap, so releasing now would click nothing and the hand would
        // promise the wrong thing.
        r.host.DragTo(at + new Vector2(200f, 0f), 5);
        Assert.Equal(PointerCursor.Arrow, r.host.world.pointer.cursor);
        Assert.Null(r.host.world.pointer.hovered);
        r.host.Release();
    }
}
