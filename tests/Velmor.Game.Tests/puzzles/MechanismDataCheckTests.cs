/*
 * Feeds small JSON room scenes to the content check and compares its findings, as object|field
 * pairs, with the expected ones. The default arguments of each builder make a valid mechanism, so
 * a case can spoil one argument and expect the finding it causes. Problems wraps the fragment in a
 * room and runs the check under a file path, which matters because a template under Prefabs may
 * leave out data that a scene must have.
 */
using Velmor.Engine;
using Velmor.Game.Testing;

namespace Velmor.Game.Tests;

/// <summary>The content check over the keyed mechanisms: each broken piece of designer data is named by file, object and field.</summary>
public class MechanismDataCheckTests
{
    /// <summary>
    /// The quotes are part of the value, since Disc joins it straight into a JSON array.
    /// </summary>
    const string PIC = "\"Sprites/Symbols/digit_0\"";

    /// <summary>The findings for a file with a room root "Room", a spot "Room/Spot", a part "Room/Part" and the given objects, as "object|field".</summary>
    static List<string> Problems(string children, string file = "Scenes/Mechanisms.json") =>
        ContentCheckFolder.Findings(file, ContentCheckFolder.RoomScene($$"""
            { "name": "Part", "components": [ { "type": "SpriteRenderer" } ] },
            {{children}}
            """), "Sprites/Symbols/digit_0.png");

    const string Release = """[ { "type": "SetIsAnimating", "isAnimating": false } ]""";

    /// <summary>
    /// With $$ only doubled braces are holes, so the JSON's own single braces stay literal. One
    /// lock struct takes one answer, and with rotationSize 4 an answer of 4 is already out of
    /// range. The extra text follows the finished object, so it must bring its own leading comma.
    /// </summary>
    static string Rotation(string answers = "1", int value = 0, string actions = Release, string extra = "") => $$"""
        { "name": "Lock", "components": [ { "type": "RotationLock", "spot": "Room/Spot", "rotationSize": 4, "answers": [{{answers}}],
            "rotationLockStructs": [ { "transform": "Room/Part", "value": {{value}} } ], "objectActions": {{actions}} } ] } {{extra}}
        """;

    /// <summary>
    /// Four sides need four sprites, so three give a finding. Two displays let a check ask for
    /// value2 but not value3.
    /// </summary>
    static string Disc(int pictures = 4, int slots = 2, string extra = "") => $$"""
        { "name": "Disc", "components": [ { "type": "RotateMatter", "spot": "Room/Spot", "sides": 4, "disc": "Room/Part", "pointer": "Room/Part",
            "sprites": [{{string.Join(",", Enumerable.Repeat(PIC, pictures))}}], "displays": [{{string.Join(",", Enumerable.Repeat("\"Room/Part\"", slots))}}] } ] } {{extra}}
        """;

    static string Check(string target, string key, int value) => $$"""
        , { "name": "Check", "components": [ { "type": "CheckInt", "checkIntStructs": [ { "roomObject": "{{target}}", "key": "{{key}}", "value": {{value}} } ] } ] }
        """;

    /// <summary>
    /// The table names the circle by path, so a bad starting value on the circle is found at the
    /// table's circle field and not on the circle itself. With four sides the value 4 is one too
    /// many.
    /// </summary>
    static string Table(int switches = 4, string circleValue = """[ { "key": "value", "value": 0 } ]""", string tableValue = """[ { "key": "value", "value": 0 } ]""") => $$"""
        { "name": "Circle", "components": [ { "type": "RoomObject", "intValuesStruct": {{circleValue}} } ] },
        { "name": "Switch", "components": [ { "type": "RoomObject" } ] },
        { "name": "Table", "components": [ { "type": "DoubleRotation", "spot": "Room/Spot", "parentSides": 4, "childSides": 4, "intValuesStruct": {{tableValue}},
            "switches": [{{string.Join(",", Enumerable.Repeat("\"Room/Switch\"", switches))}}],
            "doubleRotationStructs": [ { "circle": "Room/Circle" } ] } ] }
        """;

    /// <summary>
    /// The start text lands among the component's fields, so it must end with a comma when it is
    /// not empty. With two positions a circle value of 2 is a finding, and with one circle so is a
    /// selector value of 1.
    /// </summary>
    static string Selector(int positions = 2, int circleValue = 0, string start = "") => $$"""
        { "name": "Circle", "components": [ { "type": "RoomObject", "intValuesStruct": [ { "key": "value", "value": {{circleValue}} } ] } ] },
        { "name": "Selector", "components": [ { "type": "MultiDirectionalLock", "spot": "Room/Spot", "centerObject": "Room/Part", {{start}}
            "multiDirectionalStructs": [ { "circleObject": "Room/Circle", "circlePositions": [{{string.Join(",", Enumerable.Repeat("[0, 0, 0]", positions))}}] } ] } ] }
        """;

