/*
 * Parses scenes in which several ValueHolder fields name the same path, once where the path is
 * ambiguous and once where it has a single match, and checks the errors or the objects reached.
 */
namespace Velmor.Engine.Tests;

/// <summary>A path from a root is resolved once however many fields name it; every field still gets its own answer.</summary>
public class SceneFileSharedPathTests : IDisposable
{
    readonly TempResources res = new();

    public void Dispose() => res.Dispose();

    /// <summary>
    /// The anchor "./Point" starts at the object itself, so it has one match in each copy and adds
    /// no error, even where the target path from the root is ambiguous.
    /// </summary>
    static string Copy(string path) =>
        $$"""{ "name": "Twin", "children": [ { "name": "Point" } ], "components": [ { "type": "ValueHolder", "target": "{{path}}", "anchor": "./Point" } ] }""";

    [Fact]
    public void Every_field_naming_an_ambiguous_path_is_an_error_of_its_own()
    {
        // Three children called Twin, each with a Point, give Room/Twin/Point three matches.
        var copies = string.Join(", ", Enumerable.Range(0, 3).Select(_ => Copy("Room/Twin/Point")));
        var e = res.Fails($$"""{ "objects": [ { "name": "Room", "children": [ {{copies}} ] } ] }""");

        Assert.Equal(3, e.errors.Count);
        Assert.All(e.errors, err => Assert.Equal(("Room/Twin", "ValueHolder.target"), (err.objectPath, err.field)));
        Assert.All(e.errors, err => Assert.Contains("ambiguous: 3 objects", err.message));
    }

    /// <summary>
    /// Goal comes after A and B in the file, so the references also have to reach an object that is
    /// listed later.
    /// </summary>
    [Fact]
    public void One_path_named_from_several_places_reaches_the_same_object()
    {
        using var host = res.Host();
        var file = res.Parse("""
            { "objects": [ { "name": "Room", "children": [
                { "name": "A", "components": [ { "type": "ValueHolder", "target": "Room/Goal" } ] },
                { "name": "B", "components": [ { "type": "ValueHolder", "target": "Room/Goal" } ] },
                { "name": "Goal" } ] } ] }
            """);
        var room = file.Instantiate(host.world, null, null)[0];
        var goal = room.transform.Find("Goal").gameObject;
        Assert.Same(goal, room.transform.Find("A").GetComponent<ValueHolder>().target);
        Assert.Same(goal, room.transform.Find("B").GetComponent<ValueHolder>().target);
    }
}
