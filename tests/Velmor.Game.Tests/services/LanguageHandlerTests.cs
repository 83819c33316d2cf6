/*
 * Checks how a text table is chosen, read and searched, using small XML files written to a
 * temporary folder for each test case. The constructor writes the tables, Handler creates a
 * component and prepares it for one table, and GetText then answers with a text or the caller's
 * fallback. The language is taken from the main save during Prepare, so a test has to set it
 * before that call. The last theory reads the repository's own resources instead of the temporary
 * tables.
 */
using Velmor.Engine;

namespace Velmor.Game.Tests;

public class LanguageHandlerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so the random name gives each case
    /// its own folder, which Dispose removes.
    /// </summary>
    readonly string resources = Path.Combine(Path.GetTempPath(), "velmor-texts-" + Guid.NewGuid().ToString("N"));

    public LanguageHandlerTests()
    {
        // The raw string drops the line break after its opening quotes and the shared indentation,
        // so the XML declaration is the very first thing in the file, as XML demands.
        Table("en", "Room", """
            <?xml version="1.0" encoding="utf-8"?>
            <data>
              <text code="door">The door is locked.</text>
              <text code="door">A second door text that is never shown.</text>
              <text code="empty"></text>
              <text code="it's">With an apostrophe</text>
              <text code="quote&quot;s">With a quote</text>
              <text>No code at all</text>
              <text code="nested">Press <b>here</b>.</text>
              <other code="other">Not a text element</other>
              <text code="ünï">Ünïcødé</text>
            </data>
            """);
        // The text element is never closed, so the parser fails, whereas the next table parses
        // well and is refused for its root name alone.
        Table("en", "Broken", "<data><text code=\"a\">unclosed</data>");
        Table("en", "WrongRoot", "<texts><text code=\"a\">A</text></texts>");
        Table("de", "Room", "<data><text code=\"door\">Die Tür ist verschlossen.</text></data>");
    }

    /// <summary>
    /// Writes Xml/&lt;language&gt;/&lt;name&gt;.xml, the layout the handler reads, and replaces a
    /// table of the same name.
    /// </summary>
    void Table(string language, string name, string xml)
    {
        Directory.CreateDirectory(Path.Combine(resources, "Xml", language));
        File.WriteAllText(Path.Combine(resources, "Xml", language, name + ".xml"), xml);
    }

    public void Dispose()
    {
        try { Directory.Delete(resources, true); } catch { }
    }

    /// <summary>
    /// Prepare runs here, so the table and language are settled when this returns. A later change
    /// to the save needs another Prepare.
    /// </summary>
    static LanguageHandler Handler(RoomBuilder w, string table)
    {
        var handler = w.world.CreateObject("Texts").AddComponent<LanguageHandler>();
        handler.resourcePath = table;
        handler.Prepare();
        return handler;
    }

    /// <summary>
    /// Codes are compared exactly and with case, so "Door" misses "door". The parser has already
    /// decoded &amp;quot; when codes are compared, hence quote"s. Markup inside a text is dropped
    /// and its pieces are joined: "Press " + "here" + "." gives "Press here.".
    /// </summary>
    [Theory]
    [InlineData("door", "The door is locked.")]                 // the first of two elements wins
    [InlineData("empty", "")]                                   // empty content is a text, not a miss
    [InlineData("it's", "With an apostrophe")]
    [InlineData("quote\"s", "With a quote")]
    [InlineData("nested", "Press here.")]
    [InlineData("ünï", "Ünïcødé")]
    [InlineData("missing", "FALLBACK")]
    [InlineData("", "FALLBACK")]                                // an element without a code matches nothing
    [InlineData("other", "FALLBACK")]
    [InlineData("Door", "FALLBACK")]
    [InlineData("x'] | //text[@code='door", "FALLBACK")]        // a code is never read as part of a query
    [InlineData(null, "FALLBACK")]
    public void Codes_are_looked_up_literally(string code, string expected)
    {
        using var w = new RoomBuilder(resourceRoot: resources).WithServices();
        Assert.Equal(expected, Handler(w, "Room").GetText(code, "FALLBACK"));
    }

    [Theory]
    [InlineData("Absent", "is missing")]
    [InlineData("Broken", "not well-formed")]
    [InlineData("WrongRoot", "root element 'texts'")]
    public void A_table_that_cannot_be_used_gives_every_fallback_and_one_clear_line(string table, string reason)
    {
        using var w = new RoomBuilder(resourceRoot: resources).WithServices();
        var handler = Handler(w, table);
        Assert.Equal("Level", handler.GetText("level", "Level"));
        // Code "a" does occur in the broken and the wrongly rooted table, yet the fallback comes
        // back: nothing is salvaged from a refused table. An empty fallback is returned as it is.
        Assert.Equal("", handler.GetText("a", ""));
        // Table path and reason must stand in the same log line, so that a reader can tell which
        // file to mend.
        Assert.Contains(w.world.log.recentLines, l => l.Contains($"Xml/en/{table}") && l.Contains(reason));
    }

    /// <summary>
    /// "fr" is a proper tag and fails only when its file is looked for, while the last three are
    /// refused as tags before they can become part of a path. Each of these four ends at the
    /// English table.
    /// </summary>
    [Theory]
    [InlineData("de", "Die Tür ist verschlossen.", null)]
    [InlineData("fr", "The door is locked.", "'Xml/fr/Room' is missing")]      // no French tables: English ones
    [InlineData("../en", "The door is locked.", "not a language tag")]
    [InlineData("en/../../secret", "The door is locked.", "not a language tag")]
    [InlineData("", "The door is locked.", "not a language tag")]              // an old save without a language
    public void The_language_comes_from_the_save_and_cannot_leave_the_text_folder(string language, string expected, string logged)
    {
        using var w = new RoomBuilder(resourceRoot: resources).WithServices();
        w.main.saveMainData.language = language;
        Assert.Equal(expected, Handler(w, "Room").GetText("door", "FALLBACK"));
        if (logged != null) Assert.Contains(w.world.log.recentLines, l => l.Contains(logged));
    }

    /// <summary>
    /// A tag is two or three ASCII letters, then any number of parts of two to eight characters,
    /// each after one hyphen or underscore. "zh_Hant_TW" passes as 2, 4 and 2, while "en--US" has
    /// an empty part. The case with a line break matters because a .NET pattern ending in $ would
    /// accept it.
    /// </summary>
    [Theory]
    [InlineData("en", true)]
    [InlineData("deu", true)]
    [InlineData("pt-BR", true)]
    [InlineData("zh_Hant_TW", true)]
    [InlineData("sl-rozaj-biske", true)]
    [InlineData("e", false)]                 // too short
    [InlineData("engl", false)]              // too long for a language
    [InlineData("en-", false)]               // a separator with nothing after it
    [InlineData("en-B", false)]              // a part shorter than two
    [InlineData("en-abcdefghi", false)]      // a part longer than eight
    [InlineData("en--US", false)]
    [InlineData("e1", false)]                // the language itself is letters only
    [InlineData("en.US", false)]
    [InlineData("en/US", false)]
    [InlineData("en\n", false)]
    [InlineData("ñe", false)]                // ASCII letters only: the code names a folder
    [InlineData(null, false)]
    public void A_language_tag_is_letters_then_parts_of_letters_and_digits(string tag, bool usable) =>
        Assert.Equal(usable, LanguageHandler.IsLanguageTag(tag));

    [Fact]
    public void Preparing_again_reads_the_language_anew()
    {
        using var w = new RoomBuilder(resourceRoot: resources).WithServices();
        var handler = Handler(w, "Room");
        w.main.saveMainData.language = "de";
        // The same component is prepared twice, so the German table must replace the English one
        // already loaded. With an empty fallback, a lost text would fail as well.
        handler.Prepare();
        Assert.Equal("Die Tür ist verschlossen.", handler.GetText("door", ""));
    }

    // The shipped English tables hold every code the game's screens ask for.
    [Theory]
    [InlineData("Game", "tutorial", "Tutorial")]
    [InlineData("Game", "complete", "COMPLETE")]
    [InlineData("Game", "next", "Next Level")]
    [InlineData("Game", "level", "Level")]
    [InlineData("Game", "restart", "Restart this level?")]
    [InlineData("Game", "yes", "YES")]
    [InlineData("Game", "no", "NO")]
    [InlineData("Game", "music", "Music")]
    [InlineData("Game", "sound", "Sound")]
    [InlineData("Main", "continue", "Continue")]
    [InlineData("Main", "start_over", "Start Over")]
    [InlineData("Main", "level", "Level")]
    [InlineData("Main", "require", "Require")]
    [InlineData("Main", "stars", "stars")]
    public void The_english_tables_hold_the_codes_of_the_screens(string table, string code, string wording)
    {
        using var w = new RoomBuilder(resourceRoot: RepositoryResources()).WithServices();
        // The null fallback makes a missing code fail, since null never equals the wording.
        Assert.Equal(wording, Handler(w, table).GetText(code, null));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds Velmor.slnx, so the build
    /// output may lie at any depth below it. Reaching the top throws, which names the cause better
    /// than a later missing table would.
    /// </summary>
    static string RepositoryResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmor.slnx"))) return Path.Combine(dir.FullName, "resources");
        throw new InvalidOperationException("The repository's resource folder was not found above " + AppContext.BaseDirectory);
    }
}
