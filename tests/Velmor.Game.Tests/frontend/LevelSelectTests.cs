/*
 * Covers the way from the pack screen into a level: which levels are open, how stars and the
 * scrolling row are drawn, and what a press on a level does. Most tests begin with Packs, which
 * prepares a save, reloads the menu over it and goes on to the pack screen. A press that starts a
 * level is recognised by MainLoadingController.isLeaving, while session.level and session.isLoad
 * tell which level was chosen and whether its save is to be continued. Only the last test waits
 * for the game scene itself and walks on to a second level and back.
 */
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class LevelSelectTests
{
    /// <summary>The menu on the pack screen with a saved progress; "Room1" is served by the test room.</summary>
    static MenuRun Packs(Action<SaveMainData> progress = null, string room = "TestRoom")
    {
        var run = new MenuRun(accepted: true).UntilMenu();
        if (progress != null)
        {
            // The menu draws the save when it starts, so it starts again over the changed progress.
            progress(run.save);
            // Makes the reloaded menu open on its start screen; without it the menu would open on
            // the packs and the play button clicked below would not be showing.
            run.session.isStart = true;
            run.world.scenes.LoadNow(MainManager.SCENE_NAME);
            run.UntilMenu();
        }
        // With null there is no override, so a level looks for its own room; the test of the
        // missing room depends on that.
        if (room != null) run.session.roomSceneOverride = room;
        // Settle lets the cross-fade end, so the pack buttons can be pressed by the caller.
        run.Click("Canvas/Start/PlayButton").Settle();
        return run;
    }

    static bool Padlock(MenuRun run, string path) => run.Shown(path + "/Padlock");

    /// <summary>
    /// Named saves stand in the test data because an attribute can't hold a delegate; Apply turns
    /// each name into its changes.
    /// </summary>
    public enum Save { Fresh, ThreeBasicDone, FortyFiveStarsBonusOne }

    static void Apply(Save save, SaveMainData d)
    {
        if (save == Save.ThreeBasicDone) { d.basicPackProgress = 3; d.lastBasicLevel = 4; }
        if (save == Save.FortyFiveStarsBonusOne)
        {
            // 15 levels with 3 stars each give the 45 stars: enough for the third bonus level (3 x
            // 15) but not for the fourth (60).
            for (int i = 0; i < 15; i++) d.starsProgress[i] = 3;
            d.bonusPackProgress = 1;
        }
    }

    /// <summary>
    /// A level is open when its number is at most the pack's finished levels plus one: with three
    /// basic levels done, 4 is open and 5 is locked, while the Extra row stays at its own progress.
    /// A bonus level also needs 15 stars per number. Bonus 3 with 45 stars and one finished bonus
    /// level is locked by progress alone, so it shows a padlock but no requirement.
    /// </summary>
    [Theory]
    //          save                          row       button  locked  stars/requirement shown
    [InlineData(Save.Fresh,                   "Basic",  1,      false,  null)]
    [InlineData(Save.Fresh,                   "Basic",  2,      true,   null)]
    [InlineData(Save.Fresh,                   "Basic",  10,     true,   null)]
    [InlineData(Save.Fresh,                   "Extra",  1,      false,  null)]
    [InlineData(Save.Fresh,                   "Extra",  2,      true,   null)]
    [InlineData(Save.Fresh,                   "Bonus",  1,      true,   "Require 15 stars")]
    [InlineData(Save.Fresh,                   "Bonus",  4,      true,   "Require 60 stars")]
    [InlineData(Save.ThreeBasicDone,          "Basic",  4,      false,  null)]
    [InlineData(Save.ThreeBasicDone,          "Basic",  5,      true,   null)]
    [InlineData(Save.ThreeBasicDone,          "Extra",  2,      true,   null)]
    [InlineData(Save.FortyFiveStarsBonusOne,  "Bonus",  1,      false,  "")]
    [InlineData(Save.FortyFiveStarsBonusOne,  "Bonus",  2,      false,  "")]
    [InlineData(Save.FortyFiveStarsBonusOne,  "Bonus",  3,      true,   "")]
    [InlineData(Save.FortyFiveStarsBonusOne,  "Bonus",  4,      true,   "Require 60 stars")]
    public void Levels_open_by_pack_progress_and_bonus_levels_also_by_stars(Save save, string row, int local, bool locked, string requirement)
    {
        using var run = Packs(d => Apply(save, d));
        // The pointer is moved off the buttons so that a hover can't change the colour compared
        // below.
        run.Click("Canvas/Packs/" + row).PointerAway();
        string path = row == "Bonus" ? $"Canvas/Levels/Bonus/Content/Bonus{local}" : $"Canvas/Levels/{row}/Content/Level{local}";
        Assert.Equal(locked, Padlock(run, path));
        var image = run.host.Find(path).GetComponent<Image>();
        var colors = run.Find<LevelSelectController>().buttonImageColors;
        // Index 0 is the colour of a locked level, index 1 that of an open one.
        Assert.Equal(colors[locked ? 0 : 1], image.color);
        // The requirement label is checked on the bonus row only, so the null in the other rows of
        // data is never compared.
        if (row != "Bonus") return;
        // "" means the stars suffice, so no requirement is shown.
        Assert.Equal(requirement != "", run.Shown(path + "/Required"));
        if (requirement != "") Assert.Equal(requirement, run.host.Find(path + "/Required").GetComponent<Label>().text);
    }

    [Fact]
    public void A_locked_press_only_clicks_and_an_open_level_without_a_save_starts_at_once()
    {
        using var run = Packs();
        // Paging right and back again must leave the row usable and must not start a level by
        // itself.
        run.Click("Canvas/Packs/Basic").Click("Canvas/Levels/Basic/RightArrow");
        run.Click("Canvas/Levels/Basic/LeftArrow").Click("Canvas/Levels/Basic/Content/Level2");
        // Level 2 is locked in a fresh save, so the press has no effect on the loading.
        Assert.False(run.Find<MainLoadingController>().isLeaving);

        run.Click("Canvas/Levels/Basic/Content/Level1");
        Assert.True(run.Find<MainLoadingController>().isLeaving);
        Assert.Equal(1, run.session.level);
        Assert.False(run.session.isLoad);
        Assert.False(run.Shown("Canvas/Levels/Options"));
    }

    [Fact]
    public void Collected_stars_are_drawn_filled_and_the_rest_as_outlines()
    {
        // The stars of all packs share one array: index 10 is the first Extra level, after the ten
        // Basic ones.
        using var run = Packs(d => { d.starsProgress[10] = 2; d.extraPackProgress = 1; });
        run.Click("Canvas/Packs/Extra");
        var select = run.Find<LevelSelectController>();
        var stars = run.Find<LevelSelectController>().levelsViewers[1].levelButtons[0].stars;
        // Entry 1 of the sprites and colours is the filled star and entry 0 the outline, so two
        // stars give 1, 1, 0.
        Assert.Equal(new[] { select.starSprites[1], select.starSprites[1], select.starSprites[0] }, stars.Select(s => s.sprite));
        Assert.Equal(new[] { select.starColors[1], select.starColors[1], select.starColors[0] }, stars.Select(s => s.color));
        Assert.Equal("2", select.starText.text);
    }

    /// <summary>
    /// The offset is -(x - w / 2 + 350), held between w - c and 0. For x = 1500 that is -(1500 -
    /// 960 + 350) = -890. For x = 300 it would be +310, which is cut to 0, and for x = 3900 it
    /// would be -3290, which is cut to 1920 - 4300 = -2380.
    /// </summary>
    [Theory]
    // button x, screen width, row width, expected offset
    [InlineData(300, 1920, 4300, 0)]         // first levels: the row stays at its start
    [InlineData(1500, 1920, 4300, -890)]     // in the middle: half a screen left of the button, less 350
    [InlineData(3900, 1920, 4300, -2380)]    // last level: the row's end meets the screen's
    [InlineData(1500, 1920, 1920, 0)]        // a row as wide as the screen never moves
    [InlineData(1500, 1920, 1600, 0)]        // nor one narrower than it, which stays at its start
    public void The_scroll_offset_is_clamped_at_both_ends_of_the_row(float x, float w, float c, float expected)
    {
        Assert.Equal(expected, LevelSelectController.ScrollOffset(x, w, c), 3);
    }

    /// <summary>
    /// Level 1 and level 10 reach the two ends of the row and level 4 lies between them. The value
    /// 0 names no level, and the row then stays at its start.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, -930)]
    [InlineData(10, -2380)]
    [InlineData(0, 0)]     // an older save without a last level
    public void The_row_scrolls_to_the_last_played_level(int last, float expected)
    {
        // Nine finished levels open all ten, so the last played level is an open one in each case.
        using var run = Packs(d => { d.basicPackProgress = 9; d.lastBasicLevel = last; });
        run.Click("Canvas/Packs/Basic");
        var content = run.Find<LevelSelectController>().levelsViewers[0].content;
        Assert.Equal(expected, content.anchoredPosition.X, 3);
    }

    /// <summary>
    /// The offset is the drag distance held between -2380 and 0, as the row begins at 0 here.
    /// </summary>
    [Theory]
    [InlineData(-600, -600)]    // dragged left: the row follows the pointer, and the same level is under it again
    [InlineData(600, 0)]        // dragged right at its start: it stays there
    [InlineData(-4000, -2380)]  // dragged far left: it stops at its end
    public void The_row_follows_a_drag_within_its_ends_and_the_release_is_no_click(float dx, float expected)
    {
        using var run = Packs(d => d.basicPackProgress = 9);
        run.Click("Canvas/Packs/Basic");
        var viewer = run.Find<LevelSelectController>().levelsViewers[0];
        // Taken before the drag, as the button moves along with the row.
        var start = run.host.Find("Canvas/Levels/Basic/Content/Level3").GetComponent<RectTransform>().screenRect.center;
        run.host.Press(start);
        // The pointer moves sideways only, in 20 steps, and stays pressed, so the offset is read
        // in the middle of the drag.
        run.host.DragTo(start + new System.Numerics.Vector2(dx, 0), 20);
        Assert.Equal(expected, viewer.content.anchoredPosition.X, 3);

        run.host.Release();
        // The release may come over the very level that was pressed, which would count as a click
        // if the drag didn't suppress it.
        Assert.False(run.Find<MainLoadingController>().isLeaving);
        run.host.Frames();
        // The drag mark is checked a frame after the release; once it is cleared, taps count
        // again.
        Assert.False(viewer.isDragging);

        // A tap without a drag still starts a level.
        run.Click("Canvas/Levels/Basic/Content/Level3");
        Assert.True(run.Find<MainLoadingController>().isLeaving);
        Assert.Equal(3, run.session.level);
    }

    [Fact]
    public void A_level_with_a_save_asks_first_and_continue_loads_it()
    {
        using var run = Packs(d => d.basicPackProgress = 3);
        // Written after the menu has started and still found, so the presence of a save is not
        // fixed at the menu's start.
        SaveLevelVariables.For(run.world).WriteLevelFile(2);
        run.Click("Canvas/Packs/Basic").Click("Canvas/Levels/Basic/Content/Level2");
        Assert.True(run.Shown("Canvas/Levels/Options"));
        Assert.Equal("Level 2", run.host.Find("Canvas/Levels/Options/Card/Title").GetComponent<Label>().text);
        Assert.Equal("Continue", run.host.Find("Canvas/Levels/Options/Card/ContinueButton/Caption").GetComponent<Label>().text);
        // While the question is open nothing has been chosen, so the loading must not have begun.
        Assert.False(run.Find<MainLoadingController>().isLeaving);

        // Escape closes the question alone and leaves the level row open, so the same level can be
        // pressed again.
        run.host.TapKey(Key.Escape);
        Assert.False(run.Shown("Canvas/Levels/Options"));
        Assert.True(run.Shown("Canvas/Levels"));

        run.Click("Canvas/Levels/Basic/Content/Level2").Click("Canvas/Levels/Options/Card/ContinueButton");
        Assert.Equal(2, run.session.level);
        Assert.True(run.session.isLoad);
        Assert.True(run.Find<MainLoadingController>().isLeaving);
        // Continuing only reads the save later on; the file must still be there when the game
        // scene loads.
        Assert.True(SaveLevelVariables.For(run.world).HasSaveData(2));
    }

    [Fact]
    public void Start_over_deletes_only_the_chosen_levels_save_and_starts_fresh()
    {
        using var run = Packs(d => d.basicPackProgress = 3);
        var levelSave = SaveLevelVariables.For(run.world);
        levelSave.WriteLevelFile(2);
        // A second save, to show that starting over doesn't clear the others.
        levelSave.WriteLevelFile(3);
        run.Click("Canvas/Packs/Basic").Click("Canvas/Levels/Basic/Content/Level2").Click("Canvas/Levels/Options/Card/StartOverButton");
        Assert.Equal(2, run.session.level);
        // With the save deleted, isLoad must be false, or the level would be asked to continue
        // from nothing.
        Assert.False(run.session.isLoad);
        Assert.False(levelSave.HasSaveData(2));
        Assert.True(levelSave.HasSaveData(3));
        Assert.True(run.Find<MainLoadingController>().isLeaving);
    }

    [Fact]
    public void The_tutorial_starts_at_once_from_its_pack_button()
    {
        using var run = Packs();
        run.Click("Canvas/Packs/Tutorial");
        // The tutorial is level 0 and has no row of its own: the pack button starts it directly.
        Assert.Equal(0, run.session.level);
        Assert.False(run.session.isLoad);
        Assert.True(run.Find<MainLoadingController>().isLeaving);
    }

    [Fact]
    public void A_level_whose_room_is_not_in_the_game_shows_a_note_instead_of_loading()
    {
        // Level 4 is open after three finished levels, and its room is not written yet.
        using var run = Packs(d => { d.basicPackProgress = 3; d.lastBasicLevel = 4; }, room: null);
        // Guards the premise of the test: once a scene named Room4 exists, another level has to be
        // used here.
        Assert.False(run.world.scenes.Exists("Room4"));
        run.Click("Canvas/Packs/Basic");
        // Without a padlock the level counts as open, so the note below comes from the missing
        // room and not from a lock.
        Assert.False(run.Shown("Canvas/Levels/Basic/Content/Level4/Padlock"));
        run.Click("Canvas/Levels/Basic/Content/Level4");
        Assert.True(run.Shown("Canvas/ComingSoon"));
        Assert.Equal("This level is coming soon.", run.host.Find("Canvas/ComingSoon/Text").GetComponent<Label>().text);
        Assert.False(run.Find<MainLoadingController>().isLeaving);

        // The back key closes the note first; shown again, it closes on its own, and the menu goes on as before.
        run.host.TapKey(Key.Escape);
        Assert.False(run.Shown("Canvas/ComingSoon"));
        Assert.True(run.Shown("Canvas/Levels"));
        run.Click("Canvas/Levels/Basic/Content/Level4");
        // Three seconds are enough for the note to go away without a key press.
        run.host.Seconds(3);
        Assert.False(run.Shown("Canvas/ComingSoon"));
        Assert.True(run.Shown("Canvas/Levels"));
        run.Click("Canvas/Levels/BackButton");
        Assert.True(run.Shown("Canvas/Packs"));
        Assert.Empty(run.world.log.errorLines);
    }

    [Fact]
    public void The_whole_way_from_the_first_start_to_a_level_the_next_one_and_back_to_the_menu()
    {
        // Started without an accepted notice, so the walk begins at the privacy panel.
        using var run = new MenuRun();
        run.session.roomSceneOverride = "TestRoom";
        run.Click("Canvas/Privacy/Card/AcceptButton").UntilMenu();
        run.Click("Canvas/Start/PlayButton").Settle().Click("Canvas/Packs/Basic").Click("Canvas/Levels/Basic/Content/Level1");

        // The hero is null until the level has been built, hence the comparison with true. The
        // level counts as ready when the hero can be touched, within 300 frames or 5 seconds, and
        // a failure prints the end of the log.
        Assert.True(run.game.RunUntil(() => run.game.hero?.CheckTouchable() == true, 300),
            "The level did not load:\n" + string.Join("\n", run.world.log.recentLines.TakeLast(20)));
        Assert.True(run.InScene(GameManager.SCENE_NAME));
        Assert.False(run.InScene(MainManager.SCENE_NAME));
        // The last played level is saved on entering it, not on finishing it.
        Assert.Equal(1, run.save.lastBasicLevel);
        Assert.Equal("game", run.world.services.Get<AudioManager>().music.name);
        Assert.Contains(run.world.log.recentLines, l => l.StartsWith("Progress : ", StringComparison.Ordinal));

        // The next level, as the completion screen asks for it (the completion itself is not part of this
        // walk): the game scene comes again with the following level.
        var first = run.Find<GameManager>();
        run.Find<GameLoadingController>().NextLevel();
        // The old GameManager and hero may still be there at first, so waiting for a different
        // manager keeps the check from passing on the level being left.
        Assert.True(run.game.RunUntil(() => run.Find<GameManager>() != first && run.game.hero?.CheckTouchable() == true, 300));
        Assert.Equal(2, run.session.level);
        Assert.Equal(2, run.save.lastBasicLevel);

        // Leaving the level for the menu opens it on the pack selection.
        run.Find<GameLoadingController>().LoadMainMenu();
        // The session's isStart is false after the first menu, which is why the packs are shown
        // and not the start screen.
        run.UntilMenu();
        Assert.True(run.Shown("Canvas/Packs"));
        Assert.Empty(run.world.log.errorLines);
    }
}
