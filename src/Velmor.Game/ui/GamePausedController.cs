using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The pause menu: a compact panel for the tutorial and the bonus levels, a panel with the stars found for the
/// basic and extra levels, each with the music and sound switches, resume, main menu and restart; restarting
/// asks first outside the tutorial. It keeps no state: the stars and switches are read each time it opens.
/// </summary>
public partial class GamePausedController : Behaviour
{
    public GameManager gameManager;

    /// <summary>The compact panel (tutorial and bonus levels, no stars).</summary>
    public GameObject tutorialPanel;
    public GameObject normalPanel;
    public GameObject restartPanel;
    public Label tutorialText;
    public Label levelText;
    public Label restartLevelText;
    public Label restartYesText;
    public Label restartNoText;

    /// <summary>The filled stars of the normal panel, one per star.</summary>
    public GameObject[] stars = Array.Empty<GameObject>();

    /// <summary>One per panel: index 0 the compact panel's, 1 the normal panel's.</summary>
    public Label[] musicTexts = Array.Empty<Label>();
    public GameObject[] musicTicks = Array.Empty<GameObject>();
    public Label[] soundTexts = Array.Empty<Label>();
    public GameObject[] soundTicks = Array.Empty<GameObject>();

    /// <summary>Says so when the main menu is not in the game.</summary>
    public ScreenNote note;

    Hero hero => gameManager?.roomController?.hero;
    GameLoadingController curtain => gameManager?.gameLoadingController;
    static bool IsTutorial(World world) => GameSession.Of(world).level == 0;

    string GetText(string code, string fallback) => UIText.Get(gameManager?.languageHandler, code, fallback);

    string LevelTitle(int level) => UIText.LevelTitle(gameManager?.languageHandler, level);

    public virtual void Prepare()
    {
        tutorialPanel?.SetActive(false);
        normalPanel?.SetActive(false);
        restartPanel?.SetActive(false);
        note?.Prepare();
        SetText(restartLevelText, "restart", "Restart this level?");
        SetText(restartYesText, "yes", "YES");
        SetText(restartNoText, "no", "NO");
        foreach (var label in musicTexts ?? Array.Empty<Label>()) SetText(label, "music", "Music");
        foreach (var label in soundTexts ?? Array.Empty<Label>()) SetText(label, "sound", "Sound");
    }

    void SetText(Label label, string code, string fallback)
    {
        if (label != null) label.text = GetText(code, fallback);
    }

    /// <summary>The two pause panels, for the back key.</summary>
    public GameObject[] pausePanels => new[] { tutorialPanel, normalPanel };

    public virtual void ShowPanel()
    {
        hero?.SetIsPaused(true);
        int level = GameSession.Of(world).level;
        if (level >= 1 && level <= 20)
        {
            normalPanel?.SetActive(true);
            if (levelText != null) levelText.text = LevelTitle(level);
            int found = gameManager?.gameUIController?.starsObtained ?? 0;
            for (int i = 0; i < (stars?.Length ?? 0); i++) stars[i]?.SetActive(i < found);
        }
        else
        {
            tutorialPanel?.SetActive(true);
            if (tutorialText != null) tutorialText.text = level == 0 ? GetText("tutorial", "Tutorial") : LevelTitle(level);
        }
        UpdateMusicTicks();
        UpdateSoundTicks();
        UpdateComfortTicks();
    }

    // Without a game-wide save (a game scene opened on its own) everything is heard, as the audio manager says.
    SaveMainData switches => SaveMainVariables.For(world)?.saveMainData;

    void UpdateMusicTicks()
    {
        bool on = switches?.musicOn ?? true;
        foreach (var tick in musicTicks ?? Array.Empty<GameObject>()) tick?.SetActive(on);
    }

    void UpdateSoundTicks()
    {
        bool on = switches?.soundOn ?? true;
        foreach (var tick in soundTicks ?? Array.Empty<GameObject>()) tick?.SetActive(on);
    }

    // ---- Buttons: each answers with a click first.

    public virtual void CloseButtonClicked()
    {
        UIText.Click(world);
        Close();
    }

    public virtual void ResumeButtonClicked()
    {
        UIText.Click(world);
        Close();
    }

    void Close()
    {
        tutorialPanel?.SetActive(false);
        normalPanel?.SetActive(false);
        note?.Close();
        hero?.SetIsPaused(false);
    }

    /// <summary>Leaves without saving: the level keeps what its own save points stored last.</summary>
    public virtual void MainMenuButtonClicked()
    {
        UIText.Click(world);
        if (gameManager != null) LevelDestinations.LeaveForMainMenu(gameManager, note);
    }

    public virtual void MusicButtonClicked()
    {
        UIText.Click(world);
        var save = SaveMainVariables.For(world);
        if (save == null) world.log.Write("No game-wide save in this game; the music switch stays on");
        save?.SetMusic();
        UpdateMusicTicks();
    }

    public virtual void SoundButtonClicked()
    {
        UIText.Click(world);
        var save = SaveMainVariables.For(world);
        if (save == null) world.log.Write("No game-wide save in this game; the sound switch stays on");
        save?.SetSound();
        UpdateSoundTicks();
    }

    /// <summary>Asks first, except in the tutorial, which has nothing to lose.</summary>
    public virtual void RestartButtonClicked()
    {
        UIText.Click(world);
        if (IsTutorial(world)) RestartLevel();
        else restartPanel?.SetActive(true);
    }

    public virtual void RestartCloseButtonClicked()
    {
        UIText.Click(world);
        restartPanel?.SetActive(false);
    }

    public virtual void RestartNoButtonClicked()
    {
        UIText.Click(world);
        restartPanel?.SetActive(false);
    }

    public virtual void RestartYesButtonClicked()
    {
        UIText.Click(world);
        RestartLevel();
    }

    /// <summary>From the beginning: the level's save goes, and the new game scene, starting fresh, drops its photos.</summary>
    void RestartLevel()
    {
        GameSession.Of(world).isLoad = false;
        SaveLevelVariables.For(world)?.RemoveSavedData();
        curtain?.Restart();
    }
}
