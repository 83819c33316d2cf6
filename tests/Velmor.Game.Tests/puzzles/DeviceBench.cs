using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>
/// The Hero at a spot looking along +z, and one device 3 units ahead whose grab collider is a wide flat board,
/// so a press anywhere on the screen's middle grabs it. The device's centre is at the screen centre. A turn of
/// the pointer is measured in gesture units: at 60 frames a second and a rotation speed of 60, one unit is one
/// degree, and 0.9 pixels of movement make one unit on the 1080-pixel screen.
/// </summary>
public sealed class DeviceBench : IDisposable
{
    public readonly ControlRoom c = new();
    public RoomBuilder room => c.room;
    public HeadlessHost host => room.host;
    public static readonly Vector2 Centre = ControlRoom.Centre;
    public const float PX_PER_UNIT = 1080f / 1200f;

    /// <summary>A device of <typeparamref name="T"/> at the spot, 3 units ahead (its collider two levels below it).</summary>
    public T Place<T>(Action<T> init = null, string name = "Device", Vector2? board = null) where T : DragDevice, new()
    {
        var device = room.Add<T>(name, d => { d.spot = c.spot; init?.Invoke(d); }, position: new Vector3(0, 0, 3));
        var size = board ?? new Vector2(12f, 4f);
        room.Object("Hit", room.Object("Body", device.gameObject), build: go => go.AddComponent<BoxCollider>().size = new Vector3(size, 0.05f));
        device.objectActions = new ObjectAction[] { room.Probe(name + " fired") };
        return device;
    }

    /// <summary>An object the device drives, placed in the room.</summary>
    public Transform Driven(string name, Vector3? at = null) => room.Object(name, position: at ?? new Vector3(0, 2, 5)).transform;

    /// <summary>Presses, drags by <paramref name="by"/> pixels in <paramref name="frames"/> even steps, and (unless told not to) releases.</summary>
    public void Drag(Vector2 by, int frames = 10, bool release = true, Vector2? from = null)
    {
        var start = from ?? Centre;
        host.Press(start);
        host.DragTo(start + by, frames);
        if (release) host.Release();
    }

    /// <summary>
    /// Circles the pointer by <paramref name="units"/> (counter-clockwise positive) in the upper right quarter
    /// around the device: moving up there is counter-clockwise, moving down clockwise.
    /// </summary>
    public void Circle(float units, int frames = 10, bool release = true)
    {
        float dy = units * PX_PER_UNIT;
        var start = new Vector2(Centre.X + 150f, units >= 0 ? Centre.Y + 10f : Centre.Y + 10f - dy);
        Drag(new Vector2(0f, dy), frames, release, start);
    }

    /// <summary>Grabs and lets go again without moving: the release of a device left where it is.</summary>
    public void GrabAndRelease()
    {
        host.Press(Centre);
        host.Release();
    }

    public int fired(string name = "Device") => room.journal.Count(name + " fired");

    public void Dispose() => c.Dispose();
}
