/*
 * Checks the order and the effect of restoring a saved room. Restorable builds a LevelLoader with
 * three parent objects, one each for the bool, int and spot restorers, and gives the restorers
 * probes. A test passes Load the two records and a spot number, then reads the journal for which
 * restorers ran and in what order, and the Hero for where it ended up. Load does its work within
 * the call, so no frames are run.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>A room object that writes the restored integer into the journal.</summary>
public class LoadRecorder : RoomObject
{
    /// <summary>
    /// Has to be set before Load runs, because OnLoad writes to it without a check.
    /// </summary>
    public Journal journal;
    public override void OnLoad(int value) => journal.entries.Add(("OnLoad " + value, world.time.frameCount));
}

public class LevelLoaderTests
{
    static readonly Vector3 Eye = new(0f, 1.5f, 0f);

    sealed class Restorable : IDisposable
    {
        public readonly RoomBuilder builder = new(gameScene: true);
        public Journal journal => builder.journal;
        public readonly LevelLoader loader;
        public readonly StandSpot start;
        public readonly StandSpot[] saved = new StandSpot[3];

        public Restorable()
        {
            start = builder.Spot("Start", Eye);
            var loaderObject = builder.Object("Loader");
            loader = loaderObject.AddComponent<LevelLoader>();
            builder.room.levelLoader = loader;

            loader.loadProgressBools = builder.Object("Bools", loaderObject);
            // The creation order of these children is the order the first test expects, whatever
            // the order of the record. Each key has a probe for true and one for false, and the
            // key never stays out of the records, so neither of its probes may fire.
            foreach (var key in new[] { "drawer", "lamp", "never" })
            {
                var r = builder.Object(key, loader.loadProgressBools).AddComponent<LoadProgressBool>();
                r.progressKey = key;
                r.trueActions = new ObjectAction[] { builder.Probe(key + " true", parent: r.gameObject) };
                r.falseActions = new ObjectAction[] { builder.Probe(key + " false", parent: r.gameObject) };
            }

            loader.loadProgressInts = builder.Object("Ints", loaderObject);
            var dial = builder.Tappable<LoadRecorder>("Dial", new Vector3(1f, 1f, 2f));
            dial.journal = journal;
            var ri = builder.Object("dial", loader.loadProgressInts).AddComponent<LoadProgressInt>();
            ri.progressKey = "dial";
            ri.roomObject = dial;
            ri.objectActions = new ObjectAction[] { builder.Probe("dial actions", parent: ri.gameObject) };

            loader.loadSpots = builder.Object("Spots", loaderObject);
            for (int i = 0; i < 3; i++)
            {
                // The three spots differ in place, yaw and camera distance, so a mix-up shows:
                // Saved1 is at (2, 1.5, 1) with yaw 30 and distance -0.1.
                saved[i] = builder.Spot("Saved" + i, new Vector3(i + 1f, 1.5f, 1f), yaw: 30f * i, cameraDistance: -0.1f * i);
                var ls = builder.Object("Spot" + i, loader.loadSpots).AddComponent<LoadSpot>();
                ls.spot = saved[i];
                ls.objectActions = new ObjectAction[] { builder.Probe("spot " + i, parent: ls.gameObject) };
            }
            builder.Open(start);
        }

        public Hero hero => builder.hero;
        public void Dispose() => builder.Dispose();
    }

    [Fact]
    public void Bools_are_restored_before_ints_and_both_before_the_spot_and_unrecorded_keys_are_skipped()
    {
        using var room = new Restorable();
        // The record names lamp before drawer and holds an orphan that no restorer asks for;
        // neither may show in the journal.
        room.loader.Load(
            new Dictionary<string, bool> { ["lamp"] = false, ["drawer"] = true, ["orphan"] = true },
            new Dictionary<string, int> { ["dial"] = 7 },
            2);

        // Restorers run in child order, not record order.
        Assert.Equal(new[] { "drawer true", "lamp false", "OnLoad 7", "dial actions", "spot 2" }, room.journal.labels);
        // The loader's own object is switched off once everything is restored.
        Assert.False(room.loader.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, "Saved0")]    // index 0 is a real spot, not the absence of one
    [InlineData(2, "Saved2")]
    [InlineData(3, "Start")]     // past the last child: the Hero keeps the starting spot
    [InlineData(-1, "Start")]
    public void The_saved_spot_number_picks_a_child_of_loadSpots(int spot, string expected)
    {
        using var room = new Restorable();
        room.loader.Load(new Dictionary<string, bool>(), new Dictionary<string, int>(), spot);
        Assert.Equal(expected, room.hero.curSpot.name);
        // An index without a child must leave the journal without a spot entry, and must not
        // throw.
        Assert.Equal(expected != "Start", room.journal.labels.Contains("spot " + spot));
    }

    [Fact]
    public void A_restored_spot_is_a_jump_that_shows_the_starting_spot_again()
    {
        using var room = new Restorable();
        room.loader.Load(new Dictionary<string, bool>(), new Dictionary<string, int>(), 1);
        var spot = room.saved[1];

        // No frame has run since Load, so a match this close means a jump and not a glide.
        Assert.True(Vector3.Distance(spot.point.position, room.hero.transform.position) < 1e-5f);
        Assert.Equal(30f, room.hero.transform.eulerAngles.Y, 3);
        Assert.Equal(-0.1f, room.hero.camera.transform.localPosition.Z, 5);
        Assert.False(spot.gameObject.activeSelf);
        Assert.True(room.start.gameObject.activeSelf);
        Assert.False(room.hero.isMoving);
    }

    [Fact]
    public void Missing_parents_are_skipped()
    {
        using var room = new Restorable();
        // With these two parents gone, the drawer value and spot 0 have nothing to restore them,
        // while the ints still run.
        room.loader.loadProgressBools = null;
        room.loader.loadSpots = null;
        room.loader.Load(new Dictionary<string, bool> { ["drawer"] = true }, new Dictionary<string, int> { ["dial"] = 1 }, 0);
        Assert.Equal(new[] { "OnLoad 1", "dial actions" }, room.journal.labels);
        Assert.Same(room.start, room.hero.curSpot);
    }
}
