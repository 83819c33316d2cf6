using Velmor.Engine;

namespace Velmor.Game;

/// <summary>Ends the level: the result is recorded and the completion screen (or the ending) follows. The chain ends here.</summary>
public class CompleteLevel : ObjectAction
{
    public RoomController roomController;

    public override void DoAction()
    {
        var controller = RoomController.Of(this, ref roomController)?.gameManager?.gameCompleteController;
        if (controller == null)
            world.log.Error($"'{gameObject.path}' (CompleteLevel): roomController is empty and no room root holds the action, or the game scene has no completion screen");
        else controller.LevelCompleted(GameSession.Of(world).level);
    }
}

/// <summary>
/// The completion screens: the tutorial's, the one of the basic and extra levels with the stars found, and the
/// bonus levels'. Completing records the result in the game-wide save and clears the level's own save and
/// photos; the last bonus level goes straight on to the ending.
/// </summary>
public class GameCompleteController : Behaviour
{
    public const int LAST_LEVEL = 24;

    public GameManager gameManager;
    public GameObject tutorialPanel;
    public GameObject normalPanel;
    public GameObject bonusPanel;
    public Label tutorialText;
    public Label normalLevelText;
    public Label bonusLevelText;

    /// <summary>One per screen: tutorial, normal, bonus.</summary>
    public Label[] completeTexts = Array.Empty<Label>();

    /// <summary>The filled stars of the normal screen, one per star; the scene places them hidden.</summary>
    public GameObject[] stars = Array.Empty<GameObject>();

    public GameObject normalNextLevelButton;
    public GameObject bonusNextLevelButton;

    /// <summary>The captions of the normal and the bonus next-level buttons.</summary>
    public Label[] nextLevelTexts = Array.Empty<Label>();

    /// <summary>Says so when a button's destination is not in the game yet.</summary>
    public ScreenNote note;

    GameLoadingController curtain => gameManager?.gameLoadingController;

    string GetText(string code, string fallback) => UIText.Get(gameManager?.languageHandler, code, fallback);

    public string LevelTitle(int level) => UIText.LevelTitle(gameManager?.languageHandler, level);

    public virtual void Prepare()
    {
        tutorialPanel?.SetActive(false);
        normalPanel?.SetActive(false);
        bonusPanel?.SetActive(false);
        note?.Prepare();
        if (tutorialText != null) tutorialText.text = GetText("tutorial", "Tutorial");
        foreach (var label in completeTexts ?? Array.Empty<Label>())
            if (label != null) label.text = GetText("complete", "COMPLETE");
        foreach (var label in nextLevelTexts ?? Array.Empty<Label>())
            if (label != null) label.text = GetText("next", "Next Level");
    }

    /// <summary>Whether one of the three screens is shown.</summary>
    public bool IsShown() => Shown(tutorialPanel) || Shown(normalPanel) || Shown(bonusPanel);

    /// <summary>The three screens, for the back key.</summary>
    public GameObject[] panels => new[] { tutorialPanel, normalPanel, bonusPanel };

    static bool Shown(GameObject panel) => panel != null && panel.activeInHierarchy;

    public virtual void LevelCompleted(int level)
    {
        var audio = AudioManager.Find(world);
        audio?.Play("complete");
        var save = SaveMainVariables.For(world);
        var session = GameSession.Of(world);
        // The ending's first showing is the one that finishes the bonus pack, so it is judged before recording.
        session.isFirstTimeEnding = (save?.saveMainData.bonusPackProgress ?? 0) < 4;
        int starsObtained = gameManager?.gameUIController?.starsObtained ?? 0;
        save?.CompleteLevel(level, starsObtained);
        // The result screen covers the room; nothing behind it takes input and the heads-up display goes.
        gameManager?.roomController?.hero?.SetIsPaused(true);

        if (level == 0)
        {
            tutorialPanel?.SetActive(true);
            return;
        }

        SaveLevelVariables.For(world)?.RemoveSavedData();
        DeleteLevelPhotos(level);

        if (level >= 1 && level <= 20)
        {
            normalPanel?.SetActive(true);
            if (normalLevelText != null) normalLevelText.text = LevelTitle(level);
            for (int i = 0; i < (stars?.Length ?? 0) && i < starsObtained; i++) stars[i]?.SetActive(true);
            if (level == 10 || level == 20) normalNextLevelButton?.SetActive(false);
            return;
        }

        if (level == LAST_LEVEL && LevelDestinations.SceneExists(world, GameLoadingController.ENDING_SCENE))
        {
            curtain?.LoadEndingScene();
            return;
        }

        // Bonus levels 21 to 23 (and the last one while the ending is not in the game: its screen, so the
        // player is not left in a finished room).
        bonusPanel?.SetActive(true);
        if (bonusLevelText != null) bonusLevelText.text = LevelTitle(level);
        int total = save?.GetTotalStars() ?? 0;
        bonusNextLevelButton?.SetActive(level < LAST_LEVEL && total >= 15 * level - 285);
        if (level == LAST_LEVEL)
            note?.Show(GetText("ending_missing", "The ending is not in the game yet."));
    }

    /// <summary>
    /// Removes the photos taken in the level: the folder named after the level in the data folder. A folder that
    /// cannot be removed (a file held open) is logged and left for the next completion.
    /// </summary>
    protected virtual void DeleteLevelPhotos(int level) => PhotoFolder.Delete(world, level);

    // ---- Buttons: each answers with a click first. None of them changes whether the level continues a save.

    public virtual void NextLevelButtonClicked()
    {
        UIText.Click(world);
        if (!LevelDestinations.IsNextLevelAuthored(world))
        {
            note?.Show(GetText("coming_soon", "This level is coming soon."));
            return;
        }
        curtain?.NextLevel();
    }

    public virtual void ReplayButtonClicked()
    {
        UIText.Click(world);
        curtain?.Restart();
    }

    public virtual void MainMenuButtonClicked()
    {
        UIText.Click(world);
        if (gameManager != null) LevelDestinations.LeaveForMainMenu(gameManager, note);
    }

    public virtual void RateButtonClicked()
    {
        UIText.Click(world);
        LinkUtils.RateApp();
    }
}
