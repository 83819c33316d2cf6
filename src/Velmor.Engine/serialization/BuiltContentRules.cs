namespace Velmor.Engine;

/// <summary>
/// A check of the game's own that needs the field values of a file's objects (which actions an action starts,
/// how long it waits), not only their outline. It looks at the objects built from every file that loads; they
/// stay detached, so none of them ever wakes or runs. Any class of our assemblies with this interface and a
/// constructor without parameters takes part in <see cref="ContentCheck"/>.
/// </summary>
public interface IBuiltContentRule
{
    void Check(string file, IReadOnlyList<GameObject> roots, List<SceneFileError> problems);
}

/// <summary>Runs the <see cref="IBuiltContentRule"/>s of one content check in a quiet world of its own.</summary>
internal sealed class BuiltContentRules : IDisposable
{
    readonly string resourceRoot;
    readonly List<IBuiltContentRule> rules = ComponentTypes.CreateAllOf<IBuiltContentRule>();
    readonly World previousWorld = World.Current;
    HeadlessHost host;

    public BuiltContentRules(string resourceRoot) => this.resourceRoot = resourceRoot;

    /// <summary>Builds the file and lets every rule look; a file that cannot be built throws <see cref="SceneFileException"/>.</summary>
    public void Check(string file, SceneFile parsed, List<SceneFileError> problems)
    {
        if (rules.Count == 0) return;
        // One world for every file of the check; it never runs a frame.
        host ??= new HeadlessHost(resourceRoot: resourceRoot);
        var world = host.world;
        var roots = parsed.Build(world);
        try
        {
            foreach (var rule in rules)
            {
                try { rule.Check(file, roots, problems); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    problems.Add(new SceneFileError(file, "", "", $"the check {rule.GetType().Name} failed on this file: {e.GetType().Name}: {e.Message}"));
                }
            }
        }
        finally
        {
            foreach (var root in roots) world.Destroy(root);
        }
    }

    public void Dispose()
    {
        host?.Dispose();
        // Making the quiet world made it the thread's current one; the caller's world comes back.
        World.RestoreCurrent(previousWorld);
    }
}
