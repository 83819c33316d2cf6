/*
 * Writes small scenes as JSON text, runs the content check over them and compares what it reports
 * with an exact list of "object|field" strings. Keyboard, Miner and Line each build the text for
 * one device, and Problems wraps that text in a room with shared helper objects and keeps the
 * findings on these devices. A sound setup is expected to give an empty list, so each theory has a
 * case that proves the rules stay quiet as well as cases that break one thing.
 */
using Velmor.Engine;
using Velmor.Game.Testing;

namespace Velmor.Game.Tests;

/// <summary>The content check over the grid cursor devices and the assembly line: each broken piece of designer data is named by file, object and field.</summary>
public class CursorMachineDataCheckTests
{
    /// <summary>
    /// The quotes are part of the value, because it is pasted as it stands into a JSON array. The
    /// path has no extension, while Problems hands the check the matching .png file.
    /// </summary>
    const string PIC = "\"Sprites/Symbols/digit_0\"";

    /// <summary>The findings of the cursor machine rules for a scene "Scenes/Cursor.json" with the given objects under "Room", as "object|field".</summary>
    static List<string> Problems(string children) =>
        ContentCheckFolder.Run(new[]
            {
                ("Prefabs/Piece.json", """{ "objects": [ { "name": "Piece" } ] }"""),
                ("Scenes/Cursor.json", ContentCheckFolder.RoomScene($$"""
                    { "name": "A", "components": [ { "type": "RoomObject" } ] }, { "name": "B", "components": [ { "type": "RoomObject" } ] }, { "name": "C" }, { "name": "D" },
                    { "name": "Show", "components": [ { "type": "SpriteRenderer" } ] },
                    {{children}}
                    """)),
            }, "Sprites/Symbols/digit_0.png")
        .Where(p => p.message.Contains("GridMove") || p.message.Contains("Miner") || p.message.Contains("Material"))
        .Select(p => p.objectPath + "|" + p.field).ToList();

    /// <summary>A 2 x 2 keyboard on cells A to D with the given codes (one picture: code 0), starting on row 0, column 0 unless told.</summary>
    static string Keyboard(string codes, int row = 0, int col = 0, string key = "UP") {
        // Exactly four codes are needed, one for each cell A to D; with fewer, the indexing below
        // throws. The codes go into the JSON as written, so "0,0,0,-1" makes D the hole.
        var v = codes.Split(',');
        return $$"""
        { "name": "Keys", "components": [ { "type": "GridMoveMachine", "spot": "Room/Spot", "rows": 2, "cols": 2, "currentRow": {{row}}, "currentCol": {{col}},
            "indicator": "Room/A", "displays": ["Room/Show"], "sprites": [{{PIC}}],
            "gridMoveMachineStructs": [ { "transform": "Room/A", "value": {{v[0]}} }, { "transform": "Room/B", "value": {{v[1]}} },
                                        { "transform": "Room/C", "value": {{v[2]}} }, { "transform": "Room/D", "value": {{v[3]}} } ] } ],
          "children": [ { "name": "Key", "components": [ { "type": "EnterGridMove", "gridMoveMachine": "Room/Keys", "gridMoveAction": "{{key}}" } ] } ] }
        """;
    }

    /// <summary>
    /// A 2 x 2 grid with its four squares in place, so valid targets are 0 and 1 in each direction.
    /// The step button is a child, which is why its findings are named "Room/Miner/Step"; its y
    /// stays at 1 so that x alone decides the case.
    /// </summary>
    static string Miner(int targetRow, int targetCol, int x) => $$"""
        { "name": "Miner", "components": [ { "type": "MinerLock", "spot": "Room/Spot", "rows": 2, "cols": 2, "targetRow": {{targetRow}}, "targetCol": {{targetCol}},
            "indicator": "Room/A", "squares": ["Room/A", "Room/B", "Room/C", "Room/D"] } ],
          "children": [ { "name": "Step", "components": [ { "type": "EnterMinerLock", "minerLock": "Room/Miner", "x": {{x}}, "y": 1 } ] } ] }
        """;

