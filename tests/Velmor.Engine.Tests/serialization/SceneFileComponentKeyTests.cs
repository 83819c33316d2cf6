/*
 * Checks the form in which a component is written as a key with its class name directly on an
 * object. On a plain object the key adds a component, or changes one already written; on a placed
 * template it changes the root's component, or adds one the root lacks. Valid texts go through
 * `Build`, which parses and instantiates them in the host's world, and faulty ones through
 * `res.Fails`, whose errors are matched by object, field and message.
 */
using System.Numerics;

namespace Velmor.Engine.Tests;

/// <summary>Components written on an object under their class name, on plain objects and on placed templates.</summary>
public class SceneFileComponentKeyTests : IDisposable
{
    /// <summary>
    /// The template itself uses class name keys. Its count, pair key and colour are the values that
    /// partial changes in the tests must leave alone.
    /// </summary>
    readonly TempResources res = new(
        ("Prefabs/Spot.json", """
            { "objects": [ { "name": "Spot",
                "ValueHolder": { "anchor": "./Point", "text": "spot", "count": 2, "pair": { "key": "k", "value": 1 } },
                "MeshRenderer": { "mesh": "box", "material": { "color": "#102030", "tiling": [2, 2] } },
                "children": [ { "name": "Point", "position": [0, 1.6, 0] } ] } ] }
            """));

    readonly HeadlessHost host;

    public SceneFileComponentKeyTests() => host = res.Host();

    public void Dispose()
    {
        // The host is closed before the resources it was made from.
        host.Dispose();
        res.Dispose();
    }

    /// <summary>
    /// Returns the first root only, so the object under test must be `objects[0]`.
    /// </summary>
    GameObject Build(string json) => res.Parse(json).Instantiate(host.world, null, null)[0];

    [Fact]
    public void A_class_name_key_adds_the_component_in_file_order_with_its_inline_actions()
    {
        var room = Build("""
            { "objects": [ { "name": "Room",
                "components": [ { "type": "ClickTarget" } ],
                "ValueHolder": { "text": "hi", "anchor": "./Door", "actions": [ { "type": "TestAction", "name": "Open" } ] },
                "MeshRenderer": { "mesh": "box" },
                "children": [ { "name": "Door" } ] } ] }
            """);
        // The Transform comes first, then the "components" list, then the class name keys in the
        // order they were written.
        Assert.Equal(new[] { typeof(Transform), typeof(ClickTarget), typeof(ValueHolder), typeof(MeshRenderer) },
            room.GetComponents<Component>().Select(c => c.GetType()));
        var holder = room.GetComponent<ValueHolder>();
        Assert.Equal("hi", holder.text);
        Assert.Same(room.Find("Door").transform, holder.anchor);
        // The inline action's object follows the written children, as with "components".
        Assert.Equal(new[] { "Door", "Open" }, Enumerable.Range(0, room.transform.childCount).Select(i => room.transform.GetChild(i).gameObject.name));
        Assert.Same(room.Find("Open").GetComponent<TestAction>(), Assert.Single(holder.actions));
    }

    [Fact]
    public void A_class_name_key_after_a_written_component_of_that_class_changes_it_instead_of_adding_another()
    {
        var room = Build("""
            { "objects": [ { "name": "Room", "components": [ { "type": "ValueHolder", "count": 4 } ], "ValueHolder": { "text": "more" } } ] }
            """);
        // The key is merged into the listed component: the count of 4 stays, the text is added,
        // and there is still just one ValueHolder.
        var holder = Assert.Single(room.GetComponents<ValueHolder>());
        Assert.Equal((4, "more"), (holder.count, holder.text));
    }

