using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The base of the devices moved by dragging (slides, levers, pillars, wheels): a grab on one of their
/// colliders takes the whole gesture, so the view stays still while they move, and each held frame is read as
/// a straight movement scaled to the screen height, whatever the screen's resolution, or as a turn around the
/// device's own place on the screen. A device whose designer data cannot work says so once when it is created
/// and stays inert (it never takes a gesture) instead of failing every frame.
/// </summary>
[Required(nameof(spot), setByRoom = true)]
public abstract class DragDevice : Device
{
    /// <summary>Scaled units per full screen height of a slider's straight drag.</summary>
    public const float SLIDE_UNITS = 800f;

    /// <summary>Scaled units per full screen height of a turned object's straight drag (levers, pillars).</summary>
    public const float TURN_UNITS = 1200f;

    /// <summary>Reverses the direction of travel.</summary>
    public bool isFlipped;

    /// <summary>The pointer position of the previous frame of the grab (pixels).</summary>
    public Vector3 mouseOrigin;

    /// <summary>This frame's scaled pointer movement.</summary>
    public float delta;

    /// <summary>-1 when <see cref="isFlipped"/>, else +1; taken when the device is created.</summary>
    public int flip = 1;

    /// <summary>Where the device's own position showed on the screen when the grab began (turned by circling).</summary>
    public Vector2 wheelCenter;

    /// <summary>True for devices turned by circling the pointer around their centre.</summary>
    protected virtual bool readsCircle => false;

    protected override bool acceptsGrab => !inert;

    protected float frameTime => world.time.deltaTime;

    public override void OnCreate()
    {
        isTouched = false;
        flip = isFlipped ? -1 : 1;
        if (Refuse(DeviceData.FirstProblem(this, roomReferences: false), STAYS_STILL)) return;
        OnDataChecked();
    }

    // The references a room sets (the stand spot) are looked at once the whole room is wired, just before the
    // first frame: code that builds a room may set them after the device was created.
    protected override void Start() => Refuse(DeviceData.FirstProblem(this, roomReferences: true), STAYS_STILL);

    const string STAYS_STILL = "; the device stays still";

    /// <summary>The device's own preparation at creation, once its data is known to be sound.</summary>
    protected virtual void OnDataChecked() { }

    protected override void OnGrab(in PointerEvent e)
    {
        mouseOrigin = new Vector3(e.position, 0f);
        if (readsCircle) wheelCenter = CentreOnScreen();
    }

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

    /// <summary>
    /// Reads this frame's turn of the pointer around <see cref="wheelCenter"/> (counter-clockwise positive, in
    /// the same screen-height units as a lever's drag) and moves the origin on to the pointer.
    /// </summary>
    protected float ReadCircle(Vector2 pointer)
    {
        var p = new Vector3(pointer, 0f);
        float turn = CircleGesture.CalculateRotationMagnitude(p, mouseOrigin, wheelCenter, world.screenHeight);
        mouseOrigin = p;
        return turn;
    }

    /// <summary>The screen position of the device's own position, seen by the Hero's camera (or the main camera).</summary>
    Vector2 CentreOnScreen()
    {
        var cam = hero?.camera ?? world.rendering.mainCamera;
        if (cam == null) return Vector2.Zero;
        var s = cam.WorldToScreenPoint(transform.position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Local Euler angles with <paramref name="angle"/> about one axis and nothing about the others.</summary>
    protected static Vector3 About(Axis axis, float angle) => Vector3.Zero.With(axis, angle);
}
