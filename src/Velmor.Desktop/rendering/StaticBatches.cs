using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Velmor.Engine;
using N = System.Numerics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;
using EngineTexture = Velmor.Engine.Texture2D;

namespace Velmor.Desktop;

[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct VertexPositionNormalColorTexture : IVertexType
{
    public XVector3 position;
    public XVector3 normal;
    public XColor color;
    public XVector2 uv;

    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(28, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

    VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}

/// <summary>
/// Opaque meshes that have stood still for a while, merged per look (texture, lighting kind, layer) into
/// world-space buffers with the colour in each vertex, so a furnished room costs a handful of draw calls instead
/// of one per piece. Each frame every mesh is compared with what its batch holds; one that moves, changes its
/// material or is hidden leaves its batch at once (the batch is rebuilt without it) and is drawn on its own until
/// it has been still again for <see cref="SETTLE_FRAMES"/> frames. Point lights reach a batch through a second,
/// added layer: the light each vertex gets from the lamps near it, with the lamp's range and fall-off, worked out
/// when the batch is built (and again whenever a lamp changes). Surfaces a lamp reaches are cut into small
/// triangles first, so the light fades across a wall instead of lighting it all alike.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    public const int SETTLE_FRAMES = 20;

    /// <summary>What a batch's members share. Not the tiling: each member's texture coordinates are scaled by its own when the batch is built.</summary>
    internal readonly record struct Key(EngineTexture texture, bool unlit, bool curved, int layer, bool large);

    /// <summary>Pieces at least this big (bounding radius in world units) are the room's shell: floors, walls, ceilings.</summary>
    const float LARGE_RADIUS = 1.2f;

    sealed class Tracked
    {
        public N.Matrix4x4 matrix;
        public Velmor.Engine.Color color;
        public EngineTexture texture;
        public N.Vector2 tiling;
        public bool unlit;
        public int layer;
        public Mesh mesh;
        public object vertices, indices, uv;
        public long stableSince;
        public long seenFrame;
        public Batch batch;
    }

    public sealed class Batch
    {
        internal Key key;
        internal readonly List<MeshRenderer> members = new();
        internal bool dirty = true;
        public VertexBuffer vertices;
        public IndexBuffer indices;
        public int primitiveCount;

        /// <summary>The same triangles coloured with the point lights' share of light, added over the lit pass; null when no lamp reaches the batch.</summary>
        public VertexBuffer pointLight;

        /// <summary>The triangles of <see cref="pointLight"/> that some lamp reaches.</summary>
        public IndexBuffer pointIndices;
        public int pointPrimitiveCount;
        public N.Vector3 center;
        public float radius;

        /// <summary>Half the size of the box around the batch's triangles, about <see cref="center"/>.</summary>
        public N.Vector3 half;
        public EngineTexture texture => key.texture;
        public bool unlit => key.unlit;
        public bool curved => key.curved;
        public int layer => key.layer;

        internal void Release()
        {
            vertices?.Dispose();
            indices?.Dispose();
            pointLight?.Dispose();
            pointLight = null;
            pointIndices?.Dispose();
            pointIndices = null;
            pointPrimitiveCount = 0;
            vertices = null;
            indices = null;
            primitiveCount = 0;
        }
    }

    readonly GraphicsDevice device;
    readonly GpuCache cache;
    readonly ConditionalWeakTable<MeshRenderer, Tracked> tracked = new();
    readonly Dictionary<Key, Batch> byKey = new();
    readonly List<Batch> list = new();
    readonly List<Key> emptied = new();
    readonly List<VertexPositionNormalColorTexture> vertexScratch = new();
    readonly List<int> indexScratch = new();
    readonly List<XColor> pointScratch = new();
    readonly List<int> litScratch = new();
    readonly List<Light> lamps = new();

    /// <summary>The middle vertex made for each cut side of the piece being added (the side's two vertex indices).</summary>
    readonly Dictionary<long, int> middles = new();

    /// <summary>Scratch entries beyond which the lists are let go after a build: a lamp-lit room's batch runs to a hundred thousand vertices, a megabyte or more held for nothing between rebuilds.</summary>
    const int KEEP_SCRATCH = 16384;
    ulong lampPrint;
    long frame;

    /// <summary>Triangles of a surface a lamp reaches are cut until no side is longer than this (world units).</summary>
    const float LIT_EDGE = 0.5f;

    /// <summary>At most 4^5 triangles for each one of a piece: a room's longest wall still fades smoothly enough.</summary>
    const int MAX_CUTS = 5;

    public IReadOnlyList<Batch> batches => list;

    /// <summary>Batches rebuilt since the counter was last reset (a still room rebuilds none).</summary>
    public int rebuilds;

    public StaticBatches(GraphicsDevice device, GpuCache cache)
    {
        this.device = device;
        this.cache = cache;
    }

    /// <summary>True when the renderer is drawn by a batch this frame (and so must not be drawn on its own).</summary>
    public bool IsBatched(MeshRenderer r) => tracked.TryGetValue(r, out var t) && t.batch != null && t.seenFrame == frame;

    /// <summary>Brings the batches up to date with the registry; once per frame, before any camera draws.</summary>
    public void Update(RenderRegistry registry, List<Light> pointLights)
    {
        frame++;
        // A lamp switched, moved or dimmed: the light baked into every batch is out of date.
        ulong print = LampPrint(pointLights);
        if (print != lampPrint)
        {
            lampPrint = print;
            lamps.Clear();
            lamps.AddRange(pointLights);
            foreach (var b in list) b.dirty = true;
        }
        foreach (var r in registry.meshes)
        {
            var t = tracked.GetValue(r, static _ => new Tracked { stableSince = long.MaxValue });
            t.seenFrame = frame;
            bool eligible = Eligible(r, out var gpu);
            if (!eligible)
            {
                Leave(t, r);
                t.stableSince = long.MaxValue;
                continue;
            }
            var mat = r.material;
            var m = r.transform.localToWorldMatrix;
            bool same = t.stableSince != long.MaxValue && t.matrix == m && t.color == mat.color && ReferenceEquals(t.texture, mat.texture)
                        && t.tiling == mat.tiling && t.unlit == mat.unlit && t.layer == r.gameObject.layer && ReferenceEquals(t.mesh, r.mesh)
                        && ReferenceEquals(t.vertices, r.mesh.vertices) && ReferenceEquals(t.indices, r.mesh.indices) && ReferenceEquals(t.uv, r.mesh.uv);
            if (!same)
            {
                Leave(t, r);
                t.matrix = m; t.color = mat.color; t.texture = mat.texture; t.tiling = mat.tiling; t.unlit = mat.unlit;
                t.layer = r.gameObject.layer; t.mesh = r.mesh; t.vertices = r.mesh.vertices; t.indices = r.mesh.indices; t.uv = r.mesh.uv;
                t.stableSince = frame;
                continue;
            }
            if (t.batch == null && frame - t.stableSince >= SETTLE_FRAMES)
            {
                var key = new Key(mat.texture, mat.unlit, gpu.curved, r.gameObject.layer, Radius(r) >= LARGE_RADIUS);
                if (!byKey.TryGetValue(key, out var b))
                {
                    b = new Batch { key = key };
                    byKey[key] = b;
                    list.Add(b);
                }
                b.members.Add(r);
                b.dirty = true;
                t.batch = b;
            }
        }

        emptied.Clear();
        foreach (var b in list)
        {
            // Members that left the registry (destroyed, or from a world that is gone) were not seen this frame.
            for (int i = b.members.Count - 1; i >= 0; i--)
            {
                var r = b.members[i];
                if (tracked.TryGetValue(r, out var t) && t.seenFrame == frame && t.batch == b) continue;
                if (t != null && t.batch == b) t.batch = null;
                b.members.RemoveAt(i);
                b.dirty = true;
            }
            if (b.members.Count == 0) emptied.Add(b.key);
            else if (b.dirty) Build(b);
        }
        foreach (var k in emptied)
        {
            var b = byKey[k];
            b.Release();
            byKey.Remove(k);
            list.Remove(b);
        }
        // Small pieces first and the room's shell last, so the depth test spares most of the shell's hidden pixels.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].radius > x.radius) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    static float Radius(MeshRenderer r)
    {
        var m = r.transform.localToWorldMatrix;
        var half = r.mesh.boundsSize * 0.5f;
        // The bounding box's half diagonal after scaling and rotation.
        var x = new N.Vector3(m.M11, m.M12, m.M13) * half.X;
        var y = new N.Vector3(m.M21, m.M22, m.M23) * half.Y;
        var z = new N.Vector3(m.M31, m.M32, m.M33) * half.Z;
        return MathF.Sqrt(x.LengthSquared() + y.LengthSquared() + z.LengthSquared());
    }

    bool Eligible(MeshRenderer r, out GpuMesh gpu)
    {
        gpu = null;
        // A hovered object draws on its own with its glow, and rejoins a batch once the pointer leaves it.
        if (!r.isVisible || r.mesh == null || r.highlight > 0f) return false;
        var mat = r.material;
        if (mat == null || mat.color.a < 0.999f) return false;
        if (mat.color.r < 0 || mat.color.r > 1 || mat.color.g < 0 || mat.color.g > 1 || mat.color.b < 0 || mat.color.b > 1) return false;
        if (mat.texture is RenderTexture) return false;
        if (mat.texture != null)
        {
            cache.Texture(mat.texture, out bool transparent);
            if (transparent) return false;
        }
        gpu = cache.Mesh(r.mesh, mat.tiling);
        if (gpu == null) return false;
        return true;
    }

    static ulong LampPrint(List<Light> pointLights)
    {
        ulong h = 14695981039346656037UL;
        void Add(float x) => h = (h ^ (uint)BitConverter.SingleToInt32Bits(x)) * 1099511628211UL;
        foreach (var l in pointLights)
        {
            var p = l.transform.position;
            Add(p.X); Add(p.Y); Add(p.Z); Add(l.range); Add(l.intensity); Add(l.color.r); Add(l.color.g); Add(l.color.b);
        }
        Add(pointLights.Count);
        return h;
    }

    bool Reached(MeshRenderer r)
    {
        foreach (var l in lamps)
        {
            var p = l.transform.position;
            if (N.Vector3.Distance(p, LightReach.NearestPoint(r, p)) < MathF.Max(0.01f, l.range)) return true;
        }
        return false;
    }

    /// <summary>
    /// The longest side a lamp-lit piece is cut to: a quarter of the shortest reach among the lamps on it (each
    /// lamp's fall-off is smooth at that scale, a small lamp's glow included), never below <see cref="LIT_EDGE"/>.
    /// </summary>
    float LitEdge(MeshRenderer r)
    {
        float reach = float.MaxValue;
        foreach (var l in lamps)
        {
            var p = l.transform.position;
            float range = MathF.Max(0.01f, l.range);
            if (N.Vector3.Distance(p, LightReach.NearestPoint(r, p)) < range) reach = MathF.Min(reach, range);
        }
        return reach == float.MaxValue ? LIT_EDGE : MathF.Max(LIT_EDGE, reach * 0.25f);
    }

    void Leave(Tracked t, MeshRenderer r)
    {
        if (t.batch == null) return;
        t.batch.members.Remove(r);
        t.batch.dirty = true;
        t.batch = null;
    }

    void Build(Batch b)
    {
        b.dirty = false;
        rebuilds++;
        vertexScratch.Clear();
        indexScratch.Clear();
        var min = new N.Vector3(float.MaxValue);
        var max = new N.Vector3(float.MinValue);
        pointScratch.Clear();
        bool anyLamp = false;
        foreach (var r in b.members)
        {
            var mesh = r.mesh;
            var tiling = r.material.tiling;
            var gpu = cache.Mesh(mesh, tiling);
            var m = r.transform.localToWorldMatrix;
            N.Matrix4x4.Invert(m, out var inv);
            var normalMatrix = N.Matrix4x4.Transpose(inv);
            var c = r.material.color;
            var color = new XColor(c.r, c.g, c.b, 1f);
            bool lit = !b.key.unlit && lamps.Count > 0 && Reached(r);
            anyLamp |= lit;
            int baseIndex = vertexScratch.Count;
            var v = mesh.vertices;
            var uv = mesh.uv;
            var nrm = gpu.normals;
            for (int i = 0; i < v.Length; i++)
            {
                var p = N.Vector3.Transform(v[i], m);
                var n = N.Vector3.TransformNormal(nrm[i], normalMatrix);
                n = n.LengthSquared() > 1e-12f ? N.Vector3.Normalize(n) : N.Vector3.UnitY;
                var t = uv != null && i < uv.Length ? uv[i] * tiling : N.Vector2.Zero;
                vertexScratch.Add(new VertexPositionNormalColorTexture { position = Xna.V3(p), normal = Xna.V3(n), color = color, uv = new XVector2(t.X, t.Y) });
            }
            // A mirrored piece turns its triangles round; put them back so one cull mode fits the whole batch.
            bool mirrored = m.GetDeterminant() < 0;
            var idx = mesh.indices;
            int cuts = lit ? CutsFor(baseIndex, idx, v.Length, LitEdge(r)) : 0;
            middles.Clear();
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = baseIndex + Math.Clamp(idx[i], 0, v.Length - 1), bb = baseIndex + Math.Clamp(idx[i + 1], 0, v.Length - 1), cc = baseIndex + Math.Clamp(idx[i + 2], 0, v.Length - 1);
                if (mirrored) (bb, cc) = (cc, bb);
                if (cuts > 0) Cut(a, bb, cc, cuts);
                else { indexScratch.Add(a); indexScratch.Add(bb); indexScratch.Add(cc); }
            }
        }
        foreach (var vx in vertexScratch)
        {
            var p = new N.Vector3(vx.position.X, vx.position.Y, vx.position.Z);
            min = N.Vector3.Min(min, p);
            max = N.Vector3.Max(max, p);
        }
        if (anyLamp)
        {
            // The lamps' light, tinted by the surface's own colour as the lit pass tints the sun's.
            foreach (var vx in vertexScratch)
            {
                var light = PointLightFalloff.At(lamps, new N.Vector3(vx.position.X, vx.position.Y, vx.position.Z), new N.Vector3(vx.normal.X, vx.normal.Y, vx.normal.Z));
                var c = vx.color.ToVector3();
                pointScratch.Add(new XColor(Math.Min(1f, c.X * light.X), Math.Min(1f, c.Y * light.Y), Math.Min(1f, c.Z * light.Z), 1f));
            }
        }
        b.Release();
        if (vertexScratch.Count == 0 || indexScratch.Count == 0) return;
        b.center = (min + max) * 0.5f;
        b.radius = (max - min).Length() * 0.5f;
        b.half = (max - min) * 0.5f;
        var verts = CollectionsMarshal.AsSpan(vertexScratch).ToArray();
        b.vertices = new VertexBuffer(device, VertexPositionNormalColorTexture.Declaration, verts.Length, BufferUsage.WriteOnly);
        b.vertices.SetData(verts);
        if (anyLamp)
        {
            for (int i = 0; i < verts.Length; i++) verts[i].color = pointScratch[i];
            b.pointLight = new VertexBuffer(device, VertexPositionNormalColorTexture.Declaration, verts.Length, BufferUsage.WriteOnly);
            b.pointLight.SetData(verts);
        }
        b.primitiveCount = indexScratch.Count / 3;
        b.indices = Indices(indexScratch, verts.Length);
        if (anyLamp)
        {
            // The lamps' layer adds nothing where all three corners of a triangle are out of every lamp's reach:
            // those are left out of it (most of a room's shell, away from its lamps).
            litScratch.Clear();
            for (int i = 0; i + 2 < indexScratch.Count; i += 3)
            {
                int a = indexScratch[i], bb = indexScratch[i + 1], cc = indexScratch[i + 2];
                if (Dark(pointScratch[a]) && Dark(pointScratch[bb]) && Dark(pointScratch[cc])) continue;
                litScratch.Add(a); litScratch.Add(bb); litScratch.Add(cc);
            }
            b.pointPrimitiveCount = litScratch.Count / 3;
            if (b.pointPrimitiveCount == 0)
            {
                b.pointLight.Dispose();
                b.pointLight = null;
            }
            else b.pointIndices = Indices(litScratch, verts.Length);
        }
        if (vertexScratch.Capacity > KEEP_SCRATCH || indexScratch.Capacity > KEEP_SCRATCH * 3)
        {
            vertexScratch.Clear(); vertexScratch.TrimExcess();
            indexScratch.Clear(); indexScratch.TrimExcess();
            pointScratch.Clear(); pointScratch.TrimExcess();
            middles.Clear(); middles.TrimExcess();
            litScratch.Clear(); litScratch.TrimExcess();
        }
    }

    static bool Dark(XColor c) => c.R == 0 && c.G == 0 && c.B == 0;

    IndexBuffer Indices(List<int> source, int vertexCount)
    {
        IndexBuffer buffer;
        if (vertexCount <= ushort.MaxValue)
        {
            var s = new short[source.Count];
            for (int i = 0; i < s.Length; i++) s[i] = (short)(ushort)source[i];
            buffer = new IndexBuffer(device, IndexElementSize.SixteenBits, s.Length, BufferUsage.WriteOnly);
            buffer.SetData(s);
        }
        else
        {
            var s = source.ToArray();
            buffer = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, s.Length, BufferUsage.WriteOnly);
            buffer.SetData(s);
        }
        return buffer;
    }

    /// <summary>
    /// How many times the triangles of a piece are halved for no side to be longer than <see cref="LIT_EDGE"/>. One
    /// count for the whole piece, so that two triangles meeting at an edge cut it at the same points and leave no
    /// cracks between them.
    /// </summary>
    int CutsFor(int baseIndex, int[] idx, int vertexCount, float edge)
    {
        float longest = 0;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var pa = vertexScratch[baseIndex + Math.Clamp(idx[i], 0, vertexCount - 1)].position;
            var pb = vertexScratch[baseIndex + Math.Clamp(idx[i + 1], 0, vertexCount - 1)].position;
            var pc = vertexScratch[baseIndex + Math.Clamp(idx[i + 2], 0, vertexCount - 1)].position;
            longest = MathF.Max(longest, MathF.Max(Microsoft.Xna.Framework.Vector3.Distance(pa, pb), MathF.Max(Microsoft.Xna.Framework.Vector3.Distance(pb, pc), Microsoft.Xna.Framework.Vector3.Distance(pc, pa))));
        }
        int cuts = 0;
        while (longest > edge && cuts < MAX_CUTS) { longest *= 0.5f; cuts++; }
        return cuts;
    }

    void Cut(int a, int b, int c, int cuts) => TriangleCuts.Cut(vertexScratch, indexScratch, middles, a, b, c, cuts, MiddleOf);

    static readonly Func<VertexPositionNormalColorTexture, VertexPositionNormalColorTexture, VertexPositionNormalColorTexture> MiddleOf = static (x, y) =>
    {
        var n = x.normal + y.normal;
        return new VertexPositionNormalColorTexture
        {
            position = (x.position + y.position) * 0.5f,
            normal = n.LengthSquared() > 1e-12f ? Microsoft.Xna.Framework.Vector3.Normalize(n) : x.normal,
            color = x.color,
            uv = (x.uv + y.uv) * 0.5f,
        };
    };

    public void Dispose()
    {
        foreach (var b in list) b.Release();
        list.Clear();
        byKey.Clear();
    }
}

/// <summary>How much light point lights give a point of a surface: full next to the lamp, fading to nothing at its range.</summary>
public static class PointLightFalloff
{
    /// <summary>The summed colour of <paramref name="lamps"/> at <paramref name="p"/> on a surface facing <paramref name="n"/> (unit length).</summary>
    public static N.Vector3 At(IReadOnlyList<Light> lamps, N.Vector3 p, N.Vector3 n)
    {
        var sum = N.Vector3.Zero;
        // Indexed rather than foreach: this runs for every vertex of a batch, and an interface's enumerator is an allocation each time.
        for (int i = 0; i < lamps.Count; i++)
        {
            var l = lamps[i];
            var to = l.transform.position - p;
            float d = to.Length();
            float range = MathF.Max(0.01f, l.range);
            if (d >= range) continue;
            // A surface turned away from the lamp gets none of it; a lamp inside a surface lights it all.
            float facing = d > 1e-4f ? MathF.Max(0f, N.Vector3.Dot(n, to / d)) : 1f;
            float f = 1f - d / range;
            sum += new N.Vector3(l.color.r, l.color.g, l.color.b) * (f * f * l.intensity * facing);
        }
        return sum;
    }
}
