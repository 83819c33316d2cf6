using Velmor.Game;

namespace Velmor.Desktop;

/// <summary>
/// Watches the scene and template files (*.json) of a resource folder for the live reload. The system's file
/// watcher reports a save at once; a poll of the files' time stamps and sizes twice a second catches what it
/// misses (network folders, editors that replace files in ways the watcher does not see, a watcher that ran
/// out of system handles). Changes are collected on any thread and taken on the game's.
/// </summary>
public sealed class ResourceWatcher : IFileChangeSource, IDisposable
{
    const int POLL_MILLISECONDS = 500;

    readonly string root;
    readonly Action<string> log;
    readonly object gate = new();
    readonly HashSet<string> changed = new(StringComparer.Ordinal);
    readonly Dictionary<string, (DateTime stamp, long length)> known = new(StringComparer.Ordinal);
    bool primed;
    FileSystemWatcher watcher;
    Timer timer;

    public ResourceWatcher(string root, Action<string> log, bool start = true)
    {
        this.root = Path.GetFullPath(root);
        this.log = log;
        Poll();   // the first look only learns what is there
        if (!start) return;
        try
        {
            watcher = new FileSystemWatcher(this.root, "*.json")
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            watcher.Changed += (_, e) => Add(e.FullPath);
            watcher.Created += (_, e) => Add(e.FullPath);
            watcher.Deleted += (_, e) => Add(e.FullPath);
            watcher.Renamed += (_, e) => { Add(e.OldFullPath); Add(e.FullPath); };
            watcher.Error += (_, e) => log?.Invoke($"Live reload: the file watcher failed ({e.GetException().Message}); changes are still found by polling");
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            watcher?.Dispose();
            watcher = null;
            log?.Invoke($"Live reload: the file watcher could not start ({e.Message}); changes are found by polling");
        }
        timer = new Timer(_ => SafePoll(), null, POLL_MILLISECONDS, POLL_MILLISECONDS);
    }

    public IReadOnlyCollection<string> TakeChanges()
    {
        lock (gate)
        {
            if (changed.Count == 0) return Array.Empty<string>();
            var taken = changed.ToArray();
            changed.Clear();
            return taken;
        }
    }

    /// <summary>Compares every scene and template file with the last look and notes the ones that differ, appeared or went.</summary>
    public void Poll()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
            {
                var info = new FileInfo(file);
                if (!info.Exists) continue;
                seen.Add(file);
                var now = (info.LastWriteTimeUtc, info.Length);
                lock (gate)
                {
                    bool isNew = !known.TryGetValue(file, out var before);
                    if (!isNew && before == now) continue;
                    known[file] = now;
                    if (!isNew || primed) changed.Add(file);
                }
            }
        }
        lock (gate)
        {
            foreach (var gone in known.Keys.Where(k => !seen.Contains(k)).ToList())
            {
                known.Remove(gone);
                changed.Add(gone);
            }
            primed = true;
        }
    }


    void SafePoll()
    {
        try { Poll(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder renamed or locked for a moment: the next poll looks again.
        }
    }

    void Add(string fullPath)
    {
        lock (gate) changed.Add(fullPath);
    }

    public void Dispose()
    {
        timer?.Dispose();
        timer = null;
        watcher?.Dispose();
        watcher = null;
    }
}
