using System.Numerics;

namespace Velmor.AssetGen.Imaging;

/// <summary>Signed distance in pixels from a point to a shape's edge: negative inside, positive outside.</summary>
public delegate float Sdf(Vector2 p);

/// <summary>
/// Shape primitives and combinators as signed distance functions. Painting with distances gives
/// analytic anti-aliasing and makes outlines, rounding and cut-outs one-liners.
/// </summary>
public static class Shape
{
    public static Vector2 V(float x, float y) => new(x, y);

    public static Sdf Circle(Vector2 center, float radius) => p => Vector2.Distance(p, center) - radius;

    /// <summary>A good approximation of the distance to an ellipse, close enough for a one-pixel edge.</summary>
    public static Sdf Ellipse(Vector2 center, float rx, float ry) => p =>
    {
        var q = p - center;
        float k0 = new Vector2(q.X / rx, q.Y / ry).Length();
        float k1 = new Vector2(q.X / (rx * rx), q.Y / (ry * ry)).Length();
        return k1 <= 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
    };

    /// <summary>Axis-aligned rectangle from its corners, with rounded corners of the given radius.</summary>
    public static Sdf RoundedRect(float x0, float y0, float x1, float y1, float radius)
    {
        var center = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
        var half = new Vector2((x1 - x0) / 2f - radius, (y1 - y0) / 2f - radius);
        return p =>
        {
            var q = Vector2.Abs(p - center) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };
    }

    public static Sdf Rect(float x0, float y0, float x1, float y1) => RoundedRect(x0, y0, x1, y1, 0f);

    /// <summary>A closed polygon (either winding); even-odd rule for the inside.</summary>
    public static Sdf Polygon(params Vector2[] v)
    {
        var pts = (Vector2[])v.Clone();
        return p =>
        {
            float d = Vector2.DistanceSquared(p, pts[0]);
            float sign = 1f;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                bool c1 = p.Y >= pts[i].Y, c2 = p.Y < pts[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                    sign = -sign;
            }
            return sign * MathF.Sqrt(d);
        };
    }

    /// <summary>Regular polygon with <paramref name="sides"/> corners; angle in degrees of the first corner (0 = right, 90 = down).</summary>
    public static Sdf RegularPolygon(Vector2 center, float radius, int sides, float firstCornerDeg) =>
        Polygon(Enumerable.Range(0, sides)
            .Select(i => center + Dir(firstCornerDeg + 360f * i / sides) * radius).ToArray());

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Sdf Star(Vector2 center, float outer, float inner, int points = 5) =>
        Polygon(Enumerable.Range(0, points * 2)
            .Select(i => center + Dir(-90f + 180f * i / points) * (i % 2 == 0 ? outer : inner)).ToArray());

    /// <summary>Heart from the classic parametric curve, fitted into a box of the given width.</summary>
    public static Sdf Heart(Vector2 center, float width)
    {
        const int n = 160;
        var pts = new Vector2[n];
        float s = width / 34f;
        for (int i = 0; i < n; i++)
        {
            double t = 2 * Math.PI * i / n;
            double x = 16 * Math.Pow(Math.Sin(t), 3);
            double y = 13 * Math.Cos(t) - 5 * Math.Cos(2 * t) - 2 * Math.Cos(3 * t) - Math.Cos(4 * t);
            pts[i] = center + new Vector2((float)x * s, (float)(-y - 2.5) * s);
        }
        return Polygon(pts);
    }

    /// <summary>A line segment with thickness and round ends (a capsule).</summary>
    public static Sdf Line(Vector2 a, Vector2 b, float thickness)
    {
        float r = thickness / 2f;
        return p => SegmentDistance(p, a, b) - r;
    }

    /// <summary>An open polyline with thickness; joins and ends are round.</summary>
    public static Sdf Stroke(IReadOnlyList<Vector2> points, float thickness)
    {
        var pts = points.ToArray();
        float r = thickness / 2f;
        if (pts.Length == 1)
            return Circle(pts[0], r);
        return p =>
        {
            float d = float.MaxValue;
            for (int i = 1; i < pts.Length; i++)
                d = MathF.Min(d, SegmentDistance(p, pts[i - 1], pts[i]));
            return d - r;
        };
    }

    /// <summary>A circular arc stroke from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (0 = right, 90 = down), round caps.</summary>
    public static Sdf Arc(Vector2 center, float radius, float fromDeg, float toDeg, float thickness) =>
        Stroke(ArcPoints(center, radius, radius, fromDeg, toDeg), thickness);

    public static List<Vector2> ArcPoints(Vector2 center, float rx, float ry, float fromDeg, float toDeg)
    {
        int steps = Math.Max(8, (int)(MathF.Abs(toDeg - fromDeg) / 3f));
        var list = new List<Vector2>(steps + 1);
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            list.Add(center + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
        return list;
    }

    public static Vector2 Dir(float deg)
    {
        float a = deg * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float len2 = Vector2.Dot(ba, ba);
        float h = len2 <= 1e-9f ? 0f : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f);
        return (pa - ba * h).Length();
    }

    // ---- combinators ----

    public static Sdf Union(params Sdf[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes)
            d = MathF.Min(d, s(p));
        return d;
    };

    public static Sdf Intersect(params Sdf[] shapes) => p =>
    {
        float d = float.MinValue;
        foreach (var s in shapes)
            d = MathF.Max(d, s(p));
        return d;
    };

    /// <summary>The first shape with all the others cut out of it.</summary>
    public static Sdf Subtract(Sdf shape, params Sdf[] cuts) => p =>
    {
        float d = shape(p);
        foreach (var c in cuts)
            d = MathF.Max(d, -c(p));
        return d;
    };

    /// <summary>Grows (positive) or shrinks (negative) a shape; growing also rounds its corners.</summary>
    public static Sdf Offset(this Sdf shape, float amount) => p => shape(p) - amount;

    /// <summary>A band of the given width centred on the shape's edge.</summary>
    public static Sdf Outline(this Sdf shape, float width) => p => MathF.Abs(shape(p)) - width / 2f;

    public static Sdf Translate(this Sdf shape, Vector2 by) => p => shape(p - by);

    /// <summary>Rotates a shape about a point, degrees clockwise on screen (y points down).</summary>
    public static Sdf Rotate(this Sdf shape, float deg, Vector2 pivot)
    {
        float a = -deg * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return p =>
        {
            var q = p - pivot;
            return shape(pivot + new Vector2(q.X * c - q.Y * s, q.X * s + q.Y * c));
        };
    }

    public static Sdf Scale(this Sdf shape, float factor, Vector2 pivot) =>
        p => shape(pivot + (p - pivot) / factor) * factor;

    /// <summary>Mirror image about a vertical line x = <paramref name="axisX"/>.</summary>
    public static Sdf MirrorX(this Sdf shape, float axisX) => p => shape(new Vector2(2 * axisX - p.X, p.Y));
}
