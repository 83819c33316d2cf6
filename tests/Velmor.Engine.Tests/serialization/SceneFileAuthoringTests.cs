/*
 * Checks how references and template overrides written in JSON resolve to live objects. Most tests
 * parse a text through `res`, instantiate it in the host's world and compare the wired fields with
 * objects found by path; the ones for bad input go through `res.Fails` and inspect the collected
 * errors. They share the Spot template held in `res` and the `HALL` text, whose marker words are
 * replaced for each case. xUnit makes a new instance of the class for each test case, so nothing a
 * test changes reaches the next.
 */
using System.Numerics;

namespace Velmor.Engine.Tests;

/// <summary>The conveniences room files are written with: relative references and the short override form.</summary>
public class SceneFileAuthoringTests : IDisposable
{
    /// <summary>
    /// The values here are what later asserts expect to survive a partial override: the material
    /// has both a colour and a tiling, and the pair both a key and a value, so changing one half
    /// shows whether the other is kept. Marker gets its renderer from the "mesh" shorthand, not
    /// from a written component.
    /// </summary>
    readonly TempResources res = new(
        ("Prefabs/Spot.json", """
            { "objects": [ { "name": "Spot",
                "components": [ { "type": "ValueHolder", "anchor": "./Point", "text": "spot", "pair": { "key": "k", "value": 1 },
                                  "actions": [ { "type": "TestAction", "label": "go", "nextActions": [ { "type": "LoudAction", "label": "then" } ] } ] },
                                { "type": "MeshRenderer", "mesh": "box", "material": { "color": "#102030", "tiling": [2, 2] } } ],
                "children": [ { "name": "Point", "position": [0, 1.6, 0] },
                              { "name": "Body", "children": [ { "name": "Marker", "mesh": "cylinder", "collider": "box" } ] } ] } ] }
            """));

    /// <summary>
    /// Set in the constructor because a C# field initializer cannot use another instance field such
    /// as `res`.
    /// </summary>
    readonly HeadlessHost host;

    public SceneFileAuthoringTests() => host = res.Host();

    public void Dispose()
    {
        // The host was made from `res`, so it is shut down before its resources go away.
        host.Dispose();
        res.Dispose();
    }

    /// <summary>
    /// Hands back only the first root, with neither a scene nor a parent given. Texts passed here
    /// therefore need the object under test in or below `objects[0]`.
    /// </summary>
    GameObject Build(string json) => res.Parse(json).Instantiate(host.world, null, null)[0];

    /// <summary>
    /// REF_FIELD and REF_PATH are replaced before parsing. The holder sits on Desk, and its sibling
    /// Hall has a child named Point too, so a reference that starts at the wrong object ends at a
    /// different path instead of passing by luck.
    /// </summary>
    const string HALL = """
        { "objects": [ { "name": "Room", "children": [
            { "name": "Spots", "children": [
                { "name": "Hall", "children": [ { "name": "Point" } ] },
                { "name": "Desk", "children": [ { "name": "Point" } ],
                  "components": [ { "type": "ValueHolder", "REF_FIELD": "REF_PATH",
                                    "actions": [ { "type": "TestAction", "name": "Step", "nextActions": [ { "type": "LoudAction", "name": "Deeper" } ] } ] } ] } ] } ] } ] }
        """;

    /// <summary>
    /// Worked case from Room/Spots/Desk: "../../Spots/./Hall" goes up to Room/Spots, up to Room,
    /// down to Spots, stays there for ".", then enters Hall. A path without a leading dot, such as
    /// "Room/Spots/Hall/Point", starts at the roots of the file.
    /// </summary>
    [Theory]
    [InlineData("anchor", "./Point", "Room/Spots/Desk/Point")]
    [InlineData("anchor", ".", "Room/Spots/Desk")]
    [InlineData("anchor", "..", "Room/Spots")]
    [InlineData("anchor", "../Hall/Point", "Room/Spots/Hall/Point")]
    [InlineData("anchor", "../../Spots/./Hall", "Room/Spots/Hall")]
    [InlineData("target", "Room/Spots/Hall/Point", "Room/Spots/Hall/Point")]
    [InlineData("target", "./Step/Deeper", "Room/Spots/Desk/Step/Deeper")]   // objects made for inline actions are reachable
    public void Relative_references_start_at_the_object_that_holds_the_field(string field, string path, string expected)
    {
        var room = Build(HALL.Replace("REF_FIELD", field).Replace("REF_PATH", path));
        var holder = room.Find("Spots/Desk").GetComponent<ValueHolder>();
        // `anchor` is a Transform and `target` a GameObject, so the anchor is turned into its
        // object before the paths are compared.
        var found = field == "anchor" ? holder.anchor.gameObject : holder.target;
        Assert.Equal(expected, found.path);
    }

