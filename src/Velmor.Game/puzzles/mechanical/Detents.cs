namespace Velmor.Game;

/// <summary>
/// Where a released detent control comes to rest: the nearest entry of an ascending list of positions or
/// angles, or one of a number of equal sectors of a full turn.
/// </summary>
public static class Detents
{
    /// <summary>
    /// The index of the detent nearest to <paramref name="value"/>: a value exactly half way between two goes to
    /// the lower one, below the first gives 0 and at or above the last gives the last.
    /// </summary>
    public static int Nearest(IReadOnlyList<float> clamps, float value)
    {
        int n = clamps.Count;
        if (n == 0) return 0;
        for (int i = 0; i < n - 1; i++)
        {
            if (value < clamps[i + 1])
                return value > clamps[i] + (clamps[i + 1] - clamps[i]) * 0.5f ? i + 1 : i;
        }
        return n - 1;
    }

    /// <summary>An angle brought into one turn, [0, 360]; a whole negative turn comes out as 360, not 0.</summary>
    public static float Wrap(float angle)
    {
        float n = MathF.Floor(MathF.Abs(angle) / 360f);
        if (angle < 0f) return angle + (n + 1f) * 360f;
        if (angle > 360f) return angle - n * 360f;
        return angle;
    }

    /// <summary>
    /// The sector a wrapped angle rests in, out of <paramref name="sides"/> equal ones (halves go to the even
    /// sector), and the angle it settles to. A wheel released in the last half sector before a full turn settles
    /// forward to 360 rather than unwinding back to 0.
    /// </summary>
    public static int Sector(float wrapped, int sides, out float settleTo)
    {
        float step = 360f / sides;
        float k = MathF.Round(wrapped / step, MidpointRounding.ToEven);
        float a = (step * k) % 360f;
        if (a < 0f) a += 360f;
        int index = (int)MathF.Round(a / step, MidpointRounding.ToEven);
        if (index >= sides) index = 0;
        settleTo = a;
        if (index == 0 && wrapped >= step * (sides - 1)) settleTo = 360f;
        return index;
    }

    /// <summary>One frame of a settle: the share <paramref name="fraction"/> (clamped to 1) of the way left.</summary>
    public static float Approach(float current, float target, float fraction) => current + (target - current) * Math.Clamp(fraction, 0f, 1f);

    public static System.Numerics.Vector3 Approach(System.Numerics.Vector3 current, System.Numerics.Vector3 target, float fraction) =>
        System.Numerics.Vector3.Lerp(current, target, Math.Clamp(fraction, 0f, 1f));
}
