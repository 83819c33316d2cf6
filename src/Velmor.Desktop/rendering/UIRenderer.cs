using System.Runtime.CompilerServices;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Velmor.Engine;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Velmor.Desktop;

/// <summary>
/// Draws the interface canvases over the rendered room: root canvases in sort order, and within each, elements
/// in hierarchy order (later ones on top), at the canvas's scale from its 1920 x 1080 reference.
/// Works in screen pixels with the origin at the bottom left, like the engine's rectangles.
/// </summary>
internal sealed class UIRenderer
{
    readonly GraphicsDevice device;
    readonly GpuCache cache;
    readonly QuadBatch quads;
    readonly FontLibrary fonts;
    readonly List<Canvas> roots = new();
    readonly ConditionalWeakTable<Label, LabelLayout> layouts = new();
    int screenHeight;

    sealed class LabelLayout
    {
        public string text;
        public int pixelSize;
        public float width;
        public bool wrap, bold;
        public readonly List<string> lines = new();
        public readonly List<float> widths = new();
    }

    public UIRenderer(GraphicsDevice device, GpuCache cache, QuadBatch quads, FontLibrary fonts)
    {
        this.device = device;
        this.cache = cache;
        this.quads = quads;
        this.fonts = fonts;
    }

    public void Draw(World world, int width, int height)
    {
        screenHeight = height;
        roots.Clear();
        foreach (var c in world.rendering.canvases)
        {
            if (!c.gameObject.activeInHierarchy) continue;
            // A canvas inside another is drawn as part of its parent's hierarchy.
            var parent = c.transform.parent;
            if (parent != null && parent.gameObject.GetComponentInParent<Canvas>() != null) continue;
            int j = roots.Count - 1;
            roots.Add(c);
            while (j >= 0 && roots[j].sortOrder > c.sortOrder) { roots[j + 1] = roots[j]; j--; }
            roots[j + 1] = c;
        }
        if (roots.Count == 0) return;

        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        quads.Begin(XMatrix.Identity, XMatrix.CreateOrthographicOffCenter(0, width, 0, height, -1, 1));
        // Glyphs come in pixels from the top left; the interface works from the bottom left.
        quads.glyphTransform = XMatrix.CreateScale(1, -1, 1) * XMatrix.CreateTranslation(0, height, 0);
        foreach (var canvas in roots) DrawNode(canvas.transform, canvas.scaleFactor);
        quads.Flush();
        quads.glyphTransform = XMatrix.Identity;
    }

    /// <summary>
    /// Draws again, within <paramref name="clip"/> only, an interface noted earlier in this frame: the noted quads that
    /// reach into it, in their order, under the same states (with the scissor test in <paramref name="scissored"/>).
    /// </summary>
    public void Replay(QuadRecord record, PixelBox clip, int width, int height, RasterizerState scissored)
    {
        if (record.runs == 0) return;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = scissored;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        quads.Begin(XMatrix.Identity, XMatrix.CreateOrthographicOffCenter(0, width, 0, height, -1, 1));
        var all = record.vertices;
        int start = 0;
        for (int run = 0; run < record.runs; run++)
        {
            var tex = record.TextureOf(run);
            int count = record.CountOf(run);
            for (int v = start; v + 3 < start + count; v += 4)
            {
                var quad = all.Slice(v, 4);
                float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
                foreach (ref readonly var p in quad)
                {
                    x0 = MathF.Min(x0, p.Position.X); x1 = MathF.Max(x1, p.Position.X);
                    y0 = MathF.Min(y0, p.Position.Y); y1 = MathF.Max(y1, p.Position.Y);
                }
                // Interface pixels count from the bottom left, the clip from the top left.
                var box = new PixelBox((int)MathF.Floor(x0) - 1, height - (int)MathF.Ceiling(y1) - 1, (int)MathF.Ceiling(x1) + 1, height - (int)MathF.Floor(y0) + 1);
                if (box.Overlaps(clip)) quads.AddNoted(tex, quad);
            }
            start += count;
        }
        quads.Flush();
    }

