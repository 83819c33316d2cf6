using StbImageSharp;
using StbImageWriteSharp;

namespace Velmor.Engine;

/// <summary>Picture files: PNG and JPEG read into RGBA textures, JPEG written from RGBA.</summary>
public static class Images
{
    /// <summary>Reads a PNG or JPEG file's bytes into a texture (rows from the top).</summary>
    public static Texture2D Decode(byte[] data, string name = null)
    {
        var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(img.Width, img.Height, img.Data, name);
    }

    /// <summary>Encodes RGBA pixels (rows from the top) as a JPEG file with the given quality (1 to 100).</summary>
    public static byte[] EncodeJpeg(byte[] rgba, int width, int height, int quality = 90)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the picture size.");
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    public static byte[] EncodeJpeg(Texture2D texture, int quality = 90) => EncodeJpeg(texture.pixels, texture.width, texture.height, quality);

    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}

/// <summary>Draws a frame of a world; implemented by the window host.</summary>
public interface IRenderer
{
    void Render(World world);
}

/// <summary>Reads back the last rendered frame as RGBA pixels (rows from the top).</summary>
public interface IFrameCapture
{
    Texture2D CaptureFrame(World world);
}

/// <summary>A stand-in capture for hosts without a window: a picture of the screen's size whose colours follow the main camera.</summary>
public sealed class SyntheticFrameCapture : IFrameCapture
{
    public int captures { get; private set; }

    public Texture2D CaptureFrame(World world)
    {
        captures++;
        int w = Math.Max(1, world.screenWidth), h = Math.Max(1, world.screenHeight);
        var px = new byte[w * h * 4];
        var bg = world.rendering.mainCamera?.backgroundColor ?? Color.gray;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(bg.r * 200 + 55 * x / w);
                px[i + 1] = (byte)(bg.g * 200 + 55 * y / h);
                px[i + 2] = (byte)(bg.b * 255);
                px[i + 3] = 255;
            }
        return new Texture2D(w, h, px, "capture");
    }
}