    [Fact]
    public void Inside_an_inline_action_a_relative_reference_starts_at_the_object_the_chain_is_written_in()
    {
        // The string in the inner "nextActions" refers to an existing action, while an object
        // there would create one. The chain thus points back to its own start; the test compares
        // references only and does not run it.
        var room = Build("""
            { "objects": [ { "name": "Room", "children": [
                { "name": "Drawer", "children": [ { "name": "Handle" } ],
                  "components": [ { "type": "ValueHolder",
                    "actions": [ { "type": "TestAction", "name": "Open",
                                   "nextActions": [ { "type": "TestAction", "name": "Then", "nextActions": ["./Open"] } ] } ],
                    "entries": [ { "key": "a", "action": "./Open/Then" } ] } ] } ] } ] }
            """);
        var drawer = room.Find("Drawer");
        var then = drawer.Find("Open/Then").GetComponent<TestAction>();
        // "." inside the inline "Then" (Drawer/Open/Then) is the drawer, so "./Open" is the first action of the chain.
        Assert.Same(drawer.Find("Open").GetComponent<TestAction>(), then.nextActions[0]);
        // "./Open/Then" names objects that exist only because of the inline actions in the same
        // component, so they must be made before this reference is looked up.
        Assert.Same(then, drawer.GetComponent<ValueHolder>().entries[0].action);
    }

    /// <summary>
    /// Desk has two objects above it, Spots and Room, so four steps up cannot be taken.
    /// "../Hall/Nope" does reach Hall, and its message must name Hall, where the search stopped,
    /// not Desk, where it began. "./" leaves an empty name after the slash.
    /// </summary>
    [Theory]
    [InlineData("../../../..", "at the top of the file")]
    [InlineData("./Nope", "no object 'Nope' under 'Room/Spots/Desk'")]
    [InlineData("../Hall/Nope", "no object 'Nope' under 'Room/Spots/Hall'")]
    [InlineData("./", "not a path of names")]
    public void A_relative_reference_that_leads_nowhere_is_an_error_naming_where_it_stopped(string path, string message)
    {
        var e = res.Fails(HALL.Replace("REF_FIELD", "anchor").Replace("REF_PATH", path));
        // One bad reference must give exactly one error. Its object path stays that of the holder,
        // even when the message names another object.
        var error = Assert.Single(e.errors);
        Assert.Equal("Room/Spots/Desk", error.objectPath);
        Assert.Equal("ValueHolder.anchor", error.field);
        Assert.Contains(message, error.message);
    }

    [Fact]
    public void The_template_places_into_any_room_because_its_references_are_relative()
    {
        var room = Build("""
            { "objects": [ { "name": "Room", "children": [ { "name": "Hall", "template": "Prefabs/Spot", "position": [1, 0, 0] } ] } ] }
            """);
        var hall = room.Find("Hall");
        // The placed root is called Hall instead of Spot and sits one level down, yet "./Point"
        // still has to mean its own child. Comparing instances rules out another object of the
        // same name.
        Assert.Same(hall.Find("Point").transform, hall.GetComponent<ValueHolder>().anchor);
    }

    // The same changes written in both override forms.
    const string LONG_FORM = """
        [ { "path": "", "type": "ValueHolder", "field": "text", "value": "hall" },
          { "path": "", "type": "ValueHolder", "field": "anchor", "value": "./Body" },
          { "path": "Point", "field": "position", "value": [0, 1.2, 0] },
          { "path": "Point", "field": "scale", "value": 2 },
          { "path": "Body/Marker", "field": "active", "value": false },
          { "path": "Body/Marker", "field": "color", "value": "#ff0000" } ]
        """;

    /// <summary>
    /// Must stay equal in effect to `LONG_FORM`, since the same asserts check both. Object fields
    /// stand directly under the path, component fields one level deeper under the class name. The
    /// root is "." here and "" in other tests, and a leading "./" on a path changes nothing.
    /// </summary>
    const string SHORT_FORM = """
        { ".": { "ValueHolder": { "text": "hall", "anchor": "./Body" } },
          "Point": { "position": [0, 1.2, 0], "scale": 2 },
          "./Body/Marker": { "active": false, "color": "#ff0000" } }
        """;

    [Theory]
    [InlineData(LONG_FORM)]
    [InlineData(SHORT_FORM)]
    public void Both_override_forms_change_fields_of_the_object_and_its_components(string overrides)
    {
        // With `$$`, only double braces are holes, so the single braces of the JSON stay as text.
        var room = Build($$"""
            { "objects": [ { "name": "Room", "children": [ { "name": "Hall", "template": "Prefabs/Spot",
                "overrides": {{overrides}} } ] } ] }
            """);
        var hall = room.Find("Hall");
        var holder = hall.GetComponent<ValueHolder>();
        Assert.Equal("hall", holder.text);
        Assert.Same(hall.Find("Body").transform, holder.anchor);
        Assert.Equal(new Vector3(0, 1.2f, 0), hall.Find("Point").transform.localPosition);
        // A single number for "scale" fills the three axes: 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2), hall.Find("Point").transform.localScale);
        var marker = hall.Find("Body/Marker");
        Assert.False(marker.activeSelf);
        // "color" was written on the object, but it has to arrive in the renderer that the
        // template's "mesh" shorthand added.
        Assert.Equal(Color.red, marker.GetComponent<MeshRenderer>().color);
    }

