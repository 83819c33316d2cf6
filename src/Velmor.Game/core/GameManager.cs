using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The root of the game scene. It covers the screen and loads the level's room scene next to itself; when the
/// room hands itself over it prepares the in-game controllers in a fixed order, the loading curtain last. Every
/// frame it routes the back key to the topmost open panel, or to the pause menu when none is open.
/// </summary>
public class GameManager : Behaviour
{
    public const string SCENE_NAME = "Game Scene";
    public const string ROOM_SCENE_PREFIX = "Room";

    // The flow's values belong to the world's session; these names are views of the session of the world
    // running on this thread, as the rest of the game is written with them.

    /// <summary>The level to play: 0 the tutorial, 1 to 10 basic, 11 to 20 extra, 21 to 24 bonus.</summary>
    public static int level
    {
        get => GameSession.Current.level;
        set => GameSession.Current.level = value;
    }

    /// <summary>True when the level continues from its save, false for a fresh start.</summary>
    public static bool isLoad
    {
        get => GameSession.Current.isLoad;
        set => GameSession.Current.isLoad = value;
    }

    /// <summary>
    /// A room scene to load instead of "Room" + level, for designers who open the game scene with a room of
    /// their choice. Empty in play.
    /// </summary>
    public static string roomSceneOverride
    {
        get => GameSession.Current.roomSceneOverride;
        set => GameSession.Current.roomSceneOverride = value;
    }

    public RoomController roomController;
    public GameUIController gameUIController;
    public GameItemPreviewController gameItemPreviewController;
    public GameItemObtainedController gameItemObtainedController;
    public GameLoadingController gameLoadingController;
    public GameHintsController gameHintsController;
    public GamePhotosController gamePhotosController;
    public GamePausedController gamePausedController;
    public GameStarsObtainedController gameStarsObtainedController;
    public GameCompleteController gameCompleteController;

    /// <summary>The text table of the game scene.</summary>
    public LanguageHandler languageHandler;

    /// <summary>The screen shape the interface was laid out for (16 : 9).</summary>
    public float referenceAspectRatio = 16f / 9f;

    /// <summary>The keyboard shortcuts of the return button.</summary>
    public Key returnKey = Key.Backspace;
    public Key secondReturnKey = Key.Tab;

    /// <summary>The room scene of a world's session: the designer's choice, else "Room" + level.</summary>
    public static string RoomSceneNameOf(World world)
    {
        var session = GameSession.Of(world);
        return string.IsNullOrWhiteSpace(session.roomSceneOverride) ? ROOM_SCENE_PREFIX + session.level : session.roomSceneOverride;
    }

    protected override void Start()
    {
        PlayerSettings.Apply(world);
        if (gameLoadingController?.panel != null) gameLoadingController.panel.SetActive(true);
        else world.log.Error($"'{gameObject.path}' (GameManager): gameLoadingController or its panel is empty; the room loads uncovered");
        world.scenes.Load(RoomSceneNameOf(world), LoadMode.Additive);
    }

    /// <summary>Called once by the room root after it has created the Hero.</summary>
    public virtual void Prepare(RoomController roomController)
    {
        this.roomController = roomController;
        var session = GameSession.Of(world);
        // A fresh start never shows the photos of an earlier attempt.
        if (!session.isLoad) PhotoFolder.Delete(world, session.level);
        languageHandler?.Prepare();
        gameUIController?.Prepare();
        gamePausedController?.Prepare();
        gameHintsController?.Prepare();
        gamePhotosController?.Prepare();
        gameItemPreviewController?.Prepare();
        gameItemObtainedController?.Prepare();
        gameStarsObtainedController?.Prepare();
        gameCompleteController?.Prepare();
        // The curtain comes last: it pours a continued level's save into everything prepared before it.
        gameLoadingController?.Prepare();

        // The lasting services exist when the game was started from the preload scene; a designer who opens
        // the game scene directly plays without them.
        SaveMainVariables.For(world)?.SetLastLevel(session.level);
        var audio = AudioManager.Find(world);
        audio?.PlayMusic("game");
        audio?.Play("load");
    }

    protected override void Update()
    {
        var input = world.input;
        if (input.backReleased) OnBackKey();
        else if (input.GetKeyUp(returnKey) || input.GetKeyUp(secondReturnKey)) OnReturnKey();
    }

    /// <summary>One way to close a panel with the back key: shown while any of its objects is shown.</summary>
    protected readonly record struct BackKeyCase(GameObject[] panels, Action close);

    /// <summary>
    /// The panels the back key closes, topmost first: the completion screens, the restart confirmation, the
    /// pause panel, photos, hints and the item preview. Each joins the list with its controller.
    /// </summary>
    protected virtual IEnumerable<BackKeyCase> BackKeyCases()
    {
        if (gameCompleteController != null)
            yield return new BackKeyCase(gameCompleteController.panels, gameCompleteController.MainMenuButtonClicked);
        if (gamePausedController != null)
        {
            yield return new BackKeyCase(new[] { gamePausedController.restartPanel }, gamePausedController.RestartCloseButtonClicked);
            yield return new BackKeyCase(gamePausedController.pausePanels, gamePausedController.CloseButtonClicked);
        }
        if (gamePhotosController != null)
            yield return new BackKeyCase(new[] { gamePhotosController.panel }, gamePhotosController.CloseButtonClicked);
        if (gameHintsController != null)
            yield return new BackKeyCase(new[] { gameHintsController.hintsPanel }, gameHintsController.CloseButtonClicked);
        if (gameItemPreviewController != null)
            yield return new BackKeyCase(new[] { gameItemPreviewController.uiPanel }, gameItemPreviewController.CloseButtonClicked);
    }

    /// <summary>The first shown panel is closed and nothing else happens; with none, the pause menu opens if input is free.</summary>
    protected virtual void OnBackKey()
    {
        foreach (var backCase in BackKeyCases())
        {
            if (backCase.panels == null || !backCase.panels.Any(IsShown)) continue;
            backCase.close();
            return;
        }
        var hero = roomController?.hero;
        if (hero != null && hero.CheckTouchable()) OpenPauseMenu();
    }

    /// <summary>Opens the pause menu as its button does.</summary>
    protected virtual void OpenPauseMenu() => gameUIController?.PauseButtonClicked();

    /// <summary>
    /// The keyboard shortcuts of the return button, under the button's own rules: nothing while the button is
    /// hidden, covered or the display takes no touches, nor while the tutorial forbids the return. A game scene
    /// without a heads-up display (a designer's bare scene) returns whenever input is free.
    /// </summary>
    protected virtual void OnReturnKey()
    {
        if (gameUIController != null)
        {
            // A button the player could not usefully tap now (the tutorial holding the return back, say) leaves
            // its key without effect, not even the click.
            var button = gameUIController.returnButton?.GetComponent<Button>();
            if (button != null ? world.pointer.WouldClick(button) : gameUIController.IsReturnAvailable()) gameUIController.ReturnButtonClicked();
            return;
        }
        var hero = roomController?.hero;
        if (hero == null || !hero.CheckTouchable() || hero.curSpot == null) return;
        hero.curSpot.MoveBackward();
    }

    /// <summary>Shown means active in the hierarchy: the object and all its parents are active.</summary>
    protected static bool IsShown(GameObject panel) => panel != null && panel.activeInHierarchy;
}
