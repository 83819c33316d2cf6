using System.Runtime.InteropServices;

namespace Velmor.Desktop;

/// <summary>
/// Notices left-button presses as events from SDL (the library under MonoGame's desktop window), because polling
/// the button once per frame misses a press and release that both fall between two frames, as a touchpad tap
/// does. Where SDL's entry point cannot be found, presses are only polled.
/// </summary>
internal static unsafe class SdlMouseButtons
{
    const uint MOUSE_MOTION = 0x400;
    const uint MOUSE_BUTTON_DOWN = 0x401;
    const uint MOUSE_BUTTON_UP = 0x402;
    const byte LEFT_BUTTON = 1;

    static int pressCount;
    static int pressX, pressY;
    static int pointerX, pointerY;
    static int pointerEvents;
    static bool installed;

    /// <summary>Presses seen since the program started; a host compares it between frames.</summary>
    public static int presses => Volatile.Read(ref pressCount);

    /// <summary>Window position (pixels from the top left) of the latest press.</summary>
    public static (int x, int y) lastPress => (pressX, pressY);

    /// <summary>Window position of the latest pointer event (motion, press or release), and whether there was one.</summary>
    public static bool TryGetPointer(out int x, out int y)
    {
        x = Volatile.Read(ref pointerX);
        y = Volatile.Read(ref pointerY);
        return Volatile.Read(ref pointerEvents) > 0;
    }

    public static bool Install()
    {
        if (installed) return true;
        try
        {
            if (SdlLibrary.TryExport("SDL_AddEventWatch", out var add))
            {
                var addWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add;
                addWatch(&OnEvent, IntPtr.Zero);
                installed = true;
                return true;
            }
        }
        catch (Exception) { /* polling alone still works */ }
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        // SDL_MouseMotionEvent: type, timestamp, windowID, which, state (4 bytes each), x, y.
        uint type = *(uint*)sdlEvent;
        if (type is MOUSE_MOTION or MOUSE_BUTTON_DOWN or MOUSE_BUTTON_UP)
        {
            // Both event kinds keep x and y at offsets 20 and 24.
            Volatile.Write(ref pointerX, *(int*)((byte*)sdlEvent + 20));
            Volatile.Write(ref pointerY, *(int*)((byte*)sdlEvent + 24));
            Interlocked.Increment(ref pointerEvents);
        }
        if (type == MOUSE_BUTTON_DOWN && *((byte*)sdlEvent + 16) == LEFT_BUTTON)
        {
            pressX = *(int*)((byte*)sdlEvent + 20);
            pressY = *(int*)((byte*)sdlEvent + 24);
            Interlocked.Increment(ref pressCount);
        }
        return 1;
    }
}
