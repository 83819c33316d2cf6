using System.Reflection;

namespace Velmor.Engine;

/// <summary>One problem in a scene or template file: which file, which object and which field.</summary>
public sealed record SceneFileError(string file, string objectPath, string field, string message)
{
    public override string ToString()
    {
        var where = new List<string>(2);
        if (!string.IsNullOrEmpty(objectPath)) where.Add($"object '{objectPath}'");
        if (!string.IsNullOrEmpty(field)) where.Add($"field '{field}'");
        return where.Count == 0 ? $"{file}: {message}" : $"{file}: {string.Join(", ", where)}: {message}";
    }
}

/// <summary>A file that did not load, with every problem found in it.</summary>
public sealed class SceneFileException : Exception
{
    public IReadOnlyList<SceneFileError> errors { get; }

    public SceneFileException(IReadOnlyList<SceneFileError> errors)
        : base(string.Join(Environment.NewLine, errors)) => this.errors = errors;
}

/// <summary>
/// A parsed and fully checked scene or template file (format in docs/scene-files.md), ready to be built into
/// objects any number of times. Parsing reads the resource folder but no world state, so it may run on a
/// background thread; building must happen on the world's thread.
/// </summary>
public sealed partial class SceneFile
{
    /// <summary>For a scene read ahead: the picture files being decoded for it, forgotten once it is built.</summary>
    internal string[] picturesAhead;

    /// <summary>
    /// The most objects one scene or one template may make, counting everything its templates place. A real room
    /// has a few thousand; the limit stops a template placed inside itself by ten at every level from filling the memory.
    /// </summary>
    public const int MAX_OBJECTS = 20_000;

    /// <summary>
    /// The most characters one scene or template file may hold. A real room is a few dozen thousand; a file far past
    /// this (a block copied thousands of times) would need gigabytes to parse and is refused before parsing.
    /// </summary>
    public const int MAX_FILE_LENGTH = 8 * 1024 * 1024;

    internal readonly ObjectNode[] roots;

    /// <summary>Every object of the file, parents before their children.</summary>
    internal readonly ObjectNode[] nodes;

    public string fileName { get; }

    /// <summary>Problems that do not stop the file from loading: pictures, sounds and texts missing from the resource folder.</summary>
    public IReadOnlyList<SceneFileError> warnings { get; }

    public int objectCount => nodes.Length;
    public int rootCount => roots.Length;
    public IReadOnlyList<string> rootNames => roots.Select(r => r.name).ToList();

    internal SceneFile(string fileName, List<ObjectNode> rootList, List<SceneFileError> warnings)
    {
        this.fileName = fileName;
        this.warnings = warnings.ToArray();
        roots = rootList.ToArray();
        var flat = new List<ObjectNode>(rootList.Count * 4);
        foreach (var r in roots) Flatten(r, flat);
        nodes = flat.ToArray();

        static void Flatten(ObjectNode n, List<ObjectNode> into)
        {
            n.index = into.Count;
            into.Add(n);
            foreach (var c in n.children) Flatten(c, into);
        }
    }

    /// <summary>Parses and checks a file. Throws <see cref="SceneFileException"/> listing every problem.</summary>
    /// <param name="fileName">The file's resource path with extension ("Scenes/Room1.json"), used in messages.</param>
    /// <param name="world">Only its resource folder is read (for templates and assets); null means the default folder.</param>
    public static SceneFile Parse(string fileName, string text, World world = null) => Parse(fileName, text, ResourceFolder.For(world));

    internal static SceneFile Parse(string fileName, string text, ResourceFolder resources)
    {
        var chain = new List<string>(1);
        // A template checked on its own must still notice that it places itself.
        if (fileName != null && fileName.EndsWith(".json", StringComparison.Ordinal)
            && resources.FullPath(fileName[..^5], ".json") is { } self && File.Exists(self))
            chain.Add(self);
        return SceneFileReader.Read(fileName, text, resources, chain, out _);
    }

    /// <summary>
    /// Builds the file's objects: as roots of <paramref name="scene"/>, or under <paramref name="parent"/> (with
    /// their local poses), or in the active scene when both are null. Every object, component and field is in
    /// place before any object is attached, so no component wakes up to a half-built tree. Returns the roots.
    /// </summary>
    public List<GameObject> Instantiate(World world, Scene scene, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (parent != null && parent.gameObject.world != world) throw new ArgumentException("The parent belongs to another world.", nameof(parent));
        if (parent == null) scene ??= world.scenes.activeScene;

        var built = Build(world);

        // Attached inactive and switched on afterwards: in a loaded scene the first root would otherwise wake up
        // before the later roots were in the scene.
        var wasActive = new bool[built.Count];
        for (int i = 0; i < built.Count; i++)
        {
            wasActive[i] = built[i].activeSelf;
            if (built.Count > 1) built[i].SetActive(false);
        }
        foreach (var root in built)
        {
            if (parent != null) root.transform.SetParent(parent, false);
            else scene.AddRoot(root);
        }
        if (built.Count > 1)
            for (int i = 0; i < built.Count; i++)
                if (wasActive[i]) built[i].SetActive(true);
        return built;
    }

    /// <summary>Creates the detached objects, their components and field values. On failure nothing is left behind.</summary>
    /// <remarks>Detached objects never wake, so the content check builds files this way to look at them.</remarks>
    internal List<GameObject> Build(World world)
    {
        var ctx = new BuildContext
        {
            world = world,
            objects = new GameObject[nodes.Length],
            components = new Component[nodes.Length][],
        };
        var built = new List<GameObject>(roots.Length);
        ObjectNode current = null;
        string field = null;
        try
        {
            for (int i = 0; i < nodes.Length; i++)
            {
                var node = current = nodes[i];
                field = null;
                var go = new GameObject(world, node.name) { tag = node.tag, layer = node.layer };
                var t = go.transform;
                t.SetLocalPositionAndRotation(node.position, node.rotation);
                t.localScale = node.scale;
                if (!node.active) go.SetActive(false);
                if (node.parent == null) built.Add(go);
                else t.SetParent(ctx.objects[node.parent.index].transform, false);
                ctx.objects[i] = go;
                var list = node.components;
                var components = list.Count == 0 ? Array.Empty<Component>() : new Component[list.Count];
                for (int j = 0; j < list.Count; j++)
                {
                    field = list[j].type.Name;
                    components[j] = go.AddComponent(list[j].type);
                }
                ctx.components[i] = components;
            }
            for (int i = 0; i < nodes.Length; i++)
            {
                var node = current = nodes[i];
                var list = node.components;
                for (int j = 0; j < list.Count; j++)
                {
                    var component = ctx.components[i][j];
                    foreach (var a in list[j].assignments)
                    {
                        field = list[j].type.Name + "." + a.member.name;
                        a.member.Set(component, a.value.Create(ctx));
                    }
                }
            }
        }
        catch (Exception e)
        {
            foreach (var go in built) world.Destroy(go);
            var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw new SceneFileException(new[]
            {
                new SceneFileError(fileName, current?.path ?? "", field ?? "", $"could not be built: {cause.GetType().Name}: {cause.Message}"),
            });
        }
        return built;
    }
}
