/*
 * Feeds small scene texts to the content check and compares its findings with expected
 * "object|field" strings, then builds misconfigured devices in a room and watches them at run
 * time. Grid, Machine and Cubes each write a device that passes when the arguments agree, so a
 * case breaks one by changing an argument; Paint adds a key to a Grid. Cases pairs such texts with
 * their findings, and the theory sends them through Problems. The two facts skip the content
 * check: they run the keys' Execute, let time pass, and read device state and the log.
 */
using Velmor.Engine;
using Velmor.Game.Testing;

namespace Velmor.Game.Tests;

/// <summary>
/// Broken designer data of the cube locks: the content check names file, object and field; at run time the device
/// logs one line and stays inert, and its keys change nothing.
/// </summary>
public class CubeLockDataTests
{
    /// <summary>
    /// The quotes belong to the value, because Grid splices it unchanged into a JSON array.
    /// Problems hands the check a png of the same path, so the picture resolves.
    /// </summary>
    const string PIC = "\"Sprites/CubeLocks/tile_0\"";

    /// <summary>The findings for a scene with a room root "Room", a stand spot and the given objects, as "object|field".</summary>
    static List<string> Problems(string children)
    {
        // One scene and one picture make up the whole content, so a finding can come from nowhere
        // but the given children.
        var found = ContentCheckFolder.Run(new[] { ("Scenes/Locks.json", ContentCheckFolder.RoomScene(children)) }, "Sprites/CubeLocks/tile_0.png");
        Assert.All(found, p => Assert.Equal("Scenes/Locks.json", p.file));
        // The findings keep the order in which the check returned them, and the theory compares in
        // that order.
        return found.Select(p => p.objectPath + "|" + p.field).ToList();
    }

    /// <summary>
    /// The size is the side of a square, so Grid(2, 4) is complete and Grid(2, 3) is one cell
    /// short. The entries repeat the same Cell, since their number is what varies. There is one
    /// picture, which leaves 0 as the sole valid value to paint.
    /// </summary>
    static string Grid(int size, int cells, string paint = "") => $$"""
        { "name": "Grid", "components": [ { "type": "ReplaceLock", "spot": "Room/Spot", "size": {{size}}, "spritesResource": [{{PIC}}],
            "replaceLockStructs": [{{string.Join(",", Enumerable.Repeat("""{ "renderer": "Room/Grid/Cell", "roomObject": "Room/Grid/Cell" }""", cells))}}] } ],
          "children": [ { "name": "Cell", "components": [ { "type": "RoomObject", "intValuesStruct": [ { "key": "value", "value": 0 } ] }, { "type": "SpriteRenderer" } ] }
                        {{paint}} ] }
        """;

    /// <summary>
    /// The leading comma makes this a second child after Cell, so the text fits only into the paint
    /// argument of Grid.
    /// </summary>
    static string Paint(string fields) => $$""", { "name": "Paint", "components": [ { "type": "EnterReplaceLock", "replaceLock": "Room/Grid", {{fields}} } ] }""";

    /// <summary>
    /// One lane with two positions: it needs one barrier for the lane and two resting cubes, one
    /// for each position. That is why Machine(1, 2) passes while (2, 2) and (1, 1) fail. Passing
    /// other gateValues takes the "value" entry away from the gate.
    /// </summary>
    static string Machine(int barriers, int rests, string gateValues = """ "intValuesStruct": [ { "key": "value", "value": 0 } ] """) => $$"""
        { "name": "Machine", "components": [ { "type": "CubesBarrier", "spot": "Room/Spot", "availablePosXes": [0.1, 0.2],
            "cubesBarrierStructs": [ { "cube": "Room/Machine/Cube", "restCubes": [{{string.Join(",", Enumerable.Repeat("\"Room/Machine/Cube\"", rests))}}] } ],
            "barriers": [{{string.Join(",", Enumerable.Repeat("\"Room/Machine/Gate\"", barriers))}}] } ],
          "children": [ { "name": "Cube" }, { "name": "Gate", "components": [ { "type": "RoomObject", {{gateValues}} } ] } ] }
        """;

    /// <summary>
    /// Each entry has one cube point, so it needs one target point, and the device needs four
    /// entries. The sliderVert text goes in raw: a path must bring its own quotes, and "null"
    /// becomes a JSON null.
    /// </summary>
    static string Cubes(int count, int targets = 1, string sliderVert = "\"Room/Rot/Sel\"") => $$"""
        { "name": "Rot", "components": [ { "type": "CubesRotation", "spot": "Room/Spot", "sliderHorz": "Room/Rot/Sel", "sliderVert": {{sliderVert}},
            "cubesParent": "Room/Rot", "cubesRotationStructs": [{{string.Join(",", Enumerable.Repeat($$"""
              { "cube": "Room/Rot/P/C", "cubePointsParent": "Room/Rot/M", "cubeParent": "Room/Rot/P", "cubePoints": ["Room/Rot/M/A"],
                "targetPoints": [{{string.Join(",", Enumerable.Repeat("\"Room/Rot/T\"", targets))}}] }
              """, count))}}] } ],
          "children": [ { "name": "Sel", "components": [ { "type": "RoomObject", "intValuesStruct": [ { "key": "value", "value": 0 } ] } ] },
                        { "name": "P", "children": [ { "name": "C" } ] }, { "name": "M", "children": [ { "name": "A" } ] }, { "name": "T" } ] }
        """;

