using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Velmor.Engine;

namespace Velmor.Desktop;

/// <summary>The first window's size: the last run's size and fullscreen state, fitted to the screen it opens on.</summary>
public sealed partial class VelmorGame
{
    internal const string WIDTH_KEY = "window_width";
    internal const string HEIGHT_KEY = "window_height";
    internal const string FULLSCREEN_KEY = "window_fullscreen";

    bool restoringWindow;

    /// <summary>
    /// Opens the window centred, at the size the player left it (else the default size) shrunk to fit the
    /// screen with its title bar, and fullscreen again if it was; a size given on the command line is taken as it is. Unattended runs keep the exact size asked for,
    /// so their screenshots do not depend on the machine.
    /// </summary>
    void RestoreWindow()
    {
        if (options.unattended) return;
        int w = options.width, h = options.height;
        bool fullscreen = false;
        if (!options.sizeGiven) (w, h, fullscreen) = WindowPreferences.Read(world.preferences, w, h);
        restoringWindow = true;
        try
        {
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            // A size asked for on the command line is taken as it is.
            var (fw, fh) = options.sizeGiven ? (w, h) : WindowFit.Fit(w, h, display.Width, display.Height);
            var pp = GraphicsDevice.PresentationParameters;
            if (pp.BackBufferWidth != fw || pp.BackBufferHeight != fh)
            {
                graphics.PreferredBackBufferWidth = fw;
                graphics.PreferredBackBufferHeight = fh;
                graphics.ApplyChanges();
            }
            windowedSize = new Point(fw, fh);
            if (display.Width > 0 && display.Height > 0)
                Window.Position = new Point(Math.Max(0, (display.Width - fw) / 2), Math.Max(WindowFit.TitleBar, (display.Height - fh) / 2));
            if (fullscreen) ToggleFullscreen();
        }
        catch (Exception e) { Report("restore-window", $"The window could not take its remembered size: {e.Message}"); }
        finally { restoringWindow = false; }
    }

    /// <summary>The window as it is when the game ends is the one the next start opens.</summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        try { RememberWindow(); }
        catch (Exception e) { log.Write($"The window's size could not be kept for the next start: {e.Message}"); }
        base.OnExiting(sender, args);
    }

    /// <summary>Keeps the window's size and fullscreen state in the preferences for the next start.</summary>
    void RememberWindow()
    {
        if (restoringWindow || options.unattended || world == null) return;
        var b = Window.ClientBounds;
        // A fullscreen window keeps the windowed size it came from for the next start.
        bool sized = !graphics.IsFullScreen && b.Width > 0 && b.Height > 0;
        WindowPreferences.Write(world.preferences, sized ? b.Width : null, sized ? b.Height : null, graphics.IsFullScreen);
    }
}

/// <summary>The window's size and fullscreen state as the preferences keep them between runs.</summary>
public static class WindowPreferences
{
    /// <summary>The remembered size (else the given default) and whether the window was fullscreen.</summary>
    public static (int width, int height, bool fullscreen) Read(Preferences prefs, int defaultWidth, int defaultHeight)
    {
        int w = defaultWidth, h = defaultHeight;
        if (prefs.HasKey(VelmorGame.WIDTH_KEY) && prefs.HasKey(VelmorGame.HEIGHT_KEY))
        {
            w = prefs.GetInt(VelmorGame.WIDTH_KEY, w);
            h = prefs.GetInt(VelmorGame.HEIGHT_KEY, h);
        }
        return (w, h, prefs.GetInt(VelmorGame.FULLSCREEN_KEY) == 1);
    }

    /// <summary>Keeps the state; a size left out (a fullscreen window) keeps the one remembered before. Unchanged entries are not written again.</summary>
    public static void Write(Preferences prefs, int? width, int? height, bool fullscreen)
    {
        if (width is int w && height is int h)
        {
            SetIfChanged(prefs, VelmorGame.WIDTH_KEY, w);
            SetIfChanged(prefs, VelmorGame.HEIGHT_KEY, h);
        }
        SetIfChanged(prefs, VelmorGame.FULLSCREEN_KEY, fullscreen ? 1 : 0);
    }

    static void SetIfChanged(Preferences prefs, string key, int value)
    {
        if (!prefs.HasKey(key) || prefs.GetInt(key) != value) prefs.SetInt(key, value);
    }
}

/// <summary>Fits a window with its title bar into a screen, keeping its shape.</summary>
public static class WindowFit
{
    /// <summary>Room kept for the title bar above the window's picture, in pixels.</summary>
    public const int TitleBar = 40;

    /// <summary>Room kept for a task bar or dock below it, and at the sides.</summary>
    public const int Margin = 60;

    public const int MinWidth = 640;
    public const int MinHeight = 360;

    /// <summary>The window's picture size: as asked when it fits, else scaled down to fit; an unknown screen changes nothing.</summary>
    public static (int width, int height) Fit(int width, int height, int screenWidth, int screenHeight)
    {
        width = Math.Max(MinWidth, width);
        height = Math.Max(MinHeight, height);
        if (screenWidth <= 0 || screenHeight <= 0) return (width, height);
        float roomW = Math.Max(MinWidth, screenWidth - Margin), roomH = Math.Max(MinHeight, screenHeight - TitleBar - Margin);
        float scale = Math.Min(1f, Math.Min(roomW / width, roomH / height));
        return (Math.Max(MinWidth, (int)MathF.Floor(width * scale)), Math.Max(MinHeight, (int)MathF.Floor(height * scale)));
    }
}
