/*
 * Draws eight square PNG textures, each from a function that turns one pixel position into a
 * colour. Write is an iterator, so a picture is rendered and saved only when the caller asks for
 * its path. Save feeds the chosen function both fractional coordinates, for noise lattices, and
 * whole pixel coordinates, for grids and per-pixel grain. The texel functions share no state and
 * differ in their noise seeds, so one can be retuned without altering another picture.
 */
using Velmor.AssetGen.Imaging;

namespace Velmor.AssetGen.Pictures;

/// <summary>
/// Room surface textures: 256 x 256, opaque, tileable in both directions (every noise lattice
/// repeats over the picture), with low-contrast variation so they read well when repeated.
/// </summary>
public static class Textures
{
    /// <summary>
    /// The tile, thread and checker sizes (64, 4 and 32) must each divide this an even number of
    /// times. At 192 there would be three floor tiles across, and two of the same colour would meet
    /// at the seam.
    /// </summary>
    private const int SIZE = 256;

    public static IEnumerable<string> Write(string resources)
    {
        var dir = Path.Combine(resources, "Textures");
        yield return Save(dir, "wood", Wood);
        yield return Save(dir, "plaster", Plaster);
        yield return Save(dir, "floor_tiles", FloorTiles);
        yield return Save(dir, "metal", Metal);
        yield return Save(dir, "fabric", Fabric);
        yield return Save(dir, "stone", Stone);
        yield return Save(dir, "paper", Paper);
        yield return Save(dir, "missing", Missing);
    }

    private static string Save(string dir, string name, Func<float, float, int, int, Rgba> texel)
    {
        var canvas = new Canvas(SIZE, SIZE);
        // Dividing by SIZE rather than SIZE - 1 puts the last pixel at 255/256, one step before
        // the next copy's 0, so no column is doubled at the seam.
        canvas.Shade((x, y) => texel(x / (float)SIZE, y / (float)SIZE, x, y));
        var path = Path.Combine(dir, name + ".png");
        canvas.SavePng(path);
        return path;
    }

    private static float Frac(float v) => v - MathF.Floor(v);

    private static Rgba Wood(float u, float v, int x, int y)
    {
        // Rings run along x; an integer number of them across v keeps the pattern periodic.
        // Warp mostly along x (a one-cell lattice in v does not vary with v), so the rings wave gently.
        float warp = 0.9f * Noise.Fractal(u, v, 3, 1, 3, 11u) + 0.35f * Noise.Fractal(u, v, 2, 2, 2, 14u);
        // Frac hides the jump from 5 to 0 where v wraps; a factor of 4.5 would leave half a ring
        // cut off there.
        float ring = Frac(v * 5f + warp * 1.4f);
        // Cubing narrows the dark bands: ring 0.25 gives 1, ring 0 gives 0.125 and ring 0.75 gives
        // 0.
        float band = MathF.Pow(0.5f + 0.5f * MathF.Sin(ring * MathF.Tau), 3f);
        float fibre = Noise.Fractal(u, v, 4, 64, 3, 12u);
        var light = Rgba.Hex("#b5804d");
        var dark = Rgba.Hex("#6f4526");
        var c = Rgba.Lerp(light, dark, Math.Clamp(band * 0.55f + fibre * 0.35f, 0f, 1f));
        return c.Shade(0.96f + 0.08f * Noise.Hash01(x, y, 13u));
    }

    private static Rgba Plaster(float u, float v, int x, int y)
    {
        float broad = Noise.Fractal(u, v, 4, 4, 5, 21u);
        float speckle = Noise.Hash01(x, y, 22u) - 0.5f;
        return Rgba.Hex("#e6ddcd").Shade(0.92f + 0.1f * broad + 0.035f * speckle);
    }

    private static Rgba FloorTiles(float u, float v, int x, int y)
    {
        const int tile = 64;
        int tx = x / tile, ty = y / tile;
        int gx = x % tile, gy = y % tile;
        // Pixels to the nearest tile side, from 0 at the rim to 31 in the middle. Grout takes the
        // outer two on each side, so neighbouring tiles form a line four pixels wide, also across
        // the picture seam.
        int edge = Math.Min(Math.Min(gx, tile - 1 - gx), Math.Min(gy, tile - 1 - gy));
        float n = Noise.Fractal(u, v, 8, 8, 4, 31u);
        if (edge < 2)
            return Rgba.Hex("#6b655c").Shade(0.9f + 0.2f * n);

        var baseColor = ((tx + ty) & 1) == 0 ? Rgba.Hex("#dcd0b8") : Rgba.Hex("#a8593f");
        // Hashed by tile index, not by pixel, so a whole tile shares one tint.
        float tint = 0.94f + 0.08f * Noise.Hash01(tx, ty, 32u);
        // A slight darkening next to the grout reads as a bevel.
        float bevel = edge < 5 ? 0.9f + 0.02f * edge : 1f;
        // The bevel runs 0.94, 0.96, 0.98 for edge 2, 3 and 4, then stays at 1.
        return baseColor.Shade(tint * bevel * (0.95f + 0.08f * n));
    }

