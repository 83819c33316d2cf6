/*
 * Feeds wrong scene JSON to the loader and checks that a mistake comes back as an error naming the
 * file, the object path and the field. The rows of BadFiles, mostly built with Room and Holder, go
 * one by one through a single theory. The remaining tests cover malformed JSON, several errors in
 * one file, the state of the world after a failed load or build, and parsing on many threads. The
 * tests share one resource folder through LoaderFixture, so its templates, and any file a test
 * writes there, belong to the whole class.
 */
namespace Velmor.Engine.Tests.A
{
    /// <summary>
    /// Has the same short name as the class in the B namespace on purpose. A component type given
    /// as plain "Twin" then matches two classes, and the "ambiguous class name" case expects both
    /// full names in the message. Renaming either one breaks that case.
    /// </summary>
    public sealed class Twin : Behaviour { }
}

namespace Velmor.Engine.Tests.B
{
    public sealed class Twin : Behaviour { }
}

namespace Velmor.Engine.Tests
{
    /// <summary>
    /// xUnit builds one instance for the whole test class and disposes it after the last test,
    /// whereas the test class itself is constructed anew for each case. The folder is therefore set
    /// up once, and a changed template here affects every case that places it.
    /// </summary>
    public sealed class LoaderFixture : IDisposable
    {
        /// <summary>
        /// Templates are named in scene text without the ".json" ending, so "Prefabs/Keypad"
        /// reaches the first entry. Keypad is the valid one, two objects with a ValueHolder on
        /// both, and the override cases depend on its child being called Display. Broken fails on
        /// its component type, Two has one root too many, and LoopA places LoopB, which places
        /// LoopA again, so loading either must end in an error instead of recursing without end.
        /// </summary>
        public readonly TempResources resources = new(
            ("Prefabs/Keypad.json", """
                { "objects": [ { "name": "Keypad",
                    "components": [ { "type": "ValueHolder", "text": "template" } ],
                    "children": [ { "name": "Display", "components": [ { "type": "ValueHolder" } ] } ] } ] }
                """),
            ("Prefabs/Broken.json", """{ "objects": [ { "name": "B", "components": [ { "type": "Nope" } ] } ] }"""),
            ("Prefabs/Two.json", """{ "objects": [ { "name": "One" }, { "name": "Two" } ] }"""),
            ("Prefabs/LoopA.json", """{ "objects": [ { "name": "A", "children": [ { "name": "B", "template": "Prefabs/LoopB" } ] } ] }"""),
            ("Prefabs/LoopB.json", """{ "objects": [ { "name": "B", "children": [ { "name": "A", "template": "Prefabs/LoopA" } ] } ] }"""));

        public void Dispose() => resources.Dispose();
    }

    public class SceneFileErrorTests : IClassFixture<LoaderFixture>
    {
        readonly TempResources res;

        /// <summary>
        /// Takes over the fixture's folder without owning it; disposal stays with the fixture,
        /// since other cases still need the files.
        /// </summary>
        public SceneFileErrorTests(LoaderFixture fixture) => res = fixture.resources;

        // One object "Room" holding the given components, then the given extra root objects.
        static string Room(string components, string extraRoots = "") =>
            $$"""{ "objects": [ { "name": "Room", "components": [ {{components}} ] } {{extraRoots}} ] }""";

        /// <summary>
        /// The fields are pasted in as raw JSON after the type, so quotes must be part of the
        /// argument: "\"count\": 1.5" gives the component { "type": "ValueHolder", "count": 1.5 }.
        /// It stands alone on Room, which makes its index components[0].
        /// </summary>
        static string Holder(string fields) => Room($$"""{ "type": "ValueHolder", {{fields}} }""");

