using System.Numerics;
using Velmor.AssetGen.Imaging;
using static Velmor.AssetGen.Imaging.Shape;

namespace Velmor.AssetGen.Pictures;

/// <summary>
/// The pictures of the cube locks: the faces of the turning cubes (one face carries an arrow), the crates of the
/// barrier machine, the gate states, the symbol tiles of the row and column lock, and the key labels. Every state
/// that a colour tells apart has its own shape too, so the devices read without telling colours apart.
/// </summary>
public static class CubeLocks
{
    private const int S = 128;
    private static readonly Vector2 C = V(64, 64);

    public static IEnumerable<string> Write(string resources)
    {
        var dir = Path.Combine(resources, "Sprites", "CubeLocks");
        Directory.CreateDirectory(dir);

        yield return Face(dir, "face", null);
        yield return Face(dir, "face_arrow", Arrow());
        yield return Crate(dir);

        // The row and column lock's symbols, each a distinct shape on its own colour: 0 is the blank tile.
        yield return Tile(dir, "tile_0", "#59606b", Circle(C, 9), "#aeb5bf");
        yield return Tile(dir, "tile_1", "#2f6f9f", Circle(C, 30).Outline(14), "#e8f4ff");
        yield return Tile(dir, "tile_2", "#b8862b", RegularPolygon(V(64, 70), 34, 3, -90).Offset(2), "#fff6dc");
        yield return Tile(dir, "tile_3", "#8e3b46", Union(Line(V(40, 40), V(88, 88), 15), Line(V(88, 40), V(40, 88), 15)), "#ffe9ec");

        foreach (var (name, shape) in Glyphs())
            yield return PictureFile.WhiteGlyph(dir, name, S, S, shape);
    }

    private static IEnumerable<(string, Sdf)> Glyphs()
    {
        // Turn keys: a curved arrow round the axis letter, anticlockwise as a turn about Z looks from the front.
        foreach (char axis in "XYZ")
            yield return ("turn_" + char.ToLowerInvariant(axis), Union(TurnArrow().MirrorX(64f), StrokeFont.Shape(axis, C, 44f, 10f)));

        // Gate states: an open gate is a pair of chevrons pointing on; a shut one a bar across a ring.
        yield return ("gate_open", Union(Stroke([V(34, 34), V(62, 64), V(34, 94)], 14), Stroke([V(68, 34), V(96, 64), V(68, 94)], 14)));
        yield return ("gate_shut", Union(Circle(C, 46).Outline(12), RoundedRect(30, 56, 98, 72, 4)));

        // Machine keys: run (a play triangle) and clear (a sweep of arrows round a dot); reset of the grid.
        yield return ("run", Polygon(V(44, 30), V(100, 64), V(44, 98)).Offset(5));
        yield return ("clear", Union(TurnArrow(), Circle(C, 10)));

        // Paint keys: an arrow along the row or down the column it paints.
        yield return ("paint_row", Union(RoundedRect(18, 56, 86, 72, 4), Polygon(V(110, 64), V(80, 38), V(80, 90)).Offset(2)));
        yield return ("paint_column", Union(RoundedRect(56, 18, 72, 86, 4), Polygon(V(64, 110), V(38, 80), V(90, 80)).Offset(2)));

        // The barrier clue's cells: a crate to have and an empty place.
        yield return ("clue_crate", Union(RoundedRect(18, 18, 110, 110, 10).Outline(10), Line(V(30, 30), V(98, 98), 10), Line(V(98, 30), V(30, 98), 10)));
        yield return ("clue_empty", Circle(C, 12));
    }

    /// <summary>Three quarters of a ring with an arrow head at its end (clockwise from the top).</summary>
    private static Sdf TurnArrow()
    {
        var ring = Arc(C, 46, -60, 210, 10);
        var headAt = C + Dir(-60) * 46f;
        var head = Polygon(headAt + V(-14, -14), headAt + V(16, -2), headAt + V(-4, 20)).Offset(1);
        return Union(ring, head);
    }

    /// <summary>A bold arrow pointing up, the marker of a cube's special face.</summary>
    private static Sdf Arrow() => Union(
        RoundedRect(52, 54, 76, 104, 5),
        Polygon(V(64, 18), V(102, 60), V(26, 60)).Offset(3));

    /// <summary>A light cube face with a bevelled rim, with an optional dark mark on it.</summary>
    private static string Face(string dir, string name, Sdf mark)
    {
        var canvas = new Canvas(S, S);
        canvas.Fill(RoundedRect(2, 2, 126, 126, 10), Rgba.Hex("#9aa3ad"));
        canvas.Fill(RoundedRect(10, 10, 118, 118, 8), p => Rgba.Lerp(Rgba.Hex("#f4f1ea"), Rgba.Hex("#d8d2c6"), (p.X + p.Y) / 256f));
        if (mark != null) canvas.Fill(mark, Rgba.Hex("#20262e"));
        return PictureFile.Save(canvas, dir, name);
    }

    /// <summary>A crate face: planks in a frame with a cross brace.</summary>
    private static string Crate(string dir)
    {
        var canvas = new Canvas(S, S);
        canvas.Fill(RoundedRect(2, 2, 126, 126, 8), Rgba.Hex("#6e4a2a"));
        canvas.Fill(RoundedRect(16, 16, 112, 112, 4), p => Rgba.Lerp(Rgba.Hex("#c98f52"), Rgba.Hex("#a9713d"), MathF.Abs(MathF.Sin(p.Y / 9f))));
        canvas.Fill(Union(Line(V(22, 22), V(106, 106), 14), Line(V(106, 22), V(22, 106), 14)), Rgba.Hex("#7a5230"));
        return PictureFile.Save(canvas, dir, "crate");
    }

    /// <summary>A symbol tile: a rounded square of one colour with a light symbol on it.</summary>
    private static string Tile(string dir, string name, string background, Sdf symbol, string ink)
    {
        var canvas = new Canvas(S, S);
        canvas.Fill(RoundedRect(4, 4, 124, 124, 16), Rgba.Hex("#1b1f24"));
        canvas.Fill(RoundedRect(10, 10, 118, 118, 12), Rgba.Hex(background));
        canvas.Fill(symbol, Rgba.Hex(ink));
        return PictureFile.Save(canvas, dir, name);
    }
}
