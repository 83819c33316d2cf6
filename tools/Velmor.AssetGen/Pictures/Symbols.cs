using System.Numerics;
using Velmor.AssetGen.Imaging;
using static Velmor.AssetGen.Imaging.Shape;

namespace Velmor.AssetGen.Pictures;

/// <summary>
/// Symbols for combination locks and counters: white 128 x 128 glyphs that the devices tint with
/// their state colours, plus digits and capital letters from the stroke font.
/// </summary>
public static class Symbols
{
    private const int S = 128;
    private static readonly Vector2 C = V(64, 64);

    public static IEnumerable<string> Write(string resources)
    {
        var dir = Path.Combine(resources, "Sprites", "Symbols");
        foreach (var (name, shape) in Shapes())
            yield return PictureFile.WhiteGlyph(dir, name, S, S, shape);

        for (char d = '0'; d <= '9'; d++)
            yield return PictureFile.WhiteGlyph(dir, "digit_" + d, S, S, StrokeFont.Shape(d, C, 80f, 14f));
        for (char l = 'A'; l <= 'Z'; l++)
            yield return PictureFile.WhiteGlyph(dir, "letter_" + l, S, S, StrokeFont.Shape(l, C, 80f, 14f));
    }

    private static IEnumerable<(string, Sdf)> Shapes()
    {
        yield return ("circle", Circle(C, 46));
        yield return ("square", RoundedRect(22, 22, 106, 106, 8));
        yield return ("triangle", RegularPolygon(V(64, 76), 50, 3, -90).Offset(4));
        yield return ("star", Star(V(64, 68), 50, 21).Offset(3));
        yield return ("heart", Heart(V(64, 64), 100));
        yield return ("moon", Subtract(Circle(V(70, 64), 44), Circle(V(92, 50), 36)));
        yield return ("sun", Sun());
        yield return ("cross", Union(RoundedRect(50, 20, 78, 108, 6), RoundedRect(20, 50, 108, 78, 6)));
        yield return ("diamond", Polygon(V(64, 14), V(104, 64), V(64, 114), V(24, 64)).Offset(1));
        yield return ("hexagon", RegularPolygon(C, 50, 6, -90).Offset(1));
        yield return ("drop", Union(Circle(V(64, 80), 32), Polygon(V(64, 14), V(92, 64.5f), V(64, 80), V(36, 64.5f))));
        yield return ("leaf", Leaf());

        // The pieces of the code locks: a backspace key, a dark and a lit light (told apart by shape, not
        // only by colour) and an empty slot waiting for a shape.
        yield return ("delete", Subtract(
            Polygon(V(12, 64), V(44, 28), V(116, 28), V(116, 100), V(44, 100)).Offset(4),
            Line(V(62, 48), V(94, 80), 11), Line(V(94, 48), V(62, 80), 11)));
        yield return ("ring", Circle(C, 42).Outline(14));
        yield return ("lit", Subtract(Circle(C, 48), Stroke(new[] { V(38, 66), V(56, 84), V(90, 46) }, 13)));
        yield return ("slot_empty", Union(RoundedRect(14, 14, 114, 114, 18).Outline(7), Circle(C, 7)));

        var up = Arrow();
        yield return ("arrow_up", up);
        yield return ("arrow_right", up.Rotate(90, C));
        yield return ("arrow_down", up.Rotate(180, C));
        yield return ("arrow_left", up.Rotate(270, C));
    }

    private static Sdf Sun()
    {
        var parts = new List<Sdf> { Circle(C, 24) };
        for (int i = 0; i < 8; i++)
        {
            var dir = Dir(i * 45f);
            parts.Add(Line(C + dir * 35f, C + dir * 50f, 10));
        }
        return Union(parts.ToArray());
    }

    /// <summary>A pointed leaf (two overlapping circles) tilted 45 degrees, with a cut-out vein and a stem.</summary>
    private static Sdf Leaf()
    {
        var blade = Intersect(Circle(V(34, 64), 56), Circle(V(94, 64), 56));
        var vein = Line(V(64, 32), V(64, 104), 5);
        var stem = Line(V(64, 104), V(64, 122), 8);
        return Union(Subtract(blade, vein), stem).Translate(V(0, -6)).Rotate(45, C);
    }

    private static Sdf Arrow() => Union(
        RoundedRect(53, 52, 75, 110, 5),
        Polygon(V(64, 20), V(100, 60), V(28, 60)).Offset(3));
}
