using System.Runtime.InteropServices;

namespace Velmor.Desktop;

/// <summary>
/// The window exercise (--exercise-window): what players do to a window, in the first frames of a run, to
/// prove that the renderer survives it.
/// </summary>
public sealed partial class VelmorGame
{
    [DllImport("libSDL2-2.0.so.0")] static extern void SDL_MinimizeWindow(IntPtr window);
    [DllImport("libSDL2-2.0.so.0")] static extern void SDL_RestoreWindow(IntPtr window);

    /// <summary>Puts the window through what players do to it: resize, fullscreen and back, minimise and restore.</summary>
    void ExerciseWindow(int f)
    {
        switch (f)
        {
            case 5: SetWindowSize(900, 500); break;
            case 10: ToggleFullscreen(); break;
            case 15: ToggleFullscreen(); break;
            case 20: Minimise(true); break;
            case 25: Minimise(false); break;
            case 28: SetWindowSize(320, 200); break;
            case 32: SetWindowSize(options.width, options.height); break;
        }
    }

    void SetWindowSize(int w, int h)
    {
        graphics.PreferredBackBufferWidth = w;
        graphics.PreferredBackBufferHeight = h;
        graphics.ApplyChanges();
        log.Write($"Window: resized to {GraphicsDevice.PresentationParameters.BackBufferWidth} x {GraphicsDevice.PresentationParameters.BackBufferHeight}");
    }

    void Minimise(bool down)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (down) SDL_MinimizeWindow(Window.Handle); else SDL_RestoreWindow(Window.Handle);
            log.Write(down ? "Window: minimised" : "Window: restored");
        }
        catch (Exception e) { Report("minimise", $"Minimising the window failed: {e.Message}"); }
    }
}
