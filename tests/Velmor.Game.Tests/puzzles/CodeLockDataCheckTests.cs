using Velmor.Engine;
using Velmor.Game.Testing;

namespace Velmor.Game.Tests;

/// <summary>The content check over code entry locks: each broken piece of designer data is named by file, object and field.</summary>
public class CodeLockDataCheckTests
{
    const string PIC = "\"Sprites/Symbols/digit_0\"";

    /// <summary>
    /// The findings for one file holding a room root "Room" with a stand spot "Room/Spot" and the given objects
    /// below the root, as "object|field" (only findings of the lock rules: the check's other rules have nothing to say).
    /// </summary>
    static List<string> Problems(string children, string file = "Scenes/Locks.json") =>
        ContentCheckFolder.Findings(file, ContentCheckFolder.RoomScene(children), "Sprites/Symbols/digit_0.png");

    /// <summary>A keypad "Room/Pad" with the given cells (paths below it, or null) and pictures, and an optional key.</summary>
    static string Keypad(string cells, int pictures = 1, string spot = "\"Room/Spot\"", string extraChildren = "") =>
        $$"""
        { "name": "Pad", "components": [ { "type": "FixedSizeCodeLock", "spot": {{spot}}, "displays": [{{cells}}],
                                           "sprites": [{{string.Join(",", Enumerable.Repeat(PIC, pictures))}}] } ],
          "children": [ { "name": "C1", "components": [ { "type": "SpriteRenderer" } ] },
                        { "name": "C2", "components": [ { "type": "SpriteRenderer" } ] } {{extraChildren}} ] }
        """;

    const string Key = """
        , { "name": "Key", "components": [ { "type": "SpriteButton", "objectActions": [ { "type": "EnterFixedSizeCode", "fixedSizeCodeLock": "Room/Pad", "code": 0 } ] } ],
            "children": [ { "name": "Body", "children": [ { "name": "Hit", "collider": "box" } ] } ] }
        """;

    static string ShapeLock(string slot, int pos = 0) => $$"""
        { "name": "Shapes", "components": [ { "type": "FixedOrderLock", "spot": "Room/Spot", "sprites": [{{PIC}}],
                                              "fixedOrderStructs": [ {{slot}} ] } ],
          "children": [ { "name": "Slot", "components": [ { "type": "RoomObject" }, { "type": "SpriteRenderer" } ],
                          "children": [ { "name": "Body", "children": [ { "name": "Hit", "collider": "box" } ] } ] },
                        { "name": "Enter", "components": [ { "type": "EnterFixedOrderLock", "fixedOrderLock": "Room/Shapes", "pos": {{pos}} } ] } ] }
        """;

    const string GoodSlot = """{ "roomObject": "Room/Shapes/Slot", "renderer": "Room/Shapes/Slot", "collider": "Room/Shapes/Slot/Body/Hit" }""";

    static string Sequence(string answer, int lights) => $$"""
        { "name": "Seq", "components": [ { "type": "SequenceLock", "spot": "Room/Spot", "answerCodes": [{{answer}}] } ] },
        { "name": "Lights", "components": [ { "type": "SequenceIndicator", "sequenceLock": "Room/Seq",
            "sprites": [{{string.Join(",", Enumerable.Repeat("\"Room/Lights\"", lights))}}] }, { "type": "SpriteRenderer" } ] }
        """;

    public static TheoryData<string, string> Cases => new()
    {
        { Keypad("\"Room/Pad/C1\", \"Room/Pad/C2\""), "" },
        { Keypad(""), "Room/Pad|displays" },
        { Keypad("\"Room/Pad/C1\", null"), "Room/Pad|displays[1]" },
        { Keypad("\"Room/Pad/C1\"", pictures: 0), "Room/Pad|sprites" },
        // a key's code without a picture: the keypad has pictures for code 0 only
        { Keypad("\"Room/Pad/C1\"") + """, { "name": "Enter", "components": [ { "type": "EnterFixedSizeCode", "fixedSizeCodeLock": "Room/Pad", "code": 1 } ] }""", "Room/Enter|code" },
        { """{ "name": "Enter", "components": [ { "type": "EnterFixedSizeCode", "code": 1 } ] }""", "Room/Enter|fixedSizeCodeLock" },
        // a check of a position past the last cell: two cells publish value1 and value2
        { Keypad("\"Room/Pad/C1\", \"Room/Pad/C2\"") + """
            , { "name": "Check", "components": [ { "type": "CheckInt", "checkIntStructs": [ { "roomObject": "Room/Pad", "key": "value2", "value": 0 },
                                                                                         { "roomObject": "Room/Pad", "key": "value3", "value": 0 } ] } ] }
            """, "Room/Check|checkIntStructs[1].key" },
        { Keypad("\"Room/Pad/C1\"", spot: "null", extraChildren: Key), "Room/Pad/Key|spot" },
        { Keypad("\"Room/Pad/C1\"", extraChildren: Key), "" },   // the key takes the lock's spot
        { ShapeLock(GoodSlot), "" },
        { ShapeLock(GoodSlot, pos: 1), "Room/Shapes/Enter|pos" },
        { ShapeLock(GoodSlot, pos: -1), "" },                    // the reset
        { ShapeLock("""{ "roomObject": "Room/Shapes/Slot", "renderer": "Room/Shapes/Slot" }"""), "Room/Shapes|fixedOrderStructs[0].collider" },
        { Sequence("1, 2", 2), "" },
        { Sequence("", 1), "Room/Seq|answerCodes" },
        { Sequence("1, 2, 3", 2), "Room/Lights|sprites" },
        { """{ "name": "Feed", "components": [ { "type": "EnterSequence", "code": 1 }, { "type": "UpdateSequenceIndicator" } ] }""",
          "Room/Feed|sequenceLock,Room/Feed|sequenceIndicator" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_lock_data_is_named_by_object_and_field(string children, string expected)
    {
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : expected.Split(','), Problems(children));
    }

    [Fact]
    public void A_template_may_leave_its_keys_and_lock_without_a_spot_for_the_room_to_set()
    {
        Assert.Empty(Problems(Keypad("\"Room/Pad/C1\"", spot: "null", extraChildren: Key), file: "Prefabs/Pad.json"));
    }
}
