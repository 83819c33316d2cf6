using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Desktop;

/// <summary>
/// A designer's scripted look at the in-game interface: once the curtain has lifted, the steps of --ui-steps
/// are pressed one after another (each after the one before has settled), and --render-hint holds the camera
/// at a pose with the heads-up display hidden. Runs inside the window, so the screenshot shows the real thing.
/// </summary>
public sealed class DesignerSteps
{
    // Long enough for a photo's flash (about 1.2 s) to end before the next press.
    const int FRAMES_BETWEEN_STEPS = 90;

    static readonly Dictionary<string, Action<GameManager>> Actions = new()
    {
        ["hints"] = g => g.gameUIController?.HintsButtonClicked(),
        ["reveal"] = g => g.gameHintsController?.ShowHintsButtonClicked(),
        ["hint-next"] = g => g.gameHintsController?.NextButtonClicked(),
        ["hint-prev"] = g => g.gameHintsController?.PrevButtonClicked(),
        ["hints-close"] = g => g.gameHintsController?.CloseButtonClicked(),
        ["photo"] = g => g.gameUIController?.CameraButtonClicked(),
        ["photos"] = g => g.gameUIController?.PhotosButtonClicked(),
        ["next"] = g => g.gamePhotosController?.NextButtonClicked(),
        ["prev"] = g => g.gamePhotosController?.PrevButtonClicked(),
        ["delete"] = g => g.gamePhotosController?.DeleteButtonClicked(),
        ["photos-close"] = g => g.gamePhotosController?.CloseButtonClicked(),
        // The other panels and dialogs, for looking at each screen (at each text size) without playing to it.
        ["pause"] = g => g.gameUIController?.PauseButtonClicked(),
        ["restart"] = g => g.gamePausedController?.RestartButtonClicked(),
        ["item"] = g => g.gameItemObtainedController?.SetItemsObtained(new List<int> { 0 }),
        ["star"] = g => g.gameStarsObtainedController?.ShowStarsObtained(0),
        ["complete"] = g => g.gameCompleteController?.LevelCompleted(GameSession.Of(g.world).level),
    };

    public static string Names => string.Join(", ", Actions.Keys);

    public static bool IsKnown(string step) => Actions.ContainsKey(step);

    readonly LaunchOptions options;
    readonly Action<string> log;
    int next;
    long lastStepFrame = long.MinValue;

    public DesignerSteps(LaunchOptions options, Action<string> log)
    {
        this.options = options;
        this.log = log;
    }

    /// <summary>Called after each frame of the world.</summary>
    public void AfterFrame(World world, long frame)
    {
        var game = world.FindFirst<GameManager>();
        var hero = game?.roomController?.hero;
        if (hero == null || hero.isAnimating) return;   // the curtain is still up (or closing)

        if (options.hintPose is { } p)
        {
            hero.isPaused = true;
            game.gameUIController?.DisableAll();
            hero.transform.position = new Vector3(p[0], p[1], p[2]);
            hero.transform.eulerAngles = new Vector3(p[3], p[4], 0f);
            if (hero.camera != null) hero.camera.transform.localPosition = Vector3.Zero;
        }

        if (next >= options.uiSteps.Count) return;
        if (lastStepFrame != long.MinValue && frame - lastStepFrame < FRAMES_BETWEEN_STEPS) return;
        if (lastStepFrame == long.MinValue) { lastStepFrame = frame; return; }
        string step = options.uiSteps[next++];
        lastStepFrame = frame;
        log($"Designer step '{step}' at frame {frame}");
        Actions[step](game);
        if (step == "photo") log($"Photos of level {GameSession.Of(world).level} are kept in '{PhotoFolder.Of(world)}'");
    }
}
