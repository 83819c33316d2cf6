using System.Text;
using BenchmarkDotNet.Attributes;
using Velmor.Engine;

namespace Velmor.Bench;

/// <summary>
/// Parsing and instantiating a 2,000-object scene file (100 rooms' worth of pieces with meshes, colours and
/// colliders), replacing the previous copy as a single scene load does (so the unload of the last copy counts too).
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmark
{
    HeadlessHost host;
    string text;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(resourceRoot: Path.GetTempPath());
        text = MakeScene(roots: 100, childrenPerRoot: 19);
        int count = SceneFile.Parse("Scenes/Bench.json", text, host.world).objectCount;
        if (count != 2000) throw new InvalidOperationException($"expected 2,000 objects, the file has {count}");
    }

    /// <summary>The scene text: <paramref name="roots"/> roots, each with its pieces as children.</summary>
    public static string MakeScene(int roots, int childrenPerRoot)
    {
        var sb = new StringBuilder();
        sb.Append("// generated for the load benchmark\n{ \"objects\": [\n");
        for (int r = 0; r < roots; r++)
        {
            if (r > 0) sb.Append(",\n");
            sb.Append($"  {{ \"name\": \"Room{r}\", \"position\": [{r * 3}, 0, 0], \"children\": [\n");
            for (int c = 0; c < childrenPerRoot; c++)
            {
                if (c > 0) sb.Append(",\n");
                sb.Append($"    {{ \"name\": \"Piece{c}\", \"position\": [0, {c * 0.25f:0.00}, 1], \"rotation\": [0, {c * 10}, 0], ");
                sb.Append($"\"scale\": 0.5, \"mesh\": \"{(c % 2 == 0 ? "box" : "sphere")}\", \"color\": \"#8a6d4b\", \"collider\": \"box\" }}");
            }
            sb.Append(" ] }");
        }
        sb.Append("\n] }\n");
        return sb.ToString();
    }

    [Benchmark]
    public int LoadAndInstantiate()
    {
        var file = SceneFile.Parse("Scenes/Bench.json", text, host.world);
        var scene = host.world.scenes.LoadNow("Bench", file, LoadMode.Single);
        return scene.rootObjects.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
