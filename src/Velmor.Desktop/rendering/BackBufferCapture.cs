using Microsoft.Xna.Framework.Graphics;
using Velmor.Engine;

namespace Velmor.Desktop;

/// <summary>
/// Reads the frame just rendered back from the window's back buffer as RGBA, rows from the top. Called after the
/// renderer and before the frame is shown (end-of-frame routines run there), so it sees the finished picture.
/// </summary>
public sealed class BackBufferCapture : IFrameCapture
{
    readonly GraphicsDevice device;
    Microsoft.Xna.Framework.Color[] scratch = Array.Empty<Microsoft.Xna.Framework.Color>();

    public BackBufferCapture(GraphicsDevice device) => this.device = device;

    public Velmor.Engine.Texture2D CaptureFrame(World world)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        if (w <= 0 || h <= 0) return new Velmor.Engine.Texture2D(1, 1, new byte[] { 0, 0, 0, 255 }, "capture");
        if (scratch.Length != w * h) scratch = new Microsoft.Xna.Framework.Color[w * h];
        device.GetBackBufferData(scratch);
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < scratch.Length; i++)
        {
            var c = scratch[i];
            int o = i * 4;
            rgba[o] = c.R; rgba[o + 1] = c.G; rgba[o + 2] = c.B;
            // The window has no meaningful alpha; a photo is opaque.
            rgba[o + 3] = 255;
        }
        return new Velmor.Engine.Texture2D(w, h, rgba, "capture");
    }
}