    /// <summary>
    /// Stations, selectors and pieces are ready JSON list contents, so an empty string gives an
    /// empty array. Pick is added every time, so that a case can name it as a selector; its two
    /// buttons give it two states against the single piece in the default list.
    /// </summary>
    static string Line(string stations, string selectors, string pieces = "\"Prefabs/Piece\"") => $$"""
        { "name": "Line", "components": [ { "type": "MaterialMachine", "spot": "Room/Spot", "baseMaterial": "Room/A", "startTransform": "Room/B", "endTransform": "Room/C",
            "materialPoolParent": "Room/D", "poolSize": 1, "materialPrefabs": [{{pieces}}], "inputObjects": [{{selectors}}], "materialMachineStructs": [{{stations}}] } ] },
        { "name": "Pick", "components": [ { "type": "CombinationButton", "spot": "Room/Spot", "buttons": ["Room/A", "Room/B"] } ] }
        """;

    /// <summary>
    /// A material station carries all three places, while Turn below has only the place where the
    /// piece stays. The cases rely on that difference: Turn is accepted without a start and an end,
    /// a material station is not.
    /// </summary>
    const string Material = """{ "isMaterial": true, "startTransform": "Room/A", "endTransform": "Room/B", "stayTransform": "Room/C" }""";
    const string Turn = """{ "isMaterial": false, "stayTransform": "Room/C" }""";

    /// <summary>
    /// Rows and columns run from 0 to 1 here, so column 2 is just outside. Code -1 marks a hole,
    /// which is fine in a cell but not under the starting position; -2 is reported as a bad value.
    /// </summary>
    [Theory]
    [InlineData("0,0,0,-1", 0, 0, "")]                                         // sound
    [InlineData("-1,0,0,0", 0, 0, "Room/Keys|currentRow")]                     // starts on a hole
    [InlineData("0,1,0,0", 0, 0, "Room/Keys|gridMoveMachineStructs[1].value")] // code 1 has no picture
    [InlineData("0,-2,0,0", 0, 0, "Room/Keys|gridMoveMachineStructs[1].value")]
    [InlineData("0,0,0,0", 0, 2, "Room/Keys|currentCol")]
    public void A_keyboard_is_checked_cell_by_cell(string codes, int row, int col, string expected)
    {
        var found = Problems(Keyboard(codes, row, col));
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, found);
    }

    [Fact]
    public void A_key_without_its_keyboard_is_named()
    {
        var found = Problems("""{ "name": "Stray", "components": [ { "type": "EnterGridMove", "gridMoveAction": "ENTER" } ] }""");
        Assert.Equal(new[] { "Room/Stray|gridMoveMachine" }, found);
    }

    [Theory]
    [InlineData(1, 1, 1, new string[0])]
    [InlineData(2, 1, 1, new[] { "Room/Miner|targetRow" })]
    [InlineData(1, 1, -2, new[] { "Room/Miner/Step|x" })]   // a step as wide as the grid would need two wraps
    public void A_miner_lock_and_its_steps_must_fit_the_grid(int targetRow, int targetCol, int x, string[] expected)
    {
        Assert.Equal(expected, Problems(Miner(targetRow, targetCol, x)));
    }

    /// <summary>
    /// Selectors are counted against material stations only: Material, Turn, Material needs two, so
    /// one selector is reported and Turn asks for none. With both lists empty the counts agree, and
    /// only the missing stations are named. The order of the expected findings matters as well,
    /// since whole lists are compared.
    /// </summary>
    [Theory]
    [InlineData(Material + "," + Turn + "," + Material, "\"Room/A\",\"Room/B\"", new string[0])]
    [InlineData(Material + "," + Turn + "," + Material, "\"Room/A\"", new[] { "Room/Line|inputObjects" })]
    [InlineData(Material + "," + """{ "isMaterial": true, "stayTransform": "Room/C" }""", "\"Room/A\",\"Room/B\"",
                new[] { "Room/Line|materialMachineStructs[1].startTransform", "Room/Line|materialMachineStructs[1].endTransform" })]
    [InlineData("", "", new[] { "Room/Line|materialMachineStructs" })]
    [InlineData(Material, "\"Room/Pick\"", new[] { "Room/Line|inputObjects[0]" })]   // two states, one material
    public void An_assembly_line_needs_a_selector_and_places_for_every_material_station(string stations, string selectors, string[] expected)
    {
        Assert.Equal(expected, Problems(Line(stations, selectors)));
    }
}
