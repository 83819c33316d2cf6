/*
 * Plays touches on a headless host and checks how the Hero reads them: as a tap that clicks an
 * Interactable, as a drag that turns the rig, or as nothing. RoomWithTarget builds a small room,
 * opens it and lifts the curtain, since input is blocked until then. A test turns an object into a
 * screen pixel, presses, drags and releases there, and afterwards reads the click count or the
 * rig's yaw. The expected numbers depend on a screen 1080 px high and on 60 frames a second.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class HeroInputTests
{
    /// <summary>
    /// Eye and Ahead differ in z only, so at yaw 0 the target lies on the rig's line of sight.
    /// </summary>
    static readonly Vector3 Eye = new(0f, 1.5f, 0f);
    static readonly Vector3 Ahead = new(0f, 1.5f, 3f);

    /// <summary>A room with a starting spot at eye height looking along +z and a counter 3 units ahead.</summary>
    static (RoomBuilder room, ClickCounter target) RoomWithTarget(bool isRotatable = false, float minY = 0f, float maxY = 0f, float yaw = 0f)
    {
        var room = new RoomBuilder(gameScene: true);
        var start = room.Spot("Start", Eye, yaw: yaw, isRotatable: isRotatable, minY: minY, maxY: maxY);
        var target = room.Tappable<ClickCounter>("Target", Ahead);
        room.Open(start);
        room.LiftCurtain();
        return (room, target);
    }

    [Theory]
    [InlineData(54f, 0f, 1)]    // 54 px on a 1080-high screen is exactly 20 on the 400-per-height scale: a tap
    [InlineData(0f, -54f, 1)]
    [InlineData(38f, 38f, 1)]   // 53.7 px diagonally
    [InlineData(55f, 0f, 0)]    // 55 px crosses it: a drag, even though the pointer comes back before release
    [InlineData(0f, 55f, 0)]
    [InlineData(39f, 39f, 0)]   // 55.2 px diagonally
    public void A_touch_is_a_tap_until_it_has_moved_more_than_a_twentieth_of_the_screen_height(float dx, float dy, int expectedClicks)
    {
        var (room, target) = RoomWithTarget();
        using var _ = room;
        var at = room.PixelOf("Target");
        room.host.Press(at);
        // The pointer goes out and returns to where it started, so the release position alone
        // would look like a tap in every case. The result hangs on the farthest distance reached:
        // (38, 38) is 53.7 px and stays within 1080 / 20 = 54, while (39, 39) is 55.2 px and does
        // not.
        room.host.DragTo(at + new Vector2(dx, dy), 6);
        room.host.DragTo(at, 6);
        room.host.Release();
        Assert.Equal(expectedClicks, target.clicks);
    }

    [Fact]
    public void A_tap_has_no_time_limit()
    {
        var (room, target) = RoomWithTarget();
        using var _ = room;
        room.host.Press(room.PixelOf("Target"));
        room.host.Seconds(10);
        room.host.Release();
        Assert.Equal(1, target.clicks);
    }

    [Theory]
    [InlineData(1, false)]  // collider right under the root: its grandparent is the room root
    [InlineData(2, true)]   // Interactable / Body / Hit
    [InlineData(3, false)]  // one level too deep: the grandparent is a plain object
    public void A_tap_reaches_the_Interactable_two_levels_above_the_hit_collider(int depth, bool clicks)
    {
        using var room = new RoomBuilder(gameScene: true);
        var start = room.Spot("Start", Eye);
        var rootObject = room.Object("Target", position: Ahead);
        var counter = rootObject.AddComponent<ClickCounter>();
        var node = rootObject;
        // Each new object hangs under the last one and node ends as the deepest, which gets the
        // collider. With depth 2 that is Target/Level1/Level2, whose grandparent is Target with
        // the counter; with depth 3 the grandparent is Level1, which has none.
        for (int i = 0; i < depth; i++) node = room.Object("Level" + (i + 1), node);
        node.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        room.Open(start);
        room.LiftCurtain();

        room.host.TapObject("Room/Target");

        Assert.Equal(clicks ? 1 : 0, counter.clicks);
    }

    [Theory]
    [InlineData("Untagged", 1)]
    [InlineData("Wall", 0)]
    [InlineData("MainCamera", 0)]
    public void Only_colliders_tagged_Untagged_react_to_taps(string tag, int expectedClicks)
    {
        var (room, target) = RoomWithTarget();
        using var _ = room;
        room.host.Find("Room/Target/Body/Hit").tag = tag;
        room.host.TapObject("Room/Target");
        Assert.Equal(expectedClicks, target.clicks);
    }

    [Fact]
    public void A_collider_with_another_tag_blocks_the_ray_to_the_object_behind_it()
    {
        using var room = new RoomBuilder(gameScene: true);
        var start = room.Spot("Start", Eye);
        var target = room.Tappable<ClickCounter>("Target", Ahead);
        var glass = room.Object("Glass", position: new Vector3(0f, 1.5f, 1.5f));
        glass.tag = "Glass";
        glass.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0.02f);
        room.Open(start);
        room.LiftCurtain();
        var at = room.PixelOf("Room/Target");

        room.host.Tap(at);
        Assert.Equal(0, target.clicks);

        glass.SetActive(false);
        room.host.Tap(at);
        Assert.Equal(1, target.clicks);
    }

    [Fact]
    public void A_touch_over_an_interface_element_is_ignored()
    {
        var (room, target) = RoomWithTarget();
        using var _ = room;
        var at = room.PixelOf("Target");
        var overlay = room.Object("Overlay", room.canvas);
        var rt = overlay.AddComponent<RectTransform>();
        // Anchors in opposite corners with no extra size stretch the panel over the whole canvas,
        // so it covers the target's pixel wherever that falls.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        overlay.AddComponent<Panel>();

        room.host.Tap(at);
        Assert.Equal(0, target.clicks);

        overlay.SetActive(false);
        room.host.Tap(at);
        Assert.Equal(1, target.clicks);
    }

    public static TheoryData<string> Flags => new() { "moving", "paused", "animating" };

    static void SetFlag(Hero hero, string flag, bool value)
    {
        // Names other than the first two end in the default arm, so a flag added to Flags needs a
        // case of its own here or it would test isAnimating again.
        switch (flag)
        {
            case "moving": hero.SetIsMoving(value); break;
            case "paused": hero.SetIsPaused(value); break;
            default: hero.SetIsAnimating(value); break;
        }
    }

    [Theory]
    [MemberData(nameof(Flags))]
    public void Each_flag_blocks_taps_and_drags(string flag)
    {
        // The spot has to be rotatable, or the yaw check at the end would hold even if the drag
        // got through.
        var (room, target) = RoomWithTarget(isRotatable: true);
        using var _ = room;
        var at = room.PixelOf("Target");
        SetFlag(room.hero, flag, true);
        Assert.False(room.hero.CheckTouchable());

        room.host.Tap(at);
        room.host.Press(at);
        room.host.DragTo(at + new Vector2(300f, 0f), 10);
        room.host.Release();

        Assert.Equal(0, target.clicks);
        Assert.Equal(0f, room.hero.transform.eulerAngles.Y, 3);
    }

    [Theory]
    [MemberData(nameof(Flags))]
    public void Setting_a_flag_cancels_the_touch_in_progress(string flag)
    {
        var (room, target) = RoomWithTarget();
        using var _ = room;
        room.host.Press(room.PixelOf("Target"));
        // Makes sure the press was taken up, so that the missing click below comes from the flag
        // and not from a touch that never began.
        Assert.True(room.hero.isTouched);

        // A panel opens and closes while the finger stays down: the release must not click.
        SetFlag(room.hero, flag, true);
        room.host.Frames(3);
        SetFlag(room.hero, flag, false);
        room.host.Frames(3);
        room.host.Release();
        Assert.Equal(0, target.clicks);

        // The next touch starts afresh.
        room.host.TapObject("Target");
        Assert.Equal(1, target.clicks);
    }

    [Fact]
    public void Input_waits_for_the_curtain_and_the_first_tap_after_it_works()
    {
        using var room = new RoomBuilder(gameScene: true);
        var start = room.Spot("Start", Eye);
        var target = room.Tappable<ClickCounter>("Target", Ahead);
        room.Open(start);
        // Opening the room leaves isAnimating set, and this flag holds input back until the
        // curtain is lifted.
        Assert.True(room.hero.isAnimating);
        var at = room.PixelOf("Room/Target");

        room.host.Tap(at);
        Assert.Equal(0, target.clicks);

        room.LiftCurtain();
        room.host.Tap(at);
        Assert.Equal(1, target.clicks);
    }

    [Fact]
    public void Dragging_right_turns_the_view_left_and_the_spot_remembers_the_direction()
    {
        var (room, _) = RoomWithTarget(isRotatable: true, yaw: 60f);
        using var __ = room;
        var start = room.hero.curSpot;
        room.host.Press(600f, 500f);
        // Steps of 40 px: the second step crosses the tap threshold, the eight after it turn the rig.
        room.host.DragTo(new Vector2(1000f, 500f), 10);
        room.host.Release();

        // One 40 px step turns 40 * 800 / 1080 / 60 * 5 = 2.47 degrees, so eight steps take the
        // yaw from 60 down to about 40.25.
        float perStep = 40f * 800f / 1080f * (1f / 60f) * 5f;
        Assert.Equal(60f - 8 * perStep, room.hero.transform.eulerAngles.Y, 2);
        Assert.Equal(room.hero.transform.eulerAngles.Y, start.point.eulerAngles.Y, 3);
        Assert.Equal(Eye.X, room.hero.transform.position.X, 4);
        Assert.Equal(Eye.Z, room.hero.transform.position.Z, 4);
    }

    [Fact]
    public void A_drag_on_a_spot_that_does_not_turn_is_neither_a_turn_nor_a_tap()
    {
        var (room, target) = RoomWithTarget(isRotatable: false);
        using var _ = room;
        var at = room.PixelOf("Target");
        room.host.Press(at);
        room.host.DragTo(at + new Vector2(400f, 0f), 10);
        room.host.DragTo(at, 10);
        room.host.Release();
        Assert.Equal(0, target.clicks);
        Assert.Equal(0f, room.hero.transform.eulerAngles.Y, 3);
    }

    // Each case puts the spot (and so the rig) at a yaw, then drags straight up: once the touch is a drag,
    // every held frame is a drag step that turns by nothing and clamps.
    [Theory]
    [InlineData(30f, 90f, 95f, 90f, 240f)]
    [InlineData(30f, 90f, 250f, 30f, 240f)]
    [InlineData(30f, 90f, 60f, 60f, 240f)]
    [InlineData(300f, 60f, 70f, 60f, 180f)]
    [InlineData(300f, 60f, 170f, 60f, 180f)]
    [InlineData(300f, 60f, 200f, 300f, 180f)]
    [InlineData(300f, 60f, 10f, 10f, 180f)]
    [InlineData(300f, 60f, 330f, 330f, 180f)]
    [InlineData(200f, 170f, 250f, 250f, 185f)]
    [InlineData(200f, 170f, 350f, 350f, 185f)]
    [InlineData(200f, 170f, 180f, 170f, 185f)]
    [InlineData(200f, 170f, 190f, 200f, 185f)]
    public void Yaw_is_clamped_into_the_spot_range(float min, float max, float yaw, float expected, float split)
    {
        // The split is the middle of the arc outside the range, and a yaw in that arc goes to the
        // limit on its own side of the split. For 30 to 90 the arc runs from 90 to 390 with its
        // middle at 240, so 95 goes back to 90 and 250 goes on to 30. For 300 to 60 the range
        // passes through 0, the arc is 60 to 300 and the middle 180.
        var (room, _) = RoomWithTarget(isRotatable: true, minY: min, maxY: max, yaw: yaw);
        using var __ = room;
        room.host.Press(960f, 300f);
        // Steps of 25 px: the third one, at 75 px, crosses the tap threshold, which leaves frames
        // in which the clamp is applied.
        room.host.DragTo(new Vector2(960f, 500f), 8);
        room.host.Release();

        Assert.Equal(expected, room.hero.transform.eulerAngles.Y, 2);
        Assert.Equal(expected, room.hero.curSpot.point.eulerAngles.Y, 2);
        Assert.Equal(split, room.hero.halfForbiddenAngle, 3);
    }

    [Fact]
    public void A_spot_with_equal_limits_turns_freely_through_a_whole_turn()
    {
        var (room, _) = RoomWithTarget(isRotatable: true, minY: 0f, maxY: 0f, yaw: 0f);
        using var __ = room;
        float turned = 0f, last = 0f;
        room.host.Press(100f, 500f);
        // One sweep of 170 px steps turns roughly 94 degrees, so the loop ends after about five;
        // the cap of 12 stops it if the rig does not turn.
        for (int sweep = 0; sweep < 12 && turned < 400f; sweep++)
        {
            room.host.DragTo(new Vector2(1800f, 500f), 10);
            float now = room.hero.transform.eulerAngles.Y;
            // The yaw jumps to just under 360 when it drops below zero, so the difference is
            // wrapped: going from 0 to 266 counts as 94. This works as long as one sweep stays
            // below a full turn.
            turned += Angles.Wrap360(last - now);   // turning left lowers the yaw
            last = now;
            room.host.Release();
            room.host.Press(100f, 500f);
        }
        room.host.Release();
        Assert.True(turned > 360f, $"turned only {turned} degrees");
    }
}
