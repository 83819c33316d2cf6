using System.Runtime.CompilerServices;

namespace Velmor.Desktop;

/// <summary>
/// The pixel work of making a picture ready for the graphics card: premultiplied alpha, and each mip level made
/// from the one above it. A room's first frame uploads all its pictures at once, on the drawing thread; a large
/// picture is cut into bands of rows that the other cores work on at the same time, with the same result as one
/// pass (every output pixel depends only on its own input pixels).
/// </summary>
public static class MipLevels
{
    /// <summary>Pixels a band gets at least: below this, handing the work to another core costs more than it saves.</summary>
    internal const int BAND_PIXELS = 64 * 1024;

    /// <summary>Bands for a picture of this many pixels: one per <see cref="BAND_PIXELS"/>, at most one per core.</summary>
    internal static int Bands(long pixels, int cores) => (int)Math.Clamp(pixels / BAND_PIXELS, 1, Math.Max(1, cores));

    /// <summary>
    /// Premultiplies the RGBA pixels of <paramref name="px"/> (w x h) into <paramref name="level"/>; true when
    /// some pixel is see-through enough to need blending.
    /// </summary>
    public static bool Premultiply(byte[] px, byte[] level, int w, int h, int cores)
    {
        int bands = Bands((long)w * h, cores);
        if (bands == 1) return PremultiplyRows(px, level, w, 0, h);
        int transparent = 0;
        Parallel.For(0, bands, b =>
        {
            if (PremultiplyRows(px, level, w, (int)((long)h * b / bands), (int)((long)h * (b + 1) / bands))) Volatile.Write(ref transparent, 1);
        });
        return transparent != 0;
    }

    // Compiled at full speed straight away: these loops run for every picture of the first frames.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool PremultiplyRows(byte[] px, byte[] level, int w, int y0, int y1)
    {
        bool transparent = false;
        for (int i = y0 * w * 4, n = y1 * w * 4; i < n; i += 4)
        {
            byte a = px[i + 3];
            if (a < 250) transparent = true;
            // Premultiplied alpha: one blend mode for every picture, and no dark fringes when filtered.
            level[i] = (byte)((px[i] * a + 127) / 255);
            level[i + 1] = (byte)((px[i + 1] * a + 127) / 255);
            level[i + 2] = (byte)((px[i + 2] * a + 127) / 255);
            level[i + 3] = a;
        }
        return transparent;
    }

    /// <summary>The next smaller level of <paramref name="level"/> (lw x lh) into <paramref name="next"/>: each pixel the average of (up to) four.</summary>
    public static void Halve(byte[] level, int lw, int lh, byte[] next, int cores)
    {
        int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
        int bands = Bands((long)nw * nh, cores);
        if (bands == 1) { HalveRows(level, lw, lh, next, 0, nh); return; }
        Parallel.For(0, bands, b => HalveRows(level, lw, lh, next, (int)((long)nh * b / bands), (int)((long)nh * (b + 1) / bands)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void HalveRows(byte[] level, int lw, int lh, byte[] next, int y0, int y1)
    {
        int nw = Math.Max(1, lw / 2);
        for (int y = y0; y < y1; y++)
        {
            int r0 = Math.Min(y * 2, lh - 1) * lw * 4, r1 = Math.Min(y * 2 + 1, lh - 1) * lw * 4;
            int o = y * nw * 4;
            for (int x = 0; x < nw; x++, o += 4)
            {
                int c0 = Math.Min(x * 2, lw - 1) * 4, c1 = Math.Min(x * 2 + 1, lw - 1) * 4;
                for (int c = 0; c < 4; c++)
                    next[o + c] = (byte)((level[r0 + c0 + c] + level[r0 + c1 + c] + level[r1 + c0 + c] + level[r1 + c1 + c] + 2) / 4);
            }
        }
    }
}
