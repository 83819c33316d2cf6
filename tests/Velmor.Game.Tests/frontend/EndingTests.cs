/*
 * Plays the ending scene from its opening to the return to the start screen, both skipped and in
 * full. Each test opens the scene through Ending, which first runs a normal menu so that services
 * such as the audio are already there. The timing checks count frames at 60 to the second, and
 * RunUntil limits each wait so that a stalled chain fails instead of hanging.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class EndingTests
{
    /// <summary>The ending as the last level's curtain opens it, with the lasting services of a played game.</summary>
    static MenuRun Ending(bool firstTime)
    {
        var run = new MenuRun(accepted: true).UntilMenu();
        // Set before the scene loads, so that the flag is in place when the ending decides on its
        // skip button.
        run.session.isFirstTimeEnding = firstTime;
        run.world.scenes.LoadNow(EndingManager.SCENE_NAME);
        run.host.Frames();
        return run;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_skip_button_is_hidden_the_first_time_only(bool firstTime, bool skipShown)
    {
        using var run = Ending(firstTime);
        Assert.Equal(skipShown, run.Shown("Canvas/SkipButton"));
        Assert.False(run.Shown("Canvas/Closing"));
        Assert.Equal("mainmenu", run.world.services.Get<AudioManager>().music.name);
    }

    [Fact]
    public void Skipping_returns_to_the_start_screen()
    {
        using var run = Ending(firstTime: false);
        run.host.Seconds(1);
        run.PointerAway().Click("Canvas/SkipButton");
        run.UntilMenu();
        Assert.True(run.Shown("Canvas/Start"));
        Assert.Empty(run.world.log.errorLines);
    }

    [Fact]
    public void The_figures_start_farther_back_and_wider_apart_and_arrive_when_their_time_is_up()
    {
        using var run = Ending(firstTime: true);
        var controller = run.Find<VelmorExitController>();
        Assert.Equal(20, controller.velmorExits.Length);
        // The figures wait inactive in the scene; StartSpawning places and activates them.
        Assert.All(controller.velmorExits, f => Assert.False(f.gameObject.activeSelf));

        controller.StartSpawning();
        // The arrival below is timed from this frame.
        long released = run.world.time.frameCount;
        var target = controller.targetTransform.position;
        for (int i = 0; i < controller.velmorExits.Length; i++)
        {
            var figure = controller.velmorExits[i];
            var start = figure.transform.position;
            // Figure 0 starts at Z -30 and figure 19 at -30 - 95 = -125.
            Assert.Equal(-30f - 5f * i, start.Z, 3);
            Assert.Equal(0f, start.Y, 3);
            // X is only checked as a range, which widens with the index: 5 to either side for
            // figure 0, 81 for figure 19.
            Assert.InRange(start.X, -5f - 4f * i, 5f + 4f * i);
            Assert.True(figure.isSpawned && !figure.isReached && figure.gameObject.activeSelf);
            // The speed is fixed so that the flight takes i + 5 seconds.
            Assert.True(Vector3.Distance(start + figure.moveVector * (i + 5f), target) < 1e-3f);
        }

        // Figure 0 is within 2 units of the target shortly before 5 s, then shrinks away in a quarter second.
        var first = controller.velmorExits[0];
        Assert.True(run.game.RunUntil(() => first.isReached, 5 * 60 + 2));
        // Arrival counts from within 2 units of the target, so it comes before the full 300
        // frames, but not more than a second before.
        Assert.InRange(run.world.time.frameCount - released, 4 * 60, 5 * 60);
        Assert.True(run.game.RunUntil(() => !first.gameObject.activeSelf, 20));
        Assert.False(first.isSpawned);
        Assert.Equal(Vector3.Zero, first.transform.localScale);
        // Figure 19 needs 19 + 5 = 24 seconds, so it is still on its way when figure 0 has gone.
        Assert.True(controller.velmorExits[19].isSpawned);
    }

    [Fact]
    public void The_ending_plays_to_its_closing_panel_and_the_start_screen_follows_three_seconds_after_it_is_in()
    {
        using var run = Ending(firstTime: true);
        var manager = run.Find<EndingManager>();
        Assert.True(run.game.RunUntil(() => run.Shown("Canvas/Closing"), 60 * 40), "the chain never showed the closing panel");
        // The chain released the figures on its way: each is flying or has shrunk away.
        Assert.All(run.Find<VelmorExitController>().velmorExits, f => Assert.True(f.isSpawned || f.transform.localScale == Vector3.Zero));
        Assert.True(run.game.RunUntil(() => manager.panel.alpha >= 1f, 60 * 3));
        // The three seconds count from the panel's full opacity, not from its first appearance.
        long shown = run.world.time.frameCount;

        Assert.True(run.game.RunUntil(() => run.Find<EndingLoadingController>()?.isLeaving == true, 60 * 4));
        // Three seconds are 180 frames; the range leaves room for a frame or two of rounding.
        Assert.InRange(run.world.time.frameCount - shown, 179, 182);
        run.UntilMenu();
        Assert.True(run.Shown("Canvas/Start"));
        // The menu opened on its start screen and has used up the flag that sent it there.
        Assert.False(run.session.isStart);
        Assert.Empty(run.world.log.errorLines);
    }
}
