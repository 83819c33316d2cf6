namespace Velmor.Engine;

/// <summary>Which template files a scene is built from, for hosts that reload a scene when one of them changes.</summary>
public sealed partial class SceneFile
{
    /// <summary>
    /// Parses and checks a file like <see cref="Parse(string, string, World)"/> and also gives the full paths of
    /// every template file it places, directly or through other templates.
    /// </summary>
    public static SceneFile Parse(string fileName, string text, World world, out IReadOnlyList<string> templateFiles)
    {
        var resources = ResourceFolder.For(world);
        var chain = new List<string>(1);
        if (fileName != null && fileName.EndsWith(".json", StringComparison.Ordinal)
            && resources.FullPath(fileName[..^5], ".json") is { } self && File.Exists(self))
            chain.Add(self);
        var file = SceneFileReader.Read(fileName, text, resources, chain, out var dependencies);
        templateFiles = dependencies.Select(d => d.fullPath).Distinct(StringComparer.Ordinal).ToList();
        return file;
    }

    /// <summary>
    /// Drops the parsed copies of changed template files (full paths) from the cache that every world shares,
    /// with every template that places one of them, so the next read takes them from disk whatever their
    /// time stamps say.
    /// </summary>
    public static void ForgetTemplates(IReadOnlyCollection<string> changedFiles) => TemplateCache.Forget(changedFiles);
}
