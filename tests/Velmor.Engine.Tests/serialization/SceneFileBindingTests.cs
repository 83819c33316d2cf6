/*
 * Checks that values in scene JSON reach component fields with the right type, that templates,
 * inline actions and shorthands build the expected objects, and that components wake only once
 * their references are set. The constructor fills `res` with an image and a sound before it makes
 * the host. Tests then take one of two ways: `Load` turns a text into a scene, while `Instantiate`
 * builds it into the active scene or under a parent. `On` fetches a component by path for the
 * asserts.
 */
using System.Numerics;

namespace Velmor.Engine.Tests;

public class SceneFileBindingTests : IDisposable
{
    /// <summary>
    /// The template refers to its own child by the path "Keypad/Display", which has to keep working
    /// after a placement renames the root. Its position and tag are there to show what a placement
    /// inherits. The `//` line is part of the parsed text, so the parser must accept comments.
    /// </summary>
    readonly TempResources res = new(
        ("Text/table.txt", "hello table"),
        ("Prefabs/Keypad.json", """
            // A keypad: its own references point inside it, wherever it is placed.
            { "objects": [ { "name": "Keypad", "position": [9, 9, 9], "tag": "Pad",
                "components": [ { "type": "ValueHolder", "text": "template", "count": 1, "anchor": "Keypad/Display",
                                  "actions": [ { "type": "TestAction", "label": "inner" } ] } ],
                "children": [ { "name": "Display", "components": [ { "type": "ValueHolder", "text": "----" } ] } ] } ] }
            """));

    readonly HeadlessHost host;
    World world => host.world;

    public SceneFileBindingTests()
    {
        // 4 x 4 pixels of four bytes make 64 bytes. The loop sets bytes 0 and 3 of each pixel to
        // 255, which gives opaque red; the picture test later expects 255 as the first pixel byte.
        var red = new byte[4 * 4 * 4];
        for (int i = 0; i < red.Length; i += 4) { red[i] = 255; red[i + 3] = 255; }
        // Files are written with their extension, but the JSON names them without it, as in
        // "Sprites/pic" and "Audio/click".
        res.WriteBytes("Sprites/pic.png", Images.EncodePng(red, 4, 4));
        // The 100 comes back as the expected number of samples in the loaded clip.
        res.WriteBytes("Audio/click.wav", TestWav.Bytes(100));
        host = res.Host();
    }

    public void Dispose()
    {
        // The host goes first because it was made from `res`.
        host.Dispose();
        res.Dispose();
    }

    /// <summary>
    /// The scene is made from the parsed text itself, so "Test" is only its name and no resource
    /// called that is needed. `LoadNow` returns the built scene, and callers can assert on it
    /// straight away.
    /// </summary>
    Scene Load(string json)
    {
        var file = res.Parse(json);
        return world.scenes.LoadNow("Test", file);
    }

    /// <summary>
    /// A missing object and a missing component end in the same exception, which names the type and
    /// the path, so a test stops here instead of at a null reference further on. The `class`
    /// constraint lets the result be null for `?.` and `??`.
    /// </summary>
    static T On<T>(Scene scene, string path) where T : class =>
        scene.Find(path)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on '{path}'");

