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
        SecureSave.Init(world);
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
    public static SaveMainData ReadMainFile(string path) => EncryptedSaveFile.ReadMainData(path);

    // Level saves. The level save service has no write of its own yet, so its file is written here in the
    // game's file form; once the service writes, this is the place to call it instead.
    public void WriteLevel(int levelNumber, SaveLevelData record) => EncryptedSaveFile.Write(LevelFile(levelNumber), record);
    public static string Json(SaveLevelData record) => EncryptedSaveFile.ToJson(record);
    public static SaveLevelData ReadLevelFile(string path) => EncryptedSaveFile.ReadLevelData(path);

    // The encrypted store.
    public static string Encrypt(string text) => SecureSave.Encrypt(text);
    public static string Decrypt(string text) => SecureSave.Decrypt(text);
    public static void InitStore(World world) => SecureSave.Init(world);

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
