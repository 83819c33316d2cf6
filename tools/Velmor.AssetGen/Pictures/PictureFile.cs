using Velmor.AssetGen.Imaging;

namespace Velmor.AssetGen.Pictures;

/// <summary>Small helpers shared by the picture families.</summary>
internal static class PictureFile
{
    /// <summary>
    /// A white glyph on a transparent background, so the game can tint it with any colour.
    /// Hidden pixels are white too, which keeps tinted edges clean under bilinear filtering.
    /// </summary>
    public static string WhiteGlyph(string dir, string name, int width, int height, Sdf shape)
    {
        var canvas = new Canvas(width, height);
        canvas.Fill(shape, Rgba.White);
        return Save(canvas, dir, name, Rgba.White);
    }

    public static string Save(Canvas canvas, string dir, string name, Rgba? hiddenColor = null)
    {
        var path = Path.Combine(dir, name + ".png");
        canvas.SavePng(path, hiddenColor);
        return path;
    }
}
