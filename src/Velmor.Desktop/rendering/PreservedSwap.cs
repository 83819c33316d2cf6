using System.Runtime.InteropServices;

namespace Velmor.Desktop;

/// <summary>
/// Whether the window's back buffer still holds the last frame after it was shown. Most swap chains leave it
/// undefined, and then every frame must be drawn in full; but a window whose frame buffer configuration promises
/// a copying swap (GLX's "swap copy" method, EGL's "buffer preserved" behaviour) keeps it, and then a frame that
/// would draw exactly the same picture again need not draw anything. Asked once, of the context current on the
/// calling thread; any platform that cannot answer counts as "not kept".
///
/// Mesa's software rasterisers on X (llvmpipe, softpipe) show a frame by copying their back buffer, which lives in
/// the program's own memory, into the window, whatever swap method their configuration advertises; there the
/// answer is "kept, once seen": the renderer checks it against the pixels once before relying on it.
/// </summary>
internal static class PreservedSwap
{
    public enum Kept { No, Promised, ToBeSeen }

    /// <summary>How the answer was found, for the start-up log line.</summary>
    public static string description { get; private set; } = "not asked";

    public static Kept Query(string rendererName)
    {
        if (!OperatingSystem.IsLinux()) return Answer(Kept.No, "no way to ask on this platform");
        try
        {
            if (TryGlx(out bool kept, out bool exchange, out string how))
            {
                if (kept) return Answer(Kept.Promised, how);
                bool software = rendererName != null && (rendererName.StartsWith("llvmpipe", StringComparison.Ordinal) || rendererName.StartsWith("softpipe", StringComparison.Ordinal));
                return software && !exchange ? Answer(Kept.ToBeSeen, how + ", a software rasteriser that copies its frames") : Answer(Kept.No, how);
            }
            if (TryEgl(out kept, out how)) return Answer(kept ? Kept.Promised : Kept.No, how);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return Answer(Kept.No, "the window system could not be asked: " + e.Message);
        }
        return Answer(Kept.No, "no current GLX or EGL context");
    }

    static Kept Answer(Kept kept, string how)
    {
        description = how;
        return kept;
    }

    const int GLX_SCREEN = 0x800C;
    const int GLX_FBCONFIG_ID = 0x8013;
    const int GLX_SWAP_METHOD_OML = 0x8060;
    const int GLX_SWAP_EXCHANGE_OML = 0x8061;
    const int GLX_SWAP_COPY_OML = 0x8062;

    static bool TryGlx(out bool kept, out bool exchange, out string how)
    {
        kept = false;
        exchange = false;
        how = null;
        IntPtr display = glXGetCurrentDisplay(), context = glXGetCurrentContext();
        if (display == IntPtr.Zero || context == IntPtr.Zero) return false;
        // A context made without a configuration of its own answers -1: the window's drawable knows its configuration.
        if (glXQueryContext(display, context, GLX_FBCONFIG_ID, out int id) != 0 || id <= 0)
        {
            IntPtr drawable = glXGetCurrentDrawable();
            id = 0;
            if (drawable != IntPtr.Zero) glXQueryDrawable(display, drawable, GLX_FBCONFIG_ID, out id);
        }
        if (id <= 0 || glXQueryContext(display, context, GLX_SCREEN, out int screen) != 0)
        {
            how = "GLX: the context's frame buffer configuration is unknown";
            return true;
        }
        IntPtr configs = glXGetFBConfigs(display, screen, out int count);
        if (configs == IntPtr.Zero) { how = "GLX: no frame buffer configurations"; return true; }
        try
        {
            for (int i = 0; i < count; i++)
            {
                IntPtr config = Marshal.ReadIntPtr(configs, i * IntPtr.Size);
                if (glXGetFBConfigAttrib(display, config, GLX_FBCONFIG_ID, out int cid) != 0 || cid != id) continue;
                int method = 0;
                bool known = glXGetFBConfigAttrib(display, config, GLX_SWAP_METHOD_OML, out method) == 0;
                kept = known && method == GLX_SWAP_COPY_OML;
                exchange = known && method == GLX_SWAP_EXCHANGE_OML;
                how = $"GLX configuration 0x{id:x}, swap method {(known ? $"0x{method:x}" : "unknown")}";
                return true;
            }
        }
        finally { XFree(configs); }
        how = $"GLX: configuration 0x{id:x} not found";
        return true;
    }

    const int EGL_DRAW = 0x3059;
    const int EGL_SWAP_BEHAVIOR = 0x3093;
    const int EGL_BUFFER_PRESERVED = 0x3094;

    static bool TryEgl(out bool kept, out string how)
    {
        kept = false;
        how = null;
        IntPtr display = eglGetCurrentDisplay();
        if (display == IntPtr.Zero) return false;
        IntPtr surface = eglGetCurrentSurface(EGL_DRAW);
        if (surface == IntPtr.Zero) return false;
        if (eglQuerySurface(display, surface, EGL_SWAP_BEHAVIOR, out int behaviour) == 0) { how = "EGL: swap behaviour unknown"; return true; }
        kept = behaviour == EGL_BUFFER_PRESERVED;
        how = $"EGL swap behaviour 0x{behaviour:x}";
        return true;
    }

    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentContext();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] static extern void glXQueryDrawable(IntPtr display, IntPtr drawable, int attribute, out int value);
    [DllImport("libGL.so.1")] static extern int glXQueryContext(IntPtr display, IntPtr context, int attribute, out int value);
    [DllImport("libGL.so.1")] static extern IntPtr glXGetFBConfigs(IntPtr display, int screen, out int count);
    [DllImport("libGL.so.1")] static extern int glXGetFBConfigAttrib(IntPtr display, IntPtr config, int attribute, out int value);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
    [DllImport("libEGL.so.1")] static extern IntPtr eglGetCurrentDisplay();
    [DllImport("libEGL.so.1")] static extern IntPtr eglGetCurrentSurface(int readDraw);
    [DllImport("libEGL.so.1")] static extern int eglQuerySurface(IntPtr display, IntPtr surface, int attribute, out int value);
}
