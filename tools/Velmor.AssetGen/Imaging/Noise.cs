namespace Velmor.AssetGen.Imaging;

/// <summary>
/// Seeded, tileable noise. Everything is driven by an integer hash instead of a stateful random
/// generator so that the output does not depend on evaluation order, and lattices wrap at their
/// period so textures tile without seams.
/// </summary>
public static class Noise
{
    public static uint Hash(int x, int y, uint seed)
    {
        uint h = seed * 0x9E3779B9u;
        h ^= (uint)x * 0x85EBCA6Bu;
        h = (h << 13) | (h >> 19);
        h ^= (uint)y * 0xC2B2AE35u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    /// <summary>Uniform value in [0, 1) for a lattice point.</summary>
    public static float Hash01(int x, int y, uint seed) => (Hash(x, y, seed) >> 8) / 16777216f;

    private static int Wrap(int v, int period) => ((v % period) + period) % period;

    private static float Smooth(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>Value noise in [0, 1] over a lattice that repeats every periodX by periodY cells.</summary>
    public static float Value(float x, float y, int periodX, int periodY, uint seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = Smooth(x - ix), fy = Smooth(y - iy);
        int x0 = Wrap(ix, periodX), x1 = Wrap(ix + 1, periodX);
        int y0 = Wrap(iy, periodY), y1 = Wrap(iy + 1, periodY);
        float a = Hash01(x0, y0, seed), b = Hash01(x1, y0, seed);
        float c = Hash01(x0, y1, seed), d = Hash01(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Fractal noise in [0, 1] at texture coordinates u, v in [0, 1): each octave doubles the number of
    /// cells, so every octave tiles over the unit square. <paramref name="cellsX"/> and
    /// <paramref name="cellsY"/> may differ to stretch the grain (brushed metal, wood fibres).
    /// </summary>
    public static float Fractal(float u, float v, int cellsX, int cellsY, int octaves, uint seed, float persistence = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            int cx = cellsX << o, cy = cellsY << o;
            sum += amp * Value(u * cx, v * cy, cx, cy, seed + (uint)o * 101u);
            norm += amp;
            amp *= persistence;
        }
        return sum / norm;
    }

    /// <summary>
    /// Tileable Worley (cellular) noise over an n by n grid of jittered points: the distances to the
    /// nearest and second-nearest points (in cell units) and the id of the nearest cell.
    /// </summary>
    public static (float F1, float F2, uint Cell) Worley(float u, float v, int cells, uint seed)
    {
        float x = u * cells, y = v * cells;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float f1 = float.MaxValue, f2 = float.MaxValue;
        uint id = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int cx = ix + dx, cy = iy + dy;
                int wx = Wrap(cx, cells), wy = Wrap(cy, cells);
                float px = cx + 0.15f + 0.7f * Hash01(wx, wy, seed);
                float py = cy + 0.15f + 0.7f * Hash01(wx, wy, seed + 7u);
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < f1)
                {
                    f2 = f1;
                    f1 = d;
                    id = Hash((int)wx, (int)wy, seed + 13u);
                }
                else if (d < f2)
                {
                    f2 = d;
                }
            }
        return (f1, f2, id);
    }
}