    private static Rgba Metal(float u, float v, int x, int y)
    {
        // Two cells along u against 128 along v stretch the noise into streaks along x.
        float brushed = Noise.Fractal(u, v, 2, 128, 3, 41u);
        float broad = Noise.Fractal(u, v, 2, 2, 3, 42u);
        float fine = Noise.Hash01(x, y, 43u) - 0.5f;
        return Rgba.Hex("#9ba4ae").Shade(0.84f + 0.2f * brushed + 0.08f * broad + 0.03f * fine);
    }

    private static Rgba Fabric(float u, float v, int x, int y)
    {
        // Plain weave: 4-pixel threads, warp and weft alternating over and under.
        const int thread = 4;
        int tx = x / thread, ty = y / thread;
        bool warpOnTop = ((tx + ty) & 1) == 0;
        int across = warpOnTop ? x % thread : y % thread;
        // The half-pixel offset keeps the thread symmetric: its four pixels give about 0.38, 0.92,
        // 0.92 and 0.38.
        float roundness = MathF.Sin((across + 0.5f) / thread * MathF.PI);
        // Keyed by the thread's own index, so the tint holds along its full length; the 1 or 2
        // keeps warp and weft threads of equal index apart.
        float threadTint = 0.93f + 0.1f * Noise.Hash01(warpOnTop ? tx : ty, warpOnTop ? 1 : 2, 51u);
        float n = Noise.Fractal(u, v, 8, 8, 3, 52u);
        var color = warpOnTop ? Rgba.Hex("#8e3440") : Rgba.Hex("#7a2a35");
        return color.Shade((0.72f + 0.3f * roundness) * threadTint * (0.94f + 0.1f * n));
    }

    private static Rgba Stone(float u, float v, int x, int y)
    {
        float wu = u + (Noise.Fractal(u, v, 4, 4, 2, 61u) - 0.5f) * 0.04f;
        float wv = v + (Noise.Fractal(u, v, 4, 4, 2, 62u) - 0.5f) * 0.04f;
        // The warp can push a coordinate below 0 or past 1, and Frac brings it back into the
        // repeating square.
        var (f1, f2, cell) = Noise.Worley(Frac(wu), Frac(wv), 5, 63u);
        // Zero where the two nearest cell points are equally far away, so small values trace the
        // joints between stones.
        float gap = f2 - f1;
        float n = Noise.Fractal(u, v, 8, 8, 4, 64u);
        if (gap < 0.07f)
            return Rgba.Hex("#5d5a55").Shade(0.85f + 0.25f * n);
        float cellTint = 0.85f + 0.22f * ((cell >> 8) / 16777216f);
        // Rises from 0.86 at the joint to 1 at a gap of 0.16, where it meets the flat part without
        // a step.
        float bevel = gap < 0.16f ? 0.86f + (gap - 0.07f) / 0.09f * 0.14f : 1f;
        return Rgba.Hex("#9c978e").Shade(cellTint * bevel * (0.9f + 0.16f * n));
    }

    private static Rgba Paper(float u, float v, int x, int y)
    {
        float fibresA = Noise.Fractal(u, v, 32, 4, 3, 71u);
        float fibresB = Noise.Fractal(u, v, 4, 32, 3, 72u);
        float broad = Noise.Fractal(u, v, 2, 2, 3, 73u);
        float fine = Noise.Hash01(x, y, 74u) - 0.5f;
        return Rgba.Hex("#f2ead6").Shade(0.95f + 0.03f * fibresA + 0.03f * fibresB + 0.03f * broad + 0.02f * fine);
    }

    /// <summary>Loud magenta and black squares, so a missing texture is impossible to overlook.</summary>
    private static Rgba Missing(float u, float v, int x, int y) =>
        (((x / 32) + (y / 32)) & 1) == 0 ? Rgba.Hex("#ff00ff") : Rgba.Black;
}
