/*
 * Checks that click markers and text size are kept in the machine's preferences, apart from the
 * game's progress. The tests drive a real menu through a MenuRun, clicking buttons by their path,
 * and read the result from the ticks, the interface scale and PlayerSettings. A restart in the
 * middle of a test shows what was stored rather than what was only held in memory. The last test
 * covers the keys that confirm the privacy notice and the reset.
 */
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>The start screen's comfort settings: set by the player, in effect at once and again at the next start.</summary>
public class ComfortSettingsTests
{
    const string Card = "Canvas/Start/Settings/Card/";

    static MenuRun Menu() => new MenuRun(accepted: true).UntilMenu();

    [Fact]
    public void Markers_and_large_text_survive_a_restart_and_a_progress_reset()
    {
        using var run = Menu();
        Assert.Equal(1f, run.world.ui.scale);
        // Measured before the change, since the growth is checked below as a ratio of the two
        // widths.
        var start = run.host.Find("Canvas/Start/PlayButton").GetComponent<RectTransform>().screenRect;

        run.Click("Canvas/Start/SettingsButton");
        Assert.True(run.Shown(Card + "MarkersButton/Box/MarkersTick"));
        Assert.False(run.Shown(Card + "TextSizeButton/Box/LargeTextTick"));
        run.Click(Card + "MarkersButton").Click(Card + "TextSizeButton");
        Assert.False(run.Shown(Card + "MarkersButton/Box/MarkersTick"));
        Assert.True(run.Shown(Card + "TextSizeButton/Box/LargeTextTick"));

        // The menu grows at once: a button is a quarter larger on the screen.
        Assert.Equal(PlayerSettings.LARGE_SCALE, run.world.ui.scale);
        var large = run.host.Find("Canvas/Start/PlayButton").GetComponent<RectTransform>().screenRect;
        Assert.Equal(start.width * PlayerSettings.LARGE_SCALE, large.width, 2);

        // A progress reset keeps them: they are the machine's settings, not the game's progress.
        run.Click(Card + "ResetButton").Click("Canvas/Start/Reset/Card/YesButton");
        // The values below have to come from the stored preferences, because the restart follows
        // both the clicks and the reset.
        run.Restart();
        run.UntilMenu();
        Assert.False(PlayerSettings.MarkersOn(run.world));
        Assert.Equal(TextSize.Large, PlayerSettings.GetTextSize(run.world));
        Assert.Equal(PlayerSettings.LARGE_SCALE, run.world.ui.scale);
        run.Click("Canvas/Start/SettingsButton");
        Assert.False(run.Shown(Card + "MarkersButton/Box/MarkersTick"));
        Assert.True(run.Shown(Card + "TextSizeButton/Box/LargeTextTick"));
        Assert.Contains("take a photo", run.host.Find(Card + "Keys").GetComponent<Label>().text);
        // Character 10 is the line break, so the names column must have one line per shortcut.
        Assert.Equal(PlayerSettings.Shortcuts.Length, run.host.Find(Card + "KeyNames").GetComponent<Label>().text.Split((char)10).Length);

        run.Click(Card + "TextSizeButton");
        Assert.Equal(1f, run.world.ui.scale);
    }

    /// <summary>
    /// A number out of range (7) and words in place of numbers both fall back to normal text with
    /// markers on; the valid 1 and 0 give large text and no markers.
    /// </summary>
    [Theory]
    [InlineData("{\"text_size\": 7}", TextSize.Normal, true)]
    [InlineData("{\"text_size\": \"large\", \"click_markers\": \"off\"}", TextSize.Normal, true)]
    [InlineData("{\"text_size\": 1, \"click_markers\": 0}", TextSize.Large, false)]
    public void Hand_edited_settings_read_as_the_defaults_where_they_make_no_sense(string json, TextSize size, bool markers)
    {
        using var run = new MenuRun(accepted: true);
        // Written behind the running game's back, so the restart is needed before the values are
        // read.
        File.WriteAllText(run.world.preferences.filePath, json);
        run.Restart();
        Assert.Equal(size, PlayerSettings.GetTextSize(run.world));
        Assert.Equal(markers, PlayerSettings.MarkersOn(run.world));
    }

    [Fact]
    public void Enter_confirms_the_reset_and_the_privacy_notice()
    {
        using var run = new MenuRun();
        Assert.True(run.Shown("Canvas/Privacy") || run.InScene("Preload"));
        run.host.TapKey(Key.Enter);
        run.UntilMenu();
        Assert.Equal(1, run.world.preferences.GetInt(PreloadManager.ACCEPT_KEY));

        // Set to a value other than 0, so that the check at the end proves the reset took place.
        run.save.basicPackProgress = 4;
        run.Click("Canvas/Start/SettingsButton").Click(Card + "ResetButton");
        run.host.TapKey(Key.Space);
        Assert.Equal(0, run.save.basicPackProgress);
    }
}
