using BenchmarkDotNet.Attributes;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Bench;

/// <summary>
/// One write and one read of the game-wide save, each with key derivation, AES, JSON and the whole-file
/// replacement on disk. The goal is well under 5 ms each, since a save runs on the main thread after every
/// completion, level start and switch.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    HeadlessHost host;
    SaveMainVariables save;
    string path;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        SecureSave.Init(host.world);
        var go = host.world.CreateObject("Services");
        save = go.AddComponent<SaveMainVariables>();
        save.Prepare();
        for (int level = 1; level <= 20; level++) save.CompleteLevel(level, level % 4);
        path = save.filePath;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public bool WriteGameWideSave() => save.Save();

    [Benchmark]
    public SaveMainData ReadGameWideSave() => EncryptedSaveFile.ReadMainData(path);
}
