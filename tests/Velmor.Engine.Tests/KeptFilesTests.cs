/*
 * Checks that data files survive broken writes and unreadable content. The first class covers the
 * file helpers: sweeping leftover temporaries, naming them and setting damaged files aside. The
 * other two build a World on a temporary folder and check what its preferences keep in memory and
 * on disk. A second World on the same folder plays the next start.
 */
using System.Text.Json.Nodes;

namespace Velmor.Engine.Tests;

public class KeptFilesTests
{
    /// <summary>
    /// The accepted form is a dot, a file name of at least one character, another dot, eight
    /// lower-case hex digits and .tmp at the very end.
    /// </summary>
    [Theory]
    [InlineData(".VelmorMain.dat.0123abcd.tmp", true)]
    [InlineData(".preferences.json.deadbeef.tmp", true)]
    [InlineData(".VelmorLevel7.dat.00000000.tmp", true)]
    [InlineData("VelmorMain.dat.0123abcd.tmp", false)]     // not hidden: not a name our writes use
    [InlineData(".VelmorMain.dat.0123ABCD.tmp", false)]    // upper-case digits never come from our writes
    [InlineData(".VelmorMain.dat.0123abc.tmp", false)]     // seven digits
    [InlineData(".VelmorMain.dat.0123abcd.tmp.bak", false)]
    [InlineData(".hidden.tmp", false)]
    [InlineData(".a.0123abcd.tmp", true)]                  // the shortest name a write can have
    [InlineData("..0123abcd.tmp", false)]                  // no file name before the digits
    [InlineData(".0123abcd.tmp", false)]
    [InlineData("notes.tmp", false)]
    [InlineData("VelmorMain.dat", false)]
    public void Only_the_temporary_names_of_whole_file_writes_count_as_left_over(string name, bool ours)
    {
        using var data = Make.Folder();
        string file = data.Write(name, "x");
        string nested = data.Write(Path.Combine("3", name), "x");   // photos and other folders are never swept

        var removed = KeptFiles.RemoveLeftoverTemporaries(data.path);

        Assert.Equal(ours, !File.Exists(file));
        // The returned list must hold the full path of the deleted file and nothing else, and be
        // empty when the name is not ours.
        Assert.Equal(ours ? new[] { file } : Array.Empty<string>(), removed.ToArray());
        Assert.True(File.Exists(nested));
    }

    [Fact]
    public void A_write_uses_a_temporary_name_that_the_next_start_recognises()
    {
        using var data = Make.Folder();
        string target = Path.Combine(data.path, "VelmorMain.dat");
        // Making and recognising the name must agree: if one changes without the other, the
        // leftovers of interrupted writes are no longer swept.
        Assert.True(KeptFiles.IsTemporaryName(Path.GetFileName(KeptFiles.TemporaryPathFor(target))));
        // The temporary must lie beside its target, because the sweep looks at the top of the data
        // folder and leaves nested folders alone.
        Assert.Equal(data.path, Path.GetDirectoryName(KeptFiles.TemporaryPathFor(target)));
    }

    [Fact]
    public void Setting_aside_again_and_again_keeps_every_earlier_copy()
    {
        using var data = Make.Folder();
        string file = Path.Combine(data.path, "VelmorMain.dat");
        var copies = new List<string>();
        for (int i = 1; i <= 3; i++)
        {
            // Written anew in each round, so the test holds whether setting aside moves the file
            // or copies it.
            File.WriteAllText(file, "damaged " + i);
            copies.Add(KeptFiles.SetAside(file));
        }
        Assert.Equal(new[] { file + ".unreadable", file + ".unreadable-2", file + ".unreadable-3" }, copies);
        for (int i = 1; i <= 3; i++) Assert.Equal("damaged " + i, File.ReadAllText(copies[i - 1]));

        // The same unreadable file met again (at every start while it cannot be replaced) is kept once.
        File.WriteAllText(file, "damaged 2");
        // The match goes by content: "damaged 2" equals the second copy, so that copy's path comes
        // back and no fourth file appears.
        Assert.Equal(file + ".unreadable-2", KeptFiles.SetAside(file));
        Assert.Equal(3, Directory.GetFiles(data.path, "*.unreadable*").Length);
    }
}

