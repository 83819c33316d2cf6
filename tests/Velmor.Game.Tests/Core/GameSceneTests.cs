/*
 * Runs the game scene root and the room start on a headless Spine, covering the back key, the
 * return key, the level services and the level record. A test first builds its spots and wires its
 * objects, then calls spine.Open, which creates the Hero at the given spot with the curtain still
 * up. LiftCurtain ends the arrival and frees input, so tests that leave it out look at the blocked
 * state. Outcomes are read from the calls list of PanelsGameManager, from a Journal filled by
 * probe actions, or from the Hero and the save records.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests.Core;

/// <summary>A game scene root with two stand-in panels: a restart confirmation over a pause panel.</summary>
public class PanelsGameManager : GameManager
{
    /// <summary>
    /// BackKeyCases puts the current values of these fields into its cases, so a test must fill
    /// both before it taps Escape.
    /// </summary>
    public GameObject pausePanel, restartPanel;
    public readonly List<string> calls = new();

    /// <summary>
    /// The order of the cases is their priority. With both panels shown, the first Escape records
    /// "close restart" and only the second "close pause". Each action also hides its own panel; if
    /// it did not, its case would match again on the next tap and the one below would never get its
    /// turn.
    /// </summary>
    protected override IEnumerable<BackKeyCase> BackKeyCases() => new[]
    {
        new BackKeyCase(new[] { restartPanel }, () => { calls.Add("close restart"); restartPanel.SetActive(false); }),
        new BackKeyCase(new[] { pausePanel }, () => { calls.Add("close pause"); pausePanel.SetActive(false); }),
    };

    /// <summary>
    /// Reached when Escape finds no shown panel and the Hero is free. It really shows the panel, so
    /// the next Escape matches the pause case and closes it.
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
    /// Gives a running scene with both panels hidden and input free. The panels are wired and
    /// hidden before Open, so the scene starts with no back key case that applies. The caller owns
    /// the returned Spine and must dispose it.
    /// </summary>
    static (Spine spine, PanelsGameManager root) WithPanels()
    {
        var spine = new Spine(typeof(PanelsGameManager));
        var root = (PanelsGameManager)spine.gameManager;
        var canvas = spine.gameRoot.transform.Find("Canvas").gameObject;
        root.pausePanel = Spine.Child(canvas, "Pause");
        root.restartPanel = Spine.Child(canvas, "Restart");
        root.pausePanel.SetActive(false);
        root.restartPanel.SetActive(false);
        spine.Open(spine.AddSpot("Start", Eye));
        spine.LiftCurtain();
        return (spine, root);
    }

    [Fact]
    public void The_back_key_closes_the_topmost_shown_panel_and_nothing_else()
    {
        var (spine, root) = WithPanels();
        // A deconstructed tuple cannot carry a using declaration, so this second variable ties the
        // disposal of the Spine to the end of the test.
        using var _ = spine;

        // Nothing is shown yet, so this tap falls through to OpenPauseMenu. That leaves the pause
        // panel active, which the second half of the test builds on.
        spine.host.TapKey(Key.Escape);
        Assert.Equal(new[] { "pause" }, root.calls);

        root.restartPanel.SetActive(true);          // the restart confirmation over the pause panel
        spine.host.TapKey(Key.Escape);
        spine.host.TapKey(Key.Escape);
        Assert.Equal(new[] { "pause", "close restart", "close pause" }, root.calls);
    }

    [Fact]
    public void A_panel_under_an_inactive_parent_does_not_count_as_shown()
    {
        var (spine, root) = WithPanels();
        using var _ = spine;
        // The restart panel ends up with its own active flag set under a parent that is switched
        // off. A check of the panel's own flag alone would record "close restart" here; the
        // expected "pause" shows that the whole parent chain counts.
        var holder = Spine.Child(spine.gameRoot, "Hidden holder");
        root.restartPanel.transform.SetParent(holder.transform, false);
        root.restartPanel.SetActive(true);
        holder.SetActive(false);

        spine.host.TapKey(Key.Escape);
        Assert.Equal(new[] { "pause" }, root.calls);
    }

    [Theory]
    [InlineData("moving")]
    [InlineData("paused")]
    [InlineData("animating")]
    public void With_no_panel_open_the_back_key_pauses_only_when_the_Hero_is_free(string flag)
    {
        var (spine, root) = WithPanels();
        using var _ = spine;
        // One flag is raised at a time, so each must be enough by itself to keep the pause menu
        // shut.
        if (flag == "moving") spine.hero.SetIsMoving(true);
        else if (flag == "paused") spine.hero.SetIsPaused(true);
        else spine.hero.SetIsAnimating(true);

        spine.host.TapKey(Key.Escape);
        Assert.Empty(root.calls);
    }

    [Fact]
    public void The_back_key_does_nothing_while_the_curtain_is_up()
    {
        // Set up by hand because WithPanels lifts the curtain, and this test needs it to stay up.
        using var spine = new Spine(typeof(PanelsGameManager));
        var root = (PanelsGameManager)spine.gameManager;
        root.pausePanel = Spine.Child(spine.gameRoot, "Pause");
        root.restartPanel = Spine.Child(spine.gameRoot, "Restart");
        root.pausePanel.SetActive(false);
        root.restartPanel.SetActive(false);
        spine.Open(spine.AddSpot("Start", Eye));

        spine.host.TapKey(Key.Escape);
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
        using var spine = new Spine();
        var journal = new Journal();
        var hall = spine.AddSpot("Hall", Eye);
        var desk = spine.AddSpot("Desk", new Vector3(0f, 1.5f, 2f));
        // Both links are optional, which gives four combinations. Without a previous spot and
        // without back actions the key has nothing to do, and the Hero stays at the desk.
        if (hasPrevSpot) desk.prevSpot = hall;
        if (hasBackActions) desk.backActions = new ObjectAction[] { spine.AddProbe(journal, "back") };
        spine.Open(desk);
        spine.LiftCurtain();

        spine.host.TapKey(Key.Backspace);
        spine.host.Seconds(1);

        // The journal is looked at first, so a run that did both things would still be called
        // "back". The assertion on curSpot below catches that case, since it accepts the hall only
        // when "prev" is expected.
        string outcome = journal.Count("back") > 0 ? "back" : spine.hero.curSpot == hall ? "prev" : "stay";
        Assert.Equal(expected, outcome);
        Assert.Equal(expected == "prev" ? hall : desk, spine.hero.curSpot);
        // A single tap must not run the back actions again during the second that was simulated.
        Assert.True(journal.Count("back") <= 1);
    }

    [Theory]
    [InlineData("moving")]
    [InlineData("curtain")]
    public void The_return_key_is_ignored_while_input_is_blocked(string situation)
    {
        using var spine = new Spine();
        var hall = spine.AddSpot("Hall", Eye);
        var desk = spine.AddSpot("Desk", new Vector3(0f, 1.5f, 2f));
        var door = spine.AddSpot("Door", new Vector3(2f, 1.5f, 0f));
        desk.prevSpot = hall;
        spine.Open(desk);
        if (situation == "moving")
        {
            // Move makes the door the current spot at once, so the door gets a previous spot too.
            // Without it the key would have nowhere to go, and the test would pass even if the tap
            // were let through.
            spine.LiftCurtain();
            spine.hero.Move(door);
            door.prevSpot = hall;
        }

        spine.host.TapKey(Key.Backspace);
        Assert.NotSame(hall, spine.hero.curSpot);
    }

    [Fact]
    public void The_room_start_creates_the_Hero_at_the_starting_spot_under_the_room_root_and_sets_gravity()
    {
        using var spine = new Spine();
        spine.room.gravityValue = new Vector3(0f, -3f, 0f);
        var start = spine.AddSpot("Start", new Vector3(1f, 1.6f, -2f), yaw: 45f, cameraDistance: -0.25f);
        spine.Open(start);

        var hero = spine.hero;
        Assert.NotNull(hero);
        Assert.Same(spine.roomRoot.transform, hero.transform.parent);
        Assert.Same(spine.gameManager, spine.room.gameManager);
        Assert.Same(spine.room, spine.gameManager.roomController);
        Assert.Same(start, hero.curSpot);
        // The spot the Hero stands at is switched off, so its marker cannot be tapped from there.
        Assert.False(start.gameObject.activeSelf);
        Assert.True(Vector3.Distance(start.point.position, hero.transform.position) < 1e-5f);
        Assert.Equal(45f, hero.transform.eulerAngles.Y, 3);
        Assert.Equal(-0.25f, hero.camera.transform.localPosition.Z);
        // The curtain has not been lifted, so the arrival still holds the Hero in the animating
        // state.
        Assert.True(hero.isAnimating);
        Assert.Equal(new Vector3(0f, -3f, 0f), spine.world.physics.gravity);
    }

    [Fact]
    public void The_game_scene_covers_the_screen_and_asks_for_the_level_room_additively()
    {
        using var spine = new Spine();
        // With no override the room name is built from the level, so 7 gives "Room7". No such
        // scene exists here, and the logged failure is the proof that it was asked for.
        GameManager.roomSceneOverride = null;
        GameManager.level = 7;
        spine.Open(spine.AddSpot("Start", Eye));
        Assert.Contains(spine.world.log.recentLines, l => l.Contains("'Room7' does not exist"));
        Assert.True(spine.curtain.panel.activeInHierarchy);
    }

    [Fact]
    public void A_room_opened_without_a_game_scene_releases_input_at_once()
    {
        // Without a game scene there is no curtain to wait for, so the Hero is touchable right
        // after Open, and the tap below reaches its target without LiftCurtain.
        using var spine = new Spine(withGameScene: false);
        var start = spine.AddSpot("Start", Eye);
        var target = spine.AddTappable<ClickCounter>("Target", new Vector3(0f, 1.5f, 3f));
        spine.Open(start);
        Assert.True(spine.hero.CheckTouchable());
        spine.host.TapObject("Room/Target");
        Assert.Equal(1, target.clicks);
    }

    [Fact]
    public void Preparing_the_level_records_it_as_the_last_played_and_starts_the_game_music()
    {
        using var spine = new Spine().WithServices();
        // The level is static and is read while the scene opens, so it has to be set before Open.
        GameManager.level = 3;
        spine.Open(spine.AddSpot("Start", Eye));

        Assert.Equal(3, spine.mainSave.saveMainData.lastBasicLevel);
        Assert.Equal("game", spine.audio.music.name);
        Assert.Contains(spine.host.audio.played, v => v.clip?.name == "Audio/game");
        Assert.Contains(spine.host.audio.played, v => v.clip?.name == AudioManager.EFFECTS_FOLDER + "load");
    }

    [Fact]
    public void The_curtain_empties_the_level_record_of_an_earlier_level()
    {
        using var spine = new Spine().WithServices();
        // Filled before Open, so that the empty record afterwards can only be the work of the
        // opening.
        spine.levelSave.saveLevelData.spot = 2;
        spine.levelSave.saveLevelData.progressBool["door"] = true;
        spine.Open(spine.AddSpot("Start", Eye));

        Assert.Equal(0, spine.levelSave.saveLevelData.spot);
        Assert.Empty(spine.levelSave.saveLevelData.progressBool);
    }

    [Fact]
    public void The_level_loader_restores_from_the_level_record()
    {
        using var spine = new Spine().WithServices();
        var journal = new Journal();
        var loader = Spine.Child(spine.roomRoot, "Loader").AddComponent<LevelLoader>();
        spine.room.levelLoader = loader;
        loader.loadProgressBools = Spine.Child(loader.gameObject, "Bools");
        var restorer = Spine.Child(loader.loadProgressBools, "Door").AddComponent<LoadProgressBool>();
        restorer.progressKey = "door";
        restorer.trueActions = new ObjectAction[] { spine.AddProbe(journal, "door open", restorer.gameObject) };
        loader.loadSpots = Spine.Child(loader.gameObject, "Spots");
        var desk = spine.AddSpot("Desk", new Vector3(1f, 1.5f, 1f));
        Spine.Child(loader.loadSpots, "Desk").AddComponent<LoadSpot>().spot = desk;
        spine.Open(spine.AddSpot("Start", Eye));

        // The record is written after Open because opening a level that is not continued empties
        // it. The true value under "door" selects trueActions of the restorer with that key, and
        // spot 0 selects the first entry under loadSpots, the desk.
        spine.levelSave.saveLevelData.progressBool["door"] = true;
        spine.levelSave.saveLevelData.spot = 0;
        loader.Load();

        Assert.Equal(new[] { "door open" }, journal.labels);
        Assert.Same(desk, spine.hero.curSpot);
    }
}
