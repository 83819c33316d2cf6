using System.Runtime.InteropServices;

namespace Velmor.Desktop;

/// <summary>
/// SDL, the library under MonoGame's desktop window, already loaded by MonoGame: an entry point of it, for the few
/// things MonoGame does not pass on (mouse events as they happen, OpenGL's own functions).
/// </summary>
internal static class SdlLibrary
{
    static readonly string[] NAMES = { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" };

    /// <summary>The address of SDL's function <paramref name="symbol"/>; false where SDL or the function cannot be found.</summary>
    public static bool TryExport(string symbol, out IntPtr address)
    {
        address = IntPtr.Zero;
        foreach (var name in NAMES)
            if (NativeLibrary.TryLoad(name, typeof(SdlLibrary).Assembly, null, out var lib) && NativeLibrary.TryGetExport(lib, symbol, out address))
                return true;
        return false;
    }
}
