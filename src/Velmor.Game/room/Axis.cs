using System.Numerics;

namespace Velmor.Game;

/// <summary>
/// A local axis of a device. Devices that declare their own <c>Orientation</c> give it the same numbers
/// (X = 0, Y = 1, Z = 2), so a cast turns one into the other.
/// </summary>
public enum Axis { X = 0, Y = 1, Z = 2 }

/// <summary>Reads and replaces the component of a vector along an axis.</summary>
public static class Axes
{
    public static float Get(this Vector3 v, Axis axis) => axis switch { Axis.X => v.X, Axis.Y => v.Y, _ => v.Z };

    public static Vector3 With(this Vector3 v, Axis axis, float value) => axis switch
    {
        Axis.X => new Vector3(value, v.Y, v.Z),
        Axis.Y => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };

    /// <summary>The unit vector along the axis.</summary>
    public static Vector3 Unit(this Axis axis) => Vector3.Zero.With(axis, 1f);
}
