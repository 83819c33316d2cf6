using System.Numerics;

namespace Velmor.Engine;

/// <summary>Keys the game and its designer views read.</summary>
public enum Key
{
    None = 0, Escape, Enter, Space, Backspace, Tab,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    LeftAlt, RightAlt, LeftShift, RightShift, LeftControl, RightControl,
    Count,
}

/// <summary>Where a host reports the raw device state once per frame.</summary>
public interface IInputSource
{
    /// <summary>Writes the state of this frame: pointer held and its position (pixels, origin bottom left), keys held.</summary>
    void Sample(InputState state);
}

/// <summary>The raw state a host writes for one frame.</summary>
public sealed class InputState
{
    internal bool pointerHeld;
    internal Vector2 pointerPosition;
    internal readonly bool[] keys = new bool[(int)Key.Count];

    public void SetPointer(bool held, Vector2 position)
    {
        pointerHeld = held;
        pointerPosition = position;
    }

    public void SetKey(Key key, bool held) => keys[(int)key] = held;

    public void ClearKeys() => Array.Clear(keys);
}

/// <summary>
/// Input as the game reads it during one frame. The mouse's left button (or a finger) is the single touch:
/// the touch count is 1 while it is held and on the frame of its release.
/// </summary>
public sealed class Input
{
    readonly InputState state = new();
    readonly bool[] keysNow = new bool[(int)Key.Count];
    readonly bool[] keysBefore = new bool[(int)Key.Count];
    bool heldBefore;

    public IInputSource source;

    public bool pointerDown { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool pointerUp { get; private set; }

    /// <summary>Pointer position in pixels with the origin at the bottom left of the screen.</summary>
    public Vector2 pointerPosition { get; private set; }

    public int touchCount => pointerHeld || pointerUp ? 1 : 0;

    /// <summary>True when the pointer is over an interface element that takes touches (set by the UI hit test).</summary>
    public bool pointerOverUI { get; internal set; }

    public bool GetKey(Key key) => keysNow[(int)key];
    public bool GetKeyDown(Key key) => keysNow[(int)key] && !keysBefore[(int)key];
    public bool GetKeyUp(Key key) => !keysNow[(int)key] && keysBefore[(int)key];

    /// <summary>The back key (Escape) was released in this frame.</summary>
    public bool backReleased => GetKeyUp(Key.Escape);

    internal void Sample()
    {
        Array.Copy(keysNow, keysBefore, keysNow.Length);
        heldBefore = pointerHeld;
        source?.Sample(state);
        Array.Copy(state.keys, keysNow, keysNow.Length);
        pointerHeld = state.pointerHeld;
        pointerPosition = state.pointerPosition;
        pointerDown = pointerHeld && !heldBefore;
        pointerUp = !pointerHeld && heldBefore;
    }
}
