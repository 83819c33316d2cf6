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

    public BackBufferCapture(GraphicsDevice device) => this.device = device;

    public Velmor.Engine.Texture2D CaptureFrame(World world)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        if (w <= 0 || h <= 0) return new Velmor.Engine.Texture2D(1, 1, new byte[] { 0, 0, 0, 255 }, "capture");
        // Read straight into the picture's own bytes (RGBA, as the window's colours lie in memory): a photo is
        // rare, and a window-sized buffer kept for the next one would stay in memory for the rest of the game.
        var rgba = new byte[w * h * 4];
        device.GetBackBufferData(rgba);
        // The window has no meaningful alpha; a photo is opaque.
        for (int o = 3; o < rgba.Length; o += 4) rgba[o] = 255;
        return new Velmor.Engine.Texture2D(w, h, rgba, "capture");
    }
}
