using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The save files' form: the record's JSON, encrypted by <see cref="SecureSave"/>, written as a whole file.
/// A file is written to a temporary file beside it and renamed over the old one, so a crash or a full disk
/// in the middle of a save leaves the previous save as it was.
/// </summary>
public static class EncryptedSaveFile
{
    // Keys and texts are written as they are (an apostrophe stays an apostrophe, "é" stays "é"); quotes,
    // backslashes and control characters are still escaped. The files are never embedded in a web page.
    static readonly SaveJsonContext context = new(new JsonSerializerOptions { IncludeFields = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    public static string ToJson(SaveMainData record) => JsonSerializer.Serialize(record, context.SaveMainData);
    public static string ToJson(SaveLevelData record) => JsonSerializer.Serialize(record, context.SaveLevelData);

    /// <summary>Reads a game-wide record; its values are brought into their meaning (see <see cref="SaveMainData.MakeUsable"/>).</summary>
    public static SaveMainData MainDataFromJson(string json)
    {
        var record = JsonSerializer.Deserialize(json, context.SaveMainData) ?? throw new JsonException("the file holds null instead of a record");
        record.MakeUsable();
        return record;
    }

    /// <summary>Reads a level record; its values are brought into their meaning (see <see cref="SaveLevelData.MakeUsable"/>).</summary>
    public static SaveLevelData LevelDataFromJson(string json)
    {
        var record = JsonSerializer.Deserialize(json, context.SaveLevelData) ?? throw new JsonException("the file holds null instead of a record");
        record.MakeUsable();
        return record;
    }

    // The forms without a world use the running one (World.Current); the saves pass their own.
    public static void Write(string path, SaveMainData record) => Write(World.Current, path, record);
    public static void Write(string path, SaveLevelData record) => Write(World.Current, path, record);
    public static SaveMainData ReadMainData(string path) => ReadMainData(World.Current, path);
    public static SaveLevelData ReadLevelData(string path) => ReadLevelData(World.Current, path);

    public static void Write(World world, string path, SaveMainData record) => WriteEncrypted(world, path, ToJson(record));
    public static void Write(World world, string path, SaveLevelData record) => WriteEncrypted(world, path, ToJson(record));
    public static SaveMainData ReadMainData(World world, string path) => MainDataFromJson(ReadDecrypted(world, path));
    public static SaveLevelData ReadLevelData(World world, string path) => LevelDataFromJson(ReadDecrypted(world, path));

    static void WriteEncrypted(World world, string path, string json)
    {
        var store = Store(world);
        store.EnsureInstallationNumberStored();
        SaveDisk.For(world).WriteAllText(path, store.Encrypt(json));
    }

    static string ReadDecrypted(World world, string path) => Store(world).Decrypt(SaveDisk.For(world).ReadAllText(path));

    static SecureSaveStore Store(World world) =>
        SecureSaveStore.For(world ?? throw new InvalidOperationException("There is no encrypted store: no world is running"));
}

// Compiled serialisers: fields in declaration order, no indentation, unknown members ignored when reading.
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SaveMainData))]
[JsonSerializable(typeof(SaveLevelData))]
internal partial class SaveJsonContext : JsonSerializerContext
{
}
