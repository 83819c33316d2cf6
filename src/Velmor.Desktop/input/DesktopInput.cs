using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Key = Velmor.Engine.Key;

namespace Velmor.Desktop;

/// <summary>
/// Reads the mouse and keyboard once per frame for the engine: the left button is the single touch, its position
/// is converted to back-buffer pixels with the origin at the bottom left, and keys map onto the engine's key set.
/// </summary>
public sealed class DesktopInput : Velmor.Engine.IInputSource
{
    static readonly Keys[] map = BuildMap();
    readonly Microsoft.Xna.Framework.Game game;
    bool pressStartedInside;
    bool heldBefore;

    public DesktopInput(Microsoft.Xna.Framework.Game game) => this.game = game;

    /// <summary>Set by the host for frames in which the window's own shortcuts (fullscreen) used the keyboard.</summary>
    public bool suppressEnter;

    public void Sample(Velmor.Engine.InputState state)
    {
        var mouse = Mouse.GetState();
        var client = game.Window.ClientBounds;
        var pp = game.GraphicsDevice.PresentationParameters;
        int bw = Math.Max(1, pp.BackBufferWidth), bh = Math.Max(1, pp.BackBufferHeight);
        int cw = Math.Max(1, client.Width), ch = Math.Max(1, client.Height);

        // Window coordinates run from the top left in window units; the back buffer may be larger (high-DPI).
        float x = mouse.X * (bw / (float)cw);
        float y = bh - mouse.Y * (bh / (float)ch);

        bool down = mouse.LeftButton == ButtonState.Pressed;
        if (down && !heldBefore)
        {
            // A press that starts outside the window (or while another window has the focus) is not a touch.
            pressStartedInside = game.IsActive && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < cw && mouse.Y < ch;
        }
        heldBefore = down;
        state.SetPointer(down && pressStartedInside, new System.Numerics.Vector2(x, y));

        var keyboard = Keyboard.GetState();
        for (int k = 1; k < map.Length; k++)
        {
            bool held = map[k] != Keys.None && keyboard.IsKeyDown(map[k]) && game.IsActive;
            state.SetKey((Key)k, held);
        }
        if (suppressEnter) state.SetKey(Key.Enter, false);
    }

    /// <summary>The MonoGame key for each engine key (index by the engine key's number).</summary>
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
