using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmor.Engine;

/// <summary>
/// A small key-value store of strings and integers kept as a JSON file in the data folder. Every change is
/// written through at once, as a whole file, so nothing set is lost when the game stops.
/// </summary>
public sealed class Preferences
{
    readonly World world;
    readonly Dictionary<string, JsonNode> values = new();
    public string filePath { get; }

    internal Preferences(World world, string filePath)
    {
        this.world = world;
        this.filePath = filePath;
        Load();
    }

    void Load()
    {
        if (!File.Exists(filePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(filePath)) as JsonObject;
            if (root == null) throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, node) in root)
                if (node is JsonValue v && (v.TryGetValue<string>(out _) || v.TryGetValue<int>(out _)))
                    values[key] = node.DeepClone();
        }
        catch (Exception e)
        {
            // Keep the unreadable file for inspection; start with an empty store.
            world.log.Write($"Preferences file '{filePath}' could not be read ({e.Message}); starting with empty preferences");
            try { File.Copy(filePath, filePath + ".unreadable", overwrite: true); } catch { }
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "")
    {
        if (values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        return defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue<int>(out var i)) return i;
        return defaultValue;
    }

    public void SetString(string key, string value) { values[key] = JsonValue.Create(value ?? ""); Save(); }
    public void SetInt(string key, int value) { values[key] = JsonValue.Create(value); Save(); }

    public void DeleteKey(string key) { if (values.Remove(key)) Save(); }
    public void DeleteAll() { values.Clear(); Save(); }

    public IEnumerable<string> keys => values.Keys;

    public void Save()
    {
        var root = new JsonObject();
        foreach (var (k, v) in values) root[k] = v.DeepClone();
        try { AtomicFile.WriteAllText(filePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })); }
        catch (Exception e) { world.log.Write($"Preferences could not be written to '{filePath}': {e.Message}"); }
    }
}
