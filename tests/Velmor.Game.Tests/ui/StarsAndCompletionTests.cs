/*
 * Plays short levels through to check star counting and level completion. Each test builds a
 * CompletionRoom for one level number, optionally seeding the game-wide save, then gives stars and
 * finishes the level or taps its objects. What follows is read from the star overlay, the HUD, the
 * result screen, the session and the save files. Time only passes through the host's waits and the
 * room's RunUntil, so the order of taps, waits and checks decides which moment of an animation is
 * seen.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class StarsAndCompletionTests
{
    [Fact]
    public void A_fourth_star_keeps_the_count_at_three_and_replays_the_third_stars_landing()
    {
        // Three stars fill the row first, so the tap on the giver below is the fourth and meets a
        // full count.
        using var level = new CompletionRoom(5);
        for (int i = 0; i < 3; i++) level.FindStar();
        Assert.Equal(3, level.hud.starsObtained);

        level.host.TapObject("Room/StarGiver");
        Assert.Equal(3, level.hud.starsObtained);
        var overlay = level.overlay;
        Assert.True(overlay.panel.activeSelf);
        Assert.True(level.hero.GetIsPaused());
        Assert.False(level.hud.panel.activeSelf);
        // The first two stars stand in the row from the start, while the third is hidden so that
        // it can land again.
        Assert.True(overlay.stars[0].activeSelf && overlay.stars[1].activeSelf);
        Assert.False(overlay.stars[2].activeSelf);

        // The row has grown (0.25 s) and waited (0.5 s): the third star lands at its large scale with sparks.
        level.host.Seconds(0.8);
        // At 0.8 s the 0.75 s of growing and waiting has just passed, so the star is visible but
        // still at its start scale. A longer wait here would catch it already shrinking.
        Assert.True(overlay.stars[2].activeSelf);
        Assert.Equal(overlay.startScale, overlay.stars[2].transform.localScale);
        Assert.True(overlay.starParticles.isPlaying);
        Assert.Equal(Vector3.One, overlay.starsPlace.localScale);

        // The hero becoming touchable again marks the end of the overlay, and only then are the
        // final scale and the returned HUD checked.
        Assert.True(level.room.RunUntil(() => level.hero.CheckTouchable(), 400));
        Assert.False(overlay.panel.activeSelf);
        Assert.Equal(overlay.endScale, overlay.stars[2].transform.localScale);
        // Three landings for the counted stars and one for the replay make four, although the
        // count stayed at three.
        Assert.Equal(4, level.room.EffectsPlayed().Count(e => e == "star"));
        Assert.True(level.hud.panel.activeSelf);
        Assert.Empty(level.world.log.errorLines);
    }

    /// <summary>
    /// The first three values each match a panel of the result screen. Ending has no panel: it
    /// stands for the ending scene being loaded instead.
    /// </summary>
    public enum Screen { Tutorial, Normal, Bonus, Ending }

    // Stars found in the level; stars already in the game-wide save (the other levels); bonus progress before.
    [Theory]
    [InlineData(0, 0, 0, 0, Screen.Tutorial, false)]
    [InlineData(9, 2, 0, 0, Screen.Normal, true)]
    [InlineData(10, 3, 0, 0, Screen.Normal, false)]
    [InlineData(21, 0, 29, 0, Screen.Bonus, false)]
    [InlineData(21, 0, 30, 0, Screen.Bonus, true)]
    [InlineData(24, 0, 60, 3, Screen.Ending, false)]
    [InlineData(24, 0, 60, 4, Screen.Ending, false)]
    public void Completing_a_level_records_it_clears_its_save_and_photos_and_shows_its_screen(
        int number, int found, int starsBefore, int bonusBefore, Screen screen, bool nextShown)
    {
        // The callback seeds the save through the room's own Save, so the earlier progress is in
        // place before the level is finished.
        using var level = new CompletionRoom(number, room =>
        {
            var d = room.main.saveMainData;
            // Spreads the total over the levels, three stars at most in each: 29 gives nine
            // entries of 3 and a tenth of 2, and 60 fills twenty entries. With 0 the loop does not
            // run.
            for (int i = 0, left = starsBefore; left > 0; i++, left -= 3) d.starsProgress[i] = Math.Min(3, left);
            d.bonusPackProgress = bonusBefore;
            room.main.Save();
        });
        // A photo taken while playing (a fresh start has already cleared the folder of any earlier attempt).
        Directory.CreateDirectory(Path.Combine(level.room.dataFolder, number.ToString()));
        // One byte is enough, because only the existence of the folder is checked afterwards.
        File.WriteAllBytes(Path.Combine(level.room.dataFolder, number.ToString(), "photo.jpg"), new byte[] { 1 });
        // The write is asserted so that the missing save further down proves a deletion and not a
        // save that never existed. The tutorial is left out of both checks.
        if (number != 0) Assert.True(level.room.level.WriteLevelFile(number));
        for (int i = 0; i < found; i++) level.FindStar();
        // Starts from false, so a true value after the level can only have been set by completing
        // it.
        GameSession.Of(level.world).isFirstTimeEnding = false;

        level.Finish();

        var result = level.result;
        var shown = new[] { result.tutorialPanel, result.normalPanel, result.bonusPanel }.Select(p => p.activeSelf).ToArray();
        // For the Ending rows all three expected flags are false, so no panel may be open right
        // after the level finishes.
        Assert.Equal(new[] { screen == Screen.Tutorial, screen == Screen.Normal, screen == Screen.Bonus }, shown);
        Assert.Equal("complete", level.room.EffectsPlayed().Last());

        // Recorded and written through: the file read back holds what the save holds.
        var reread = EncryptedSaveFile.MainDataFromJson(level.room.MainFileJson());
        Assert.Equal(number == 0, reread.isTutorialFinished);
        // Levels 1 to 20 are stored from index 0: level 9 found with 2 stars must give
        // starsProgress[8] == 2.
        if (number >= 1 && number <= 20) Assert.Equal(found, reread.starsProgress[number - 1]);
        // Bonus progress counts levels past 20, so level 21 records 1 and level 24 records 4. The
        // row that starts at 4 must therefore still read 4.
        if (number > 20) Assert.Equal(number - 20, reread.bonusPackProgress);

        string photos = Path.Combine(level.room.dataFolder, number.ToString());
        // Only the tutorial keeps its photo folder; the other levels must have lost theirs.
        Assert.Equal(number == 0, Directory.Exists(photos));
        if (number != 0) Assert.False(level.room.level.HasSaveData(number));

        if (screen == Screen.Normal)
        {
            Assert.Equal("Level " + number, result.normalLevelText.text);
            Assert.Equal(found, result.stars.Count(s => s.activeSelf));
            Assert.Equal(nextShown, result.normalNextLevelButton.activeSelf);
        }
        if (screen == Screen.Bonus)
        {
            Assert.Equal("Level " + number, result.bonusLevelText.text);
            // The two bonus rows differ by one star in the save: 29 hides the next button and 30
            // shows it.
            Assert.Equal(nextShown, result.bonusNextLevelButton.activeSelf);
        }
        if (screen == Screen.Tutorial) Assert.Equal("Tutorial", result.tutorialText.text);
        if (screen == Screen.Ending)
        {
            // Judged before this completion is recorded: the first time is the one that finishes the pack.
            Assert.Equal(bonusBefore < 4, GameSession.Of(level.world).isFirstTimeEnding);
            // The scene is not there at once, so the room has to run until it appears among the
            // loaded ones.
            Assert.True(level.room.RunUntil(() => level.world.scenes.loadedScenes.Any(s => s.name == "Ending Scene"), 300));
        }
        Assert.Empty(level.world.log.errorLines);
    }

    [Fact]
    public void A_next_level_without_a_room_says_it_is_coming_soon_and_the_other_buttons_stay_alive()
    {
        using var level = new CompletionRoom(3);
        level.Finish();
        level.host.TapButton("LevelResult/Normal/Card/Next");

        var note = level.result.note;
        Assert.True(note.isShown);
        Assert.Equal("This level is coming soon.", note.text.text);
        // The refused tap must not move the session on to level 4, and the result panel has to
        // stay usable.
        Assert.Equal(3, GameSession.Of(level.world).level);
        Assert.True(level.result.normalPanel.activeSelf);

        // Outlasts the note, which hides by itself without any tap.
        level.host.Seconds(3);
        Assert.False(note.isShown);
        // The back key still leaves for the main menu, which is in the game.
        level.host.TapKey(Key.Escape);
        Assert.True(level.room.RunUntil(() => level.world.scenes.loadedScenes.Any(s => s.name == "Main Scene"), 300));
    }

    [Fact]
    public void A_level_completed_while_its_star_lands_keeps_the_room_paused_behind_the_result()
    {
        using var level = new CompletionRoom(4);
        // Starts the star overlay and does not wait for it, so the level is completed while the
        // overlay is still open.
        level.host.TapObject("Room/StarGiver");
        // The chain that gave the star goes on at once; here a second chain finishes the level meanwhile.
        level.room.room.gameManager.gameCompleteController.LevelCompleted(4);
        // Long enough for the overlay to run out and close behind the result.
        level.host.Seconds(4);

        Assert.False(level.overlay.panel.activeSelf);
        Assert.True(level.result.normalPanel.activeSelf);
        // When an overlay closes during play, the hero is freed and the HUD returns, as the fourth
        // star's test shows. With a result open neither may happen, or the room could be played
        // behind it.
        Assert.True(level.hero.GetIsPaused());
        Assert.False(level.hud.panel.activeSelf);
        // The star given just before completion still counts in the result.
        Assert.Single(level.result.stars, s => s.activeSelf);
    }

    [Fact]
    public void The_last_level_without_an_ending_scene_shows_its_screen_and_says_so()
    {
        // The unique name keeps concurrent runs from sharing a folder.
        string resources = Path.Combine(Path.GetTempPath(), "velmor-noending-" + Guid.NewGuid().ToString("N"));
        try
        {
            string from = Resources.FindDefaultRoot();
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(resources, Path.GetRelativePath(from, file));
                // File.Copy does not create missing folders, so the target's folder has to be made
                // first.
                Directory.CreateDirectory(Path.GetDirectoryName(to));
                if (Path.GetFileName(file) != "Ending Scene.json") File.Copy(file, to);
            }
            // Declared inside the try block, so the room is disposed before the finally block
            // deletes the resources it was given.
            using var level = new CompletionRoom(24, resourceRoot: resources);
            level.Finish();
            level.host.Seconds(2);

            // Where the ending scene exists no panel opens for this level; here the bonus panel is
            // the fallback, without a next button.
            Assert.True(level.result.bonusPanel.activeSelf);
            Assert.False(level.result.bonusNextLevelButton.activeSelf);
            Assert.True(level.result.note.isShown);
            Assert.Equal("The ending is not in the game yet.", level.result.note.text.text);
            // The completion is recorded even though the ending cannot be shown: 24 - 20 = 4.
            Assert.Equal(4, level.saved.bonusPackProgress);
            Assert.Equal(24, GameSession.Of(level.world).level);
        }
        finally
        {
            // A file still in use only leaves the temporary folder behind; it must not turn the
            // test's result into a failure.
            try { Directory.Delete(resources, recursive: true); } catch (IOException) { }
        }
    }
}
