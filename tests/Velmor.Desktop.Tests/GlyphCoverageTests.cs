/*
 * Runs GlyphCoverage.Check over a small resource folder built in the temp directory for each test
 * case, and FontLibrary.ProblemOf over whole and shortened font bytes. The constructor puts copies
 * of both font faces into the folder, Write adds text tables or scene files, and the problems
 * found are compared as strings. Tests can overwrite or delete a font because they touch only
 * these copies. Dispose removes the folder with everything in it.
 */
using Velmor.Engine;

namespace Velmor.Desktop.Tests;

/// <summary>
/// The shipped fonts hold the scripts and symbols a room's text or a translation needs, and the content check names
/// every text with a character they lack (drawn as '?'), by file, object and field.
/// </summary>
public class GlyphCoverageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the fresh GUID keeps one case's damaged fonts
    /// and broken tables out of another's check.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "velmor-glyphs-" + Guid.NewGuid().ToString("N"));

    public GlyphCoverageTests()
    {
        // File.Copy does not create folders, so this one must exist first. The face constants
        // carry no extension, hence the ".ttf" added on both sides.
        Directory.CreateDirectory(Path.Combine(root, "Fonts"));
        foreach (var face in new[] { FontLibrary.REGULAR_PATH, FontLibrary.BOLD_PATH })
            File.Copy(Path.Combine(Resources.FindDefaultRoot(), face + ".ttf"), Path.Combine(root, face + ".ttf"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    void Write(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
        File.WriteAllText(Path.Combine(root, file), text);
    }

    [Theory]
    [InlineData("Größe, façade, naïve, Ærø, Łódź, Şişli, İstanbul, ¿qué? ¡sí!")]
    [InlineData("‘quotes’ “quotes” „unten“ «guillemets» … – — • · † ‰ ′ ″")]
    [InlineData("€ £ ¥ ¢ © ® ™ ° ± × ÷ π ∞ ≤ ≥ ≠ √ ½ ¼ ¾ ² ³ µ")]
    [InlineData("Ωμέγα λέξη, Съешь же ещё этих мягких булок")]
    [InlineData("← → ↑ ↓ ↺ ↻ ★ ☆ ✓ ✗ ✔ ✘ ● ○ ■ □ ▲ ▼ ◆ ♥ ♠ ♣ ♦ ☀ ☂ ♪ ⚑ ① ⑨ ┼ █")]
    public void The_shipped_fonts_hold_what_a_room_or_a_translation_writes(string text)
    {
        // The sample goes into the XML unescaped, so a new InlineData line must not contain a bare
        // '&' or '<'.
        Write("Xml/en/Room.xml", $"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<data>\n  <text code=\"line\">{text}</text>\n</data>\n");
        Assert.Empty(GlyphCoverage.Check(root));
    }

    [Fact]
    public void Every_text_with_a_missing_character_is_named_once_with_its_object_and_field()
    {
        // 漢 stands twice in 'first' but is expected once, while 字 gets a problem of its own;
        // 'second' holds only characters the fonts have. In the scene below, 🙂 is reported from
        // the TextMesh text but not from the object name 'Plate✓🙂', and the comment and trailing
        // comma must not stop the reading.
        Write("Xml/en/Hints.xml", "<data>\n  <text code=\"first\">漢字 and 漢</text>\n  <text code=\"second\">fine: ✓ é</text>\n</data>\n");
        Write("Scenes/Room.json", """
            // a comment, as scene files may have
            {
              "objects": [
                { "name": "Wall", "children": [
                  { "name": "Sign", "TextMesh": { "text": "Open 🙂", "fontSize": 12 } },
                  { "name": "Plate✓🙂", "SpriteRenderer": { "sprite": "Sprites/UI/button" } }
                ] }
              ],
            }
            """);
        Write("Xml/en/Broken.xml", "<data><text code=\"a\">unclosed</data>");

        var problems = GlyphCoverage.Check(root).Select(p => p.ToString()).ToList();

        // The order counts: text tables come before scenes, and Broken.xml before Hints.xml
        // although it was written last. Only the Broken.xml message is cut, at " (line", so the
        // position details after it are not compared.
        Assert.Equal(new[]
        {
            "Xml/en/Broken.xml: the text table is not well-formed XML",
            "Xml/en/Hints.xml: the text 'first' holds '漢' (U+6F22), which the fonts 'Fonts/DejaVuSans.ttf' and 'Fonts/DejaVuSans-Bold.ttf' lack; it is drawn as '?'",
            "Xml/en/Hints.xml: the text 'first' holds '字' (U+5B57), which the fonts 'Fonts/DejaVuSans.ttf' and 'Fonts/DejaVuSans-Bold.ttf' lack; it is drawn as '?'",
            "Scenes/Room.json: object 'Wall/Sign', field 'TextMesh.text': the text holds '🙂' (U+1F642), which the fonts 'Fonts/DejaVuSans.ttf' and 'Fonts/DejaVuSans-Bold.ttf' lack; it is drawn as '?'",
        }, problems.Select(p => p.StartsWith("Xml/en/Broken.xml", StringComparison.Ordinal) ? p[..p.IndexOf(" (line", StringComparison.Ordinal)] : p));
    }

    [Fact]
    public void A_missing_or_unreadable_font_is_a_problem_of_its_own_and_the_other_face_is_still_checked()
    {
        // With the regular face unreadable, the text is judged by the bold one alone: é passes,
        // and the 🙂 message names a single font.
        File.WriteAllText(Path.Combine(root, FontLibrary.REGULAR_PATH + ".ttf"), "this is a note, not a font at all");
        Write("Xml/en/Room.xml", "<data><text code=\"a\">é 🙂</text></data>");

        Assert.Equal(new[]
        {
            "Fonts/DejaVuSans.ttf: the font cannot be read: the file is not a TrueType or OpenType font",
            "Xml/en/Room.xml: the text 'a' holds '🙂' (U+1F642), which the font 'Fonts/DejaVuSans-Bold.ttf' lacks; it is drawn as '?'",
        }, GlyphCoverage.Check(root).Select(p => p.ToString()));

        // The regular face is still the plain text written above and keeps its problem at index 0,
        // so the missing bold face is looked for at index 1.
        File.Delete(Path.Combine(root, FontLibrary.BOLD_PATH + ".ttf"));
        Assert.Equal("Fonts/DejaVuSans-Bold.ttf: the font is missing", GlyphCoverage.Check(root)[1].ToString());
    }

    // The rasteriser reads wherever a font's table directory points: a file cut short is refused before it gets one.
    [Theory]
    [InlineData(0, null)]
    [InlineData(8, "the file is too short to be a font")]
    [InlineData(100, "the font's table directory is cut short")]
    [InlineData(4000, "runs past the end of the file")]
    public void A_font_file_is_refused_when_it_is_cut_short(int keep, string expected)
    {
        var bytes = File.ReadAllBytes(Path.Combine(root, FontLibrary.REGULAR_PATH + ".ttf"));
        // A keep of 0 stands for the whole file, the one case expected to have no problem. A font
        // begins with a 12-byte header and 16 bytes per table entry, so 8 bytes end inside the
        // header and 100 bytes end after five whole entries. EndsWith leaves the start of each
        // message open.
        var problem = FontLibrary.ProblemOf(keep == 0 ? bytes : bytes[..keep]);
        if (expected == null) Assert.Null(problem);
        else Assert.EndsWith(expected, problem);
    }
}
