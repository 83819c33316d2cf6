using System.Numerics;

namespace Velmor.Game;

/// <summary>Reads and replaces one component of a vector chosen by an axis number (0 x, 1 y, 2 z).</summary>
internal static class Axis
{
    public static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    public static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };
}