    void DrawNode(Velmor.Engine.Transform node, float scale)
    {
        var go = node.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.isActiveAndEnabled) DrawGraphic(g, scale);
        var kids = node.Children;
        for (int i = 0; i < kids.Count; i++) DrawNode(kids[i], scale);
    }

    void DrawGraphic(Graphic g, float scale)
    {
        var rt = g.rectTransform;
        if (rt == null) return;
        var color = g.effectiveColor;
        if (color.a <= 0.002f) return;
        var r = rt.screenRect;
        switch (g)
        {
            case Label label: DrawLabel(label, r, color, scale); break;
            case Image image when image.sprite != null: DrawImage(image, r, color, scale); break;
            default: Fill(cache.white, r.x, r.y, r.width, r.height, Xna.Premultiplied(color), 0, 0, 1, 1); break;
        }
    }

    /// <summary>A quad from (x, y) at the bottom left, with texture coordinates u from the left and v from the top.</summary>
    void Fill(Microsoft.Xna.Framework.Graphics.Texture2D tex, float x, float y, float w, float h, XColor color,
              float u0, float v0, float u1, float v1)
    {
        if (w <= 0 || h <= 0) return;
        quads.Add(tex, new XVector3(x, y + h, 0), new XVector3(x + w, y + h, 0), new XVector3(x, y, 0), new XVector3(x + w, y, 0),
            color, new XVector2(u0, v0), new XVector2(u1, v1));
    }

    void DrawImage(Image image, Velmor.Engine.Rect r, Velmor.Engine.Color color, float scale)
    {
        var sprite = image.sprite;
        var tex = cache.Texture(sprite.texture, out _) ?? cache.white;
        int tw = Math.Max(1, sprite.texture?.width ?? 1), th = Math.Max(1, sprite.texture?.height ?? 1);
        float u0 = sprite.x / (float)tw, u1 = (sprite.x + sprite.width) / (float)tw;
        float v0 = sprite.y / (float)th, v1 = (sprite.y + sprite.height) / (float)th;
        var c = Xna.Premultiplied(color);
        if (image.preserveAspect && sprite.width > 0 && sprite.height > 0)
        {
            float aspect = sprite.width / (float)sprite.height;
            float w = r.width, h = r.height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            Fill(tex, r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h, c, u0, v0, u1, v1);
            return;
        }
        if (image.sliceBorder <= 0)
        {
            Fill(tex, r.x, r.y, r.width, r.height, c, u0, v0, u1, v1);
            return;
        }
        // Nine-slice: the corners keep their size (the border is in sprite pixels, shown as canvas units), the edges
        // stretch one way and the middle both ways. A rectangle too small for two borders shrinks them evenly.
        float border = image.sliceBorder * scale;
        border = MathF.Min(border, MathF.Min(r.width, r.height) * 0.5f);
        float bu = MathF.Min(image.sliceBorder, sprite.width * 0.5f) / tw;
        float bv = MathF.Min(image.sliceBorder, sprite.height * 0.5f) / th;
        Span<float> xs = stackalloc float[] { r.x, r.x + border, r.x + r.width - border, r.x + r.width };
        Span<float> ys = stackalloc float[] { r.y + r.height, r.y + r.height - border, r.y + border, r.y };
        Span<float> us = stackalloc float[] { u0, u0 + bu, u1 - bu, u1 };
        Span<float> vs = stackalloc float[] { v0, v0 + bv, v1 - bv, v1 };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                Fill(tex, xs[col], ys[row + 1], xs[col + 1] - xs[col], ys[row] - ys[row + 1], c, us[col], vs[row], us[col + 1], vs[row + 1]);
    }

    void DrawLabel(Label label, Velmor.Engine.Rect r, Velmor.Engine.Color color, float scale)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        int px = Math.Max(4, (int)MathF.Round(label.fontSize * scale));
        var font = fonts.Get(px, label.bold);
        var layout = layouts.GetValue(label, static _ => new LabelLayout());
        if (!ReferenceEquals(layout.text, label.text) || layout.pixelSize != px || layout.width != r.width || layout.wrap != label.wrap || layout.bold != label.bold)
        {
            layout.text = label.text;
            layout.pixelSize = px;
            layout.width = r.width;
            layout.wrap = label.wrap;
            layout.bold = label.bold;
            Func<string, float> measure = font != null ? s => font.MeasureString(s).X : s => s.Length * px * 0.6f;
            TextLayout.Lines(label.text, label.wrap, r.width, measure, layout.lines);
            layout.widths.Clear();
            foreach (var line in layout.lines) layout.widths.Add(measure(line));
        }
        float lineHeight = font?.LineHeight ?? px * 1.17f;
        float blockHeight = lineHeight * layout.lines.Count;
        int anchor = (int)label.alignment;
        float ax = (anchor % 3) * 0.5f, ay = (anchor / 3) * 0.5f;
        // Top of the text block, in pixels from the top of the screen (as the glyphs are laid out).
        float top = screenHeight - (r.y + r.height) + (r.height - blockHeight) * ay;
        var c = Xna.Premultiplied(color);
        for (int i = 0; i < layout.lines.Count; i++)
        {
            float x = r.x + (r.width - layout.widths[i]) * ax;
            float y = top + i * lineHeight;
            if (font != null) font.DrawText(quads, layout.lines[i], new XVector2(MathF.Round(x), MathF.Round(y)), c);
            else DrawMissingGlyphs(layout.lines[i], x, y, px, c);
        }
    }

    void DrawMissingGlyphs(string line, float x, float yFromTop, float px, XColor color)
    {
        float y = screenHeight - yFromTop - px * 0.85f;
        for (int i = 0; i < line.Length; i++, x += px * 0.6f)
            if (!char.IsWhiteSpace(line[i])) Fill(cache.white, x, y, px * 0.5f, px * 0.7f, color * 0.6f, 0, 0, 1, 1);
    }
}
