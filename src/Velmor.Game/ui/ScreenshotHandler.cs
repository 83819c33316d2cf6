using System.Collections;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The photo camera on the Hero's rig. The camera button arms it; the Hero pauses at once, which takes the
/// heads-up display off the screen, so the frame drawn next shows the room alone. At the end of that frame the
/// window's picture is read back and handed to the photo viewer, which stores it and flashes.
/// </summary>
public class ScreenshotHandler : Behaviour
{
    public GameManager gameManager;

    /// <summary>The camera whose picture becomes the photo (the rig's own).</summary>
    public Camera screenshotCamera;

    public bool takeScreenshotOnNextFrame;

    Hero hero => gameManager?.roomController?.hero;
    GamePhotosController photos => gameManager?.gamePhotosController;

    /// <summary>Called by the Hero when it is prepared, with the game scene root (none when a room runs alone).</summary>
    public virtual void Prepare(GameManager gameManager)
    {
        this.gameManager = gameManager;
        takeScreenshotOnNextFrame = false;
    }

    /// <summary>The HUD's camera button: nothing once the level holds its twenty photos.</summary>
    public virtual void TakeScreenshot()
    {
        var viewer = photos;
        if (viewer == null || takeScreenshotOnNextFrame || !viewer.CanTakePhoto()) return;
        takeScreenshotOnNextFrame = true;
        hero?.SetIsPaused(true);
        StartRoutine(CaptureAtEndOfFrame());
    }

    IEnumerator CaptureAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        if (!takeScreenshotOnNextFrame) yield break;
        takeScreenshotOnNextFrame = false;
        var viewer = photos;
        var capture = world.capture;
        if (capture == null)
        {
            world.log.Error("This host cannot read back its frames; no photo was taken");
            hero?.SetIsPaused(false);
            yield break;
        }
        Texture2D frame;
        try { frame = capture.CaptureFrame(world); }
        catch (Exception e)
        {
            world.log.Error($"The frame could not be read back for a photo: {e.Message}");
            hero?.SetIsPaused(false);
            yield break;
        }
        if (viewer?.AddPhoto(frame) == null)
        {
            hero?.SetIsPaused(false);
            yield break;
        }
        viewer.BlinkAnimation();
    }
}
