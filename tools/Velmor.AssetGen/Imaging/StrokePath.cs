using System.Globalization;
using System.Numerics;

namespace Velmor.AssetGen.Imaging;

/// <summary>
/// Open polylines described by a tiny path language, used by the stroke font and a few icons:
/// "M x y" starts a stroke, "L x y" draws a line, "Q cx cy x y" a quadratic curve,
/// "A cx cy rx ry from to" an elliptical arc (degrees, 0 = right, 90 = down; the stroke
/// continues from the current point to the arc's start), "O cx cy rx ry" a closed ellipse.
/// </summary>
public static class StrokePath
{
    public static List<List<Vector2>> Parse(string path)
    {
        var strokes = new List<List<Vector2>>();
        List<Vector2> current = null;
        var tokens = path.Split((char[])[' ', ',', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries);
        int i = 0;

        float Num() => float.Parse(tokens[i++], CultureInfo.InvariantCulture);
        void Require(string cmd)
        {
            if (current == null)
                throw new FormatException($"path '{path}': '{cmd}' needs a preceding 'M'");
        }

        while (i < tokens.Length)
        {
            string cmd = tokens[i++];
            switch (cmd)
            {
                case "M":
                    current = [new Vector2(Num(), Num())];
                    strokes.Add(current);
                    break;
                case "L":
                    Require(cmd);
                    current.Add(new Vector2(Num(), Num()));
                    break;
                case "Q":
                {
                    Require(cmd);
                    var p0 = current[^1];
                    var c = new Vector2(Num(), Num());
                    var p1 = new Vector2(Num(), Num());
                    for (int k = 1; k <= 16; k++)
                    {
                        float t = k / 16f;
                        current.Add((1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * c + t * t * p1);
                    }
                    break;
                }
                case "A":
                {
                    Require(cmd);
                    var center = new Vector2(Num(), Num());
                    float rx = Num(), ry = Num(), from = Num(), to = Num();
                    current.AddRange(Shape.ArcPoints(center, rx, ry, from, to));
                    break;
                }
                case "O":
                {
                    var center = new Vector2(Num(), Num());
                    float rx = Num(), ry = Num();
                    current = Shape.ArcPoints(center, rx, ry, 0f, 360f);
                    strokes.Add(current);
                    break;
                }
                default:
                    throw new FormatException($"path '{path}': unknown command '{cmd}'");
            }
        }
        return strokes;
    }

    /// <summary>Bounding box of all stroke points (without the stroke thickness).</summary>
    public static (Vector2 Min, Vector2 Max) Bounds(IEnumerable<List<Vector2>> strokes)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in strokes)
            foreach (var p in s)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        return (min, max);
    }

    /// <summary>Maps the strokes by scale then offset and turns them into one thick shape.</summary>
    public static Sdf ToShape(IEnumerable<List<Vector2>> strokes, float scale, Vector2 offset, float thickness) =>
        Shape.Union(strokes.Select(s => Shape.Stroke(s.Select(p => p * scale + offset).ToList(), thickness)).ToArray());
}
