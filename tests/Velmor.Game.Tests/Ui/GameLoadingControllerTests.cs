/*
 * Checks the curtain that covers a level's arrival and its departure to another scene. Opening the
 * spine starts the arrival fade, which ends by releasing the Hero; NextLevel, LoadMainMenu and
 * LoadEndingScene run the opposite way, blocking input, fading to black and then loading. Tests
 * step frame by frame and read the alpha of the panel, where 30 frames make up one fade.
 * GameManager.level and isLoad are static, so a test sets them just before the step that reads
 * them.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests.Ui;

public class GameLoadingControllerTests
{
    static readonly Vector3 Eye = new(0f, 1.5f, 0f);

    /// <summary>
    /// The names given are scenes that can be found but not read. A departure to one of them gets
    /// past the check for existence and starts its fade, while with no names it is refused at once.
    /// </summary>
    static Spine Opened(params string[] unreadableScenes)
    {
        var spine = new Spine(unreadableScenes: unreadableScenes);
        spine.Open(spine.AddSpot("Start", Eye));
        return spine;
    }

    [Fact]
    public void The_arrival_fade_takes_half_a_second_and_then_releases_the_Hero()
    {
        using var spine = Opened();
        var curtain = spine.curtain;
        Assert.True(curtain.panel.activeSelf);
        Assert.Equal(1f, curtain.panelImage.color.a);
        Assert.False(curtain.loadingIcon.activeSelf);

        // Half a second is 30 frames, so after 15 the alpha is 0.5. Another 14 make 29, with the
        // curtain still up, and the 30th drops it and frees the Hero.
        spine.host.Frames(15);
        Assert.Equal(0.5f, curtain.panelImage.color.a, 3);
        Assert.True(spine.hero.isAnimating);

        spine.host.Frames(14);
        Assert.True(curtain.panel.activeSelf);
        Assert.True(spine.hero.isAnimating);
        spine.host.Frames(1);
        Assert.False(curtain.panel.activeSelf);
        Assert.False(spine.hero.isAnimating);
    }

    [Fact]
    public void A_continued_level_runs_the_level_loader_behind_the_curtain()
    {
        using var spine = new Spine();
        // Must be set before Open, which decides during the arrival whether the level loader runs.
        GameManager.isLoad = true;
        var loader = Spine.Child(spine.roomRoot, "Loader").AddComponent<LevelLoader>();
        spine.room.levelLoader = loader;
        spine.Open(spine.AddSpot("Start", Eye));

        Assert.Same(spine.gameManager, loader.gameManager);
        Assert.False(loader.gameObject.activeSelf);      // it ran and retired
        Assert.True(spine.curtain.panel.activeSelf);
    }

    [Fact]
    public void A_fresh_start_leaves_the_level_loader_alone()
    {
        using var spine = new Spine();
        var loader = Spine.Child(spine.roomRoot, "Loader").AddComponent<LevelLoader>();
        spine.room.levelLoader = loader;
        spine.Open(spine.AddSpot("Start", Eye));
        spine.LiftCurtain();
        // A loader that has run switches its own object off, so an active object means it was not
        // started.
        Assert.True(loader.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("main")]
    [InlineData("ending")]
    public void Leaving_for_a_scene_that_does_not_exist_is_logged_and_the_level_goes_on(string departure)
    {
        using var spine = Opened();
        spine.LiftCurtain();
        // Neither scene was registered, so the departure is refused before any fade and input is
        // never taken away.
        if (departure == "main") spine.curtain.LoadMainMenu(); else spine.curtain.LoadEndingScene();

        Assert.Contains(spine.world.log.recentLines, l => l.Contains("does not exist"));
        Assert.True(spine.hero.CheckTouchable());
        Assert.False(spine.curtain.panel.activeSelf);
    }

    [Fact]
    public void A_departure_blocks_input_fades_to_black_and_shows_the_loading_icon()
    {
        using var spine = Opened(GameManager.SCENE_NAME);
        spine.LiftCurtain();
        GameManager.level = 4;

        spine.curtain.NextLevel();
        // The level goes up as soon as the departure starts, before the fade has moved.
        Assert.Equal(5, GameManager.level);
        Assert.True(spine.hero.isAnimating);
        Assert.True(spine.curtain.panel.activeSelf);
        Assert.Equal(0f, spine.curtain.panelImage.color.a);

        spine.host.Frames(15);
        Assert.Equal(0.5f, spine.curtain.panelImage.color.a, 3);
        Assert.False(spine.curtain.loadingIcon.activeSelf);
        spine.host.Frames(15);
        // The icon and the progress lines belong to the loading, which begins only once the 30
        // frames of the fade are over.
        Assert.True(spine.curtain.loadingIcon.activeSelf);
        Assert.Contains(spine.world.log.recentLines, l => l.StartsWith("Progress : "));
    }

    [Fact]
    public void A_scene_that_cannot_be_read_brings_the_player_back_into_the_level()
    {
        using var spine = Opened(GameManager.SCENE_NAME);
        spine.LiftCurtain();
        GameManager.level = 4;

        spine.curtain.NextLevel();
        Assert.True(spine.RunUntilLoaded(() => spine.hero.CheckTouchable()));

        // The failed load takes the level back from 5 to 4, so the number matches the room the
        // player is still in.
        Assert.Equal(4, GameManager.level);
        Assert.False(spine.curtain.panel.activeSelf);
        Assert.False(spine.curtain.loadingIcon.activeSelf);
        Assert.Contains(spine.world.log.errorLines, l => l.Contains("Game Scene"));
    }

    [Fact]
    public void A_second_departure_while_one_runs_is_ignored()
    {
        using var spine = Opened(GameManager.SCENE_NAME, GameLoadingController.MAIN_SCENE);
        spine.LiftCurtain();
        GameManager.level = 4;
        spine.curtain.NextLevel();
        spine.host.Frames(5);
        spine.curtain.NextLevel();
        spine.curtain.LoadMainMenu();
        // A second NextLevel that got through would have made this 6.
        Assert.Equal(5, GameManager.level);
        spine.host.Frames(3);
        // Eight frames of 30 give about 0.27. A fade restarted by the later calls would be only
        // three frames old, at 0.1.
        Assert.InRange(spine.curtain.panelImage.color.a, 0.2f, 0.3f);   // still the first fade, undisturbed
    }

    [Fact]
    public void The_ending_leaves_the_finished_room_visible_for_a_second_first()
    {
        using var spine = Opened(GameLoadingController.ENDING_SCENE);
        spine.LiftCurtain();
        spine.curtain.LoadEndingScene();
        Assert.True(spine.hero.isAnimating);

        // The Hero is blocked from the first frame, but the alpha stays 0 for these 60 frames. The
        // next 16 give about 16/30 = 0.53, and the range leaves room for a frame or two of shift.
        spine.host.Seconds(1);
        Assert.Equal(0f, spine.curtain.panelImage.color.a);
        spine.host.Frames(16);
        Assert.InRange(spine.curtain.panelImage.color.a, 0.45f, 0.55f);
    }
}
