using Velmor.Engine;

namespace Velmor.Desktop;

/// <summary>
/// Decides whether a screenshot shows a picture: it must exist, decode, and not be blank or one flat colour.
/// Used by CI after rendering the demo room under a virtual display.
/// </summary>
public static class ImageCheck
{
    /// <summary>Null when the file holds a real picture, else why not.</summary>
    public static string Problem(string file)
    {
        if (!File.Exists(file)) return $"'{file}' does not exist";
        Texture2D img;
        try { img = Images.Decode(File.ReadAllBytes(file), file); }
        catch (Exception e) { return $"'{file}' is not a readable picture ({e.Message})"; }
        return Problem(img.pixels, img.width, img.height);
    }

    public static string Problem(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return "the picture is empty";
        var counts = new Dictionary<int, int>();
        long lit = 0;
        int n = width * height;
        for (int i = 0; i < n; i++)
        {
            int o = i * 4;
            // Colours in coarse buckets, so noise in one flat colour does not pass for a picture.
            int key = (rgba[o] >> 3) << 10 | (rgba[o + 1] >> 3) << 5 | (rgba[o + 2] >> 3);
            counts[key] = counts.GetValueOrDefault(key) + 1;
            if (rgba[o] + rgba[o + 1] + rgba[o + 2] > 24) lit++;
        }
        int top = counts.Values.Max();
        if (lit == 0) return "the picture is blank (black)";
        if (counts.Count == 1) return "the picture is a single colour";
        if (top > n * 0.97) return $"the picture is almost a single colour ({top * 100L / n}% of it)";
        if (counts.Count < 16) return $"the picture has only {counts.Count} distinct colours";
        return null;
    }
}
