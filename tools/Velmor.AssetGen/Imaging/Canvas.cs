using System.Numerics;
using StbImageWriteSharp;

namespace Velmor.AssetGen.Imaging;

/// <summary>
/// An RGBA picture that shapes are painted onto. Pixels are kept premultiplied so that layering
/// anti-aliased edges composes correctly; the PNG gets straight alpha as the loaders expect.
/// </summary>
public sealed class Canvas
{
    private readonly float[] pixels;

    public int Width { get; }
    public int Height { get; }

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new float[width * height * 4];
    }

    /// <summary>Paints a shape in one colour. Coverage comes from the signed distance, which
    /// gives a one-pixel anti-aliased edge without supersampling.</summary>
    public void Fill(Sdf shape, Rgba color) => Fill(shape, _ => color);

    /// <summary>Paints a shape with a colour that varies over the picture (gradients, patterns).</summary>
    public void Fill(Sdf shape, Func<Vector2, Rgba> paint)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float coverage = Math.Clamp(0.5f - shape(p), 0f, 1f);
                if (coverage <= 0f)
                    continue;
                Over(x, y, paint(p), coverage);
            }
        }
    }

    /// <summary>Sets every pixel from a function of its integer position (used for textures).</summary>
    public void Shade(Func<int, int, Rgba> color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = color(x, y);
                int i = (y * Width + x) * 4;
                pixels[i] = c.R * c.A;
                pixels[i + 1] = c.G * c.A;
                pixels[i + 2] = c.B * c.A;
                pixels[i + 3] = c.A;
            }
    }

    private void Over(int x, int y, Rgba c, float coverage)
    {
        int i = (y * Width + x) * 4;
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        float keep = 1f - a;
        pixels[i] = c.R * a + pixels[i] * keep;
        pixels[i + 1] = c.G * a + pixels[i + 1] * keep;
        pixels[i + 2] = c.B * a + pixels[i + 2] * keep;
        pixels[i + 3] = a + pixels[i + 3] * keep;
    }

    /// <summary>
    /// Writes the picture as an 8-bit RGBA PNG with straight alpha. Fully transparent pixels get
    /// <paramref name="hiddenColor"/> when given, else the colour of the nearest painted pixels,
    /// so that bilinear filtering of a straight-alpha texture does not pull dark fringes into edges.
    /// </summary>
    public void SavePng(string path, Rgba? hiddenColor = null)
    {
        var png = EncodePng(hiddenColor);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, png);
    }

    /// <summary>The PNG file's bytes, as <see cref="SavePng"/> writes them (for containers such as icon files).</summary>
    public byte[] EncodePng(Rgba? hiddenColor = null)
    {
        var bytes = ToRgba(hiddenColor);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(bytes, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>8-bit straight-alpha RGBA, rows top to bottom, with transparent pixels coloured as for the PNG.</summary>
    public byte[] ToRgba(Rgba? hiddenColor = null)
    {
        var bytes = new byte[Width * Height * 4];
        var straight = new float[pixels.Length];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            float a = pixels[i + 3];
            straight[i + 3] = a;
            if (a > 0f)
            {
                straight[i] = pixels[i] / a;
                straight[i + 1] = pixels[i + 1] / a;
                straight[i + 2] = pixels[i + 2] / a;
            }
        }
        if (hiddenColor is { } hidden)
        {
            for (int i = 0; i < straight.Length; i += 4)
                if (straight[i + 3] <= 0f)
                {
                    straight[i] = hidden.R;
                    straight[i + 1] = hidden.G;
                    straight[i + 2] = hidden.B;
                }
        }
        else
        {
            BleedIntoTransparent(straight, passes: 4);
        }

        for (int i = 0; i < straight.Length; i++)
            bytes[i] = (byte)Math.Clamp((int)MathF.Round(straight[i] * 255f), 0, 255);
        return bytes;
    }

    /// <summary>Copies the average colour of painted neighbours into transparent pixels, a few rings out.</summary>
    private void BleedIntoTransparent(float[] straight, int passes)
    {
        var known = new bool[Width * Height];
        for (int k = 0; k < known.Length; k++)
            known[k] = straight[k * 4 + 3] > 0f;

        for (int pass = 0; pass < passes; pass++)
        {
            var next = (bool[])known.Clone();
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int k = y * Width + x;
                    if (known[k])
                        continue;
                    float r = 0, g = 0, b = 0;
                    int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height || !known[ny * Width + nx])
                                continue;
                            int j = (ny * Width + nx) * 4;
                            r += straight[j];
                            g += straight[j + 1];
                            b += straight[j + 2];
                            n++;
                        }
                    if (n == 0)
                        continue;
                    straight[k * 4] = r / n;
                    straight[k * 4 + 1] = g / n;
                    straight[k * 4 + 2] = b / n;
                    next[k] = true;
                }
            known = next;
        }
    }
}
