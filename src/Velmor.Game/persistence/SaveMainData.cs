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

    public const int MAX_STARS = 3;
    public const int BASIC_LEVELS = 10;
    public const int EXTRA_LEVELS = 10;
    public const int BONUS_LEVELS = 4;

    /// <summary>
    /// Makes a record read from a file safe to use and true to its meaning, so a damaged or edited file can
    /// neither crash a screen nor unlock a pack: the star table has exactly twenty entries of 0 to 3 stars
    /// (an older file may lack it or hold a shorter one), each pack's progress lies between none and all of
    /// its levels, each last-played level is one of its pack's levels or none, and a missing language becomes empty
    /// text (the text tables then fall back to English).
    /// </summary>
    internal void MakeUsable()
    {
        if (starsProgress == null) starsProgress = new int[STARS_LEVELS];
        else if (starsProgress.Length != STARS_LEVELS) Array.Resize(ref starsProgress, STARS_LEVELS);
        for (int i = 0; i < starsProgress.Length; i++) starsProgress[i] = Math.Clamp(starsProgress[i], 0, MAX_STARS);
        basicPackProgress = Math.Clamp(basicPackProgress, 0, BASIC_LEVELS);
        extraPackProgress = Math.Clamp(extraPackProgress, 0, EXTRA_LEVELS);
        bonusPackProgress = Math.Clamp(bonusPackProgress, 0, BONUS_LEVELS);
        // A last level that an older file left out reads as 0 (none played yet), which is kept.
        lastBasicLevel = Math.Clamp(lastBasicLevel, 0, BASIC_LEVELS);
        lastExtraLevel = Math.Clamp(lastExtraLevel, 0, EXTRA_LEVELS);
        lastBonusLevel = Math.Clamp(lastBonusLevel, 0, BONUS_LEVELS);
        language ??= "";
    }
}
