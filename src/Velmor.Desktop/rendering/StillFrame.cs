using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Velmor.Engine;
using N = System.Numerics;

namespace Velmor.Desktop;

/// <summary>
/// The world's picture kept from one frame to the next. The player stands still at a viewpoint most of the time,
/// and then the 3D picture does not change: each frame reduces everything the cameras would draw (cameras,
/// meshes with their materials, hover glow and place, sprites, 3D text, lights, particles, the window's size) to a
/// 64-bit fingerprint. A frame whose fingerprint matches the one before is drawn once more into a render target;
/// from then on the screen gets that picture copied, and only the interface is drawn over it, until anything in
/// the fingerprint changes.
/// </summary>
internal sealed class StillFrame : IDisposable
{
    readonly GraphicsDevice device;
    /// <summary>Draws the copy: unlit and textured, the shader the interface's quads use already (no shader of its own to compile).</summary>
    readonly BasicEffect copy;
    readonly VertexPositionColorTexture[] quad = new VertexPositionColorTexture[4];
    readonly Microsoft.Xna.Framework.Graphics.Texture2D other;
    ulong last;
    bool haveLast;

    /// <summary>The picture of the world, valid while <see cref="valid"/>.</summary>
    public RenderTarget2D target { get; private set; }
    public bool valid { get; private set; }

    /// <param name="other">Any small picture other than the kept one (see <see cref="LetGo"/>).</param>
    public StillFrame(GraphicsDevice device, Microsoft.Xna.Framework.Graphics.Texture2D other)
    {
        this.device = device;
        this.other = other;
        copy = new BasicEffect(device)
        {
            TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false,
            World = Microsoft.Xna.Framework.Matrix.Identity, View = Microsoft.Xna.Framework.Matrix.Identity,
        };
    }

    public enum Mode { Direct, DrawAndKeep, Reuse }

    /// <summary>True when this frame's 3D picture is the last frame's (set by <see cref="Decide"/>, whatever it returns).</summary>
    public bool worldSame { get; private set; }

    /// <summary>How this frame draws the world: straight to the screen while things change, else through the kept picture.</summary>
    public Mode Decide(World world, int width, int height, int batchBuilds)
    {
        ulong now = WorldFingerprint.Of(world, width, height, out bool moving) ^ (ulong)batchBuilds * 0x9E3779B97F4A7C15UL;
        bool same = haveLast && now == last && !moving;
        last = now;
        haveLast = true;
        worldSame = same;
        // With nothing in the world but cameras a clear costs less than a copy.
        var reg = world.rendering;
        if (reg.meshes.Count == 0 && reg.sprites.Count == 0 && reg.texts.Count == 0) { valid = false; return Mode.Direct; }
        if (!same) { valid = false; return Mode.Direct; }
        return valid ? Mode.Reuse : Mode.DrawAndKeep;
    }

    /// <summary>The render target to keep this frame's world in, made when first needed.</summary>
    public RenderTarget2D Target(int width, int height)
    {
        EnsureTarget(width, height);
        unused = 0;
        return target;
    }

    /// <summary>The kept picture was copied to the screen this frame.</summary>
    public void Used() => unused = 0;

    int unused;

    /// <summary>
    /// Frames a kept picture may go unused before its memory is given back. Where the back buffer keeps the last
    /// frame, a still room with a still interface needs no copy of its own, only one while the interface changes
    /// over it (a fade, a banner).
    /// </summary>
    const int UNUSED_FRAMES = 30;

    /// <summary>Called once a frame: a picture that has not been used for a while is released.</summary>
    public void EndFrame()
    {
        if (target == null || ++unused < UNUSED_FRAMES) return;
        target.Dispose();
        target = null;
        valid = false;
        LetGo();
    }

    /// <summary>
    /// Mesa's software renderer holds on to the last picture a draw sampled until a later draw samples another, so a
    /// disposed kept picture (4 bytes a pixel of the window) stays in memory while the frames draw nothing. A draw of
    /// no pixels with another picture lets it go.
    /// </summary>
    void LetGo()
    {
        device.SetRenderTarget(null);
        Draw(other, 1, 1, 0, 0);
    }

