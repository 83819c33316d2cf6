using Velmor.Engine;
using Velmor.Game;
using Velmor.Game.Testing;

namespace Velmor.Game.Tests;

/// <summary>
/// The game's keyboard shortcuts in the real game scene: each presses its button exactly when a tap on the
/// button would do something, and otherwise has no effect at all, not even the click.
/// </summary>
public class GameShortcutsTests
{
    /// <summary>Where the key is tried: input free, under the pause menu, or in the tutorial (level 0) with its default step.</summary>
    public enum Where { Free, Paused, Tutorial }

    static HudRoom Room(Where where)
    {
        var game = new HudRoom(where == Where.Tutorial ? 0 : 1);
        game.Obtain(0, 1);
        if (where == Where.Paused) game.host.TapKey(Key.Escape);
        return game;
    }

    static bool Happened(HudRoom game, Key key) => key switch
    {
        Key.H => game.room.gameManager.gameHintsController.hintsPanel.activeInHierarchy,
        Key.D1 => game.hud.selectedSlot == 0,
        Key.D2 => game.hud.selectedSlot == 1,
        Key.Tab or Key.Backspace => game.hero.curSpot == game.back,
        _ => throw new ArgumentOutOfRangeException(nameof(key)),
    };

    [Theory]
    [InlineData(Key.H, Where.Free, true)]
    [InlineData(Key.H, Where.Paused, false)]
    [InlineData(Key.H, Where.Tutorial, false)]     // the tutorial hides the button
    [InlineData(Key.D1, Where.Free, true)]
    [InlineData(Key.D2, Where.Free, true)]
    [InlineData(Key.D1, Where.Paused, false)]
    [InlineData(Key.D1, Where.Tutorial, false)]    // the tutorial's step lets no slot be selected
    [InlineData(Key.Tab, Where.Free, true)]
    [InlineData(Key.Backspace, Where.Free, true)]
    [InlineData(Key.Tab, Where.Paused, false)]
    [InlineData(Key.Tab, Where.Tutorial, false)]   // the tutorial's step forbids the return
    [InlineData(Key.Backspace, Where.Tutorial, false)]
    public void A_shortcut_does_what_its_button_would_and_nothing_where_the_button_is_refused(Key key, Where where, bool acts)
    {
        using var game = Room(where);
        int clicks = game.Effects().Count(e => e == "click");
        game.host.TapKey(key);
        game.room.RunUntil(() => Happened(game, key), 240);
        Assert.Equal(acts, Happened(game, key));
        if (!acts) Assert.Equal(clicks, game.Effects().Count(e => e == "click"));
    }

    /// <summary>The camera and photos keys in a real room, whose Hero carries the photo camera.</summary>
    [Theory]
    [InlineData(Key.C, Where.Free, true)]
    [InlineData(Key.C, Where.Paused, false)]
    [InlineData(Key.C, Where.Tutorial, false)]   // the tutorial hides both buttons
    [InlineData(Key.P, Where.Free, true)]
    [InlineData(Key.P, Where.Paused, false)]
    [InlineData(Key.P, Where.Tutorial, false)]
    public void The_photo_keys_follow_their_buttons(Key key, Where where, bool acts)
    {
        using var game = new RoomBuilder();
        game.Audio();
        game.Play("TestRoom", level: where == Where.Tutorial ? 0 : 1);
        var photos = game.world.FindFirst<GameManager>().gamePhotosController;
        if (where != Where.Tutorial)
        {
            // One photo first, so the photos button has something to open.
            game.host.TapButton("HudCanvas/HUD/Camera");
            Assert.True(game.RunUntil(() => game.hero.CheckTouchable(), 180));
        }
        if (where == Where.Paused) game.host.TapKey(Key.Escape);
        int taken = photos.photos.Count;
        int clicks = game.EffectsPlayed().Count(e => e == "click");

        game.host.TapKey(key);
        game.RunUntil(() => game.hero.CheckTouchable() || photos.panel.activeInHierarchy, 180);
        bool happened = key == Key.C ? photos.photos.Count == taken + 1 : photos.panel.activeInHierarchy;
        Assert.Equal(acts, happened);
        if (!acts) Assert.Equal(clicks, game.EffectsPlayed().Count(e => e == "click"));
    }

    [Fact]
    public void A_slot_key_follows_the_slot_rules_and_a_key_is_refused_while_moving()
    {
        using var game = Room(Where.Free);
        game.host.TapKey(Key.D1);
        Assert.Equal(0, game.hud.selectedSlot);
        game.host.TapKey(Key.D1);                 // the selected slot again: its preview
        Assert.True(game.preview.uiPanel.activeInHierarchy);
        game.host.TapKey(Key.Escape);
        game.host.TapKey(Key.D4);                 // an empty slot clears the selection
        Assert.Equal(-1, game.hud.selectedSlot);

        game.hero.Move(game.back);
        game.host.Frames();
        int clicks = game.Effects().Count(e => e == "click");
        game.host.TapKey(Key.H);
        game.host.TapKey(Key.D2);
        Assert.False(game.room.gameManager.gameHintsController.hintsPanel.activeInHierarchy);
        Assert.Equal(-1, game.hud.selectedSlot);
        Assert.Equal(clicks, game.Effects().Count(e => e == "click"));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_confirm_the_open_dialog_and_nothing_else(Key key)
    {
        using var game = Room(Where.Free);
        var pause = game.room.gameManager.gamePausedController;
        game.host.TapKey(key);                    // no dialog: nothing to confirm
        Assert.False(pause.normalPanel.activeInHierarchy);

        game.host.TapKey(Key.Escape);
        game.host.TapKey(key);                    // the pause menu has no confirm button
        Assert.True(pause.normalPanel.activeInHierarchy);
        Assert.False(game.hero.isAnimating);

        game.host.TapButton("PauseMenu/Normal/Card/Restart");
        Assert.True(pause.restartPanel.activeInHierarchy);
        game.host.TapKey(key);                    // yes, restart: the curtain closes over the level
        Assert.False(pause.restartPanel.activeInHierarchy && !game.hero.isAnimating);
        Assert.True(game.hero.isAnimating);
    }
}
