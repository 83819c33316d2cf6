/*
 * Pins down how a chain of actions that leads back to itself is handled, both while a scene runs
 * and when content is checked on disk. The run-time tests parse a small JSON scene into the host's
 * world, start a chain by a tap, by Execute or by AutoStartActions, and then read the world's
 * error lines and a probe's journal. The content tests write a scene into a temporary folder and
 * compare what ContentCheck.Run reports. In both halves a loop is an error only if nothing makes
 * it wait between rounds.
 */
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>A chain of actions that leads back to itself: stopped at run time, named by the content check.</summary>
public class ActionLoopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own host
    /// and starts with a log that no other case has written to.
    /// </summary>
    readonly HeadlessHost host = new();
    World world => host.world;
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The callers pass only the entries of the "objects" array and the wrapper is added here. The
    /// string starts with two dollar signs so that single braces stay JSON and only double braces
    /// insert a value.
    /// </summary>
    void Load(string objects) => world.scenes.LoadNow("Loop", SceneFile.Parse("Scenes/Loop.json", $$"""{ "objects": [ {{objects}} ] }""", world), LoadMode.Single);

    T Get<T>(string path) where T : Component => host.Find(path).GetComponent<T>();

    [Fact]
    public void A_tap_on_an_object_whose_chain_starts_itself_stops_the_chain_with_a_line_naming_the_loop()
    {
        // The click starts Hub, Hub starts Probe, and Probe names Hub again, which closes the loop
        // after one round.
        Load("""
            { "name": "Room", "children": [
                { "name": "A", "components": [ { "type": "RoomObject", "objectActions": [ "Room/A/Hub" ] } ],
                  "children": [ { "name": "Hub", "components": [ { "type": "ActionsHub", "nextActions": [ "Room/A/Probe" ] } ] },
                                { "name": "Probe", "components": [ { "type": "Probe", "label": "round", "nextActions": [ "Room/A/Hub" ] } ] } ] } ] }
            """);
        var journal = new Journal();
        // The probe is created from JSON, which gives it no journal, so one is attached before the
        // first tap.
        Get<Probe>("Room/A/Probe").journal = journal;

        Get<RoomObject>("Room/A").OnClicked();
        Get<RoomObject>("Room/A").OnClicked();   // the guard leaves nothing behind: a second tap runs one round again

        // Each tap runs the probe once and logs one line when Hub comes up again: two taps, two
        // entries, two errors.
        Assert.Equal(2, journal.Count("round"));
        Assert.Equal(2, world.log.errorLines.Count);
        Assert.All(world.log.errorLines, line => Assert.Contains("'Room/A/Hub' (ActionsHub) is started again by its own chain within one frame (Room/A/Hub -> Room/A/Probe -> Room/A/Hub)", line));
    }

    [Fact]
    public void A_hub_that_names_itself_and_starts_on_its_own_is_stopped_too()
    {
        // The hub and its starter sit on the same object, so the loop has a single step and begins
        // without a tap or a call from the test.
        Load("""
            { "name": "A", "components": [ { "type": "ActionsHub", "nextActions": [ "A" ] },
                                           { "type": "AutoStartActions", "objectActions": [ "A" ] } ] }
            """);
        // AutoStartActions needs the host to run frames before it starts the hub, which is why the
        // log is read only afterwards.
        host.Frames(2);
        Assert.Contains(world.log.errorLines, line => line.Contains("(A -> A)"));
    }

    [Fact]
    public void A_timed_move_that_is_already_there_does_not_hide_a_loop_from_the_guard()
    {
        // The move arrives in the frame it starts, so its next actions run at once and lead straight back.
        Load("""
            { "name": "Box", "components": [ { "type": "RoomObject" },
                { "type": "MoveObject", "roomObject": "Box", "time": 1, "targetTransformsStruct": [ { "targetPos": [0, 0, 0] } ], "nextActions": [ "Box" ] } ] }
            """);
        // Box has no position in the scene and the target is (0, 0, 0), so the move has no
        // distance to cover although its time is 1 second. A wait that exists only in the settings
        // must not count as a wait.
        Get<MoveObject>("Box").Execute();
        Assert.Contains(world.log.errorLines, line => line.Contains("'Box' (MoveObject) is started again"));
    }

    [Fact]
    public void A_loop_that_waits_between_rounds_keeps_going_and_two_branches_may_meet()
    {
        // The 0.5 second wait sits in Loop, the hub that all rounds pass through. Meet is started
        // twice in a round, once by Left and once by Right, which is a meeting of branches and not
        // a loop.
        Load("""
            { "name": "Room", "children": [
                { "name": "Loop", "components": [ { "type": "ActionsHub", "startWaitTime": 0.5, "nextActions": [ "Room/Left", "Room/Right", "Room/Loop" ] },
                                                  { "type": "AutoStartActions", "objectActions": [ "Room/Loop" ] } ] },
                { "name": "Left", "components": [ { "type": "ActionsHub", "nextActions": [ "Room/Meet" ] } ] },
                { "name": "Right", "components": [ { "type": "ActionsHub", "nextActions": [ "Room/Meet" ] } ] },
                { "name": "Meet", "components": [ { "type": "Probe", "label": "meet" } ] } ] }
            """);
        var journal = new Journal();
        Get<Probe>("Room/Meet").journal = journal;

        // Rounds come at about 0.5, 1.0, 1.5 and 2.0 seconds. The extra 0.1 leaves room for frame
        // steps and stays well short of a fifth round at 2.5.
        host.Seconds(2.1);

        // Four rounds half a second apart, each reaching the meeting point by both branches.
        Assert.Empty(world.log.errorLines);
        Assert.Equal(8, journal.Count("meet"));
    }

    // Scenes for the content check: the loops in them, or none.
    public static TheoryData<string, string, string, string> Chains => new()
    {
        { "a hub that names itself",
          """{ "name": "A", "components": [ { "type": "ActionsHub", "nextActions": ["A"] } ] }""",
          "A|ActionsHub.nextActions[0]", "(A -> A)" },
        { "a loop through a false branch",
          """
          { "name": "Room", "children": [
              { "name": "Check", "components": [ { "type": "CheckBool", "falseActions": ["Room/Sound"] } ] },
              { "name": "Sound", "components": [ { "type": "PlaySound", "soundName": "click", "nextActions": ["Room/Check"] } ] } ] }
          """,
          "Room/Sound|PlaySound.nextActions[0]", "(Room/Check -> Room/Sound -> Room/Check)" },
        { "a loop of inline actions written with a relative reference",
          """
          { "name": "Lamp", "components": [ { "type": "RoomObject",
              "objectActions": [ { "type": "ActionsHub", "name": "On", "nextActions": [ { "type": "ActionsHub", "name": "Off", "nextActions": ["./On"] } ] } ] } ] }
          """,
          "Lamp/On/Off|ActionsHub.nextActions[0]", "(Lamp/On -> Lamp/On/Off -> Lamp/On)" },
        { "a loop with a wait", """{ "name": "A", "components": [ { "type": "ActionsHub", "startWaitTime": 1, "nextActions": ["A"] } ] }""", "", "" },
        { "a loop through a timed move",
          """
          { "name": "Box", "components": [ { "type": "RoomObject" },
              { "type": "MoveObject", "roomObject": "Box", "time": 1, "nextActions": ["Box/Hub"] } ],
            "children": [ { "name": "Hub", "components": [ { "type": "ActionsHub", "nextActions": ["Box"] } ] } ] }
          """, "", "" },
        { "two branches that meet",
          """
          { "name": "R", "components": [ { "type": "ActionsHub", "nextActions": ["R/A", "R/B"] } ],
            "children": [ { "name": "A", "components": [ { "type": "ActionsHub", "nextActions": ["R/C"] } ] },
                          { "name": "B", "components": [ { "type": "ActionsHub", "nextActions": ["R/C"] } ] },
                          { "name": "C", "components": [ { "type": "ActionsHub" } ] } ] }
          """, "", "" },
    };

    /// <summary>
    /// Each row holds a case name, the scene's objects, the place to be reported as "object
    /// path|field", and the loop as the message writes it. An empty place means that the scene must
    /// pass without a problem.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void The_content_check_names_every_loop_that_no_wait_breaks(string @case, string scene, string where, string loop)
    {
        // The random part of the name keeps runs that happen at the same time out of each other's
        // folders.
        var root = Path.Combine(Path.GetTempPath(), "velmor-loops-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        try
        {
            // The check works on a content root on disk, so the scene has to lie under Scenes; its
            // path relative to the root is what the problem reports as its file.
            File.WriteAllText(Path.Combine(root, "Scenes", "Loop.json"), $$"""{ "objects": [ {{scene}} ] }""");

            var problems = ContentCheck.Run(root);

            // The case name goes into the failure text because several rows share this assertion.
            // The return still passes through the finally block, so the folder is removed.
            if (where.Length == 0) { Assert.True(problems.Count == 0, $"{@case}: {string.Join("\n", problems)}"); return; }
            // A loop is reported once, at the reference that closes it. For Check -> Sound ->
            // Check that is nextActions[0] of Sound, not the falseActions entry that leads into
            // it.
            var problem = Assert.Single(problems);
            Assert.Equal(("Scenes/Loop.json", where), (problem.file, problem.objectPath + "|" + problem.field));
            Assert.Contains(loop, problem.message);
        }
        finally
        {
            // Runs after a failed assertion too; true removes the Scenes folder and its file along
            // with the root.
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Every_scene_and_template_of_the_game_passes_the_game_checks_too()
    {
        // Runs the same check over the real content root, so a faulty scene or template fails
        // here, with all problems listed in the message.
        var problems = ContentCheck.Run(Resources.FindDefaultRoot());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