    /// <summary>
    /// The spot is inserted raw, so a path carries its own quotes and null stays a JSON null.
    /// </summary>
    static string Lift(string levels = "0, 1", string spot = "\"Room/Spot\"", int start = 0) => $$"""
        { "name": "Frame", "children": [
          { "name": "Lift", "components": [ { "type": "ObjectPositionControl", "spot": {{spot}}, "clamps": [{{levels}}], "intValuesStruct": [ { "key": "value", "value": {{start}} } ] } ] },
          { "name": "Up", "components": [ { "type": "SpriteButton", "objectActions": [ { "type": "EnterObjectPositionControl", "objectPositionControl": "Room/Frame/Lift", "isUp": true } ] } ] } ] }
        """;

    /// <summary>
    /// An empty expectation means no findings, and several are joined by commas in the order the
    /// check returns them. For EnterRotationLock the index counts when isEnter is not set: index 1
    /// fails on a lock with one struct, while index 7 passes with isEnter true.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { Rotation(), "" },
        { Rotation(answers: "1, 2"), "Room/Lock|answers" },
        { Rotation(answers: "4"), "Room/Lock|answers[0]" },                                   // never opens
        { Rotation(value: -1), "Room/Lock|rotationLockStructs[0].value" },
        { Rotation(actions: "[]"), "Room/Lock|objectActions" },                               // the Hero would stay blocked
        { Rotation(extra: """, { "name": "Turn", "components": [ { "type": "EnterRotationLock", "rotationLock": "Room/Lock", "index": 1 } ] }"""), "Room/Turn|index" },
        { Rotation(extra: """, { "name": "Push", "components": [ { "type": "EnterRotationLock", "rotationLock": "Room/Lock", "isEnter": true, "index": 7 } ] }"""), "" },
        { Disc(), "" },
        { Disc(pictures: 3), "Room/Disc|sprites" },
        { Disc(slots: 0), "Room/Disc|displays" },
        { Disc(extra: Check("Room/Disc", "value3", 0)), "Room/Check|checkIntStructs[0].key" },   // an answer longer than the display
        { Disc(extra: Check("Room/Disc", "value2", 4)), "Room/Check|checkIntStructs[0].value" }, // a symbol the disc does not carry
        { Disc(extra: Check("Room/Disc", "value2", -1)), "" },
        { Disc(extra: """, { "name": "Turn", "components": [ { "type": "EnterRotateMatter", "rotateMatter": "Room/Disc", "inputType": "POINTER", "value": 2 } ] }"""), "Room/Turn|value" },
        { """{ "name": "Turn", "components": [ { "type": "EnterRotateMatter", "inputType": "RESET" } ] }""", "Room/Turn|rotateMatter" },
        { Table(), "" },
        { Table(switches: 3), "Room/Table|switches" },
        { Table(circleValue: "[]"), "Room/Table|doubleRotationStructs[0].circle" },
        { Table(circleValue: """[ { "key": "value", "value": 4 } ]"""), "Room/Table|doubleRotationStructs[0].circle" },
        { Table(tableValue: "[]"), "Room/Table|intValuesStruct" },
        { Selector(), "" },
        { Selector(positions: 1), "Room/Selector|multiDirectionalStructs[0].circlePositions" },
        { Selector(circleValue: 2), "Room/Selector|multiDirectionalStructs[0].circleObject" },
        { Selector(start: """ "intValuesStruct": [ { "key": "value", "value": 1 } ], """), "Room/Selector|intValuesStruct" },
        { Lift(), "" },
        { Lift(levels: ""), "Room/Frame/Lift|clamps" },
        { Lift(start: 2), "Room/Frame/Lift|intValuesStruct" },
        { Lift(spot: "null"), "Room/Frame/Lift|spot" },                                       // its key beside it has no spot either
        { """{ "name": "Feed", "components": [ { "type": "EnterDoubleRotation" }, { "type": "EnterMultiDirectional" }, { "type": "EnterObjectPositionControl" } ] }""",
          "Room/Feed|doubleRotation,Room/Feed|multiDirectionalLock,Room/Feed|objectPositionControl" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_mechanism_data_is_named_by_object_and_field(string children, string expected)
    {
        // Splitting an empty string yields one empty entry, not none, so the case without findings
        // is handled apart. The comparison covers the whole list in order, so an additional
        // finding fails a case just as a missing one does.
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : expected.Split(','), Problems(children));
    }

    [Fact]
    public void A_template_may_leave_the_release_of_the_Hero_and_the_lift_spot_to_the_room()
    {
        // In a scene the same data gives two findings, objectActions on the lock and spot on the
        // lift, as the cases above show; here the file path makes the difference.
        Assert.Empty(Problems(Rotation(actions: "[]") + "," + Lift(spot: "null"), file: "Prefabs/Mechanism.json"));
    }
}
