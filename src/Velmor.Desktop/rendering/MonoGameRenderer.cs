using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Velmor.Engine;
using N = System.Numerics;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;
using Camera = Velmor.Engine.Camera;

namespace Velmor.Desktop;

/// <summary>
/// Draws a world with MonoGame. Cameras draw in depth order (those rendering into textures first, so the pictures
/// they make are fresh when the screen cameras show them), each into its viewport or texture: opaque meshes front
/// to back with a directional light and ambient light, then everything see-through (transparent meshes, sprites,
/// 3D text, particles) back to front. The interface canvases go on top, in sort order.
///
/// The engine is left-handed (z forward). Rather than mirroring every object into MonoGame's right-handed space,
/// the camera uses a left-handed projection: the picture is the same, and the engine's clockwise front faces stay
/// clockwise on screen, which is what MonoGame's default back-face culling keeps.
/// </summary>
public sealed class MonoGameRenderer : IRenderer, IDisposable
{
    enum ItemKind : byte { Mesh, Sprite, Text, Particles }

    struct DrawItem
    {
        public ItemKind kind;
        public Component component;
        public float depth;
        public int order;
    }

    readonly GraphicsDevice device;
    readonly DebugLog log;
    readonly GpuCache cache;
    readonly QuadBatch quads;
    readonly FontLibrary fonts;
    readonly BasicEffect meshEffect;
    readonly BasicEffect batchEffect;
    readonly StaticBatches batches;
    readonly UIRenderer ui;
    readonly StillFrame still;
    RenderTarget2D screenTarget;
    readonly BoundingFrustumBox frustum = new();

    readonly List<Camera> cameraOrder = new();
    readonly List<DrawItem> opaque = new(256);
    readonly List<DrawItem> transparent = new(256);
    readonly List<Light> directionalLights = new();
    readonly List<Light> pointLights = new();
    readonly ConditionalWeakTable<TextMesh, TextLines> textCache = new();

    static readonly Comparison<DrawItem> FrontToBack = static (a, b) => a.depth.CompareTo(b.depth);
    static readonly Comparison<DrawItem> BackToFront = static (a, b) =>
        a.order != b.order ? a.order.CompareTo(b.order) : b.depth.CompareTo(a.depth);
    static readonly Comparison<Camera> ByDepth = static (a, b) =>
    {
        bool at = a.targetTexture != null, bt = b.targetTexture != null;
        if (at != bt) return at ? -1 : 1;
        return a.depth.CompareTo(b.depth);
    };

    XMatrix view, projection;
    N.Matrix4x4 viewProjection;
    Viewport cameraViewport;
    N.Vector3 cameraPosition, cameraForward, cameraRight, cameraUp;
    float viewportHeight, tanHalfFov;
    bool orthographic;
    float orthoSize;
    bool quadsOpen;

    /// <summary>Pictures sent to the graphics card so far (a load sends many).</summary>
    public int pictureUploads => cache.uploads;

    /// <summary>Draw calls of the last frame (meshes plus quad runs), for the benchmark report.</summary>
    public int lastDrawCalls { get; private set; }

    public MonoGameRenderer(GraphicsDevice device, Resources resources, DebugLog log) : this(device, resources, log, null) { }

    /// <param name="fontsReadAhead">The fonts, when they were read ahead (on another thread, while the window opened); else they are read here.</param>
    internal MonoGameRenderer(GraphicsDevice device, Resources resources, DebugLog log, FontLibrary fontsReadAhead)
    {
        this.device = device;
        this.log = log;
        cache = new GpuCache(device, log);
        quads = new QuadBatch(device);
        fonts = fontsReadAhead ?? new FontLibrary(resources, log);
        meshEffect = new BasicEffect(device) { SpecularPower = 24f, VertexColorEnabled = true };
        batchEffect = new BasicEffect(device) { SpecularPower = 24f, VertexColorEnabled = true, DiffuseColor = XVector3.One, World = XMatrix.Identity };
        batches = new StaticBatches(device, cache);
        ui = new UIRenderer(device, cache, quads, fonts);
        still = new StillFrame(device, cache.white);
        if (!UploadWaits.Remove()) log.Write("Renderer: MonoGame's upload wait could not be removed; pictures upload more slowly");
    }

    /// <summary>
    /// Asks the window system once, when first needed (not on the way to the first frame: the question takes a few
    /// milliseconds). VELMOR_NO_KEPT_SWAP=1 draws every frame as where the back buffer is not kept (for comparing costs).
    /// </summary>
    void AskSwap()
    {
        swapAsked = true;
        swapKeeps = Environment.GetEnvironmentVariable("VELMOR_NO_KEPT_SWAP") == "1" ? PreservedSwap.Kept.No : PreservedSwap.Query(GraphicsAdapter.DefaultAdapter.Description);
        log.Write($"Renderer: the back buffer is {(swapKeeps == PreservedSwap.Kept.No ? "not kept" : swapKeeps == PreservedSwap.Kept.Promised ? "kept" : "probably kept")} once a frame is shown ({PreservedSwap.description})");
    }

    bool swapAsked;

    /// <summary>Whether the window's back buffer still holds the last frame once it was shown (a copying swap).</summary>
    PreservedSwap.Kept swapKeeps;
    QuadRecord interfaceNow = new(), interfaceBefore = new();

    /// <summary>True while the back buffer holds the last frame's picture: the kept world with <see cref="interfaceBefore"/> over it.</summary>
    bool composedKept;

    /// <summary>Frames shown without drawing anything, for the benchmark report.</summary>
    public int framesUnchanged { get; private set; }

    /// <summary>VELMOR_SPOIL_FRAME=N overwrites the back buffer before the N-th frame, as a window system that replaced it would.</summary>
    static readonly int spoilFrame = int.TryParse(Environment.GetEnvironmentVariable("VELMOR_SPOIL_FRAME"), out int n) ? n : 0;
    int framesRendered;

    /// <summary>When false, every frame draws the whole world (for comparing pictures and costs with the kept frame).</summary>
    public bool keepStillFrames = Environment.GetEnvironmentVariable("VELMOR_NO_STILL_FRAME") != "1";

    public void Render(World world)
    {
        var pp = device.PresentationParameters;
        int width = pp.BackBufferWidth, height = pp.BackBufferHeight;
        if (width <= 0 || height <= 0) return;
        quads.drawCalls = 0;
        fonts.TrimAtlases();
        if (++framesRendered == spoilFrame)
        {
            // A back buffer that a window system replaced, for checking that the frames after it notice.
            device.SetRenderTarget(null);
            device.Clear(XColor.Magenta);
            log.Write($"Renderer: the back buffer is overwritten before frame {spoilFrame}, as asked (VELMOR_SPOIL_FRAME)");
        }

        // The batches follow the world in every frame, kept picture or not, so that pieces settle into them while
        // the player looks; a rebuilt batch counts as a change of the picture.
        GatherLights(world.rendering);
        batches.Update(world.rendering, pointLights);
        var mode = keepStillFrames ? still.Decide(world, width, height, batches.rebuilds) : StillFrame.Mode.Direct;
        try { RenderFrame(world, width, height, mode); }
        finally { still.EndFrame(); }
    }

