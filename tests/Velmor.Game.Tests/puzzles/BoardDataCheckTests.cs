/*
 * Runs the content check over small scenes written as JSON and compares its findings with the
 * expected ones. Grid, Game, Quiz and Match each build a valid device whose arguments or appended
 * objects can break one rule at a time. Cases pairs such a scene with the findings it should give,
 * and the theory sends it through Problems, which wraps it in a room and returns "object|field"
 * strings. The paths inside the JSON refer to objects by name from the root "Room", so renaming an
 * object in a helper also means changing the paths and the expected findings.
 */
using Velmor.Engine;
using Velmor.Game.Testing;

namespace Velmor.Game.Tests;

/// <summary>The content check over the board devices: each broken piece of designer data is named by file, object and field.</summary>
public class BoardDataCheckTests
{
    /// <summary>The findings for one scene file holding a room root "Room" with the given objects, as "object|field".</summary>
    static List<string> Problems(string children) =>
        ContentCheckFolder.Findings("Scenes/Boards.json", ContentCheckFolder.RoomScene($$"""
            { "name": "Tuner", "components": [ { "type": "RoomObject" } ] },
            {{children}}
            """), "Sprites/Symbols/digit_0.png", "Sprites/Symbols/digit_1.png", "Sprites/Symbols/digit_2.png");

    /// <summary>A letters grid "Room/Grid" of <paramref name="size"/> with <paramref name="tiles"/> tiles, tile i on cell i (or on <paramref name="cellOf"/>).</summary>
    static string Grid(int size = 3, int tiles = 9, Func<int, int> cellOf = null, string extra = "")
    {
        // Tiles are laid out row by row: with size 3, tile 5 gets column 5 % 3 = 2 and row 5 / 3 =
        // 1. The three positions agree in each tile, and posValue is the tile's own index unless
        // cellOf gives another cell, so a case can put two tiles on one cell without touching the
        // rest.
        var list = string.Join(",", Enumerable.Range(0, tiles).Select(i =>
            $$"""{ "letter": "Room/Grid/T{{i}}", "defaultPos": [{{i % size}}, {{i / size}}, 0], "currentPos": [{{i % size}}, {{i / size}}, 0], "targetPos": [{{i % size}}, {{i / size}}, 0], "posValue": {{cellOf?.Invoke(i) ?? i}} }"""));
        // One child per tile, with the names that the letter paths above point to. Both lists use
        // the same count, so leaving out a tile gives no dangling path and the only finding is the
        // wrong number of tiles.
        var renderers = string.Join(",", Enumerable.Range(0, tiles).Select(i => $$"""{ "name": "T{{i}}", "components": [ { "type": "SpriteRenderer" } ] }"""));
        // The extra text lands after the grid's closing brace, among its siblings in the room, so
        // it has to start with a comma.
        return $$"""
            { "name": "Grid", "components": [ { "type": "LettersGrid", "spot": "Room/Spot", "tuner": "Room/Tuner", "size": {{size}},
                                                 "extraLetter": "Room/Grid/Extra", "lettersGridStructs": [{{list}}] } ],
              "children": [ { "name": "Extra", "components": [ { "type": "SpriteRenderer" } ] }, {{renderers}} ] }{{extra}}
            """;
    }

    /// <summary>A 2 × 2 mini-game "Room/Game" with <paramref name="squares"/> squares (null entries are walls) and a counter of 0 to 2.</summary>
    static string Game(string squares = "\"Room/Game/S0\", \"Room/Game/S1\", null, \"Room/Game/S3\"", int start = 0, int star = 3, string crystals = "{ \"itemPos\": 1, \"itemObject\": \"Room/Game/S1\" }") => $$"""
        { "name": "Counter", "components": [ { "type": "MiniGameData", "crystalsRenderer": "Room/Counter",
                                               "numberSprites": ["Sprites/Symbols/digit_0", "Sprites/Symbols/digit_1", "Sprites/Symbols/digit_2"] },
                                             { "type": "SpriteRenderer" } ] },
        { "name": "Game", "components": [ { "type": "MiniGame", "spot": "Room/Spot", "miniGameData": "Room/Counter", "hero": "Room/Game/Token",
                                            "rows": 2, "cols": 2, "startPos": {{start}}, "starPosition": {{star}},
                                            "squares": [{{squares}}], "crystalPositions": [{{crystals}}] } ],
          "children": [ { "name": "Token" }, { "name": "S0" }, { "name": "S1" }, { "name": "S3" } ] }
        """;

