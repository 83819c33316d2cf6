/*
 * Runs ContentCheck over a resource folder and looks at the problems it returns. One test demands
 * none from the game's own content; the other writes a folder of small broken and sound files, and
 * expects one run to carry on past each failure.
 */
namespace Velmor.Engine.Tests;

public class ContentCheckTests
{
    [Fact]
    public void Every_scene_and_template_of_the_game_loads_clean()
    {
        var root = Resources.FindDefaultRoot();
        Assert.NotNull(root);
        var problems = ContentCheck.Run(root);
        // Asserts on the count and not on an empty list so that a failure prints every problem.
        Assert.True(problems.Count == 0, $"{problems.Count} problem(s) in {root}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Problems_of_every_file_are_listed_in_one_run()
    {
        using var res = new TempResources(
            ("Scenes/Alpha.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }"""),
            ("Scenes/Nested/Beta.json", """{ "objects": [ { "name": "B" ] }"""),
            ("Scenes/Gamma.json", """{ "objects": [ { "name": "G", "components": [ { "type": "ValueHolder", "sprite": "Sprites/none", "clip": "Audio/none" } ] } ] }"""),
            ("Prefabs/Twins.json", """{ "objects": [ { "name": "One" }, { "name": "Two" } ] }"""),
            ("Prefabs/Good.json", """{ "objects": [ { "name": "Fine", "mesh": "box" } ] }"""),
            ("Rooms/Extra.json", """{ "objects": [ { "name": "E", "layer": 99 } ] }"""),
            ("Data/table.json", """{ "rows": [ 1, 2, 3 ] }"""),
            ("Data/notes.json", """this is not JSON and not a scene"""));

        var problems = ContentCheck.Run(res.root);

        // Files come sorted by path, not in the order written above, and a file's problems in the
        // order of its contents. Empty parts are dropped from the key, and a problem of a whole
        // file gets a closing bar, as Beta does. Good.json and the two Data files must add
        // nothing.
        Assert.Equal(
            new[]
            {
                "Prefabs/Twins.json|objects",
                "Rooms/Extra.json|E|layer",
                "Scenes/Alpha.json|A|components[0].type",
                "Scenes/Gamma.json|G|ValueHolder.sprite",
                "Scenes/Gamma.json|G|ValueHolder.clip",
                "Scenes/Nested/Beta.json|",
            },
            problems.Select(p => string.Join("|", new[] { p.file, p.objectPath, p.field }.Where(s => s.Length > 0))
                                 + (p.objectPath.Length + p.field.Length == 0 ? "|" : "")));
        Assert.Contains("malformed JSON at line 1", problems[^1].message);
        Assert.Contains("missing from the resource folder", problems[3].message);
    }
}
