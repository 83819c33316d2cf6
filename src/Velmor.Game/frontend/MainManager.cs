using System.Collections;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The root of the main menu. When the scene starts it prepares the text table, the three screens and the
/// curtain in a fixed order and plays the menu music; it runs the cross-fades between the start screen and the
/// pack selection, and routes the back key to the topmost open panel, quitting from the bare start screen.
/// </summary>
public class MainManager : Behaviour
{
    public const string SCENE_NAME = "Main Scene";

    /// <summary>True at program start: the menu opens on its start screen, afterwards on the pack selection.</summary>
    public static bool isStart
    {
        get => GameSession.Current.isStart;
        set => GameSession.Current.isStart = value;
    }

    public StartUIController startUIController;
    public PackSelectController packSelectController;
    public LevelSelectController levelSelectController;
    public MainLoadingController mainLoadingController;

    /// <summary>The main menu's text table.</summary>
    public LanguageHandler languageHandler;

    /// <summary>Seconds of each half of a cross-fade.</summary>
    public float time => 0.25f;

    /// <summary>True while a cross-fade runs; the back key and the fade buttons wait for it.</summary>
    public bool isAnimating;

    protected override void Start()
    {
        PlayerSettings.Apply(world);
        languageHandler?.Prepare();
        LocalizedLabel.ApplyAll(gameObject.scene, languageHandler);
        startUIController?.Prepare();
        packSelectController?.Prepare();
        levelSelectController?.Prepare();
        mainLoadingController?.Prepare();
        isAnimating = false;
        AudioManager.Find(world)?.PlayMusic("mainmenu");
        GameSession.Of(world).isStart = false;
    }

    /// <summary>A text of the menu's table, or the fallback without one.</summary>
    public string GetText(string code, string fallback) => UIText.Get(languageHandler, code, fallback);

    public void StartToPacks()
    {
        if (isAnimating || startUIController?.panel == null || packSelectController?.panel == null) return;
        StartRoutine(CrossFade(startUIController.panel, packSelectController.panel, packSelectController.ShowPanel));
    }

    public void PacksToStart()
    {
        if (isAnimating || startUIController?.panel == null || packSelectController?.panel == null) return;
        StartRoutine(CrossFade(packSelectController.panel, startUIController.panel, startUIController.ShowPanel));
    }

    IEnumerator CrossFade(CanvasGroup from, CanvasGroup to, Action showTarget)
    {
        isAnimating = true;
        from.blocksRaycasts = false;
        from.alpha = 1f;
        yield return CurtainMotion.Fade(world, 1f / time, toOpaque: false, alpha => from.alpha = alpha);
        from.alpha = 0f;
        from.gameObject.SetActive(false);
        from.blocksRaycasts = true;

        to.blocksRaycasts = false;
        to.alpha = 0f;
        showTarget();
        yield return CurtainMotion.Fade(world, 1f / time, toOpaque: true, alpha => to.alpha = alpha);
        to.blocksRaycasts = true;
        isAnimating = false;
    }

    protected override void Update()
    {
        if (!world.input.backReleased || isAnimating) return;
        // Under a closing curtain the menu is being left; nothing of it is open any more.
        if (mainLoadingController != null && mainLoadingController.isLeaving) return;
        OnBackKey();
    }

    /// <summary>Closes the first open item, topmost first; with none open, the game quits.</summary>
    protected virtual void OnBackKey()
    {
        var start = startUIController;
        var levels = levelSelectController;
        var packs = packSelectController;
        if (levels != null && IsShown(levels.comingSoonPanel)) levels.ComingSoonCloseClicked();
        else if (start != null && IsShown(start.resetPanel)) start.ResetCloseClicked();
        else if (start != null && IsShown(start.settingsPanel)) start.SettingsCloseClicked();
        else if (levels != null && IsShown(levels.optionsPanel)) levels.OptionsCloseButtonClicked();
        else if (levels != null && IsShown(levels.panel)) levels.BackButtonClicked();
        else if (packs != null && packs.panel != null && IsShown(packs.panel.gameObject)) packs.BackButtonClicked();
        else world.application.Quit();
    }

    static bool IsShown(GameObject go) => go != null && go.activeInHierarchy;
}

/// <summary>
/// The start screen: play, the settings panel (music, sound, progress reset with its confirmation), and the
/// privacy and rating links.
/// </summary>
public partial class StartUIController : Behaviour
{
    public MainManager mainManager;
    public CanvasGroup panel;
    public GameObject settingsPanel;
    public GameObject resetPanel;

    /// <summary>Ticks of the two switches, shown exactly while the switch is on.</summary>
    public GameObject musicTick;
    public GameObject soundTick;

    SaveMainVariables save => SaveMainVariables.For(world);

    public virtual void Prepare()
    {
        if (GameSession.Of(world).isStart) ShowPanel();
        else if (panel != null) panel.gameObject.SetActive(false);
    }

    public void ShowPanel()
    {
        if (panel != null) panel.gameObject.SetActive(true);
        if (settingsPanel != null) settingsPanel.SetActive(false);
        if (resetPanel != null) resetPanel.SetActive(false);
    }

    public void PlayButtonClicked()
    {
        UIText.Click(world);
        mainManager?.StartToPacks();
    }

    public void PrivacyButtonClicked()
    {
        UIText.Click(world);
        LinkUtils.PrivacyPolicy();
    }

    public void RateButtonClicked()
    {
        UIText.Click(world);
        LinkUtils.RateApp();
    }

    public void SettingsButtonClicked()
    {
        UIText.Click(world);
        if (settingsPanel != null) settingsPanel.SetActive(true);
        UpdateMusicButton();
        UpdateSoundButton();
        UpdateComfortButtons();
    }

    public void SettingsCloseClicked()
    {
        UIText.Click(world);
        if (settingsPanel != null) settingsPanel.SetActive(false);
    }

    public void MusicButtonClicked()
    {
        UIText.Click(world);
        save?.SetMusic();
        UpdateMusicButton();
    }

    /// <summary>The click plays before the switch, so switching sound on is silent and switching it off still clicks.</summary>
    public void SoundButtonClicked()
    {
        UIText.Click(world);
        save?.SetSound();
        UpdateSoundButton();
    }

    public void ResetButtonClicked()
    {
        UIText.Click(world);
        if (resetPanel != null) resetPanel.SetActive(true);
    }

    public void ResetCloseClicked()
    {
        UIText.Click(world);
        if (resetPanel != null) resetPanel.SetActive(false);
    }

    public void ResetNoClicked() => ResetCloseClicked();

    public void ResetYesClicked()
    {
        UIText.Click(world);
        save?.ResetData();
        if (mainManager?.mainLoadingController != null) mainManager.mainLoadingController.Restart();
        else world.log.Error($"'{gameObject.path}' (StartUIController): no menu curtain to reload the menu with");
    }

    public void UpdateMusicButton()
    {
        if (musicTick != null) musicTick.SetActive(save?.saveMainData.musicOn ?? true);
    }

    public void UpdateSoundButton()
    {
        if (soundTick != null) soundTick.SetActive(save?.saveMainData.soundOn ?? true);
    }
}
