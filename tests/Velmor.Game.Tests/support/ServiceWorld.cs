using Velmor.Engine;

namespace Velmor.Game.Tests;

/// <summary>
/// A headless installation of the game with the lasting services of the preload scene: the encrypted store
/// initialised, then the game-wide save, the level save and the audio manager prepared on one kept-alive object.
/// Restart() is the next program start on the same data folder.
/// </summary>
public sealed class ServiceWorld : IDisposable
{
    readonly bool ownsFolder;
    readonly string resourceRoot;

    public string dataFolder { get; }
    public HeadlessHost host { get; private set; }
    public World world => host.world;
    public SaveMainVariables main { get; private set; }
    public SaveLevelVariables level { get; private set; }
    public AudioManager audio { get; private set; }

    public ServiceWorld(string dataFolder = null, string resourceRoot = null, int seed = 1, Action<World> beforeStart = null, Sound[] sounds = null)
    {
        ownsFolder = dataFolder == null;
        this.dataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "velmor-services-" + Guid.NewGuid().ToString("N"));
        this.resourceRoot = resourceRoot;
        Start(seed, beforeStart, sounds);
    }

    public string mainFile => Path.Combine(dataFolder, "VelmorMain.dat");

    void Start(int seed, Action<World> beforeStart, Sound[] sounds)
    {
        host = new HeadlessHost(resourceRoot, dataFolder, seed: seed);
        beforeStart?.Invoke(world);
        SecureSave.Init(world);
        var go = world.CreateObject("Services");
        main = go.AddComponent<SaveMainVariables>();
        level = go.AddComponent<SaveLevelVariables>();
        audio = go.AddComponent<AudioManager>();
        if (sounds != null) audio.sounds = sounds;
        main.Prepare();
        level.Prepare();
        audio.Prepare();
    }

    /// <summary>Starts the program again on the same data folder (a new world, the same files).</summary>
    public ServiceWorld Restart(int seed = 2, Action<World> beforeStart = null)
    {
        Start(seed, beforeStart, null);
        return this;
    }

    /// <summary>The game-wide file decrypted with the current password, as JSON text.</summary>
    public string MainFileJson() => SecureSave.Decrypt(File.ReadAllText(mainFile));

    /// <summary>Writes a game-wide file holding the given JSON text, encrypted as the game would.</summary>
    public void WriteMainFileJson(string json) => AtomicFile.WriteAllText(mainFile, SecureSave.Encrypt(json));

    public void Dispose()
    {
        if (!ownsFolder) return;
        try { if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, true); } catch { }
    }
}
