/*
 * Checks the designer data of the board devices and yields each fault found as a field name with a
 * message, so one set of rules can serve both a device being created and a check over built
 * content. Problems picks an iterator by the component's runtime type; Pickups is a helper shared
 * by two fields of the mini-game. BoardDataCheck first passes those results on, then tests the
 * components that point at a device, measuring their indexes against that device's own arrays.
 * Nothing is stored between calls, and the iterators are lazy, so rules run only as far as the
 * caller enumerates.
 */
using System.Globalization;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// What the board devices (letters grid, mini-game and its counter, quiz machine, match board) need of their
/// designer data. The same rules run when a device is created (it then logs the first problem and stays inert)
/// and in the content check (<see cref="BoardDataCheck"/>, which lists every problem with file, object and field).
/// </summary>
public static class BoardData
{
    /// <summary>
    /// The order of the yield statements in the rule methods decides which problem comes first, so
    /// moving a rule can change what gets reported here.
    /// </summary>
    public static (string field, string message)? FirstProblem(Component c) => DataProblems.First(Problems(c));

    /// <summary>
    /// A component without an arm, or null, gives an empty sequence, which lets callers pass in
    /// components of other kinds. A new board device needs its own arm here, or its data passes
    /// unchecked without a word.
    /// </summary>
    public static IEnumerable<(string field, string message)> Problems(Component c) => c switch
    {
        LettersGrid grid => Grid(grid),
        MiniGame game => Game(game),
        MiniGameData counter => Counter(counter),
        QuizMachine quiz => Quiz(quiz),
        QuizMatch match => Match(match),
        _ => Enumerable.Empty<(string, string)>(),
    };

    static IEnumerable<(string, string)> Grid(LettersGrid g)
    {
        if (g.tuner == null) yield return (nameof(g.tuner), "is empty: the tuner's \"value\" says which way the buttons shift");
        if (g.extraLetter == null) yield return (nameof(g.extraLetter), "is empty: a shift shows the tile coming back in at the other edge with it");
        if (g.size < 2) yield return (nameof(g.size), $"is {g.size}, but a grid needs at least 2 cells per side");
        // A missing array counts as no tiles, so the count rule below reports it and the loop has
        // nothing to walk.
        var tiles = g.lettersGridStructs ?? Array.Empty<LettersGridStruct>();
        // Tested only for a usable size, so a bad size gives its own message and not a second one
        // about the tiles. Size 3 needs 9 tiles; 8 are reported.
        if (g.size >= 2 && tiles.Length != g.size * g.size)
            yield return (nameof(g.lettersGridStructs), $"has {tiles.Length} tiles, but a grid of size {g.size} needs {g.size * g.size}, one for each cell");
        // Maps a cell to the index of the first tile that claimed it. If tiles 2 and 5 both name
        // cell 4, tile 5 is reported and the message names tile 2; a later tile on cell 4 names
        // tile 2 as well.
        var taken = new Dictionary<int, int>();
        for (int i = 0; i < tiles.Length; i++)
        {
            string at = $"{nameof(g.lettersGridStructs)}[{i}]";
            var t = tiles[i];
            // The remaining rules read the tile's fields, so an empty entry has to be left here.
            if (t == null) { yield return (at, "is empty"); continue; }
            if (t.letter == null) yield return (at + "." + nameof(LettersGridStruct.letter), "is empty: the tile needs its sprite renderer");
            // One message at most per position: a tile outside the board is never entered in the
            // map, so two tiles at cell 99 of a size 3 grid give two range messages and no
            // duplicate. With a size below 2 the range has no meaning and is skipped, but
            // duplicates are still found.
            if (g.size >= 2 && (t.posValue < 0 || t.posValue >= g.size * g.size))
                yield return (at + "." + nameof(LettersGridStruct.posValue), $"is {t.posValue}, but the cells are 0 to {g.size * g.size - 1}");
            else if (taken.TryGetValue(t.posValue, out int other))
                yield return (at + "." + nameof(LettersGridStruct.posValue), $"is {t.posValue}, the cell of tile {other} too; every tile needs its own cell");
            else taken[t.posValue] = i;
            if (t.currentPos != t.targetPos)
                yield return (at + "." + nameof(LettersGridStruct.targetPos), "differs from currentPos: a tile at rest starts where it stands, or its first shift jumps");
        }
    }

