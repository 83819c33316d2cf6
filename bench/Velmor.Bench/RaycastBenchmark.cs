/*
 * Times a single physics ray cast against a block of colliders that is not stepped between calls.
 * Setup builds the block and the ray once, and throws if the ray misses, since a miss would
 * measure different work. The benchmark then repeats that same cast and returns the hit distance,
 * so the result is used.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmor.Engine;

namespace Velmor.Bench;

/// <summary>One ray cast from the camera through the screen centre into a room of 1,000 colliders.</summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    HeadlessHost host;
    Camera camera;
    Ray ray;

    [GlobalSetup]
    public void Setup()
    {
        host = ColliderBlock.Host(out camera);
        var world = host.world;
        // Boxes and spheres, some turned and scaled.
        int n = 0;
        ColliderBlock.Build(world, null, (piece, x, y, z) =>
        {
            piece.transform.localEulerAngles = new Vector3(z * 7f, z * 13f, 0);
            if (z % 4 == 0) piece.transform.localScale = new Vector3(1.2f, 0.8f, 1f);
            // The sum is divisible by 3 for 334 of the 1,000 pieces, which become spheres; the
            // other 666 become boxes.
            if ((x + y + z) % 3 == 0) piece.AddComponent<SphereCollider>().radius = 0.4f;
            else piece.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.6f, 0.9f);
            n++;
        });
        if (n != 1000) throw new InvalidOperationException("expected 1,000 colliders");
        host.Frames(2);
        ray = camera.ScreenPointToRay(new Vector2(640, 360));
        if (!world.physics.Raycast(ray, out _)) throw new InvalidOperationException("the ray should hit something");
    }

    [Benchmark]
    public float Raycast()
    {
        host.world.physics.Raycast(ray, out var hit);
        return hit.distance;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
