using System.Collections.Concurrent;

namespace Velmor.Engine;

/// <summary>
/// Parsed templates shared by every file that places them, on any thread. An entry is used again only while
/// the template file and every template it places are unchanged on disk, so an edited template is read anew.
/// Templates with errors are not kept: the files they wait for may appear.
/// </summary>
internal static class TemplateCache
{
    internal readonly record struct Dependency(string fullPath, DateTime stamp, long length);

    /// <param name="pictures">The pictures the template's objects name (and those of templates it places), for reading ahead.</param>
    internal sealed record Entry(SceneFile file, IReadOnlyList<SceneFileError> errors, Dependency[] dependencies, IReadOnlyList<string> pictures = null);

    static readonly ConcurrentDictionary<string, Entry> cache = new(StringComparer.Ordinal);

    public static Entry Get(string path, string fullPath, ResourceFolder resources, IReadOnlyList<string> chain)
    {
        if (cache.TryGetValue(fullPath, out var hit) && IsFresh(hit))
        {
            if (hit.pictures != null) AssetValue.noted?.AddRange(hit.pictures);
            return hit;
        }
        var self = Stamp(fullPath);
        string text;
        try { text = File.ReadAllText(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Entry(null, new[] { new SceneFileError(path + ".json", "", "", $"the file cannot be read: {e.Message}") }, new[] { self });
        }
        var nextChain = new List<string>(chain) { fullPath };
        // The template's pictures are noted whoever parses it, so that a scene read ahead later that places it
        // from this cache can decode them ahead too.
        var outer = AssetValue.noted;
        var pictures = new List<string>();
        AssetValue.noted = pictures;
        try
        {
            var file = SceneFileReader.Read(path + ".json", text, resources, nextChain, out var dependencies);
            var entry = new Entry(file, Array.Empty<SceneFileError>(), dependencies.Append(self).ToArray(), pictures.Distinct().ToArray());
            // Two threads may parse the same template at once; either result is as good as the other.
            cache[fullPath] = entry;
            return entry;
        }
        catch (SceneFileException e)
        {
            return new Entry(null, e.errors, new[] { self });
        }
        finally
        {
            AssetValue.noted = outer;
            outer?.AddRange(pictures);
        }
    }

    static bool IsFresh(Entry entry)
    {
        foreach (var d in entry.dependencies)
            if (Stamp(d.fullPath) != d) return false;
        return true;
    }

    static Dependency Stamp(string fullPath)
    {
        var info = new FileInfo(fullPath);
        return info.Exists ? new Dependency(fullPath, info.LastWriteTimeUtc, info.Length) : new Dependency(fullPath, default, -1);
    }

    internal static void Clear() => cache.Clear();

    /// <summary>Drops the entries of the given template files and of every template that places one of them.</summary>
    internal static void Forget(IReadOnlyCollection<string> fullPaths)
    {
        if (fullPaths.Count == 0) return;
        var gone = new HashSet<string>(fullPaths, StringComparer.Ordinal);
        foreach (var (key, entry) in cache)
            if (gone.Contains(key) || entry.dependencies.Any(d => gone.Contains(d.fullPath)))
                cache.TryRemove(key, out _);
    }
}
