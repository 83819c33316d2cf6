using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The hints panel. Each opening asks the room which step the player is on; a new step first shows the reveal
/// button, so a solution is never shown by accident, then the hint's pages with their arrows. With every step
/// done it shows the all-done message. The revealed state and the page last while the step stays the same.
/// </summary>
public class GameHintsController : Behaviour
{
    public GameManager gameManager;

    public GameObject hintsPanel;

    /// <summary>The picture frame; <see cref="hintsPreview"/> shows the page's picture inside it.</summary>
    public GameObject hintsImage;
    public Image hintsPreview;
    public Label hintsDescText;

    public GameObject showHintsButton;
    public GameObject completeText;
    public GameObject prevButton;
    public GameObject nextButton;

    /// <summary>The current hint's pages; null when every step is done.</summary>
    public HintStruct[] hintStructs;

    /// <summary>The hint whose pages are held, -1 before the first opening.</summary>
    public int currentHint = -1;
    public int currentPage;
    public bool hintsShown;

    Hero hero => gameManager?.roomController?.hero;
    HintsLoader loader => gameManager?.roomController?.hintsLoader;

    /// <summary>Called once by the game scene root.</summary>
    public virtual void Prepare()
    {
        hintsPanel?.SetActive(false);
        if (hintsImage != null)
        {
            // The frame was laid out for 16 : 9 and shrinks with narrower windows.
            WindowShapeFit.Shrink(hintsImage.transform, WindowShapeFit.Factor(world, gameManager, below: 1.78f));
        }
        hintStructs = null;
        currentHint = -1;
        currentPage = 0;
        hintsShown = false;
        // The panel's captions come from the game scene's text table.
        LocalizedLabel.ApplyUnder(hintsPanel, gameManager?.languageHandler);
        // A room names its hint loader, or keeps one anywhere below its root.
        var room = gameManager?.roomController;
        if (room != null && room.hintsLoader == null) room.hintsLoader = room.GetComponentInChildren<HintsLoader>(includeInactive: true);
        loader?.Prepare();
    }

    /// <summary>The HUD's hints button opens the panel here.</summary>
    public virtual void ShowPanel()
    {
        var l = loader;
        if (l == null)
        {
            // A room still being built may have no hints yet; the designer reads this, the player sees the panel.
            world.log.Write($"Room '{gameManager?.roomController?.gameObject.scene?.name}' has no hintsLoader; the hints panel shows that all is done");
            hintStructs = null;
        }
        else hintStructs = l.CheckHints();
        int h = l != null ? l.currentHint : 0;
        hintsPanel?.SetActive(true);
        hero?.SetIsPaused(true);
        if (h != currentHint)
        {
            currentHint = h;
            currentPage = 0;
            hintsShown = false;
        }
        Fill();
    }

    public virtual void HidePanel()
    {
        hintsPanel?.SetActive(false);
        hero?.SetIsPaused(false);
    }

    protected virtual void Fill()
    {
        hintsImage?.SetActive(false);
        hintsDescText?.gameObject.SetActive(false);
        showHintsButton?.SetActive(false);
        completeText?.SetActive(false);
        prevButton?.SetActive(false);
        nextButton?.SetActive(false);

        if (hintStructs == null || hintStructs.Length == 0)
        {
            completeText?.SetActive(true);
            return;
        }
        if (!hintsShown)
        {
            showHintsButton?.SetActive(true);
            return;
        }
        hintsImage?.SetActive(true);
        hintsDescText?.gameObject.SetActive(true);
        if (currentPage >= hintStructs.Length)
        {
            ShowPage(0);
            return;
        }
        ShowPage(currentPage);
        if (currentPage > 0) prevButton?.SetActive(true);
        if (currentPage < hintStructs.Length - 1) nextButton?.SetActive(true);
    }

    void ShowPage(int page)
    {
        var p = hintStructs[page];
        if (hintsPreview != null) hintsPreview.sprite = p?.sprite;
        if (hintsDescText != null) hintsDescText.text = p?.text ?? "";
    }

    public virtual void CloseButtonClicked()
    {
        UIText.Click(world);
        HidePanel();
    }

    /// <summary>Reveals the current hint; the step is checked again, in case it changed meanwhile.</summary>
    public virtual void ShowHintsButtonClicked()
    {
        hintsShown = true;
        ShowPanel();
    }

    public virtual void PrevButtonClicked()
    {
        UIText.Click(world);
        Turn(-1);
    }

    public virtual void NextButtonClicked()
    {
        UIText.Click(world);
        Turn(1);
    }

    void Turn(int step)
    {
        int count = hintStructs?.Length ?? 0;
        int page = currentPage + step;
        if (page >= 0 && page <= count - 1) currentPage = page;
        Fill();
    }
}