    [Fact]
    public void A_short_override_changes_only_the_record_fields_it_names_and_may_add_inline_actions()
    {
        var room = Build("""
            { "objects": [ { "name": "Room", "children": [ { "name": "Hall", "template": "Prefabs/Spot",
                "overrides": { "": { "MeshRenderer": { "material": { "tiling": [6, 4] } },
                                     "ValueHolder": { "pair": { "value": 5 },
                                                      "actions": [ { "type": "TestAction", "name": "Instead" } ] } } } } ] } ] }
            """);
        var hall = room.Find("Hall");
        var material = hall.GetComponent<MeshRenderer>().material;
        Assert.Equal(new Vector2(6, 4), material.tiling);
        // The override names only the tiling, so the template's colour must remain; replacing the
        // material as a whole would lose it.
        Assert.Equal(Color.TryParseHex("#102030", out var c) ? c : default, material.color);
        var holder = hall.GetComponent<ValueHolder>();
        Assert.Equal(("k", 5), (holder.pair.key, holder.pair.value));
        // A list is replaced, not merged: the template's "go" action is no longer in the field,
        // and the new inline action has its object under Hall.
        Assert.Same(hall.Find("Instead").GetComponent<TestAction>(), Assert.Single(holder.actions));
    }

    /// <summary>
    /// The object path leaves out "Room/", which the test adds. When the path names no object, the
    /// error sits on the placed root. In the field text a dot follows the bracket when the entry
    /// itself is wrong, and a space when the fault is in a field inside a component.
    /// </summary>
    public static TheoryData<string, string, string, string> BadShortOverrides => new()
    {
        // overrides, object path, field, part of the message
        { """{ "Nope": { "active": false } }""", "Hall", "overrides[\"Nope\"]", "no object 'Nope' under the template's root" },
        { """{ "Point": { "scale": "big" } }""", "Hall/Point", "overrides[\"Point\"].scale", "expected [x, y, z] or one number" },
        { """{ "": { "ValueHoldr": { "text": "x" } } }""", "Hall", "overrides[\"\"].ValueHoldr", "did you mean 'ValueHolder'" },
        { """{ "Point": { "ValueHolder": { "text": "x" } } }""", "Hall/Point", "overrides[\"Point\"].ValueHolder", "has no ValueHolder component" },
        { """{ "": { "ValueHolder": { "txt": "x" } } }""", "Hall", "overrides[\"\"] ValueHolder.txt", "unknown field 'txt'" },
        { """{ "": { "ValueHolder": "x" } }""", "Hall", "overrides[\"\"].ValueHolder", "expected an object of ValueHolder fields" },
        { """{ "": { "ValueHolder": { "anchor": "./Nope" } } }""", "Hall", "overrides[\"\"] ValueHolder.anchor", "no object 'Nope' under 'Room/Hall'" },
        { """{ "Point": 3 }""", "Hall/Point", "overrides[\"Point\"]", "expected an object of the fields to change" },
        { """ "Point" """, "Hall", "overrides", "expected an object of overrides by path" },
    };

    [Theory]
    [MemberData(nameof(BadShortOverrides))]
    public void Mistakes_in_a_short_override_name_the_object_and_the_entry(string overrides, string objectPath, string field, string message)
    {
        var e = res.Fails($$"""
            { "objects": [ { "name": "Room", "children": [ { "name": "Hall", "template": "Prefabs/Spot", "overrides": {{overrides}} } ] } ] }
            """);
        // Looks for one error that fits in path, field and message together, so further errors do
        // not fail the test. If none fits, the full error text is printed below.
        var match = e.errors.FirstOrDefault(x => x.objectPath == "Room/" + objectPath && x.field == field && x.message.Contains(message));
        Assert.True(match != null, $"expected an error at 'Room/{objectPath}' / '{field}' containing \"{message}\"; got:\n{e.Message}");
    }

    [Fact]
    public void References_keep_working_when_only_one_of_two_same_named_objects_has_the_next_step()
    {
        // The first Twin has no Hit. A lookup that settled on the first matching name would stop
        // there, so it has to go on to the second.
        var room = Build("""
            { "objects": [ { "name": "Room", "children": [ { "name": "Twin" }, { "name": "Twin", "children": [ { "name": "Hit" } ] } ],
              "components": [ { "type": "ValueHolder", "target": "Room/Twin/Hit" } ] } ] }
            """);
        Assert.Same(room.transform.GetChild(1).Find("Hit").gameObject, room.GetComponent<ValueHolder>().target);
    }

    /// <summary>
    /// An object with such a name could not be told from a step in a relative path. The error gives
    /// the child by its index, `children[0]`.
    /// </summary>
    [Theory]
    [InlineData(".")]
    [InlineData("..")]
    public void No_object_may_be_called_like_a_relative_step(string name)
    {
        var e = res.Fails($$"""{ "objects": [ { "name": "Room", "children": [ { "name": "{{name}}" } ] } ] }""");
        Assert.Contains(e.errors, x => x.field == "children[0].name" && x.message.Contains("not \".\" or \"..\""));
    }
}
