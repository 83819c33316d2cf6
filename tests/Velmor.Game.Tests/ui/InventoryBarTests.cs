/*
 * Drives the inventory bar through a HudRoom and compares what its six slots show with the list
 * behind them, hud.itemsObtained. Tests obtain items, tap slots or execute actions directly, then
 * read game.Bar(), where -1 marks an empty slot, or hud.selectedSlot, where -1 means no selection.
 * Actions that branch lead to probes, and the room's journal records which of them ran. Later
 * tests check how the display follows the Hero's flags, and how the bar and photo count are
 * redrawn when their data changed without them.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class InventoryBarTests
{
    [Fact]
    public void A_seventh_item_is_held_out_of_sight_and_moves_into_the_bar_when_an_earlier_one_is_used()
    {
        using var game = new HudRoom();
        // Seven items are one more than the bar has slots, so id 6 is in the list but not in
        // Bar().
        game.Obtain(0, 1, 2, 3, 4, 5, 6);

        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, game.hud.itemsObtained);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, game.Bar());

        var found = game.room.Probe("found");
        var missing = game.room.Probe("missing");
        // Item 6 is not visible yet, so the "found" branch can run only if the check reads the
        // whole list rather than the six slots.
        var check = game.room.Add<CheckInventory>("Has 6?", c => { c.itemId = 6; c.nextActions = new ObjectAction[] { found }; c.falseActions = new ObjectAction[] { missing }; });
        check.Execute();
        Assert.True(game.room.journal.Ran("found"));

        // Removing id 2 moves 3, 4, 5 and 6 one place forward. Item 6 lands in slot 5, and bar and
        // list are the same again.
        game.room.Add<RemoveItem>("Use 2", r => r.itemIds = new[] { 2 }).Execute();
        Assert.Equal(new[] { 0, 1, 3, 4, 5, 6 }, game.Bar());
        Assert.Equal(new[] { 0, 1, 3, 4, 5, 6 }, game.hud.itemsObtained);
    }

    [Fact]
    public void Slot_five_sits_at_the_bottom_of_the_bar_and_slot_zero_at_the_top()
    {
        using var game = new HudRoom();
        var heights = Enumerable.Range(0, 6).Select(k => game.Slot(k).GetComponent<RectTransform>().screenRect.y).ToArray();
        // Screen y grows upwards here, so descending values from slot 0 to slot 5 mean top to
        // bottom.
        Assert.Equal(heights.OrderByDescending(h => h), heights);
        // On a 16:9 screen a slot is a tenth of the display's height, with a tenth of that between slots.
        var r = game.Slot(5).GetComponent<RectTransform>().screenRect;
        Assert.Equal(108f, r.height, 2);
        // 1080 / 10 gives a slot of 108 and a gap of 10.8, so neighbouring slots are 118.8 apart.
        Assert.Equal(118.8f, heights[4] - heights[5], 2);
    }

    /// <summary>
    /// Below 16:9 the slot height follows the width, as width * 9 / 160: 1440 gives 81 and 720
    /// gives 40.5. From 16:9 upwards it is height / 10, which is why 1920 and 2560 both give 108.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 108f)]     // the reference shape
    [InlineData(2560, 1080, 108f)]     // wider: a tenth of the height still
    [InlineData(1440, 1080, 81f)]      // 4:3 shrinks in proportion to the aspect ratio
    [InlineData(720, 1280, 40.5f)]     // a tall window
    public void Slots_shrink_on_screens_narrower_than_the_layout(int width, int height, float pixels)
    {
        using var game = new HudRoom(build: r => { r.world.screenWidth = width; r.world.screenHeight = height; });
        Assert.Equal(pixels, game.Slot(0).GetComponent<RectTransform>().screenRect.height, 1);
    }

    [Fact]
    public void A_tap_selects_with_a_click_the_second_tap_opens_the_preview_silently_and_an_empty_slot_clears()
    {
        using var game = new HudRoom();
        game.Obtain(0, 1, 2);
        // Counts afresh on every call over all effects played so far, so the expected totals are
        // cumulative: 1, 2, then still 2 after the silent tap.
        int clicks() => game.Effects().Count(e => e == "click");

        game.TapSlot(1);
        Assert.Equal(1, game.hud.selectedSlot);
        Assert.Equal(1, game.hud.GetSelectedItem());
        // Shown gives the item in a slot together with whether the slot is drawn as selected.
        Assert.Equal((1, true), game.Shown(1));
        Assert.Equal((0, false), game.Shown(0));
        Assert.Equal(1, clicks());

        game.TapSlot(2);
        Assert.Equal(2, game.hud.selectedSlot);
        Assert.Equal(2, clicks());

        // Tapping the slot that is already selected opens the preview instead of selecting again.
        // The selection stays while the preview is open, and the Hero is paused with the bar
        // hidden.
        game.TapSlot(2);
        Assert.True(game.preview.uiPanel.activeInHierarchy);
        Assert.True(game.preview.ModelOf(2).activeInHierarchy);
        Assert.False(game.preview.ModelOf(0).activeInHierarchy);
        Assert.True(game.hero.isPaused);
        Assert.False(game.hud.panel.activeSelf);
        Assert.Equal(2, clicks());
        Assert.Equal(2, game.hud.selectedSlot);

        // Closing reverses the pause and the hidden bar, and also drops the selection, so the next
        // tap on slot 2 would select it rather than reopen the preview.
        game.host.TapButton("PreviewCanvas/PreviewUI/Close");
        Assert.False(game.preview.uiPanel.activeInHierarchy);
        Assert.False(game.hero.isPaused);
        Assert.Equal(-1, game.hud.selectedSlot);
        Assert.True(game.hud.panel.activeSelf);

        game.TapSlot(0);
        // Only slots 0 to 2 are filled, so slot 4 is empty and tapping it must undo the selection
        // made on slot 0.
        game.TapSlot(4);
        Assert.Equal(-1, game.hud.selectedSlot);
        Assert.Equal((0, false), game.Shown(0));
    }

    [Fact]
    public void Removing_an_item_shifts_every_later_one_towards_slot_zero_and_clears_the_selection()
    {
        using var game = new HudRoom();
        // Item 1 is held twice, in slots 1 and 3, to show how a removal treats duplicates.
        game.Obtain(3, 1, 4, 1);
        game.TapSlot(3);
        // One mention of id 1 takes out only its first copy, and id 5, which is not held, is
        // passed over: 3, 1, 4, 1 becomes 3, 4, 1. The selected slot 3 is then empty.
        game.room.Add<RemoveItem>("Use", r => r.itemIds = new[] { 1, 5 }).Execute();

        Assert.Equal(new[] { 3, 4, 1, -1, -1, -1 }, game.Bar());
        Assert.Equal(-1, game.hud.selectedSlot);
        Assert.All(Enumerable.Range(0, 6), k => Assert.False(game.Shown(k).selected));
    }

    /// <summary>
    /// The values are the item to select (-1 for none), the id the check asks for, and whether its
    /// nextActions should run. An id of -1 in the check means empty hands, not any item.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, true)]    // nothing selected, nothing asked for
    [InlineData(-1, 0, false)]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, -1, false)]    // something in hand while the check wants empty hands
    public void CheckEquipped_compares_the_item_in_hand(int selectSlotOfItem, int wanted, bool holds)
    {
        using var game = new HudRoom();
        game.Obtain(0, 1);
        // The parameter is an item id, so its slot is looked up from its place in the list before
        // tapping.
        if (selectSlotOfItem >= 0) game.TapSlot(game.hud.itemsObtained.IndexOf(selectSlotOfItem));
        var yes = game.room.Probe("yes");
        var no = game.room.Probe("no");
        game.room.Add<CheckEquipped>("Check", c => { c.itemId = wanted; c.nextActions = new ObjectAction[] { yes }; c.falseActions = new ObjectAction[] { no }; }).Execute();
        // Comparing the whole journal proves that one branch ran and the other did not.
        Assert.Equal(holds ? new[] { "yes" } : new[] { "no" }, game.room.journal.labels);
    }

    [Fact]
    public void An_item_is_used_on_the_room_by_selecting_it_and_tapping_an_object_that_checks_for_it()
    {
        using var game = new HudRoom(build: r =>
        {
            // The chain is built from its end, because each action needs the one after it to exist
            // already: the box runs check, check runs use, and use runs opened.
            var opened = r.Probe("opened");
            var use = r.Add<RemoveItem>("Use key", a => { a.itemIds = new[] { 0 }; a.nextActions = new ObjectAction[] { opened }; });
            var check = r.Add<CheckEquipped>("Key?", c => { c.itemId = 0; c.nextActions = new ObjectAction[] { use }; });
            r.Tappable<RoomObject>("Box", new Vector3(-0.6f, 1.5f, 3f), o => o.objectActions = new ObjectAction[] { check });
        });
        // Item 0 is obtained second and sits in slot 1. It is held but not selected, so the first
        // tap on the box must not open it.
        game.Obtain(1, 0);
        game.host.TapObject("Room/Box");
        Assert.False(game.room.journal.Ran("opened"));

        game.TapSlot(1);
        game.host.TapObject("Room/Box");
        Assert.True(game.room.journal.Ran("opened"));
        // Using the key consumes it, and item 1 moves up to slot 0.
        Assert.Equal(new[] { 1, -1, -1, -1, -1, -1 }, game.Bar());
    }

    [Fact]
    public void The_display_follows_the_Heros_flags()
    {
        using var game = new HudRoom();
        var group = game.hud.panelCanvasGroup;
        Assert.True(game.hud.returnButton.activeSelf);          // Start has a previous spot
        Assert.True(group.blocksRaycasts);
        Assert.Equal(1f, group.alpha);

        // While the Hero moves, the bar stays fully opaque but takes no taps, and the return
        // button goes.
        game.hero.SetIsMoving(true);
        Assert.True(game.hud.panel.activeSelf);
        Assert.False(group.blocksRaycasts);
        Assert.Equal(1f, group.alpha);
        Assert.False(game.hud.returnButton.activeSelf);
        game.hero.SetIsMoving(false);

        game.hero.SetIsAnimating(true);
        Assert.Equal(0.5f, group.alpha);
        // The pause is laid over the animation, and hiding the panel takes precedence over dimming
        // it. Both flags must be cleared before the bar is back at full alpha and takes taps.
        game.hero.SetIsPaused(true);
        Assert.False(game.hud.panel.activeSelf);
        game.hero.SetIsPaused(false);
        game.hero.SetIsAnimating(false);
        Assert.True(game.hud.panel.activeSelf);
        Assert.Equal(1f, group.alpha);
        Assert.True(group.blocksRaycasts);
    }

    [Fact]
    public void The_return_button_and_its_key_step_back_only_where_there_is_a_previous_spot()
    {
        using var game = new HudRoom();
        game.host.TapButton("HudCanvas/HUD/Return");
        // Waiting for CheckTouchable as well as the spot makes sure the key press below is not
        // ignored merely because the move is still running.
        Assert.True(game.room.RunUntil(() => game.hero.curSpot == game.back && game.hero.CheckTouchable(), 600));
        Assert.False(game.hud.returnButton.activeSelf);           // Back has no previous spot

        game.host.TapKey(Key.Backspace);
        // These frames give a wrongly started move time to show itself before the spot is checked.
        game.host.Frames(30);
        Assert.Same(game.back, game.hero.curSpot);
        Assert.Contains("click", game.Effects());
    }

    [Fact]
    public void The_return_key_does_nothing_while_a_panel_hides_the_display()
    {
        using var game = new HudRoom();
        game.Obtain(0);
        // The first tap selects slot 0 and the second opens its preview, which pauses the Hero.
        game.TapSlot(0);
        game.TapSlot(0);
        Assert.True(game.hero.isPaused);
        game.host.TapKey(Key.Backspace);
        game.host.Frames(30);
        Assert.Same(game.start, game.hero.curSpot);
        Assert.False(game.hero.isMoving);
    }

    [Fact]
    public void The_level_loader_redraws_the_bar_from_an_inventory_the_level_save_has_filled()
    {
        LevelLoader loader = null;
        // The loader is made inside the build callback, which runs during construction, and is
        // kept in the outer variable for the call to Load below.
        using var game = new HudRoom(build: r => { loader = r.Object("Loader").AddComponent<LevelLoader>(); r.room.levelLoader = loader; });
        // Writing straight to the list bypasses the usual way of obtaining items, so the slots
        // stay empty until Load redraws them.
        game.hud.itemsObtained.AddRange(new[] { 3, 0 });
        Assert.Equal(new[] { -1, -1, -1, -1, -1, -1 }, game.Bar());

        loader.Load(new Dictionary<string, bool>(), new Dictionary<string, int>(), 0);
        Assert.Equal(new[] { 3, 0, -1, -1, -1, -1 }, game.Bar());
        Assert.False(loader.gameObject.activeSelf);
    }

    [Fact]
    public void The_photo_count_counts_the_levels_photos()
    {
        using var game = new HudRoom(level: 3);
        Assert.Equal("0", game.hud.photosText.text);
        // A level's photos live in a folder named after its number, here "3".
        var folder = Path.Combine(game.world.application.persistentDataPath, "3");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "a.jpg"), new byte[] { 1 });
        File.WriteAllBytes(Path.Combine(folder, "b.jpg"), new byte[] { 1 });
        File.WriteAllBytes(Path.Combine(folder, "notes.txt"), new byte[] { 1 });
        // The files were written without the HUD knowing, so the count has to be asked for. Of the
        // three files only the two .jpg ones are counted.
        game.hud.UpdatePhotosCount();
        Assert.Equal("2", game.hud.photosText.text);
    }
}
