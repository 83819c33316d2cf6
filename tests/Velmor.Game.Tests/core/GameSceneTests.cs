/*
 * Tests a game scene from the opening of a room to play: the back key and its panels, the return
 * key, the starting Hero, the curtain, the music and the level record. Each test builds a
 * RoomBuilder, sets up what the room needs, calls Open with a starting spot, and then drives the
 * host with key presses or time. In a game scene input stays blocked until LiftCurtain is called,
 * so tests that need a free Hero call it after Open and the others leave it out on purpose.
 * PanelsGameManager records which panel handler ran, so that the order can be compared.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>A game scene root with two stand-in panels: a restart confirmation over a pause panel.</summary>
public class PanelsGameManager : GameManager
{
    public GameObject pausePanel, restartPanel;
    /// <summary>
    /// Handlers add to this list in the order they run, so a test can compare the whole sequence
    /// and notice an extra call.
    /// </summary>
    public readonly List<string> calls = new();

    /// <summary>
    /// The order is the priority: the restart panel comes first because it lies over the pause
    /// panel, and one key press must close only the topmost. The arrays take the panel fields as
    /// they are at the time of the call, so the panels must be assigned before that.
    /// </summary>
    protected override IEnumerable<BackKeyCase> BackKeyCases() => new[]
    {
        new BackKeyCase(new[] { restartPanel }, () => { calls.Add("close restart"); restartPanel.SetActive(false); }),
        new BackKeyCase(new[] { pausePanel }, () => { calls.Add("close pause"); pausePanel.SetActive(false); }),
    };

    /// <summary>
    /// Reached when the key closes no panel and the Hero is free. Showing the panel here makes the
    /// next press find it open and close it.
    /// </summary>
    protected override void OpenPauseMenu()
    {
        calls.Add("pause");
        pausePanel.SetActive(true);
    }
}

public class GameSceneTests
{
    static readonly Vector3 Eye = new(0f, 1.5f, 0f);

    /// <summary>
    /// Gives a room with both panels hidden, the curtain lifted and the Hero free at the start. The
    /// caller owns the room and must dispose it.
    /// </summary>
    static (RoomBuilder room, PanelsGameManager root) WithPanels()
    {
        var room = new RoomBuilder(gameManagerType: typeof(PanelsGameManager));
        var root = (PanelsGameManager)room.gameManager;
        var canvas = room.canvas;
        root.pausePanel = room.Object("Pause", canvas);
        root.restartPanel = room.Object("Restart", canvas);
        // Hidden before any key is pressed; otherwise the first press would close a panel instead
        // of opening the pause menu.
        root.pausePanel.SetActive(false);
        root.restartPanel.SetActive(false);
        room.Open(room.Spot("Start", Eye));
        room.LiftCurtain();
        return (room, root);
    }

    [Fact]
    public void The_back_key_closes_the_topmost_shown_panel_and_nothing_else()
    {
        var (room, root) = WithPanels();
        using var _ = room;

        room.host.TapKey(Key.Escape);
        Assert.Equal(new[] { "pause" }, root.calls);

        root.restartPanel.SetActive(true);          // the restart confirmation over the pause panel
        room.host.TapKey(Key.Escape);
        // Needs its own press: the one before closed only the restart panel and left the pause
        // panel open beneath it.
        room.host.TapKey(Key.Escape);
        Assert.Equal(new[] { "pause", "close restart", "close pause" }, root.calls);
    }

    [Fact]
    public void A_panel_under_an_inactive_parent_does_not_count_as_shown()
    {
        var (room, root) = WithPanels();
        using var _ = room;
        // The restart panel is active itself but hidden through its holder. A test of its own flag
        // alone would record "close restart" here instead of "pause".
        var holder = room.Object("Hidden holder", room.gameRoot);
        root.restartPanel.transform.SetParent(holder.transform, false);
        root.restartPanel.SetActive(true);
        holder.SetActive(false);

        room.host.TapKey(Key.Escape);
        Assert.Equal(new[] { "pause" }, root.calls);
    }

    [Theory]
    [InlineData("moving")]
    [InlineData("paused")]
    [InlineData("animating")]
    public void With_no_panel_open_the_back_key_pauses_only_when_the_Hero_is_free(string flag)
    {
        var (room, root) = WithPanels();
        using var _ = room;
        // One flag is set at a time, so each must block the pause menu on its own.
        if (flag == "moving") room.hero.SetIsMoving(true);
        else if (flag == "paused") room.hero.SetIsPaused(true);
        else room.hero.SetIsAnimating(true);

        room.host.TapKey(Key.Escape);
        Assert.Empty(root.calls);
    }

    [Fact]
    public void The_back_key_does_nothing_while_the_curtain_is_up()
    {
        using var room = new RoomBuilder(gameManagerType: typeof(PanelsGameManager));
        var root = (PanelsGameManager)room.gameManager;
        root.pausePanel = room.Object("Pause", room.gameRoot);
        root.restartPanel = room.Object("Restart", room.gameRoot);
        root.pausePanel.SetActive(false);
        root.restartPanel.SetActive(false);
        // LiftCurtain is left out on purpose. With the curtain lifted, this same press would
        // record "pause".
        room.Open(room.Spot("Start", Eye));

        room.host.TapKey(Key.Escape);
        Assert.Empty(root.calls);
    }

    // The return operation on the current spot, bound to a key until the display brings its button.
    [Theory]
    [InlineData(true, true, "back")]     // back actions win over the previous spot
    [InlineData(true, false, "back")]
    [InlineData(false, true, "prev")]
    [InlineData(false, false, "stay")]
    public void The_return_operation_runs_back_actions_else_goes_to_the_previous_spot(bool hasBackActions, bool hasPrevSpot, string expected)
    {
        using var room = new RoomBuilder(gameScene: true);
        var journal = room.journal;
        var hall = room.Spot("Hall", Eye);
        var desk = room.Spot("Desk", new Vector3(0f, 1.5f, 2f));
        if (hasPrevSpot) desk.prevSpot = hall;
        if (hasBackActions) desk.backActions = new ObjectAction[] { room.Probe("back") };
        room.Open(desk);
        room.LiftCurtain();

        room.host.TapKey(Key.Backspace);
        // Going back is a move that takes time, so the Hero gets a second to arrive before the
        // current spot is read.
        room.host.Seconds(1);

        // The back action is looked at first, so a run that did both would also read as "back".
        // The check of the current spot below catches that, since the Hero must then still be at
        // the desk.
        string outcome = journal.Count("back") > 0 ? "back" : room.hero.curSpot == hall ? "prev" : "stay";
        Assert.Equal(expected, outcome);
        Assert.Equal(expected == "prev" ? hall : desk, room.hero.curSpot);
        Assert.True(journal.Count("back") <= 1);
    }

    [Theory]
    [InlineData("moving")]
    [InlineData("curtain")]
    public void The_return_key_is_ignored_while_input_is_blocked(string situation)
    {
        using var room = new RoomBuilder(gameScene: true);
        var hall = room.Spot("Hall", Eye);
        var desk = room.Spot("Desk", new Vector3(0f, 1.5f, 2f));
        var door = room.Spot("Door", new Vector3(2f, 1.5f, 0f));
        // The desk has a previous spot, so the key would have somewhere to go if input were not
        // blocked.
        desk.prevSpot = hall;
        room.Open(desk);
        if (situation == "moving")
        {
            room.LiftCurtain();
            room.hero.Move(door);
            // The door gets the same previous spot, so a return that got through would lead to the
            // hall whichever of the two spots counts as current during the move.
            door.prevSpot = hall;
        }

        room.host.TapKey(Key.Backspace);
        Assert.NotSame(hall, room.hero.curSpot);
    }

    [Fact]
    public void The_room_start_creates_the_Hero_at_the_starting_spot_under_the_room_root_and_sets_gravity()
    {
        using var room = new RoomBuilder(gameScene: true);
        room.room.gravityValue = new Vector3(0f, -3f, 0f);
        var start = room.Spot("Start", new Vector3(1f, 1.6f, -2f), yaw: 45f, cameraDistance: -0.25f);
        room.Open(start);

        var hero = room.hero;
        Assert.NotNull(hero);
        Assert.Same(room.roomRoot.transform, hero.transform.parent);
        Assert.Same(room.gameManager, room.room.gameManager);
        Assert.Same(room.room, room.gameManager.roomController);
        Assert.Same(start, hero.curSpot);
        // A spot is switched off while the Hero stands on it.
        Assert.False(start.gameObject.activeSelf);
        Assert.True(Vector3.Distance(start.point.position, hero.transform.position) < 1e-5f);
        Assert.Equal(45f, hero.transform.eulerAngles.Y, 3);
        Assert.Equal(-0.25f, hero.camera.transform.localPosition.Z);
        // The curtain has not been lifted, and until then the Hero counts as animating, which
        // holds input back.
        Assert.True(hero.isAnimating);
        Assert.Equal(new Vector3(0f, -3f, 0f), room.world.physics.gravity);
    }

    [Fact]
    public void The_game_scene_covers_the_screen_and_asks_for_the_level_room_additively()
    {
        using var room = new RoomBuilder(gameScene: true);
        // With no override the scene name comes from the level, so 7 asks for "Room7". Both values
        // must be set before Open, which sends the request. No such scene exists here, so the log
        // line is the proof that it was asked for.
        GameManager.roomSceneOverride = null;
        GameManager.level = 7;
        room.Open(room.Spot("Start", Eye));
        Assert.Contains(room.world.log.recentLines, l => l.Contains("'Room7' does not exist"));
        Assert.True(room.curtain.panel.activeInHierarchy);
    }

    [Fact]
    public void A_room_opened_without_a_game_scene_releases_input_at_once()
    {
        // Without a game scene there is no curtain to wait for, so the Hero must be touchable
        // straight after Open, with no LiftCurtain.
        using var room = new RoomBuilder();
        var start = room.Spot("Start", Eye);
        var target = room.Tappable<ClickCounter>("Target", new Vector3(0f, 1.5f, 3f));
        room.Open(start);
        Assert.True(room.hero.CheckTouchable());
        room.host.TapObject("Room/Target");
        Assert.Equal(1, target.clicks);
    }

    [Fact]
    public void Preparing_the_level_records_it_as_the_last_played_and_starts_the_game_music()
    {
        using var room = new RoomBuilder(gameScene: true).WithServices();
        // Set before Open, because opening the room is what copies the level into the save data.
        GameManager.level = 3;
        room.Open(room.Spot("Start", Eye));

        Assert.Equal(3, room.main.saveMainData.lastBasicLevel);
        Assert.Equal("game", room.audio.music.name);
        Assert.Contains(room.host.audio.played, v => v.clip?.name == "Audio/game");
        Assert.Contains(room.host.audio.played, v => v.clip?.name == AudioManager.EFFECTS_FOLDER + "load");
    }

    [Fact]
    public void The_curtain_empties_the_level_record_of_an_earlier_level()
    {
        using var room = new RoomBuilder(gameScene: true).WithServices();
        // Leftovers of an earlier level are planted before Open, so the empty record afterwards
        // shows that opening cleared them.
        room.level.saveLevelData.spot = 2;
        room.level.saveLevelData.progressBool["door"] = true;
        room.Open(room.Spot("Start", Eye));

        Assert.Equal(0, room.level.saveLevelData.spot);
        Assert.Empty(room.level.saveLevelData.progressBool);
    }

    [Fact]
    public void The_level_loader_restores_from_the_level_record()
    {
        using var room = new RoomBuilder(gameScene: true).WithServices();
        var journal = room.journal;
        var loader = room.Object("Loader").AddComponent<LevelLoader>();
        room.room.levelLoader = loader;
        // The loader works on two holders: the children of one restore flags by their key, and the
        // children of the other lead to spots.
        loader.loadProgressBools = room.Object("Bools", loader.gameObject);
        var restorer = room.Object("Door", loader.loadProgressBools).AddComponent<LoadProgressBool>();
        restorer.progressKey = "door";
        restorer.trueActions = new ObjectAction[] { room.Probe("door open", parent: restorer.gameObject) };
        loader.loadSpots = room.Object("Spots", loader.gameObject);
        var desk = room.Spot("Desk", new Vector3(1f, 1.5f, 1f));
        room.Object("Desk", loader.loadSpots).AddComponent<LoadSpot>().spot = desk;
        room.Open(room.Spot("Start", Eye));

        // The record is filled only after Open, since opening a game scene empties it; values
        // written earlier would be gone by the time Load runs.
        room.level.saveLevelData.progressBool["door"] = true;
        // Spot 0 leads to the only entry under the spots holder, so the Hero must leave the
        // starting spot for the desk.
        room.level.saveLevelData.spot = 0;
        loader.Load();

        Assert.Equal(new[] { "door open" }, journal.labels);
        Assert.Same(desk, room.hero.curSpot);
    }
}
