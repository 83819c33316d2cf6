using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Velmor.Desktop;

/// <summary>
/// Collects textured, coloured quads (sprites, particles, glyphs, interface rectangles) and draws runs that share a
/// texture in one call. Colours and textures are premultiplied, so one blend state covers normal and additive
/// (alpha 0) quads. Glyph quads from FontStashSharp arrive in text pixels and go through <see cref="glyphTransform"/>.
/// </summary>
internal sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    const int MAX_QUADS = 4096;
    readonly GraphicsDevice device;
    readonly BasicEffect effect;
    readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MAX_QUADS * 4];
    readonly short[] indices = new short[MAX_QUADS * 6];
    Texture2D texture;
    int quads;

    /// <summary>Draw calls issued since the counter was last reset (for the benchmark report).</summary>
    public int drawCalls;

    /// <summary>Maps glyph positions (pixels, y down) to the space the batch draws in.</summary>
    public Matrix glyphTransform = Matrix.Identity;

    /// <summary>While set, runs of quads are noted here instead of drawn.</summary>
    public QuadRecord recording;

    public GraphicsDevice GraphicsDevice => device;

    public QuadBatch(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        for (int q = 0; q < MAX_QUADS; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (short)v; indices[i + 1] = (short)(v + 1); indices[i + 2] = (short)(v + 2);
            indices[i + 3] = (short)(v + 2); indices[i + 4] = (short)(v + 1); indices[i + 5] = (short)(v + 3);
        }
    }

    /// <summary>Starts a run of quads with the given view and projection; previous quads must have been flushed.</summary>
    public void Begin(in Matrix view, in Matrix projection)
    {
        Flush();
        effect.World = Matrix.Identity;
        effect.View = view;
        effect.Projection = projection;
    }

    /// <summary>Adds a quad given by its corners in the order top left, top right, bottom left, bottom right.</summary>
    public void Add(Texture2D tex, Vector3 tl, Vector3 tr, Vector3 bl, Vector3 br, Color color,
                    Vector2 uvMin, Vector2 uvMax)
    {
        if (tex != texture || quads == MAX_QUADS) { Flush(); texture = tex; }
        int v = quads * 4;
        vertices[v] = new VertexPositionColorTexture(tl, color, uvMin);
        vertices[v + 1] = new VertexPositionColorTexture(tr, color, new Vector2(uvMax.X, uvMin.Y));
        vertices[v + 2] = new VertexPositionColorTexture(bl, color, new Vector2(uvMin.X, uvMax.Y));
        vertices[v + 3] = new VertexPositionColorTexture(br, color, uvMax);
        quads++;
    }

    /// <summary>A quad given by its four vertices as they were noted in a <see cref="QuadRecord"/>.</summary>
    public void AddNoted(Texture2D tex, ReadOnlySpan<VertexPositionColorTexture> quad)
    {
        if (tex != texture || quads == MAX_QUADS) { Flush(); texture = tex; }
        quad[..4].CopyTo(vertices.AsSpan(quads * 4, 4));
        quads++;
    }

    /// <summary>Glyphs from FontStashSharp, transformed from text pixels into the batch's space.</summary>
    public void DrawQuad(Texture2D tex, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
                         ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (tex != texture || quads == MAX_QUADS) { Flush(); texture = tex; }
        int v = quads * 4;
        vertices[v] = Transformed(topLeft);
        vertices[v + 1] = Transformed(topRight);
        vertices[v + 2] = Transformed(bottomLeft);
        vertices[v + 3] = Transformed(bottomRight);
        quads++;
    }

    VertexPositionColorTexture Transformed(in VertexPositionColorTexture src)
    {
        var p = new Vector3(src.Position.X, src.Position.Y, 0f);
        Vector3.Transform(ref p, ref glyphTransform, out var w);
        return new VertexPositionColorTexture(w, src.Color, src.TextureCoordinate);
    }

    public void Flush()
    {
        if (quads == 0 || texture == null) { quads = 0; return; }
        if (recording != null)
        {
            recording.Add(texture, vertices, quads * 4);
            quads = 0;
            return;
        }
        effect.Texture = texture;
        effect.CurrentTechnique.Passes[0].Apply();
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, quads * 4, indices, 0, quads * 2);
        drawCalls++;
        quads = 0;
    }

    public void Dispose() => effect.Dispose();
}
