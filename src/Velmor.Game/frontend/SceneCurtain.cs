using System.Collections;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// A black curtain of a front-end scene: it lifts when its scene starts, and before the scene is left it
/// closes, shows the loading icon and reads the next scene in the background, letting it replace this one
/// once the read is nearly complete. While it is closing, the scene's screens take no input.
/// </summary>
public abstract class SceneCurtain : Behaviour
{
    public GameObject panel;
    public Image panelImage;
    public GameObject loadingIcon;

    /// <summary>Fade rate per second (each fade takes about half a second at 2).</summary>
    public float speed = 2f;

    /// <summary>True from the start of a departure until the next scene replaces this one.</summary>
    public bool isLeaving { get; private set; }

    /// <summary>Shows the curtain opaque black and fades it out.</summary>
    public virtual void Prepare()
    {
        isLeaving = false;
        Show(1f);
        if (loadingIcon != null) loadingIcon.SetActive(false);
        StartRoutine(FadeOut());
    }

    /// <summary>Closes the curtain and loads the scene; a second request while leaving is ignored.</summary>
    protected void Leave(string target)
    {
        if (isLeaving) return;
        if (!world.scenes.Exists(target))
        {
            world.log.Error($"Scene '{target}' does not exist; staying in '{gameObject.scene?.name}'");
            return;
        }
        isLeaving = true;
        StopAllRoutines();
        Show(0f);
        CurtainMotion.ReadAhead(world, target);
        StartRoutine(LoadBehind(target));
    }

    IEnumerator FadeOut()
    {
        yield return CurtainMotion.Fade(world, speed, toOpaque: false, SetAlpha);
        if (panel != null) panel.SetActive(false);
    }

    IEnumerator LoadBehind(string target)
    {
        yield return CurtainMotion.Fade(world, speed, toOpaque: true, SetAlpha);
        if (loadingIcon != null) loadingIcon.SetActive(true);

        SceneLoadOperation load = null;
        yield return CurtainMotion.LoadBehind(world, target, finished => load = finished);
        if (load.error != null)
        {
            // A scene that cannot be read must not leave the player before a black screen: this one comes back.
            if (loadingIcon != null) loadingIcon.SetActive(false);
            isLeaving = false;
            yield return FadeOut();
        }
    }

    void Show(float alpha)
    {
        if (panel != null) panel.SetActive(true);
        SetAlpha(alpha);
    }

    void SetAlpha(float alpha)
    {
        if (panelImage != null) panelImage.color.a = Math.Clamp(alpha, 0f, 1f);
    }
}

/// <summary>The main menu's curtain: it lifts when the menu opens and closes before a level or a menu reload.</summary>
public class MainLoadingController : SceneCurtain
{
    public MainManager mainManager;

    /// <summary>Loads the game scene with the level the level selection has chosen.</summary>
    public void LoadGame() => Leave(GameManager.SCENE_NAME);

    /// <summary>After a progress reset: the menu opens again on its start screen.</summary>
    public void Restart()
    {
        if (isLeaving) return;
        GameSession.Of(world).isStart = true;
        Leave(MainManager.SCENE_NAME);
    }
}

/// <summary>The ending's curtain: it lifts when the ending starts and closes before the main menu.</summary>
public class EndingLoadingController : SceneCurtain
{
    public EndingManager endingManager;

    /// <summary>Back to the main menu, which opens on its start screen.</summary>
    public void LoadMainMenu()
    {
        if (isLeaving) return;
        GameSession.Of(world).isStart = true;
        Leave(MainManager.SCENE_NAME);
    }
}
