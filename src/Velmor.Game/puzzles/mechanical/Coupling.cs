namespace Velmor.Game;

/// <summary>
/// Two parts on matching detents: a driver the player moves and a follower that moves with it. Between the end
/// detents the follower keeps to the spacing of the first two detents of each list, and grows as the driver
/// rises whichever way the follower's own list runs; past an end, both are held on their own end detents.
/// </summary>
public static class Coupling
{
    /// <summary>
    /// Holds <paramref name="driver"/> between its first and last detent and returns where the follower stands
    /// for it. <paramref name="origin"/> is the driver value the follower's first detent answers to: a slider
    /// counts from its own first detent, a turned part from angle 0.
    /// </summary>
    public static float Follow(ref float driver, float[] driverClamps, float[] followerClamps, float origin)
    {
        float d0 = driverClamps[0], d1 = driverClamps[1], f0 = followerClamps[0], f1 = followerClamps[1];
        if (driver < d0)
        {
            driver = d0;
            return f0;
        }
        if (driver > driverClamps[^1])
        {
            driver = driverClamps[^1];
            return followerClamps[^1];
        }
        return f0 + (driver - origin) / (d1 - d0) * MathF.Abs(f1 - f0);
    }
}
