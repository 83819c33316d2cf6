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

    /// <summary>The file of a resource path plus extension, or null when the path would leave the folder.</summary>
    public string FullPath(string path, string extension)
    {
        if (root == null || string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\\')) return null;
        var full = Path.GetFullPath(Path.Combine(root, path + extension));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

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
