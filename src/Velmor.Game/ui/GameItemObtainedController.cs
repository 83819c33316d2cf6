using System.Collections;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The item banner: each newly obtained item in turn fades in, holds and fades out, with the "item" sound, while
/// the room is paused.
/// </summary>
public class GameItemObtainedController : Behaviour
{
    const float FADE_TIME = 0.15f;
    const float HOLD_TIME = 0.5f;

    public GameManager gameManager;
    public GameObject panel;
    public CanvasGroup panelCanvasGroup;
    public Image obtainedImage;

    /// <summary>The batch being announced (not the inventory).</summary>
    public List<int> itemsObtained = new();

    public int currentItemObtainedIdShown;

    WaitSeconds waitForSeconds;
    Routine showing;

    Hero hero => gameManager?.roomController?.hero;

    public virtual void Prepare()
    {
        itemsObtained = new List<int>();
        currentItemObtainedIdShown = 0;
        waitForSeconds = Wait.Seconds(HOLD_TIME);
        panel?.SetActive(false);
    }

    /// <summary>Announces a batch, replacing any batch still on show, from its first entry.</summary>
    public virtual void SetItemsObtained(List<int> batch)
    {
        if (batch == null || batch.Count == 0) return;
        itemsObtained = batch;
        currentItemObtainedIdShown = 0;
        ShowCurrent();
    }

    void ShowCurrent()
    {
        AudioManager.Find(world)?.Play("item");
        panel?.SetActive(true);
        SetAlpha(0f);
        hero?.SetIsPaused(true);
        if (obtainedImage != null)
            obtainedImage.sprite = ItemPictures.SpriteOf(gameManager?.roomController, itemsObtained[currentItemObtainedIdShown], this);
        if (showing != null) StopRoutine(showing);
        showing = StartRoutine(Show());
    }

    IEnumerator Show()
    {
        float t = 0f;
        while (t < 1f)
        {
            SetAlpha(t);
            yield return null;
            t += world.time.deltaTime / FADE_TIME;
        }
        SetAlpha(1f);
        yield return waitForSeconds ?? Wait.Seconds(HOLD_TIME);
        t = 0f;
        while (t < 1f)
        {
            SetAlpha(1f - t);
            yield return null;
            t += world.time.deltaTime / FADE_TIME;
        }
        SetAlpha(0f);
        showing = null;
        if (currentItemObtainedIdShown < itemsObtained.Count - 1)
        {
            currentItemObtainedIdShown++;
            ShowCurrent();
        }
        else
        {
            panel?.SetActive(false);
            // An item can be handed over while the preview is open (a clue read on an item's back, say): the
            // preview still holds the room then, and releases it when it closes.
            if (!IsPreviewOpen()) hero?.SetIsPaused(false);
        }
    }

    bool IsPreviewOpen() => gameManager?.gameItemPreviewController?.uiPanel?.activeInHierarchy == true;

    void SetAlpha(float alpha)
    {
        if (panelCanvasGroup != null) panelCanvasGroup.alpha = Math.Clamp(alpha, 0f, 1f);
    }
}
