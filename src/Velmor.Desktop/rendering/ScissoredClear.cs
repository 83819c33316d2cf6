namespace Velmor.Desktop;

/// <summary>
/// Clears a rectangle of the back buffer with OpenGL's own clear, kept to the rectangle by the scissor test.
/// MonoGame's clear always clears the whole target (it turns the scissor test off for it), and a quad drawn over
/// the rectangle instead costs a software renderer a textured fill of every pixel: redrawing only the changed places
/// of a frame spent more on clearing them than on anything drawn there (the Showcase's frame, 1.8 -> 1.3 ms).
///
/// The clear runs beneath MonoGame, which keeps its own record of the GL state to skip repeated calls: every piece
/// of state the clear sets (scissor test and box, clear colour and depth, colour and depth write masks) is read
/// before and put back after, so that record stays true. The functions are looked up through SDL, which opened the
/// GL context for MonoGame; where one is missing <see cref="Clear"/> returns false and the caller draws its quad.
/// </summary>
internal static unsafe class ScissoredClear
{
    const uint COLOR_BUFFER_BIT = 0x4000, DEPTH_BUFFER_BIT = 0x100;
    const uint SCISSOR_TEST = 0x0C11, SCISSOR_BOX = 0x0C10, COLOR_CLEAR_VALUE = 0x0C22, COLOR_WRITEMASK = 0x0C23;
    const uint DEPTH_CLEAR_VALUE = 0x0B73, DEPTH_WRITEMASK = 0x0B72;

    static bool looked, found;
    static delegate* unmanaged<uint, void> glClear, glEnable, glDisable;
    static delegate* unmanaged<float, float, float, float, void> glClearColor;
    static delegate* unmanaged<double, void> glClearDepth;
    static delegate* unmanaged<uint, float*, void> glGetFloatv;
    static delegate* unmanaged<uint, int*, void> glGetIntegerv;
    static delegate* unmanaged<uint, byte*, void> glGetBooleanv;
    static delegate* unmanaged<uint, byte> glIsEnabled;
    static delegate* unmanaged<int, int, int, int, void> glScissor;
    static delegate* unmanaged<byte, void> glDepthMask;
    static delegate* unmanaged<byte, byte, byte, byte, void> glColorMask;

    /// <summary>
    /// Clears the rectangle <paramref name="box"/> (pixels from the top left) of the back buffer, which must be the
    /// bound target, of a window <paramref name="bufferHeight"/> pixels high: its colour to <paramref name="color"/>
    /// and its depth to the farthest. False when OpenGL could not be reached: nothing was done.
    /// </summary>
    public static bool Clear(PixelBox box, int bufferHeight, bool color, bool depth, Microsoft.Xna.Framework.Vector4 value)
    {
        if (!looked) Look();
        if (!found) return false;
        if (box.empty || !(color || depth)) return true;

        float* clearColor = stackalloc float[4];
        int* scissorBox = stackalloc int[4];
        byte* colorMask = stackalloc byte[4];
        float clearDepth;
        byte depthMask;
        glGetFloatv(COLOR_CLEAR_VALUE, clearColor);
        glGetFloatv(DEPTH_CLEAR_VALUE, &clearDepth);
        glGetIntegerv(SCISSOR_BOX, scissorBox);
        glGetBooleanv(COLOR_WRITEMASK, colorMask);
        glGetBooleanv(DEPTH_WRITEMASK, &depthMask);
        bool scissoring = glIsEnabled(SCISSOR_TEST) != 0;

        if (!scissoring) glEnable(SCISSOR_TEST);
        // OpenGL counts the window's rows from the bottom.
        glScissor(box.x0, bufferHeight - box.y1, box.x1 - box.x0, box.y1 - box.y0);
        uint mask = 0;
        if (color)
        {
            glClearColor(value.X, value.Y, value.Z, value.W);
            glColorMask(1, 1, 1, 1);
            mask |= COLOR_BUFFER_BIT;
        }
        if (depth)
        {
            glClearDepth(1.0);
            glDepthMask(1);
            mask |= DEPTH_BUFFER_BIT;
        }
        glClear(mask);

        glClearColor(clearColor[0], clearColor[1], clearColor[2], clearColor[3]);
        glClearDepth(clearDepth);
        glColorMask(colorMask[0], colorMask[1], colorMask[2], colorMask[3]);
        glDepthMask(depthMask);
        glScissor(scissorBox[0], scissorBox[1], scissorBox[2], scissorBox[3]);
        if (!scissoring) glDisable(SCISSOR_TEST);
        return true;
    }

    static void Look()
    {
        looked = true;
        try
        {
            if (!SdlLibrary.TryExport("SDL_GL_GetProcAddress", out var lookUp)) return;
            var get = (delegate* unmanaged<byte*, IntPtr>)lookUp;
            IntPtr F(string fn)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(fn + "\0");
                fixed (byte* p = bytes) return get(p);
            }
            var all = new[]
            {
                F("glClear"), F("glEnable"), F("glDisable"), F("glClearColor"), F("glClearDepth"), F("glGetFloatv"),
                F("glGetIntegerv"), F("glGetBooleanv"), F("glIsEnabled"), F("glScissor"), F("glDepthMask"), F("glColorMask"),
            };
            if (Array.IndexOf(all, IntPtr.Zero) >= 0) return;
            glClear = (delegate* unmanaged<uint, void>)all[0];
            glEnable = (delegate* unmanaged<uint, void>)all[1];
            glDisable = (delegate* unmanaged<uint, void>)all[2];
            glClearColor = (delegate* unmanaged<float, float, float, float, void>)all[3];
            glClearDepth = (delegate* unmanaged<double, void>)all[4];
            glGetFloatv = (delegate* unmanaged<uint, float*, void>)all[5];
            glGetIntegerv = (delegate* unmanaged<uint, int*, void>)all[6];
            glGetBooleanv = (delegate* unmanaged<uint, byte*, void>)all[7];
            glIsEnabled = (delegate* unmanaged<uint, byte>)all[8];
            glScissor = (delegate* unmanaged<int, int, int, int, void>)all[9];
            glDepthMask = (delegate* unmanaged<byte, void>)all[10];
            glColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)all[11];
            found = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }
}
