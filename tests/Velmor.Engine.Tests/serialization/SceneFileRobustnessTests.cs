/*
 * Checks that hostile or careless content, such as bad paths, broken text and templates that
 * multiply or nest too far, ends in ordinary errors with a location. Most tests pass scene text to
 * Fails and inspect the error list; others run ContentCheck over the folder or load resources
 * through a running host. WriteTenByTen supplies the growing templates for both budget tests. The
 * limits come from the constants of SceneFile and SceneFileReader, so most expectations move along
 * when those change.
 */
using System.Text;

namespace Velmor.Engine.Tests;

/// <summary>Typos that used to escape the loader as exceptions or fill the memory are ordinary errors.</summary>
public class SceneFileRobustnessTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each case, so each starts with a folder holding just
    /// this template. The ContentCheck tests compare complete lists and would fail on files left by
    /// another test. Fine exists and is valid, so a path such as "Prefabs//Fine" is refused for its
    /// form.
    /// </summary>
    readonly TempResources res = new(("Prefabs/Fine.json", """{ "objects": [ { "name": "Fine" } ] }"""));

    public void Dispose() => res.Dispose();

    // Paths as they stand in the JSON text (so "\\u0000" is the JSON escape of a NUL character).
    [Theory]
    [InlineData("picture", "Textures/wo\\u0000od", "NUL character")]
    [InlineData("sprite", "Sprites/a\\u0007b", "U+0007")]
    [InlineData("clip", "Audio/\\u0000", "NUL character")]
    [InlineData("table", "../Xml/en/texts", "'..' step")]
    [InlineData("clip", "Audio/./click", "'.' step")]
    [InlineData("template", "/etc/passwd", "rooted path")]
    [InlineData("template", "Prefabs\\\\Fine", "'\\'")]
    [InlineData("template", "Prefabs//Fine", "empty step")]
    [InlineData("template", "Prefabs/Fi\\u0000ne", "NUL character")]
    public void A_bad_asset_path_is_an_error_naming_file_object_and_field(string field, string path, string reason)
    {
        var e = res.Fails($$"""{ "objects": [ { "name": "Room", "components": [ { "type": "ValueHolder", "{{field}}": "{{path}}" } ] } ] }""");
        var error = Assert.Single(e.errors);
        Assert.Equal(("Scenes/Test.json", "Room", "ValueHolder." + field), (error.file, error.objectPath, error.field));
        Assert.Contains("not a resource path inside the resource folder", error.message);
        Assert.Contains(reason, error.message);
        // The message has to describe the NUL without containing it, since the raw character could
        // cut off or garble the text where it is shown.
        Assert.DoesNotContain('\0', error.ToString());
    }

    [Theory]
    [InlineData("Scenes/Game Scene")]
    [InlineData("Audio/Effects/élan")]
    [InlineData("Sprites/Symbols/star")]
    [InlineData("a")]
    public void Ordinary_resource_paths_stay_allowed(string path)
    {
        Assert.Null(ResourceFolder.Problem(path));
        // The root goes through GetFullPath first, so that both sides of the comparison are in
        // absolute, normalized form.
        Assert.StartsWith(Path.GetFullPath(res.root), new ResourceFolder(res.root).FullPath(path, ".json"));
    }

    [Theory]
    [InlineData("""{ "name": "Pad", "template": "Prefabs/Fi\u0000ne" }""", "template")]
    [InlineData("""{ "name": "Pad", "mesh": "box", "texture": "Textures/\u0000" }""", "texture")]
    public void A_bad_path_in_the_object_shorthands_is_an_error_too(string obj, string field)
    {
        var e = res.Fails($$"""{ "objects": [ {{obj}} ] }""");
        Assert.Contains(e.errors, x => x.objectPath == "Pad" && x.field == field && x.message.Contains("NUL character"));
    }

    /// <summary>
    /// At run time a bad path must not throw. What the caller gets depends on the type: textures
    /// and clips give a placeholder, templates and text assets give null, and a listing is empty.
    /// Here "\0" is a real NUL in the string, not a JSON escape.
    /// </summary>
    [Fact]
    public void Loading_a_bad_path_at_run_time_gives_the_placeholder_and_one_log_line()
    {
        using var host = res.Host();
        var resources = host.world.resources;
        Assert.True(resources.Load<Texture2D>("Textures/a\0b").isPlaceholder);
        Assert.True(resources.Load<AudioClip>("../../etc/passwd").isPlaceholder);
        Assert.Null(resources.Load<Template>("Prefabs/\0"));
        Assert.Null(resources.Load<TextAsset>("/etc/passwd"));
        Assert.Empty(resources.List("Prefabs/\0", ".json"));
        Assert.All(host.world.log.recentLines, l => Assert.DoesNotContain('\0', l));
    }

    [Fact]
    public void The_content_check_lists_a_bad_path_and_goes_on_with_the_other_files()
    {
        res.Write("Scenes/A.json", """{ "objects": [ { "name": "A", "components": [ { "type": "ValueHolder", "picture": "Textures/\u0000" } ] } ] }""");
        res.Write("Scenes/B.json", """{ "objects": [ { "name": "B", "template": "Prefabs/x\u0000" } ] }""");
        res.Write("Scenes/C.json", """{ "objects": [ { "name": "C", "layer": 99 } ] }""");

        var problems = ContentCheck.Run(res.root);

        // The files must appear in name order with one problem each. B being listed after A, and C
        // after B, shows that a bad path does not end the run.
        Assert.Equal(new[] { "Scenes/A.json|A|ValueHolder.picture", "Scenes/B.json|B|template", "Scenes/C.json|C|layer" },
            problems.Select(p => $"{p.file}|{p.objectPath}|{p.field}"));
    }

    // By number: the test runner would turn a lone surrogate in the case data into a replacement character.
    static readonly string[] loneSurrogates =
    {
        "\uD800",        // a high surrogate with nothing after it
        "\uDC00abc",     // a low surrogate with nothing before it
        "\uD800\uD800",  // two high surrogates
    };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_lone_surrogate_in_the_text_is_an_error_naming_the_file(int @case)
    {
        var bad = loneSurrogates[@case];
        var e = res.Fails("{ \"objects\": [\n  { \"name\": \"A" + bad + "\" } ] }", "Scenes/Odd.json");
        var error = Assert.Single(e.errors);
        Assert.Equal("Scenes/Odd.json", error.file);
        Assert.Contains("line 2", error.message);
        Assert.Contains("surrogate", error.message);
    }

    [Fact]
    public void A_whole_surrogate_pair_is_an_ordinary_character()
    {
        var file = res.Parse("{ \"objects\": [ { \"name\": \"Star \uD83C\uDF1F\" } ] }");
        Assert.Equal("Star \uD83C\uDF1F", file.rootNames[0]);
    }

    /// <summary>Templates L0 .. L<paramref name="depth"/>, each placing the one below ten times.</summary>
    void WriteTenByTen(int depth)
    {
        res.Write("Prefabs/L0.json", """{ "objects": [ { "name": "L0" } ] }""");
        for (int level = 1; level <= depth; level++)
        {
            var children = string.Join(", ", Enumerable.Range(0, 10).Select(i => $$"""{ "name": "C{{i}}", "template": "Prefabs/L{{level - 1}}" }"""));
            res.Write($"Prefabs/L{level}.json", $$"""{ "objects": [ { "name": "L{{level}}", "children": [ {{children}} ] } ] }""");
        }
    }

    /// <summary>
    /// One error is expected at the object that places the template, not one for each nested copy,
    /// and its chain starts with the outermost file.
    /// </summary>
    [Fact]
    public void Templates_nested_ten_by_ten_stop_at_the_object_budget_and_name_the_chain()
    {
        WriteTenByTen(7);

        var e = res.Fails("""{ "objects": [ { "name": "Room", "template": "Prefabs/L7" } ] }""");

        var error = Assert.Single(e.errors);
        Assert.Equal(("Room", "template"), (error.objectPath, error.field));
        Assert.Contains($"past {SceneFile.MAX_OBJECTS} objects", error.message);
        Assert.Contains("Prefabs/L7.json -> Prefabs/L6.json -> Prefabs/L5.json", error.message);
    }

    /// <summary>
    /// L4 holds 11,111 objects and L5 holds 111,111, so this expects MAX_OBJECTS to lie between
    /// them. Changing the constant beyond that range changes which files are listed.
    /// </summary>
    [Fact]
    public void The_content_check_reports_the_budget_for_every_template_past_it_and_passes_the_others()
    {
        WriteTenByTen(6);

        var problems = ContentCheck.Run(res.root);

        Assert.Equal(new[] { "Prefabs/L5.json", "Prefabs/L6.json" }, problems.Select(p => p.file).Distinct());
        Assert.All(problems, p => Assert.Contains($"past {SceneFile.MAX_OBJECTS} objects", p.message));
    }

    [Fact]
    public void A_chain_of_templates_deeper_than_the_nesting_limit_is_an_error_naming_the_chain()
    {
        int depth = SceneFileReader.MAX_TEMPLATE_NESTING + 2;
        res.Write("Prefabs/D0.json", """{ "objects": [ { "name": "D0" } ] }""");
        for (int level = 1; level <= depth; level++)
            res.Write($"Prefabs/D{level}.json", $$"""{ "objects": [ { "name": "D{{level}}", "children": [ { "name": "Inner", "template": "Prefabs/D{{level - 1}}" } ] } ] }""");

        var e = res.Fails($$"""{ "objects": [ { "name": "Room", "template": "Prefabs/D{{depth}}" } ] }""");

        var error = Assert.Single(e.errors);
        Assert.Contains($"more than {SceneFileReader.MAX_TEMPLATE_NESTING} deep", error.message);
        Assert.Contains($"Prefabs/D{depth}.json -> Prefabs/D{depth - 1}.json", error.message);
        // Up to the limit (sixteen files in the chain), templates nest as before.
        int deepest = SceneFileReader.MAX_TEMPLATE_NESTING - 1;
        Assert.Equal(deepest + 1, res.Parse($$"""{ "objects": [ { "name": "Room", "template": "Prefabs/D{{deepest}}" } ] }""").objectCount);
    }

    /// <summary>
    /// Room itself counts, so MAX_OBJECTS children make one object too many. With a limit of 5,
    /// Room and P0 to P3 would fill it and P4, at children[4], would be the first one past it,
    /// hence the index MAX_OBJECTS - 1 in the error.
    /// </summary>
    [Fact]
    public void A_file_of_too_many_plain_objects_is_refused_with_one_error()
    {
        var sb = new StringBuilder("""{ "objects": [ { "name": "Room", "children": [ """);
        for (int i = 0; i < SceneFile.MAX_OBJECTS; i++) sb.Append(i == 0 ? "" : ", ").Append($$"""{ "name": "P{{i}}" }""");
        sb.Append("] } ] }");

        var e = res.Fails(sb.ToString());

        var error = Assert.Single(e.errors);
        Assert.Equal(("Room", $"children[{SceneFile.MAX_OBJECTS - 1}]"), (error.objectPath, error.field));
        Assert.Contains("its objects take the file past", error.message);
    }
}