    void RenderFrame(World world, int width, int height, StillFrame.Mode mode)
    {
        // Where the back buffer keeps the last frame, a frame whose world and interface are both the last frame's
        // is already on it: nothing is drawn.
        bool sameInterface = false;
        if (width != keptWidth || height != keptHeight)
        {
            // A new back buffer (a resized window; the first frames, while the window is still being put up) may be
            // replaced by the window system once more: settle before trusting what it keeps.
            keptWidth = width;
            keptHeight = height;
            settling = SETTLE_FRAMES;
        }
        if (settling > 0) settling--;
        if (settling == 0 && keepStillFrames && !swapAsked) AskSwap();
        bool mayKeep = keepStillFrames && swapAsked && swapKeeps != PreservedSwap.Kept.No && settling == 0;
        bool partial = false;
        if (!mayKeep) changes.Forget();
        else if (!still.worldSame)
        {
            // A world that changed may have changed in a few places only: where the back buffer holds the last
            // frame, and the interface over the world is the same, only those places are drawn again.
            RecordInterface(world, width, height);
            if (swapKeeps == PreservedSwap.Kept.ToBeSeen) WatchSwap(width, height);
            bool few = NoteChanges(world, width, height);
            // Whether the back buffer really held the last frame is seen once this one is drawn (before it is shown).
            partial = few && composedKept && swapKeeps == PreservedSwap.Kept.Promised && interfaceNow.SameAs(interfaceBefore);
        }
        else
        {
            RecordInterface(world, width, height);
            sameInterface = composedKept && interfaceNow.SameAs(interfaceBefore);
            if (sameInterface && swapKeeps == PreservedSwap.Kept.Promised)
            {
                // A window system may still replace a back buffer now and then (a fresh one is blank): the row read
                // back after the last frame must be there still.
                device.SetRenderTarget(null);
                // (A stretch of it is enough for a blank or stale buffer, and reads back with less garbage.)
                int stretch = Math.Min(STILL_STRETCH, width), from = (width - stretch) / 2;
                if (rowKept.Length == width && rowY < height && ReadRow(ref stretchNow, from, stretch).SequenceEqual(rowKept.AsSpan(from, stretch)))
                {
                    framesUnchanged++;
                    lastDrawCalls = 0;
                    return;
                }
                sameInterface = false;
                if (!reportedLostFrame) log.Write("Renderer: the back buffer lost the frame shown; it is drawn again");
                reportedLostFrame = true;
            }
        }
        // A driver thought to keep its back buffer is watched doing it once: what the swap left there must be what
        // this frame draws again, in rows across the whole height (read one by one: whole pictures would be large
        // arrays the collector keeps the memory of).
        Microsoft.Xna.Framework.Color[][] left = null;
        if (partial)
        {
            DrawChanged(world, width, height);
            changedFrames++;
        }
        else if (sameInterface)
        {
            device.SetRenderTarget(null);
            left = CheckRows(width, height);
            // The check draws the frame straight to the screen, as a frame after a change would be.
            if (mode == StillFrame.Mode.DrawAndKeep) mode = StillFrame.Mode.Direct;
        }
        if (!partial) DrawFrame(world, width, height, mode);
        if (left != null)
        {
            var drawn = CheckRows(width, height);
            bool kept = true;
            for (int i = 0; i < left.Length; i++) kept &= left[i].AsSpan().SequenceEqual(drawn[i]);
            swapKeeps = kept ? PreservedSwap.Kept.Promised : PreservedSwap.Kept.No;
            log.Write(kept ? "Renderer: the back buffer keeps the frame shown; unchanged frames are shown without drawing"
                           : "Renderer: the back buffer does not keep the frame shown; every frame is drawn");
        }
        composedKept = false;
        if (mayKeep && swapKeeps != PreservedSwap.Kept.No)
        {
            // The frame on the back buffer now is the one the next frame finds there: keep the row to check it by.
            if (!KeepRow(width, height, partial ? changes.changed : null))
            {
                // Drawn over a back buffer that did not hold the last frame after all: draw all of it before it is shown.
                if (!reportedLostFrame) log.Write("Renderer: the back buffer lost the frame shown; it is drawn again");
                reportedLostFrame = true;
                DrawFrame(world, width, height, StillFrame.Mode.Direct);
                KeepRow(width, height, null);
            }
            composedKept = true;
            if (swapKeeps == PreservedSwap.Kept.ToBeSeen && !still.worldSame)
            {
                rowsShown = CheckRows(width, height);
                rowsShownSize = (width, height);
            }
        }
        (interfaceNow, interfaceBefore) = (interfaceBefore, interfaceNow);
    }

    /// <summary>Frames of a changing world where only the places that changed were drawn, for the benchmark report.</summary>
    public int changedFrames { get; private set; }

    readonly ChangedAreas changes = new();

    /// <summary>Rows of the last frame, read just before it was shown, while it is still to be seen whether the back buffer keeps it.</summary>
    Microsoft.Xna.Framework.Color[][] rowsShown;
    (int, int) rowsShownSize;

    /// <summary>
    /// A driver thought to keep its back buffer, in a world that keeps changing: the rows read from the last frame
    /// just before it was shown must be on the back buffer still, at the start of this one.
    /// </summary>
    void WatchSwap(int width, int height)
    {
        if (rowsShown == null || rowsShownSize != (width, height)) return;
        device.SetRenderTarget(null);
        var now = CheckRows(width, height);
        bool kept = true;
        for (int i = 0; i < now.Length; i++) kept &= now[i].AsSpan().SequenceEqual(rowsShown[i]);
        rowsShown = null;
        swapKeeps = kept ? PreservedSwap.Kept.Promised : PreservedSwap.Kept.No;
        log.Write(kept ? "Renderer: the back buffer keeps the frame shown; frames redraw only the places that changed"
                       : "Renderer: the back buffer does not keep the frame shown; every frame is drawn");
    }

    /// <summary>The cameras that draw this frame, in drawing order.</summary>
    void CollectCameras(World world)
    {
        cameraOrder.Clear();
        foreach (var c in world.rendering.cameras)
            if (c.enabled && c.gameObject.activeInHierarchy) cameraOrder.Add(c);
        // A stable sort keeps cameras of equal depth in the order they were created.
        for (int i = 1; i < cameraOrder.Count; i++)
        {
            var c = cameraOrder[i];
            int j = i - 1;
            while (j >= 0 && ByDepth(cameraOrder[j], c) > 0) { cameraOrder[j + 1] = cameraOrder[j]; j--; }
            cameraOrder[j + 1] = c;
        }
    }

    /// <summary>The one camera whose boxes <see cref="NoteChanges"/> left in the arrays (null with several cameras: the boxes are their union).</summary>
    Camera boxesCamera;

    PixelBox[] meshBoxes = Array.Empty<PixelBox>(), spriteBoxes = Array.Empty<PixelBox>(), textBoxes = Array.Empty<PixelBox>(), particleBoxes = Array.Empty<PixelBox>();

    static void Fit(ref PixelBox[] boxes, int count)
    {
        if (boxes.Length < count) boxes = new PixelBox[Math.Max(count, boxes.Length * 2)];
        Array.Clear(boxes, 0, count);
    }