    static IEnumerable<(string, string)> Game(MiniGame g)
    {
        if (g.miniGameData == null) yield return (nameof(g.miniGameData), "is empty: the crystals are counted there");
        if (g.hero == null) yield return (nameof(g.hero), "is empty: there is no token to move");
        if (g.rows < 1) yield return (nameof(g.rows), $"is {g.rows}, but must be at least 1");
        if (g.cols < 1) yield return (nameof(g.cols), $"is {g.cols}, but must be at least 1");
        var squares = g.squares ?? Array.Empty<Transform>();
        // Clamping each factor keeps two negative numbers from multiplying into a believable
        // count: -2 rows of -3 would otherwise give 6, here they give 0.
        int n = Math.Max(g.rows, 0) * Math.Max(g.cols, 0);
        // True only when the array really holds rows times cols squares. The index rules below
        // depend on it, because a position under n is then certain to lie inside the array.
        bool sized = g.rows >= 1 && g.cols >= 1 && squares.Length == n;
        if (g.rows >= 1 && g.cols >= 1 && !sized)
            yield return (nameof(g.squares), $"has {squares.Length} entries, but {g.rows} rows of {g.cols} need {n}, one for each square (an empty one is a wall)");
        if (sized)
        {
            // The range test must come before the lookup, since the second branch indexes the
            // array. With 3 rows of 4, position 12 is reported as out of range, while position 5
            // is reported only if square 5 is empty and so a wall.
            if (g.startPos < 0 || g.startPos >= n) yield return (nameof(g.startPos), $"is {g.startPos}, but the squares are 0 to {n - 1}");
            else if (squares[g.startPos] == null) yield return (nameof(g.startPos), $"is square {g.startPos}, which is a wall");
            if (g.starPosition < 0 || g.starPosition >= n) yield return (nameof(g.starPosition), $"is {g.starPosition}, but the squares are 0 to {n - 1}");
            else if (squares[g.starPosition] == null) yield return (nameof(g.starPosition), $"is square {g.starPosition}, which is a wall: the star can never be reached");
        }
        // Passing -1 tells Pickups that there is no reliable square count. It then leaves out the
        // position range but still checks the entries and their objects.
        foreach (var p in Pickups(g.crystalPositions, nameof(g.crystalPositions), sized ? n : -1)) yield return p;
        foreach (var p in Pickups(g.lifePositions, nameof(g.lifePositions), sized ? n : -1)) yield return p;
        var lives = g.lives ?? Array.Empty<GameObject>();
        for (int i = 0; i < lives.Length; i++)
            if (lives[i] == null) yield return ($"{nameof(g.lives)}[{i}]", "is empty: every life needs its icon");
        // Having no life icons is allowed by itself; it becomes a problem only together with life
        // pickups.
        if (lives.Length == 0 && (g.lifePositions?.Length ?? 0) > 0)
            yield return (nameof(g.lifePositions), "holds life pickups, but the game has no life icons, so it has no lives to refill");
        int crystals = g.crystalPositions?.Length ?? 0;
        int pictures = g.miniGameData?.numberSprites?.Length ?? 0;
        // Counting starts at 0, so the pictures must outnumber the crystals by one: 5 crystals
        // need 6 pictures, for 0 to 5. A missing counter is skipped because it was reported at the
        // start of this method and the message reads its path.
        if (g.miniGameData != null && pictures < crystals + 1)
            yield return (nameof(g.miniGameData), $"'{g.miniGameData.gameObject.path}' shows counts 0 to {pictures - 1}, but the game has {crystals} crystals; it needs a picture for every count up to {crystals}");
    }

