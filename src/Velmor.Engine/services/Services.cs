namespace Velmor.Engine;

/// <summary>The debug log: plain lines. Lines from failures are also kept as errors so tests can insist on none.</summary>
public sealed class DebugLog
{
    readonly Action<string> sink;
    readonly List<string> lines = new();
    readonly List<string> errors = new();
    const int KEPT_LINES = 2000;

    public DebugLog(Action<string> sink = null) => this.sink = sink;

    public event Action<string> lineWritten;

    public IReadOnlyList<string> recentLines => lines;
    public IReadOnlyList<string> errorLines => errors;

    // A start writes one log from two threads for a while (the first world's, and the window's as the renderer is
    // made): lines are kept and passed on one at a time.
    public void Write(string line)
    {
        lock (lines)
        {
            if (lines.Count >= KEPT_LINES) lines.RemoveRange(0, KEPT_LINES / 2);
            lines.Add(line);
            sink?.Invoke(line);
            lineWritten?.Invoke(line);
        }
    }

    public void Error(string line)
    {
        lock (lines)
        {
            if (errors.Count < KEPT_LINES) errors.Add(line);
            Write(line);
        }
    }

    /// <summary>An interpolated line, with its numbers written in the invariant culture.</summary>
    public void Write(ref InvariantText line) => Write(line.ToStringAndClear());

    /// <summary>An interpolated error line, with its numbers written in the invariant culture.</summary>
    public void Error(ref InvariantText line) => Error(line.ToStringAndClear());

    public void Clear() { lines.Clear(); errors.Clear(); }
}

/// <summary>Uniform random numbers; seedable so tests and recordings repeat.</summary>
public sealed class RandomSource
{
    Random rng;

    public RandomSource(int? seed = null) => rng = seed.HasValue ? new Random(seed.Value) : new Random();

    public void Reseed(int seed) => rng = new Random(seed);

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : rng.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    public float value => (float)rng.NextDouble();
}

/// <summary>Application-level services: the persistent data folder, opening addresses, quitting.</summary>
public sealed class AppServices
{
    readonly World world;
    readonly IPlatform platform;

    /// <summary>The per-user data folder where saves, photos and preferences live.</summary>
    public string persistentDataPath { get; }

    public bool quitRequested { get; private set; }

    /// <summary>Addresses handed to <see cref="OpenUrl"/>, newest last (tests read them).</summary>
    public List<string> openedUrls { get; } = new();

    internal AppServices(World world, string dataFolder, IPlatform platform)
    {
        this.world = world;
        this.platform = platform;
        persistentDataPath = Path.GetFullPath(dataFolder ?? DefaultDataFolder());
        Directory.CreateDirectory(persistentDataPath);
    }

    public static string DefaultDataFolder()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Velmor");
    }

    public int targetFrameRate
    {
        get => world.time.targetFrameRate;
        set => world.time.targetFrameRate = value;
    }

    /// <summary>
    /// Opens a web address in the system's handler and returns at once. Only http and https addresses with a
    /// host are passed on: anything else (a local file, a program, a scheme some handler would run) is refused
    /// and logged. A platform that fails to open it is logged too; the game never sees the failure.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsOpenableAddress(url))
        {
            world.log.Write($"Refused to open address '{url}': only web addresses (http, https) are opened");
            return false;
        }
        openedUrls.Add(url);
        try { platform?.OpenUrl(url); return true; }
        catch (Exception e) { world.log.Write($"Could not open '{url}': {e.Message}"); return false; }
    }

    public static bool IsOpenableAddress(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" && !string.IsNullOrEmpty(uri.Host);
    }

    public void Quit() => quitRequested = true;
}

/// <summary>Files written as a whole: a crash or a full disk in the middle never leaves a half-written file.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = KeptFiles.TemporaryPathFor(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch { /* the original error matters more */ }
            throw;
        }
    }
}
