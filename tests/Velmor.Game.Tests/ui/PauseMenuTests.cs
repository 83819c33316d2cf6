/*
 * Checks the pause menu in a CompletionRoom by tapping its buttons along their scene paths. The
 * HUD's pause button opens one of two panels, chosen by level, and pauses the Hero. Restart asks
 * for confirmation in a panel of its own, except in the tutorial, where it leaves at once. The
 * music and sound switches are checked in three places: the ticks, the music's volume and the
 * saved data.
 */
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class PauseMenuTests
{
    const string PAUSE_BUTTON = "HudCanvas/HUD/Pause";

    // Level, stars found before pausing, the panel expected and its title.
    [Theory]
    [InlineData(15, 2, "Normal", "Level 15")]
    [InlineData(22, 0, "Compact", "Level 22")]
    [InlineData(0, 0, "Compact", "Tutorial")]
    public void Pausing_shows_the_panel_of_the_level_with_its_title_and_the_stars_found(int number, int found, string panel, string title)
    {
        using var level = new CompletionRoom(number);
        // The stars are found before pausing, and the panel must then show exactly that many.
        for (int i = 0; i < found; i++) level.FindStar();
        level.host.TapButton(PAUSE_BUTTON);

        var pause = level.pause;
        Assert.Equal(panel == "Normal", pause.normalPanel.activeSelf);
        Assert.Equal(panel == "Compact", pause.tutorialPanel.activeSelf);
        Assert.Equal(title, (panel == "Normal" ? pause.levelText : pause.tutorialText).text);
        Assert.Equal(found, pause.stars.Count(s => s.activeInHierarchy));
        Assert.True(level.hero.GetIsPaused());
        Assert.False(level.hud.panel.activeSelf);
        // Both panels have their own ticks, and the lists hold them together; all are on because
        // nothing has been switched off yet.
        Assert.All(pause.musicTicks.Concat(pause.soundTicks), t => Assert.True(t.activeSelf));

        level.host.TapKey(Key.Escape);
        Assert.False(pause.normalPanel.activeSelf || pause.tutorialPanel.activeSelf);
        Assert.True(level.hero.CheckTouchable());
        Assert.Empty(level.world.log.errorLines);
    }

    [Fact]
    public void Restart_asks_first_and_no_or_the_back_key_closes_only_the_question()
    {
        using var level = new CompletionRoom(7);
        // A save file and isLoad = true give the restart something to clear. The file must survive
        // "No", and both must be gone after "Yes".
        Assert.True(level.room.level.WriteLevelFile(7));
        GameSession.Of(level.world).isLoad = true;
        level.host.TapButton(PAUSE_BUTTON);
        var pause = level.pause;

        level.host.TapButton("PauseMenu/Normal/Card/Restart");
        Assert.True(pause.restartPanel.activeSelf);
        Assert.Equal("Restart this level?", pause.restartLevelText.text);
        // The back key closes only the topmost panel, so the question goes and the pause panel
        // stays.
        level.host.TapKey(Key.Escape);
        Assert.False(pause.restartPanel.activeSelf);
        Assert.True(pause.normalPanel.activeSelf);

        level.host.TapButton("PauseMenu/Normal/Card/Restart");
        level.host.TapButton("PauseMenu/Restart/Card/No");
        Assert.False(pause.restartPanel.activeSelf);
        Assert.True(pause.normalPanel.activeSelf);
        Assert.True(level.room.level.HasSaveData(7));

        level.host.TapButton("PauseMenu/Normal/Card/Restart");
        level.host.TapButton("PauseMenu/Restart/Card/Yes");
        Assert.False(GameSession.Of(level.world).isLoad);
        Assert.False(level.room.level.HasSaveData(7));
        Assert.True(level.hero.GetIsAnimating());     // the curtain is on its way out
        // A restart keeps the level number and only turns off loading, so the same level begins
        // afresh.
        Assert.Equal(7, GameSession.Of(level.world).level);
    }

    [Fact]
    public void Restart_in_the_tutorial_goes_at_once()
    {
        using var level = new CompletionRoom(0);
        level.host.TapButton(PAUSE_BUTTON);
        // The tutorial uses the compact panel, and the running animation shows that leaving has
        // begun without an answer being needed.
        level.host.TapButton("PauseMenu/Compact/Card/Restart");
        Assert.False(level.pause.restartPanel.activeSelf);
        Assert.True(level.hero.GetIsAnimating());
    }

    [Fact]
    public void The_music_switch_silences_the_music_at_once_and_is_saved_for_the_menu()
    {
        using var level = new CompletionRoom(3);
        level.host.TapButton(PAUSE_BUTTON);
        var music = level.room.audio.music.source;
        Assert.True(music.volume > 0f);

        level.host.TapButton("PauseMenu/Normal/Card/Music");
        // No frames are advanced after the tap, so the volume has to change within the tap itself.
        Assert.Equal(0f, music.volume);
        Assert.All(level.pause.musicTicks, t => Assert.False(t.activeSelf));
        // Reading the main file back and decoding it proves that the switch was written out, not
        // just changed in memory.
        Assert.False(EncryptedSaveFile.MainDataFromJson(level.room.MainFileJson()).musicOn);

        // Sound has its own flag and ticks; the music stays off until its own switch is tapped
        // again.
        level.host.TapButton("PauseMenu/Normal/Card/Sound");
        Assert.False(level.saved.soundOn);
        Assert.All(level.pause.soundTicks, t => Assert.False(t.activeSelf));

        level.host.TapButton("PauseMenu/Normal/Card/Music");
        Assert.True(music.volume > 0f);
        Assert.True(level.saved.musicOn);
        Assert.All(level.pause.musicTicks, t => Assert.True(t.activeSelf));
    }
}
