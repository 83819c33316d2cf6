using System.Collections.Concurrent;

namespace Velmor.Engine;

/// <summary>
/// Pictures decoded on other cores before a world asks for them (the ones named by scenes read ahead, see
/// <see cref="SceneReadAhead"/>). A world's resources take a decoded picture once, and only while its file is
/// unchanged on disk; a picture that failed to decode is read again by the world, which reports it as usual.
/// </summary>
internal static class PictureReadAhead
{
    sealed record Ahead(Task<Texture2D> decoding, DateTime stamp, long length);

    static readonly ConcurrentDictionary<string, Ahead> ahead = new(StringComparer.Ordinal);

    /// <summary>
    /// Pictures decoded at once: a room names a few dozen, wanted as soon as its scene is parsed, which one core
    /// does not decode in time; a thread for each would cost more memory than the start gains.
    /// </summary>
    static readonly int DECODERS = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>
    /// Starts decoding the pictures of these resource paths (PNG, else JPEG) on other cores, in the order they
    /// are named; missing ones and ones already started are left out.
    /// </summary>
    /// <returns>The files whose decoding started, to forget once the scene naming them is built (<see cref="Forget"/>).</returns>
    public static string[] Start(ResourceFolder folder, IEnumerable<string> paths)
    {
        var started = new List<(string full, string path, TaskCompletionSource<Texture2D> done)>();
        foreach (var path in paths)
        {
            var full = folder.FullPath(path, ".png");
            if (full == null || !File.Exists(full)) full = folder.FullPath(path, ".jpg");
            if (full == null) continue;
            var info = new FileInfo(full);
            if (!info.Exists) continue;
            var done = new TaskCompletionSource<Texture2D>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (ahead.TryAdd(full, new Ahead(done.Task, info.LastWriteTimeUtc, info.Length))) started.Add((full, path, done));
        }
        if (started.Count == 0) return Array.Empty<string>();
        Task.Run(() => Parallel.ForEach(started, new ParallelOptions { MaxDegreeOfParallelism = DECODERS }, p =>
        {
            try { p.done.SetResult(Images.Decode(File.ReadAllBytes(p.full), p.path)); }
            catch (Exception e) { p.done.SetException(e); }
        }));
        return started.Select(s => s.full).ToArray();
    }

    /// <summary>
    /// Drops the pictures of a scene once it is built: those its world did not take were loaded before, and
    /// would otherwise stay decoded for as long as the program runs.
    /// </summary>
    public static void Forget(string[] fullPaths)
    {
        if (fullPaths == null) return;
        foreach (var full in fullPaths) ahead.TryRemove(full, out _);
    }

    /// <summary>The picture decoded ahead from this file, waiting for it if need be; null when there is none or it failed.</summary>
    public static Texture2D Take(string fullPath)
    {
        if (ahead.IsEmpty || fullPath == null || !ahead.TryRemove(fullPath, out var entry)) return null;
        var info = new FileInfo(fullPath);
        if (!info.Exists || info.LastWriteTimeUtc != entry.stamp || info.Length != entry.length) return null;
        try { return entry.decoding.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
    }
}
