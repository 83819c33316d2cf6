namespace Velmor.Engine;

/// <summary>
/// One object of a parsed file as checks see it: where it sits, its tag and which components it carries,
/// without building anything.
/// </summary>
public sealed class SceneOutlineNode
{
    public string name { get; internal init; }
    public string path { get; internal init; }
    public string tag { get; internal init; }
    public bool active { get; internal init; }
    public SceneOutlineNode parent { get; internal init; }
    public IReadOnlyList<Type> componentTypes { get; internal init; }

    /// <summary>The components in order, with the fields the file writes for each (overrides applied).</summary>
    public IReadOnlyList<SceneOutlineComponent> components { get; internal init; }
    public List<SceneOutlineNode> children { get; } = new();

    public bool Has<T>() => componentTypes.Any(t => typeof(T).IsAssignableFrom(t));

    /// <summary>The object <paramref name="levels"/> above this one, or null.</summary>
    public SceneOutlineNode Above(int levels)
    {
        var n = this;
        for (int i = 0; i < levels && n != null; i++) n = n.parent;
        return n;
    }
}

public sealed partial class SceneFile
{
    /// <summary>Every object of the file with its place, tag and component classes, parents before children.</summary>
    public IReadOnlyList<SceneOutlineNode> Outline()
    {
        var map = new Dictionary<ObjectNode, SceneOutlineNode>(nodes.Length);
        var list = new List<SceneOutlineNode>(nodes.Length);
        foreach (var n in nodes)
        {
            var parent = n.parent != null ? map[n.parent] : null;
            var o = new SceneOutlineNode
            {
                name = n.name, path = n.path, tag = n.tag, active = n.active, parent = parent,
                componentTypes = n.components.Select(c => c.type).ToArray(),
                components = n.components.Select(Peek).ToArray(),
            };
            parent?.children.Add(o);
            map[n] = o;
            list.Add(o);
        }
        return list;
    }

    static SceneOutlineComponent Peek(ComponentNode c)
    {
        var written = new Dictionary<string, object>(c.assignments.Count);
        foreach (var a in c.assignments) written[a.member.name] = a.value.Peek();
        return new SceneOutlineComponent(c.type, written);
    }
}

/// <summary>
/// One component of an outlined object and the fields its file writes: plain values as written, arrays and
/// lists as object arrays, records as name-to-value maps, references as <see cref="SceneOutlineReference"/>.
/// Fields left out are not listed (they keep the class's defaults).
/// </summary>
public sealed record SceneOutlineComponent(Type type, IReadOnlyDictionary<string, object> written);

/// <summary>A written reference to an object of the same file, by its path.</summary>
public sealed record SceneOutlineReference(string path);

/// <summary>
/// A check of the game's own over every parsed scene and template, run by <see cref="ContentCheck"/>. Any
/// class of our assemblies with this interface and a constructor without parameters takes part.
/// </summary>
public interface IContentRule
{
    void Check(string file, IReadOnlyList<SceneOutlineNode> objects, List<SceneFileError> problems);
}
