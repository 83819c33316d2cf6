/*
 * Checks that a room is reloaded while the game runs once its scene file or a template it uses is
 * saved. Watched builds a resource folder of its own in the temp directory, starts the game scene
 * with that room and moves the Hero to the shelf. A test calls Save, which writes the file and
 * reports it through FakeChanges, then Settle, which runs the host past the settle time and on
 * until the Hero takes input. The checks then look at the scene, the reload count, the problems
 * list and the Hero's spot.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class RoomReloaderTests
{
    sealed class FakeChanges : IFileChangeSource
    {
        readonly List<string> queued = new();
        public void Saved(string fullPath) => queued.Add(fullPath);

        public IReadOnlyCollection<string> TakeChanges()
        {
            // The paths are copied before the queue is cleared, so the caller keeps its list and
            // each report is handed out once.
            var taken = queued.ToArray();
            queued.Clear();
            return taken;
        }
    }

    const string ROOM = "WatchRoom";

    /// <summary>
    /// Tests derive variants by plain text replacement, so the words Lamp, Shade and mesh have to
    /// stay as they are here, or the replacements would do nothing.
    /// </summary>
    const string LAMP_TEMPLATE = """
        { "objects": [ { "name": "Lamp", "children": [ { "name": "Shade", "mesh": "sphere", "color": "#ffcc00" } ] } ] }
        """;

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double ones insert values. Shelf and
    /// extra follow another element in their lists, so each inserted text must begin with a comma;
    /// when it is empty, the list stays valid JSON.
    /// </summary>
    static string RoomFile(string extra = "", bool withShelf = true) => $$"""
        { "objects": [ { "name": "Room",
            "components": [ { "type": "RoomController", "startingSpot": "Room/Spots/Door" } ],
            "children": [
              { "name": "Spots", "children": [
                { "name": "Door", "components": [ { "type": "StandSpot", "roomController": "Room", "point": "Room/Spots/Door/Point" } ],
                  "children": [ { "name": "Point", "position": [0, 1.6, -2] } ] }
                {{(withShelf ? """
                ,{ "name": "Shelf", "components": [ { "type": "StandSpot", "roomController": "Room", "point": "Room/Spots/Shelf/Point" } ],
                  "children": [ { "name": "Point", "position": [1.5, 1.6, 1], "rotation": [20, 90, 0] } ] }
                """ : "")}}
              ] },
              { "name": "Lamp", "template": "Prefabs/Lamp", "position": [0, 1, 2] }
              {{extra}}
            ] } ] }
        """;

    /// <summary>The game scene with a room of a resource folder of its own, a reloader watching the room, and the Hero at the shelf.</summary>
    sealed class Watched : IDisposable
    {
        /// <summary>
        /// A fresh name for each instance keeps tests that run side by side apart, and what a test
        /// saves stays out of the repository's own resources.
        /// </summary>
        public readonly string resources = Path.Combine(Path.GetTempPath(), "velmor-reload-" + Guid.NewGuid().ToString("N"));
        public readonly HeadlessHost host;
        public readonly FakeChanges changes = new();
        public readonly RoomReloader reloader;

        public Watched()
        {
            var repo = Resources.FindDefaultRoot();
            Directory.CreateDirectory(Path.Combine(resources, "Scenes"));
            Directory.CreateDirectory(Path.Combine(resources, "Prefabs"));
            File.Copy(Path.Combine(repo, "Scenes", "Game Scene.json"), Path.Combine(resources, "Scenes", "Game Scene.json"));
            File.Copy(Path.Combine(repo, "Prefabs", "Hero.json"), Path.Combine(resources, "Prefabs", "Hero.json"));
            // The game scene's heads-up display places its slot template.
            Directory.CreateDirectory(Path.Combine(resources, "Prefabs", "UI"));
            foreach (var ui in Directory.GetFiles(Path.Combine(repo, "Prefabs", "UI")))
                File.Copy(ui, Path.Combine(resources, "Prefabs", "UI", Path.GetFileName(ui)));
            File.WriteAllText(Lamp, LAMP_TEMPLATE);
            File.WriteAllText(RoomPath, RoomFile());
            File.WriteAllText(Path.Combine(resources, "Prefabs", "Unused.json"), LAMP_TEMPLATE.Replace("Lamp", "Vase"));

            host = new HeadlessHost(resources);
            // Set before the game scene loads, so that ROOM is the room it brings up.
            GameSession.Of(host.world).roomSceneOverride = ROOM;
            host.world.scenes.LoadNow(GameManager.SCENE_NAME);
            reloader = RoomReloader.Attach(host.world, ROOM, additive: true, changes);
            Assert.True(host.RunUntil(() => hero?.CheckTouchable() == true, 300), "the room did not start");
            // Door is the starting spot, so the Hero is sent to Shelf; otherwise a kept spot and a
            // fresh start would look the same after a reload.
            hero.Move(Spot("Room/Spots/Shelf"));
            Assert.True(host.RunUntil(() => hero.CheckTouchable(), 300));
        }

        public string RoomPath => Path.Combine(resources, "Scenes", ROOM + ".json");
        public string Lamp => Path.Combine(resources, "Prefabs", "Lamp.json");
        /// <summary>
        /// Looked up anew on each use, because a reload replaces the room and its Hero, and a
        /// stored reference would still point to the old ones.
        /// </summary>
        public RoomController room => host.world.FindFirst<RoomController>();
        public Hero hero => room?.hero;
        public Scene roomScene => host.world.scenes.GetByName(ROOM);
        public StandSpot Spot(string path) => roomScene.Find(path).GetComponent<StandSpot>();

        public void Save(string fullPath, string text)
        {
            File.WriteAllText(fullPath, text);
            changes.Saved(fullPath);
        }

        /// <summary>Lets the changes settle and the fresh room start up to the point where the Hero takes input.</summary>
        public void Settle()
        {
            host.Seconds(reloader.settleSeconds + 0.05);
            // The result is not checked, because tests of refused reloads come through here too:
            // there the old Hero can already take input and this returns at once.
            host.RunUntil(() => hero?.CheckTouchable() == true, 300);
        }

        public void Dispose()
        {
            // The host goes first so that it is done with the folder before the folder is deleted;
            // an IOException from the deletion does not fail the test.
            host.Dispose();
            try { Directory.Delete(resources, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Saving_the_room_reloads_it_after_the_file_settles_and_keeps_the_Heros_spot()
    {
        using var w = new Watched();
        var before = w.roomScene;

        w.Save(w.RoomPath, RoomFile(extra: """, { "name": "Crate", "mesh": "box", "position": [1, 0.5, 1] }"""));
        w.host.Seconds(w.reloader.settleSeconds / 2);
        Assert.Same(before, w.roomScene);           // still being written, perhaps: not read yet
        w.Settle();

        Assert.NotSame(before, w.roomScene);
        Assert.False(before.isLoaded);
        Assert.NotNull(w.roomScene.Find("Room/Crate"));
        Assert.Equal(1, w.reloader.reloadCount);
        Assert.Equal("Room/Spots/Shelf", w.hero.curSpot.gameObject.path);
        Assert.True(Vector3.Distance(w.hero.transform.position, new Vector3(1.5f, 1.6f, 1f)) < 1e-4f);
        Assert.False(w.hero.curSpot.gameObject.activeSelf);
        Assert.Single(w.host.world.FindAll<Hero>());
        Assert.Empty(w.host.world.log.errorLines);
    }

    [Fact]
    public void A_room_whose_spot_is_gone_starts_the_Hero_at_its_starting_spot()
    {
        using var w = new Watched();
        w.Save(w.RoomPath, RoomFile(withShelf: false));
        w.Settle();

        Assert.Equal("Room/Spots/Door", w.hero.curSpot.gameObject.path);
        Assert.Contains(w.host.world.log.recentLines, l => l.Contains("'Room/Spots/Shelf' is gone"));
    }

    [Fact]
    public void A_broken_room_keeps_the_old_one_and_shows_its_errors_until_a_fixed_save_reloads()
    {
        using var w = new Watched();
        var before = w.roomScene;

        // The key positon is misspelt for the test: an unknown field makes the whole file be
        // refused, not just the field skipped.
        w.Save(w.RoomPath, RoomFile(extra: """, { "name": "Crate", "mesh": "box", "positon": [1, 0.5, 1] }"""));
        w.Settle();

        Assert.Same(before, w.roomScene);
        Assert.True(before.isLoaded);
        Assert.Equal("Room/Spots/Shelf", w.hero.curSpot.gameObject.path);
        var error = Assert.Single(w.reloader.problems);
        Assert.Equal(("Scenes/WatchRoom.json", "Room/Crate", "positon"), (error.file, error.objectPath, error.field));
        // The same panel object is checked again after the good save, so it has to outlive the
        // reload.
        var panel = w.host.world.FindFirst<ReloadErrorPanel>();
        Assert.True(panel.isShown);
        Assert.Contains("Scenes/WatchRoom.json: object 'Room/Crate', field 'positon'", panel.text);
        Assert.Equal(0, w.reloader.reloadCount);

        w.Save(w.RoomPath, RoomFile(extra: """, { "name": "Crate", "mesh": "box", "position": [1, 0.5, 1] }"""));
        w.Settle();

        Assert.NotSame(before, w.roomScene);
        Assert.NotNull(w.roomScene.Find("Room/Crate"));
        Assert.Empty(w.reloader.problems);
        Assert.False(panel.isShown);
        Assert.Equal("Room/Spots/Shelf", w.hero.curSpot.gameObject.path);
    }

    [Fact]
    public void A_changed_template_is_read_again_even_when_its_size_and_time_stamp_did_not_change()
    {
        using var w = new Watched();
        var stamp = File.GetLastWriteTimeUtc(w.Lamp);
        // Shade and Bulbs both have five letters and the old time stamp is put back afterwards, so
        // only the content differs. The reload has to rely on the reported path.
        w.Save(w.Lamp, LAMP_TEMPLATE.Replace("Shade", "Bulbs"));
        File.SetLastWriteTimeUtc(w.Lamp, stamp);
        w.Settle();

        Assert.Equal(1, w.reloader.reloadCount);
        Assert.NotNull(w.roomScene.Find("Room/Lamp/Bulbs"));
        Assert.Null(w.roomScene.Find("Room/Lamp/Shade"));
    }

    [Fact]
    public void A_broken_template_lists_its_own_errors_and_a_template_the_room_does_not_use_changes_nothing()
    {
        using var w = new Watched();
        w.Save(Path.Combine(w.resources, "Prefabs", "Unused.json"), "{ broken");
        w.Settle();
        Assert.Equal(0, w.reloader.reloadCount);
        Assert.Empty(w.reloader.problems);

        w.Save(w.Lamp, LAMP_TEMPLATE.Replace("\"mesh\"", "\"mseh\""));
        w.Settle();

        Assert.Equal(0, w.reloader.reloadCount);
        // One fault is listed twice: at the object that places the template, and inside the
        // template with the exact field.
        Assert.Contains(w.reloader.problems, e => e.file == "Scenes/WatchRoom.json" && e.objectPath == "Room/Lamp");
        Assert.Contains(w.reloader.problems, e => e.file == "Prefabs/Lamp.json" && e.objectPath == "Lamp/Shade" && e.field == "mseh");

        // This is the text the room was built from, yet it counts as a reload, since a reported
        // save triggers one and not a difference in content.
        w.Save(w.Lamp, LAMP_TEMPLATE);
        w.Settle();
        Assert.Equal(1, w.reloader.reloadCount);
        Assert.Empty(w.reloader.problems);
    }

    [Fact]
    public void Saves_in_quick_succession_reload_once_after_the_last()
    {
        using var w = new Watched();
        for (int i = 0; i < 5; i++)
        {
            w.Save(w.RoomPath, RoomFile(extra: $$""", { "name": "Crate{{i}}", "mesh": "box" }"""));
            // Each gap is a third of the settle time, so every save restarts the wait. Counted
            // from the first save, the wait would be over before the fifth, which comes 4/3 of the
            // settle time later, and there would be more than one reload.
            w.host.Seconds(w.reloader.settleSeconds / 3);
        }
        w.Settle();

        Assert.Equal(1, w.reloader.reloadCount);
        Assert.NotNull(w.roomScene.Find("Room/Crate4"));
    }
}
