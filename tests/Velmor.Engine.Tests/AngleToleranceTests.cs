using System.Numerics;

namespace Velmor.Engine.Tests;

public class AngleToleranceTests
{
    // Poses (Euler x, y, z) that rooms use: identity, pure yaw, and pitched or rolled ones.
    public static TheoryData<float, float, float> Poses => new()
    {
        { 0, 0, 0 },
        { 0, 135, 0 },
        { 30, 0, 0 },
        { -40, 200, 0 },
        { 0, 0, 25 },
        { 15, 250, -10 },
        { 60, 90, 45 },
        { 89.9f, 10, 0 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_rotation_rebuilt_through_rounding_is_no_angle_at_all(float x, float y, float z)
    {
        var q = Angles.FromEuler(x, y, z);
        // The same pose reached the ways room poses are: an Euler round trip and a turned parent chain.
        var roundTrip = Angles.FromEuler(Angles.ToEuler(q));
        var parent = Angles.FromEuler(10, 70, -5);
        var throughParent = parent * (Quaternion.Conjugate(parent) * q);

        Assert.Equal(0f, Angles.Between(q, roundTrip));
        Assert.Equal(0f, Angles.Between(q, throughParent));
        Assert.Equal(0f, Angles.Between(throughParent, -q));
    }

    [Theory]
    [InlineData(0.1f, 0f)]      // inside the tolerance: the same rotation
    [InlineData(0.15f, 0f)]
    [InlineData(0.2f, 0.2f)]    // just outside: measured as it is
    [InlineData(3f, 3f)]
    public void The_tolerance_edge_lies_near_a_sixth_of_a_degree(float degrees, float expected)
    {
        foreach (var (x, y, z) in new[] { (0f, 0f, 0f), (30f, 45f, 20f) })
        {
            var a = Angles.FromEuler(x, y, z);
            var b = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(2, -1, 1)), degrees * Angles.DEG2RAD) * a;
            Assert.Equal(expected, Angles.Between(a, b), 0.005f);
        }
    }
}