    static IEnumerable<(string, string)> Pickups(MiniGameStruct[] list, string field, int squares)
    {
        // A null list yields nothing, so a game without pickups of this kind passes.
        for (int i = 0; i < (list?.Length ?? 0); i++)
        {
            string at = $"{field}[{i}]";
            if (list[i] == null) { yield return (at, "is empty"); continue; }
            if (list[i].itemObject == null) yield return (at + "." + nameof(MiniGameStruct.itemObject), "is empty: the pickup needs the object that shows it");
            if (squares > 0 && (list[i].itemPos < 0 || list[i].itemPos >= squares))
                yield return (at + "." + nameof(MiniGameStruct.itemPos), $"is {list[i].itemPos}, but the squares are 0 to {squares - 1}");
        }
    }

    static IEnumerable<(string, string)> Counter(MiniGameData d)
    {
        if (d.crystalsRenderer == null) yield return (nameof(d.crystalsRenderer), "is empty: the count has nowhere to show");
        if ((d.numberSprites?.Length ?? 0) == 0) yield return (nameof(d.numberSprites), "has no pictures: picture n shows the count n");
        foreach (var p in DataProblems.EmptyEntries(d.numberSprites, nameof(d.numberSprites))) yield return p;
    }

    static IEnumerable<(string, string)> Quiz(QuizMachine q)
    {
        if (q.questions == null) yield return (nameof(q.questions), "is empty: the question view is shown and hidden through it");
        if (q.questionPart == null) yield return (nameof(q.questionPart), "is empty: the question card scales in through it");
        if (q.questionRenderer == null) yield return (nameof(q.questionRenderer), "is empty: the question picture has nowhere to show");
        if (q.result == null) yield return (nameof(q.result), "is empty: there is no result card");
        if (q.resultValueText == null) yield return (nameof(q.resultValueText), "is empty: the share of right answers has nowhere to show");
        // This count is the yardstick for the colliders and for the answers of each question. A
        // missing array counts as 0.
        int boxes = q.answerRenderers?.Length ?? 0;
        if (boxes == 0) yield return (nameof(q.answerRenderers), "has no answer boxes");
        foreach (var p in DataProblems.EmptyEntries(q.answerRenderers, nameof(q.answerRenderers))) yield return p;
        if ((q.answerColliders?.Length ?? 0) != boxes)
            yield return (nameof(q.answerColliders), $"has {q.answerColliders?.Length ?? 0} entries but answerRenderers has {boxes}; every answer box needs its collider");
        foreach (var p in DataProblems.EmptyEntries(q.answerColliders, nameof(q.answerColliders))) yield return p;
        var list = q.quizMachineStructs ?? Array.Empty<QuizMachineStruct>();
        if (list.Length == 0) yield return (nameof(q.quizMachineStructs), "has no questions");
        for (int i = 0; i < list.Length; i++)
        {
            string at = $"{nameof(q.quizMachineStructs)}[{i}]";
            var s = list[i];
            if (s == null) { yield return (at, "is empty"); continue; }
            if (s.question == null) yield return (at + "." + nameof(QuizMachineStruct.question), "is empty: the question has no picture");
            int answers = s.answers?.Length ?? 0;
            // The right answer's index is tested only once the answer count fits, so a list of the
            // wrong length gives one message instead of two. With 4 boxes and 4 answers, indexes 0
            // to 3 pass and 4 is reported.
            if (answers != boxes)
                yield return (at + "." + nameof(QuizMachineStruct.answers), $"has {answers} answers, but the machine has {boxes} answer boxes; it needs one for each");
            else if (s.correctAnswer < 0 || s.correctAnswer >= answers)
                yield return (at + "." + nameof(QuizMachineStruct.correctAnswer), $"is {s.correctAnswer}, but the answers are 0 to {answers - 1}");
        }
        // Dots, and the result marks below, are matched against the number of questions. With no
        // questions and no dots the counts agree, so only the missing questions are reported.
        if ((q.dots?.Length ?? 0) != list.Length)
            yield return (nameof(q.dots), $"has {q.dots?.Length ?? 0} dots, but there are {list.Length} questions; it needs one for each");
        foreach (var p in DataProblems.EmptyEntries(q.dots, nameof(q.dots))) yield return p;
        if ((q.resultRenderers?.Length ?? 0) != list.Length)
            yield return (nameof(q.resultRenderers), $"has {q.resultRenderers?.Length ?? 0} marks, but there are {list.Length} questions; it needs one for each");
        foreach (var p in DataProblems.EmptyEntries(q.resultRenderers, nameof(q.resultRenderers))) yield return p;
    }