    /// <summary>Draws <paramref name="picture"/> pixel for pixel over the top left <paramref name="w"/> x <paramref name="h"/> pixels of a screen of the given size.</summary>
    void Draw(Microsoft.Xna.Framework.Graphics.Texture2D picture, int screenWidth, int screenHeight, int w, int h)
    {
        var white = Microsoft.Xna.Framework.Color.White;
        quad[0] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(0, 0, 0), white, new Microsoft.Xna.Framework.Vector2(0, 0));
        quad[1] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(w, 0, 0), white, new Microsoft.Xna.Framework.Vector2(1, 0));
        quad[2] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(0, h, 0), white, new Microsoft.Xna.Framework.Vector2(0, 1));
        quad[3] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(w, h, 0), white, new Microsoft.Xna.Framework.Vector2(1, 1));
        copy.Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, screenWidth, screenHeight, 0, 0, 1);
        copy.Texture = picture;
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = SamplerState.PointClamp;
        copy.CurrentTechnique.Passes[0].Apply();
        device.DrawUserPrimitives(PrimitiveType.TriangleStrip, quad, 0, 2);
    }

    /// <summary>Called once the world has been drawn into <see cref="target"/>.</summary>
    public void Kept() => valid = true;

    /// <summary>Forgets the kept picture (the device was reset, say).</summary>
    public void Invalidate()
    {
        valid = false;
        haveLast = false;
        worldSame = false;
    }

    void EnsureTarget(int width, int height)
    {
        if (target != null && target.Width == width && target.Height == height && !target.IsDisposed) return;
        target?.Dispose();
        valid = false;
        var pp = device.PresentationParameters;
        target = new RenderTarget2D(device, width, height, false, pp.BackBufferFormat, DepthFormat.Depth24, pp.MultiSampleCount, RenderTargetUsage.PreserveContents);
    }

    /// <summary>
    /// Copies the kept picture onto the screen pixel for pixel. The screen's depth is left as it is: only the
    /// interface is drawn over the copy, and it does not test depth.
    /// </summary>
    public void CopyToScreen(int width, int height)
    {
        device.SetRenderTarget(null);
        device.Viewport = new Viewport(0, 0, width, height);
        Draw(target, width, height, target.Width, target.Height);
    }

    public void Dispose()
    {
        target?.Dispose();
        copy.Dispose();
    }
}

/// <summary>A 64-bit fingerprint of the world's picture: equal fingerprints in two frames mean an equal 3D picture.</summary>
public static class WorldFingerprint
{
    /// <summary>
    /// Everything the cameras of <paramref name="world"/> would draw at this window size, as one number;
    /// <paramref name="moving"/> is set when something changes by itself every frame (live particles).
    /// </summary>
    public static ulong Of(World world, int width, int height, out bool moving)
    {
        var f = new Fnv();
        var reg = world.rendering;
        moving = false;
        // Live particles change the picture every frame: no need to look at the rest.
        foreach (var p in reg.particles)
            if (p.isActiveAndEnabled && p.particleCount > 0) { moving = true; return 0; }
        f.Add(Setting(reg, width, height));
        foreach (var r in reg.meshes) f.Add(Of(r));
        foreach (var s in reg.sprites) f.Add(Of(s));
        foreach (var t in reg.texts) f.Add(Of(t));
        return f.value;
    }

    /// <summary>
    /// Everything the picture depends on besides the things drawn: the window's size, the ambient light, the
    /// cameras and the lights. While it stands, a change of the picture is where a drawn thing changed.
    /// </summary>
    public static ulong Setting(RenderRegistry reg, int width, int height)
    {
        var f = new Fnv();
        f.Add(RuntimeHelpers.GetHashCode(reg));
        f.Add(width); f.Add(height);
        f.Add(reg.ambientColor);
        foreach (var c in reg.cameras)
        {
            bool on = c.enabled && c.gameObject.activeInHierarchy;
            f.Add(on ? 1 : 0);
            if (!on) continue;
            f.Add(c.transform.localToWorldMatrix);
            f.Add(c.fieldOfView); f.Add(c.nearClipPlane); f.Add(c.farClipPlane); f.Add(c.orthographic ? 1 : 0); f.Add(c.orthographicSize);
            f.Add(c.viewport.X); f.Add(c.viewport.Y); f.Add(c.viewport.Z); f.Add(c.viewport.W);
            f.Add((int)c.clearFlags); f.Add(c.backgroundColor); f.Add(c.depth); f.Add(c.cullingMask);
            f.Add(RuntimeHelpers.GetHashCode(c.targetTexture));
        }
        foreach (var l in reg.lights)
        {
            bool on = l.enabled && l.gameObject.activeInHierarchy;
            f.Add(on ? 1 : 0);
            if (!on) continue;
            f.Add((int)l.type); f.Add(l.color); f.Add(l.intensity); f.Add(l.range);
            f.Add(l.transform.localToWorldMatrix);
        }
        return f.value;
    }

