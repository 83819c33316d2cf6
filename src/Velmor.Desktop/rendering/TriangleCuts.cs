namespace Velmor.Desktop;

/// <summary>
/// Cuts triangles into four, again and again (new vertices at the sides' middles), so that light worked out per
/// vertex can fade across a large surface. Triangles of one piece that share a side share its middle vertex: no
/// cracks between them and about half the vertices of cutting each triangle on its own.
/// </summary>
public static class TriangleCuts
{
    /// <summary>
    /// Adds triangle (<paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>) to <paramref name="indices"/>
    /// cut <paramref name="cuts"/> times over; the middle vertices are added to <paramref name="vertices"/>, made by
    /// <paramref name="middle"/> and remembered per side in <paramref name="middles"/> (cleared by the caller between
    /// pieces that must not share vertices).
    /// </summary>
    public static void Cut<T>(List<T> vertices, List<int> indices, Dictionary<long, int> middles, int a, int b, int c, int cuts, Func<T, T, T> middle)
    {
        if (cuts <= 0)
        {
            indices.Add(a); indices.Add(b); indices.Add(c);
            return;
        }
        int ab = Middle(vertices, middles, a, b, middle), bc = Middle(vertices, middles, b, c, middle), ca = Middle(vertices, middles, c, a, middle);
        Cut(vertices, indices, middles, a, ab, ca, cuts - 1, middle);
        Cut(vertices, indices, middles, ab, b, bc, cuts - 1, middle);
        Cut(vertices, indices, middles, ca, bc, c, cuts - 1, middle);
        Cut(vertices, indices, middles, ab, bc, ca, cuts - 1, middle);
    }

    static int Middle<T>(List<T> vertices, Dictionary<long, int> middles, int i, int j, Func<T, T, T> middle)
    {
        // Made from the side's lower-numbered end first, so the vertex is the same whichever triangle asks.
        long side = i < j ? ((long)i << 32) | (uint)j : ((long)j << 32) | (uint)i;
        if (middles.TryGetValue(side, out int shared)) return shared;
        vertices.Add(i < j ? middle(vertices[i], vertices[j]) : middle(vertices[j], vertices[i]));
        middles[side] = vertices.Count - 1;
        return vertices.Count - 1;
    }
}