    /// <summary>
    /// Notes where everything is drawn this frame and how; true when the picture changed in places few enough
    /// to draw them alone (<see cref="ChangedAreas.changed"/>), false when it is to be drawn whole.
    /// </summary>
    bool NoteChanges(World world, int width, int height)
    {
        var reg = world.rendering;
        CollectCameras(world);
        // Cameras that draw into pictures, or into less than the whole screen, are not followed place by place.
        foreach (var cam in cameraOrder)
            if (cam.targetTexture != null || !CoversScreen(cam.viewport)) { changes.Forget(); return false; }
        changes.Begin(WorldFingerprint.Setting(reg, width, height) ^ (ulong)batches.rebuilds * 0x9E3779B97F4A7C15UL, width, height);
        Fit(ref meshBoxes, reg.meshes.Count);
        Fit(ref spriteBoxes, reg.sprites.Count);
        Fit(ref textBoxes, reg.texts.Count);
        Fit(ref particleBoxes, reg.particles.Count);
        boxesCamera = cameraOrder.Count == 1 ? cameraOrder[0] : null;
        foreach (var cam in cameraOrder)
        {
            SetupCamera(cam, new Viewport(0, 0, width, height));
            for (int i = 0; i < reg.meshes.Count; i++)
            {
                var r = reg.meshes[i];
                // A batched piece is drawn by its batch, which is rebuilt (and the whole picture drawn) when it changes.
                if (!r.isVisible || r.mesh == null || !cam.DrawsLayer(r.gameObject.layer) || batches.IsBatched(r)) continue;
                meshBoxes[i] = meshBoxes[i].Union(MeshBox(r));
            }
            for (int i = 0; i < reg.sprites.Count; i++)
            {
                var sp = reg.sprites[i];
                if (!sp.isVisible || sp.sprite == null || sp.color.a <= 0f || !cam.DrawsLayer(sp.gameObject.layer)) continue;
                spriteBoxes[i] = spriteBoxes[i].Union(SpriteBox(sp));
            }
            for (int i = 0; i < reg.texts.Count; i++)
            {
                var t = reg.texts[i];
                if (!t.isVisible || string.IsNullOrEmpty(t.text) || t.color.a <= 0f || !cam.DrawsLayer(t.gameObject.layer)) continue;
                if (!orthographic && Depth(t.transform.position) <= cam.nearClipPlane) continue;
                textBoxes[i] = textBoxes[i].Union(TextBox(t));
            }
            for (int i = 0; i < reg.particles.Count; i++)
            {
                var p = reg.particles[i];
                if (!p.isActiveAndEnabled || p.particleCount == 0 || !cam.DrawsLayer(p.gameObject.layer)) continue;
                particleBoxes[i] = particleBoxes[i].Union(ParticleBox(p));
            }
        }
        for (int i = 0; i < reg.meshes.Count; i++) changes.Note(reg.meshes[i], WorldFingerprint.Of(reg.meshes[i]), meshBoxes[i]);
        for (int i = 0; i < reg.sprites.Count; i++) changes.Note(reg.sprites[i], WorldFingerprint.Of(reg.sprites[i]), spriteBoxes[i]);
        for (int i = 0; i < reg.texts.Count; i++) changes.Note(reg.texts[i], WorldFingerprint.Of(reg.texts[i]), textBoxes[i]);
        // Live particles move every frame.
        for (int i = 0; i < reg.particles.Count; i++)
            changes.Note(reg.particles[i], particleBoxes[i].empty ? 0UL : (ulong)++particleFrames, particleBoxes[i]);
        return changes.End();
    }

    long particleFrames;

    /// <summary>Draws again only the changed places of the world, each with what reaches into it, and the interface over them.</summary>
    void DrawChanged(World world, int width, int height)
    {
        int meshDraws = 0;
        var areas = changes.changed;
        for (int i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            clip = area;
            device.SetRenderTarget(null);
            device.Viewport = new Viewport(0, 0, width, height);
            device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(area.x0, area.y0, area.x1 - area.x0, area.y1 - area.y0);
            Clear(ClearOptions.Target | ClearOptions.DepthBuffer, XColor.Black, area, width, height);
            foreach (var cam in cameraOrder) meshDraws += RenderCamera(world, cam, width, height);
            device.Viewport = new Viewport(0, 0, width, height);
            ui.Replay(interfaceNow, area, width, height, ScissorClear);
        }
        clip = null;
        // MonoGame's state cache can leave the scissor test on for later draws: the rectangle goes back to the whole
        // screen, so whatever the cache does, nothing drawn after this is cut.
        device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(0, 0, width, height);
        device.RasterizerState = RasterizerState.CullNone;
        lastDrawCalls = meshDraws + quads.drawCalls;
    }

