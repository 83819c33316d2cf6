using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Key = Velmor.Engine.Key;

namespace Velmor.Desktop;

/// <summary>
/// Reads the mouse and keyboard once per frame for the engine: the left button is the single touch, its position
/// is converted to back-buffer pixels with the origin at the bottom left, and keys map onto the engine's key set.
/// Presses shorter than a frame (a touchpad tap, a quick key stroke) are latched, so the game sees them held for
/// one frame and released in the next instead of not at all.
/// </summary>
public sealed class DesktopInput : Velmor.Engine.IInputSource
{
    static readonly Keys[] map = BuildMap();
    readonly Microsoft.Xna.Framework.Game game;
    readonly bool[] latchedKeys = new bool[256];
    int seenPresses;
    bool pendingTap;
    bool pressStartedInside;
    bool heldBefore;

    public DesktopInput(Microsoft.Xna.Framework.Game game)
    {
        this.game = game;
        game.Window.KeyDown += (_, e) => { if ((int)e.Key is >= 0 and < 256) latchedKeys[(int)e.Key] = true; };
        SdlMouseButtons.Install();
        seenPresses = SdlMouseButtons.presses;
    }

    /// <summary>Set by the host for frames in which the window's own shortcut (Alt+Enter) used the keyboard.</summary>
    public bool suppressEnter;

    public void Sample(Velmor.Engine.InputState state)
    {
        var mouse = Mouse.GetState();
        var client = game.Window.ClientBounds;
        var pp = game.GraphicsDevice.PresentationParameters;
        int bw = Math.Max(1, pp.BackBufferWidth), bh = Math.Max(1, pp.BackBufferHeight);
        int cw = Math.Max(1, client.Width), ch = Math.Max(1, client.Height);

        bool down = mouse.LeftButton == ButtonState.Pressed;
        int mx = mouse.X, my = mouse.Y;
        // While the button is held the polled position can lag behind (it stays at the press point on some X
        // servers); SDL's own motion events always carry the pointer, so they win when they are there.
        if (SdlMouseButtons.TryGetPointer(out int ex, out int ey)) { mx = ex; my = ey; }
        int presses = SdlMouseButtons.presses;
        if (presses != seenPresses && !down) pendingTap = true;
        seenPresses = presses;
        if (down) pendingTap = false;
        else if (pendingTap && !heldBefore)
        {
            // Pressed and released since the last frame: report it held for this frame, where it was pressed.
            (mx, my) = SdlMouseButtons.lastPress;
            down = true;
            pendingTap = false;
        }
        if (down && !heldBefore)
        {
            // A press that starts outside the window (or while another window has the focus) is not a touch.
            pressStartedInside = game.IsActive && mx >= 0 && my >= 0 && mx < cw && my < ch;
        }
        heldBefore = down;

        // Window coordinates run from the top left in window units; the back buffer may be larger (high-DPI).
        float x = mx * (bw / (float)cw);
        float y = bh - my * (bh / (float)ch);
        state.SetPointer(down && pressStartedInside, new System.Numerics.Vector2(x, y));

        var keyboard = Keyboard.GetState();
        bool active = game.IsActive;
        for (int k = 1; k < map.Length; k++)
        {
            var mk = map[k];
            bool held = mk != Keys.None && active && (keyboard.IsKeyDown(mk) || latchedKeys[(int)mk]);
            state.SetKey((Key)k, held);
        }
        Array.Clear(latchedKeys);
        if (suppressEnter) state.SetKey(Key.Enter, false);
    }

    /// <summary>The MonoGame key for an engine key, or <see cref="Keys.None"/>.</summary>
    public static Keys ToMonoGame(Key key) => (int)key > 0 && (int)key < map.Length ? map[(int)key] : Keys.None;

    static Keys[] BuildMap()
    {
        var m = new Keys[(int)Key.Count];
        m[(int)Key.Escape] = Keys.Escape;
        m[(int)Key.Enter] = Keys.Enter;
        m[(int)Key.Space] = Keys.Space;
        m[(int)Key.Backspace] = Keys.Back;
        m[(int)Key.Tab] = Keys.Tab;
        m[(int)Key.Left] = Keys.Left;
        m[(int)Key.Right] = Keys.Right;
        m[(int)Key.Up] = Keys.Up;
        m[(int)Key.Down] = Keys.Down;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = Keys.F1 + i;
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = Keys.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.D0 + i] = Keys.D0 + i;
        m[(int)Key.LeftAlt] = Keys.LeftAlt;
        m[(int)Key.RightAlt] = Keys.RightAlt;
        m[(int)Key.LeftShift] = Keys.LeftShift;
        m[(int)Key.RightShift] = Keys.RightShift;
        m[(int)Key.LeftControl] = Keys.LeftControl;
        m[(int)Key.RightControl] = Keys.RightControl;
        return m;
    }
}