    /// <summary>What one mesh draws, as one number (the same for every hidden mesh).</summary>
    public static ulong Of(MeshRenderer r)
    {
        var f = new Fnv();
        bool on = r.isVisible && r.mesh != null;
        f.Add(on ? 1 : 0);
        if (!on) return f.value;
        f.Add(r.transform.localToWorldMatrix);
        f.Add(r.gameObject.layer);
        f.Add(r.highlight);
        var m = r.mesh;
        f.Add(RuntimeHelpers.GetHashCode(m)); f.Add(RuntimeHelpers.GetHashCode(m.vertices)); f.Add(RuntimeHelpers.GetHashCode(m.indices)); f.Add(RuntimeHelpers.GetHashCode(m.uv));
        var mat = r.material;
        f.Add(RuntimeHelpers.GetHashCode(mat));
        if (mat == null) return f.value;
        f.Add(mat.color); f.Add(mat.tiling.X); f.Add(mat.tiling.Y); f.Add(mat.unlit ? 1 : 0);
        Add(ref f, mat.texture);
        return f.value;
    }

    /// <summary>What one sprite draws, as one number.</summary>
    public static ulong Of(SpriteRenderer s)
    {
        var f = new Fnv();
        bool on = s.isVisible && s.sprite != null && s.color.a > 0f;
        f.Add(on ? 1 : 0);
        if (!on) return f.value;
        f.Add(s.transform.localToWorldMatrix);
        f.Add(s.gameObject.layer); f.Add(s.color); f.Add(s.highlight); f.Add(s.sortingOrder);
        f.Add(s.flipX ? 1 : 0); f.Add(s.flipY ? 1 : 0);
        var sp = s.sprite;
        f.Add(RuntimeHelpers.GetHashCode(sp)); f.Add(sp.x); f.Add(sp.y); f.Add(sp.width); f.Add(sp.height); f.Add(sp.pivot.X); f.Add(sp.pivot.Y);
        f.Add(sp.worldSize.X); f.Add(sp.worldSize.Y);
        Add(ref f, sp.texture);
        return f.value;
    }

    /// <summary>What one 3D text draws, as one number.</summary>
    public static ulong Of(TextMesh t)
    {
        var f = new Fnv();
        bool on = t.isVisible && !string.IsNullOrEmpty(t.text) && t.color.a > 0f;
        f.Add(on ? 1 : 0);
        if (!on) return f.value;
        f.Add(t.transform.localToWorldMatrix);
        f.Add(t.gameObject.layer); f.Add(t.color); f.Add(t.characterSize); f.Add((int)t.anchor); f.Add(t.bold ? 1 : 0);
        f.Add(string.GetHashCode(t.text)); f.Add(t.text.Length);
        return f.value;
    }

    static void Add(ref Fnv f, Velmor.Engine.Texture2D texture)
    {
        f.Add(RuntimeHelpers.GetHashCode(texture));
        if (texture == null) return;
        f.Add(texture.version); f.Add(texture.width); f.Add(texture.height);
        // A camera's picture changes whenever what it sees does; the fingerprint covers its world, not its pixels.
    }

    /// <summary>64-bit FNV-1a over whole words: a chance collision would need one in 2^64.</summary>
    struct Fnv
    {
        public ulong value = 14695981039346656037UL;

        public Fnv() { }

        public void Add(int x) => value = (value ^ (uint)x) * 1099511628211UL;

        public void Add(ulong x) { Add((int)x); Add((int)(x >> 32)); }

        public void Add(float x) => Add(BitConverter.SingleToInt32Bits(x));

        public void Add(Velmor.Engine.Color c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }

        public void Add(in N.Matrix4x4 m)
        {
            Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M21); Add(m.M22); Add(m.M23);
            Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M41); Add(m.M42); Add(m.M43);
        }
    }
}
