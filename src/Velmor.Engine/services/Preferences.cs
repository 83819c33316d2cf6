using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmor.Engine;

/// <summary>
/// A small key-value store of strings and integers kept as a JSON file in the data folder. Every change is
/// written through at once, as a whole file, so nothing set is lost when the game stops. A write that fails
/// (full disk, locked file) is logged and the change stays in memory, marked unsaved, until a later write
/// gets through.
/// </summary>
public sealed class Preferences
{
    readonly World world;
    // Entries of kinds this store does not set itself (a number with a fraction, a bool, an object written by
    // a later version) are kept as they were read and written back unchanged.
    readonly Dictionary<string, JsonNode> values = new();
    public string filePath { get; }

    /// <summary>Writes the whole file; replaced by tests and fault-injection runs to stand for a failing disk.</summary>
    public Action<string, string> writeFile { get; set; } = AtomicFile.WriteAllText;

    /// <summary>Whether the store holds changes that could not be written to its file yet.</summary>
    public bool hasUnsavedChanges { get; private set; }

    internal Preferences(World world, string filePath)
    {
        this.world = world;
        this.filePath = filePath;
        Load();
    }

    // Set when the file exists but could not be read at all (locked, a read error): it may hold the
    // installation's number, so this run never writes over it.
    string unreadableAtStart;

    void Load()
    {
        if (!File.Exists(filePath)) return;
        string text;
        try { text = File.ReadAllText(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadableAtStart = e.Message;
            world.log.Write($"Preferences file '{filePath}' could not be read ({e.Message}); starting with empty preferences and leaving the file as it is for the next start");
            return;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject;
            if (root == null) throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, node) in root) values[key] = node?.DeepClone();
        }
        catch (Exception e)
        {
            // Keep the unreadable file for inspection, beside every earlier copy; start with an empty store.
            values.Clear();
            world.log.Write($"Preferences file '{filePath}' could not be read ({e.Message}); starting with empty preferences; {KeepAside()}");
            return;
        }
        LeaveOutUnreadableEntries();
    }

    /// <summary>
    /// An entry whose text is not valid UTF-16 (an escaped lone surrogate, which JSON's grammar allows) parses,
    /// but can neither be read as a string nor written back, so it would make every later write of the store
    /// fail. Only such entries are left out, so the rest (the installation's number among them) still holds;
    /// the file as it was is kept aside first, beside every earlier copy.
    /// </summary>
    void LeaveOutUnreadableEntries()
    {
        var unreadable = new List<string>();
        foreach (var (key, node) in values)
        {
            try { node?.ToJsonString(); }
            catch (InvalidOperationException) { unreadable.Add(key); }
        }
        if (unreadable.Count == 0) return;
        foreach (var key in unreadable) values.Remove(key);
        string kept = KeepAside();
        string names = string.Join(", ", unreadable.Select(k => $"'{k}'"));
        world.log.Write($"Preferences file '{filePath}': {(unreadable.Count == 1 ? "entry" : "entries")} {names} {(unreadable.Count == 1 ? "holds" : "hold")} text that is not valid UTF-16 and {(unreadable.Count == 1 ? "is" : "are")} left out; {kept}");
    }

    /// <summary>Copies the file as read aside, beside every earlier copy, and says where for the log line.</summary>
    string KeepAside()
    {
        try { return $"the file is kept as '{KeptFiles.SetAside(filePath)}'"; }
        catch (Exception copyError) { return $"no copy of it could be kept ({copyError.Message})"; }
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

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Writes the whole store; false (and logged) when the file could not be written.</summary>
    public bool Save()
    {
        if (unreadableAtStart != null)
        {
            hasUnsavedChanges = true;
            world.log.Write($"Preferences are not written to '{filePath}': the file could not be read at start ({unreadableAtStart}) and is left as it is");
            return false;
        }
        var root = new JsonObject();
        foreach (var (k, v) in values) root[k] = v?.DeepClone();
        try
        {
            writeFile(filePath, root.ToJsonString(Indented));
            hasUnsavedChanges = false;
            return true;
        }
        catch (Exception e)
        {
            hasUnsavedChanges = true;
            world.log.Write($"Preferences could not be written to '{filePath}': {e.Message}");
            return false;
        }
    }
}
