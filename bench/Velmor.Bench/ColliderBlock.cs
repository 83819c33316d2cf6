using System.Numerics;
using Velmor.Engine;

namespace Velmor.Bench;

/// <summary>
/// The room the pointer and ray cast benchmarks share: a 1280 x 720 host whose main camera looks into a
/// 10 x 10 block of columns, each with 10 pieces nested under it like room objects.
/// </summary>
internal static class ColliderBlock
{
    public static HeadlessHost Host(out Camera camera)
    {
        var host = new HeadlessHost(resourceRoot: Path.GetTempPath(), width: 1280, height: 720);
        var cameraObject = host.world.CreateObject("Camera");
        cameraObject.tag = "MainCamera";
        cameraObject.transform.position = new Vector3(1.1f, 0.9f, -12f);
        camera = cameraObject.AddComponent<Camera>();
        return host;
    }

    /// <summary>Builds the block; <paramref name="piece"/> gives each piece (at column x, y and depth z) its parts.</summary>
    public static void Build(World world, Action<GameObject> column, Action<GameObject, int, int, int> piece)
    {
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
            {
                var c = world.CreateObject($"Column{x}_{y}");
                column?.Invoke(c);
                c.transform.position = new Vector3((x - 4.5f) * 2f, (y - 4.5f) * 2f, 0f);
                for (int z = 0; z < 10; z++)
                {
                    var p = world.CreateObject($"Piece{z}", c.transform);
                    p.transform.localPosition = new Vector3(0, 0, z * 2f);
                    piece(p, x, y, z);
                }
            }
    }
}
