using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Desktop.Tests;

public class WindowFitTests
{
    [Theory]
    // asked            screen          picture size
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]    // fits as it is
    [InlineData(1280, 720, 1366, 768, 1187, 668)]     // a small laptop: shrunk, title bar and task bar kept on screen
    [InlineData(2560, 1440, 1920, 1080, 1742, 980)]   // last run on a bigger screen
    [InlineData(800, 1400, 1920, 1080, 640, 980)]     // a tall window: its height fits, its width stops at the smallest
    [InlineData(1280, 720, 0, 0, 1280, 720)]          // no screen known: as asked
    [InlineData(100, 50, 1920, 1080, 640, 360)]       // never smaller than the smallest window
    public void The_first_window_fits_the_screen_with_its_title_bar(int w, int h, int sw, int sh, int ew, int eh)
    {
        var (fw, fh) = WindowFit.Fit(w, h, sw, sh);
        Assert.Equal((ew, eh), (fw, fh));
    }

    [Fact]
    public void A_size_on_the_command_line_is_noted_so_it_wins_over_the_remembered_one()
    {
        Assert.False(LaunchOptions.Parse(Array.Empty<string>()).sizeGiven);
        Assert.True(LaunchOptions.Parse(new[] { "--height", "900" }).sizeGiven);
    }

    [Fact]
    public void The_window_and_the_comfort_settings_are_there_again_at_the_next_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmor-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new HeadlessHost(dataFolder: folder))
            {
                Assert.Equal((1280, 720, false), WindowPreferences.Read(first.world.preferences, 1280, 720));
                WindowPreferences.Write(first.world.preferences, 1500, 900, fullscreen: false);
                // Going fullscreen keeps the windowed size to come back to.
                WindowPreferences.Write(first.world.preferences, null, null, fullscreen: true);
                PlayerSettings.SetTextSize(first.world, TextSize.Large);
                PlayerSettings.SetMarkers(first.world, false);
            }
            using var next = new HeadlessHost(dataFolder: folder);
            Assert.Equal((1500, 900, true), WindowPreferences.Read(next.world.preferences, 1280, 720));
            Assert.Equal(TextSize.Large, PlayerSettings.GetTextSize(next.world));
            Assert.False(PlayerSettings.MarkersOn(next.world));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
