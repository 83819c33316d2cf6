/*
 * Checks how World.Instantiate builds objects from a loaded template and from a live object. The
 * rule behind most assertions is where references lead: those inside the built tree must point to
 * the new parts, those outside it stay, and assets are shared. Values must also be in place before
 * AwakeProbe records what it sees. The fixture holds a temporary resource folder and a host made
 * from it; xUnit creates a new instance for each test, so no objects carry over.
 */
using System.Numerics;

namespace Velmor.Engine.Tests;

public class InstantiationTests : IDisposable
{
    readonly TempResources res = new(
        ("Prefabs/Lamp.json", """
            { "objects": [ { "name": "Lamp", "position": [0, 2, 0],
                "components": [ { "type": "AwakeProbe", "other": "Lamp/Bulb" }, { "type": "ValueHolder", "anchor": "Lamp/Bulb" } ],
                "children": [ { "name": "Bulb", "components": [ { "type": "ValueHolder", "text": "lit" } ] } ] } ] }
            """),
        ("Prefabs/Pair.json", """{ "objects": [ { "name": "Left" }, { "name": "Right" } ] }"""));

    /// <summary>
    /// Set in the constructor and not by an initializer, because it is made from res and a field
    /// initializer cannot use another instance field.
    /// </summary>
    readonly HeadlessHost host;
    World world => host.world;

    public InstantiationTests() => host = res.Host();

    public void Dispose()
    {
        // The host goes first, as it was made from the resource folder that is removed after it.
        host.Dispose();
        res.Dispose();
    }

    [Fact]
    public void A_template_is_built_into_the_active_scene_or_under_a_parent()
    {
        var template = world.resources.Load<Template>("Prefabs/Lamp");

        var loose = world.Instantiate(template);
        var shelf = world.CreateObject("Shelf");
        shelf.transform.localPosition = new Vector3(10, 0, 0);
        var placed = world.Instantiate(template, shelf.transform);

        Assert.Contains(loose, world.scenes.activeScene.rootObjects);
        Assert.Equal(new Vector3(0, 2, 0), loose.transform.position);
        Assert.Same(shelf.transform, placed.transform.parent);
        // The template's own position is kept as a local one, so the shelf's offset is added: (10,
        // 0, 0) + (0, 2, 0).
        Assert.Equal(new Vector3(10, 2, 0), placed.transform.position);
        foreach (var lamp in new[] { loose, placed })
        {
            // The same template is built twice, so each anchor must lead to the lamp's own Bulb
            // and not to the other's.
            Assert.Same(lamp.Find("Bulb").transform, lamp.GetComponent<ValueHolder>().anchor);
            // The probe sits on the root and reads its child, so the whole tree has to be built
            // and filled before the probe runs.
            Assert.Equal("lit", lamp.GetComponent<AwakeProbe>().seenText);
        }
    }

    [Fact]
    public void A_template_with_several_roots_cannot_be_instantiated()
    {
        var template = world.resources.Load<Template>("Prefabs/Pair");
        var e = Assert.Throws<InvalidOperationException>(() => world.Instantiate(template));
        Assert.Contains("Prefabs/Pair", e.Message);
        // The refusal must come before anything is built, leaving neither Left nor Right in the
        // scene.
        Assert.Empty(world.scenes.activeScene.rootObjects);
    }

