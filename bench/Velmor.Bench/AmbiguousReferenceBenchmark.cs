using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velmor.Engine;

namespace Velmor.Bench;

/// <summary>
/// Parsing a file where one block was copied many times under the same name and every copy names the same path
/// from the root (ambiguous, so every copy's field is an error): the cost must grow with the number of copies,
/// not with its square.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class AmbiguousReferenceBenchmark
{
    HeadlessHost host;
    string text;

    [Params(2_000, 8_000)]
    public int copies;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(resourceRoot: Path.GetTempPath());
        text = ReferenceResolutionBenchmark.RoomOf(copies, _ =>
            "{ \"name\": \"Spot\", \"children\": [ { \"name\": \"Point\" } ], \"components\": [ { \"type\": \"StandSpot\", \"point\": \"Room/Spot/Point\" } ] }");
    }

    [Benchmark]
    public int Parse()
    {
        try { return SceneFile.Parse("Scenes/Copies.json", text, host.world).objectCount; }
        catch (SceneFileException e) { return e.errors.Count; }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
