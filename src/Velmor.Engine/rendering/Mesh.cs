/*
 * Holds triangle geometry as vertex arrays, an index list and a local bounding box, and generates
 * the built-in shapes in code. Primitive picks a shape by name, runs its generator on the first
 * request and keeps the result in a static table. The generators collect vertices and triangles in
 * a Builder, which settles the winding and turns its lists into a Mesh, whose constructor then
 * measures the bounds. MeshCollider takes those bounds as its box.
 */
using System.Numerics;

namespace Velmor.Engine;

/// <summary>
/// Triangle geometry. Triangles wind so that cross(v1 - v0, v2 - v0) points along the outward normal,
/// which is clockwise as seen from outside in our left-handed space.
/// </summary>
public sealed class Mesh
{
    public string name;
    /// <summary>
    /// Entry i of vertices, normals and uv describes one vertex, so the three arrays must keep
    /// equal lengths and order; each run of three indices is one triangle.
    /// </summary>
    public Vector3[] vertices;
    public Vector3[] normals;
    public Vector2[] uv;
    public int[] indices;
    public Vector3 boundsCenter;
    public Vector3 boundsSize;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] indices)
    {
        this.name = name;
        this.vertices = vertices;
        this.normals = normals;
        this.uv = uv;
        this.indices = indices;
        RecalculateBounds();
    }

    /// <summary>
    /// Call this again after changing vertices, because the box does not follow the array by
    /// itself. The cylinder spans (-0.5, -1, -0.5) to (0.5, 1, 0.5), giving centre zero and size
    /// (1, 2, 1).
    /// </summary>
    public void RecalculateBounds()
    {
        // Without this exit the untouched start values of min and max would overflow to an
        // infinite negative size.
        if (vertices.Length == 0) { boundsCenter = boundsSize = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        boundsCenter = (min + max) * 0.5f;
        boundsSize = max - min;
    }

    static readonly Dictionary<string, Mesh> primitives = new();

    /// <summary>Names of the built-in shapes a scene file can ask for.</summary>
    public static readonly string[] PrimitiveNames = { "box", "sphere", "cylinder", "plane", "quad" };

    /// <summary>A shared built-in shape: box (1 unit), sphere (diameter 1), cylinder (diameter 1, height 2), plane (10 x 10, facing up), quad (1 x 1, facing -z).</summary>
    public static Mesh Primitive(string name)
    {
        // The lock covers lookup, building and storing, so two threads asking for the same name
        // get one instance and the dictionary is not written concurrently.
        lock (primitives)
        {
            if (primitives.TryGetValue(name, out var m)) return m;
            m = name switch
            {
                "box" or "cube" => Box(),
                "sphere" => Sphere(24, 16),
                "cylinder" => Cylinder(24),
                "plane" => Plane(),
                "quad" => Quad(),
                _ => null,
            };
            // An unknown name returns null and is not stored. "box" and "cube" are separate keys,
            // so they yield two meshes, both named "box".
            if (m != null) primitives[name] = m;
            return m;
        }
    }

    sealed class Builder
    {
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> t = new();
        public readonly List<int> i = new();

        public int Add(Vector3 pos, Vector3 normal, Vector2 uv) { v.Add(pos); n.Add(normal); t.Add(uv); return v.Count - 1; }

        /// <summary>Adds a triangle, turning it round if needed so that it faces along <paramref name="outward"/>.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            // Just the sign of the dot product counts, so outward need not be unit length. A
            // triangle without area gives 0 and keeps the order it came in.
            var cross = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(cross, outward) >= 0) { i.Add(a); i.Add(b); i.Add(c); }
            else { i.Add(a); i.Add(c); i.Add(b); }
        }

        public Mesh Build(string name) => new(name, v.ToArray(), n.ToArray(), t.ToArray(), i.ToArray());
    }

    static Mesh Box()
    {
        var b = new Builder();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var nrm in normals)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, nrm);
            // On side faces w comes out as world up, so v = 0 lies at the top edge: for +X, u is
            // -Z and w is +Y. The Y faces need the fixed u because crossing UnitY with a parallel
            // normal gives zero.
            var w = Vector3.Cross(nrm, u);
            var c = nrm * 0.5f;
            // Corners are not shared between faces, giving 24 vertices, so each face keeps its own
            // flat normal and full 0..1 UV square.
            int i0 = b.Add(c - u * 0.5f - w * 0.5f, nrm, new Vector2(0, 1));
            int i1 = b.Add(c + u * 0.5f - w * 0.5f, nrm, new Vector2(1, 1));
            int i2 = b.Add(c + u * 0.5f + w * 0.5f, nrm, new Vector2(1, 0));
            int i3 = b.Add(c - u * 0.5f + w * 0.5f, nrm, new Vector2(0, 0));
            b.Tri(i0, i1, i2, nrm);
            b.Tri(i0, i2, i3, nrm);
        }
        return b.Build("box");
    }

    static Mesh Sphere(int segments, int rings)
    {
        var b = new Builder();
        // Both loops include their end value: the last column repeats the first position with u =
        // 1, so the texture does not run backwards across the seam. With 24 segments and 16 rings
        // that makes 17 rows of 25 vertices.
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var nrm = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(nrm * 0.5f, nrm, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // c is the vertex one row below a; a row holds segments + 1 vertices.
                int a = r * (segments + 1) + s, c = a + segments + 1;
                var outward = b.n[a] + b.n[a + 1] + b.n[c] + b.n[c + 1];
                // At the poles a whole row falls on one point, so the triangle with two corners
                // there has no area and is left out.
                if (r != 0) b.Tri(a, a + 1, c, outward);
                if (r != rings - 1) b.Tri(a + 1, c + 1, c, outward);
            }
        return b.Build("sphere");
    }

    static Mesh Cylinder(int segments)
    {
        var b = new Builder();
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            var nrm = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            // Vertices go in as top and bottom pairs, so a is a top vertex, a + 1 the one below
            // it, and a + 2 and a + 3 the next pair.
            b.Add(nrm * 0.5f + Vector3.UnitY, nrm, new Vector2((float)s / segments, 0));
            b.Add(nrm * 0.5f - Vector3.UnitY, nrm, new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            var outward = b.n[a] + b.n[a + 2];
            b.Tri(a, a + 2, a + 1, outward);
            b.Tri(a + 2, a + 3, a + 1, outward);
        }
        // The caps get their own rim vertices, since the side's normals point outward rather than
        // up or down. Both caps pass the same corner order, and Tri flips it where the normal
        // requires.
        foreach (float y in new[] { 1f, -1f })
        {
            var nrm = new Vector3(0, y, 0);
            int center = b.Add(new Vector3(0, y, 0), nrm, new Vector2(0.5f, 0.5f));
            int first = b.v.Count;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                b.Add(new Vector3(MathF.Cos(theta) * 0.5f, y, MathF.Sin(theta) * 0.5f), nrm,
                    new Vector2(0.5f + MathF.Cos(theta) * 0.5f, 0.5f + MathF.Sin(theta) * 0.5f));
            }
            for (int s = 0; s < segments; s++) b.Tri(center, first + s, first + s + 1, nrm);
        }
        return b.Build("cylinder");
    }

    static Mesh Plane()
    {
        var b = new Builder();
        const int cells = 10;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3(x - 5f, 0, z - 5f), Vector3.UnitY, new Vector2(x / (float)cells, 1 - z / (float)cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, c = a + cells + 1;
                b.Tri(a, c, a + 1, Vector3.UnitY);
                b.Tri(a + 1, c, c + 1, Vector3.UnitY);
            }
        return b.Build("plane");
    }

    static Mesh Quad()
    {
        var b = new Builder();
        var nrm = -Vector3.UnitZ;
        int i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), nrm, new Vector2(0, 1));
        int i1 = b.Add(new Vector3(0.5f, -0.5f, 0), nrm, new Vector2(1, 1));
        int i2 = b.Add(new Vector3(0.5f, 0.5f, 0), nrm, new Vector2(1, 0));
        int i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), nrm, new Vector2(0, 0));
        // This order has its cross product along +z, against the normal, so Tri stores i0, i2, i1.
        b.Tri(i0, i1, i2, nrm);
        b.Tri(i0, i2, i3, nrm);
        return b.Build("quad");
    }
}
