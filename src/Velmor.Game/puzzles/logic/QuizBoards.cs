using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>One picture question: the question, its answers (one per answer box) and the index of the right one.</summary>
public class QuizMachineStruct
{
    public Sprite question;
    public Sprite[] answers = Array.Empty<Sprite>();
    public int correctAnswer;
}

/// <summary>
/// A quiz screen: it asks its picture questions in order, one tap on an answer box each, and after the last one
/// shows a result card with a mark per question and the share of right answers. Whether each was right is kept
/// in the named booleans "isCorrect1" ... "isCorrectN" for the designers' checks, which run once per finished
/// quiz, right after the last answer. Replay starts again at the first question (the flags keep their values
/// until answered again). Taps during a card change are dropped; on the result card the answers take none.
/// </summary>
public class QuizMachine : CodeEntryLock
{
    public const float CARD_WAIT = 0.5f;
    public const int REPLAY = -1;

    public GameObject questions;
    public Transform questionPart;
    public SpriteRenderer questionRenderer;
    public SpriteRenderer[] answerRenderers = Array.Empty<SpriteRenderer>();
    public Collider[] answerColliders = Array.Empty<Collider>();
    public QuizMachineStruct[] quizMachineStructs = Array.Empty<QuizMachineStruct>();
    public Color answerBoxColor1 = Color.white;
    public Color answerBoxColor2 = Color.gray;
    public Vector3 scaleMin = new(0.1f, 0.1f, 0.1f);
    public Vector3 scaleMax = Vector3.One;
    public SpriteRenderer[] dots = Array.Empty<SpriteRenderer>();
    public Color dotColorDark = Color.gray;
    public Color dotColorLight = Color.white;
    public GameObject result;
    public TextMesh resultValueText;
    public SpriteRenderer[] resultRenderers = Array.Empty<SpriteRenderer>();
    public Color correctColor = Color.green;
    public Color wrongColor = Color.red;
    public Sprite correctSprite;
    public Sprite wrongSprite;
    public float time = 0.3f;

    public int curQuestion;
    public bool[] isCorrects = Array.Empty<bool>();

    /// <summary>The key of the flag of a 1-based question: "isCorrect1", ...</summary>
    public static string CorrectKey(int question) => "isCorrect" + question.ToString(CultureInfo.InvariantCulture);

    int count => quizMachineStructs.Length;

    public override void OnCreate()
    {
        isTouched = false;
        if (Refuse(BoardData.FirstProblem(this), "; the quiz takes no answers")) return;
        base.OnCreate();
    }

    public override void OnStart()
    {
        isAnimating = false;
        curQuestion = 0;
        isCorrects = new bool[count];
        for (int n = 1; n <= count; n++) boolValues.TryAdd(CorrectKey(n), false);
        questions.SetActive(true);
        result.SetActive(false);
        questionPart.localScale = scaleMax;
        ShowQuestion(0);
        SetAnswers(true);
    }

    public void SelectAnswer(int value)
    {
        if (!accepts || isAnimating) return;
        // On the result card there is no question to answer (the answer boxes take no taps there either).
        if (curQuestion >= count) return;
        if (value < 0 || value >= answerRenderers.Length)
        {
            DataErrors.Report(this, nameof(answerRenderers), $"has answer boxes 0 to {answerRenderers.Length - 1}, not {value}; the tap is ignored");
            return;
        }
        StartRoutine(Answer(value));
    }

    public void Replay()
    {
        if (!accepts || isAnimating) return;
        StartRoutine(ReplayRoutine());
    }

    IEnumerator Answer(int value)
    {
        isAnimating = true;
        bool right = value == quizMachineStructs[curQuestion].correctAnswer;
        isCorrects[curQuestion] = right;
        boolValues[CorrectKey(curQuestion + 1)] = right;
        answerRenderers[value].color = answerBoxColor2;
        SetAnswers(false);
        curQuestion++;

        if (curQuestion < count)
        {
            yield return Wait.Seconds(CARD_WAIT);
            questionPart.localScale = scaleMin;
            ShowQuestion(curQuestion);
            yield return ScaleIn(questionPart);
            SetAnswers(true);
            isAnimating = false;
            yield break;
        }

        NextAction();
        yield return Wait.Seconds(CARD_WAIT);
        questions.SetActive(false);
        int rightCount = 0;
        for (int i = 0; i < count; i++)
        {
            resultRenderers[i].sprite = isCorrects[i] ? correctSprite : wrongSprite;
            resultRenderers[i].color = isCorrects[i] ? correctColor : wrongColor;
            if (isCorrects[i]) rightCount++;
        }
        resultValueText.text = (rightCount * 100 / count).ToString(CultureInfo.InvariantCulture) + "%";
        result.transform.localScale = scaleMin;
        result.SetActive(true);
        yield return ScaleIn(result.transform);
        isAnimating = false;
    }

