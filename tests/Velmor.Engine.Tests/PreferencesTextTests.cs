/*
 * Checks that a preferences file with one entry that cannot be turned into text loses that entry
 * alone. The bad value is placed as raw JSON between two good ones, so entries before and after it
 * are both tested. The world must report it in a single log line, keep a copy of the file, and
 * still be able to save.
 */
using System.Text.Json.Nodes;

namespace Velmor.Engine.Tests;

public class PreferencesTextTests
{
    // JSON's grammar allows any \u escape, so these files parse, but their text is not valid UTF-16.
    [Theory]
    [InlineData("\"\\udc00\"")]
    [InlineData("\"ab\\ud800\"")]
    [InlineData("[1, \"\\ud800x\"]")]
    [InlineData("{\"inner\": \"\\udfff\"}")]
    public void An_entry_with_a_lone_surrogate_is_left_out_the_rest_is_kept_and_the_store_still_writes(string bad)
    {
        using var data = Make.Folder();
        string original = "{\"number\":\"kept\",\"broken\":" + bad + ",\"accept\":1}";
        string file = data.Write("preferences.json", original);
        var lines = new List<string>();
        var world = new World(new WorldOptions { dataFolder = data.path, resourceRoot = data.path, logSink = lines.Add });
        var p = world.preferences;

        Assert.Equal("kept", p.GetString("number"));
        Assert.Equal(1, p.GetInt("accept"));
        Assert.False(p.HasKey("broken"));
        Assert.Equal("none", p.GetString("broken", "none"));
        string line = Assert.Single(lines);
        Assert.Contains("'broken'", line);
        Assert.Contains(file + ".unreadable", line);
        // The copy has to hold the file exactly as it was found, because the save below rewrites
        // the preferences without the broken entry.
        Assert.Equal(original, File.ReadAllText(file + ".unreadable"));

        Assert.True(p.Save());
        var written = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        Assert.Equal("kept", (string)written["number"]!);
        Assert.False(written.ContainsKey("broken"));
    }
}
