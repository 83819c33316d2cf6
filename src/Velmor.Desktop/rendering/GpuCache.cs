using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using EngineTexture = Velmor.Engine.Texture2D;
using Velmor.Engine;

namespace Velmor.Desktop;

/// <summary>A mesh uploaded once: vertex and index buffers, kept until the mesh's arrays are replaced.</summary>
internal sealed class GpuMesh : IDisposable
{
    public VertexBuffer vertices;
    public IndexBuffer indices;
    public int primitiveCount;
    public int vertexCount;
    public System.Numerics.Vector2 tiling;
    public object sourceVertices, sourceIndices, sourceUv;

    /// <summary>True when normals bend across triangles (spheres, cylinders); flat shapes light the same per vertex.</summary>
    public bool curved;

    /// <summary>The normals used for the upload (the mesh's own, or computed when it has none).</summary>
    public System.Numerics.Vector3[] normals;

    public void Dispose()
    {
        vertices?.Dispose();
        indices?.Dispose();
    }
}

/// <summary>A texture uploaded once with its mip levels, re-uploaded when the engine bumps its version.</summary>
internal sealed class GpuTexture
{
    public XnaTexture texture;
    public int version;
    public int width, height;
    public bool hasTransparency;
}

/// <summary>
/// GPU copies of the engine's meshes and textures. Entries hang off the engine objects weakly, so a mesh or
/// picture that the game lets go of takes its GPU copy with it; nothing is uploaded twice per frame.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    readonly GraphicsDevice device;
    readonly ConditionalWeakTable<Mesh, List<GpuMesh>> meshes = new();
    readonly ConditionalWeakTable<EngineTexture, GpuTexture> textures = new();
    readonly ConditionalWeakTable<RenderTexture, RenderTarget2D> targets = new();
    readonly List<IDisposable> owned = new();

    public XnaTexture white { get; }
    public XnaTexture particleDot { get; }

    readonly DebugLog log;
    XnaTexture failedUpload;

    public GpuCache(GraphicsDevice device, DebugLog log)
    {
        this.device = device;
        this.log = log;
        white = new XnaTexture(device, 1, 1, false, SurfaceFormat.Color);
        white.SetData(new[] { Microsoft.Xna.Framework.Color.White });
        particleDot = MakeDot(device, 32);
        owned.Add(white);
        owned.Add(particleDot);
    }

    /// <summary>A soft round dot, premultiplied white, for particles.</summary>
    static XnaTexture MakeDot(GraphicsDevice device, int n)
    {
        var px = new Microsoft.Xna.Framework.Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3 - 2 * a);
                byte b = (byte)(a * 255);
                px[y * n + x] = new Microsoft.Xna.Framework.Color(b, b, b, b);
            }
        var t = new XnaTexture(device, n, n, false, SurfaceFormat.Color);
        t.SetData(px);
        return t;
    }

    public GpuMesh Mesh(Mesh mesh, System.Numerics.Vector2 tiling)
    {
        var list = meshes.GetValue(mesh, static _ => new List<GpuMesh>(1));
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (g.tiling != tiling) continue;
            if (ReferenceEquals(g.sourceVertices, mesh.vertices) && ReferenceEquals(g.sourceIndices, mesh.indices) && ReferenceEquals(g.sourceUv, mesh.uv)) return g;
            g.Dispose();
            list.RemoveAt(i);
            break;
        }
        var built = Build(mesh, tiling);
        if (built != null) list.Add(built);
        return built;
    }

    GpuMesh Build(Mesh mesh, System.Numerics.Vector2 tiling)
    {
        var v = mesh.vertices;
        var idx = mesh.indices;
        if (v == null || idx == null || v.Length == 0 || idx.Length < 3) return null;
        var normals = mesh.normals != null && mesh.normals.Length == v.Length ? mesh.normals : ComputeNormals(v, idx);
        var uv = mesh.uv;
        // White in every vertex: meshes draw with the same shaders as the batches, whose colour is in the vertex.
        var data = new VertexPositionNormalColorTexture[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var t = uv != null && i < uv.Length ? uv[i] * tiling : System.Numerics.Vector2.Zero;
            data[i] = new VertexPositionNormalColorTexture { position = Xna.V3(v[i]), normal = Xna.V3(normals[i]), color = Microsoft.Xna.Framework.Color.White, uv = new Microsoft.Xna.Framework.Vector2(t.X, t.Y) };
        }
        var g = new GpuMesh
        {
            curved = IsCurved(normals, idx),
            normals = normals,
            vertices = new VertexBuffer(device, VertexPositionNormalColorTexture.Declaration, v.Length, BufferUsage.WriteOnly),
            tiling = tiling,
            vertexCount = v.Length,
            primitiveCount = idx.Length / 3,
            sourceVertices = mesh.vertices,
            sourceIndices = mesh.indices,
            sourceUv = mesh.uv,
        };
        g.vertices.SetData(data);
        int count = g.primitiveCount * 3;
        bool fits16 = v.Length <= ushort.MaxValue;
        g.indices = new IndexBuffer(device, fits16 ? IndexElementSize.SixteenBits : IndexElementSize.ThirtyTwoBits, count, BufferUsage.WriteOnly);
        if (fits16)
        {
            var s = new short[count];
            for (int i = 0; i < count; i++) s[i] = (short)(ushort)Math.Clamp(idx[i], 0, v.Length - 1);
            g.indices.SetData(s);
        }
        else
        {
            var s = new int[count];
            for (int i = 0; i < count; i++) s[i] = Math.Clamp(idx[i], 0, v.Length - 1);
            g.indices.SetData(s);
        }
        return g;
    }

    static bool IsCurved(System.Numerics.Vector3[] n, int[] idx)
    {
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            if (System.Numerics.Vector3.DistanceSquared(n[a], n[b]) > 1e-6f || System.Numerics.Vector3.DistanceSquared(n[a], n[c]) > 1e-6f) return true;
        }
        return false;
    }

    /// <summary>Smooth normals from the triangles, for model meshes that come without any.</summary>
    static System.Numerics.Vector3[] ComputeNormals(System.Numerics.Vector3[] v, int[] idx)
    {
        var n = new System.Numerics.Vector3[v.Length];
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            var f = System.Numerics.Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-12f ? System.Numerics.Vector3.Normalize(n[i]) : System.Numerics.Vector3.UnitY;
        return n;
    }

    /// <summary>The GPU picture for an engine texture: a render target for render textures, an upload otherwise.</summary>
    public XnaTexture Texture(EngineTexture texture, out bool hasTransparency)
    {
        hasTransparency = false;
        if (texture == null) return null;
        if (texture is RenderTexture rt) return RenderTarget(rt);
        var g = textures.GetValue(texture, static _ => new GpuTexture { version = int.MinValue });
        if (g.texture == null || g.version != texture.version || g.width != texture.width || g.height != texture.height)
        {
            try { Upload(texture, g); }
            catch (Exception e)
            {
                // Too big for the graphics card, or the card is gone: show the missing-picture checker instead.
                log.Write($"Picture '{texture.name}' ({texture.width} x {texture.height}) could not be sent to the graphics card: {e.Message}");
                failedUpload ??= UploadPlaceholder();
                g.texture = failedUpload;
                g.hasTransparency = false;
            }
        }
        hasTransparency = g.hasTransparency;
        return g.texture;
    }

    /// <summary>The largest picture side sent to the graphics card; every desktop card takes this much.</summary>
    const int MAX_TEXTURE_SIZE = 4096;

    /// <summary>Pictures sent to the graphics card so far: a frame that uploads one may look different with the same quads.</summary>
    public int uploads { get; private set; }

    bool IsShared(XnaTexture t) => t != null && (t == white || t == failedUpload);

    void Upload(EngineTexture source, GpuTexture g)
    {
        int w = source.width, h = source.height;
        var px = source.pixels;
        uploads++;
        g.version = source.version;
        g.width = w;
        g.height = h;
        if (w <= 0 || h <= 0 || px == null || px.Length < w * h * 4)
        {
            if (!IsShared(g.texture)) g.texture?.Dispose();
            g.texture = white;
            return;
        }
        // Placeholders stay crisp checkers without mips; real pictures get a full chain.
        bool mips = !source.isPlaceholder && w > 1 && h > 1;
        // The levels are made in two buffers kept for the next picture: a room's pictures as new arrays each would
        // leave the collector's large-object heap holding their memory long after.
        var level = Scratch(ref scratch0, w * h * 4);
        var next = scratch1;
        // Premultiplied alpha: one blend mode for every picture, and no dark fringes when filtered.
        g.hasTransparency = MipLevels.Premultiply(px, level, w, h, Environment.ProcessorCount);
        if (w > MAX_TEXTURE_SIZE || h > MAX_TEXTURE_SIZE)
        {
            // Graphics cards refuse (some silently, drawing black) pictures beyond their limit: halve until it fits.
            log.Write($"Picture '{source.name}' is {w} x {h}, larger than the {MAX_TEXTURE_SIZE} x {MAX_TEXTURE_SIZE} the renderer uploads; it is shown scaled down");
            while (w > MAX_TEXTURE_SIZE || h > MAX_TEXTURE_SIZE) HalveInto(ref level, ref next, ref w, ref h);
        }
        if (IsShared(g.texture)) g.texture = null;
        if (g.texture != null && (g.texture.Width != w || g.texture.Height != h || g.texture.LevelCount > 1 != mips))
        {
            g.texture.Dispose();
            g.texture = null;
        }
        g.texture ??= new XnaTexture(device, w, h, mips, SurfaceFormat.Color);
        g.texture.SetData(0, null, level, 0, w * h * 4);
        if (mips)
            for (int lv = 1; lv < g.texture.LevelCount; lv++)
            {
                HalveInto(ref level, ref next, ref w, ref h);
                g.texture.SetData(lv, null, level, 0, w * h * 4);
            }
        (scratch0, scratch1) = (level, next);
        // A room's pictures are small and share the two buffers; one the size of a photo would keep megabytes for
        // nothing once it is uploaded.
        if (scratch0.Length > KEEP_SCRATCH_BYTES) scratch0 = Array.Empty<byte>();
        if (scratch1.Length > KEEP_SCRATCH_BYTES) scratch1 = Array.Empty<byte>();
        // The card holds the picture now: a picture from a file is read again should it ever be needed once more.
        source.ReleasePixels();
    }

    byte[] scratch0 = Array.Empty<byte>(), scratch1 = Array.Empty<byte>();

    /// <summary>The largest level buffer kept for the next picture: one of 512 x 512.</summary>
    const int KEEP_SCRATCH_BYTES = 512 * 512 * 4;

    static byte[] Scratch(ref byte[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new byte[length];
        return buffer;
    }

    /// <summary>Halves the level in <paramref name="level"/> into <paramref name="next"/> and swaps the two.</summary>
    static void HalveInto(ref byte[] level, ref byte[] next, ref int w, ref int h)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        Scratch(ref next, nw * nh * 4);
        MipLevels.Halve(level, w, h, next, Environment.ProcessorCount);
        (level, next) = (next, level);
        w = nw;
        h = nh;
    }

    XnaTexture UploadPlaceholder()
    {
        var p = EngineTexture.Placeholder("placeholder");
        var t = new XnaTexture(device, p.width, p.height, false, SurfaceFormat.Color);
        t.SetData(p.pixels);
        owned.Add(t);
        return t;
    }

    /// <summary>The render target a camera draws a render texture into; recreated when the texture's size changes.</summary>
    public RenderTarget2D RenderTarget(RenderTexture texture)
    {
        int w = Math.Max(1, texture.width), h = Math.Max(1, texture.height);
        if (targets.TryGetValue(texture, out var rt))
        {
            if (!rt.IsDisposed && rt.Width == w && rt.Height == h) return rt;
            targets.Remove(texture);
            rt.Dispose();
        }
        rt = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
        targets.Add(texture, rt);
        return rt;
    }

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        owned.Clear();
    }
}