    static IEnumerable<(string, string)> Match(QuizMatch m)
    {
        if (m.roundValueText == null) yield return (nameof(m.roundValueText), "is empty: the round label has nowhere to show");
        // The length of this array is the number of players; the checks on credit buttons and on
        // numbered score keys measure against it too.
        if ((m.playerScoreTexts?.Length ?? 0) == 0) yield return (nameof(m.playerScoreTexts), "has no players: there is one score text per player");
        foreach (var p in DataProblems.EmptyEntries(m.playerScoreTexts, nameof(m.playerScoreTexts))) yield return p;
        if ((m.roundScores?.Length ?? 0) == 0) yield return (nameof(m.roundScores), "has no rounds");
    }

}

/// <summary>
/// The content check's side of <see cref="BoardData"/>, over the objects built from every scene and template:
/// every board device, and what refers to one: buttons that address a line, answer box or player the device does
/// not have, and grid checks naming tiles or cells past the board.
/// </summary>
public sealed class BoardDataCheck : BuiltDataCheck
{
    /// <summary>
    /// A board device gets its own rules from the first loop and has no arm in the switch, which
    /// handles the components that refer to a device.
    /// </summary>
    protected override IEnumerable<(string field, string message)> ProblemsOf(Behaviour c, bool isScene)
    {
        foreach (var p in BoardData.Problems(c)) yield return p;
        switch (c)
        {
            case EnterLettersGrid enter:
                // A reset button's value is not tested. For the others it picks a line, so a grid
                // of size 3 takes 0 to 2.
                if (enter.lettersGrid == null) yield return (nameof(enter.lettersGrid), "is empty: the button shifts no grid");
                else if (!enter.isReset && (enter.value < 0 || enter.value >= enter.lettersGrid.size))
                    yield return (nameof(enter.value), $"is {enter.value}, but the grid '{enter.lettersGrid.gameObject.path}' has lines 0 to {enter.lettersGrid.size - 1}");
                break;
            case CheckLettersGrid check:
                // The break leaves the switch after the report, because the next statement reads
                // the grid.
                if (check.lettersGrid == null) { yield return (nameof(check.lettersGrid), "is empty: there is no grid to test"); break; }
                // Tiles and cells are counted apart because a pair holds two kinds of index:
                // letterIndex points into the tile array, posValue names a cell. A size 3 grid
                // with only 8 tiles takes letterIndex 0 to 7 but posValue 0 to 8.
                int tiles = check.lettersGrid.lettersGridStructs?.Length ?? 0, cells = check.lettersGrid.size * check.lettersGrid.size;
                var pairs = check.checkLettersGridStructs ?? Array.Empty<CheckLettersGridStruct>();
                for (int i = 0; i < pairs.Length; i++)
                {
                    string at = $"{nameof(check.checkLettersGridStructs)}[{i}]";
                    if (pairs[i] == null) { yield return (at, "is empty"); continue; }
                    if (pairs[i].letterIndex < 0 || pairs[i].letterIndex >= tiles)
                        yield return (at + "." + nameof(CheckLettersGridStruct.letterIndex), $"is {pairs[i].letterIndex}, but the grid has tiles 0 to {tiles - 1}");
                    if (pairs[i].posValue < 0 || pairs[i].posValue >= cells)
                        yield return (at + "." + nameof(CheckLettersGridStruct.posValue), $"is {pairs[i].posValue}, but the grid has cells 0 to {cells - 1}: the check never holds");
                }
                break;
            case EnterMiniGame move:
                if (move.miniGame == null) yield return (nameof(move.miniGame), "is empty: the button moves no game");
                break;
            case EnterQuizMachine answer:
                int boxes = answer.quizMachine?.answerRenderers?.Length ?? 0;
                // The replay value is let through before the range test, as it stands for no
                // answer box.
                if (answer.quizMachine == null) yield return (nameof(answer.quizMachine), "is empty: the answer goes to no quiz");
                else if (answer.value != QuizMachine.REPLAY && (answer.value < 0 || answer.value >= boxes))
                    yield return (nameof(answer.value), $"is {answer.value}, but the quiz '{answer.quizMachine.gameObject.path}' has answer boxes 0 to {boxes - 1} (and -1 replays)");
                break;
            case EnterQuizMatch credit:
                // A missing board gives 0 here, but the null branch below reports it before the
                // count is used.
                int players = credit.quizMatch?.playerScoreTexts?.Length ?? 0;
                if (credit.quizMatch == null) yield return (nameof(credit.quizMatch), "is empty: the points go to no board");
                else if (credit.value != QuizMatch.RESET && (credit.value < 0 || credit.value >= players))
                    yield return (nameof(credit.value), $"is {credit.value}, but the board '{credit.quizMatch.gameObject.path}' has players 0 to {players - 1} (and -1 resets)");
                break;
            case CheckBool check:
                // An empty entry becomes a pair of nulls instead of being dropped, which keeps the
                // index in the message equal to the one in the designer's array.
                foreach (var p in NumberedKeys(nameof(CheckBool.checkBoolStructs), check.checkBoolStructs?.Select(e => (e?.roomObject, e?.key)))) yield return p;
                break;
            case CheckInt check:
                foreach (var p in NumberedKeys(nameof(CheckInt.checkIntStructs), check.checkIntStructs?.Select(e => (e?.roomObject, e?.key)))) yield return p;
                break;
        }
    }

