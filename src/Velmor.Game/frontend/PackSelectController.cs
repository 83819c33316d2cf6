using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The pack selection: the tutorial, the basic, extra and bonus packs, each with a bar of its progress. The
/// tutorial starts from its button; the other packs open their level rows.
/// </summary>
public class PackSelectController : Behaviour
{
    public MainManager mainManager;
    public CanvasGroup panel;
    public PackButton tutorialButton;
    public PackButton basicButton;
    public PackButton extraButton;
    public PackButton bonusButton;

    /// <summary>Size of a full progress bar, in canvas units.</summary>
    public float progressMaxWidthValue = 400f;
    public float progressHeightValue = 24f;

    LevelSelectController levels => mainManager?.levelSelectController;

    public virtual void Prepare()
    {
        if (GameSession.Of(world).isStart) { if (panel != null) panel.gameObject.SetActive(false); }
        else ShowPanel();
    }

    /// <summary>Shows the screen and draws the four bars from the game-wide save.</summary>
    public void ShowPanel()
    {
        if (panel != null) panel.gameObject.SetActive(true);
        var d = SaveMainVariables.For(world)?.saveMainData ?? SaveMainData.CreateInitial();
        tutorialButton?.ShowButton(d.isTutorialFinished ? 1f : 0f, d.isTutorialFinished ? 1 : 0, 1);
        basicButton?.ShowButton(d.basicPackProgress / 10f, d.basicPackProgress, SaveMainData.BASIC_LEVELS);
        extraButton?.ShowButton(d.extraPackProgress / 10f, d.extraPackProgress, SaveMainData.EXTRA_LEVELS);
        bonusButton?.ShowButton(d.bonusPackProgress * 0.25f, d.bonusPackProgress, SaveMainData.BONUS_LEVELS);
    }

    void Hide()
    {
        if (panel != null) panel.gameObject.SetActive(false);
    }

    public void TutorialButtonPressed()
    {
        UIText.Click(world);
        levels?.SelectLevel(0);
    }

    public void BasicButtonPressed()
    {
        UIText.Click(world);
        Hide();
        levels?.ShowLevels(0);
    }

    public void ExtraButtonPressed()
    {
        UIText.Click(world);
        Hide();
        levels?.ShowLevels(1);
    }

    public void BonusButtonPressed()
    {
        UIText.Click(world);
        Hide();
        levels?.ShowBonusLevels();
    }

    public void BackButtonClicked()
    {
        UIText.Click(world);
        mainManager?.PacksToStart();
    }
}

/// <summary>A pack's button with its progress bar, and a count of finished levels so the bar is not the only sign.</summary>
public class PackButton : Behaviour
{
    public PackSelectController packSelectController;

    /// <summary>The filled part of the bar, anchored at its left end.</summary>
    public RectTransform progressFillSquare;

    /// <summary>Optional: shows "done / all".</summary>
    public Label progressText;

    public void ShowButton(float progress) => ShowButton(progress, -1, 0);

    /// <summary>Draws the bar for a progress from 0 to 1 and, when given, the count of finished levels.</summary>
    public void ShowButton(float progress, int done, int all)
    {
        progress = Math.Clamp(progress, 0f, 1f);
        if (progressFillSquare != null)
        {
            if (progress > 0f)
            {
                var owner = packSelectController ?? GetComponentInParent<PackSelectController>();
                float width = owner?.progressMaxWidthValue ?? 400f, height = owner?.progressHeightValue ?? 24f;
                progressFillSquare.gameObject.SetActive(true);
                progressFillSquare.sizeDelta = new Vector2(width * progress, height);
            }
            else progressFillSquare.gameObject.SetActive(false);
        }
        if (progressText != null && done >= 0) progressText.text = $"{done} / {all}";
    }
}
