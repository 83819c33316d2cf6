/*
 * Checks a quiz machine and a two-player match board in the same kind of tap-driven room. The
 * machine tests answer by digits and read marks, percentage and flags; time must run between
 * answers, because the machine drops input during its pause and card change. The match tests
 * credit rounds by letters and compare what the board's actions saw with the final texts. In both
 * classes Build comes first, and faulty set-up data must be logged and leave the device inert.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>
/// A quiz machine of three questions with three answer boxes each (the right answers are 0, 1 and 2; cards take
/// 0.2 s) whose boxes and replay key are worked through the pointer, and a match board of two players over rounds
/// worth 1, 2 and 3 points.
/// </summary>
public class QuizMachineTests : IDisposable
{
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    /// <summary>
    /// The index is the question and the value its right box, so the answer string 012 gets
    /// everything right.
    /// </summary>
    static readonly int[] RIGHT = { 0, 1, 2 };
    QuizMachine quiz;
    readonly SpriteButton[] boxes = new SpriteButton[3];
    SpriteButton replay;

    /// <summary>
    /// Boxes and machine refer to each other. The machine needs the boxes' colliders during its
    /// set-up, so the boxes and their actions are made first, and the actions receive the machine
    /// afterwards, before any tap.
    /// </summary>
    void Build(Action<QuizMachine> change = null)
    {
        var view = room.Object("Questions");
        var part = room.Object("Card", view);
        var question = room.Add<SpriteRenderer>("Question", parent: part);
        var result = room.Object("Result");
        var percent = room.Add<TextMesh>("Percent", parent: result);
        // The answer boxes' own colliders are the ones the machine switches off between questions.
        var enters = new EnterQuizMachine[3];
        for (int k = 0; k < 3; k++)
        {
            // A for loop's variable is shared by the lambdas made in it, so a copy per pass keeps
            // each box on its own answer.
            int answer = k;
            enters[k] = room.Add<EnterQuizMachine>("Enter" + k, a => a.value = answer);
            boxes[k] = room.Tappable<SpriteButton>("Answer" + k, new Vector3(-1.6f + 0.4f * k, 0.6f, 3f), b => { b.spot = r.spot; b.objectActions = new ObjectAction[] { enters[k] }; }, size: 0.3f);
        }
        quiz = r.Lock<QuizMachine>("Quiz", q =>
        {
            q.spot = r.spot; q.questions = view; q.questionPart = part.transform; q.questionRenderer = question;
            q.result = result; q.resultValueText = percent; q.time = 0.2f;
            q.scaleMin = new Vector3(0.1f); q.scaleMax = Vector3.One;
            q.quizMachineStructs = RIGHT.Select((right, i) => new QuizMachineStruct
            {
                question = new Sprite { name = "q" + i }, answers = LockRoom.Pictures(3, $"q{i}a"), correctAnswer = right,
            }).ToArray();
            q.answerRenderers = r.Renderers("Box", 3);
            q.dots = r.Renderers("Dot", 3);
            q.resultRenderers = r.Renderers("Mark", 3);
            q.correctSprite = new Sprite { name = "tick" };
            q.wrongSprite = new Sprite { name = "cross" };
            q.answerColliders = boxes.Select(b => (Collider)b.gameObject.GetComponentsInChildren<BoxCollider>()[0]).ToArray();
            change?.Invoke(q);
        });
        quiz.objectActions = new ObjectAction[] { room.Probe("finished") };
        foreach (var e in enters) e.quizMachine = quiz;
        replay = r.Key(quiz, "Replay", 8, room.Add<EnterQuizMachine>("EnterReplay", a => { a.quizMachine = quiz; a.value = QuizMachine.REPLAY; }));
        room.Frames();
    }

    /// <summary>
    /// Each digit is a box number, and subtracting '0' turns the character into an index. The wait
    /// covers the pause after an answer and the 0.2 s card change with time to spare, so the next
    /// tap is not dropped.
    /// </summary>
    void Answer(string answers)
    {
        foreach (char a in answers)
        {
            r.Tap(boxes[a - '0']);
            room.Seconds(QuizMachine.CARD_WAIT + 0.3);
        }
    }

    string Marks => string.Join(",", quiz.resultRenderers.Select(m => m.sprite?.name));
    /// <summary>
    /// The flag keys count questions from 1, unlike the arrays, which start at 0.
    /// </summary>
    string Flags => string.Join(",", Enumerable.Range(1, 3).Select(n => quiz.GetBool(QuizMachine.CorrectKey(n)) ? "T" : "F"));

    /// <summary>
    /// For 002 the second question wants 1 and gets 0, so two of three are right: 66.67 percent,
    /// shown as 66 because the share is cut, not rounded.
    /// </summary>
    [Theory]
    [InlineData("012", "tick,tick,tick", "100%", "T,T,T")]
    [InlineData("120", "cross,cross,cross", "0%", "F,F,F")]
    [InlineData("002", "tick,cross,tick", "66%", "T,F,T")]
    [InlineData("011", "tick,tick,cross", "66%", "T,T,F")]
    public void After_the_last_answer_the_result_card_shows_a_mark_per_question_and_the_share_right(string answers, string marks, string percent, string flags)
    {
        Build();
        Answer(answers);
        Assert.False(quiz.questions.activeSelf);
        Assert.True(quiz.result.activeSelf);
        Assert.Equal(Vector3.One, quiz.result.transform.localScale);
        Assert.Equal(marks, Marks);
        Assert.All(quiz.resultRenderers, m => Assert.Equal(m.sprite.name == "tick" ? quiz.correctColor : quiz.wrongColor, m.color));
        Assert.Equal(percent, quiz.resultValueText.text);
        Assert.Equal(flags, Flags);
        Assert.Equal(1, room.journal.Count("finished"));
        Assert.All(quiz.answerColliders, c => Assert.False(c.enabled));
        Assert.Empty(room.world.log.errorLines);
    }

    [Fact]
    public void The_checks_run_right_after_the_last_answer_before_the_result_card_shows()
    {
        Build();
        Answer("01");
        // This tap goes without Answer's wait, which catches the machine between the last answer
        // and the result card. The flags must be set by now, since the finishing actions can
        // already read them.
        r.Tap(boxes[2]);
        Assert.Equal(1, room.journal.Count("finished"));
        Assert.False(quiz.result.activeSelf);
        Assert.Equal("T,T,T", Flags);
    }

    [Fact]
    public void Taps_during_the_pause_or_a_card_change_are_dropped()
    {
        Build();
        r.Tap(boxes[0]);
        Assert.Equal(quiz.answerBoxColor2, quiz.answerRenderers[0].color);
        // The index moves on with the tap itself, long before the next card is ready to take an
        // answer.
        Assert.Equal(1, quiz.curQuestion);
        quiz.SelectAnswer(1);                           // the colliders are off; the machine drops it too
        room.Seconds(QuizMachine.CARD_WAIT + 0.05);
        r.Tap(boxes[1]);                                // the card is still scaling in
        Assert.Equal(1, quiz.curQuestion);
        room.Seconds(0.3);
        Assert.Equal("q1", quiz.questionRenderer.sprite.name);
        // Dots are light up to and including the current question, so index 1 lights two of the
        // three.
        Assert.Equal(new[] { quiz.dotColorLight, quiz.dotColorLight, quiz.dotColorDark }, quiz.dots.Select(d => d.color));
        Assert.All(quiz.answerRenderers, b => Assert.Equal(quiz.answerBoxColor1, b.color));
    }

    [Fact]
    public void Replay_starts_again_at_the_first_question_and_keeps_the_flags_until_answered_again()
    {
        Build();
        Answer("120");
        Assert.Equal("F,F,F", Flags);
        r.Tap(replay);
        room.Seconds(0.3);
        Assert.True(quiz.questions.activeSelf);
        Assert.False(quiz.result.activeSelf);
        Assert.Equal("q0", quiz.questionRenderer.sprite.name);
        Assert.All(quiz.answerColliders, c => Assert.True(c.enabled));
        Answer("0");
        // Just the first flag changes, because the replay has not got past the first question.
        Assert.Equal("T,F,F", Flags);
        r.Tap(replay);                                  // also in the middle of a quiz
        room.Seconds(0.3);
        Assert.Equal(0, quiz.curQuestion);
        Answer("012");
        Assert.Equal("100%", quiz.resultValueText.text);
        // The full runs 120 and 012 count; the run broken off by the replay key after one answer
        // does not.
        Assert.Equal(2, room.journal.Count("finished"));
    }

    [Fact]
    public void An_answer_on_the_result_card_is_ignored_instead_of_asking_a_question_past_the_last()
    {
        Build();
        Answer("012");
        // The machine is called directly because its answer colliders are off by now, so a tap on
        // a box would not test its own guard.
        quiz.SelectAnswer(0);
        room.Seconds(1);
        // Three is one past the last question index and stands for a finished quiz.
        Assert.Equal(3, quiz.curQuestion);
        Assert.Equal(1, room.journal.Count("finished"));
        Assert.Empty(room.world.log.errorLines);
    }

    [Theory]
    [InlineData("answers")]
    [InlineData("dots")]
    [InlineData("correctAnswer")]
    [InlineData("answerColliders")]
    public void A_quiz_with_lists_of_mismatched_lengths_is_reported_and_inert(string fault)
    {
        Build(q =>
        {
            // With three questions and three boxes, two answer pictures or two dots are one short,
            // and right answer 3 lies past the last box, 2. The answerColliders case leaves the
            // colliders alone and raises the answer renderers to four, so that three colliders no
            // longer match.
            switch (fault)
            {
                case "answers": q.quizMachineStructs[1].answers = LockRoom.Pictures(2); break;
                case "dots": q.dots = q.dots.Take(2).ToArray(); break;
                case "correctAnswer": q.quizMachineStructs[2].correctAnswer = 3; break;
                case "answerColliders": q.answerRenderers = r.Renderers("Extra", 4); break;
            }
        });
        Assert.True(quiz.inert);
        Assert.Contains(room.world.log.errorLines, l => l.Contains("'Room/Quiz'") && l.Contains(fault));
        Answer("012");
        r.Tap(replay);
        Assert.Equal(0, room.journal.Count("finished"));
        Assert.Equal(0, quiz.curQuestion);
    }
}

/// <summary>
/// Plays the match board and records what its actions see after each credit. Scores are checked in
/// two places, as the published values score1 and score2 and as the texts on the board, so that the
/// two cannot drift apart unnoticed.
/// </summary>
public class QuizMatchTests : IDisposable
{
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    QuizMatch match;
    readonly SpriteButton[] players = new SpriteButton[2];
    SpriteButton reset;
    readonly List<string> seen = new();

    void Build(int[] rounds = null)
    {
        var label = room.Add<TextMesh>("Round");
        var scores = new[] { room.Add<TextMesh>("ScoreA"), room.Add<TextMesh>("ScoreB") };
        // An empty array is not null, so it passes the ?? and reaches the match as a board without
        // rounds; leaving the argument out gives the three default rounds.
        match = r.Lock<QuizMatch>("Match", m => { m.spot = r.spot; m.roundValueText = label; m.playerScoreTexts = scores; m.roundScores = rounds ?? new[] { 1, 2, 3 }; });
        match.objectActions = new ObjectAction[] { room.Add<RecordScores>("Record", a => { a.match = match; a.seen = seen; }) };
        for (int p = 0; p < 2; p++)
        {
            int player = p;
            players[p] = r.Key(match, "Player" + p, p, room.Add<EnterQuizMatch>("Credit" + p, a => { a.quizMatch = match; a.value = player; }));
        }
        reset = r.Key(match, "Reset", 4, room.Add<EnterQuizMatch>("EnterReset", a => { a.quizMatch = match; a.value = QuizMatch.RESET; }));
        room.Frames();
    }

    /// <summary>Records the label and the published scores each time the board's actions run.</summary>
    public class RecordScores : ObjectAction
    {
        public QuizMatch match;
        public List<string> seen;

        public override void DoAction()
        {
            // The label has already moved on when this runs: the first credit, to B, is recorded
            // as Q2 0-1. After the last round it stays at Q3.
            seen.Add($"{match.roundValueText.text} {match.GetInt("score1")}-{match.GetInt("score2")}");
            NextAction();
        }
    }

    void Credit(string sequence)
    {
        // R is tested first, because as a player index it would be 'R' - 'A' = 17, far past the
        // two players.
        foreach (char c in sequence) r.Tap(c == 'R' ? reset : players[c - 'A']);
    }

    string Texts => string.Join("-", match.playerScoreTexts.Select(t => t.text));

    /// <summary>
    /// In BAB, B gets 1 point (0-1), A gets 2 (2-1) and B gets 3 (2-4). After the reset in BABRB
    /// the next entry reads Q2 0-1 again, so both round and scores went back.
    /// </summary>
    [Theory]
    // credits (A, B, R for reset), what the checks saw each time, label and score texts at the end
    [InlineData("", "", "Q1", "0-0")]
    [InlineData("BAB", "Q2 0-1|Q3 2-1|Q3 2-4", "Q3", "2-4")]
    [InlineData("BABA", "Q2 0-1|Q3 2-1|Q3 2-4", "Q3", "2-4")]           // a fourth credit is dropped and runs nothing
    [InlineData("AAA", "Q2 1-0|Q3 3-0|Q3 6-0", "Q3", "6-0")]
    [InlineData("BABRB", "Q2 0-1|Q3 2-1|Q3 2-4|Q2 0-1", "Q2", "0-1")]   // the reset starts again at round 1 and runs nothing
    public void Each_round_credits_its_points_to_one_player(string credits, string published, string label, string texts)
    {
        Build();
        Credit(credits);
        Assert.Equal(published.Length == 0 ? Array.Empty<string>() : published.Split('|'), seen);
        Assert.Equal(label, match.roundValueText.text);
        Assert.Equal(texts, Texts);
        Assert.Empty(room.world.log.errorLines);
    }

    [Fact]
    public void A_board_without_rounds_is_reported_and_inert()
    {
        Build(rounds: Array.Empty<int>());
        Assert.True(match.inert);
        Assert.Contains(room.world.log.errorLines, l => l.Contains("'Room/Match'") && l.Contains("roundScores"));
        // The recorder is attached to this board as well, so an empty list shows that the credits
        // ran no actions.
        Credit("AB");
        Assert.Empty(seen);
    }
}
