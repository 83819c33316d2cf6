using System.Numerics;

namespace Velmor.Desktop.Tests;

/// <summary>Cut surfaces stay whole: triangles that meet at a side meet at the same new vertices, so no crack opens between them.</summary>
public class TriangleCutsTests
{
    static readonly Func<Vector3, Vector3, Vector3> Half = static (x, y) => (x + y) * 0.5f;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AQuadCutIntoTrianglesIsAGridWithoutCracks(int cuts)
    {
        // Two triangles sharing the diagonal 0-2 of a unit square.
        var vertices = new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0) };
        var indices = new List<int>();
        var middles = new Dictionary<long, int>();
        TriangleCuts.Cut(vertices, indices, middles, 0, 1, 2, cuts, Half);
        TriangleCuts.Cut(vertices, indices, middles, 0, 2, 3, cuts, Half);

        int n = 1 << cuts;
        Assert.Equal(2 * n * n, indices.Count / 3);
        // A grid of (n + 1)^2 points, none made twice.
        Assert.Equal((n + 1) * (n + 1), vertices.Count);
        Assert.Equal(vertices.Count, vertices.Distinct().Count());
        // Every side inside the square belongs to two triangles; a side used once lies on the square's border.
        var sides = new Dictionary<(int, int), int>();
        for (int i = 0; i < indices.Count; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = indices[i + k], b = indices[i + (k + 1) % 3];
                var key = (Math.Min(a, b), Math.Max(a, b));
                sides[key] = sides.GetValueOrDefault(key) + 1;
            }
        foreach (var ((a, b), count) in sides)
        {
            Assert.InRange(count, 1, 2);
            if (count == 1)
            {
                var p = vertices[a];
                var q = vertices[b];
                bool onBorder = (p.X == q.X && (p.X == 0 || p.X == 1)) || (p.Y == q.Y && (p.Y == 0 || p.Y == 1));
                Assert.True(onBorder, $"side {p} - {q} has one triangle but is inside the square");
            }
        }
    }

    [Fact]
    public void NoCutsAddsTheTriangleAsItIs()
    {
        var vertices = new List<Vector3> { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var indices = new List<int>();
        TriangleCuts.Cut(vertices, indices, new Dictionary<long, int>(), 0, 1, 2, 0, Half);
        Assert.Equal(new[] { 0, 1, 2 }, indices);
        Assert.Equal(3, vertices.Count);
    }
}
