using System.Numerics;
using Velmor.AssetGen.Imaging;
using static Velmor.AssetGen.Imaging.Shape;

namespace Velmor.AssetGen.Pictures;

/// <summary>
/// Pieces of the board devices, white 128 x 128 glyphs that the boards tint: a letter tile, a cut gem and a
/// token for the mini-game, a wall block, and dice faces of one to six pips for picture questions.
/// </summary>
public static class Boards
{
    private const int S = 128;
    private static readonly Vector2 C = V(64, 64);

    public static IEnumerable<string> Write(string resources)
    {
        var dir = Path.Combine(resources, "Sprites", "Boards");
        Directory.CreateDirectory(dir);
        yield return PictureFile.WhiteGlyph(dir, "tile", S, S, RoundedRect(6, 6, 122, 122, 16).Outline(8));
        yield return PictureFile.WhiteGlyph(dir, "gem", S, S, Gem());
        yield return PictureFile.WhiteGlyph(dir, "token", S, S, Union(Circle(V(64, 40), 20), RoundedRect(36, 62, 92, 112, 18)));
        yield return PictureFile.WhiteGlyph(dir, "wall", S, S, Wall());
        for (int n = 1; n <= 6; n++)
            yield return PictureFile.WhiteGlyph(dir, "dice_" + n, S, S, Dice(n));
    }

    /// <summary>A cut gem: a crown over a point, with the facet lines cut out so it reads without its colour.</summary>
    private static Sdf Gem()
    {
        var outline = Polygon(V(34, 30), V(94, 30), V(118, 54), V(64, 114), V(10, 54));
        return Subtract(outline,
            Line(V(12, 54), V(116, 54), 5),
            Line(V(44, 32), V(38, 54), 5), Line(V(84, 32), V(90, 54), 5),
            Line(V(38, 54), V(64, 110), 5), Line(V(90, 54), V(64, 110), 5));
    }

    /// <summary>Bricks: a block with mortar lines cut out.</summary>
    private static Sdf Wall() => Subtract(RoundedRect(6, 6, 122, 122, 6),
        Line(V(0, 45), V(128, 45), 6), Line(V(0, 84), V(128, 84), 6),
        Line(V(64, 6), V(64, 45), 6), Line(V(36, 45), V(36, 84), 6), Line(V(92, 45), V(92, 84), 6),
        Line(V(64, 84), V(64, 122), 6));

    private static Sdf Dice(int n)
    {
        var pips = new List<Vector2>();
        float a = 36, b = 64, c = 92;
        if (n % 2 == 1) pips.Add(V(b, b));
        if (n >= 2) { pips.Add(V(a, a)); pips.Add(V(c, c)); }
        if (n >= 4) { pips.Add(V(c, a)); pips.Add(V(a, c)); }
        if (n == 6) { pips.Add(V(a, b)); pips.Add(V(c, b)); }
        var cuts = pips.Select(p => Circle(p, 11)).ToArray();
        return Subtract(RoundedRect(8, 8, 120, 120, 20), cuts);
    }
}