    [Fact]
    public void A_copy_of_a_live_object_points_into_itself_and_shares_only_assets()
    {
        // Written before the scene is loaded, because the scene refers to it as Sprites/dot; four
        // bytes make its single pixel.
        res.WriteBytes("Sprites/dot.png", Images.EncodePng(new byte[4], 1, 1));
        var scene = world.scenes.LoadNow("Test", res.Parse("""
            { "objects": [
              { "name": "Room" },
              { "name": "Machine", "position": [1, 0, 0], "mesh": "box", "color": "#ff0000",
                "components": [ { "type": "ValueHolder",
                    "anchor": "Machine/Display", "target": "Room", "peer": "Machine/Display", "sprite": "Sprites/dot",
                    "names": [ "a" ], "pair": { "key": "p", "value": 1 },
                    "entries": [ { "key": "e", "action": "Machine/Step" } ],
                    "actions": [ { "type": "TestAction", "name": "Step", "nextActions": [ { "type": "TestAction", "label": "next" } ] } ] },
                  { "type": "AwakeProbe", "other": "Machine/Display" },
                  { "type": "Button", "onClick": [ { "target": "Machine", "method": "Clicked" } ] },
                  { "type": "ClickTarget" } ],
                "children": [ { "name": "Display", "components": [ { "type": "ValueHolder", "text": "screen" } ] },
                              { "name": "Hidden", "active": false } ] } ] }
            """));
        var original = scene.Find("Machine");
        var o = original.GetComponent<ValueHolder>();
        // Changed after loading, so a copy made from the JSON would be told apart from one made
        // from the live object.
        original.Find("Display").GetComponent<ValueHolder>().text = "changed at run time";
        int listenerCalls = 0;
        original.GetComponent<Button>().onClick.AddListener(() => listenerCalls++);

        var copy = world.Instantiate(original);
        var c = copy.GetComponent<ValueHolder>();

        Assert.Equal(new Vector3(1, 0, 0), copy.transform.position);
        Assert.Same(copy.Find("Display").transform, c.anchor);
        Assert.Same(copy.Find("Display").GetComponent<ValueHolder>(), c.peer);
        Assert.Same(o.target, c.target);                    // outside the copied tree: kept
        Assert.Same(o.sprite, c.sprite);                    // assets are shared
        Assert.False(copy.Find("Hidden").activeSelf);
        Assert.Equal("changed at run time", copy.GetComponent<AwakeProbe>().seenText);

        var step = copy.Find("Step").GetComponent<TestAction>();
        Assert.Same(step, c.actions[0]);
        // Actions live on child objects, and one without a name is found under its type's name,
        // hence Step/TestAction.
        Assert.Same(copy.Find("Step/TestAction").GetComponent<TestAction>(), step.nextActions[0]);
        // A plain entry has to be duplicated, and the action reference inside it redirected to the
        // copied Step.
        Assert.NotSame(o.entries[0], c.entries[0]);
        Assert.Same(step, c.entries[0].action);
        Assert.Equal(("p", 1), (c.pair.key, c.pair.value));

        // Changing the copy and then reading the original uncovers anything the two still share,
        // such as a list copied by reference.
        c.names.Add("b");
        c.entries[0].key = "changed";
        copy.GetComponent<MeshRenderer>().color = Color.blue;
        Assert.Equal(new[] { "a" }, o.names);
        Assert.Equal("e", o.entries[0].key);
        Assert.Equal(Color.red, original.GetComponent<MeshRenderer>().color);

        // The copy's button calls the copy's handler; listeners added in code stay with the original.
        copy.GetComponent<Button>().Click();
        // In order: the original's handler, the copy's handler, the listener. The binding named
        // Machine as its target, which lies inside the copied tree and so must now mean the copy.
        Assert.Equal((0, 1, 0), (original.GetComponent<ClickTarget>().clicks, copy.GetComponent<ClickTarget>().clicks, listenerCalls));
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_the_local_pose()
    {
        var original = world.CreateObject("Crate");
        original.transform.localPosition = new Vector3(0, 1, 0);
        var parent = world.CreateObject("Truck");
        parent.transform.localPosition = new Vector3(5, 0, 0);

        var copy = world.Instantiate(original, parent.transform);

        Assert.Same(parent.transform, copy.transform.parent);
        // Keeping the local pose gives (5, 0, 0) + (0, 1, 0); keeping the world pose would have
        // left the copy at (0, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), copy.transform.position);
        Assert.Equal("Crate", copy.name);
    }
}