public class PreferencesKeepingTests
{
    [Fact]
    public void Entries_of_kinds_the_store_does_not_set_are_written_back_unchanged()
    {
        using var data = Make.Folder();
        const string original = """{"accept":1,"ratio":1.5,"seen":true,"window":{"w":1280,"h":[1,2]},"list":[1,"a"],"none":null,"huge":30000000000,"name":"x"}""";
        string file = data.Write("preferences.json", original);
        var world = new World(new WorldOptions { dataFolder = data.path, resourceRoot = data.path });
        var p = world.preferences;
        Assert.Equal(1, p.GetInt("accept"));
        Assert.Equal(5, p.GetInt("huge", 5));       // beyond an int: the default, but kept
        // No Save call follows: setting a value writes the file by itself. This one change makes
        // the store write out all the entries it merely carries along.
        p.SetString("name", "y");

        var written = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        var expected = JsonNode.Parse(original)!.AsObject();
        expected["name"] = "y";
        // Compared as JSON trees, so spacing and the order of keys in an object may differ, but no
        // value may.
        Assert.True(JsonNode.DeepEquals(expected, written), written.ToJsonString());
    }

    [Fact]
    public void A_failed_write_keeps_the_change_marked_unsaved_until_a_later_write_gets_through()
    {
        using var data = Make.Folder();
        var lines = new List<string>();
        var world = new World(new WorldOptions { dataFolder = data.path, resourceRoot = data.path, logSink = lines.Add });
        var p = world.preferences;
        bool full = true;
        p.writeFile = (path, text) =>
        {
            if (full) throw new IOException("No space left on device");
            AtomicFile.WriteAllText(path, text);
        };

        p.SetString("first", "a");
        // The failed write does not throw out of SetString. The value stays in memory, and the
        // flag and the log tell of the failure.
        Assert.True(p.hasUnsavedChanges);
        Assert.False(File.Exists(p.filePath));
        Assert.Contains(lines, l => l.Contains(p.filePath) && l.Contains("No space left on device"));
        // An explicit Save tries again and reports failure by its result, not by an exception.
        Assert.False(p.Save());

        full = false;
        // Setting the second value writes the whole store, so the first one, still unsaved,
        // reaches the disk with it.
        p.SetInt("second", 2);
        Assert.False(p.hasUnsavedChanges);
        var again = new World(new WorldOptions { dataFolder = data.path, resourceRoot = data.path });
        Assert.Equal("a", again.preferences.GetString("first"));
        Assert.Equal(2, again.preferences.GetInt("second"));
    }

    [Fact]
    public void Every_unreadable_preferences_file_is_kept_and_the_log_says_where()
    {
        using var data = Make.Folder();
        var lines = new List<string>();
        string file = Path.Combine(data.path, "preferences.json");
        for (int i = 1; i <= 2; i++)
        {
            File.WriteAllText(file, "{ broken " + i);
            // Emptied before each start, so that Assert.Single counts the lines of this start
            // only.
            lines.Clear();
            // Building the world is enough to read the preferences and set the broken file aside,
            // so the object itself is not needed.
            _ = new World(new WorldOptions { dataFolder = data.path, resourceRoot = data.path, logSink = lines.Add });
            string copy = i == 1 ? file + ".unreadable" : file + ".unreadable-2";
            Assert.Contains(copy, Assert.Single(lines));
        }
        Assert.Equal("{ broken 1", File.ReadAllText(file + ".unreadable"));
        Assert.Equal("{ broken 2", File.ReadAllText(file + ".unreadable-2"));
    }
}

public class PreferencesLockedTests
{
    [Fact]
    public void A_file_that_cannot_be_read_at_start_is_never_written_over_in_that_run()
    {
        using var data = Make.Folder();
        const string original = "{\"number\":\"kept\"}";
        string file = data.Write("preferences.json", original);
        World world;
        // FileShare.None makes the world's own attempt to open the file fail. The lock covers just
        // the constructor call and is gone before the checks below.
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            world = new World(new WorldOptions { dataFolder = data.path, resourceRoot = data.path });
        Assert.False(world.preferences.HasKey("number"));

        // The file could be written again by now, but its entries were never read, so writing the
        // store would lose them. The new value therefore stays in memory, marked unsaved.
        world.preferences.SetString("number", "new");
        Assert.True(world.preferences.hasUnsavedChanges);
        Assert.Equal(original, File.ReadAllText(file));
        Assert.Equal("kept", new World(new WorldOptions { dataFolder = data.path, resourceRoot = data.path }).preferences.GetString("number"));
    }
}
