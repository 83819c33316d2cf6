using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The level screen: a row of ten levels for the basic or extra pack, or the four bonus levels, with their
/// locks and stars; choosing an open level starts it, or first asks whether to continue its save or start
/// over. A level whose room is not in the game yet shows a short note instead of loading.
/// </summary>
public class LevelSelectController : Behaviour
{
    public MainManager mainManager;
    public GameObject panel;
    public GameObject optionsPanel;
    public Label starText;

    /// <summary>Entry 0 tints a star not collected, entry 1 a collected one.</summary>
    public Color[] starColors = { new(0.35f, 0.35f, 0.4f), new(1f, 0.8f, 0.2f) };

    /// <summary>Entry 0 the picture of a star not collected (an outline), entry 1 a collected one (filled).</summary>
    public Sprite[] starSprites = Array.Empty<Sprite>();

    /// <summary>Entry 0 tints a locked level button, entry 1 an open one.</summary>
    public Color[] buttonImageColors = { new(0.4f, 0.4f, 0.45f), new(0.23f, 0.45f, 0.72f) };

    public LevelsViewer[] levelsViewers = Array.Empty<LevelsViewer>();
    public LevelsBonusViewer levelsBonusViewer;

    public Label optionsLevelText;
    public Label optionsContinueText;
    public Label optionsStartOverText;

    /// <summary>The note shown for a level whose room is not in the game yet, and its text.</summary>
    public GameObject comingSoonPanel;
    public Label comingSoonText;

    /// <summary>Seconds the note stays before it closes on its own.</summary>
    public float comingSoonTime = 2.5f;

    int selectedLevel;
    Routine comingSoonRoutine;

    SaveMainVariables save => SaveMainVariables.For(world);
    public SaveMainData saveData => save?.saveMainData ?? SaveMainData.CreateInitial();

    public string GetText(string code, string fallback) => mainManager != null ? mainManager.GetText(code, fallback) : fallback;

    public virtual void Prepare()
    {
        if (panel != null) panel.SetActive(false);
        if (optionsPanel != null) optionsPanel.SetActive(false);
        if (comingSoonPanel != null) comingSoonPanel.SetActive(false);
        foreach (var viewer in levelsViewers ?? Array.Empty<LevelsViewer>()) viewer?.gameObject.SetActive(false);
        levelsBonusViewer?.gameObject.SetActive(false);
        if (starText != null) starText.text = (save?.GetTotalStars() ?? 0).ToString(CultureInfo.InvariantCulture);
        if (optionsContinueText != null) optionsContinueText.text = GetText("continue", "Continue");
        if (optionsStartOverText != null) optionsStartOverText.text = GetText("start_over", "Start Over");
    }

    public void ShowLevels(int pack)
    {
        if (levelsViewers == null || pack < 0 || pack >= levelsViewers.Length || levelsViewers[pack] == null)
        {
            world.log.Error($"'{gameObject.path}' (LevelSelectController): no levels viewer for pack {pack}");
            return;
        }
        if (panel != null) panel.SetActive(true);
        levelsViewers[pack].gameObject.SetActive(true);
        levelsViewers[pack].UpdateLevelButtons(this);
    }

    public void ShowBonusLevels()
    {
        if (levelsBonusViewer == null) return;
        if (panel != null) panel.SetActive(true);
        levelsBonusViewer.gameObject.SetActive(true);
        levelsBonusViewer.UpdateLevelButtons(this);
    }

    /// <summary>Starts the level at once, or asks first when it has a save; a room not in the game yet only shows the note.</summary>
    public void SelectLevel(int level)
    {
        selectedLevel = level;
        if (!IsLevelAuthored(world, level))
        {
            ShowComingSoon(level);
            return;
        }
        if (!LevelHasSave(level))
        {
            StartLevel(level, load: false);
            return;
        }
        if (optionsLevelText != null) optionsLevelText.text = UIText.LevelTitle(mainManager?.languageHandler, level);
        if (optionsPanel != null) optionsPanel.SetActive(true);
    }