    [Fact]
    public void Every_kind_of_value_reaches_its_field()
    {
        // The text has trailing commas after the last member and the last object, so the parser
        // must accept those as well as the comment.
        var scene = Load("""
            { "objects": [
              { "name": "Room", "components": [ { "type": "ValueHolder",
                  "count": 7, "big": 9000000000, "small": 255, "speed": 1.5, "precise": 0.1, "flag": true,
                  "text": "hi", "letter": "x", "mood": "ANGRY", "maybe": 4,
                  "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "turn": [0, 90, 0],
                  "tint": "#ff000080", "tintArray": [0, 1, 0], "area": [1, 2, 3, 4],
                  "pair": { "key": "k", "value": 5 },
                  "entries": [ { "key": "open", "value": true, "targetPos": [0, 0, 1], "action": "Room/Drawer/Open" }, { "key": "shut" } ],
                  "names": [ "a", "b" ], "scores": { "x": 1, "y": 2 },
                  "target": "Room/Drawer", "anchor": "Room/Drawer", "view": "Cam", "peer": "Room/Drawer",
                  "sprite": "Sprites/pic", "picture": "Sprites/pic", "clip": "Audio/click", "table": "Text/table",
                  "template": "Prefabs/Keypad", "mesh": "sphere", "templates": [ "Prefabs/Keypad" ],
                  "level": 2.5, "enabled": false,
              } ],
                "children": [ { "name": "Drawer", "components": [ { "type": "ValueHolder", "text": "drawer" } ],
                                "children": [ { "name": "Open", "components": [ { "type": "TestAction", "label": "open" } ] } ] } ] },
              // a forward reference from above
              { "name": "Cam", "components": [ { "type": "Camera", "fieldOfView": 45 } ] },
            ] }
            """);
        var h = On<ValueHolder>(scene, "Room");
        var drawer = scene.Find("Room/Drawer");

        // 9000000000 is beyond the int limit of 2147483647, so it arrives intact only if read as a
        // long; 255 is the largest value a byte holds.
        Assert.Equal((7, 9000000000L, (byte)255, 1.5f, 0.1, true), (h.count, h.big, h.small, h.speed, h.precise, h.flag));
        // A char comes from a one-character string, an enum from its member name, and a nullable
        // int from a plain number.
        Assert.Equal(("hi", 'x', Mood.ANGRY, (int?)4), (h.text, h.letter, h.mood, h.maybe));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (h.v2, h.v3, h.v4));
        // The three numbers are Euler angles in degrees. The angle between the two rotations is
        // compared, so small rounding in their components does not matter.
        Assert.True(Angles.Between(Angles.FromEuler(0, 90, 0), h.turn) < 0.01f);
        // The last two hex digits are alpha: 0x80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), h.tint);
        // Three numbers leave alpha out, and it becomes 1.
        Assert.Equal(new Color(0, 1, 0, 1), h.tintArray);
        Assert.Equal((1f, 2f, 3f, 4f), (h.area.x, h.area.y, h.area.width, h.area.height));
        Assert.Equal(("k", 5), (h.pair.key, h.pair.value));
        Assert.Equal(2, h.entries.Length);
        Assert.Equal(("open", true, new Vector3(0, 0, 1)), (h.entries[0].key, h.entries[0].value, h.entries[0].targetPos));
        Assert.Same(scene.Find("Room/Drawer/Open").GetComponent<TestAction>(), h.entries[0].action);
        // The second entry writes only its key, so the other fields keep the defaults of their
        // types: false and null.
        Assert.Equal(("shut", false, null), (h.entries[1].key, h.entries[1].value, h.entries[1].action));
        Assert.Equal(new[] { "a", "b" }, h.names);
        Assert.Equal(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, h.scores);
        // The same text "Room/Drawer" is used for `target`, `anchor` and `peer`. The type of the
        // field decides whether it gives the object, its Transform or its ValueHolder.
        Assert.Same(drawer, h.target);
        Assert.Same(drawer.transform, h.anchor);
        Assert.Same(scene.Find("Cam").GetComponent<Camera>(), h.view);
        Assert.Same(drawer.GetComponent<ValueHolder>(), h.peer);
        Assert.Equal((4, 4, false), (h.sprite.width, h.sprite.height, h.sprite.texture.isPlaceholder));
        Assert.Equal(255, h.picture.pixels[0]);
        Assert.Equal((100, false), (h.clip.samples.Length, h.clip.isPlaceholder));
        Assert.Equal("hello table", h.table.text);
        Assert.Equal(new[] { "Keypad" }, h.template.file.rootNames);
        Assert.Same(Mesh.Primitive("sphere"), h.mesh);
        // Two fields naming one prefab must receive the same template instance, not two loaded
        // copies.
        Assert.Same(h.template, Assert.Single(h.templates));
        Assert.Equal(2.5f, h.level);
        Assert.False(h.enabled);
        Assert.Empty(world.log.errorLines);
    }

    [Fact]
    public void Each_placement_builds_fresh_mutable_values()
    {
        // One parsed file is placed twice. If binding handed out a list or entry kept in the file,
        // the changes made to `a` below would show up in `b`.
        var file = res.Parse("""{ "objects": [ { "name": "R", "components": [ { "type": "ValueHolder", "names": ["a"], "entries": [ { "key": "k" } ], "pair": { "key": "p" } } ] } ] }""");
        var a = file.Instantiate(world, world.scenes.activeScene, null)[0].GetComponent<ValueHolder>();
        var b = file.Instantiate(world, world.scenes.activeScene, null)[0].GetComponent<ValueHolder>();
        a.names.Add("changed");
        a.entries[0].key = "changed";
        Assert.Equal(new[] { "a" }, b.names);
        Assert.Equal("k", b.entries[0].key);
        // Equal contents would not reveal a shared array, so its identity is checked too.
        Assert.NotSame(a.entries, b.entries);
    }

    [Fact]
    public void Inline_actions_become_child_objects_that_read_top_to_bottom()
    {
        // Only "First" has a name. The other actions take their class name for their object, which
        // is why Other can refer to "Room/First/LoudAction/TestAction".
        var scene = Load("""
            { "objects": [ { "name": "Room", "children": [ { "name": "Door" } ],
                "components": [ { "type": "ValueHolder", "actions": [
                    { "type": "TestAction", "name": "First", "label": "one",
                      "nextActions": [ { "type": "LoudAction", "label": "two", "volume": 0.5,
                                         "nextActions": [ { "type": "TestAction", "label": "three" } ] } ] },
                    { "type": "TestAction", "label": "unnamed" } ] } ] },
              { "name": "Other", "components": [ { "type": "ValueHolder", "actions": [ "Room/First/LoudAction/TestAction" ] } ] } ] }
            """);
        var room = scene.Find("Room");
        // Written children come first, then one object for each action in the list, in list order.
        // Nested actions sit under the action that holds them, so LoudAction does not appear here.
        Assert.Equal(new[] { "Door", "First", "TestAction" }, room.transform.Children.Select(c => c.name));

        var holder = room.GetComponent<ValueHolder>();
        var first = Assert.IsType<TestAction>(holder.actions[0]);
        Assert.Same(scene.Find("Room/First").GetComponent<TestAction>(), first);
        var loud = Assert.IsType<LoudAction>(Assert.Single(first.nextActions));
        Assert.Equal(("two", 0.5f), (loud.label, loud.volume));
        Assert.Equal("Room/First/LoudAction", loud.gameObject.path);
        var third = Assert.Single(loud.nextActions);
        Assert.Equal(("three", "Room/First/LoudAction/TestAction"), (third.label, third.gameObject.path));
        Assert.Equal("unnamed", holder.actions[1].label);
        // Objects made inline can be referenced by path like any other.
        Assert.Same(third, On<ValueHolder>(scene, "Other").actions[0]);

        // Running the first action follows its chain: First, LoudAction, then "three", one run
        // each. The second item of the list is not part of that chain and stays at 0.
        holder.actions[0].Run();
        Assert.Equal((1, 1, 1, 0), (first.runs, loud.runs, third.runs, holder.actions[1].runs));
    }

    [Fact]
    public void A_placed_template_takes_name_and_pose_and_its_overrides()
    {
        // Room refers to Pad2/Display, an object that comes only from a template placed later in
        // the file. The override of `peer` names "Room", which lies outside the template, so it
        // has to resolve in the scene that places it.
        var scene = Load("""
            { "objects": [
              { "name": "Room", "components": [ { "type": "ValueHolder", "text": "room", "target": "Pad2/Display" } ] },
              { "name": "Pad1", "template": "Prefabs/Keypad", "position": [1, 2, 3], "rotation": [0, 90, 0],
                "overrides": [
                  { "path": "Display", "type": "ValueHolder", "field": "text", "value": "0000" },
                  { "path": "", "type": "ValueHolder", "field": "peer", "value": "Room" },
                  { "path": "", "type": "ValueHolder", "field": "actions", "value": [ { "type": "TestAction", "name": "Beep", "label": "override" } ] },
                  { "path": "Display", "field": "active", "value": false } ] },
              { "name": "Pad2", "template": "Prefabs/Keypad", "active": false,
                "components": [ { "type": "Camera" } ], "children": [ { "name": "Extra" } ] },
            ] }
            """);
        var pad1 = scene.Find("Pad1");
        var pad2 = scene.Find("Pad2");
        // A written pose replaces the template's (9, 9, 9). The tag was not written, so the
        // template's "Pad" stays.
        Assert.Equal(new Vector3(1, 2, 3), pad1.transform.localPosition);
        Assert.Equal(90f, pad1.transform.localEulerAngles.Y, 3);
        Assert.Equal("Pad", pad1.tag);
        // Pose not written: the template's own.
        Assert.Equal(new Vector3(9, 9, 9), pad2.transform.localPosition);
        Assert.False(pad2.activeSelf);

        var h1 = pad1.GetComponent<ValueHolder>();
        var h2 = pad2.GetComponent<ValueHolder>();
        Assert.Equal(("template", 1), (h1.text, h1.count));
        // Although the roots are now called Pad1 and Pad2, "Keypad/Display" must lead to the
        // Display of the same copy, not to that of the other one.
        Assert.Same(pad1.Find("Display").transform, h1.anchor);
        Assert.Same(pad2.Find("Display").transform, h2.anchor);
        Assert.Equal("0000", pad1.Find("Display").GetComponent<ValueHolder>().text);
        Assert.Equal("----", pad2.Find("Display").GetComponent<ValueHolder>().text);
        Assert.False(pad1.Find("Display").activeSelf);
        // `activeSelf` is the object's own flag, so it is true here even though its parent Pad2 is
        // inactive. It also shows that the override on Pad1 did not leak into the other copy.
        Assert.True(pad2.Find("Display").activeSelf);
        Assert.Same(scene.Find("Room").GetComponent<ValueHolder>(), h1.peer);
        // The override replaces the template's list, so "inner" is gone from Pad1 while Pad2 keeps
        // it. The new action's object is made under the placed root.
        Assert.Equal("override", Assert.Single(h1.actions).label);
        Assert.Equal("Pad1/Beep", h1.actions[0].gameObject.path);
        Assert.Equal("inner", Assert.Single(h2.actions).label);
        // The template's own objects first, then what the placing object adds.
        Assert.Equal(new[] { "Display", "TestAction", "Extra" }, pad2.transform.Children.Select(c => c.name));
        Assert.NotNull(pad2.GetComponent<Camera>());
        Assert.Same(pad2.Find("Display"), On<ValueHolder>(scene, "Room").target);
    }

    [Fact]
    public void Button_handlers_call_the_bound_methods()
    {
        // Pause carries two click components, so its handler says which one is meant. The handler
        // for Counter leaves "component" out, as only one component is written there.
        var scene = Load("""
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Pause", "components": [ { "type": "ClickTarget" }, { "type": "OtherClickTarget" } ] },
                { "name": "Close", "components": [
                    { "type": "RectTransform", "size": [200, 80] }, { "type": "Image" },
                    { "type": "Button", "onClick": [
                        { "target": "Canvas/Pause", "component": "ClickTarget", "method": "Clicked" },
                        { "target": "Canvas/Counter", "method": "Clicked" } ] } ] },
                { "name": "Counter", "components": [ { "type": "ClickTarget" } ] } ] } ] }
            """);
        var button = On<Button>(scene, "Canvas/Close");
        Assert.Equal(new Vector2(200, 80), On<RectTransform>(scene, "Canvas/Close").sizeDelta);

        // A simulated tap on the button, so the handlers are tested through input and not by a
        // direct call. The size given to Close gives the tap an area to hit.
        host.TapButton("Canvas/Close");

        Assert.Equal(1, On<ClickTarget>(scene, "Canvas/Pause").clicks);
        Assert.Equal(1, On<ClickTarget>(scene, "Canvas/Counter").clicks);
        Assert.Equal(2, button.onClick.bindings.Count);
        Assert.Empty(world.log.errorLines);
    }

    /// <summary>
    /// The collider word is independent of the mesh word: a plane gets a box, and a cylinder gets a
    /// collider made from its mesh.
    /// </summary>
    [Theory]
    [InlineData("box", "box", typeof(BoxCollider))]
    [InlineData("sphere", "sphere", typeof(SphereCollider))]
    [InlineData("plane", "box", typeof(BoxCollider))]
    [InlineData("cylinder", "mesh", typeof(MeshCollider))]
    public void Shorthands_add_a_coloured_textured_mesh_and_a_fitted_collider(string mesh, string collider, Type colliderType)
    {
        // Only the width of this 2 x 2 image is checked below, so its pixel content does not
        // matter.
        res.WriteBytes("Textures/wood.png", Images.EncodePng(new byte[2 * 2 * 4], 2, 2));
        var scene = Load($$"""
            { "objects": [ { "name": "Thing", "mesh": "{{mesh}}", "color": "#336699", "texture": "Textures/wood", "collider": "{{collider}}" } ] }
            """);
        var go = scene.Find("Thing");
        var renderer = go.GetComponent<MeshRenderer>();
        var shape = Mesh.Primitive(mesh);
        Assert.Same(shape, renderer.mesh);
        Assert.True(Color.TryParseHex("#336699", out var expected));
        Assert.Equal(expected, renderer.material.color);
        Assert.Equal((2, false), (renderer.material.texture.width, renderer.material.texture.isPlaceholder));
        var c = go.GetComponent<Collider>();
        Assert.IsType(colliderType, c);
        // The collider must fit the mesh without a written size. The centre is compared for all
        // four cases, the size only for boxes, and a sphere must come out with radius 0.5.
        c.GetLocalBox(out var center, out var size);
        Assert.Equal(shape.boundsCenter, center);
        if (c is BoxCollider) Assert.Equal(shape.boundsSize, size);
        if (c is SphereCollider sphere) Assert.Equal(0.5f, sphere.radius, 4);
        // Fixes both the order and the number of components: the shorthands may add a renderer and
        // a collider and nothing more.
        Assert.Equal(new Component[] { go.transform, renderer, c }, go.Components);
    }

    [Fact]
    public void Nothing_wakes_before_the_whole_scene_is_built()
    {
        // Probe stands first and the object it reads stands last. Had it woken as soon as it was
        // built, the text and count of Late would not be there yet, and it would have seen fewer
        // than three roots.
        var scene = Load("""
            { "objects": [
              { "name": "Probe", "components": [ { "type": "AwakeProbe", "other": "Late" } ] },
              { "name": "Middle" },
              { "name": "Late", "components": [ { "type": "ValueHolder", "text": "ready", "count": 3 } ] } ] }
            """);
        var probe = On<AwakeProbe>(scene, "Probe");
        Assert.Equal(("ready", 3, 3), (probe.seenText, probe.seenFrom, probe.seenRoots));
    }

    [Fact]
    public void Objects_built_into_a_running_scene_are_wired_before_they_wake()
    {
        var scene = world.scenes.activeScene;
        // This object is the reason `seenRoots` is 3 below: one root already in the scene plus the
        // two from the file.
        world.CreateObject("Already there");
        var file = res.Parse("""
            { "objects": [
              { "name": "Probe", "components": [ { "type": "AwakeProbe", "other": "Late/Child" } ] },
              { "name": "Late", "children": [ { "name": "Child", "components": [ { "type": "ValueHolder", "text": "ready" } ] } ] } ] }
            """);
        var roots = file.Instantiate(world, scene, null);
        var probe = roots[0].GetComponent<AwakeProbe>();
        Assert.Equal(("ready", 3), (probe.seenText, probe.seenRoots));
        // Waking is only delayed during the build; once `Instantiate` returns, the new roots must
        // be active.
        Assert.All(roots, r => Assert.True(r.activeInHierarchy));

        // Under a live parent: the new branch's fields are set before its components wake.
        var parent = world.CreateObject("Shelf");
        // "Box/Lid" starts at the root of the file, even though Box ends up under Shelf.
        var branch = res.Parse("""
            { "objects": [ { "name": "Box", "components": [ { "type": "AwakeProbe", "other": "Box/Lid" } ],
                             "children": [ { "name": "Lid", "components": [ { "type": "ValueHolder", "text": "lid", "count": 8 } ] } ] } ] }
            """).Instantiate(world, null, parent.transform);
        var inner = branch[0].GetComponent<AwakeProbe>();
        Assert.Equal(("lid", 8), (inner.seenText, inner.seenFrom));
        Assert.Same(parent.transform, branch[0].transform.parent);
    }
}