        /// <summary>
        /// Columns reach the test's parameters by position, so a row must keep this order. Path and
        /// field are compared exactly, the message by a fragment. The value 300 for "small" fails
        /// because a byte ends at 255. Override paths start at the placed object: "" is Pad itself,
        /// while "Display" is reported as Pad/Display. An object without a name has no path to
        /// give, so its row expects an empty path and the position objects[0] as the field. An
        /// inline action is reported under its own name, as in Room/Step.
        /// </summary>
        public static TheoryData<string, string, string, string, string> BadFiles => new()
        {
            // case, file text, object path, field, part of the message
            { "unknown type", Room("""{ "type": "NoSuchThing" }"""), "Room", "components[0].type", "unknown component type 'NoSuchThing'" },
            { "misspelt class name", Room("""{ "type": "ValueHoldr" }"""), "Room", "components[0].type", "did you mean 'ValueHolder'" },
            { "arbitrary .NET type", Room("""{ "type": "System.IO.File" }"""), "Room", "components[0].type", "unknown component type 'System.IO.File'" },
            { "class that is no component", Room("""{ "type": "NotAComponent" }"""), "Room", "components[0].type", "is not a component class" },
            { "transform", Room("""{ "type": "Transform" }"""), "Room", "components[0].type", "has a Transform already" },
            { "ambiguous class name", Room("""{ "type": "Twin" }"""), "Room", "components[0].type", "Velmor.Engine.Tests.A.Twin, Velmor.Engine.Tests.B.Twin" },
            { "unknown field", Room("""{ "type": "Camera", "fieldOfVeiw": 60 }"""), "Room", "Camera.fieldOfVeiw", "did you mean 'fieldOfView'" },
            { "read-only field", Holder("\"fixedValue\": 4"), "Room", "ValueHolder.fixedValue", "read-only" },
            { "string for a number", Room("""{ "type": "Camera", "fieldOfView": "wide" }"""), "Room", "Camera.fieldOfView", "expected a number, found the string \"wide\"" },
            { "number for a string", Holder("\"text\": 1234"), "Room", "ValueHolder.text", "expected a string, found the number 1234" },
            { "fraction for a whole number", Holder("\"count\": 1.5"), "Room", "ValueHolder.count", "expected a whole number" },
            { "number out of range", Holder("\"small\": 300"), "Room", "ValueHolder.small", "whole number (Byte)" },
            { "unknown enum member", Holder("\"mood\": \"Happy\""), "Room", "ValueHolder.mood", "one of \"Calm\", \"ANGRY\"" },
            { "short vector", Holder("\"v3\": [1, 2]"), "Room", "ValueHolder.v3", "expected [x, y, z]" },
            { "bad colour", Holder("\"tint\": \"red\""), "Room", "ValueHolder.tint", "#rrggbb" },
            { "null for a struct", Holder("\"pair\": null"), "Room", "ValueHolder.pair", "found null" },
            { "field inside a record", Holder("\"entries\": [ { \"key\": 1 } ]"), "Room", "ValueHolder.entries[0].key", "expected a string" },
            { "unknown field of a record", Holder("\"entries\": [ { \"kee\": \"a\" } ]"), "Room", "ValueHolder.entries[0].kee", "did you mean 'key'" },
            { "reference to a missing child", Holder("\"target\": \"Room/Nope\""), "Room", "ValueHolder.target", "no object 'Nope' under 'Room'" },
            { "reference to a missing root", Holder("\"anchor\": \"Nowhere\""), "Room", "ValueHolder.anchor", "no root object 'Nowhere'" },
            { "reference without the component", Holder("\"view\": \"Room\""), "Room", "ValueHolder.view", "has no Camera component" },
            { "reference in a record", Holder("\"entries\": [ { \"action\": \"Room/Gone\" } ]"), "Room", "ValueHolder.entries[0].action", "no object 'Gone'" },
            {
                "ambiguous reference",
                """
                    { "objects": [ { "name": "Room", "children": [ { "name": "Twin" }, { "name": "Twin" } ],
                    "components": [ { "type": "ValueHolder", "target": "Room/Twin" } ] } ] }
                    """,
                "Room", "ValueHolder.target", "ambiguous"
            },
            { "inline of the wrong class", Holder("\"actions\": [ { \"type\": \"ValueHolder\" } ]"), "Room", "ValueHolder.actions[0].type", "ValueHolder is not a TestAction" },
            { "bad field of an inline action", Holder("\"actions\": [ { \"type\": \"TestAction\", \"name\": \"Step\", \"label\": 3 } ]"), "Room/Step", "TestAction.label", "expected a string" },
            { "missing picture path escape", Holder("\"sprite\": \"../../etc/passwd\""), "Room", "ValueHolder.sprite", "not a resource path inside the resource folder" },
            { "unknown mesh", Holder("\"mesh\": \"torus\""), "Room", "ValueHolder.mesh", "unknown mesh 'torus'" },
            { "missing template in a field", Holder("\"template\": \"Prefabs/Nope\""), "Room", "ValueHolder.template", "template 'Prefabs/Nope' is missing" },
            { "missing template", """{ "objects": [ { "name": "Pad", "template": "Prefabs/Nope" } ] }""", "Pad", "template", "template 'Prefabs/Nope' is missing" },
            { "template with errors", """{ "objects": [ { "name": "Pad", "template": "Prefabs/Broken" } ] }""", "Pad", "template", "template 'Prefabs/Broken' does not load" },
            { "template with two roots", """{ "objects": [ { "name": "Pad", "template": "Prefabs/Two" } ] }""", "Pad", "template", "needs exactly one" },
            { "template placing itself", """{ "objects": [ { "name": "Pad", "template": "Prefabs/LoopA" } ] }""", "Pad", "template", "does not load" },
            {
                "override of a missing object",
                """
                    { "objects": [ { "name": "Pad", "template": "Prefabs/Keypad",
                    "overrides": [ { "path": "Screen", "type": "ValueHolder", "field": "text", "value": "0" } ] } ] }
                    """,
                "Pad", "overrides[0].path", "no object 'Screen'"
            },
            {
                "override of an unknown field",
                """
                    { "objects": [ { "name": "Pad", "template": "Prefabs/Keypad",
                    "overrides": [ { "path": "Display", "type": "ValueHolder", "field": "txt", "value": "0" } ] } ] }
                    """,
                "Pad/Display", "overrides[0] ValueHolder.txt", "unknown field 'txt'"
            },
            {
                "override of the wrong kind",
                """
                    { "objects": [ { "name": "Pad", "template": "Prefabs/Keypad",
                    "overrides": [ { "path": "", "type": "ValueHolder", "field": "count", "value": "many" } ] } ] }
                    """,
                "Pad", "overrides[0] ValueHolder.count", "expected a whole number"
            },
            {
                "handler method missing",
                Room("""{ "type": "ClickTarget" }, { "type": "Button", "onClick": [ { "target": "Room", "method": "Clickd" } ] }"""),
                "Room", "Button.onClick[0].method", "no component of 'Room' has a public method 'Clickd'"
            },
            {
                "handler with parameters",
                Room("""{ "type": "ClickTarget" }, { "type": "Button", "onClick": [ { "target": "Room", "component": "ClickTarget", "method": "Add" } ] }"""),
                "Room", "Button.onClick[0].method", "ClickTarget has no public method 'Add' without parameters"
            },
            {
                "handler found on two components",
                Room("""{ "type": "ClickTarget" }, { "type": "OtherClickTarget" }, { "type": "Button", "onClick": [ { "target": "Room", "method": "Clicked" } ] }"""),
                "Room", "Button.onClick[0].method", "several components"
            },
            { "unknown object key", """{ "objects": [ { "name": "Box", "postion": [0, 0, 0] } ] }""", "Box", "postion", "did you mean 'position'" },
            { "object without a name", """{ "objects": [ { "tag": "x" } ] }""", "", "objects[0]", "has no \"name\"" },
            { "layer out of range", """{ "objects": [ { "name": "Box", "layer": 40 } ] }""", "Box", "layer", "from 0 to 31" },
            { "colour without a mesh", """{ "objects": [ { "name": "Box", "color": "#ffffff" } ] }""", "Box", "color", "has none" },
            { "field given twice", Room("""{ "type": "Camera", "depth": 1, "depth": 2 }"""), "Room", "components[0].depth", "given twice" },
        };

