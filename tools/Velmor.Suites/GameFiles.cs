using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Suites;

/// <summary>
/// Every call the suites make into the game's persistence and preferences goes through here, so a change in how
/// the game reaches its saves (statics today, per-world services tomorrow) is mended in this one file.
/// </summary>
public sealed class GameFiles
{
    /// <summary>The preferences key of the installation's encrypted number; every save's password depends on it.</summary>
    public const string INSTALLATION_KEY = "vmSeedK1";

    public World world { get; }
    public SaveMainVariables main { get; }
    public SaveLevelVariables level { get; }

    GameFiles(World world, SaveMainVariables main, SaveLevelVariables level)
    {
        this.world = world;
        this.main = main;
        this.level = level;
    }

    /// <summary>Starts the lasting services as the preload scene does: the encrypted store, then both saves.</summary>
    public static GameFiles Start(World world, bool withAudio = false)
    {
        InitStore(world);
        var go = new GameObject(world, "Services");
        world.scenes.keptAlive.AddRoot(go);
        var main = go.AddComponent<SaveMainVariables>();
        var level = go.AddComponent<SaveLevelVariables>();
        AudioManager audio = withAudio ? go.AddComponent<AudioManager>() : null;
        main.Prepare();
        level.Prepare();
        audio?.Prepare();
        return new GameFiles(world, main, level);
    }

    public string mainFile => main.filePath;
    public string preferencesFile => world.preferences.filePath;
    public string LevelFile(int levelNumber) => level.LevelFilePath(levelNumber);

    // The game-wide save.
    public static SaveMainData InitialMain() => SaveMainData.CreateInitial();
    public bool WriteMain(SaveMainData record)
    {
        main.saveMainData = record;
        return main.Save();
    }
    /// <summary>Reads the game-wide file again as a start does and returns the record in use afterwards.</summary>
    public SaveMainData ReloadMain()
    {
        main.Init();
        return main.saveMainData;
    }
    public static string Json(SaveMainData record) => EncryptedSaveFile.ToJson(record);
    public static SaveMainData MainFromJson(string json) => EncryptedSaveFile.MainDataFromJson(json);

    // Level saves, through the level save service as a checkpoint and a level start reach them.
    /// <summary>Writes a record as a level's file; false when the game refused the write (and logged why).</summary>
    public bool WriteLevel(int levelNumber, SaveLevelData record)
    {
        level.saveLevelData = record;
        return level.WriteLevelFile(levelNumber);
    }
    /// <summary>Reads a level's file as a level start does: null when it is missing or unreadable (then set aside and logged).</summary>
    public SaveLevelData ReadLevel(int levelNumber) => level.ReadLevelFile(levelNumber);
    public static string Json(SaveLevelData record) => EncryptedSaveFile.ToJson(record);

    // Strict reads of a file anywhere, for checks that must see why a file is unreadable; no copy is set aside.
    public static SaveMainData ReadMainFile(World world, string path) => EncryptedSaveFile.ReadMainData(world, path);
    public static SaveLevelData ReadLevelFile(World world, string path) => EncryptedSaveFile.ReadLevelData(world, path);

    // The encrypted store of this world. Its world is passed, never taken from World.Current: that is set per
    // thread, and the fuzz worker makes a target on one thread and runs its inputs on another.
    SecureSaveStore store => SecureSaveStore.For(world);
    public string Encrypt(string text) => store.Encrypt(text);
    public string Decrypt(string text) => store.Decrypt(text);
    public static void InitStore(World world) => SecureSaveStore.For(world).Init();

    // The preferences store.
    public void SetPreference(string key, string value) => world.preferences.SetString(key, value);
    public void SetPreference(string key, int value) => world.preferences.SetInt(key, value);
    /// <summary>The preferences file's name in the data folder.</summary>
    public const string PREFERENCES_FILE = "preferences.json";
    public const string MAIN_FILE = "VelmorMain.dat";
    public static string GetPreference(World world, string key) => world.preferences.GetString(key, null);
    public static IReadOnlyCollection<string> PreferenceKeys(World world) => world.preferences.keys.ToList();
    public static string PreferencesPath(World world) => world.preferences.filePath;
}
