using System.Numerics;
using Velmor.AssetGen.Imaging;
using static Velmor.AssetGen.Imaging.Shape;

namespace Velmor.AssetGen.Pictures;

/// <summary>
/// Pictures of the grid cursor devices and the assembly line: white 128 x 128 glyphs the devices tint. Grid
/// tiles, a hole, the cursor frame, the miner's gem and pick, the keyboard's enter key, and one pattern per
/// material (stripes, dots, checks) so that materials differ by pattern as well as by tint.
/// </summary>
public static class CursorMachines
{
    private const int S = 128;
    private static readonly Vector2 C = V(64, 64);

    public static IEnumerable<string> Write(string resources)
    {
        var dir = Path.Combine(resources, "Sprites", "CursorMachines");
        foreach (var (name, shape) in Shapes())
            yield return PictureFile.WhiteGlyph(dir, name, S, S, shape);
    }

    private static IEnumerable<(string, Sdf)> Shapes()
    {
        var plate = RoundedRect(10, 10, 118, 118, 14);
        yield return ("tile", plate);
        // A hole reads as an empty, struck-out frame rather than a darker tile.
        yield return ("hole", Union(plate.Outline(6), Line(V(30, 98), V(98, 30), 8)));
        // The cursor: four corner brackets around the cell, open in the middle so the symbol shows through.
        var frame = RoundedRect(6, 6, 122, 122, 16).Outline(12);
        yield return ("cursor", Subtract(frame, Rect(44, 0, 84, 128), Rect(0, 44, 128, 84)));
        yield return ("gem", Subtract(
            Polygon(V(34, 30), V(94, 30), V(116, 54), V(64, 112), V(12, 54)).Offset(2),
            Line(V(14, 56), V(114, 56), 5), Line(V(46, 32), V(36, 56), 4), Line(V(82, 32), V(92, 56), 4),
            Line(V(36, 58), V(62, 106), 4), Line(V(92, 58), V(66, 106), 4)));
        yield return ("pick", Union(
            Stroke(ArcPoints(V(64, 78), 50, 34, 200, 340), 12),
            Line(V(64, 46), V(64, 120), 12)));
        yield return ("enter", Union(
            Stroke(new[] { V(100, 24), V(100, 76), V(44, 76) }, 14),
            Polygon(V(14, 76), V(48, 50), V(48, 102)).Offset(2)));

        yield return ("mat_stripes", Subtract(plate,
            Line(V(-10, 50), V(50, -10), 12), Line(V(-10, 90), V(90, -10), 12), Line(V(10, 130), V(130, 10), 12),
            Line(V(50, 138), V(138, 50), 12), Line(V(90, 138), V(138, 90), 12)));
        var dots = new List<Sdf>();
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++) dots.Add(Circle(V(40 + 48 * x, 40 + 48 * y), 17));
        yield return ("mat_dots", Subtract(plate, dots.ToArray()));
        var squares = new List<Sdf>();
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                if ((x + y) % 2 == 0) squares.Add(Rect(10 + 36 * x, 10 + 36 * y, 46 + 36 * x, 46 + 36 * y));
        yield return ("mat_checks", Union(plate.Outline(6), Intersect(plate, Union(squares.ToArray()))));
    }
}