        /// <summary>
        /// Looks for one matching error among those reported, so a row still passes if its text
        /// causes further errors. The case name takes no part in the check; it serves to identify
        /// the row when a test fails.
        /// </summary>
        [Theory]
        [MemberData(nameof(BadFiles))]
        public void Bad_data_is_reported_with_file_object_and_field(string @case, string json, string objectPath, string field, string message)
        {
            // The second argument is the name the errors have to carry back, which is compared
            // below both as a property and in the printed text.
            var e = res.Fails(json, "Scenes/Bad.json");
            var match = e.errors.FirstOrDefault(x => x.objectPath == objectPath && x.field == field && x.message.Contains(message));
            // Must come before match is used, since FirstOrDefault gives null when nothing fits.
            // The message prints the errors that were found, which usually shows at once whether
            // the path, the field or the wording differs.
            Assert.True(match != null, $"{@case}: expected an error at '{objectPath}' / '{field}' containing \"{message}\"; got:\n{e.Message}");
            Assert.Equal("Scenes/Bad.json", match.file);
            var text = match.ToString();
            Assert.StartsWith("Scenes/Bad.json: ", text);
            // The row for the nameless object has an empty path, so there is no object name to
            // look for in its text.
            if (objectPath.Length > 0) Assert.Contains($"object '{objectPath}'", text);
            Assert.Contains($"field '{field}'", text);
        }