    /// <summary>
    /// Both rows hold the same changes, once as keys on the placing object and once as an override
    /// of the root path "". Shared asserts make sure that the two forms agree.
    /// </summary>
    [Theory]
    [InlineData("""{ "ValueHolder": { "text": "hall", "pair": { "value": 5 } }, "MeshRenderer": { "material": { "tiling": [6, 4] } } }""")]
    [InlineData("""{ "overrides": { "": { "ValueHolder": { "text": "hall", "pair": { "value": 5 } }, "MeshRenderer": { "material": { "tiling": [6, 4] } } } } }""")]
    public void On_a_placed_template_a_class_name_key_changes_the_roots_component_as_a_short_override_does(string changes)
    {
        // Cuts off the outer braces so the keys can be set among those of the placing object: `{
        // "A": 1 }` becomes ` "A": 1 `. Trimming first makes sure the braces are the first and
        // last characters.
        var placing = changes.Trim()[1..^1];
        var hall = Build($$"""
            { "objects": [ { "name": "Hall", "template": "Prefabs/Spot", "position": [1, 0, 0], {{placing}} } ] }
            """);
        var holder = Assert.Single(hall.GetComponents<ValueHolder>());
        // The text is changed, while the count of 2 is not mentioned and comes from the template.
        Assert.Equal(("hall", 2), (holder.text, holder.count));
        Assert.Equal(("k", 5), (holder.pair.key, holder.pair.value));
        Assert.Same(hall.Find("Point").transform, holder.anchor);
        var material = Assert.Single(hall.GetComponents<MeshRenderer>()).material;
        Assert.Equal(new Vector2(6, 4), material.tiling);
        Assert.Equal(Color.TryParseHex("#102030", out var c) ? c : default, material.color);
    }

    [Fact]
    public void On_a_placed_template_a_class_the_root_lacks_is_added_after_the_templates_components()
    {
        // Spot's root has a ValueHolder and a MeshRenderer but no ClickTarget, so there is nothing
        // to change and the key adds one.
        var hall = Build("""{ "objects": [ { "name": "Hall", "template": "Prefabs/Spot", "ClickTarget": { "clicks": 3 } } ] }""");
        Assert.IsType<ClickTarget>(hall.GetComponents<Component>().Last());
        Assert.Equal(3, hall.GetComponent<ClickTarget>().clicks);
    }

    /// <summary>
    /// The field is the bare key when the key or its value is wrong, and "ValueHolder.txt" when the
    /// fault lies in a field inside it. The last two rows are misspelt object fields: even with a
    /// capital letter, like a class name, the hint must lead to 'position'.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        // the object's keys, field, part of the message
        { """ "ValueHoldr": { } """, "ValueHoldr", "did you mean 'ValueHolder'" },
        { """ "ValueHolder": 3 """, "ValueHolder", "expected an object of ValueHolder fields" },
        { """ "ValueHolder": { "txt": "x" } """, "ValueHolder.txt", "unknown field 'txt' on ValueHolder" },
        { """ "ValueHolder": { "anchor": "./Nope" } """, "ValueHolder.anchor", "no object 'Nope' under 'Room'" },
        { """ "Transform": { } """, "Transform", "Transform" },
        { """ "NotAComponent": { } """, "NotAComponent", "not a component class" },
        { """ "postion": [0, 0, 0] """, "postion", "did you mean 'position'" },
        { """ "Position": [0, 0, 0] """, "Position", "did you mean the object's 'position'" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Mistakes_in_a_class_name_key_name_the_object_and_the_key(string keys, string field, string message)
    {
        var e = res.Fails($$"""{ "objects": [ { "name": "Room", {{keys}} } ] }""");
        // The three parts must match on the same error; other errors beside it are tolerated.
        var match = e.errors.FirstOrDefault(x => x.objectPath == "Room" && x.field == field && x.message.Contains(message));
        Assert.True(match != null, $"expected an error at 'Room' / '{field}' containing \"{message}\"; got:\n{e.Message}");
    }

    /// <summary>
    /// Without the template it is unknown which components the root has, so the ValueHolder key
    /// cannot be judged. Only the missing template may be reported, or its message would be buried
    /// under errors that follow from it.
    /// </summary>
    [Fact]
    public void A_class_name_key_on_a_template_that_does_not_load_adds_no_second_error()
    {
        var e = res.Fails("""{ "objects": [ { "name": "Hall", "template": "Prefabs/Missing", "ValueHolder": { "text": "x" } } ] }""");
        var error = Assert.Single(e.errors);
        Assert.Contains("missing", error.message);
    }
}