    /// <summary>Whether the level can be continued: the tutorial never can; another level when its save file exists.</summary>
    protected virtual bool LevelHasSave(int level) =>
        level != 0 && SaveLevelVariables.For(world)?.HasSaveData(level) == true;

    /// <summary>Whether the room the game scene would load for the level is in the resource folder.</summary>
    public static bool IsLevelAuthored(World world, int level)
    {
        var session = GameSession.Of(world);
        string room = string.IsNullOrWhiteSpace(session.roomSceneOverride)
            ? GameManager.ROOM_SCENE_PREFIX + level.ToString(CultureInfo.InvariantCulture)
            : session.roomSceneOverride;
        return world.scenes.Exists(room);
    }

    void StartLevel(int level, bool load)
    {
        var session = GameSession.Of(world);
        session.level = level;
        session.isLoad = load;
        if (mainManager?.mainLoadingController != null) mainManager.mainLoadingController.LoadGame();
        else world.log.Error($"'{gameObject.path}' (LevelSelectController): no menu curtain to load the game with");
    }

    void ShowComingSoon(int level)
    {
        if (comingSoonText != null)
            comingSoonText.text = GetText("coming_soon", "This level is coming soon.");
        world.log.Write($"Level {level} has no room yet (no '{GameManager.ROOM_SCENE_PREFIX}{level}' scene); it is shown as coming soon");
        if (comingSoonPanel == null) return;
        comingSoonPanel.SetActive(true);
        if (comingSoonRoutine != null) StopRoutine(comingSoonRoutine);
        comingSoonRoutine = StartRoutine(CloseComingSoonLater());
    }

    IEnumerator CloseComingSoonLater()
    {
        yield return Wait.Seconds(comingSoonTime);
        if (comingSoonPanel != null) comingSoonPanel.SetActive(false);
        comingSoonRoutine = null;
    }

    public void ComingSoonCloseClicked()
    {
        if (comingSoonRoutine != null) StopRoutine(comingSoonRoutine);
        comingSoonRoutine = null;
        if (comingSoonPanel != null) comingSoonPanel.SetActive(false);
    }

    /// <summary>Back to the pack selection, without a fade and without a click.</summary>
    public void BackButtonClicked()
    {
        if (panel != null) panel.SetActive(false);
        foreach (var viewer in levelsViewers ?? Array.Empty<LevelsViewer>()) viewer?.gameObject.SetActive(false);
        levelsBonusViewer?.gameObject.SetActive(false);
        mainManager?.packSelectController?.ShowPanel();
    }

    public void OptionsContinueButtonClicked()
    {
        UIText.Click(world);
        StartLevel(selectedLevel, load: true);
    }

    public void OptionsStartOverButtonClicked()
    {
        UIText.Click(world);
        var session = GameSession.Of(world);
        session.level = selectedLevel;
        session.isLoad = false;
        // The session names the chosen level, so the level save removes that level's file.
        SaveLevelVariables.For(world)?.RemoveSavedData();
        StartLevel(selectedLevel, load: false);
    }

    public void OptionsCloseButtonClicked()
    {
        UIText.Click(world);
        if (optionsPanel != null) optionsPanel.SetActive(false);
    }

    /// <summary>The tint and picture of star i of a button with that many collected.</summary>
    internal void DrawStar(Image star, bool collected)
    {
        if (star == null) return;
        int k = collected ? 1 : 0;
        if (starColors != null && k < starColors.Length) star.color = starColors[k];
        if (starSprites != null && k < starSprites.Length && starSprites[k] != null) star.sprite = starSprites[k];
    }

    internal void TintButton(Image image, bool locked)
    {
        int k = locked ? 0 : 1;
        if (image != null && buttonImageColors != null && k < buttonImageColors.Length) image.color = buttonImageColors[k];
    }

    /// <summary>
    /// The row's offset that brings a button into view: half the screen's width left of it less 350 units,
    /// kept between the row's two ends. A row no wider than the screen stays at its start rather than being
    /// pushed towards the right edge.
    /// </summary>
    public static float ScrollOffset(float buttonX, float screenWidth, float contentWidth)
    {
        float a = screenWidth * 0.5f - buttonX - 350f;
        if (a > 0f) return 0f;
        float end = Math.Min(0f, screenWidth - contentWidth);
        if (a < end) return end;
        return a;
    }

