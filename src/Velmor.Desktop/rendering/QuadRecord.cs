using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Velmor.Desktop;

/// <summary>
/// The quads of one frame's interface, noted instead of drawn: which texture each run used and every vertex. Two
/// frames whose records are equal (compared exactly, byte for byte) draw the same interface.
/// </summary>
public sealed class QuadRecord
{
    readonly List<Texture2D> textures = new();
    readonly List<int> counts = new();
    VertexPositionColorTexture[] data = new VertexPositionColorTexture[4096];
    int length;

    /// <summary>Anything else the picture depends on: the back buffer's size and the pictures uploaded so far.</summary>
    public int width, height, uploads;

    public void Clear()
    {
        textures.Clear();
        counts.Clear();
        length = 0;
    }

    /// <summary>The runs noted, each one texture's quads in drawing order.</summary>
    public int runs => textures.Count;

    public Texture2D TextureOf(int run) => textures[run];

    /// <summary>The vertices of a run (four for each quad).</summary>
    public int CountOf(int run) => counts[run];

    /// <summary>Every vertex noted, the runs one after the other.</summary>
    public ReadOnlySpan<VertexPositionColorTexture> vertices => data.AsSpan(0, length);

    public void Add(Texture2D texture, VertexPositionColorTexture[] vertices, int count)
    {
        if (length + count > data.Length) Array.Resize(ref data, Math.Max(data.Length * 2, length + count));
        Array.Copy(vertices, 0, data, length, count);
        length += count;
        textures.Add(texture);
        counts.Add(count);
    }

    public bool SameAs(QuadRecord other)
    {
        if (width != other.width || height != other.height || uploads != other.uploads || length != other.length || textures.Count != other.textures.Count) return false;
        for (int i = 0; i < textures.Count; i++)
            if (!ReferenceEquals(textures[i], other.textures[i]) || counts[i] != other.counts[i]) return false;
        return MemoryMarshal.AsBytes(data.AsSpan(0, length)).SequenceEqual(MemoryMarshal.AsBytes(other.data.AsSpan(0, other.length)));
    }
}
