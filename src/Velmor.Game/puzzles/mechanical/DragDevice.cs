using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The base of the devices moved by dragging (slides, levers, pillars, wheels): a grab on one of their
/// colliders takes the whole gesture, so the view stays still while they move, and each held frame is read as
/// a straight movement scaled to the screen height, whatever the screen's resolution.
/// </summary>
public abstract class DragDevice : Device
{
    /// <summary>Reverses the direction of travel.</summary>
    public bool isFlipped;

    /// <summary>The pointer position of the previous frame of the grab (pixels).</summary>
    public Vector3 mouseOrigin;

    /// <summary>This frame's scaled pointer movement.</summary>
    public float delta;

    /// <summary>-1 when <see cref="isFlipped"/>, else +1; taken when the device is created.</summary>
    public int flip = 1;

    public override void OnCreate()
    {
        isTouched = false;
        flip = isFlipped ? -1 : 1;
    }

    protected override void OnGrab(in PointerEvent e) => mouseOrigin = new Vector3(e.position, 0f);

    /// <summary>
    /// Reads this frame's movement along one screen axis as <paramref name="perScreenHeight"/> units per full
    /// screen height, stores it in <see cref="delta"/> and moves the origin on to the pointer.
    /// </summary>
    protected float ReadStraight(Vector2 pointer, bool horizontal, float perScreenHeight)
    {
        float movement = horizontal ? pointer.X - mouseOrigin.X : pointer.Y - mouseOrigin.Y;
        delta = movement * perScreenHeight / MathF.Max(1, world.screenHeight);
        mouseOrigin = new Vector3(pointer, 0f);
        return delta;
    }
}