    /// <summary>Scrolls a row so that its button of the last played level (1-based; 0 for none) is in view.</summary>
    internal void ScrollTo(RectTransform content, RectTransform button)
    {
        if (content == null || button == null) return;
        var screen = panel?.GetComponent<RectTransform>();
        float w = screen != null ? screen.rect.width : content.canvas?.rect.width ?? 1920f;
        content.anchoredPosition = new Vector2(ScrollOffset(button.anchoredPosition.X, w, content.rect.width), 0f);
    }
}

/// <summary>The row of ten levels of the basic (0) or extra (1) pack.</summary>
public class LevelsViewer : Behaviour
{
    public int pack;
    public RectTransform content;
    public LevelButton[] levelButtons = Array.Empty<LevelButton>();

    /// <summary>How far the arrow buttons move the row, in canvas units.</summary>
    public float pageWidth = 1200f;

    public void UpdateLevelButtons(LevelSelectController levelSelectController)
    {
        var d = levelSelectController.saveData;
        int p = pack != 0 ? d.extraPackProgress : d.basicPackProgress;
        var stars = d.starsProgress ?? new int[SaveMainData.STARS_LEVELS];
        for (int i = 0; i < levelButtons.Length; i++)
        {
            var button = levelButtons[i];
            if (button == null) continue;
            // A button placed from its template names no controller; the row that fills it is its controller's.
            button.levelSelectController ??= levelSelectController;
            int index = pack * 10 + i;
            button.ShowButton(p < i, index < stars.Length ? stars[index] : 0);
        }
        int m = pack == 1 ? d.lastExtraLevel : d.lastBasicLevel;
        // An older save may hold 0 (no level played yet): the row then starts at its first level.
        if (levelButtons.Length > 0)
            levelSelectController.ScrollTo(content, levelButtons[Math.Clamp(m, 1, levelButtons.Length) - 1]?.GetComponent<RectTransform>());
    }

    /// <summary>Screen pixels the pointer must travel before a press on the row becomes a drag.</summary>
    public float dragThreshold = 12f;

    bool tracking;
    Vector2 pressAt;
    float pressOffset;

    /// <summary>True while the pointer drags the row, and on the frame it is released: that release is no click.</summary>
    public bool isDragging { get; private set; }

    public void ScrollLeft()
    {
        UIText.Click(world);
        ScrollTo(CurrentOffset + pageWidth);
    }

    public void ScrollRight()
    {
        UIText.Click(world);
        ScrollTo(CurrentOffset - pageWidth);
    }

    float CurrentOffset => content != null ? content.anchoredPosition.X : 0f;

    /// <summary>Moves the row to an offset, kept between its two ends.</summary>
    void ScrollTo(float offset)
    {
        if (content == null) return;
        var screen = GetComponentInParent<LevelSelectController>()?.panel?.GetComponent<RectTransform>();
        float w = screen != null ? screen.rect.width : 1920f;
        content.anchoredPosition = new Vector2(Math.Clamp(offset, Math.Min(0f, w - content.rect.width), 0f), 0f);
    }

    /// <summary>A press on the row's band followed by a sideways move drags the row along with the pointer.</summary>
    protected override void Update()
    {
        if (content == null) return;
        var input = world.input;
        if (input.pointerDown)
        {
            var band = content.screenRect;
            tracking = input.pointerPosition.Y >= band.y && input.pointerPosition.Y <= band.y + band.height;
            isDragging = false;
            pressAt = input.pointerPosition;
            pressOffset = CurrentOffset;
        }
        else if (input.pointerHeld && tracking)
        {
            float dx = input.pointerPosition.X - pressAt.X;
            if (!isDragging && MathF.Abs(dx) >= dragThreshold) isDragging = true;
            if (isDragging) ScrollTo(pressOffset + dx / (content.canvas?.scaleFactor ?? 1f));
        }
        else if (!input.pointerHeld)
        {
            tracking = false;
            // The button under a released drag has already seen the release in this frame's interface pass.
            if (!input.pointerUp) isDragging = false;
        }
    }