    /// <summary>A quiz "Room/Quiz" with two answer boxes and the given questions' answer counts and right answers.</summary>
    static string Quiz(string questions = "2:0,2:1", int dots = 2, string extra = "")
    {
        // Each entry reads "answer count:right answer", the latter counted from 0. "2:0,3:1" gives
        // two questions: one with two answers of which the first is right, and one with three
        // answers of which the second is right.
        var list = questions.Split(',').Select(q => q.Split(':')).Select(q =>
            $$"""{ "question": "Sprites/Symbols/digit_0", "answers": [{{string.Join(",", Enumerable.Repeat("\"Sprites/Symbols/digit_1\"", int.Parse(q[0])))}}], "correctAnswer": {{q[1]}} }""");
        // Repeats one path n times as a JSON list, so that several array entries can share a
        // single object and only the length of the array matters.
        string Many(string path, int n) => string.Join(",", Enumerable.Repeat($"\"{path}\"", n));
        // The quiz has two answer boxes whatever the questions say, so a question with three
        // answers has one too many. The colliders point at "Hit" two levels below "Box", the
        // object that carries the SpriteButton.
        return $$"""
            { "name": "Quiz", "components": [ { "type": "QuizMachine", "spot": "Room/Spot", "questions": "Room/Quiz/View", "questionPart": "Room/Quiz/View",
                  "questionRenderer": "Room/Quiz/View", "answerRenderers": [{{Many("Room/Quiz/View", 2)}}], "answerColliders": [{{Many("Room/Quiz/Box/Body/Hit", 2)}}],
                  "quizMachineStructs": [{{string.Join(",", list)}}], "dots": [{{Many("Room/Quiz/View", dots)}}], "resultRenderers": [{{Many("Room/Quiz/View", 2)}}],
                  "result": "Room/Quiz/Result", "resultValueText": "Room/Quiz/Result" } ],
              "children": [ { "name": "View", "components": [ { "type": "SpriteRenderer" } ] },
                            { "name": "Result", "components": [ { "type": "TextMesh" } ] },
                            { "name": "Box", "components": [ { "type": "SpriteButton", "spot": "Room/Spot" } ], "children": [ { "name": "Body", "children": [ { "name": "Hit", "collider": "box" } ] } ] } ] }{{extra}}
            """;
    }

    /// <summary>
    /// There are two score texts and so two players: a check of "score3" and a credit to player 2,
    /// counted from 0, are both out of range.
    /// </summary>
    const string Match = """
        { "name": "Match", "components": [ { "type": "QuizMatch", "spot": "Room/Spot", "roundValueText": "Room/Match", "playerScoreTexts": ["Room/Match", "Room/Match"],
                                             "roundScores": [1, 2] }, { "type": "TextMesh" } ] }
        """;

