/*
 * Drives the main menu as a player would and checks its panels, back key, settings, reset,
 * progress bars and captions. MenuRun supplies a running game with its lasting services; a click
 * starts a change, and Settle or UntilMenu waits for the fade or the scene to finish before the
 * panels are read. The session's isStart flag decides which screen a newly loaded menu opens on,
 * and the menu clears it after use. The last test leaves MenuRun out and loads the menu scene
 * alone.
 */
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class MainMenuTests
{
    static MenuRun Menu() => new MenuRun(accepted: true).UntilMenu();

    [Fact]
    public void Play_cross_fades_to_the_packs_and_the_back_key_waits_for_the_fade()
    {
        using var run = Menu();
        // Both panels are fetched first, so their state can be read while they fade.
        var start = run.Find<StartUIController>().panel;
        var packs = run.Find<PackSelectController>().panel;
        run.Click("Canvas/Start/PlayButton");
        Assert.True(run.menu.isAnimating);
        // The panel being left stops taking clicks as soon as the fade begins, so a second press
        // can't start another change.
        Assert.False(start.blocksRaycasts);

        // Pressed in the middle of the fade, the back key neither closes anything nor quits.
        run.host.TapKey(Key.Escape);
        // The start screen is where the back key quits, so a press during the fade must not count
        // as one made there.
        Assert.False(run.world.application.quitRequested);
        run.Settle();
        Assert.False(run.Shown("Canvas/Start"));
        Assert.True(run.Shown("Canvas/Packs"));
        Assert.Equal(1f, packs.alpha);
        // The new panel has to be both fully visible and open to clicks once the fade is over.
        Assert.True(packs.blocksRaycasts);

        // Each half takes a quarter of a second: the whole fade is over within about 32 frames.
        run.Click("Canvas/Packs/BackButton");
        int frames = 0;
        // The limit of 100 frames ends the loop even if the fade never does; the range below then
        // fails.
        while (run.menu.isAnimating && frames < 100) { run.host.Frames(); frames++; }
        // Two halves of 0.25 s at 60 frames a second are 30 frames, with some room on both sides.
        Assert.InRange(frames, 26, 32);
        Assert.True(run.Shown("Canvas/Start"));
        Assert.False(run.Shown("Canvas/Packs"));
    }

    [Fact]
    public void The_back_key_closes_the_topmost_panel_first_and_quits_only_from_the_bare_start_screen()
    {
        using var run = Menu();
        run.Click("Canvas/Start/SettingsButton").Click("Canvas/Start/Settings/Card/ResetButton");
        Assert.True(run.Shown("Canvas/Start/Reset"));

        run.host.TapKey(Key.Escape);
        Assert.False(run.Shown("Canvas/Start/Reset"));
        Assert.True(run.Shown("Canvas/Start/Settings"));
        run.host.TapKey(Key.Escape);
        Assert.False(run.Shown("Canvas/Start/Settings"));
        Assert.False(run.world.application.quitRequested);

        // From here the way back is one step per key press: levels, packs, start screen, and only
        // then quitting.
        run.Click("Canvas/Start/PlayButton").Settle().Click("Canvas/Packs/Basic");
        Assert.True(run.Shown("Canvas/Levels/Basic"));
        run.host.TapKey(Key.Escape);
        Assert.False(run.Shown("Canvas/Levels"));
        Assert.True(run.Shown("Canvas/Packs"));
        run.host.TapKey(Key.Escape);
        // Going from the packs to the start screen cross-fades, so it needs a wait that closing
        // the levels didn't.
        run.Settle();
        Assert.True(run.Shown("Canvas/Start"));
        Assert.False(run.world.application.quitRequested);
        run.host.TapKey(Key.Escape);
        Assert.True(run.world.application.quitRequested);
    }

    [Fact]
    public void The_settings_switch_music_and_sound_and_their_ticks_follow_the_save()
    {
        using var run = Menu();
        var audio = run.world.services.Get<AudioManager>();
        run.Click("Canvas/Start/SettingsButton");
        Assert.True(run.Shown("Canvas/Start/Settings/Card/MusicButton/Box/MusicTick"));

        run.Click("Canvas/Start/Settings/Card/MusicButton");
        Assert.False(run.save.musicOn);
        Assert.False(run.Shown("Canvas/Start/Settings/Card/MusicButton/Box/MusicTick"));
        // Music is switched off by volume alone: the source keeps playing silently and is heard
        // again without a restart.
        Assert.Equal(0f, audio.music.source.volume);
        Assert.True(audio.music.source.isPlaying);
        run.Click("Canvas/Start/Settings/Card/MusicButton");
        // The source returns to the track's own volume, which is kept apart from the volume in
        // use.
        Assert.Equal(audio.music.volume, audio.music.source.volume);

        run.Click("Canvas/Start/Settings/Card/SoundButton");
        Assert.False(run.save.soundOn);
        Assert.False(run.Shown("Canvas/Start/Settings/Card/SoundButton/Box/SoundTick"));
        // Looks into the stored JSON, so the switch must have been written out at once and not
        // only changed in memory.
        Assert.Contains("\"soundOn\":false", run.game.MainFileJson());
    }

    [Fact]
    public void The_privacy_and_rate_buttons_open_their_pages()
    {
        using var run = Menu();
        run.Click("Canvas/Start/PrivacyButton").Click("Canvas/Start/RateButton");
        // The addresses are compared in the order of the clicks.
        Assert.Equal(new[] { ProductSettings.PRIVACY_ADDRESS, ProductSettings.STORE_ADDRESS }, run.world.application.openedUrls);
    }

    [Fact]
    public void A_confirmed_reset_erases_progress_and_reopens_the_menu_on_its_start_screen()
    {
        using var run = Menu();
        run.save.basicPackProgress = 4;
        run.save.starsProgress[0] = 3;
        // Puts the progress on disk too, so the reset has both a saved main file and a level save
        // to clear.
        SaveMainVariables.For(run.world).Save();
        var levelSave = SaveLevelVariables.For(run.world);
        levelSave.WriteLevelFile(2);

        run.Click("Canvas/Start/SettingsButton").Click("Canvas/Start/Settings/Card/ResetButton");
        run.Click("Canvas/Start/Reset/Card/NoButton");
        // Answering no must leave the progress alone; the settings stay open behind the question,
        // so the reset can be pressed again.
        Assert.Equal(4, run.save.basicPackProgress);
        run.Click("Canvas/Start/Settings/Card/ResetButton").Click("Canvas/Start/Reset/Card/YesButton");
        Assert.Equal(0, run.save.basicPackProgress);
        Assert.False(levelSave.HasSaveData(2));
        // Set by the reset itself, so that the menu loaded next opens on its start screen and not
        // on the packs.
        Assert.True(run.session.isStart);

        // Kept to tell the old menu from the new one. The scene reloads some frames after the
        // click, and for a while there may be no menu at all, which is why null is ruled out too.
        var before = run.menu;
        Assert.True(run.game.RunUntil(() => run.menu != before && run.menu != null, 120));
        run.UntilMenu();
        Assert.True(run.Shown("Canvas/Start"));
        Assert.False(run.Shown("Canvas/Packs"));
        // The new menu must have drawn its star count from the erased save, which held 3 stars
        // before.
        Assert.Equal("0", run.Find<LevelSelectController>().starText.text);
    }

    [Theory]
    [InlineData(false, "Canvas/Packs")]   // back from a game
    [InlineData(true, "Canvas/Start")]    // back from the ending or after a reset
    public void The_menu_opens_on_the_packs_after_a_game_and_on_the_start_screen_otherwise(bool isStart, string shown)
    {
        using var run = Menu();
        run.session.isStart = isStart;
        run.world.scenes.LoadNow(MainManager.SCENE_NAME);
        run.UntilMenu();
        Assert.True(run.Shown(shown));
        Assert.False(run.Shown(isStart ? "Canvas/Packs" : "Canvas/Start"));
        // The flag holds for one opening only; otherwise a later return from a game would miss the
        // packs.
        Assert.False(run.session.isStart);
    }

    [Fact]
    public void The_pack_bars_and_counts_show_the_saved_progress()
    {
        using var run = Menu();
        // These changes are made without reloading the menu, so the bars have to be drawn from the
        // current save when the packs open.
        run.save.isTutorialFinished = true;
        run.save.basicPackProgress = 3;
        run.save.bonusPackProgress = 2;
        run.Click("Canvas/Start/PlayButton").Settle();
        var select = run.Find<PackSelectController>();
        // The tutorial is either finished or not, so its bar is full at once.
        Assert.Equal(select.progressMaxWidthValue, select.tutorialButton.progressFillSquare.sizeDelta.X, 3);
        // Three of ten levels fill 0.3 of the full width.
        Assert.Equal(select.progressMaxWidthValue * 0.3f, select.basicButton.progressFillSquare.sizeDelta.X, 3);
        Assert.Equal(select.progressHeightValue, select.basicButton.progressFillSquare.sizeDelta.Y, 3);
        // With no finished level the fill is switched off, not drawn with a width of zero.
        Assert.False(select.extraButton.progressFillSquare.gameObject.activeSelf);
        // The bonus pack has four levels, so two finished ones fill half.
        Assert.Equal(select.progressMaxWidthValue * 0.5f, select.bonusButton.progressFillSquare.sizeDelta.X, 3);
        Assert.Equal("3 / 10", select.basicButton.progressText.text);
    }

    [Fact]
    public void Every_caption_comes_from_the_text_table_and_every_button_shows_a_hover()
    {
        using var run = Menu();
        // Inactive objects are included, since most panels are closed when the menu opens.
        var captions = run.scene(MainManager.SCENE_NAME).rootObjects
            .SelectMany(r => r.GetComponentsInChildren<LocalizedLabel>(includeInactive: true)).ToList();
        // Without this, a search that found nothing would let the loop below pass without checking
        // a single caption.
        Assert.NotEmpty(captions);
        var table = run.menu.languageHandler;
        // Null is passed as the fallback, so a missing code comes back as null and can be reported
        // with its object's path.
        foreach (var caption in captions)
            Assert.True(table.GetText(caption.code, null) != null, $"the code '{caption.code}' of '{caption.gameObject.path}' is not in the menu's table");

        var play = run.host.Find("Canvas/Start/PlayButton");
        // Size and colour at rest, compared again after the pointer has left.
        var size = play.GetComponent<RectTransform>().sizeDelta;
        var color = play.GetComponent<Image>().color;
        run.host.MovePointer(play.GetComponent<RectTransform>().screenRect.center);
        run.host.Frames();
        Assert.True(play.GetComponent<RectTransform>().sizeDelta.X > size.X);
        Assert.NotEqual(color, play.GetComponent<Image>().color);
        // The corner of the screen is away from the button, so the hover must end and both values
        // return exactly.
        run.host.MovePointer(new System.Numerics.Vector2(2, 2));
        run.host.Frames();
        Assert.Equal(size, play.GetComponent<RectTransform>().sizeDelta);
        Assert.Equal(color, play.GetComponent<Image>().color);
    }

    [Fact]
    public void A_designer_can_open_the_menu_on_its_own_without_the_lasting_services()
    {
        // RoomBuilder brings up a game without the first scenes that would normally create the
        // lasting services.
        using var game = new RoomBuilder();
        game.world.scenes.LoadNow(MainManager.SCENE_NAME);
        // The curtain must have been found and be inactive; a curtain that doesn't exist yet gives
        // null and the wait goes on.
        Assert.True(game.RunUntil(() => game.host.Find("Curtain Canvas/Loading/Curtain")?.activeSelf == false, 120));
        game.host.TapButton("Canvas/Start/PlayButton");
        // One second is longer than the half-second fade to the packs.
        game.host.Seconds(1);
        game.host.TapButton("Canvas/Packs/Basic");
        Assert.True(game.host.Find("Canvas/Levels/Basic").activeInHierarchy);
        game.host.TapButton("Canvas/Levels/Basic/Content/Level1");
        // The note about a missing room must stay hidden, so level 1 has to find its room even
        // without an override.
        Assert.False(game.host.Find("Canvas/ComingSoon").activeInHierarchy);
        Assert.True(game.world.FindFirst<MainLoadingController>().isLeaving);
        Assert.Empty(game.world.log.errorLines);
    }
}
