using System.Collections;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Where the in-game screens can send the player, checked before the curtain closes: a next level whose room is
/// not in the game yet, or a scene missing from the resource folder, gets a short note on the screen instead of
/// a button that does nothing. The level check is the level screen's own, so both agree on what is playable.
/// </summary>
public static class LevelDestinations
{
    public static bool IsNextLevelAuthored(World world) =>
        LevelSelectController.IsLevelAuthored(world, GameSession.Of(world).level + 1);

    public static bool SceneExists(World world, string scene) => world.scenes.Exists(scene);

    /// <summary>Sends the player to the main menu through the game's curtain, or says on the screen that it is not there.</summary>
    public static void LeaveForMainMenu(GameManager gameManager, ScreenNote note)
    {
        var world = gameManager.world;
        if (!SceneExists(world, GameLoadingController.MAIN_SCENE))
        {
            string fallback = "The main menu is not in the game yet.";
            note?.Show(UIText.Get(gameManager.languageHandler, "menu_missing", fallback));
            return;
        }
        gameManager.gameLoadingController?.LoadMainMenu();
    }
}

/// <summary>A short note over a screen that closes itself after a while (or when shown again, restarts its time).</summary>
public class ScreenNote : Behaviour
{
    public GameObject panel;
    public Label text;

    /// <summary>Seconds the note stays.</summary>
    public float time = 2.5f;

    Routine closing;

    public bool isShown => panel != null && panel.activeInHierarchy;

    public void Prepare() => Close();

    public void Show(string message)
    {
        world.log.Write(message);
        if (text != null) text.text = message;
        if (panel == null) return;
        panel.SetActive(true);
        if (closing != null) StopRoutine(closing);
        closing = StartRoutine(CloseLater());
    }

    public void Close()
    {
        if (closing != null) StopRoutine(closing);
        closing = null;
        panel?.SetActive(false);
    }

    IEnumerator CloseLater()
    {
        yield return Wait.Seconds(time);
        closing = null;
        panel?.SetActive(false);
    }
}