    Microsoft.Xna.Framework.Color[][] CheckRows(int width, int height)
    {
        var rows = new Microsoft.Xna.Framework.Color[Math.Min(CHECK_ROWS, height)][];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = new Microsoft.Xna.Framework.Color[width];
            int y = (int)((i + 0.5) * height / rows.Length);
            device.GetBackBufferData(new Microsoft.Xna.Framework.Rectangle(0, y, width, 1), rows[i], 0, width);
        }
        return rows;
    }

    const int CHECK_ROWS = 32;

    /// <summary>
    /// One row of the back buffer across the middle, read back after each frame is drawn (one read a frame: each
    /// costs a wait for the rasteriser, however short the row). The next frame finds it there again where the back
    /// buffer keeps frames; a replaced back buffer is blank, or stale.
    /// </summary>
    Microsoft.Xna.Framework.Color[] rowKept = Array.Empty<Microsoft.Xna.Framework.Color>(), rowNow = Array.Empty<Microsoft.Xna.Framework.Color>();
    int rowY;

    const int STILL_STRETCH = 64;

    /// <summary>
    /// Reads <paramref name="count"/> pixels of the row from <paramref name="from"/> on into <paramref name="into"/>,
    /// made exactly that long: MonoGame's read puts the pixels at the start of the array whatever start index it is
    /// given, so a stretch of the row has an array of its own.
    /// </summary>
    ReadOnlySpan<Microsoft.Xna.Framework.Color> ReadRow(ref Microsoft.Xna.Framework.Color[] into, int from, int count)
    {
        if (into.Length != count) into = new Microsoft.Xna.Framework.Color[count];
        device.GetBackBufferData(new Microsoft.Xna.Framework.Rectangle(from, rowY, count, 1), into, 0, count);
        return into;
    }

    Microsoft.Xna.Framework.Color[] stretchNow = Array.Empty<Microsoft.Xna.Framework.Color>();

    /// <summary>
    /// Reads the row of the frame just drawn and keeps it. With <paramref name="drawnOnly"/> (the frame drew only those
    /// areas) its pixels outside them are first compared with the row kept: false when they changed, the back buffer
    /// having lost the last frame.
    /// </summary>
    bool KeepRow(int width, int height, IReadOnlyList<PixelBox> drawnOnly)
    {
        device.SetRenderTarget(null);
        if (rowKept.Length != width || rowY != height / 2)
        {
            rowKept = new Microsoft.Xna.Framework.Color[width];
            rowY = height / 2;
            drawnOnly = null;
        }
        var now = ReadRow(ref rowNow, 0, width);
        bool held = true;
        if (drawnOnly != null)
            for (int x = 0; x < width && held; x++)
            {
                bool drawn = false;
                for (int i = 0; i < drawnOnly.Count; i++)
                {
                    var a = drawnOnly[i];
                    drawn |= x >= a.x0 && x < a.x1 && rowY >= a.y0 && rowY < a.y1;
                }
                held = drawn || now[x] == rowKept[x];
            }
        (rowKept, rowNow) = (rowNow, rowKept);
        return held;
    }

    const int SETTLE_FRAMES = 30;
    int settling, keptWidth, keptHeight;
    bool reportedLostFrame;

    /// <summary>The interface drawn for its quads only, to compare with the last frame's.</summary>
    void RecordInterface(World world, int width, int height)
    {
        interfaceNow.Clear();
        interfaceNow.width = width;
        interfaceNow.height = height;
        quads.recording = interfaceNow;
        try { ui.Draw(world, width, height); }
        finally { quads.recording = null; }
        interfaceNow.uploads = cache.uploads;
    }

    /// <summary>
    /// Draws the frame. A still world is kept in a picture of its own (where the back buffer keeps frames, only
    /// when the interface changes over it) and copied from there while it stays still; a world that changes is
    /// drawn straight to the screen.
    /// </summary>
    void DrawFrame(World world, int width, int height, StillFrame.Mode mode)
    {
        if (mode == StillFrame.Mode.Reuse)
        {
            still.Used();
            still.CopyToScreen(width, height);
            ui.Draw(world, width, height);
            lastDrawCalls = 1 + quads.drawCalls;
            return;
        }
        int meshDraws = 0;
        // A still frame is drawn once more, into the kept picture, and copied to the screen like the frames after it.
        screenTarget = mode == StillFrame.Mode.DrawAndKeep ? still.Target(width, height) : null;
        CollectCameras(world);

        bool screenCleared = false;
        foreach (var cam in cameraOrder)
        {
            if (cam.targetTexture == null && !screenCleared)
            {
                // Whatever a camera's clear flags, the screen starts a frame black rather than with last frame's
                // leftovers; a first camera that clears the whole screen itself saves that pass.
                screenCleared = true;
                if (!(cam.clearFlags == CameraClear.SolidColor && CoversScreen(cam.viewport)))
                {
                    device.SetRenderTarget(screenTarget);
                    device.Viewport = new Viewport(0, 0, width, height);
                    device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, XColor.Black, 1f, 0);
                }
            }
            meshDraws += RenderCamera(world, cam, width, height);
        }

        if (screenTarget != null)
        {
            if (!screenCleared)
            {
                device.SetRenderTarget(screenTarget);
                device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, XColor.Black, 1f, 0);
            }
            screenTarget = null;
            still.Kept();
            still.CopyToScreen(width, height);
            meshDraws++;
        }
        else
        {
            device.SetRenderTarget(null);
            device.Viewport = new Viewport(0, 0, width, height);
            if (!screenCleared) device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, XColor.Black, 1f, 0);
        }
        ui.Draw(world, width, height);
        lastDrawCalls = meshDraws + quads.drawCalls;
    }

    static readonly RasterizerState ScissorClear = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    static readonly RasterizerState ScissorCullCcw = new() { CullMode = CullMode.CullCounterClockwiseFace, ScissorTestEnable = true };
    static readonly RasterizerState ScissorCullCw = new() { CullMode = CullMode.CullClockwiseFace, ScissorTestEnable = true };

    /// <summary>While set, the world is drawn again only within this area of the screen (the rest is kept from the last frame).</summary>
    PixelBox? clip;

    RasterizerState CullNone => clip != null ? ScissorClear : RasterizerState.CullNone;
    RasterizerState CullCcw => clip != null ? ScissorCullCcw : RasterizerState.CullCounterClockwise;
    RasterizerState CullCw => clip != null ? ScissorCullCw : RasterizerState.CullClockwise;

    static bool CoversScreen(N.Vector4 v) => v.X <= 0f && v.Y <= 0f && v.X + v.Z >= 1f && v.Y + v.W >= 1f;

    void GatherLights(RenderRegistry registry)
    {
        directionalLights.Clear();
        pointLights.Clear();
        foreach (var l in registry.lights)
        {
            if (!l.enabled || !l.gameObject.activeInHierarchy || l.intensity <= 0f) continue;
            (l.type == LightType.Directional ? directionalLights : pointLights).Add(l);
        }
    }

    int RenderCamera(World world, Camera cam, int bbWidth, int bbHeight)
    {
        RenderTarget2D target = cam.targetTexture != null ? cache.RenderTarget(cam.targetTexture) : null;
        device.SetRenderTarget(target ?? screenTarget);
        Viewport vp;
        if (target != null) vp = new Viewport(0, 0, target.Width, target.Height);
        else
        {
            // The engine's viewport is fractions from the bottom left; MonoGame's is pixels from the top left.
            var v = cam.viewport;
            int x0 = (int)MathF.Round(Math.Clamp(v.X, 0f, 1f) * bbWidth);
            int x1 = (int)MathF.Round(Math.Clamp(v.X + v.Z, 0f, 1f) * bbWidth);
            int y0 = (int)MathF.Round(Math.Clamp(v.Y, 0f, 1f) * bbHeight);
            int y1 = (int)MathF.Round(Math.Clamp(v.Y + v.W, 0f, 1f) * bbHeight);
            if (x1 <= x0 || y1 <= y0) return 0;
            vp = new Viewport(x0, bbHeight - y1, x1 - x0, y1 - y0);
        }
        device.Viewport = vp;
        // MonoGame's clear does not keep to the scissor rectangle (it clears the whole target): a camera that draws
        // into part of the screen, like a clip, clears only its own rectangle.
        PixelBox? within = clip ?? (target == null && !CoversScreen(cam.viewport) ? new PixelBox(vp.X, vp.Y, vp.X + vp.Width, vp.Y + vp.Height) : null);
        switch (cam.clearFlags)
        {
            case CameraClear.SolidColor:
                var bg = cam.backgroundColor;
                Clear(ClearOptions.Target | ClearOptions.DepthBuffer, new XColor(bg.r, bg.g, bg.b, bg.a), within, bbWidth, bbHeight);
                break;
            case CameraClear.DepthOnly:
                Clear(ClearOptions.DepthBuffer, XColor.Black, within, bbWidth, bbHeight);
                break;
        }

        SetupCamera(cam, vp);
        var registry = world.rendering;

        opaque.Clear();
        transparent.Clear();
        // Where one camera draws everything, the boxes noted this frame are its own: no need to work them out again.
        bool noted = clip != null && ReferenceEquals(cam, boxesCamera);
        for (int i = 0; i < registry.meshes.Count; i++)
        {
            var r = registry.meshes[i];
            if (!r.isVisible || r.mesh == null || !cam.DrawsLayer(r.gameObject.layer) || batches.IsBatched(r)) continue;
            var m = r.transform.localToWorldMatrix;
            var center = N.Vector3.Transform(r.mesh.boundsCenter, m);
            float radius = r.mesh.boundsSize.Length() * 0.5f * MaxScale(m);
            if (!frustum.Intersects(center, radius)) continue;
            if (clip != null && !(noted ? meshBoxes[i] : MeshBox(r)).Overlaps(clip.Value)) continue;
            var mat = r.material ?? DefaultMaterial;
            bool texTransparent = false;
            if (mat.texture != null) cache.Texture(mat.texture, out texTransparent);
            var item = new DrawItem { kind = ItemKind.Mesh, component = r, depth = Depth(center) };
            if (mat.color.a < 0.999f || texTransparent) transparent.Add(item);
            else opaque.Add(item);
        }
        for (int i = 0; i < registry.sprites.Count; i++)
        {
            var s = registry.sprites[i];
            if (!s.isVisible || s.sprite == null || s.color.a <= 0f || !cam.DrawsLayer(s.gameObject.layer)) continue;
            float d = Depth(s.transform.position);
            // Wholly behind the camera: the sprite's reach is at most its larger side (from any pivot).
            var size = s.sprite.worldSize;
            if (d < -MathF.Max(size.X, size.Y) * MaxScale(s.transform.localToWorldMatrix)) continue;
            if (clip != null && !(noted ? spriteBoxes[i] : SpriteBox(s)).Overlaps(clip.Value)) continue;
            transparent.Add(new DrawItem { kind = ItemKind.Sprite, component = s, depth = d, order = s.sortingOrder });
        }
        for (int i = 0; i < registry.texts.Count; i++)
        {
            var t = registry.texts[i];
            if (!t.isVisible || string.IsNullOrEmpty(t.text) || t.color.a <= 0f || !cam.DrawsLayer(t.gameObject.layer)) continue;
            float d = Depth(t.transform.position);
            if (!orthographic && d <= cam.nearClipPlane) continue;
            if (clip != null && !(noted ? textBoxes[i] : TextBox(t)).Overlaps(clip.Value)) continue;
            transparent.Add(new DrawItem { kind = ItemKind.Text, component = t, depth = d });
        }
        for (int i = 0; i < registry.particles.Count; i++)
        {
            var p = registry.particles[i];
            if (!p.isActiveAndEnabled || p.particleCount == 0 || !cam.DrawsLayer(p.gameObject.layer)) continue;
            if (clip != null && !(noted ? particleBoxes[i] : ParticleBox(p)).Overlaps(clip.Value)) continue;
            transparent.Add(new DrawItem { kind = ItemKind.Particles, component = p, depth = Depth(p.transform.position) });
        }

        int draws = 0;
        opaque.Sort(FrontToBack);
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        foreach (var item in opaque) draws += DrawMesh((MeshRenderer)item.component);
        draws += DrawBatches(cam, world.rendering.ambientColor);

        SortStable(transparent);
        if (groupRuns) GroupLooks(transparent);
        quadsOpen = false;
        foreach (var item in transparent)
        {
            switch (item.kind)
            {
                case ItemKind.Mesh:
                    CloseQuads();
                    device.BlendState = BlendState.AlphaBlend;
                    device.DepthStencilState = DepthStencilState.DepthRead;
                    draws += DrawMesh((MeshRenderer)item.component);
                    break;
                case ItemKind.Sprite: OpenQuads(); DrawSprite((SpriteRenderer)item.component); break;
                case ItemKind.Text: OpenQuads(); DrawText((TextMesh)item.component); break;
                case ItemKind.Particles: OpenQuads(); DrawParticles((ParticleEffect)item.component); break;
            }
        }
        CloseQuads();
        return draws;
    }

    static readonly Material DefaultMaterial = new();

    /// <summary>VELMOR_NO_GROUPED_RUNS=1 draws the see-through things in plain back to front order (for comparing costs).</summary>
    static readonly bool groupRuns = Environment.GetEnvironmentVariable("VELMOR_NO_GROUPED_RUNS") != "1";

    readonly List<DrawItem> grouped = new(256);
    PixelBox[] groupBoxes = Array.Empty<PixelBox>();
    object[] groupLooks = Array.Empty<object>();
    int[] groupOrder = Array.Empty<int>();
    bool[] groupDone = Array.Empty<bool>();

    /// <summary>Reorders the see-through things, sorted back to front, into runs of one texture where no pixel's blending order changes (<see cref="RunOrder"/>).</summary>
    void GroupLooks(List<DrawItem> list)
    {
        int n = list.Count;
        if (n < 3) return;
        if (groupBoxes.Length < n)
        {
            int size = Math.Max(n, groupBoxes.Length * 2);
            groupBoxes = new PixelBox[size]; groupLooks = new object[size]; groupOrder = new int[size]; groupDone = new bool[size];
        }
        for (int i = 0; i < n; i++) (groupBoxes[i], groupLooks[i]) = LookOf(list[i]);
        RunOrder.Arrange(groupBoxes.AsSpan(0, n), groupLooks.AsSpan(0, n), groupOrder.AsSpan(0, n), groupDone.AsSpan(0, n));
        Array.Clear(groupLooks, 0, n);
        grouped.Clear();
        for (int i = 0; i < n; i++) grouped.Add(list[groupOrder[i]]);
        list.Clear();
        list.AddRange(grouped);
    }

    /// <summary>The screen box a see-through thing covers, and what it draws with (its texture or font; the thing itself for a mesh).</summary>
    (PixelBox, object) LookOf(in DrawItem item)
    {
        switch (item.kind)
        {
            case ItemKind.Sprite:
                var s = (SpriteRenderer)item.component;
                return (SpriteBox(s), cache.Texture(s.sprite.texture, out _) ?? cache.white);
            case ItemKind.Text:
                var place = PlaceText((TextMesh)item.component);
                return (TextBox(place), (object)place.font ?? cache.white);
            case ItemKind.Particles:
                return (ParticleBox((ParticleEffect)item.component), cache.particleDot);
            default:
                return (MeshBox((MeshRenderer)item.component), item.component);
        }
    }

    /// <summary>
    /// Clears the viewport, or only <paramref name="within"/> (a rectangle of the screen inside the viewport): MonoGame's
    /// clear does not keep to the scissor rectangle, so a rectangle is cleared by OpenGL's clear under the scissor test
    /// (<see cref="ScissoredClear"/>), or where that cannot be reached by a quad over it that writes the colour and
    /// the farthest depth, with the scissor test keeping it exact.
    /// </summary>
    void Clear(ClearOptions what, XColor color, PixelBox? within, int bbWidth, int bbHeight)
    {
        if (within == null)
        {
            device.Clear(what, color, 1f, 0);
            return;
        }
        // On the back buffer (the changed places of a frame, a camera over part of the screen) OpenGL's clear kept to
        // the rectangle; into a picture (a camera over part of the kept picture), whose rows MonoGame counts the
        // other way, and wherever OpenGL cannot be reached, a quad drawn over it.
        if (device.RenderTargetCount == 0 && ScissoredClear.Clear(within.Value, bbHeight, (what & ClearOptions.Target) != 0, (what & ClearOptions.DepthBuffer) != 0, color.ToVector4())) return;
        // The interface's shaders (white picture times the vertex colour), not a set of its own.
        clearEffect ??= new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = true, Texture = cache.white };
        // The quad's corners in the viewport's -1 to 1 space, y up.
        var vp = device.Viewport;
        var c = within.Value;
        float l = 2f * (c.x0 - vp.X) / vp.Width - 1f, r = 2f * (c.x1 - vp.X) / vp.Width - 1f;
        float t = 1f - 2f * (c.y0 - vp.Y) / vp.Height, b = 1f - 2f * (c.y1 - vp.Y) / vp.Height;
        for (int i = 0; i < 4; i++) clearQuad[i] = new VertexPositionColorTexture(new XVector3((i & 1) != 0 ? r : l, (i & 2) != 0 ? b : t, 1f), color, XVector2.Zero);
        device.BlendState = (what & ClearOptions.Target) != 0 ? BlendState.Opaque : DepthOnlyClear;
        device.DepthStencilState = (what & ClearOptions.DepthBuffer) != 0 ? DepthWriteAlways : DepthStencilState.None;
        device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(c.x0, c.y0, c.x1 - c.x0, c.y1 - c.y0);
        device.RasterizerState = ScissorClear;
        clearEffect.CurrentTechnique.Passes[0].Apply();
        device.DrawUserPrimitives(PrimitiveType.TriangleStrip, clearQuad, 0, 2);
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        // Outside a clip, later draws are not cut (MonoGame's state cache may leave the scissor test on).
        if (clip == null) device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(0, 0, bbWidth, bbHeight);
    }

    BasicEffect clearEffect;
    readonly VertexPositionColorTexture[] clearQuad = new VertexPositionColorTexture[4];
    static readonly BlendState DepthOnlyClear = new() { ColorWriteChannels = ColorWriteChannels.None };
    static readonly DepthStencilState DepthWriteAlways = new() { DepthBufferEnable = true, DepthBufferWriteEnable = true, DepthBufferFunction = CompareFunction.Always };

    /// <summary>Insertion sort: stable (equal items keep their registration order) and allocation free.</summary>
    static void SortStable(List<DrawItem> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && BackToFront(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    void OpenQuads()
    {
        if (quadsOpen) return;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.DepthRead;
        device.RasterizerState = CullNone;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        quads.Begin(view, projection);
        quadsOpen = true;
    }

    void CloseQuads()
    {
        if (!quadsOpen) return;
        quads.Flush();
        quadsOpen = false;
    }

    void SetupCamera(Camera cam, Viewport vp)
    {
        var t = cam.transform;
        var rot = t.rotation;
        cameraPosition = t.position;
        cameraForward = N.Vector3.Transform(N.Vector3.UnitZ, rot);
        cameraRight = N.Vector3.Transform(N.Vector3.UnitX, rot);
        cameraUp = N.Vector3.Transform(N.Vector3.UnitY, rot);
        var camWorld = N.Matrix4x4.CreateFromQuaternion(rot) * N.Matrix4x4.CreateTranslation(cameraPosition);
        N.Matrix4x4.Invert(camWorld, out var v);
        float aspect = vp.Height == 0 ? 1f : vp.Width / (float)vp.Height;
        float near = MathF.Max(1e-4f, cam.nearClipPlane);
        float far = MathF.Max(near * 1.01f, cam.farClipPlane);
        orthographic = cam.orthographic;
        orthoSize = MathF.Max(1e-4f, cam.orthographicSize);
        float fov = Math.Clamp(cam.effectiveFieldOfView, 1f, 179f) * MathF.PI / 180f;
        tanHalfFov = MathF.Tan(fov * 0.5f);
        var p = orthographic
            ? N.Matrix4x4.CreateOrthographicLeftHanded(2f * orthoSize * aspect, 2f * orthoSize, near, far)
            : N.Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
        view = Xna.M(v);
        projection = Xna.M(p);
        viewportHeight = vp.Height;
        viewProjection = v * p;
        cameraViewport = vp;
        frustum.Set(viewProjection);
        meshEffect.View = view;
        meshEffect.Projection = projection;
        batchEffect.View = view;
        batchEffect.Projection = projection;
    }

    float Depth(N.Vector3 worldPoint) => N.Vector3.Dot(worldPoint - cameraPosition, cameraForward);

    static float MaxScale(in N.Matrix4x4 m)
    {
        float sx = new N.Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new N.Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new N.Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>Pixels added around every box: edges that round outwards, filtering that reaches a pixel further.</summary>
    const int BOX_MARGIN = 2;

    /// <summary>The box of the screen the given world points cover through the current camera; the whole viewport when one is behind it.</summary>
    PixelBox Project(ReadOnlySpan<N.Vector3> points)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var vp = cameraViewport;
        foreach (var p in points)
        {
            var c = N.Vector4.Transform(new N.Vector4(p, 1f), viewProjection);
            if (!(c.W > 1e-5f)) return new PixelBox(vp.X, vp.Y, vp.X + vp.Width, vp.Y + vp.Height);
            float x = vp.X + (c.X / c.W * 0.5f + 0.5f) * vp.Width;
            float y = vp.Y + (0.5f - c.Y / c.W * 0.5f) * vp.Height;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        if (x0 > x1) return PixelBox.None;
        // Far outside the screen the float-to-int conversion would overflow: cut to a wide border first.
        const float FAR = 1 << 20;
        var box = new PixelBox((int)MathF.Floor(Math.Clamp(x0, -FAR, FAR)), (int)MathF.Floor(Math.Clamp(y0, -FAR, FAR)),
                               (int)MathF.Ceiling(Math.Clamp(x1, -FAR, FAR)), (int)MathF.Ceiling(Math.Clamp(y1, -FAR, FAR)));
        return new PixelBox(Math.Max(box.x0 - BOX_MARGIN, vp.X), Math.Max(box.y0 - BOX_MARGIN, vp.Y),
                            Math.Min(box.x1 + BOX_MARGIN, vp.X + vp.Width), Math.Min(box.y1 + BOX_MARGIN, vp.Y + vp.Height));
    }

    PixelBox BoxCorners(N.Vector3 center, N.Vector3 half, in N.Matrix4x4 m)
    {
        Span<N.Vector3> corners = stackalloc N.Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = center + new N.Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            corners[i] = N.Vector3.Transform(local, m);
        }
        return Project(corners);
    }

    PixelBox MeshBox(MeshRenderer r) => BoxCorners(r.mesh.boundsCenter, r.mesh.boundsSize * 0.5f, r.transform.localToWorldMatrix);

    PixelBox SpriteBox(SpriteRenderer s)
    {
        var sprite = s.sprite;
        var m = s.transform.localToWorldMatrix;
        var size = sprite.worldSize;
        float x0 = -sprite.pivot.X * size.X, x1 = (1f - sprite.pivot.X) * size.X;
        float y0 = -sprite.pivot.Y * size.Y, y1 = (1f - sprite.pivot.Y) * size.Y;
        Span<N.Vector3> corners = stackalloc N.Vector3[4];
        corners[0] = N.Vector3.Transform(new N.Vector3(x0, y0, 0), m);
        corners[1] = N.Vector3.Transform(new N.Vector3(x1, y0, 0), m);
        corners[2] = N.Vector3.Transform(new N.Vector3(x0, y1, 0), m);
        corners[3] = N.Vector3.Transform(new N.Vector3(x1, y1, 0), m);
        return Project(corners);
    }

    PixelBox TextBox(TextMesh t) => TextBox(PlaceText(t));

    PixelBox TextBox(in TextPlace place)
    {
        // The lines' box in text pixels, with room for glyphs that reach past their advance or below the line.
        float pad = place.lineHeight * 0.5f;
        float left = -place.blockWidth * place.ax - pad, right = place.blockWidth * (1f - place.ax) + pad;
        float top = -place.blockHeight * place.ay - pad, bottom = place.blockHeight * (1f - place.ay) + pad;
        Span<N.Vector3> corners = stackalloc N.Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            var p = XVector3.Transform(new XVector3((i & 1) != 0 ? right : left, (i & 2) != 0 ? bottom : top, 0f), place.toWorld);
            corners[i] = new N.Vector3(p.X, p.Y, p.Z);
        }
        return Project(corners);
    }

    PixelBox ParticleBox(ParticleEffect effect)
    {
        var min = new N.Vector3(float.MaxValue);
        var max = new N.Vector3(float.MinValue);
        foreach (ref readonly var p in effect.liveParticles)
        {
            // A quad facing the camera reaches at most half its side times the square root of two from its middle.
            var reach = new N.Vector3(p.size * 0.75f);
            min = N.Vector3.Min(min, p.position - reach);
            max = N.Vector3.Max(max, p.position + reach);
        }
        if (min.X > max.X) return PixelBox.None;
        return BoxCorners((min + max) * 0.5f, (max - min) * 0.5f, N.Matrix4x4.Identity);
    }

    int DrawMesh(MeshRenderer r)
    {
        var mat = r.material ?? DefaultMaterial;
        var g = cache.Mesh(r.mesh, mat.tiling);
        if (g == null) return 0;
        var m = r.transform.localToWorldMatrix;
        meshEffect.World = Xna.M(m);
        var c = mat.color;
        float a = Math.Clamp(c.a, 0f, 1f);
        // Premultiplied like every other see-through surface (a no-op for opaque ones).
        meshEffect.DiffuseColor = new XVector3(c.r * a, c.g * a, c.b * a);
        // The hover cue: the surface glows with a little of its own colour, so it brightens whatever the light.
        float h = r.highlight;
        meshEffect.EmissiveColor = h > 0f ? new XVector3(MathF.Max(c.r, 0.25f) * a * h, MathF.Max(c.g, 0.25f) * a * h, MathF.Max(c.b, 0.25f) * a * h) : XVector3.Zero;
        meshEffect.Alpha = a;
        // An untextured surface samples the white picture: the colour is the same, and every mesh draws with the
        // textured shaders (each further shader costs the software renderer a compile and memory at its first draw).
        var tex = cache.Texture(mat.texture, out _) ?? cache.white;
        meshEffect.TextureEnabled = true;
        meshEffect.Texture = tex;
        device.SamplerStates[0] = SamplerFor(mat.texture);
        if (mat.unlit) meshEffect.LightingEnabled = false;
        else
        {
            meshEffect.LightingEnabled = true;
            // Flat shapes light the same per vertex as per pixel (and cost far less on a software renderer);
            // curved ones get per-pixel light for a round highlight.
            meshEffect.PreferPerPixelLighting = g.curved;
            var amb = r.world.rendering.ambientColor;
            meshEffect.AmbientLightColor = new XVector3(amb.r, amb.g, amb.b);
            ApplyLights(meshEffect, r, withPointLights: true);
        }
        // A mirrored object (negative scale) turns its triangles round on screen.
        device.RasterizerState = m.GetDeterminant() < 0 ? CullCw : CullCcw;
        device.SetVertexBuffer(g.vertices);
        device.Indices = g.indices;
        meshEffect.CurrentTechnique.Passes[0].Apply();
        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, g.primitiveCount);
        return 1;
    }

    // Bilinear within the nearest mip level: close to trilinear filtering at a fraction of its cost in software.
    static readonly SamplerState MeshSampler = new()
    {
        Filter = TextureFilter.LinearMipPoint, AddressU = TextureAddressMode.Wrap, AddressV = TextureAddressMode.Wrap,
    };

    static SamplerState SamplerFor(Velmor.Engine.Texture2D texture) =>
        texture != null && texture.isPlaceholder ? SamplerState.PointWrap : MeshSampler;

    static readonly DepthStencilState DepthEqual = new() { DepthBufferEnable = true, DepthBufferWriteEnable = false, DepthBufferFunction = CompareFunction.LessEqual };

    int DrawBatches(Camera cam, Velmor.Engine.Color ambient)
    {
        int draws = 0;
        var list = batches.batches;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.vertices == null || !cam.DrawsLayer(b.layer) || !frustum.Intersects(b.center, b.radius)) continue;
            if (clip != null && !BoxCorners(b.center, b.half, N.Matrix4x4.Identity).Overlaps(clip.Value)) continue;
            // Untextured batches sample the white picture, as untextured meshes do.
            var tex = cache.Texture(b.texture, out _) ?? cache.white;
            batchEffect.TextureEnabled = true;
            batchEffect.Texture = tex;
            device.SamplerStates[0] = SamplerFor(b.texture);
            batchEffect.LightingEnabled = !b.unlit;
            if (!b.unlit)
            {
                batchEffect.PreferPerPixelLighting = b.curved;
                batchEffect.AmbientLightColor = new XVector3(ambient.r, ambient.g, ambient.b);
                ApplyLights(batchEffect, null, withPointLights: false);
            }
            device.RasterizerState = CullCcw;
            device.SetVertexBuffer(b.vertices);
            device.Indices = b.indices;
            batchEffect.CurrentTechnique.Passes[0].Apply();
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, b.primitiveCount);
            draws++;
            if (b.pointLight != null && !b.unlit)
            {
                // The lamps' light, added over the same triangles: texture times the light each vertex gets.
                batchEffect.LightingEnabled = false;
                device.BlendState = BlendState.Additive;
                device.DepthStencilState = DepthEqual;
                device.SetVertexBuffer(b.pointLight);
                device.Indices = b.pointIndices;
                batchEffect.CurrentTechnique.Passes[0].Apply();
                device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, b.pointPrimitiveCount);
                device.BlendState = BlendState.Opaque;
                device.DepthStencilState = DepthStencilState.Default;
                draws++;
            }
        }
        return draws;
    }

    /// <summary>
    /// Up to three lights per mesh: the directional lights first, then the point lights that reach the mesh most
    /// strongly, each treated as a directional light from where it stands towards the nearest point of the mesh's
    /// bounds. Cheap, and enough for a lamp to brighten the wall or table beside it.
    /// </summary>
    void ApplyLights(BasicEffect effect, MeshRenderer r, bool withPointLights)
    {
        int n = 0;
        for (int i = 0; i < directionalLights.Count && n < 3; i++)
        {
            var l = directionalLights[i];
            SetLight(effect, n++, l.transform.forward, l.color, l.intensity);
        }
        if (withPointLights && r != null && n < 3 && pointLights.Count > 0)
        {
            Span<N.Vector3> dirs = stackalloc N.Vector3[3];
            Span<int> best = stackalloc int[3];
            Span<float> strength = stackalloc float[3];
            int found = 0;
            for (int i = 0; i < pointLights.Count; i++)
            {
                var l = pointLights[i];
                var lightPos = l.transform.position;
                var near = LightReach.NearestPoint(r, lightPos);
                float d = N.Vector3.Distance(lightPos, near);
                float range = MathF.Max(0.01f, l.range);
                if (d >= range) continue;
                // A big surface is only partly near the light: dim by the distance half way to its centre.
                float typical = N.Vector3.Distance(lightPos, (near + LightReach.Center(r)) * 0.5f);
                float f = MathF.Max(0f, 1f - typical / range);
                float s = f * f * l.intensity;
                int slot = found < 3 - n ? found++ : -1;
                if (slot < 0)
                {
                    int weakest = 0;
                    for (int k = 1; k < found; k++) if (strength[k] < strength[weakest]) weakest = k;
                    if (strength[weakest] >= s) continue;
                    slot = weakest;
                }
                best[slot] = i;
                strength[slot] = s;
                // Inside the bounds (a bulb in its shade) the direction falls back to light-to-centre.
                var dir = d > 1e-3f ? near - lightPos : LightReach.Center(r) - lightPos;
                dirs[slot] = dir.LengthSquared() < 1e-8f ? -N.Vector3.UnitY : N.Vector3.Normalize(dir);
            }
            for (int k = 0; k < found; k++)
            {
                SetLight(effect, n++, dirs[k], pointLights[best[k]].color, strength[k]);
            }
        }
        // With the second light switched off BasicEffect takes a one-light shader of its own: black lights in the
        // empty places (which add exactly nothing) keep every lit draw on the one shader, one shader fewer to compile.
        for (; n < 3; n++) SetLight(effect, n, -N.Vector3.UnitY, Velmor.Engine.Color.black, 0f);
    }

    static DirectionalLight Light(BasicEffect e, int i) => i switch { 0 => e.DirectionalLight0, 1 => e.DirectionalLight1, _ => e.DirectionalLight2 };

    static void SetLight(BasicEffect effect, int i, N.Vector3 direction, Velmor.Engine.Color color, float intensity)
    {
        var l = Light(effect, i);
        l.Enabled = true;
        l.Direction = Xna.V3(direction);
        l.DiffuseColor = new XVector3(color.r, color.g, color.b) * intensity;
        l.SpecularColor = new XVector3(color.r, color.g, color.b) * (intensity * 0.18f);
    }

    void DrawSprite(SpriteRenderer s)
    {
        var sprite = s.sprite;
        var tex = cache.Texture(sprite.texture, out _) ?? cache.white;
        var m = s.transform.localToWorldMatrix;
        var size = sprite.worldSize;
        float x0 = -sprite.pivot.X * size.X, x1 = (1f - sprite.pivot.X) * size.X;
        float y0 = -sprite.pivot.Y * size.Y, y1 = (1f - sprite.pivot.Y) * size.Y;
        int tw = Math.Max(1, sprite.texture?.width ?? 1), th = Math.Max(1, sprite.texture?.height ?? 1);
        float u0 = sprite.x / (float)tw, u1 = (sprite.x + sprite.width) / (float)tw;
        float v0 = sprite.y / (float)th, v1 = (sprite.y + sprite.height) / (float)th;
        if (s.flipX) (u0, u1) = (u1, u0);
        if (s.flipY) (v0, v1) = (v1, v0);
        quads.Add(tex,
            Xna.V3(N.Vector3.Transform(new N.Vector3(x0, y1, 0), m)),
            Xna.V3(N.Vector3.Transform(new N.Vector3(x1, y1, 0), m)),
            Xna.V3(N.Vector3.Transform(new N.Vector3(x0, y0, 0), m)),
            Xna.V3(N.Vector3.Transform(new N.Vector3(x1, y0, 0), m)),
            Xna.Premultiplied(Brightened(s.color, s.highlight)), new XVector2(u0, v0), new XVector2(u1, v1));
    }

    /// <summary>The hover cue on a sprite: its colour a little way towards white (a white sprite stays as it is).</summary>
    static Velmor.Engine.Color Brightened(Velmor.Engine.Color c, float highlight) => highlight <= 0f ? c :
        new Velmor.Engine.Color(c.r + (1f - c.r) * highlight, c.g + (1f - c.g) * highlight, c.b + (1f - c.b) * highlight, c.a);

    sealed class TextLines
    {
        public string text;
        public int pixelSize;
        public bool bold;
        public string[] lines = Array.Empty<string>();
        public float[] widths = Array.Empty<float>();
    }

    static readonly int[] TextSizes = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128 };

    /// <summary>Where and how big a 3D text is drawn by the current camera: its font size, lines and their place in the world.</summary>
    struct TextPlace
    {
        public FontStashSharp.SpriteFontBase font;
        public TextLines lines;
        public int px;
        public float lineHeight, blockWidth, blockHeight, ax, ay;
        public XMatrix toWorld;
    }

    TextPlace PlaceText(TextMesh t)
    {
        var m = t.transform.localToWorldMatrix;
        float worldHeight = MathF.Max(1e-5f, t.characterSize * MaxScale(m));
        // Rasterise at about the size the text covers on screen, so near text is sharp and far text is not a blur of a huge atlas.
        float depth = MathF.Max(1e-3f, Depth(t.transform.position));
        float screenPx = orthographic
            ? worldHeight * viewportHeight / (2f * orthoSize)
            : worldHeight * viewportHeight / (2f * tanHalfFov * depth);
        int px = TextSizes[^1];
        foreach (var size in TextSizes) if (size >= screenPx * 1.25f) { px = size; break; }

        var font = fonts.Get(px, t.bold);
        var lines = textCache.GetValue(t, static _ => new TextLines());
        if (!ReferenceEquals(lines.text, t.text) || lines.pixelSize != px || lines.bold != t.bold)
        {
            lines.text = t.text;
            lines.pixelSize = px;
            lines.bold = t.bold;
            lines.lines = t.text.Replace("\r\n", "\n").Split('\n');
            lines.widths = new float[lines.lines.Length];
            for (int i = 0; i < lines.lines.Length; i++)
                lines.widths[i] = font != null ? font.MeasureString(lines.lines[i]).X : lines.lines[i].Length * px * 0.6f;
        }
        float lineHeight = font?.LineHeight ?? px;
        float scale = t.characterSize / lineHeight;
        float blockWidth = 0;
        foreach (var w in lines.widths) blockWidth = MathF.Max(blockWidth, w);
        int anchor = (int)t.anchor;
        return new TextPlace
        {
            font = font, lines = lines, px = px, lineHeight = lineHeight, blockWidth = blockWidth,
            blockHeight = lineHeight * lines.lines.Length, ax = (anchor % 3) * 0.5f, ay = (anchor / 3) * 0.5f,
            // Text pixels run right and down; the object's local plane runs right and up, seen from its -z side.
            toWorld = XMatrix.CreateScale(scale, -scale, 1f) * Xna.M(m),
        };
    }

    void DrawText(TextMesh t)
    {
        var place = PlaceText(t);
        var font = place.font;
        var lines = place.lines;
        var color = Xna.Premultiplied(t.color);
        for (int i = 0; i < lines.lines.Length; i++)
        {
            float x = -place.blockWidth * place.ax + (place.blockWidth - lines.widths[i]) * place.ax;
            float y = -place.blockHeight * place.ay + i * place.lineHeight;
            if (font != null)
            {
                quads.glyphTransform = place.toWorld;
                font.DrawText(quads, lines.lines[i], new XVector2(x, y), color);
            }
            else DrawMissingGlyphs(lines.lines[i], x, y, place.px, place.toWorld, color);
        }
        quads.glyphTransform = XMatrix.Identity;
    }

    /// <summary>Boxes in place of letters when no font could be loaded, so the missing text is obvious.</summary>
    void DrawMissingGlyphs(string line, float x, float y, float px, in XMatrix toWorld, XColor color)
    {
        for (int i = 0; i < line.Length; i++, x += px * 0.6f)
        {
            if (char.IsWhiteSpace(line[i])) continue;
            var tl = XVector3.Transform(new XVector3(x, y + px * 0.15f, 0), toWorld);
            var tr = XVector3.Transform(new XVector3(x + px * 0.5f, y + px * 0.15f, 0), toWorld);
            var bl = XVector3.Transform(new XVector3(x, y + px * 0.85f, 0), toWorld);
            var br = XVector3.Transform(new XVector3(x + px * 0.5f, y + px * 0.85f, 0), toWorld);
            quads.Add(cache.white, tl, tr, bl, br, color * 0.6f, XVector2.Zero, XVector2.One);
        }
    }

    void DrawParticles(ParticleEffect effect)
    {
        var right = Xna.V3(cameraRight);
        var up = Xna.V3(cameraUp);
        foreach (ref readonly var p in effect.liveParticles)
        {
            float h = p.size * 0.5f;
            var c = Xna.V3(p.position);
            var r = right * h;
            var u = up * h;
            quads.Add(cache.particleDot, c - r + u, c + r + u, c - r - u, c + r - u,
                Xna.Premultiplied(effect.ColorAt(p)), XVector2.Zero, XVector2.One);
        }
    }

    public void Dispose()
    {
        meshEffect.Dispose();
        batchEffect.Dispose();
        clearEffect?.Dispose();
        batches.Dispose();
        still.Dispose();
        quads.Dispose();
        fonts.Dispose();
        cache.Dispose();
    }
}

/// <summary>The six planes of a view-projection, for dropping meshes wholly outside a camera's view.</summary>
internal sealed class BoundingFrustumBox
{
    readonly N.Vector4[] planes = new N.Vector4[6];

    public void Set(in N.Matrix4x4 m)
    {
        // Clip space here is x, y in [-w, w] and z in [0, w] (a left-handed projection).
        planes[0] = Normalize(new N.Vector4(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        planes[1] = Normalize(new N.Vector4(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        planes[2] = Normalize(new N.Vector4(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        planes[3] = Normalize(new N.Vector4(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        planes[4] = Normalize(new N.Vector4(m.M13, m.M23, m.M33, m.M43));
        planes[5] = Normalize(new N.Vector4(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    static N.Vector4 Normalize(N.Vector4 p)
    {
        float len = new N.Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    public bool Intersects(N.Vector3 center, float radius)
    {
        foreach (var p in planes)
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        return true;
    }
}