    /// <summary>Checks of a quiz question or a match player the device does not have: "isCorrect4" of a three-question quiz never exists.</summary>
    static IEnumerable<(string, string)> NumberedKeys(string field, IEnumerable<(RoomObject roomObject, string key)> entries)
    {
        // Advanced for every entry, including those that pass or point elsewhere, so the reported
        // index matches the entry's place in the list.
        int i = 0;
        foreach (var (target, key) in entries ?? Enumerable.Empty<(RoomObject, string)>())
        {
            // A null prefix marks a target whose keys are not numbered, an empty target included;
            // the test below then skips the entry.
            var (prefix, count, what) = target switch
            {
                QuizMachine quiz => ("isCorrect", quiz.quizMachineStructs?.Length ?? 0, "questions"),
                QuizMatch match => ("score", match.playerScoreTexts?.Length ?? 0, "players"),
                _ => (null, 0, null),
            };
            // Only a prefix followed by nothing but digits is judged: NumberStyles.None refuses
            // signs and spaces, so a key such as "scoreTotal" is left alone. Numbers start at 1,
            // so for three questions "isCorrect0" and "isCorrect4" are reported and "isCorrect3"
            // passes. A count of 0 is skipped, since the device's own rules already report having
            // no questions or players.
            if (prefix != null && count > 0 && key != null && key.StartsWith(prefix, StringComparison.Ordinal)
                && int.TryParse(key.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && (n < 1 || n > count))
                yield return ($"{field}[{i}].key", $"names \"{key}\", but '{target.gameObject.path}' has {count} {what}, so it keeps {prefix}1 to {prefix}{count}");
            i++;
        }
    }
}
