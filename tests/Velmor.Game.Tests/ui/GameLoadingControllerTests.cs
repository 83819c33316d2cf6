/*
 * Checks the curtain that covers a built room on arrival and departure: its fade timing, the
 * Hero's input lock, the level number and the loading icon. Each test opens a room with the
 * curtain still closed, and the departure tests lift it before they leave. Time is stepped in host
 * frames, so a fade is checked by comparing its alpha with the frames run, a full fade taking 30.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class GameLoadingControllerTests
{
    static readonly Vector3 Eye = new(0f, 1.5f, 0f);

    /// <summary>
    /// Returns a room whose arrival fade has not yet run; the caller disposes it. A scene named
    /// here counts as existing but fails when it is read, so a departure to it plays its fade and
    /// the room stays in place. With no names, a departure is refused at once.
    /// </summary>
    static RoomBuilder Opened(params string[] unreadableScenes)
    {
        var room = new RoomBuilder(gameScene: true, unreadableScenes: unreadableScenes);
        room.Open(room.Spot("Start", Eye));
        return room;
    }

    [Fact]
    public void The_arrival_fade_takes_half_a_second_and_then_releases_the_Hero()
    {
        using var room = Opened();
        var curtain = room.curtain;
        Assert.True(curtain.panel.activeSelf);
        Assert.Equal(1f, curtain.panelImage.color.a);
        Assert.False(curtain.loadingIcon.activeSelf);

        // Half of the 30 frames, so alpha has fallen from 1 to 1 - 15/30 = 0.5.
        room.host.Frames(15);
        Assert.Equal(0.5f, curtain.panelImage.color.a, 3);
        Assert.True(room.hero.isAnimating);

        // This reaches frame 29, the last with the curtain up. The 30th hides the panel and frees
        // the Hero together, so a fade one frame shorter or longer fails here.
        room.host.Frames(14);
        Assert.True(curtain.panel.activeSelf);
        Assert.True(room.hero.isAnimating);
        room.host.Frames(1);
        Assert.False(curtain.panel.activeSelf);
        Assert.False(room.hero.isAnimating);
    }

    [Fact]
    public void A_continued_level_runs_the_level_loader_behind_the_curtain()
    {
        using var room = new RoomBuilder(gameScene: true);
        // The flag and the loader must both be set before Open, because the loader has already run
        // when Open returns.
        GameManager.isLoad = true;
        var loader = room.Object("Loader").AddComponent<LevelLoader>();
        room.room.levelLoader = loader;
        room.Open(room.Spot("Start", Eye));

        Assert.Same(room.gameManager, loader.gameManager);
        Assert.False(loader.gameObject.activeSelf);      // it ran and retired
        Assert.True(room.curtain.panel.activeSelf);
    }

    [Fact]
    public void A_fresh_start_leaves_the_level_loader_alone()
    {
        using var room = new RoomBuilder(gameScene: true);
        var loader = room.Object("Loader").AddComponent<LevelLoader>();
        room.room.levelLoader = loader;
        room.Open(room.Spot("Start", Eye));
        room.LiftCurtain();
        // A loader switches itself off once it has run, so one still active after the whole
        // arrival was never started.
        Assert.True(loader.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("main")]
    [InlineData("ending")]
    public void Leaving_for_a_scene_that_does_not_exist_is_logged_and_the_level_goes_on(string departure)
    {
        using var room = Opened();
        room.LiftCurtain();
        if (departure == "main") room.curtain.LoadMainMenu(); else room.curtain.LoadEndingScene();

        // No frame is stepped after the call, so the refusal must leave input free and the curtain
        // down immediately.
        Assert.Contains(room.world.log.recentLines, l => l.Contains("does not exist"));
        Assert.True(room.hero.CheckTouchable());
        Assert.False(room.curtain.panel.activeSelf);
    }

    [Fact]
    public void A_departure_blocks_input_fades_to_black_and_shows_the_loading_icon()
    {
        using var room = Opened(GameManager.SCENE_NAME);
        room.LiftCurtain();
        GameManager.level = 4;

        room.curtain.NextLevel();
        Assert.Equal(5, GameManager.level);
        Assert.True(room.hero.isAnimating);
        Assert.True(room.curtain.panel.activeSelf);
        // The panel is already active while fully transparent: input is blocked before any
        // darkening can be seen.
        Assert.Equal(0f, room.curtain.panelImage.color.a);

        room.host.Frames(15);
        Assert.Equal(0.5f, room.curtain.panelImage.color.a, 3);
        Assert.False(room.curtain.loadingIcon.activeSelf);
        // Completes the 30 frames; the icon and the progress log appear only once the screen is
        // black.
        room.host.Frames(15);
        Assert.True(room.curtain.loadingIcon.activeSelf);
        Assert.Contains(room.world.log.recentLines, l => l.StartsWith("Progress : "));
    }

    [Fact]
    public void A_scene_that_cannot_be_read_brings_the_player_back_into_the_level()
    {
        using var room = Opened(GameManager.SCENE_NAME);
        room.LiftCurtain();
        GameManager.level = 4;

        room.curtain.NextLevel();
        // NextLevel locks the Hero at once, so this wait cannot succeed before the failed load has
        // released him. The 600 frames are only an upper limit.
        Assert.True(room.RunUntil(() => room.hero.CheckTouchable(), 600));

        // The departure had raised the level to 5; the failure must put it back to match the room
        // still being played.
        Assert.Equal(4, GameManager.level);
        Assert.False(room.curtain.panel.activeSelf);
        Assert.False(room.curtain.loadingIcon.activeSelf);
        Assert.Contains(room.world.log.errorLines, l => l.Contains("Game Scene"));
    }

    [Fact]
    public void A_second_departure_while_one_runs_is_ignored()
    {
        using var room = Opened(GameManager.SCENE_NAME, GameLoadingController.MAIN_SCENE);
        room.LiftCurtain();
        GameManager.level = 4;
        room.curtain.NextLevel();
        room.host.Frames(5);
        room.curtain.NextLevel();
        room.curtain.LoadMainMenu();
        // A second accepted NextLevel would have made this 6.
        Assert.Equal(5, GameManager.level);
        // Eight frames in all give 8/30, about 0.27. A fade restarted by the later calls would
        // stand near 3/30 = 0.1, below the range.
        room.host.Frames(3);
        Assert.InRange(room.curtain.panelImage.color.a, 0.2f, 0.3f);   // still the first fade, undisturbed
    }

    [Fact]
    public void The_ending_leaves_the_finished_room_visible_for_a_second_first()
    {
        using var room = Opened(GameLoadingController.ENDING_SCENE);
        room.LiftCurtain();
        room.curtain.LoadEndingScene();
        Assert.True(room.hero.isAnimating);

        room.host.Seconds(1);
        Assert.Equal(0f, room.curtain.panelImage.color.a);
        // The fade starts only after the full second, so 16 frames give about 16/30 = 0.53; the
        // range allows a frame either way.
        room.host.Frames(16);
        Assert.InRange(room.curtain.panelImage.color.a, 0.45f, 0.55f);
    }
}
