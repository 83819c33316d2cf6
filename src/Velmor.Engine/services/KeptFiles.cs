
namespace Velmor.Engine;

/// <summary>
/// Keeping files safe in the data folder: the temporary names of whole-file writes, the removal of
/// temporaries that a write killed half-way left behind, and copies of unreadable files set aside under
/// names that never replace an earlier copy.
/// </summary>
public static class KeptFiles
{
    public const string UNREADABLE_SUFFIX = ".unreadable";

    /// <summary>The temporary file a whole-file write of <paramref name="path"/> goes to first: hidden, beside it.</summary>
    public static string TemporaryPathFor(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
    }

    /// <summary>Whether a file name has the form of <see cref="TemporaryPathFor"/>'s temporaries.</summary>
    public static bool IsTemporaryName(string fileName)
    {
        // "." + the file's name + "." + eight hexadecimal digits + ".tmp" (checked by hand: the regular expression
        // engine would be loaded for this one test).
        const string END = ".tmp";
        if (fileName == null || fileName.Length < 1 + 1 + 1 + 8 + END.Length || fileName[0] != '.' || !fileName.EndsWith(END, StringComparison.Ordinal)) return false;
        int digits = fileName.Length - END.Length - 8;
        if (fileName[digits - 1] != '.') return false;
        for (int i = digits; i < digits + 8; i++)
            if (!char.IsAsciiHexDigitLower(fileName[i])) return false;
        return fileName.AsSpan(1, digits - 2).IndexOf('\n') < 0;
    }

    /// <summary>
    /// Deletes the temporaries of interrupted writes directly in <paramref name="folder"/> (not below it) and
    /// gives the names removed. Files of any other name are never touched; a temporary that cannot be deleted
    /// is reported through <paramref name="log"/> and left.
    /// </summary>
    public static List<string> RemoveLeftoverTemporaries(string folder, Action<string> log = null)
    {
        var removed = new List<string>();
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return removed;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(folder, ".*.tmp", SearchOption.TopDirectoryOnly).ToList(); }
        catch (Exception e)
        {
            log?.Invoke($"Could not look for left-over temporary files in '{folder}': {e.Message}");
            return removed;
        }
        foreach (var file in files)
        {
            if (!IsTemporaryName(Path.GetFileName(file))) continue;
            try
            {
                File.Delete(file);
                removed.Add(file);
            }
            catch (Exception e) { log?.Invoke($"Could not remove the left-over temporary file '{file}': {e.Message}"); }
        }
        return removed;
    }

    /// <summary>
    /// Copies an unreadable file aside as "name.unreadable", else "name.unreadable-2", "-3" and so on, and
    /// gives the copy's path; an existing copy is never replaced. A file already kept with the same content
    /// (the same unreadable file met at every start) gives the earlier copy instead of a new one. Fails with
    /// the file system's error.
    /// </summary>
    public static string SetAside(string path)
    {
        byte[] content = File.ReadAllBytes(path);
        string first = path + UNREADABLE_SUFFIX;
        for (int n = 1; ; n++)
        {
            string copy = n == 1 ? first : first + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Directory.Exists(copy)) continue;
            if (File.Exists(copy))
            {
                if (SameContent(copy, content)) return copy;
                continue;
            }
            try
            {
                using (var fs = new FileStream(copy, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(content);
                    fs.Flush(true);
                }
                return copy;
            }
            // Another copy took the name between the look and the write: try the next name.
            catch (IOException) when (File.Exists(copy) && n < 10_000) { }
        }
    }

    static bool SameContent(string file, byte[] content)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Length == content.Length && File.ReadAllBytes(file).AsSpan().SequenceEqual(content);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
