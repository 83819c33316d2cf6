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
            };
            parent?.children.Add(o);
            map[n] = o;
            list.Add(o);
        }
        return list;
    }
}

/// <summary>
/// A check of the game's own over every parsed scene and template, run by <see cref="ContentCheck"/>. Any
/// class of our assemblies with this interface and a constructor without parameters takes part.
/// </summary>
public interface IContentRule
{
    void Check(string file, IReadOnlyList<SceneOutlineNode> objects, List<SceneFileError> problems);
}
