/*
 * Checks the banner that announces obtained items, mostly by tapping the room's Giver, whose
 * action hands over the ids set in game.giving.itemIds. The items enter the inventory at once,
 * while the banners play one after another with the Hero paused. Tests step the host by frames or
 * seconds and compare the banner's panel, alpha and sprite with the expected timing, and the last
 * ones cover the preview and the back key.
 */
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class ItemBannerTests
{
    [Fact]
    public void Three_items_at_once_show_three_banners_of_0_8_seconds_each_with_the_room_paused_throughout()
    {
        using var game = new HudRoom();
        var banner = game.banner;
        game.giving.itemIds = new[] { 2, 0, 1 };
        game.host.TapObject("Room/Giver");
        long start = game.world.time.frameCount;

        // Whole inventory at once; the banners follow one by one.
        Assert.Equal(new[] { 2, 0, 1 }, game.hud.itemsObtained);
        var shown = new List<(long frame, int entry, float alpha, bool paused)>();
        // The limit of 400 frames ends the loop if the banner never closes; three banners need
        // only about 3 * 48 = 144.
        while (banner.panel.activeSelf && game.world.time.frameCount - start < 400)
        {
            // Each frame is sampled before the host advances, so the first sample is the banner as
            // the tap left it, with alpha 0.
            shown.Add((game.world.time.frameCount - start, banner.currentItemObtainedIdShown, banner.panelCanvasGroup.alpha, game.hero.isPaused));
            game.host.Frames();
        }
        Assert.False(game.hero.isPaused);
        Assert.All(shown, s => Assert.True(s.paused));

        // Each banner: 0.15 s in, 0.5 s held, 0.15 s out, plus a frame or two of rounding at 60 frames a second.
        Assert.InRange(shown.Count, 3 * 48, 3 * 51);
        for (int entry = 0; entry < 3; entry++)
        {
            var frames = shown.Where(s => s.entry == entry).ToList();
            Assert.InRange(frames.Count, 48, 51);
            // Half a second at 60 frames a second is 30 frames at full alpha, give or take one.
            Assert.InRange(frames.Count(s => s.alpha == 1f), 29, 31);
            Assert.Equal(0f, frames[0].alpha);
        }
        var items = game.Effects().Where(e => e == "item").ToList();
        Assert.Equal(3, items.Count);
        var times = game.host.audio.played.Where(v => v.clip?.name.EndsWith("item") == true).Select(v => v.startedAt).ToList();
        // One sound starts with each banner, so the starts lie 0.8 s apart. The lower bound allows
        // for floating-point error, the upper one for three extra frames.
        Assert.InRange(times[1] - times[0], 0.799, 0.85);
        Assert.InRange(times[2] - times[1], 0.799, 0.85);
    }

    [Fact]
    public void The_banner_shows_each_items_picture_in_turn()
    {
        using var game = new HudRoom();
        game.giving.itemIds = new[] { 4, 6 };
        game.host.TapObject("Room/Giver");
        Assert.Same(game.room.room.itemSprites[4], game.banner.obtainedImage.sprite);
        // 0.9 s is past the first banner's 0.8 s and well before the second one ends at about 1.6
        // s.
        game.host.Seconds(0.9);
        Assert.Same(game.room.room.itemSprites[6], game.banner.obtainedImage.sprite);
    }

    [Fact]
    public void The_chain_goes_on_at_once_without_waiting_for_the_banner()
    {
        using var game = new HudRoom();
        var after = game.room.Probe("after");
        game.giving.nextActions = new ObjectAction[] { after };
        game.host.TapObject("Room/Giver");
        Assert.True(game.room.journal.Ran("after"));
        Assert.True(game.banner.panel.activeSelf);
    }

    [Fact]
    public void An_item_handed_over_while_the_preview_is_open_leaves_the_room_paused_until_the_preview_closes()
    {
        using var game = new HudRoom();
        game.Obtain(1);
        game.TapSlot(0);
        game.TapSlot(0);
        game.room.Add<ObtainItem>("Reward", a => a.itemIds = new[] { 2 }).Execute();
        // One second outlasts a 0.8 s banner, so the pause that remains belongs to the preview and
        // must not be lifted by the banner's end.
        game.host.Seconds(1);
        Assert.False(game.banner.panel.activeSelf);
        Assert.True(game.hero.isPaused);
        Assert.False(game.hud.panel.activeSelf);

        game.host.TapKey(Key.Escape);
        Assert.False(game.hero.isPaused);
        Assert.Equal(new[] { 1, 2 }, game.hud.itemsObtained);
    }

    [Fact]
    public void The_back_key_does_nothing_while_the_banner_is_up()
    {
        using var game = new HudRoom();
        game.giving.itemIds = new[] { 1 };
        game.host.TapObject("Room/Giver");
        // Escape must neither close the banner nor open another panel, nor log an error.
        game.host.TapKey(Key.Escape);
        Assert.True(game.banner.panel.activeSelf);
        Assert.False(game.preview.uiPanel.activeSelf);
        Assert.Empty(game.world.log.errorLines);
    }
}
