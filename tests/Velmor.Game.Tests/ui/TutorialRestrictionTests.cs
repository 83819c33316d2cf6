/*
 * Checks what the tutorial lets the player do with the HUD, the item slots and the preview, and
 * the actions that steer it. Level 0 is played as the tutorial and level 1 serves where its
 * restrictions must be absent. SetState runs a SetTutorialState action in the room to loosen the
 * restrictions, after which taps and keys go through the host as a player's would. Results are
 * read from the selected slot, the preview panel, the hero, the played effects and the journal.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class TutorialRestrictionTests
{
    static HudRoom Tutorial(int level = 0) => new(level, build: r =>
    {
        // Shown by the scene as they would be once their panels exist, so the tutorial's hiding is seen.
        foreach (var name in new[] { "Hints", "Camera", "Photos" }) r.host.Find("HudCanvas/HUD/" + name).SetActive(true);
    });

    /// <summary>
    /// Writes all four permissions on each call, so anything left out is refused again. A later
    /// step must repeat what an earlier one allowed, as the calls with slot 1 do.
    /// </summary>
    static void SetState(HudRoom game, bool back = false, int[] slots = null, bool zoom = false, bool close = false) =>
        game.room.Add<SetTutorialState>("Step", s =>
        {
            s.isBackEnabled = back;
            // An array cannot be a default argument, so null stands for no slots at all.
            s.availableItemSlots = slots ?? Array.Empty<int>();
            s.isItemSlotZoomable = zoom;
            s.isItemPreviewClosable = close;
        }).Execute();

    /// <summary>
    /// Level 1 is the control: the same three buttons, switched on in the same way, must stay
    /// visible there.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_tutorial_hides_the_camera_photos_and_hints_buttons(int level, bool shown)
    {
        using var game = Tutorial(level);
        Assert.Equal(shown, game.hud.cameraButton.activeSelf);
        Assert.Equal(shown, game.hud.photosButton.activeSelf);
        Assert.Equal(shown, game.hud.hintsButton.activeSelf);
    }

    [Fact]
    public void In_the_default_tutorial_state_no_slot_can_be_selected_and_the_return_button_only_clicks_while_its_key_does_nothing()
    {
        using var game = Tutorial();
        game.Obtain(0, 1);

        game.TapSlot(0);
        Assert.Equal(-1, game.hud.selectedSlot);
        // The refused slot still gives its click, which is the one counted here.
        Assert.Equal(1, game.Effects().Count(e => e == "click"));

        // The button clicks as it always does; its key, like every shortcut of a refused button, does nothing.
        game.host.TapButton("HudCanvas/HUD/Return");
        game.host.TapKey(Key.Backspace);
        // Gives a wrongly accepted return time to start moving the hero before the checks.
        game.host.Frames(30);
        Assert.Same(game.start, game.hero.curSpot);
        Assert.False(game.hero.isMoving);
        // One click from the slot and one from the return button; the key adds none.
        Assert.Equal(2, game.Effects().Count(e => e == "click"));

        // An empty slot leaves the selection alone in the tutorial.
        SetState(game, slots: new[] { 1 });
        game.TapSlot(1);
        // Slot 4 holds nothing and is not among the allowed slots, so slot 1 has to stay selected.
        game.TapSlot(4);
        Assert.Equal(1, game.hud.selectedSlot);
    }

    [Fact]
    public void The_tutorial_frees_slots_the_preview_and_its_closing_step_by_step()
    {
        using var game = Tutorial();
        game.Obtain(0, 1);
        SetState(game, slots: new[] { 1 });

        game.TapSlot(0);
        Assert.Equal(-1, game.hud.selectedSlot);
        game.TapSlot(1);
        Assert.Equal(1, game.hud.selectedSlot);
        // A second tap on the selected slot is what asks for the preview, so this only has an
        // effect once zooming is allowed.
        game.TapSlot(1);
        Assert.False(game.preview.uiPanel.activeSelf);          // not zoomable yet

        SetState(game, slots: new[] { 1 }, zoom: true);
        // The selection survived the change of state, so a single tap now opens the preview.
        game.TapSlot(1);
        Assert.True(game.preview.uiPanel.activeSelf);

        game.host.TapButton("PreviewCanvas/PreviewUI/Close");
        game.host.TapKey(Key.Escape);
        Assert.True(game.preview.uiPanel.activeSelf);           // not closable yet: it only clicks
        // The hero stays paused as long as the preview is open, and the refused attempts to close
        // it must not free him.
        Assert.True(game.hero.isPaused);

        SetState(game, slots: new[] { 1 }, zoom: true, close: true);
        game.host.TapKey(Key.Escape);
        Assert.False(game.preview.uiPanel.activeSelf);
        Assert.False(game.hero.isPaused);
        // Closing the preview also drops the selection, back to -1 for none.
        Assert.Equal(-1, game.hud.selectedSlot);
    }

    [Fact]
    public void The_return_button_works_in_the_tutorial_once_the_state_allows_it()
    {
        using var game = Tutorial();
        SetState(game, back: true);
        game.host.TapButton("HudCanvas/HUD/Return");
        Assert.True(game.room.RunUntil(() => game.hero.curSpot == game.back, 10));
    }

    /// <summary>
    /// Uses level 1, where slots and the return button are unrestricted. Both watchers start before
    /// their condition holds, and each condition is then met twice to show that the actions run
    /// only the first time.
    /// </summary>
    [Fact]
    public void The_tutorial_watchers_fire_once_when_the_item_is_in_hand_and_when_the_Hero_reaches_the_spot()
    {
        using var game = Tutorial(level: 1);
        game.Obtain(0, 1);
        var equipped = game.room.Add<CheckTutorialEquipped>("Equipped", w => { w.itemId = 1; w.nextActions = new ObjectAction[] { game.room.Probe("equipped") }; });
        var atBack = game.room.Add<CheckTutorialSpot>("At back", w => { w.spot = game.back; w.nextActions = new ObjectAction[] { game.room.Probe("at back") }; });
        equipped.Execute();
        atBack.Execute();
        // Some frames with neither condition met, to show that the watchers wait and do not fire
        // on starting.
        game.host.Frames(5);
        Assert.Empty(game.room.journal.labels);

        game.TapSlot(1);
        // Going over slot 0 takes item 1 out of hand, so the next tap equips it a second time and
        // does not ask for a preview.
        game.TapSlot(0);
        game.TapSlot(1);
        game.host.TapButton("HudCanvas/HUD/Return");
        // The hero must be touchable again before the next tap, or it would fall into the walk.
        game.room.RunUntil(() => game.hero.CheckTouchable(), 600);
        game.host.TapObject("Room/Start");
        game.room.RunUntil(() => game.hero.CheckTouchable(), 600);
        game.host.TapButton("HudCanvas/HUD/Return");
        game.room.RunUntil(() => game.hero.CheckTouchable(), 600);

        Assert.Equal(1, game.room.journal.Count("equipped"));
        Assert.Equal(1, game.room.journal.Count("at back"));
    }

    [Fact]
    public void The_tutorial_pointer_goes_beside_the_slot()
    {
        using var game = Tutorial();
        var arrow = game.room.Object("Arrow").AddComponent<RectTransform>();
        game.room.Add<SetTutorialItemSlotPosition>("Point", a => { a.arrowParent = arrow; a.slotId = 5; }).Execute();
        // Slot 5 stands at the bar's origin, 108 units square on a 16:9 screen.
        Assert.Equal(new Vector2(-1.2f * 108f, 54f), arrow.anchoredPosition);
        game.room.Add<SetTutorialItemSlotPosition>("Point", a => { a.arrowParent = arrow; a.slotId = 0; }).Execute();
        // Slot 0 is five steps above slot 5, each 1.1 slot heights (118.8), so y is 54 + 594 =
        // 648. It is compared to two decimals because of float rounding.
        Assert.Equal(54f + 5 * 118.8f, arrow.anchoredPosition.Y, 2);
    }
}
