using System.Collections;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The game scene's black curtain. On arrival it restores a continued level behind the curtain, fades to the
/// room and releases the Hero. On departure (main menu, restart, next level, ending) it takes input away,
/// fades to black, shows the loading icon and loads the next scene in the background, letting it replace the
/// game scene once the load is nearly complete.
/// </summary>
public class GameLoadingController : Behaviour
{
    public const string MAIN_SCENE = MainManager.SCENE_NAME;
    public const string ENDING_SCENE = EndingManager.SCENE_NAME;

    public GameManager gameManager;
    public GameObject panel;
    public Image panelImage;
    public GameObject loadingIcon;

    /// <summary>Fade rate per second (each fade takes about half a second at 2).</summary>
    public float speed = 2f;

    bool leaving;

    Hero hero => gameManager?.roomController?.hero;

    /// <summary>Called last by the game scene root: restores a continued level, then lifts the curtain.</summary>
    public virtual void Prepare()
    {
        leaving = false;
        ShowCurtain(1f);
        if (loadingIcon != null) loadingIcon.SetActive(false);
        var save = SaveLevelVariables.For(world);
        save?.Reset();
        if (GameSession.Of(world).isLoad)
        {
            // The level's file goes into the record, the inventory and the stars first; the room replays it
            // after. Without the lasting level save (a game scene opened on its own) the loader finds nothing
            // recorded. A level whose file is missing or unreadable starts fresh at the starting spot: its
            // empty record must not send the Hero to saved spot 0.
            bool restored = save == null || save.Load(gameManager);
            var loader = gameManager?.roomController?.levelLoader;
            if (loader == null) world.log.Write($"Room '{gameManager?.roomController?.gameObject.scene?.name}' has no LevelLoader; the level starts fresh");
            else if (restored) loader.Load();
            else loader.LoadFresh();
        }
        StartRoutine(FadeOut());
    }

    public void LoadMainMenu() => Depart(MAIN_SCENE, levelStep: 0, delay: 0f);
    public void Restart() => Depart(GameManager.SCENE_NAME, levelStep: 0, delay: 0f);
    public void NextLevel() => Depart(GameManager.SCENE_NAME, levelStep: 1, delay: 0f);

    /// <summary>After the last level: the finished room stays visible for a second before the curtain closes.</summary>
    public void LoadEndingScene() => Depart(ENDING_SCENE, levelStep: 0, delay: 1f);

    void Depart(string target, int levelStep, float delay)
    {
        // The back key can reach a completion panel's buttons while a departure fades, which would start a
        // second load; one departure at a time.
        if (leaving) return;
        if (!world.scenes.Exists(target))
        {
            world.log.Error($"Scene '{target}' does not exist; staying in the level");
            return;
        }
        leaving = true;
        ShowCurtain(0f);
        hero?.SetIsAnimating(true);
        GameSession.Of(world).level += levelStep;
        CurtainMotion.ReadAhead(world, target);
        StartRoutine(Leave(target, levelStep, delay));
    }

    IEnumerator FadeOut()
    {
        yield return CurtainMotion.Fade(world, speed, toOpaque: false, SetAlpha);
        if (panel != null) panel.SetActive(false);
        hero?.SetIsAnimating(false);
    }

    IEnumerator Leave(string target, int levelStep, float delay)
    {
        if (delay > 0f) yield return Wait.Seconds(delay);
        yield return CurtainMotion.Fade(world, speed, toOpaque: true, SetAlpha);
        if (loadingIcon != null) loadingIcon.SetActive(true);

        SceneLoadOperation load = null;
        yield return CurtainMotion.LoadBehind(world, target, finished => load = finished);
        if (load.error != null)
        {
            // A scene that cannot be read must not leave the player behind a black screen: back to the room.
            GameSession.Of(world).level -= levelStep;
            if (loadingIcon != null) loadingIcon.SetActive(false);
            leaving = false;
            yield return FadeOut();
        }
    }

    void ShowCurtain(float alpha)
    {
        if (panel != null) panel.SetActive(true);
        SetAlpha(alpha);
    }

    void SetAlpha(float alpha)
    {
        if (panelImage != null) panelImage.color.a = Math.Clamp(alpha, 0f, 1f);
    }
}
