namespace Velmor.Engine;

/// <summary>
/// Read-only view of a resource folder for checking files: whether an asset exists, where a template is.
/// It holds no cache and no world state, so parsing on a background thread may use it freely.
/// </summary>
internal sealed class ResourceFolder
{
    public readonly string root;

    public ResourceFolder(string root) => this.root = root == null ? null : Path.GetFullPath(root);

    public static ResourceFolder For(World world) => new(world?.resources.root ?? Resources.FindDefaultRoot());

    /// <summary>The file of a resource path plus extension, or null when the path is no resource path (see <see cref="Problem"/>).</summary>
    public string FullPath(string path, string extension)
    {
        if (root == null || Problem(path) != null) return null;
        string full;
        try { full = Path.GetFullPath(Path.Combine(root, path + extension)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Why a text is no resource path, or null when it is one: resource paths are names separated by '/', below
    /// the folder, without "." or ".." steps, control characters or characters the file system refuses.
    /// </summary>
    public static string Problem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "it is empty";
        if (path.StartsWith('/') || Path.IsPathRooted(path)) return "it is a rooted path; write it from the resource folder (\"Sprites/UI/pause\")";
        if (path.Contains('\\')) return "it holds '\\'; separate folders with '/'";
        foreach (char c in path)
            if (char.IsControl(c) || char.IsSurrogate(c) || Array.IndexOf(invalidChars, c) >= 0)
                return c == '\0' ? "it holds a NUL character" : $"it holds the character U+{(int)c:X4}, which a file name cannot have";
        foreach (var step in path.Split('/'))
        {
            if (step is "." or "..") return $"it holds a '{step}' step; write it from the resource folder";
            if (step.Length == 0) return "it holds an empty step between two '/'";
        }
        return null;
    }

    /// <summary>A text for a message: control characters written as escapes, so a NUL cannot cut a log line.</summary>
    public static string Printable(string text)
    {
        if (text == null) return "null";
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
            if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        return sb.ToString();
    }

    static readonly char[] invalidChars = Path.GetInvalidPathChars().Concat(new[] { '\0' }).ToArray();

    public bool Exists(string path, params string[] extensions)
    {
        foreach (var ext in extensions)
        {
            var full = FullPath(path, ext);
            if (full != null && File.Exists(full)) return true;
        }
        return false;
    }
}
