/*
 * Checks that a level saved at a checkpoint comes back when it is continued, and what happens when
 * its file is missing, unreadable, incomplete or cannot be written. `SavedRoom` builds the same
 * room each time: its `record` chain changes the record in memory, and `checkpoint` writes that
 * record to the file of the session's level. After a restart a second `SavedRoom`, opened with
 * `isLoad` true, lets the `LevelLoader` run the restorers. Probes, the dial and `HudStandIn` write
 * to one shared journal, which is how the tests see the order of restoring.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>
/// A stand-in for the heads-up display: holds the inventory and stars as the display does, and writes each
/// redraw of the bar, with the items it shows, into the journal.
/// </summary>
public class HudStandIn : Behaviour, IHeldItemsAndStars
{
    public Journal journal;
    public List<int> itemsObtained { get; } = new();
    public int starsObtained { get; set; }
    /// <summary>
    /// Items are listed in slot order, so 3 then 0 gives "redraw 3,0". A bar redrawn before the
    /// items were restored would leave the list empty and give the mistake away.
    /// </summary>
    public void SetInventoryContent() => journal?.Add("redraw " + string.Join(",", itemsObtained), world.time.frameCount);
}

/// <summary>Saving a level at a checkpoint, leaving it (the next program start) and continuing it through the curtain.</summary>
public class LevelContinueTests
{
    /// <summary>
    /// Must be above 0, because level 0 and negative levels are neither saved nor read.
    /// </summary>
    const int LEVEL = 3;
    static readonly Vector3 Eye = new(0f, 1.5f, 0f);

    /// <summary>
    /// A room with a drawer that records its state, a dial whose integer is recorded, two saved spots of which
    /// the first is not the starting spot, a checkpoint, and the restorers of all three.
    /// </summary>
    sealed class SavedRoom
    {
        public readonly RoomBuilder b;
        public readonly StandSpot start;
        public readonly StandSpot[] saved = new StandSpot[2];
        public readonly LoadRecorder dial;
        public readonly LevelLoader loader;
        public readonly ObjectAction record, checkpoint;
        public HudStandIn hud;

        /// <summary>
        /// Every object here belongs to the builder's current world, so after `RoomBuilder.Restart`
        /// a new `SavedRoom` is needed; the old one still refers to the previous run.
        /// </summary>
        public SavedRoom(RoomBuilder b, bool withHud)
        {
            this.b = b;
            GameSession.Of(b.world).level = LEVEL;
            if (withHud) hud = b.Add<HudStandIn>("HUD", h => h.journal = b.journal, b.canvas);
            start = b.Spot("Start", Eye);
            // Position and yaw differ per spot so that a wrong restore shows: Saved0 stands at x 1
            // with yaw 40, Saved1 at x 2 with yaw 70. The camera distance of -0.2 is checked after
            // a restore as well.
            for (int i = 0; i < saved.Length; i++) saved[i] = b.Spot("Saved" + i, new Vector3(i + 1f, 1.5f, 1f), yaw: 40f + 30f * i, cameraDistance: -0.2f);
            dial = b.Tappable<LoadRecorder>("Dial", new Vector3(-1f, 1f, 2f), d =>
            {
                d.journal = b.journal;
                d.intValuesStruct = new[] { new IntValueStruct { key = "value", value = 4 } };
            });

            // The chain a player's taps would run: the drawer opens, the dial is recorded, the Hero's spot is recorded.
            record = b.Add<UpdateProgressBool>("Record drawer", a =>
            {
                a.saveProgressBoolStructs = new[] { new SaveProgressBoolStruct { key = "drawer", value = true } };
                // One `Execute` on `record` runs all three steps. The integer has two names:
                // `objectKey` "value" finds the 4 on the dial, and `saveKey` "dial" is the name it
                // gets in the record. Spot 1 leads back to `saved[1]`.
                a.nextActions = new ObjectAction[]
                {
                    b.Add<UpdateProgressInt>("Record dial", i => i.saveProgressIntStructs = new[] { new SaveProgressIntStruct { saveKey = "dial", objectKey = "value", roomObject = dial } }),
                    b.Add<UpdateSpot>("Record spot", s => s.spot = 1),
                };
            });
            // The probe shows whether the chain carries on after saving, also when the write
            // fails.
            checkpoint = b.Add<SaveGame>("Checkpoint", s => s.nextActions = new ObjectAction[] { b.Probe("after save") });

            var loaderObject = b.Object("Loader");
            loader = loaderObject.AddComponent<LevelLoader>();
            b.room.levelLoader = loader;
            loader.loadProgressBools = b.Object("Bools", loaderObject);
            var drawer = b.Object("drawer", loader.loadProgressBools).AddComponent<LoadProgressBool>();
            drawer.progressKey = "drawer";
            drawer.trueActions = new ObjectAction[] { b.Probe("drawer open", parent: drawer.gameObject) };
            // With a probe on both branches the journal tells three cases apart: recorded true,
            // recorded false, and no entry at all, where neither probe runs.
            drawer.falseActions = new ObjectAction[] { b.Probe("drawer closed", parent: drawer.gameObject) };
            loader.loadProgressInts = b.Object("Ints", loaderObject);
            var ri = b.Object("dial", loader.loadProgressInts).AddComponent<LoadProgressInt>();
            ri.progressKey = "dial";
            ri.roomObject = dial;
            loader.loadSpots = b.Object("Spots", loaderObject);
            // Spots are added in the order of their saved numbers, so a recorded 1 ends at Spot1,
            // whose probe writes "spot 1". With two of them, 0 and 1 are the valid numbers.
            for (int i = 0; i < saved.Length; i++)
            {
                var ls = b.Object("Spot" + i, loader.loadSpots).AddComponent<LoadSpot>();
                ls.spot = saved[i];
                ls.objectActions = new ObjectAction[] { b.Probe("spot " + i, parent: ls.gameObject) };
            }
        }

        /// <summary>
        /// Looked up on each use, so the same tests work with the display and with the plain holder
        /// that serves when `hud` is null.
        /// </summary>
        public IHeldItemsAndStars held => HeldItemsAndStars.Of(b.gameManager);

        /// <summary>Opens the room and lifts the curtain; a continued level is restored behind it.</summary>
        public SavedRoom Open(bool isLoad)
        {
            // Has to be set before the room opens, since restoring happens behind the curtain that
            // the next line lifts.
            GameSession.Of(b.world).isLoad = isLoad;
            b.Open(start).LiftCurtain();
            return this;
        }
    }

    static RoomBuilder Game() => new RoomBuilder(gameScene: true).WithServices();

    [Theory]
    [InlineData(true)]    // the heads-up display holds the items and stars
    [InlineData(false)]   // a game scene without one keeps them in its plain holder
    public void A_level_saved_at_a_checkpoint_comes_back_when_continued(bool withHud)
    {
        using var b = Game();
        var first = new SavedRoom(b, withHud).Open(isLoad: false);
        // Items and stars go to the holder and not into the record, so saving has to collect them
        // from there.
        first.held.itemsObtained.AddRange(new[] { 3, 0 });
        first.held.starsObtained = 2;
        first.record.Execute();
        Assert.False(b.level.HasSaveData(LEVEL));   // recording alone writes nothing
        first.checkpoint.Execute();
        Assert.True(b.level.HasSaveData(LEVEL));
        Assert.Contains("Save", b.world.log.recentLines);
        Assert.True(b.journal.Ran("after save"));

        b.Restart();
        // Entries of the first run would otherwise mix with the restored ones and break the exact
        // comparison of order below.
        b.journal.entries.Clear();
        var again = new SavedRoom(b, withHud).Open(isLoad: true);

        // Bools, then ints, then the spot, then the bar is redrawn from the restored items.
        var expected = new List<string> { "drawer open", "OnLoad 4", "spot 1" };
        if (withHud) expected.Add("redraw 3,0");
        Assert.Equal(expected, b.journal.labels);
        Assert.Equal(new[] { 3, 0 }, again.held.itemsObtained);   // item 3 in slot 0, item 0 in slot 1
        Assert.Equal(2, again.held.starsObtained);
        Assert.Same(again.saved[1], b.hero.curSpot);
        Assert.True(Vector3.Distance(again.saved[1].point.position, b.hero.transform.position) < 1e-5f);
        // 70 is Saved1's own yaw, 40 + 30 * 1, so the Hero takes over the direction of the spot as
        // well as its position.
        Assert.Equal(70f, b.hero.transform.eulerAngles.Y, 3);
        Assert.Equal(-0.2f, b.hero.camera.transform.localPosition.Z, 5);
        // The spot the Hero stands on is switched off, while the starting spot must be on, or the
        // player could not go back to it.
        Assert.False(again.saved[1].gameObject.activeSelf);
        Assert.True(again.start.gameObject.activeSelf);
        Assert.Equal(withHud, again.held is HudStandIn);

        // The next checkpoint writes the continued state again, nothing lost.
        again.checkpoint.Execute();
        Assert.Equal("{\"spot\":1,\"items\":[3,0],\"stars\":2,\"progressBool\":{\"drawer\":true},\"progressInt\":{\"dial\":4}}",
                     EncryptedSaveFile.ToJson(b.level.ReadLevelFile(LEVEL)));
    }

    /// <summary>What a continued level finds in its file, and where the Hero stands afterwards.</summary>
    [Theory]
    [InlineData("{\"spot\":0}", "Saved0", false)]                 // spot 0 is a real saved spot, not its absence
    [InlineData("{\"spot\":5,\"progressBool\":{\"drawer\":false}}", "Start", false)]   // past the saved spots
    [InlineData("not encrypted at all", "Start", true)]           // unreadable: fresh, file kept aside
    [InlineData(null, "Start", false)]                            // no file: fresh
    public void A_continued_level_applies_its_saved_spot_or_starts_fresh(string fileJson, string expectedSpot, bool unreadable)
    {
        using var b = Game();
        string path = b.level.LevelFilePath(LEVEL);
        // Readable cases are encrypted by this world's own store, so the loader can decrypt them;
        // the unreadable one is written as plain text.
        if (fileJson != null)
            File.WriteAllText(path, unreadable ? fileJson : SecureSaveStore.For(b.world).Encrypt(fileJson));

        var room = new SavedRoom(b, withHud: true).Open(isLoad: true);

        Assert.Equal(expectedSpot, b.hero.curSpot.name);
        // Spot 5 lies past the two saved spots, so no spot probe runs and the Hero stays at the
        // start. The drawer in that same file is still applied, as the next check shows: a bad
        // spot does not discard the rest.
        Assert.Equal(expectedSpot == "Saved0", b.journal.Ran("spot 0"));
        // For a null `fileJson` the left side is null, and null == true is false, so the probe
        // must not have run.
        Assert.Equal(fileJson?.Contains("drawer") == true, b.journal.Ran("drawer closed"));
        // Holds for all four files: the loader ends switched off and the Hero accepts touches, so
        // even a failed load leaves a playable room.
        Assert.False(room.loader.gameObject.activeSelf);
        Assert.True(b.hero.CheckTouchable());
        if (unreadable)
        {
            Assert.Equal(fileJson, File.ReadAllText(path + ".unreadable"));
            Assert.Contains(b.world.log.recentLines, l => l.Contains(path) && l.Contains("starts fresh") && l.Contains(path + ".unreadable"));
            Assert.Equal("{\"spot\":0,\"items\":[],\"stars\":0,\"progressBool\":{},\"progressInt\":{}}", EncryptedSaveFile.ToJson(b.level.saveLevelData));
            Assert.Empty(room.held.itemsObtained);
        }
        else Assert.False(File.Exists(path + ".unreadable"));
    }

    [Fact]
    public void A_record_read_with_null_members_can_be_recorded_into_and_saved_again()
    {
        using var b = Game();
        // The collections are present but null, and both restoring and recording have to cope with
        // that. The spot and the star are real values that must survive.
        File.WriteAllText(b.level.LevelFilePath(LEVEL),
            SecureSaveStore.For(b.world).Encrypt("{\"spot\":1,\"items\":null,\"stars\":1,\"progressBool\":null,\"progressInt\":null}"));
        var room = new SavedRoom(b, withHud: true).Open(isLoad: true);
        Assert.Same(room.saved[1], b.hero.curSpot);
        Assert.Empty(room.held.itemsObtained);

        // Adds a key to both progress collections, which would fail if either had stayed null
        // after loading.
        room.record.Execute();
        room.checkpoint.Execute();
        Assert.Equal("{\"spot\":1,\"items\":[],\"stars\":1,\"progressBool\":{\"drawer\":true},\"progressInt\":{\"dial\":4}}",
                     EncryptedSaveFile.ToJson(b.level.ReadLevelFile(LEVEL)));
        // A failing action is logged and does not throw into the test, so the log has to be
        // checked too.
        Assert.DoesNotContain(b.world.log.errorLines, l => l.Contains("UpdateProgress") || l.Contains("SaveGame"));
    }

    [Theory]
    [InlineData(0)]     // the tutorial
    [InlineData(-1)]
    public void The_tutorial_never_writes_a_level_save_and_never_reads_one(int level)
    {
        using var b = Game();
        // A file under the tutorial's name (left by anything) is never read.
        File.WriteAllText(b.level.LevelFilePath(0), SecureSaveStore.For(b.world).Encrypt("{\"spot\":1}"));
        var room = new SavedRoom(b, withHud: true);
        // The constructor has just set the session to LEVEL, so the level under test goes in after
        // it and before `Open`.
        GameSession.Of(b.world).level = level;
        room.Open(isLoad: true);
        // The planted file names spot 1, so a Hero at the start shows that it was not read.
        Assert.Same(room.start, b.hero.curSpot);

        room.held.itemsObtained.Add(2);
        room.record.Execute();
        room.checkpoint.Execute();

        Assert.True(b.journal.Ran("after save"));
        // Lists the whole folder by pattern, so a file written for level -1 would show up as well
        // as a second one for the tutorial.
        Assert.Equal(new[] { "VelmorLevel0.dat" }, Directory.GetFiles(b.dataFolder, "VelmorLevel*").Select(Path.GetFileName));
        Assert.False(b.level.HasSaveData(level));
        // False although the planted file exists: for the tutorial the level number decides, not
        // the presence of a file.
        Assert.False(b.level.HasSaveData(0));
    }

    [Fact]
    public void Recording_changes_only_memory_the_later_value_wins_and_a_missing_integer_ends_the_chain()
    {
        using var b = Game();
        var room = new SavedRoom(b, withHud: false).Open(isLoad: false);
        var again = b.Add<UpdateProgressBool>("Drawer closed again", a =>
            a.saveProgressBoolStructs = new[] { new SaveProgressBoolStruct { key = "drawer", value = false } });
        room.record.Execute();
        again.Execute();
        Assert.Equal("{\"spot\":1,\"items\":[],\"stars\":0,\"progressBool\":{\"drawer\":false},\"progressInt\":{\"dial\":4}}",
                     EncryptedSaveFile.ToJson(b.level.saveLevelData));
        Assert.False(b.level.HasSaveData(LEVEL));

        var broken = b.Add<UpdateProgressInt>("Broken", a =>
        {
            // The dial has just the key "value", so looking up "angle" finds nothing. The action
            // must then log its name, the array index and the key, and end the chain before its
            // next actions.
            a.saveProgressIntStructs = new[] { new SaveProgressIntStruct { saveKey = "lever", objectKey = "angle", roomObject = room.dial } };
            a.nextActions = new ObjectAction[] { b.Probe("after broken") };
        });
        broken.Execute();
        Assert.False(b.journal.Ran("after broken"));
        Assert.Contains(b.world.log.errorLines, l => l.Contains("Broken") && l.Contains("saveProgressIntStructs[0]") && l.Contains("'angle'"));
        // No entry is made for the missing integer, so a later continue cannot restore a made-up
        // value.
        Assert.False(b.level.saveLevelData.progressInt.ContainsKey("lever"));
    }

    [Fact]
    public void A_checkpoint_on_a_failing_disk_is_logged_the_chain_goes_on_and_the_last_save_is_kept()
    {
        using var b = Game();
        var room = new SavedRoom(b, withHud: false).Open(isLoad: false);
        // This first save goes to the working disk and is the one that must survive; the failing
        // disk is registered after it.
        room.checkpoint.Execute();
        string before = File.ReadAllText(b.level.LevelFilePath(LEVEL));
        b.world.services.Register<SaveDisk>(new FailingDisk());
        b.journal.entries.Clear();

        // Changes the record, so a write that did get through would leave different text in the
        // file and the comparison below would notice.
        room.record.Execute();
        room.checkpoint.Execute();

        Assert.True(b.journal.Ran("after save"));
        Assert.Contains(b.world.log.errorLines, l => l.Contains("No space left on device"));
        Assert.Equal(before, File.ReadAllText(b.level.LevelFilePath(LEVEL)));
    }

    [Fact]
    public void Removing_the_saved_level_deletes_only_its_file_and_empties_the_record()
    {
        using var b = Game();
        var room = new SavedRoom(b, withHud: false).Open(isLoad: false);
        room.record.Execute();
        room.checkpoint.Execute();
        // The session's level picks the file, so the same record is now saved a second time, as
        // level 4. The level is then set back, because `RemoveSavedData` takes no argument and
        // works on the session's level.
        GameSession.Of(b.world).level = LEVEL + 1;
        room.checkpoint.Execute();
        GameSession.Of(b.world).level = LEVEL;

        b.level.RemoveSavedData();
        Assert.False(b.level.HasSaveData(LEVEL));
        Assert.True(b.level.HasSaveData(LEVEL + 1));
        // The record in memory has to be emptied along with the file, or the next checkpoint would
        // write the removed progress back.
        Assert.Equal("{\"spot\":0,\"items\":[],\"stars\":0,\"progressBool\":{},\"progressInt\":{}}", EncryptedSaveFile.ToJson(b.level.saveLevelData));
    }
}
