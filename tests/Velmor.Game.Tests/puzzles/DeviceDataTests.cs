/*
 * Checks that drag-device data which cannot work is caught on two routes: by the device itself
 * when it runs, and by the content check over JSON text. The run-time theory builds one broken
 * device per case name, drags on it, and compares its pose and the error log afterwards. The
 * content tests pass file names and text through `Check`, which flattens each problem to a
 * `file|object path|field` string. Whole lists are then compared, so the order of the problems and
 * the absence of extra ones are tested too.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;
using Velmor.Game.Testing;

namespace Velmor.Game.Tests;

public class DeviceDataTests
{
    /// <summary>
    /// Builds the starting step under the key "value". The "no starting value" case leaves this
    /// entry out and expects the complaint to name intValuesStruct.
    /// </summary>
    static IntValueStruct[] Value(int v) => new[] { new IntValueStruct { key = "value", value = v } };

    // A device whose data cannot work logs one line naming itself and the field, and then takes no gesture:
    // the drag that follows moves nothing and throws nothing (nor does the view turn: it is still a device's).
    [Theory]
    [InlineData("too few detents", "clamps")]
    [InlineData("not rising", "clamps")]
    [InlineData("lists of different lengths", "wheelClamps")]
    [InlineData("no starting value", "intValuesStruct")]
    [InlineData("starting value past the last", "intValuesStruct")]
    [InlineData("no sides", "sides")]
    [InlineData("no driven wheel", "targetWheel")]
    [InlineData("no spot", "spot")]
    public void A_device_with_malformed_data_logs_one_line_and_stays_inert(string fault, string field)
    {
        using var b = new DeviceBench();
        var wheel = b.Driven("Wheel");
        // Each arm breaks one field and fills in what else its device needs, so the single log
        // line can only be about that field. With 4 sides the steps are 0 to 3, so a starting
        // value of 4 is one too far. The last arm serves "no spot" and has to clear the spot
        // explicitly.
        DragDevice device = fault switch
        {
            "too few detents" => b.Place<SlideSnap>(s => s.clamps = new[] { 1f }),
            "not rising" => b.Place<SlideSnap>(s => s.clamps = new[] { 0f, 1f, 1f }),
            "lists of different lengths" => b.Place<SlideWheel>(s => { s.sliderClamps = new[] { 0f, 1f }; s.wheelClamps = new[] { 0f }; s.targetWheel = wheel; s.intValuesStruct = Value(0); }),
            "no starting value" => b.Place<SlideWheel>(s => { s.sliderClamps = new[] { 0f, 1f }; s.wheelClamps = new[] { 0f, 9f }; s.targetWheel = wheel; }),
            "starting value past the last" => b.Place<WheelWheel>(s => { s.sides = 4; s.targetWheel = wheel; s.intValuesStruct = Value(4); }),
            "no sides" => b.Place<WheelSnap>(s => s.sides = 0),
            "no driven wheel" => b.Place<SlideWheel>(s => { s.sliderClamps = new[] { 0f, 1f }; s.wheelClamps = new[] { 0f, 9f }; s.intValuesStruct = Value(0); }),
            _ => b.Place<SlideSnap>(s => { s.clamps = new[] { 0f, 1f }; s.spot = null; }),
        };
        // Taken before the first frame, so a shift during start-up would show as well as one
        // caused by the drag.
        var pose = (device.transform.localPosition, device.transform.localEulerAngles);

        b.host.Frames();
        b.Drag(new Vector2(200f, 60f));
        // Gives a late settling motion time to show before the pose is compared.
        b.host.Seconds(1);

        Assert.True(device.inert);
        // Fails on two lines as well as on none, so a complaint repeated in each frame would be
        // caught.
        var line = Assert.Single(b.room.world.log.errorLines);
        Assert.Contains("Room/Device", line);
        Assert.Contains(field, line);
        Assert.Equal(pose, (device.transform.localPosition, device.transform.localEulerAngles));
        Assert.Equal(0, b.fired());
    }

    static List<string> Check(params (string file, string text)[] files) =>
        ContentCheckFolder.Run(files).Select(p => $"{p.file}|{p.objectPath}|{p.field}").ToList();

    const string Spot = """{ "name": "Spot", "components": [ { "type": "StandSpot" } ] }""";

    [Fact]
    public void The_content_check_names_the_file_object_and_field_of_every_malformed_device()
    {
        // In a raw string opened with two dollar signs single braces are plain JSON, and only the
        // doubled ones around Spot insert a value.
        var problems = Check(("Scenes/Bad.json", $$"""
            { "objects": [ { "name": "Room", "children": [ {{Spot}},
              { "name": "Short", "components": [ { "type": "SlideSnap", "spot": "Room/Spot", "clamps": [0.5] } ] },
              { "name": "Uneven", "components": [ { "type": "SlideWheel", "spot": "Room/Spot", "targetWheel": "Room/Spot",
                  "sliderClamps": [0, 1, 2], "wheelClamps": [0, 90], "intValuesStruct": [ { "key": "value", "value": 0 } ] } ] },
              { "name": "NoStart", "components": [ { "type": "WheelSlide", "spot": "Room/Spot", "targetSlider": "Room/Spot",
                  "wheelClamps": [0, 90], "sliderClamps": [0, 1] } ] },
              { "name": "NoSpot", "components": [ { "type": "Lever" } ] },
              { "name": "Good", "components": [ { "type": "WheelWheel", "spot": "Room/Spot", "targetWheel": "Room/Spot", "sides": 6,
                  "intValuesStruct": [ { "key": "value", "value": 5 } ] } ] } ] } ] }
            """));
        // Uneven has 3 slider stops against 2 wheel stops and is reported once, under wheelClamps.
        // Good adds nothing: its value 5 is the last step of 6 sides.
        Assert.Equal(new[]
        {
            "Scenes/Bad.json|Room/Short|clamps",
            "Scenes/Bad.json|Room/Uneven|wheelClamps",
            "Scenes/Bad.json|Room/NoStart|intValuesStruct",
            "Scenes/Bad.json|Room/NoSpot|spot",
        }, problems);
    }

    [Fact]
    public void A_template_may_leave_the_spot_to_the_room_that_places_it_but_the_room_may_not()
    {
        var problems = Check(
            ("Prefabs/Devices/Knob.json", """{ "objects": [ { "name": "Knob", "components": [ { "type": "WheelSnap", "sides": 4 } ] } ] }"""),
            ("Scenes/Room.json", $$"""
                { "objects": [ { "name": "Room", "children": [ {{Spot}},
                  { "name": "Placed", "template": "Prefabs/Devices/Knob", "overrides": [ { "path": "", "type": "WheelSnap", "field": "spot", "value": "Room/Spot" } ] },
                  { "name": "Forgotten", "template": "Prefabs/Devices/Knob", "overrides": [ { "path": "", "type": "WheelSnap", "field": "sides", "value": 0 } ] } ] } ] }
                """));
        // The template alone gives no problem although it names no spot. Forgotten gives two, so
        // the check goes on after an object's first fault, and the sides of 0 show that it judges
        // the overridden value, not the template's 4.
        Assert.Equal(new[] { "Scenes/Room.json|Room/Forgotten|spot", "Scenes/Room.json|Room/Forgotten|sides" }, problems);
    }
}
