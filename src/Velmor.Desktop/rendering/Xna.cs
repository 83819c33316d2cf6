using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XColor = Microsoft.Xna.Framework.Color;

namespace Velmor.Desktop;

/// <summary>
/// Conversions between the engine's System.Numerics maths and MonoGame's. Both use row vectors (v * M) and the
/// same element order, so matrices copy over element by element.
/// </summary>
internal static class Xna
{
    public static XVector3 V3(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
    public static XVector2 V2(System.Numerics.Vector2 v) => new(v.X, v.Y);

    public static XMatrix M(in System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    /// <summary>A straight-alpha engine colour as the premultiplied colour every quad is drawn with.</summary>
    public static XColor Premultiplied(Velmor.Engine.Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public static XVector3 Rgb(Velmor.Engine.Color c) => new(c.r, c.g, c.b);
}
