using System.Numerics;
using Velmor.Engine;
using Velmor.Game;
using Velmor.Game.Testing;

namespace Velmor.Game.Tests;

/// <summary>
/// The markers shown while Space is held, in a room of the real game scene: the Hero stands at "Start" facing
/// the room; "Giver" and a slider worked from "Start" are in plain view, "Ahead" is a stand spot a tap walks
/// to, "Hidden" is switched off, "Behind" stands behind tagged glass and "FarSlider" is worked only from
/// "Ahead" (its close-up).
/// </summary>
public class ClickMarkersTests
{
    static readonly string[] Hud = { "Pause", "Hints", "Camera", "Photos", "Return" };

    static HudRoom Room(int level = 1) => new(level, room =>
    {
        var ahead = room.Spot("Ahead", new Vector3(-1.2f, 1.5f, 4f));
        ahead.objectActions = new ObjectAction[] { room.Probe("walk") };

        var hidden = room.Tappable<RoomObject>("Hidden", new Vector3(0f, 1.2f, 3f));
        hidden.gameObject.SetActive(false);

        room.Tappable<RoomObject>("Behind", new Vector3(1.2f, 1.5f, 5f));
        var glass = room.Object("Glass Hit", room.Object("Body", room.Object("Glass")), new Vector3(1.2f, 1.5f, 4f));
        glass.tag = "Glass";
        glass.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0.1f);

        Slider(room, "NearSlider", new Vector3(-0.6f, 1f, 3f), spot: room.host.Find("Room/Start").GetComponent<StandSpot>());
        Slider(room, "FarSlider", new Vector3(0.6f, 1f, 3f), spot: ahead);
    });

    static void Slider(RoomBuilder room, string name, Vector3 at, StandSpot spot)
    {
        var slider = room.Add<TestSlider>(name, s => { s.spot = spot; s.roomController = room.room; }, position: at);
        room.Object("Hit", room.Object("Body", slider.gameObject)).AddComponent<BoxCollider>().size = new Vector3(0.3f);
    }

    static ClickMarkers Markers(HudRoom game) => game.world.FindFirst<ClickMarkers>();

    /// <summary>The marked objects' names with their kinds, sorted.</summary>
    static string[] Marked(HudRoom game) =>
        Markers(game).shown.Select(m => m.reach.target.name + ":" + m.kind).OrderBy(s => s, StringComparer.Ordinal).ToArray();

    static string[] Expect(IEnumerable<string> objects, IEnumerable<string> spots, IEnumerable<string> buttons) =>
        objects.Select(o => o + ":Object").Concat(spots.Select(s => s + ":Spot")).Concat(buttons.Select(b => b + ":Button"))
            .OrderBy(s => s, StringComparer.Ordinal).ToArray();

    static void Hold(HudRoom game, int frames = 1)
    {
        game.host.KeyDown(Key.Space);
        game.host.Frames(frames);
    }

    [Fact]
    public void Holding_space_marks_exactly_what_a_tap_would_reach()
    {
        using var game = Room();
        Assert.Empty(Marked(game));
        Hold(game);

        // Not the hidden object, not the one behind the glass, not the glass, not the slider worked from another spot.
        Assert.Equal(Expect(new[] { "Giver", "NearSlider" }, new[] { "Ahead" }, Hud), Marked(game));

        // Every marker sits where a tap reaches its object.
        foreach (var (reach, _) in Markers(game).shown)
            Assert.Same(reach.target, game.world.pointer.ReachAt(reach.screenPoint).target);

        // Letting go hides them; the next hold fades them in again from nothing.
        game.host.KeyUp(Key.Space);
        Assert.Empty(Marked(game));
        Assert.All(game.host.Find("MarkersCanvas/Markers").transform.Children, m => Assert.False(m.gameObject.activeSelf));
    }

    [Fact]
    public void A_tap_on_a_marker_does_what_a_tap_on_its_object_does()
    {
        using var game = Room();
        Hold(game);
        var ahead = Markers(game).shown.Single(m => m.kind == MarkerKind.Spot).reach.screenPoint;
        game.host.Tap(ahead);
        Assert.True(game.room.journal.Ran("walk"));
    }

    [Fact]
    public void Markers_fade_in_over_their_fade_time()
    {
        using var game = Room();
        Hold(game);
        var mark = game.host.Find("MarkersCanvas/Markers/Marker0/Mark").GetComponent<Image>();
        float first = mark.color.a;
        game.host.Seconds(Markers(game).fadeTime);
        Assert.InRange(first, 0.01f, 0.5f);
        Assert.Equal(1f, mark.color.a, 3);
    }

    [Fact]
    public void The_slots_are_marked_as_their_taps_would_do_something()
    {
        using var game = Room();
        game.Obtain(0, 1);
        Hold(game);
        Assert.Contains("Slot0:Button", Marked(game));
        Assert.Contains("Slot1:Button", Marked(game));
        Assert.DoesNotContain("Slot2:Button", Marked(game));   // empty, and nothing selected to clear

        game.TapSlot(0);
        game.host.Frames();
        Assert.Contains("Slot2:Button", Marked(game));         // an empty slot now clears the selection
    }

    [Fact]
    public void The_tutorial_marks_only_what_its_step_allows()
    {
        using var game = Room(level: 0);
        game.Obtain(0, 1);
        game.hud.tutorialState.availableItemSlots = new[] { 1 };
        Hold(game);
        var marked = Marked(game);
        Assert.Contains("Pause:Button", marked);
        Assert.Contains("Slot1:Button", marked);
        foreach (var held in new[] { "Hints", "Camera", "Photos", "Return", "Slot0" })
            Assert.DoesNotContain(held + ":Button", marked);

        game.hud.tutorialState.isBackEnabled = true;
        game.host.Frames();
        Assert.Contains("Return:Button", Marked(game));
    }

    [Fact]
    public void Nothing_is_marked_while_moving_paused_or_in_the_preview()
    {
        using var game = Room();
        game.Obtain(0);
        Hold(game);
        Assert.NotEmpty(Marked(game));

        game.hero.Move(game.back);
        game.host.Frames();
        Assert.True(game.hero.isMoving);
        Assert.Empty(Marked(game));
        game.room.RunUntil(() => game.hero.CheckTouchable(), 600);
        game.hero.Move(game.start);
        game.room.RunUntil(() => game.hero.CheckTouchable(), 600);

        game.TapSlot(0);
        game.TapSlot(0);                     // the selected slot again: the item preview
        Assert.True(game.preview.uiPanel.activeInHierarchy);
        Assert.Empty(Marked(game));
        game.preview.CloseButtonClicked();
        game.host.Frames();

        game.host.TapKey(Key.Escape);        // the pause menu
        Assert.True(game.hero.isPaused);
        Assert.Empty(Marked(game));
    }

    [Fact]
    public void A_hold_that_began_under_a_panel_shows_nothing_after_it_closes()
    {
        using var game = Room();
        game.host.TapKey(Key.Escape);
        Hold(game);
        game.host.TapButton("PauseMenu/Normal/Card/Resume");
        game.host.Frames(3);
        Assert.True(game.hero.CheckTouchable());
        Assert.Empty(Marked(game));

        game.host.KeyUp(Key.Space);
        Hold(game);
        Assert.NotEmpty(Marked(game));
    }

    [Fact]
    public void The_pause_menu_setting_turns_the_markers_off()
    {
        using var game = Room();
        game.host.TapKey(Key.Escape);
        game.host.TapButton("PauseMenu/Normal/Card/Markers");
        Assert.False(game.host.Find("PauseMenu/Normal/Card/Markers/Box/Tick").activeSelf);
        game.host.TapButton("PauseMenu/Normal/Card/Resume");
        Hold(game);
        Assert.Empty(Marked(game));
        Assert.False(PlayerSettings.MarkersOn(game.world));
    }
}
