using System.Collections.Concurrent;

namespace Velmor.Engine;

/// <summary>
/// Scenes read and parsed on another core before anyone asks for them: a host that knows which scenes its start
/// opens starts them here while the main thread opens the window, and the load that asks for one of them takes the
/// parsed file instead of reading it itself (parsing also fills the template cache). A file read ahead is used
/// once, and only while it is unchanged on disk; a read that failed is forgotten, so the load reads the file
/// again and reports its errors as usual.
/// </summary>
public static class SceneReadAhead
{
    sealed record Ahead(Task<SceneFile> parsing, DateTime stamp, long length);

    static readonly ConcurrentDictionary<string, Ahead> ahead = new(StringComparer.Ordinal);

    /// <summary>VELMOR_NO_READ_AHEAD=1 reads every scene when it is loaded, to compare starts, loads and memory.</summary>
    static readonly bool off = Environment.GetEnvironmentVariable("VELMOR_NO_READ_AHEAD") == "1";

    /// <summary>Starts reading the named scene of the resource folder; nothing happens for a scene that is not there.</summary>
    public static void Start(string resourceRoot, string sceneName)
    {
        if (off || resourceRoot == null || string.IsNullOrWhiteSpace(sceneName)) return;
        var folder = new ResourceFolder(resourceRoot);
        var full = folder.FullPath(SceneManager.FilePath(sceneName), ".json");
        if (full == null) return;
        var info = new FileInfo(full);
        if (!info.Exists) return;
        // A reading of the file as it is now is already under way.
        if (ahead.TryGetValue(full, out var under) && under.stamp == info.LastWriteTimeUtc && under.length == info.Length) return;
        var fileName = SceneManager.FilePath(sceneName) + ".json";
        ahead[full] = new Ahead(Task.Run(() => Read(fileName, full, folder)), info.LastWriteTimeUtc, info.Length);
    }

    /// <summary>
    /// Parses the scene, noting the pictures its objects and templates name as it goes (templates are parsed once
    /// in the process, so the first scene to place one notes its pictures), and starts decoding those.
    /// </summary>
    static SceneFile Read(string fileName, string full, ResourceFolder folder)
    {
        var pictures = new List<string>();
        AssetValue.noted = pictures;
        SceneFile file;
        try { file = SceneFile.Parse(fileName, File.ReadAllText(full), folder); }
        finally { AssetValue.noted = null; }
        file.picturesAhead = PictureReadAhead.Start(folder, pictures);
        return file;
    }

    /// <summary>The reading started ahead for this full path, or null when there is none to use.</summary>
    internal static Task<SceneFile> Take(string fullPath)
    {
        if (ahead.IsEmpty || fullPath == null || !ahead.TryRemove(fullPath, out var entry)) return null;
        var info = new FileInfo(fullPath);
        return info.Exists && info.LastWriteTimeUtc == entry.stamp && info.Length == entry.length ? entry.parsing : null;
    }

    /// <summary>The parsed file read ahead for this full path, waiting for it if need be; null when there is none or it failed.</summary>
    internal static SceneFile TakeParsed(string fullPath)
    {
        var parsing = Take(fullPath);
        if (parsing == null) return null;
        try { return parsing.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
    }
}
