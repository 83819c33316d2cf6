/*
 * Checks what the pointer says a tap would reach, and that the interface scale moves drawing and
 * hit testing together. Each test builds a HeadlessHost with canvases from UILayoutTests, changes
 * a condition and asks again through WouldClick, FindReachable, the cursor or HitTest. A closed
 * gate changes the pointer's answers but not the tap itself, so real clicks are counted
 * separately. On a 1920 x 1080 host at interface scale 1, canvas units and screen pixels coincide,
 * so 300, 300 serves as both.
 */
using System.Numerics;

namespace Velmor.Engine.Tests;

/// <summary>What a tap at a point would reach, as the hover, the click markers and the shortcuts ask it.</summary>
public class TapReachTests
{
    sealed class Gate : Behaviour, IClickGate
    {
        public bool open = true;
        public bool AcceptsClick(Button button) => open;
    }

    [Fact]
    public void A_gate_above_a_button_keeps_it_from_the_markers_the_shortcuts_and_the_hand_cursor_but_not_from_a_tap()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = UILayoutTests.Canvas(host.world);
        var gate = canvas.gameObject.AddComponent<Gate>();
        var rt = UILayoutTests.Centered<Image>(host.world, "Button", canvas.transform, 300, 300, 200, 100);
        var button = rt.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var found = new List<Reachable>();

        host.MovePointer(new Vector2(300, 300));
        host.Frames();
        Assert.True(host.world.pointer.WouldClick(button));
        Assert.Equal(PointerCursor.Hand, host.world.pointer.cursor);
        // FindReachable has to empty the list it is given: the same list is passed again below
        // while it still holds this entry, and Assert.Empty must pass.
        host.world.pointer.FindReachable(found);
        Assert.Equal(new Vector2(300, 300), Assert.Single(found).screenPoint);

        gate.open = false;
        host.Frames();
        Assert.False(host.world.pointer.WouldClick(button));
        Assert.Equal(PointerCursor.Arrow, host.world.pointer.cursor);
        host.world.pointer.FindReachable(found);
        Assert.Empty(found);
        Assert.True(host.world.pointer.ReachAt(new Vector2(300, 300)).overInterface);

        host.Tap(new Vector2(300, 300));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_under_a_panel_that_takes_touches_is_not_reached()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var low = UILayoutTests.Canvas(host.world, "Low", 0);
        var high = UILayoutTests.Canvas(host.world, "High", 10);
        var button = UILayoutTests.Centered<Image>(host.world, "Button", low.transform, 300, 300, 200, 100).gameObject.AddComponent<Button>();
        var cover = UILayoutTests.Centered<Panel>(host.world, "Cover", high.transform, 300, 300, 400, 400);
        // Cover spans 100 to 500 both ways and hides all of Button, 200 to 400 by 250 to 350. No
        // frame is run between the two questions, so the answer must follow SetActive at once.
        Assert.False(host.world.pointer.WouldClick(button));
        cover.gameObject.SetActive(false);
        Assert.True(host.world.pointer.WouldClick(button));
    }

    [Theory]
    [InlineData(1f, 1920, 1080)]
    [InlineData(1.25f, 1920, 1080)]
    [InlineData(1.25f, 720, 1280)]
    public void The_interface_scale_grows_every_canvas_and_its_hit_test_alike(float scale, int width, int height)
    {
        using var host = new HeadlessHost(width: width, height: height);
        var canvas = UILayoutTests.Canvas(host.world);
        float baseScale = canvas.scaleFactor;
        host.world.ui.scale = scale;
        // At 720 x 1280 the base factor is sqrt(720/1920 * 1280/1080) = 2/3, so scale 1.25 gives
        // 0.8333; the right edge then lies at 720 - 16.67 = 703.33 and the width is 83.33.
        Assert.Equal(baseScale * scale, canvas.scaleFactor, 4);
        var rt = UILayoutTests.Element<Image>(host.world, "Corner", canvas.transform, Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(100, 100));
        var r = rt.screenRect;
        // An element in the top right corner stays there and grows with the scale.
        Assert.Equal(width - 20 * canvas.scaleFactor, r.x + r.width, 2);
        Assert.Equal(100 * canvas.scaleFactor, r.width, 2);
        Assert.Same(rt.gameObject, host.world.ui.HitTest(r.center)?.gameObject);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(10f, 2f)]
    [InlineData(0f, 0.5f)]
    public void An_interface_scale_out_of_reason_is_held_in_range(float asked, float kept)
    {
        using var host = new HeadlessHost();
        // NaN needs a rule of its own, since it passes through an ordinary clamp; it becomes 1,
        // while 10 and 0 go to the limits 2 and 0.5.
        host.world.ui.scale = asked;
        Assert.Equal(kept, host.world.ui.scale);
    }
}
