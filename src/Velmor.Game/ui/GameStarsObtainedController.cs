using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Counts a star found in the level and shows the star overlay. The count stops at three; a star beyond that
/// replays the third star's animation. The chain goes on at once; it does not wait for the animation.
/// </summary>
public class ObtainStar : ObjectAction
{
    public RoomController roomController;

    public override void DoAction()
    {
        var hud = HudOf.Get(this, ref roomController);
        if (hud != null)
        {
            if (hud.starsObtained <= SaveMainData.MAX_STARS - 1) hud.starsObtained++;
            hud.gameManager?.gameStarsObtainedController?.ShowStarsObtained(hud.starsObtained - 1);
        }
        NextAction();
    }
}

/// <summary>
/// The star overlay: the row of the level's stars grows in, the new star lands with a burst of sparks, and the
/// row shrinks away again. The Hero is paused while it shows.
/// </summary>
public class GameStarsObtainedController : Behaviour
{
    public GameManager gameManager;
    public GameObject panel;

    /// <summary>Holds the row of stars; the whole row grows and shrinks with it.</summary>
    public Transform starsPlace;

    /// <summary>One per star of the level, in star order.</summary>
    public GameObject[] stars = Array.Empty<GameObject>();

    /// <summary>Outlines behind the stars, so a star still to find reads as an empty place, without colour.</summary>
    public GameObject[] starSlots = Array.Empty<GameObject>();

    public StarBurst starParticles;

    /// <summary>A new star's scale when it is first shown, and at rest.</summary>
    public Vector3 startScale = new(1.6f, 1.6f, 1f);
    public Vector3 endScale = Vector3.One;

    // Interface layout ignores a transform's scale, so each scale is also applied to the rectangle's size,
    // measured from the size the scene gives it.
    Vector2 placeSize;
    Vector2[] starSizes = Array.Empty<Vector2>();
    Vector2[] slotSizes = Array.Empty<Vector2>();
    Routine showing;

    Hero hero => gameManager?.roomController?.hero;

    public bool isShowing => panel != null && panel.activeSelf;

    public virtual void Prepare()
    {
        if (panel != null)
        {
            WindowShapeFit.Shrink(panel.transform, WindowShapeFit.Factor(world, gameManager));
            panel.SetActive(false);
        }
        placeSize = starsPlace?.gameObject.GetComponent<RectTransform>()?.sizeDelta ?? Vector2.Zero;
        starSizes = (stars ?? Array.Empty<GameObject>()).Select(s => s?.GetComponent<RectTransform>()?.sizeDelta ?? Vector2.Zero).ToArray();
        slotSizes = (starSlots ?? Array.Empty<GameObject>()).Select(s => s?.GetComponent<RectTransform>()?.sizeDelta ?? Vector2.Zero).ToArray();
        if (showing != null) StopRoutine(showing);
        showing = null;
    }

    /// <summary>Plays the animation for the star with this index (0-based); the earlier stars show at rest.</summary>
    public virtual void ShowStarsObtained(int newStarId)
    {
        stars ??= Array.Empty<GameObject>();
        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i] == null) continue;
            if (i < newStarId)
            {
                stars[i].SetActive(true);
                ScaleStar(i, endScale);
            }
            else stars[i].SetActive(false);
        }
        panel?.SetActive(true);
        hero?.SetIsPaused(true);
        if (showing != null) StopRoutine(showing);
        showing = StartRoutine(Animate(newStarId));
    }

    IEnumerator Animate(int newStarId)
    {
        float t = 0f;
        ScalePlace(0f);
        while (t < 1f)
        {
            ScalePlace(Math.Clamp(t, 0f, 1f));
            yield return null;
            t += 4f * world.time.deltaTime;
        }
        ScalePlace(1f);
        yield return Wait.Seconds(0.5f);

        var star = newStarId >= 0 && newStarId < stars.Length ? stars[newStarId] : null;
        starParticles?.Play();
        AudioManager.Find(world)?.Play("star");
        if (star != null)
        {
            star.SetActive(true);
            ScaleStar(newStarId, startScale);
            if (starParticles != null)
            {
                var from = star.GetComponent<RectTransform>();
                var to = starParticles.gameObject.GetComponent<RectTransform>();
                starParticles.transform.localPosition = star.transform.localPosition;
                if (from != null && to != null)
                {
                    to.anchorMin = from.anchorMin;
                    to.anchorMax = from.anchorMax;
                    to.anchoredPosition = from.anchoredPosition;
                }
            }
        }
        yield return Wait.Seconds(0.5f);

        t = 0f;
        while (t < 1f)
        {
            if (star != null) ScaleStar(newStarId, Vector3.Lerp(startScale, endScale, Math.Clamp(t, 0f, 1f)));
            yield return null;
            t += 2f * world.time.deltaTime;
        }
        if (star != null) ScaleStar(newStarId, endScale);
        yield return Wait.Seconds(1f);

        t = 0f;
        while (t < 1f)
        {
            ScalePlace(1f - Math.Clamp(t, 0f, 1f));
            yield return null;
            t += 4f * world.time.deltaTime;
        }
        ScalePlace(0f);
        panel?.SetActive(false);
        showing = null;
        // A level completed while the star showed keeps the Hero paused behind its result screen.
        if (gameManager?.gameCompleteController?.IsShown() != true) hero?.SetIsPaused(false);
    }

    void ScalePlace(float s)
    {
        if (starsPlace == null) return;
        starsPlace.localScale = new Vector3(s, s, s);
        var rt = starsPlace.gameObject.GetComponent<RectTransform>();
        if (rt != null) rt.sizeDelta = placeSize * s;
        for (int i = 0; i < slotSizes.Length; i++)
        {
            var slot = starSlots[i]?.GetComponent<RectTransform>();
            if (slot != null) slot.sizeDelta = slotSizes[i] * s;
        }
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] != null) ScaleStar(i, stars[i].transform.localScale);
    }

    void ScaleStar(int i, Vector3 scale)
    {
        var star = stars[i];
        star.transform.localScale = scale;
        var rt = star.GetComponent<RectTransform>();
        float place = starsPlace != null ? starsPlace.localScale.X : 1f;
        if (rt != null && i < starSizes.Length) rt.sizeDelta = starSizes[i] * scale.X * place;
    }
}
