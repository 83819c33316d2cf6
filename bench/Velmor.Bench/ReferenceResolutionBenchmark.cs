using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velmor.Engine;

namespace Velmor.Bench;

/// <summary>
/// Parsing a file of many siblings that each refer to another, half by absolute and half by relative path: the
/// cost of resolving references must grow with the number of references, not with the file's size times that.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class ReferenceResolutionBenchmark
{
    HeadlessHost host;
    string text;
    int savedBudget;

    [Params(10_000, 100_000)]
    public int siblings;

    [GlobalSetup]
    public void Setup()
    {
        // The larger case is past the object budget of a real scene on purpose: it shows how the cost grows.
        savedBudget = SceneFileReader.objectBudget;
        SceneFileReader.objectBudget = Math.Max(savedBudget, siblings + 1);
        host = new HeadlessHost(resourceRoot: Path.GetTempPath());
        text = MakeScene(siblings);
    }

    /// <summary>"Room" with <paramref name="count"/> stand spots, each pointing at a sibling spread across the list.</summary>
    public static string MakeScene(int count) => RoomOf(count, i =>
    {
        long other = i * 7919L % count;
        var path = i % 2 == 0 ? $"Room/Piece{other}" : $"../Piece{other}";
        return $"{{ \"name\": \"Piece{i}\", \"components\": [ {{ \"type\": \"StandSpot\", \"point\": \"{path}\" }} ] }}";
    });

    /// <summary>A scene file whose one root "Room" holds <paramref name="count"/> children, the i-th written by <paramref name="child"/>.</summary>
    public static string RoomOf(int count, Func<int, string> child)
    {
        var sb = new StringBuilder("{ \"objects\": [ { \"name\": \"Room\", \"children\": [\n");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(",\n");
            sb.Append(child(i));
        }
        sb.Append("] } ] }");
        return sb.ToString();
    }

    [Benchmark]
    public int Parse() => SceneFile.Parse("Scenes/Siblings.json", text, host.world).objectCount;

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneFileReader.objectBudget = savedBudget;
        host.Dispose();
    }
}
