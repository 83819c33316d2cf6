using System.Numerics;
using Velmor.AssetGen.Imaging;
using static Velmor.AssetGen.Imaging.Shape;

namespace Velmor.AssetGen.Pictures;

/// <summary>
/// The faces of the stacking and carrier machines' cubes, the pattern tiles and the machines' key glyphs. Every
/// cube type and tile carries its own symbol as well as its colour, so the pieces read without telling colours
/// apart. Faces and tiles are 128 x 128 in colour; the key glyphs are white, for tinting.
/// </summary>
public static class CubeMachines
{
    private const int S = 128;
    private static readonly Vector2 C = V(64, 64);

    public static IEnumerable<string> Write(string resources)
    {
        var dir = Path.Combine(resources, "Sprites", "CubeMachines");

        // Cube faces: a bevelled square in the type's colour with the type's symbol cut in light.
        yield return Face(dir, "cube_plain", "#c98b3c", Union(Circle(V(44, 44), 9), Circle(V(84, 44), 9), Circle(V(44, 84), 9), Circle(V(84, 84), 9)));
        yield return Face(dir, "cube_ring", "#d9a520", Circle(C, 30).Outline(13));
        yield return Face(dir, "cube_triangle", "#3f7fd9", RegularPolygon(V(64, 70), 34, 3, -90).Offset(3));
        yield return Face(dir, "cube_cross", "#c0504d", Union(Line(V(40, 40), V(88, 88), 14), Line(V(88, 40), V(40, 88), 14)));

        // Pattern tiles: each type a pattern of its own, in a frame.
        yield return Tile(dir, "tile_stripes", "#2e7d6b", Union(Line(V(20, 52), V(52, 20), 11), Line(V(20, 84), V(84, 20), 11), Line(V(20, 116), V(116, 20), 11),
                                                            Line(V(52, 116), V(116, 52), 11), Line(V(84, 116), V(116, 84), 11)));
        yield return Tile(dir, "tile_dots", "#7b4fa3", Dots());
        yield return Tile(dir, "tile_checks", "#b5651d", Checks());
        yield return Tile(dir, "tile_waves", "#3a6ea5", Waves());

        // Key glyphs.
        yield return PictureFile.WhiteGlyph(dir, "key_drop", S, S, Union(RoundedRect(24, 14, 104, 26, 5), ArrowDown(V(64, 36), V(64, 112))));
        // A push: a cell with an open side and an arrow leaving through it.
        yield return PictureFile.WhiteGlyph(dir, "key_push_down", S, S, Union(Subtract(RoundedRect(30, 12, 98, 60, 8).Outline(8), Rect(48, 50, 80, 70)), ArrowDown(V(64, 30), V(64, 118))));
        yield return PictureFile.WhiteGlyph(dir, "key_push_side", S, S, Union(Subtract(RoundedRect(12, 30, 60, 98, 8).Outline(8), Rect(50, 48, 70, 80)), ArrowDown(V(30, 64), V(118, 64))));
        yield return PictureFile.WhiteGlyph(dir, "key_reset", S, S, Union(Arc(C, 38, 40, 320, 13), Polygon(V(92, 16), V(112, 52), V(74, 50))));
        yield return PictureFile.WhiteGlyph(dir, "key_start", S, S, Polygon(V(38, 22), V(106, 64), V(38, 106)).Offset(4));
    }

    /// <summary>An arrow from <paramref name="from"/> to <paramref name="to"/> with its head at the end; drawn downwards, turned for other ways.</summary>
    private static Sdf ArrowDown(Vector2 from, Vector2 to)
    {
        var dir = Vector2.Normalize(to - from);
        var side = new Vector2(-dir.Y, dir.X);
        var neck = to - dir * 30f;
        return Union(Line(from, neck + dir * 4f, 14), Polygon(to, neck + side * 24f, neck - side * 24f));
    }

    private static Sdf Dots()
    {
        var parts = new List<Sdf>();
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                parts.Add(Circle(V(32 + 32 * x, 32 + 32 * y), 10));
        return Union(parts.ToArray());
    }

    private static Sdf Checks()
    {
        var parts = new List<Sdf>();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                if ((x + y) % 2 == 0) parts.Add(Rect(16 + 24 * x, 16 + 24 * y, 40 + 24 * x, 40 + 24 * y));
        return Union(parts.ToArray());
    }

    private static Sdf Waves()
    {
        var parts = new List<Sdf>();
        for (int row = 0; row < 3; row++)
        {
            float y = 36 + 28 * row;
            parts.Add(Stroke(new[] { V(14, y + 8), V(39, y - 8), V(64, y + 8), V(89, y - 8), V(114, y + 8) }, 9));
        }
        return Union(parts.ToArray());
    }

    private static string Face(string dir, string name, string color, Sdf symbol)
    {
        var body = Rgba.Hex(color);
        var canvas = new Canvas(S, S);
        canvas.Fill(RoundedRect(2, 2, 126, 126, 12), body.Shade(0.55f));
        canvas.Fill(RoundedRect(9, 9, 119, 119, 9), p => Rgba.Lerp(body.Shade(1.15f), body.Shade(0.85f), Math.Clamp((p.X + p.Y) / 256f, 0f, 1f)));
        canvas.Fill(symbol.Offset(3), body.Shade(0.45f));
        canvas.Fill(symbol, Rgba.Hex("#fbf6ea"));
        return PictureFile.Save(canvas, dir, name);
    }

    private static string Tile(string dir, string name, string color, Sdf pattern)
    {
        var ground = Rgba.Hex(color);
        var canvas = new Canvas(S, S);
        canvas.Fill(RoundedRect(1, 1, 127, 127, 10), Rgba.Hex("#f4efe4"));
        canvas.Fill(RoundedRect(8, 8, 120, 120, 6), ground);
        canvas.Fill(Intersect(pattern, RoundedRect(8, 8, 120, 120, 6)), Rgba.Hex("#f4efe4"));
        return PictureFile.Save(canvas, dir, name);
    }
}
