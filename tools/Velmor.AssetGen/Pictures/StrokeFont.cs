using System.Numerics;
using Velmor.AssetGen.Imaging;

namespace Velmor.AssetGen.Pictures;

/// <summary>
/// A bold stroke font for digits and capital letters, drawn from lines and arcs so that no font
/// file is needed. Glyphs are designed on a grid 6 units high (y down, 0 = cap height,
/// 6 = baseline), most 4 units wide; see <see cref="StrokePath"/> for the path commands.
/// </summary>
public static class StrokeFont
{
    public const float CAP_HEIGHT = 6f;

    public static readonly IReadOnlyDictionary<char, string> Glyphs = new Dictionary<char, string>
    {
        ['0'] = "O 2 3 1.9 3",
        ['1'] = "M 0.7 1.3 L 2 0 L 2 6 M 0.7 6 L 3.3 6",
        ['2'] = "M 0.2 1.9 A 2 1.9 1.8 1.8 180 400 L 0.1 6 L 4 6",
        ['3'] = "M 0.3 0.9 A 2 1.5 1.7 1.5 205 450 M 2 3 A 2 4.5 1.9 1.5 270 520 M 1.3 3 L 2 3",
        ['4'] = "M 3 6 L 3 0 L 0 4.2 L 4 4.2",
        ['5'] = "M 3.8 0 L 0.5 0 L 0.3 2.8 A 1.9 4.15 2 1.85 225 495",
        ['6'] = "O 2 4.1 1.95 1.9 M 3.4 0.2 Q 0.1 0.7 0.05 4.1",
        ['7'] = "M 0 0 L 4 0 L 1.4 6",
        ['8'] = "O 2 1.45 1.6 1.45 O 2 4.4 1.9 1.6",
        ['9'] = "O 2 1.9 1.95 1.9 M 3.95 1.9 Q 3.9 5.3 0.6 5.8",
        ['A'] = "M 0 6 L 2 0 L 4 6 M 0.7 4 L 3.3 4",
        ['B'] = "M 0 6 L 0 0 L 2.4 0 A 2.4 1.5 1.5 1.5 270 450 L 0 3 M 2.4 3 A 2.5 4.5 1.5 1.5 270 450 L 0 6",
        ['C'] = "M 3.8 0.9 A 2.2 3 2.1 3 315 45",
        ['D'] = "M 0 0 L 0 6 L 1.6 6 A 1.6 3 2.4 3 90 -90 L 0 0",
        ['E'] = "M 4 0 L 0 0 L 0 6 L 4 6 M 0 3 L 3.2 3",
        ['F'] = "M 4 0 L 0 0 L 0 6 M 0 3 L 3.2 3",
        ['G'] = "M 3.8 0.9 A 2.2 3 2.1 3 315 30 L 4.1 3.3 L 2.4 3.3",
        ['H'] = "M 0 0 L 0 6 M 4 0 L 4 6 M 0 3 L 4 3",
        ['I'] = "M 2 0 L 2 6 M 0.8 0 L 3.2 0 M 0.8 6 L 3.2 6",
        ['J'] = "M 1.4 0 L 3.4 0 M 3.4 0 L 3.4 4.3 A 1.9 4.3 1.5 1.7 0 180 L 0.4 3.9",
        ['K'] = "M 0 0 L 0 6 M 4 0 L 0 3.8 M 1.4 2.5 L 4 6",
        ['L'] = "M 0 0 L 0 6 L 3.8 6",
        ['M'] = "M 0 6 L 0 0 L 2.3 4 L 4.6 0 L 4.6 6",
        ['N'] = "M 0 6 L 0 0 L 4 6 L 4 0",
        ['O'] = "O 2.3 3 2.3 3",
        ['P'] = "M 0 6 L 0 0 L 2.3 0 A 2.3 1.65 1.7 1.65 270 450 L 0 3.3",
        ['Q'] = "O 2.3 3 2.3 3 M 2.9 4.3 L 4.6 6.2",
        ['R'] = "M 0 6 L 0 0 L 2.3 0 A 2.3 1.65 1.7 1.65 270 450 L 0 3.3 M 1.9 3.3 L 4 6",
        ['S'] = "M 3.6 0.75 A 2 1.5 1.8 1.5 330 90 A 2 4.5 1.9 1.5 270 510",
        ['T'] = "M 0 0 L 4 0 M 2 0 L 2 6",
        ['U'] = "M 0 0 L 0 4 A 2 4 2 2 180 0 L 4 0",
        ['V'] = "M 0 0 L 2 6 L 4 0",
        ['W'] = "M 0 0 L 1.2 6 L 2.4 1.6 L 3.6 6 L 4.8 0",
        ['X'] = "M 0 0 L 4 6 M 4 0 L 0 6",
        ['Y'] = "M 0 0 L 2 3 L 4 0 M 2 3 L 2 6",
        ['Z'] = "M 0 0 L 4 0 L 0 6 L 4 6",
    };

    /// <summary>The glyph as one shape, scaled so the cap height spans <paramref name="capPixels"/>
    /// and centred on <paramref name="center"/> by its stroke bounds.</summary>
    public static Sdf Shape(char c, Vector2 center, float capPixels, float strokePixels)
    {
        if (!Glyphs.TryGetValue(c, out var path))
            throw new ArgumentException($"the stroke font has no glyph for '{c}'");
        var strokes = StrokePath.Parse(path);
        var (min, max) = StrokePath.Bounds(strokes);
        float scale = capPixels / CAP_HEIGHT;
        // Centre horizontally on the ink, vertically on the cap box, so that a descending tail
        // (Q) does not lift the glyph off the shared baseline.
        var mid = new Vector2((min.X + max.X) / 2f, CAP_HEIGHT / 2f);
        return StrokePath.ToShape(strokes, scale, center - mid * scale, strokePixels);
    }
}
