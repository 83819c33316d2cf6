using System.Numerics;

namespace Velmor.Engine;

/// <summary>
/// Rotation helpers for the engine's conventions: left-handed, y up, z forward; Euler angles in degrees
/// applied about z, then x, then y; angles read back in [0, 360).
/// </summary>
public static class Angles
{
    public const float DEG2RAD = MathF.PI / 180f;
    public const float RAD2DEG = 180f / MathF.PI;

    /// <summary>The rotation for Euler angles in degrees: z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * DEG2RAD);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * DEG2RAD);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * DEG2RAD);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360), that give back the rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Worked in double: near straight up or down the yaw and roll terms are differences of nearly equal
        // numbers, and single precision there gives angles that no longer rebuild the rotation.
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        double n = Math.Sqrt(qx * qx + qy * qy + qz * qz + qw * qw);
        if (n < 1e-12) return Vector3.Zero;
        qx /= n; qy /= n; qz /= n; qw /= n;
        // Columns of R = Ry * Rx * Rz: the rotated x, y and z axes.
        double exX = 1 - 2 * (qy * qy + qz * qz), exY = 2 * (qx * qy + qw * qz), exZ = 2 * (qx * qz - qw * qy);
        double eyY = 1 - 2 * (qx * qx + qz * qz);
        double ezX = 2 * (qx * qz + qw * qy), ezY = 2 * (qy * qz - qw * qx), ezZ = 1 - 2 * (qx * qx + qy * qy);
        double cosX = Math.Sqrt(ezX * ezX + ezZ * ezZ);
        double x = Math.Atan2(-ezY, cosX);
        double y, z;
        if (cosX > 1e-6)
        {
            y = Math.Atan2(ezX, ezZ);
            z = Math.Atan2(exY, eyY);
        }
        else
        {
            // Looking straight up or down: only the sum of yaw and roll is defined; keep roll at 0.
            z = 0;
            y = Math.Atan2(-exZ, exX);
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap360((float)(x * toDeg)), Wrap360((float)(y * toDeg)), Wrap360((float)(z * toDeg)));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f) a -= 360f;   // -1e-6 % 360 + 360 rounds to 360
        // Tiny rounding noise around a whole turn reads back as 0, as designers expect.
        if (a > 359.9999f) a = 0f;
        return a;
    }

    /// <summary>
    /// Rotations whose dot product is above this are the same rotation: the difference is what rounding
    /// leaves when a pose goes through a parent chain or an Euler round trip (under about 0.16 degrees).
    /// </summary>
    public const float SAME_ROTATION_DOT = 0.999999f;

    /// <summary>The angle in degrees between two rotations, in [0, 180]; exactly 0 for rotations equal within rounding.</summary>
    public static float Between(Quaternion a, Quaternion b)
    {
        a = Quaternion.Normalize(a);
        b = Quaternion.Normalize(b);
        // Rounding noise must read as no angle at all: thresholds are taken as fractions of a starting angle,
        // and a fraction of noise is a limit that the noise itself never comes under.
        if (MathF.Abs(Quaternion.Dot(a, b)) > SAME_ROTATION_DOT) return 0f;
        // From the relative rotation's half-angle with atan2: acos of the dot product loses precision for
        // small angles in single precision.
        var d = Quaternion.Conjugate(a) * b;
        float s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        return 2f * MathF.Atan2(s, MathF.Abs(d.W)) * RAD2DEG;
    }

    /// <summary>Normalised linear interpolation along the shorter way, fraction clamped to 0..1.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t);
        return Quaternion.Normalize(q);
    }

    /// <summary>A rotation whose forward (z) looks along <paramref name="forward"/> with y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
            r = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f); // forward parallel to up
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows of a row-vector rotation matrix are the images of the basis vectors.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
