namespace Velmor.Game;

/// <summary>
/// The player's progress across the whole game. Written as JSON in member order; the fields have no
/// initialisers on purpose: members missing from an older file read as zero, false or empty, and
/// <see cref="CreateInitial"/> gives the values of a new installation.
/// </summary>
public sealed class SaveMainData
{
    public const int STARS_LEVELS = 20;

    public int version;
    public bool isTutorialFinished;
    public int basicPackProgress;
    public int extraPackProgress;
    public int bonusPackProgress;
    public int[] starsProgress;
    public int lastBasicLevel;
    public int lastExtraLevel;
    public int lastBonusLevel;
    public bool musicOn;
    public bool soundOn;
    public string language;

    public static SaveMainData CreateInitial() => new()
    {
        version = 1,
        starsProgress = new int[STARS_LEVELS],
        lastBasicLevel = 1,
        lastExtraLevel = 1,
        lastBonusLevel = 1,
        musicOn = true,
        soundOn = true,
        language = "en",
    };

    /// <summary>
    /// Makes a record read from a file safe to use: an older or damaged file may lack the star table or hold
    /// a shorter one, which would otherwise fail on the next completion; a missing language becomes empty
    /// text (the text tables then fall back to English).
    /// </summary>
    internal void MakeUsable()
    {
        if (starsProgress == null) starsProgress = new int[STARS_LEVELS];
        else if (starsProgress.Length < STARS_LEVELS) Array.Resize(ref starsProgress, STARS_LEVELS);
        language ??= "";
    }
}
