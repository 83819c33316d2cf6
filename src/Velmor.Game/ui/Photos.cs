using System.Globalization;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>A photo of the level: its file and the picture read from it (null when the file did not decode).</summary>
public record PathPhotoStruct
{
    public string filePath = "";
    public Sprite sprite;
}

/// <summary>Reading photo files back into pictures.</summary>
public static class ImageUtils
{
    /// <summary>The picture in a JPEG or PNG file, or null when the file is missing or does not decode.</summary>
    public static Texture2D LoadTexture(string filePath)
    {
        try
        {
            if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath)) return null;
            return Images.Decode(File.ReadAllBytes(filePath), Path.GetFileName(filePath));
        }
        catch (Exception)
        {
            // An unreadable file, or one the decoder rejects (it throws whatever it met first), is no photo.
            return null;
        }
    }

    /// <summary>A sprite over the whole picture, pivot at its corner; null when there is no picture.</summary>
    public static Sprite LoadNewSprite(string filePath, float pixelsPerUnit)
    {
        var texture = LoadTexture(filePath);
        if (texture == null) return null;
        var sprite = Sprite.Create(texture, texture.name, pixelsPerUnit);
        sprite.pivot = System.Numerics.Vector2.Zero;
        return sprite;
    }
}

/// <summary>
/// Where a level's photos live: a folder named after the level number in the data folder. The name is built
/// from the level number alone, so it always stays directly inside the data folder.
/// </summary>
public static class PhotoFolder
{
    public static string Of(World world, int level) =>
        Path.Combine(world.application.persistentDataPath, level.ToString(CultureInfo.InvariantCulture));

    public static string Of(World world) => Of(world, GameSession.Of(world).level);

    /// <summary>
    /// Removes a level's photos with their folder: a level started afresh, restarted or completed keeps none.
    /// </summary>
    public static void Delete(World world, int level)
    {
        var folder = Of(world, level);
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.log.Error($"The photos of level {level} could not be removed from '{folder}': {e.Message}");
        }
    }

    /// <summary>
    /// A file name for a photo taken now: the local date and time with characters that every desktop file
    /// system accepts (no '/', ':' or spaces), made unique within the folder.
    /// </summary>
    public static string NewFileName(string folder, DateTime localNow)
    {
        string stem = localNow.ToString("yyyy-MM-dd_HH-mm-ss-fff", CultureInfo.InvariantCulture);
        string name = stem + ".jpg";
        for (int n = 2; File.Exists(Path.Combine(folder, name)); n++)
            name = stem + "_" + n.ToString("00", CultureInfo.InvariantCulture) + ".jpg";
        return name;
    }
}