        [Theory]
        [InlineData("{ \"objects\": [ { \"name\": \"A\" \"tag\": \"x\" } ] }", 1)]
        [InlineData("{\n  \"objects\": [\n    { \"name\": \"A\",, }\n  ]\n}", 3)]
        [InlineData("{ \"objects\": [ ", 1)]
        [InlineData("", 1)]
        public void Malformed_json_names_the_file_line_and_column(string json, int line)
        {
            var e = res.Fails(json, "Scenes/Broken.json");
            var error = Assert.Single(e.errors);
            Assert.Equal("Scenes/Broken.json", error.file);
            Assert.Matches($"malformed JSON at line {line}, column \\d+", error.message);
        }

        /// <summary>
        /// Reading has to go on after an error: past a bad field to the next field of the same
        /// component, from a parent to its children, and from one root to the next. Pad shows the
        /// hardest step, as its template is missing and its child Inner is still checked.
        /// </summary>
        [Fact]
        public void Every_error_of_a_file_is_listed_at_once()
        {
            var e = res.Fails("""
                { "objects": [
                  { "name": "Room", "components": [ { "type": "Camera", "fieldOfView": "wide", "depht": 1 } ],
                    "children": [ { "name": "Lamp", "components": [ { "type": "Nope" } ] } ] },
                  { "name": "Pad", "template": "Prefabs/Nope", "children": [ { "name": "Inner", "layer": -1 } ] },
                  { "name": "Holder", "components": [ { "type": "ValueHolder", "target": "Room/Missing" } ] }
                ] }
                """);
            // Compares the whole sequence, so an extra error, a missing one or a different order
            // fails. The six entries stand in the order of the file, with Room's two fields before
            // its child Lamp and the unresolved reference of Holder last.
            Assert.Equal(
                new[] { "Room|Camera.fieldOfView", "Room|Camera.depht", "Room/Lamp|components[0].type", "Pad|template", "Pad/Inner|layer", "Holder|ValueHolder.target" },
                e.errors.Select(x => x.objectPath + "|" + x.field));
        }