    protected override void OnDisable()
    {
        tracking = false;
        isDragging = false;
    }
}

/// <summary>The row of the four bonus levels.</summary>
public class LevelsBonusViewer : Behaviour
{
    public RectTransform content;
    public LevelBonusButton[] levelBonusButtons = Array.Empty<LevelBonusButton>();

    public void UpdateLevelButtons(LevelSelectController levelSelectController)
    {
        var d = levelSelectController.saveData;
        int total = SaveMainVariables.For(world)?.GetTotalStars() ?? 0;
        for (int i = 0; i < levelBonusButtons.Length; i++)
        {
            var button = levelBonusButtons[i];
            if (button == null) continue;
            button.levelSelectController ??= levelSelectController;
            int required = 15 * (i + 1);
            button.ShowButton(d.bonusPackProgress < i, total >= required, required);
        }
        if (levelBonusButtons.Length > 0)
            levelSelectController.ScrollTo(content, levelBonusButtons[Math.Clamp(d.lastBonusLevel, 1, levelBonusButtons.Length) - 1]?.GetComponent<RectTransform>());
    }
}

/// <summary>A level of the basic or extra pack: its stars, and a padlock while it is locked.</summary>
public class LevelButton : Behaviour
{
    public LevelSelectController levelSelectController;
    public Image[] stars = Array.Empty<Image>();
    public Image buttonImage;
    public GameObject padlock;

    /// <summary>The global level number.</summary>
    public int level;

    bool isLocked;

    LevelSelectController owner => levelSelectController ??= GetComponentInParent<LevelSelectController>();

    public void ShowButton(bool isLocked, int collectedStars)
    {
        this.isLocked = isLocked;
        for (int i = 0; i < stars.Length; i++) owner?.DrawStar(stars[i], i < collectedStars);
        owner?.TintButton(buttonImage, isLocked);
        if (padlock != null) padlock.SetActive(isLocked);
    }

    public void ButtonClicked()
    {
        // The release that ends a drag of the row is no press of the button under it.
        if (GetComponentInParent<LevelsViewer>()?.isDragging == true) return;
        UIText.Click(world);
        if (!isLocked) owner?.SelectLevel(level);
    }
}

/// <summary>A bonus level: open once the level before it is finished and enough stars are collected.</summary>
public class LevelBonusButton : Behaviour
{
    public LevelSelectController levelSelectController;
    public Label requiredText;
    public Image buttonImage;
    public GameObject padlock;

    /// <summary>The global level number.</summary>
    public int level;

    bool isLocked;
    bool isStarsObtained;

    LevelSelectController owner => levelSelectController ??= GetComponentInParent<LevelSelectController>();

    public void ShowButton(bool isLocked, bool isStarsObtained, int requiredStars)
    {
        this.isLocked = isLocked;
        this.isStarsObtained = isStarsObtained;
        if (isStarsObtained)
        {
            if (requiredText != null) requiredText.gameObject.SetActive(false);
            owner?.TintButton(buttonImage, isLocked);
            if (padlock != null) padlock.SetActive(isLocked);
            return;
        }
        if (requiredText != null)
        {
            requiredText.gameObject.SetActive(true);
            requiredText.text = RequirementText(requiredStars);
        }
        owner?.TintButton(buttonImage, true);
        if (padlock != null) padlock.SetActive(true);
    }

    /// <summary>"Require 30 stars", from the menu's text table.</summary>
    public string RequirementText(int requiredStars) =>
        (owner?.GetText("require", "Require") ?? "Require") + " " + requiredStars.ToString(CultureInfo.InvariantCulture) + " " +
        (owner?.GetText("stars", "stars") ?? "stars");

    public void ButtonClicked()
    {
        UIText.Click(world);
        if (isStarsObtained && !isLocked) owner?.SelectLevel(level);
    }
}
