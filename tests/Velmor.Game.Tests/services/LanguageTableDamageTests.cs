/*
 * Feeds the language handler tables that are malformed, hostile to a parser or nested too deeply,
 * and checks that it refuses them without throwing. The same list of damaged files is used twice:
 * as a German table, where English must step in, and as the English table, where only the caller's
 * fallback is left. Both runs also check the log line that names the table and the outcome. A last
 * test keeps the nesting limit from refusing depths it should allow.
 */
namespace Velmor.Game.Tests;

public class LanguageTableDamageTests : IDisposable
{
    readonly string resources = Path.Combine(Path.GetTempPath(), "velmor-damaged-texts-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The wording differs from the "Tür" in the damaged tables, so the answer shows which file it
    /// came from.
    /// </summary>
    const string ENGLISH = "<data><text code=\"door\">The door is locked.</text></data>";

    /// <summary>
    /// Each row is a label for the failure message and the file's content. The entities of the
    /// first row expand to only 10 x 10 x 10 = 1000 characters, so it is the document type that
    /// gets refused, not the size. In the cut-off row the door text is complete before the damage,
    /// yet it must not be used: a table counts as a whole or not at all.
    /// </summary>
    public static TheoryData<string, string> DamagedTables => new()
    {
        { "an internal document type with nested entities", """
            <?xml version="1.0"?>
            <!DOCTYPE data [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">]>
            <data><text code="door">&c;</text></data>
            """ },
        { "an external document type", "<!DOCTYPE data SYSTEM \"file:///etc/passwd\"><data><text code=\"door\">Tür</text></data>" },
        { "an unknown XML version", "<?xml version=\"9.0\"?><data><text code=\"door\">Tür</text></data>" },
        { "an unknown encoding", "<?xml version=\"1.0\" encoding=\"no-such-encoding\"?><data><text code=\"door\">Tür</text></data>" },
        { "a declaration after the start", "<data><?xml version=\"1.0\"?><text code=\"door\">Tür</text></data>" },
        { "a table cut off after its first text", "<data><text code=\"door\">Tür</text><text code=\"win" },
        { "nesting a hundred thousand deep", "<data><text code=\"door\">" + string.Concat(Enumerable.Repeat("<b>", 100_000)) + "Tür" + string.Concat(Enumerable.Repeat("</b>", 100_000)) + "</text></data>" },
        { "an empty file", "" },
        { "binary noise", "\u0000\u0001\u00ff\ufffe<" },
    };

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
    /// The table files must be written before this call because Prepare reads them. The caller owns
    /// the world handed out and disposes it.
    /// </summary>
    LanguageHandler Prepared(string language, out RoomBuilder w)
    {
        w = new RoomBuilder(resourceRoot: resources).WithServices();
        w.main.saveMainData.language = language;
        var handler = w.world.CreateObject("Texts").AddComponent<LanguageHandler>();
        handler.resourcePath = "Room";
        handler.Prepare();
        return handler;
    }

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void A_damaged_table_of_another_language_gives_way_to_the_english_one(string kind, string xml)
    {
        Table("en", "Room", ENGLISH);
        Table("de", "Room", xml);
        var handler = Prepared("de", out var w);
        using (w)
        {
            // Assert.True is used instead of Assert.Equal because it takes the label as its
            // message.
            Assert.True(handler.GetText("door", "FALLBACK") == "The door is locked.", kind);
            Assert.Contains(w.world.log.recentLines, l => l.Contains("'Xml/de/Room'") && l.Contains("using 'Xml/en/Room'"));
        }
    }

    /// <summary>
    /// English is the last table tried, so nothing stands behind it but the fallback passed to
    /// GetText.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void A_damaged_english_table_gives_every_fallback(string kind, string xml)
    {
        Table("en", "Room", xml);
        var handler = Prepared("en", out var w);
        using (w)
        {
            Assert.True(handler.GetText("door", "FALLBACK") == "FALLBACK", kind);
            Assert.Contains(w.world.log.recentLines, l => l.Contains("'Xml/en/Room'") && l.Contains("every text of it shows its fallback"));
        }
    }

    [Fact]
    public void Nesting_within_the_limit_still_reads_its_text()
    {
        // With data and text around them, these elements make MAX_DEPTH + 1 open at once, and the
        // text must still be read.
        int depth = LanguageHandler.MAX_DEPTH - 1;
        Table("en", "Room", "<data><text code=\"door\">" + string.Concat(Enumerable.Repeat("<b>", depth)) + "deep" + string.Concat(Enumerable.Repeat("</b>", depth)) + "</text></data>");
        var handler = Prepared("en", out var w);
        using (w) Assert.Equal("deep", handler.GetText("door", "FALLBACK"));
    }
}
