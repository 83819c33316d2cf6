/*
 * Loads control templates through a small JSON scene and works them with a simulated pointer, to
 * show that sinking, copying and stepping hold for templates as well as for controls built in
 * code. Each test first calls Load, which wraps the given controls in a room and waits until the
 * Hero accepts touches. It then presses or taps by object path and reads transforms, sprites and
 * intValues. An empty error log at the end of two of the tests shows that the references in the
 * JSON were resolved without complaint.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>The controls of Prefabs/Controls placed the way room files place them, in front of one stand spot.</summary>
public class ControlTemplateTests : IDisposable
{
    readonly HeadlessHost host = new();
    World world => host.world;
    public void Dispose() => host.Dispose();

    void Load(string controls)
    {
        // The controls text is one or more comma-separated JSON objects, pasted in as siblings of
        // "Shown" under the wall. The wall carries both resources, so a control can name
        // "Room/Wall" for its colours or its pictures. With the $$ prefix, single braces are plain
        // JSON and double braces insert a value.
        world.scenes.LoadNow("Controls", SceneFile.Parse("Scenes/Controls.json", $$"""
            { "objects": [ { "name": "Room", "RoomController": { "startingSpot": "./Spots/Front" },
              "children": [
                { "name": "Spots", "children": [ { "name": "Front", "template": "Prefabs/Room/StandSpot", "position": [0, 0, -2] } ] },
                { "name": "Wall", "position": [0, 1.6, 0], "CombinationColorResource": { "colors": ["#ff0000", "#00ff00"] },
                  "CombinationSpriteResource": { "sprites": ["Sprites/Symbols/heart", "Sprites/Symbols/leaf"] },
                  "children": [ { "name": "Shown", "SpriteRenderer": { } }, {{controls}} ] } ] } ] }
            """, world));
        host.Frames(2);
        // A guard for the tests: if the Hero could not take touches, every later press would be
        // ignored and the failure would seem to lie in the control.
        Assert.True(world.FindFirst<Hero>().CheckTouchable());
    }

    [Theory]
    [InlineData("PressButton", "ObjectButton", "Body/Cap")]
    [InlineData("CombinationButton", "CombinationButton", "Caps/Red")]
    public void A_sinking_button_sinks_from_wherever_it_is_placed_and_comes_back_there(string template, string control, string cap)
    {
        Load($$"""
            { "name": "Left", "template": "Prefabs/Controls/{{template}}", "position": [-0.5, 0, -0.04], "{{control}}": { "spot": "Room/Spots/Front" } },
            { "name": "Right", "template": "Prefabs/Controls/{{template}}", "position": [0.5, 0.2, -0.04], "{{control}}": { "spot": "Room/Spots/Front" } }
            """);
        // The two rest positions differ in x and y, so a sink position fixed in the template would
        // send at least one button to the wrong place. Each must move by 0.03 in z from its own
        // rest, here from -0.04 to -0.01.
        foreach (var (name, rest) in new[] { ("Left", new Vector3(-0.5f, 0, -0.04f)), ("Right", new Vector3(0.5f, 0.2f, -0.04f)) })
        {
            var button = host.Find("Room/Wall/" + name).transform;
            Assert.Equal(rest, button.localPosition);
            host.Press(host.ScreenPointOf($"Room/Wall/{name}/{cap}"));
            Assert.Equal(rest + new Vector3(0, 0, 0.03f), button.localPosition);
            host.Release();
            Assert.Equal(rest, button.localPosition);
        }
        Assert.Empty(world.log.errorLines);
    }

    [Fact]
    public void A_copy_of_a_held_sinking_button_rests_where_the_original_rests_not_where_it_was_caught()
    {
        Load("""{ "name": "Plus", "template": "Prefabs/Controls/PressButton", "position": [0.5, 0, -0.04], "ObjectButton": { "spot": "Room/Spots/Front" } }""");
        var plus = host.Find("Room/Wall/Plus");
        host.Press(host.ScreenPointOf("Room/Wall/Plus/Body/Cap"));
        // The copy is made while the original is held down at z = -0.01, so the position it is
        // cloned from is not its rest.
        var copy = world.Instantiate(plus, plus.transform.parent);
        host.Release();
        host.Frames(1);
        Assert.Equal(new Vector3(0.5f, 0, -0.04f), copy.transform.localPosition);
        // Had the copy taken the caught position as its rest, its pressedPos would be 0.03 deeper,
        // at z = 0.02.
        Assert.Equal(new Vector3(0.5f, 0, -0.01f), copy.GetComponent<PressSink>().pressedPos);
    }

    [Fact]
    public void Each_flat_control_steps_its_state_when_tapped_at_its_spot()
    {
        Load("""
            { "name": "Code", "template": "Prefabs/Controls/CombinationButton", "position": [-0.9, 0, -0.04], "CombinationButton": { "spot": "Room/Spots/Front" } },
            { "name": "Colour", "template": "Prefabs/Controls/CombinationColor", "position": [-0.45, 0, -0.03], "CombinationColor": { "spot": "Room/Spots/Front", "colorResource": "Room/Wall" } },
            { "name": "Picture", "template": "Prefabs/Controls/CombinationSprite", "position": [0, 0, -0.03],
              "CombinationSprite": { "spot": "Room/Spots/Front", "resource": "Room/Wall", "targetRenderer": "../Shown" } },
            { "name": "Arrow", "template": "Prefabs/Controls/SpriteRotateButton", "position": [0.45, 0, -0.03], "SpriteRotateButton": { "spot": "Room/Spots/Front" } },
            { "name": "Kind", "template": "Prefabs/Controls/SpriteButton", "position": [0.9, 0, -0.03],
              "SpriteButton": { "spot": "Room/Spots/Front", "intValuesStruct": [ { "key": "pressed", "value": 0 } ], "objectActions": [ { "type": "SetIntValue", "intSetterStruct": [ { "roomObject": ".", "key": "pressed", "value": 1 } ] } ] } }
            """);
        foreach (var name in new[] { "Code", "Colour", "Picture", "Arrow", "Kind" }) host.TapObject("Room/Wall/" + name);
        // Gives the arrow's turn time to finish before its angle is read.
        host.Seconds(0.3);

        int Value(string name, string key = "value") => host.Find("Room/Wall/" + name).GetComponent<RoomObject>().intValues[key];
        // The code button starts at 0 and steps to 1, which shows the second cap, Green.
        Assert.Equal(1, Value("Code"));
        Assert.True(host.Find("Room/Wall/Code/Caps/Green").activeSelf);
        // The first press of a colour or picture button shows the first of its resource.
        Assert.Equal(new Color(1, 0, 0), host.Find("Room/Wall/Colour/Body/Face").GetComponent<SpriteRenderer>().color);
        // The extension is stripped so that the comparison holds whether or not the loaded
        // sprite's name carries one.
        Assert.Equal("Sprites/Symbols/heart", Path.ChangeExtension(host.Find("Room/Wall/Shown").GetComponent<SpriteRenderer>().sprite.name, null));
        Assert.Equal(90f, host.Find("Room/Wall/Arrow").transform.localEulerAngles.Z, 1);
        Assert.Equal(1, Value("Kind", "pressed"));
        Assert.Empty(world.log.errorLines);
    }
}
