namespace Velmor.Engine;

/// <summary>A text file from the resource folder.</summary>
public sealed class TextAsset
{
    public string name;
    public string text;
}

/// <summary>
/// Reads assets from the resource folder by path without extension ("Sprites/UI/pause", "Audio/game").
/// Missing pictures and sounds become visible or silent placeholders with one log line, so a room with a
/// missing file still runs. Paths never leave the resource folder.
/// </summary>
public sealed class Resources
{
    readonly World world;
    readonly Dictionary<(Type, string), object> cache = new();
    readonly HashSet<string> reportedMissing = new();

    readonly ResourceFolder folder;

    public string root => folder.root;

    internal Resources(World world, string root)
    {
        this.world = world;
        folder = new ResourceFolder(root ?? FindDefaultRoot() ?? "resources");
    }

    /// <summary>
    /// The resource folder: VELMOR_RESOURCES when set, else the folder next to the program (a release package, or
    /// Contents/Resources of a macOS application bundle), else the repository's when run from a build tree. The
    /// working directory plays no part, so the game starts the same from a desktop icon or any terminal.
    /// </summary>
    public static string FindDefaultRoot() => FindDefaultRoot(Environment.GetEnvironmentVariable("VELMOR_RESOURCES"), AppContext.BaseDirectory);

    internal static string FindDefaultRoot(string fromEnvironment, string programFolder)
    {
        if (!string.IsNullOrEmpty(fromEnvironment) && Directory.Exists(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        var bundled = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", "resources"));
        if (IsResourceFolder(Path.Combine(programFolder, "resources"))) return Path.GetFullPath(Path.Combine(programFolder, "resources"));
        if (IsResourceFolder(bundled)) return bundled;
        for (var dir = new DirectoryInfo(programFolder); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "resources");
            if (IsResourceFolder(candidate)) return candidate;
        }
        return null;
    }

    static bool IsResourceFolder(string candidate) =>
        Directory.Exists(Path.Combine(candidate, "Scenes")) || File.Exists(Path.Combine(candidate, ".velmor-resources"));

    /// <summary>The full file path of a resource path plus extension, or null when it would leave the folder.</summary>
    public string FullPath(string path, string extension) => folder.FullPath(path, extension);

    public bool Exists(string path, string extension) => folder.Exists(path, extension);

    /// <summary>Loads an asset of a supported kind: Texture2D, Sprite, AudioClip, TextAsset, Template, SceneFile.</summary>
    public T Load<T>(string path) where T : class => (T)Load(typeof(T), path);

    public object Load(Type type, string path)
    {
        path = path?.Trim();
        if (cache.TryGetValue((type, path), out var hit)) return hit;
        object result = type switch
        {
            _ when type == typeof(Texture2D) => LoadTexture(path),
            _ when type == typeof(Sprite) => Sprite.Create(LoadTexture(path), path),
            _ when type == typeof(AudioClip) => LoadClip(path),
            _ when type == typeof(TextAsset) => LoadText(path),
            _ when type == typeof(Template) => LoadTemplate(path),
            _ when type == typeof(Mesh) => Mesh.Primitive(path),
            _ => throw new ArgumentException($"Resources cannot load assets of type {type.Name}"),
        };
        if (result != null) cache[(type, path)] = result;
        return result;
    }

    /// <summary>
    /// Forgets the templates this world has loaded, so the next load reads them again where their files
    /// changed (live reload of rooms); pictures and sounds stay cached.
    /// </summary>
    public void ForgetTemplates()
    {
        foreach (var key in cache.Keys.Where(k => k.Item1 == typeof(Template)).ToList()) cache.Remove(key);
    }

    /// <summary>
    /// Lets the pictures read from files so far go of their pixels (see <see cref="Texture2D.ReleasePixels"/>):
    /// those not shown yet read their file again when they are, those shown are on the graphics card already.
    /// </summary>
    /// <returns>The pictures that let go of their pixels.</returns>
    public int ReleasePicturePixels()
    {
        int released = 0;
        foreach (var value in cache.Values)
        {
            var picture = value as Texture2D ?? (value as Sprite)?.texture;
            if (picture != null && picture.ReleasePixels()) released++;
        }
        return released;
    }

    /// <summary>Resource paths (without extension) of the files in a folder, sorted, for example every scene.</summary>
    public List<string> List(string folder, string extension)
    {
        var full = FullPath(folder.TrimEnd('/'), "");
        var list = new List<string>();
        if (full == null || !Directory.Exists(full)) return list;
        foreach (var file in Directory.EnumerateFiles(full, "*" + extension, SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            list.Add(rel[..^extension.Length]);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    Texture2D LoadTexture(string path)
    {
        var full = FullPath(path, ".png");
        if (full == null || !File.Exists(full)) full = FullPath(path, ".jpg");
        if (full != null && File.Exists(full))
        {
            try
            {
                var texture = PictureReadAhead.Take(full) ?? Images.Decode(File.ReadAllBytes(full), path);
                texture.ReadFrom(full, world.log.Write);
                return texture;
            }
            catch (Exception e) { ReportMissing(path, $"picture '{ResourceFolder.Printable(path)}' could not be read: {e.Message}"); }
        }
        else ReportMissing(path, $"picture '{ResourceFolder.Printable(path)}' is missing from the resource folder");
        return Texture2D.Placeholder(path);
    }

    AudioClip LoadClip(string path)
    {
        var full = FullPath(path, ".wav");
        if (full != null && File.Exists(full))
        {
            try { return AudioClip.FromWav(File.ReadAllBytes(full), path); }
            catch (Exception e) { ReportMissing(path, $"sound '{ResourceFolder.Printable(path)}' could not be read: {e.Message}"); }
        }
        else ReportMissing(path, $"sound '{ResourceFolder.Printable(path)}' is missing from the resource folder");
        return new AudioClip { name = path, isPlaceholder = true };
    }

    TextAsset LoadText(string path)
    {
        foreach (var ext in new[] { ".xml", ".txt", ".json", "" })
        {
            var full = FullPath(path, ext);
            if (full != null && File.Exists(full)) return new TextAsset { name = path, text = File.ReadAllText(full) };
        }
        ReportMissing(path, $"text '{ResourceFolder.Printable(path)}' is missing from the resource folder");
        return null;
    }

    Template LoadTemplate(string path)
    {
        var full = FullPath(path, ".json");
        if (full == null || !File.Exists(full))
        {
            ReportMissing(path, $"template '{ResourceFolder.Printable(path)}' is missing from the resource folder");
            return null;
        }
        // Parsed templates are shared by every world and every scene that places them.
        var entry = TemplateCache.Get(path, full, folder, Array.Empty<string>());
        if (entry.file == null) throw new SceneFileException(entry.errors);
        return new Template(path, entry.file);
    }

    void ReportMissing(string path, string message)
    {
        if (reportedMissing.Add(path ?? "")) world.log.Write(message);
    }
}

/// <summary>An object template: a parsed file that can be placed into a scene any number of times.</summary>
public sealed class Template
{
    public string path { get; }
    public SceneFile file { get; }

    public Template(string path, SceneFile file)
    {
        this.path = path;
        this.file = file;
    }
}
