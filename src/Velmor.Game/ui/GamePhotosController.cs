using System.Collections;
using System.Globalization;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The level's photos: the viewer that pages through them oldest first and deletes them, and the white flash
/// that confirms a new one. The photos are files in the level's folder; the viewer reads them at every game
/// scene start, so a continued level shows its earlier photos.
/// </summary>
public class GamePhotosController : Behaviour
{
    public const int MAX_PHOTOS = 20;
    public const float PIXELS_PER_UNIT = 100f;

    public GameManager gameManager;

    public GameObject panel;
    public Image blinkImage;

    /// <summary>The position label: current number, a slash, the count.</summary>
    public Label photosText;
    public Image photoPreview;
    public GameObject prevButton;
    public GameObject nextButton;

    /// <summary>Oldest first.</summary>
    public List<PathPhotoStruct> photos = new();
    public int currentPhoto;

    Hero hero => gameManager?.roomController?.hero;

    /// <summary>Called once by the game scene root at every game scene start.</summary>
    public virtual void Prepare()
    {
        panel?.SetActive(false);
        blinkImage?.gameObject.SetActive(false);
        photos = new List<PathPhotoStruct>();
        currentPhoto = 0;
        LocalizedLabel.ApplyUnder(panel, gameManager?.languageHandler);

        var folder = PhotoFolder.Of(world);
        string[] files;
        try { files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.jpg") : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.log.Error($"The photos in '{folder}' could not be listed: {e.Message}");
            files = Array.Empty<string>();
        }
        foreach (var path in SortOldestFirst(files))
        {
            var sprite = ImageUtils.LoadNewSprite(path, PIXELS_PER_UNIT);
            if (sprite != null) photos.Add(new PathPhotoStruct { filePath = path, sprite = sprite });
        }
    }

    /// <summary>
    /// By creation time, oldest first; files made within the same clock tick keep the order of their names,
    /// which carry the time they were taken.
    /// </summary>
    static IEnumerable<string> SortOldestFirst(string[] files) =>
        files.Select(f => (path: f, created: CreatedAt(f)))
             .OrderBy(e => e.created)
             .ThenBy(e => Path.GetFileName(e.path), StringComparer.Ordinal)
             .Select(e => e.path);

    static DateTime CreatedAt(string path)
    {
        try { return File.GetCreationTimeUtc(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return DateTime.MaxValue; }
    }

    /// <summary>Room for one more photo in this level.</summary>
    public bool CanTakePhoto() => photos.Count < MAX_PHOTOS;

    /// <summary>
    /// Stores a captured frame as the level's newest photo and returns its path; null (with a log line) when it
    /// could not be written.
    /// </summary>
    public virtual string AddPhoto(Texture2D frame)
    {
        if (frame == null || !CanTakePhoto()) return null;
        var folder = PhotoFolder.Of(world);
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, PhotoFolder.NewFileName(folder, DateTime.Now));
            File.WriteAllBytes(path, Images.EncodeJpeg(frame, JPEG_QUALITY));
            var sprite = ImageUtils.LoadNewSprite(path, PIXELS_PER_UNIT);
            photos.Add(new PathPhotoStruct { filePath = path, sprite = sprite });
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            world.log.Error($"The photo could not be saved in '{folder}': {e.Message}");
            return null;
        }
    }

    /// <summary>The encoder's usual quality: small files that still read well as notes.</summary>
    public const int JPEG_QUALITY = 75;

    /// <summary>The white flash after a photo; the Hero stays paused until it has faded.</summary>
    public virtual void BlinkAnimation() => StartRoutine(Blink());

    IEnumerator Blink()
    {
        var min = new Color(1f, 1f, 1f, 0f);
        var max = Color.white;
        blinkImage?.gameObject.SetActive(true);
        float t = 0f;
        do
        {
            SetBlink(min, max, t);
            if (t > 0.8f) t = 1f;
            yield return null;
            t += 2f * world.time.deltaTime;
        } while (t < 1f);
        float a = 0f;
        do
        {
            SetBlink(min, max, 1f - a);
            if (a > 0.8f) a = 1f;
            yield return null;
            a += world.time.deltaTime;
        } while (a < 1f);
        gameManager?.gameUIController?.UpdatePhotosCount();
        blinkImage?.gameObject.SetActive(false);
        hero?.SetIsPaused(false);
    }

    void SetBlink(Color min, Color max, float t)
    {
        if (blinkImage == null) return;
        t = Math.Clamp(t, 0f, 1f);
        blinkImage.color = new Color(min.r + (max.r - min.r) * t, min.g + (max.g - min.g) * t, min.b + (max.b - min.b) * t, min.a + (max.a - min.a) * t);
    }

    /// <summary>The HUD's photos button: opens the viewer when there is something to show.</summary>
    public virtual void ShowPanel()
    {
        // The button has clicked already.
        if (photos.Count == 0) return;
        panel?.SetActive(true);
        hero?.SetIsPaused(true);
        Fill();
    }

    public virtual void HidePanel()
    {
        panel?.SetActive(false);
        hero?.SetIsPaused(false);
    }

    protected virtual void Fill()
    {
        photoPreview?.gameObject.SetActive(false);
        prevButton?.SetActive(false);
        nextButton?.SetActive(false);
        int count = photos.Count;
        if (count == 0) return;
        if (currentPhoto < 0) currentPhoto = 0;
        if (currentPhoto >= count) currentPhoto = count - 1;
        if (photosText != null)
            photosText.text = (currentPhoto + 1).ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);
        var entry = photos[currentPhoto];
        if (entry.sprite == null) return;
        if (photoPreview != null)
        {
            photoPreview.sprite = entry.sprite;
            photoPreview.gameObject.SetActive(true);
        }
        if (currentPhoto > 0) prevButton?.SetActive(true);
        if (currentPhoto < count - 1) nextButton?.SetActive(true);
    }

    public virtual void CloseButtonClicked()
    {
        UIText.Click(world);
        HidePanel();
    }

    public virtual void PrevButtonClicked()
    {
        UIText.Click(world);
        if (currentPhoto > 0) currentPhoto--;
        Fill();
    }

    public virtual void NextButtonClicked()
    {
        UIText.Click(world);
        if (currentPhoto < photos.Count - 1) currentPhoto++;
        Fill();
    }

    /// <summary>
    /// Deletes the photo on show; the viewer then shows the one that followed it (or the new last one), and
    /// closes with the last photo gone. A photo whose file has vanished cannot be deleted.
    /// </summary>
    public virtual void DeleteButtonClicked()
    {
        UIText.Click(world);
        if (currentPhoto < 0 || currentPhoto >= photos.Count) return;
        var path = photos[currentPhoto].filePath;
        if (!File.Exists(path)) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.log.Error($"The photo '{path}' could not be deleted: {e.Message}");
            return;
        }
        photos.RemoveAt(currentPhoto);
        if (currentPhoto > 0 && currentPhoto >= photos.Count) currentPhoto = photos.Count - 1;
        if (photos.Count > 0) Fill();
        else HidePanel();
        gameManager?.gameUIController?.UpdatePhotosCount();
    }

    /// <summary>Removes the current level's photos with their folder (a fresh start, a restart, a completion).</summary>
    public virtual void DeleteFolder()
    {
        PhotoFolder.Delete(world, GameSession.Of(world).level);
        photos.Clear();
        currentPhoto = 0;
    }
}