    IEnumerator ReplayRoutine()
    {
        isAnimating = true;
        result.SetActive(false);
        curQuestion = 0;
        questions.SetActive(true);
        questionPart.localScale = scaleMin;
        ShowQuestion(0);
        yield return ScaleIn(questionPart);
        SetAnswers(true);
        isAnimating = false;
    }

    IEnumerator ScaleIn(Transform card)
    {
        float f = 0f;
        while (f < 1f)
        {
            card.localScale = Vector3.Lerp(scaleMin, scaleMax, Math.Clamp(f, 0f, 1f));
            yield return null;
            // A time of 0 or less finishes on the next frame instead of never.
            f = time > 0f ? f + world.time.deltaTime / time : 1f;
        }
        card.localScale = scaleMax;
    }

    void ShowQuestion(int q)
    {
        var question = quizMachineStructs[q];
        questionRenderer.sprite = question.question;
        for (int k = 0; k < answerRenderers.Length; k++)
        {
            answerRenderers[k].sprite = question.answers[k];
            answerRenderers[k].color = answerBoxColor1;
        }
        for (int i = 0; i < dots.Length; i++) dots[i].color = i <= q ? dotColorLight : dotColorDark;
    }

    void SetAnswers(bool on)
    {
        foreach (var c in answerColliders) c.enabled = on;
    }
}

/// <summary>Answers the quiz with one answer box, or replays it (-1). It ends its chain.</summary>
public class EnterQuizMachine : ObjectAction
{
    public QuizMachine quizMachine;
    public int value;

    public override void DoAction()
    {
        if (DataErrors.Missing(quizMachine, this, nameof(quizMachine))) return;
        if (value == QuizMachine.REPLAY) quizMachine.Replay();
        else quizMachine.SelectAnswer(value);
    }
}

/// <summary>
/// A quiz-show scoreboard: several players over a fixed number of rounds labelled "Q1", "Q2", ...; each round
/// one player is credited with that round's points, published as "score1" ... "scoreM", and the board's actions
/// run. After the last round further credits are dropped until the reset, which runs no actions.
/// </summary>
public class QuizMatch : CodeEntryLock
{
    public const int RESET = -1;

    public TextMesh roundValueText;
    public TextMesh[] playerScoreTexts = Array.Empty<TextMesh>();
    public int[] roundScores = Array.Empty<int>();

    public int curRound;
    public int[] playerScores = Array.Empty<int>();

    /// <summary>The key of the score of a 1-based player: "score1", ...</summary>
    public static string ScoreKey(int player) => "score" + player.ToString(CultureInfo.InvariantCulture);

    public override void OnCreate()
    {
        isTouched = false;
        if (Refuse(BoardData.FirstProblem(this), "; the board takes no scores")) return;
        base.OnCreate();
    }

    public override void OnStart()
    {
        curRound = 0;
        playerScores = new int[playerScoreTexts.Length];
        ShowRound();
        foreach (var text in playerScoreTexts) text.text = "0";
        for (int n = 1; n <= playerScores.Length; n++) intValues.TryAdd(ScoreKey(n), 0);
    }

    public void AddScore(int player)
    {
        if (!accepts || curRound >= roundScores.Length) return;
        if (player < 0 || player >= playerScores.Length)
        {
            DataErrors.Report(this, nameof(playerScoreTexts), $"has players 0 to {playerScores.Length - 1}, not {player}; the credit is ignored");
            return;
        }
        playerScores[player] += roundScores[curRound];
        intValues[ScoreKey(player + 1)] = playerScores[player];
        playerScoreTexts[player].text = playerScores[player].ToString(CultureInfo.InvariantCulture);
        curRound++;
        if (curRound < roundScores.Length) ShowRound();
        NextAction();
    }

    public void ResetScores()
    {
        if (!accepts) return;
        curRound = 0;
        ShowRound();
        for (int i = 0; i < playerScores.Length; i++)
        {
            playerScores[i] = 0;
            playerScoreTexts[i].text = "0";
            intValues[ScoreKey(i + 1)] = 0;
        }
    }

    void ShowRound() => roundValueText.text = "Q" + (curRound + 1).ToString(CultureInfo.InvariantCulture);
}

/// <summary>Credits the round's points to one player of a match board, or resets it (-1). It ends its chain.</summary>
public class EnterQuizMatch : ObjectAction
{
    public QuizMatch quizMatch;
    public int value;

    public override void DoAction()
    {
        if (DataErrors.Missing(quizMatch, this, nameof(quizMatch))) return;
        if (value == QuizMatch.RESET) quizMatch.ResetScores();
        else quizMatch.AddScore(value);
    }
}
