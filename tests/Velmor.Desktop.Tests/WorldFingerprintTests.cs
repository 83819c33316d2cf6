/*
 * Checks that a world's fingerprint holds while nothing changes and moves after each listed
 * visible change. Each case builds a fresh Room, takes the fingerprint twice, applies one change
 * chosen by name and takes it again. The names in Changes must match the switch labels, since a
 * name without a case changes nothing and fails at the last assertion.
 */
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Desktop.Tests;

/// <summary>The kept still picture is reused only while the fingerprint stands: every change that shows must move it.</summary>
public class WorldFingerprintTests
{
    sealed class Room
    {
        public readonly World world;
        public readonly Camera camera;
        public readonly MeshRenderer wall;
        public readonly Light lamp;
        public readonly Texture2D picture = new(2, 2);

        public Room(string folder)
        {
            world = new World(new WorldOptions { dataFolder = folder, resourceRoot = folder });
            camera = world.CreateObject("Camera").AddComponent<Camera>();
            wall = world.CreateObject("Wall").AddComponent<MeshRenderer>();
            wall.mesh = Mesh.Primitive("box");
            wall.material.texture = picture;
            lamp = world.CreateObject("Lamp").AddComponent<Light>();
            lamp.type = LightType.Point;
        }

        public ulong Print(int width = 1280, int height = 720) => WorldFingerprint.Of(world, width, height, out _);
    }

    public static TheoryData<string> Changes => new() { "camera moved", "camera turned", "wall moved", "wall hidden", "wall recoloured", "texture repainted", "texture swapped", "lamp dimmed", "lamp moved", "window resized" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryVisibleChange_MovesTheFingerprint(string change)
    {
        var data = Directory.CreateTempSubdirectory("velmor-print-");
        var room = new Room(data.FullName);
        ulong before = room.Print();
        // Two prints without a change must agree, or the final inequality would prove nothing.
        Assert.Equal(before, room.Print());
        int width = 1280;
        switch (change)
        {
            case "camera moved": room.camera.transform.position = new Vector3(0, 0, -0.01f); break;
            case "camera turned": room.camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.01f, 0, 0); break;
            // The step is only a thousandth of a unit, so a fingerprint that rounds positions
            // coarsely would fail here.
            case "wall moved": room.wall.transform.position = new Vector3(0.001f, 0, 0); break;
            case "wall hidden": room.wall.gameObject.SetActive(false); break;
            case "wall recoloured": room.wall.material.color = new Color(0.5f, 0.5f, 0.5f); break;
            // The texture object and its size stay the same, so only a trace of the repainting
            // itself can move the print. Sixteen bytes are 2 x 2 pixels of four bytes.
            case "texture repainted": room.picture.SetPixels(new byte[16]); break;
            // The reverse case: another texture object of equal size.
            case "texture swapped": room.wall.material.texture = new Texture2D(2, 2); break;
            case "lamp dimmed": room.lamp.intensity = 0.5f; break;
            case "lamp moved": room.lamp.transform.position = new Vector3(0, 1, 0); break;
            case "window resized": width = 1281; break;
        }
        Assert.NotEqual(before, room.Print(width));
        data.Delete(recursive: true);
    }
}
