/*
 * Checks that a ShowText action looks its code up in a LanguageHandler table, writes the outcome
 * to a Label and a TextMesh, and then runs its next actions. The constructor writes a small
 * Lesson.xml under a temp folder that RoomBuilder takes as its resource root, and Dispose removes
 * the folder. Each test calls Execute directly, and a probe that reports to the journal shows
 * whether the chain went on.
 */
using Velmor.Engine;

namespace Velmor.Game.Tests;

public class ShowTextTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the Guid gives each its own folder and no case
    /// sees another's files.
    /// </summary>
    readonly string resources = Path.Combine(Path.GetTempPath(), "velmor-showtext-" + Guid.NewGuid().ToString("N"));

    public ShowTextTests()
    {
        Directory.CreateDirectory(Path.Combine(resources, "Xml", "en"));
        File.WriteAllText(Path.Combine(resources, "Xml", "en", "Lesson.xml"),
            "<data><text code=\"walk\">Tap the circle.</text><text code=\"blank\"></text></data>");
    }

    public void Dispose()
    {
        // A failed delete is swallowed so that cleanup can't fail a test that passed.
        try { Directory.Delete(resources, true); } catch { }
    }

    [Theory]
    [InlineData("walk", "Tap the circle.")]     // the table is read on first use: nothing else prepares a room's table
    [InlineData("blank", "")]                   // an empty text is a text
    [InlineData("nothere", "nothere")]          // a missing text shows its code, not an empty line
    public void Puts_the_text_of_a_code_on_the_line_and_the_sign_and_goes_on(string code, string expected)
    {
        using var w = new RoomBuilder(resourceRoot: resources).WithServices();
        var table = w.world.CreateObject("Texts").AddComponent<LanguageHandler>();
        table.resourcePath = "Lesson";
        var label = w.world.CreateObject("Line").AddComponent<Label>();
        var sign = w.world.CreateObject("Sign").AddComponent<TextMesh>();
        // Both start as "old", so the blank case passes only if the empty text is really written
        // and not skipped.
        label.text = sign.text = "old";
        var show = w.world.CreateObject("Show").AddComponent<ShowText>();
        show.languageHandler = table;
        show.code = code;
        show.label = label;
        show.textMesh = sign;
        var after = w.Probe("after");
        show.nextActions = new ObjectAction[] { after };

        show.Execute();

        Assert.Equal(expected, label.text);
        Assert.Equal(expected, sign.text);
        Assert.Equal(1, w.journal.Count("after"));
    }

    [Fact]
    public void Without_a_table_it_says_so_and_still_goes_on()
    {
        using var w = new RoomBuilder(resourceRoot: resources).WithServices();
        var show = w.world.CreateObject("Show").AddComponent<ShowText>();
        var after = w.Probe("after");
        show.nextActions = new ObjectAction[] { after };
        show.Execute();
        Assert.Contains(w.world.log.errorLines, l => l.Contains("languageHandler"));
        Assert.Equal(1, w.journal.Count("after"));
    }
}
