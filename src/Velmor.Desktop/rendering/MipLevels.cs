using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Velmor.Desktop;

/// <summary>
/// The pixel work of making a picture ready for the graphics card: premultiplied alpha, and each mip level made
/// from the one above it. A room's first frame uploads all its pictures at once, on the drawing thread; a large
/// picture is cut into bands of rows that the other cores work on at the same time, with the same result as one
/// pass (every output pixel depends only on its own input pixels). Within a band, four pixels are worked on at once
/// where the processor has vector instructions, with the same arithmetic as one pixel at a time.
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
        int i = y0 * w * 4, n = y1 * w * 4;
        if (Vector128.IsHardwareAccelerated)
        {
            // Each colour byte times its pixel's alpha in 16-bit lanes; (v + 1 + (v >> 8)) >> 8 is v / 255 exactly
            // for every v up to 255 * 255 + 127, so the result is the scalar loop's to the bit.
            var alphaOf = Vector128.Create((byte)3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15);
            var alphaLanes = Vector128.Create(0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, (byte)255);
            var half = Vector128.Create((ushort)127);
            var one = Vector128.Create((ushort)1);
            var opaqueEnough = Vector128.Create((byte)250);
            var seeThrough = Vector128<byte>.Zero;
            for (; i + 16 <= n; i += 16)
            {
                var p = Vector128.Create(px, i);
                var a = Vector128.Shuffle(p, alphaOf);
                var (pl, ph) = Vector128.Widen(p);
                var (al, ah) = Vector128.Widen(a);
                var ml = pl * al + half;
                var mh = ph * ah + half;
                ml = (ml + one + (ml >> 8)) >> 8;
                mh = (mh + one + (mh >> 8)) >> 8;
                var done = Vector128.ConditionalSelect(alphaLanes, p, Vector128.Narrow(ml, mh));
                done.CopyTo(level, i);
                seeThrough |= Vector128.LessThan(p, opaqueEnough) & alphaLanes;
            }
            transparent = seeThrough != Vector128<byte>.Zero;
        }
        for (; i < n; i += 4)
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
        // Four pixels out of eight at once: the two rows added in 16-bit lanes, then each pixel to its neighbour.
        // Only a level one pixel wide repeats its column, so every other width reads pixels 2x and 2x + 1.
        int vectorWidth = Vector128.IsHardwareAccelerated && lw >= 2 ? nw / 4 * 4 : 0;
        var two = Vector128.Create((ushort)2);
        for (int y = y0; y < y1; y++)
        {
            int r0 = Math.Min(y * 2, lh - 1) * lw * 4, r1 = Math.Min(y * 2 + 1, lh - 1) * lw * 4;
            int o = y * nw * 4;
            int x = 0;
            for (; x < vectorWidth; x += 4, o += 16)
            {
                int c = x * 8;
                var (t01, t23) = Vector128.Widen(Vector128.Create(level, r0 + c));
                var (t45, t67) = Vector128.Widen(Vector128.Create(level, r0 + c + 16));
                var (b01, b23) = Vector128.Widen(Vector128.Create(level, r1 + c));
                var (b45, b67) = Vector128.Widen(Vector128.Create(level, r1 + c + 16));
                Vector128<ushort> s01 = t01 + b01, s23 = t23 + b23, s45 = t45 + b45, s67 = t67 + b67;
                var out01 = (Vector128.Create(s01.GetLower(), s23.GetLower()) + Vector128.Create(s01.GetUpper(), s23.GetUpper()) + two) >> 2;
                var out23 = (Vector128.Create(s45.GetLower(), s67.GetLower()) + Vector128.Create(s45.GetUpper(), s67.GetUpper()) + two) >> 2;
                Vector128.Narrow(out01, out23).CopyTo(next, o);
            }
            for (; x < nw; x++, o += 4)
            {
                int c0 = Math.Min(x * 2, lw - 1) * 4, c1 = Math.Min(x * 2 + 1, lw - 1) * 4;
                for (int c = 0; c < 4; c++)
                    next[o + c] = (byte)((level[r0 + c0 + c] + level[r0 + c1 + c] + level[r1 + c0 + c] + level[r1 + c1 + c] + 2) / 4);
            }
        }
    }
}