    /// <summary>
    /// The second string lists the expected findings in order, parted by commas, and is empty for
    /// sound data. With size 2 the rows and columns are 0 and 1, so pos 2 is the first one out of
    /// range.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { Grid(2, 4), "" },
        { Grid(2, 3), "Room/Grid|replaceLockStructs" },
        { Grid(0, 0), "Room/Grid|size" },
        { Grid(2, 4, Paint("\"isRow\": true, \"pos\": 2, \"value\": 0")), "Room/Grid/Paint|pos" },
        { Grid(2, 4, Paint("\"isRow\": false, \"pos\": 1, \"value\": 1")), "Room/Grid/Paint|value" },
        { Grid(2, 4, Paint("\"isReset\": true, \"pos\": 9, \"value\": 0")), "" },   // a reset paints every row
        { Grid(2, 4, Paint("\"pos\": 0, \"value\": 0, \"nextActions\": [ { \"type\": \"ActionsHub\" } ]")), "Room/Grid/Paint|nextActions" },
        { """{ "name": "Paint", "components": [ { "type": "EnterReplaceLock" } ] }""", "Room/Paint|replaceLock" },
        { Machine(1, 2), "" },
        { Machine(2, 2), "Room/Machine|barriers" },
        { Machine(1, 1), "Room/Machine|cubesBarrierStructs[0].restCubes" },
        { Machine(1, 2, gateValues: "\"isHidden\": false"), "Room/Machine|barriers[0]" },
        { """{ "name": "Run", "components": [ { "type": "EnterCubesBarrier" } ] }""", "Room/Run|cubesBarrier" },
        { Cubes(4), "" },
        { Cubes(3), "Room/Rot|cubesRotationStructs" },
        { Cubes(4, sliderVert: "null"), "Room/Rot|sliderVert" },
        { Cubes(4, targets: 2), "Room/Rot|cubesRotationStructs[0].targetPoints,Room/Rot|cubesRotationStructs[1].targetPoints,Room/Rot|cubesRotationStructs[2].targetPoints,Room/Rot|cubesRotationStructs[3].targetPoints" },
        { """{ "name": "Turn", "components": [ { "type": "EnterCubesRotation", "orientation": "Y" } ] }""", "Room/Turn|cubesRotation" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_cube_lock_data_is_named_by_file_object_and_field(string children, string expected)
    {
        // Splitting an empty string gives an array holding one empty string, not an empty array,
        // so sound data needs its own branch.
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : expected.Split(','), Problems(children));
    }

    [Fact]
    public void At_run_time_a_broken_device_logs_once_and_its_keys_change_nothing()
    {
        using var room = new RoomBuilder();
        var cell = room.RoomObject("Cell", ints: new[] { ("value", 0) });
        var grid = room.Add<ReplaceLock>("Grid", g =>
        {
            g.size = 2;   // four cells wanted, one given
            g.replaceLockStructs = new[] { new ReplaceLockStruct { roomObject = cell, renderer = cell.gameObject.AddComponent<SpriteRenderer>() } };
            // Two pictures make the paint value 1 valid, which leaves the cell count as the grid's
            // fault. The cell starts at 0, so a paint that got through would show as 1.
            g.spritesResource = new[] { new Sprite(), new Sprite() };
        });
        var machine = room.Add<CubesBarrier>("Machine");   // no lanes at all
        var cubes = room.Add<CubesRotation>("Cubes");       // nothing set
        var paint = room.Add<EnterReplaceLock>("Paint", p => { p.replaceLock = grid; p.pos = 0; p.value = 1; p.isRow = true; });
        var run = room.Add<EnterCubesBarrier>("Run", r => r.cubesBarrier = machine);
        var turn = room.Add<EnterCubesRotation>("Turn", t => t.cubesRotation = cubes);
        room.Frames();

        paint.Execute();
        run.Execute();
        turn.Execute();
        room.Seconds(1);

        Assert.True(grid.inert && machine.inert && cubes.inert);
        Assert.Equal(0, cell.GetInt("value"));
        Assert.False(grid.isAnimating || machine.isAnimating || cubes.isAnimating);
        var errors = room.world.log.errorLines;
        // One line for each device, counted over the first frames, the three key presses and a
        // further second. A device that logged again when its key ran would push the count past
        // three.
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("'Room/Grid'") && e.Contains("replaceLockStructs"));
        Assert.Contains(errors, e => e.Contains("'Room/Machine'") && e.Contains("cubesBarrierStructs"));
        Assert.Contains(errors, e => e.Contains("'Room/Cubes'") && e.Contains("sliderHorz"));
    }

    [Fact]
    public void A_selector_reading_something_else_than_0_or_1_is_reported_and_the_turn_ignored()
    {
        using var room = new RoomBuilder().Play("DeviceGallery3");
        var slider = room.host.Find("Room/CubeLocks/Rotation/Device/Column/Knob").GetComponent<SlideSnap>();
        // The value is written straight into the knob's data, past any detent, to give a reading
        // that no column stands for.
        slider.intValues["value"] = 2;
        var before = room.host.Find("Room/CubeLocks/Rotation/Device/Cubes/Marks0").transform.localRotation;
        room.host.Find("Room/CubeLocks/Rotation/Device/Keys/X/Turn").GetComponent<EnterCubesRotation>().Execute();
        // Longer than a quarter turn lasts, so a turn that had started would be finished before
        // the rotations are compared.
        room.Seconds(0.6);
        Assert.Equal(before, room.host.Find("Room/CubeLocks/Rotation/Device/Cubes/Marks0").transform.localRotation);
        // The log line must carry both the field and the value read.
        Assert.Contains(room.world.log.errorLines, e => e.Contains("sliderHorz") && e.Contains("reads 2"));
    }
}