        /// <summary>
        /// Wall is valid and comes before the faulty Lamp. If the loader built objects while still
        /// checking the file, Wall's mesh and collider would already be in the world when the error
        /// is found, and the last two assertions would catch them.
        /// </summary>
        [Fact]
        public void A_scene_with_errors_leaves_the_loaded_scenes_as_they_were()
        {
            res.Write("Scenes/BadRoom.json", """
                { "objects": [ { "name": "Wall", "mesh": "box", "collider": "box" },
                               { "name": "Lamp", "components": [ { "type": "Light", "intensity": "bright" } ] } ] }
                """);
            using var host = res.Host();
            var world = host.world;
            // Gives the active scene some content, so the test can tell a scene left alone from
            // one that was emptied or replaced by an empty one.
            var before = world.CreateObject("Existing");
            var scene = world.scenes.activeScene;

            var e = Assert.Throws<SceneFileException>(() => world.scenes.LoadNow("BadRoom"));

            Assert.Contains(e.errors, x => x.objectPath == "Lamp" && x.field == "Light.intensity");
            Assert.Same(scene, world.scenes.activeScene);
            Assert.Equal(new[] { before }, scene.rootObjects);
            Assert.DoesNotContain(world.scenes.loadedScenes, s => s.name == "BadRoom");
            Assert.Empty(world.physics.colliders);
            Assert.Empty(world.rendering.meshes);
        }

        /// <summary>
        /// Covers errors that checking the text cannot find. Parse accepts the file, and the
        /// failure comes in Instantiate, when the value for boom is assigned. By then Wall, the
        /// first root, comes with a mesh, a collider and a camera, so the empty lists at the end
        /// show that these registrations were undone and not merely the objects dropped.
        /// </summary>
        [Fact]
        public void A_failure_while_building_removes_everything_built_so_far()
        {
            var file = res.Parse("""
                { "objects": [ { "name": "Wall", "mesh": "box", "collider": "box", "components": [ { "type": "Camera" } ] },
                               { "name": "Trap", "components": [ { "type": "ThrowingSetter", "boom": 1 } ] } ] }
                """);
            using var host = res.Host();
            var world = host.world;

            var e = Assert.Throws<SceneFileException>(() => file.Instantiate(world, world.scenes.activeScene, null));

            var error = Assert.Single(e.errors);
            // The failure during assignment has to arrive as an ordinary scene error with object
            // and field, in the same form as an error found while parsing.
            Assert.Equal(("Trap", "ThrowingSetter.boom"), (error.objectPath, error.field));
            Assert.Empty(world.scenes.activeScene.rootObjects);
            Assert.Empty(world.physics.colliders);
            Assert.Empty(world.rendering.meshes);
            Assert.Empty(world.rendering.cameras);
        }

        [Fact]
        public void Parsing_on_many_threads_at_once_gives_the_same_result()
        {
            // Earlier tests may have left Prefabs/Keypad in the cache. Clearing it makes the
            // threads meet a template that is not loaded yet, which is the situation where they
            // could get in each other's way.
            TemplateCache.Clear();
            var json = """
                { "objects": [ { "name": "Room", "children": [
                    { "name": "Pad1", "template": "Prefabs/Keypad" },
                    { "name": "Pad2", "template": "Prefabs/Keypad", "overrides": [ { "path": "Display", "type": "ValueHolder", "field": "text", "value": "1" } ] } ] } ] }
                """;
            var results = new SceneFile[16];
            // Each iteration writes its own slot of the array, so the results need no lock.
            Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => results[i] = res.Parse(json));
            // Five is Room plus two objects for each pad. The placed object stands for the
            // template's root, so Pad1 and its Display count as two, not three: 1 + 2 + 2.
            Assert.All(results, f => Assert.Equal(5, f.objectCount));
        }
    }
}