    /// <summary>
    /// Each row holds the room's objects and the expected findings, joined by commas in the order
    /// the check gives them; an empty string means valid data. Most broken rows step just past a
    /// limit. Nine tiles are too few for size 4, which needs 16. With tile 4 moved to cell 3, tile
    /// 3 is already there and the later tile is named. In the 2 × 2 game, start 2 is the wall and
    /// star 4 lies past the last square, 3. A value of -1 for the quiz input and isReset for the
    /// grid button are accepted.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { Grid(), "" },
        { Grid(tiles: 8), "Room/Grid|lettersGridStructs" },
        { Grid(size: 4), "Room/Grid|lettersGridStructs" },
        { Grid(cellOf: i => i == 4 ? 3 : i), "Room/Grid|lettersGridStructs[4].posValue" },
        { Grid(extra: """, { "name": "Button", "components": [ { "type": "EnterLettersGrid", "lettersGrid": "Room/Grid", "value": 3 } ] }"""), "Room/Button|value" },
        { Grid(extra: """, { "name": "Button", "components": [ { "type": "EnterLettersGrid", "lettersGrid": "Room/Grid", "value": 3, "isReset": true } ] }"""), "" },
        { Grid(extra: """, { "name": "Check", "components": [ { "type": "CheckLettersGrid", "lettersGrid": "Room/Grid", "checkLettersGridStructs": [ { "letterIndex": 9, "posValue": 8 }, { "letterIndex": 0, "posValue": 9 } ] } ] }"""),
          "Room/Check|checkLettersGridStructs[0].letterIndex,Room/Check|checkLettersGridStructs[1].posValue" },
        { Game(), "" },
        { Game(squares: "\"Room/Game/S0\", \"Room/Game/S1\", \"Room/Game/S3\""), "Room/Game|squares" },
        { Game(start: 2), "Room/Game|startPos" },
        { Game(star: 4), "Room/Game|starPosition" },
        { Game(crystals: "{ \"itemPos\": 1, \"itemObject\": \"Room/Game/S1\" }, { \"itemPos\": 3, \"itemObject\": \"Room/Game/S3\" }, { \"itemPos\": 0, \"itemObject\": \"Room/Game/S0\" }"),
          "Room/Game|miniGameData" },   // three crystals, but the counter shows only up to 2
        { Game(crystals: "{ \"itemPos\": 7, \"itemObject\": null }"), "Room/Game|crystalPositions[0].itemObject,Room/Game|crystalPositions[0].itemPos" },
        { Quiz(), "" },
        { Quiz(questions: "2:0,3:1"), "Room/Quiz|quizMachineStructs[1].answers" },
        { Quiz(questions: "2:0,2:2"), "Room/Quiz|quizMachineStructs[1].correctAnswer" },
        { Quiz(dots: 3), "Room/Quiz|dots" },
        { Quiz(extra: """, { "name": "Answer", "components": [ { "type": "EnterQuizMachine", "quizMachine": "Room/Quiz", "value": 2 } ] }"""), "Room/Answer|value" },
        { Quiz(extra: """, { "name": "Answer", "components": [ { "type": "EnterQuizMachine", "quizMachine": "Room/Quiz", "value": -1 } ] }"""), "" },
        { Quiz(extra: """, { "name": "Check", "components": [ { "type": "CheckBool", "checkBoolStructs": [ { "roomObject": "Room/Quiz", "key": "isCorrect2", "value": true }, { "roomObject": "Room/Quiz", "key": "isCorrect3", "value": true } ] } ] }"""),
          "Room/Check|checkBoolStructs[1].key" },   // two questions keep isCorrect1 and isCorrect2
        { Match, "" },
        { Match + """, { "name": "Check", "components": [ { "type": "CheckInt", "checkIntStructs": [ { "roomObject": "Room/Match", "key": "score3", "value": 4 } ] } ] }""",
          "Room/Check|checkIntStructs[0].key" },
        { Match + """, { "name": "Credit", "components": [ { "type": "EnterQuizMatch", "quizMatch": "Room/Match", "value": 2 } ] }""", "Room/Credit|value" },
        { """{ "name": "Feed", "components": [ { "type": "EnterMiniGame" }, { "type": "EnterQuizMatch" } ] }""", "Room/Feed|miniGame,Room/Feed|quizMatch" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_board_data_is_named_by_object_and_field(string children, string expected)
    {
        // Splitting an empty string yields one empty entry rather than none, so the case without
        // findings needs its own empty array. The comparison covers order and count, so an
        // additional finding fails the test too.
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : expected.Split(','), Problems(children));
    }
}
