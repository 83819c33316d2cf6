using System.Text.Json;

namespace Velmor.Engine;

/// <summary>
/// Loads every scene and template of a resource folder and lists every problem at once, so a designer fixes a
/// whole batch in one go: errors that stop a file from loading, missing pictures, sounds and texts, and what the
/// game's own rules (<see cref="IContentRule"/>) find in the files that load.
/// </summary>
public static class ContentCheck
{
    /// <summary>
    /// Checks "Scenes/**/*.json", "Prefabs/**/*.json" and every other JSON file whose top level has "objects".
    /// Files outside "Scenes/" are templates and need exactly one root object.
    /// </summary>
    public static List<SceneFileError> Run(string resourceRoot)
    {
        ArgumentNullException.ThrowIfNull(resourceRoot);
        var resources = new ResourceFolder(resourceRoot);
        var problems = new List<SceneFileError>();
        if (!Directory.Exists(resources.root))
        {
            problems.Add(new SceneFileError(resourceRoot, "", "", "the resource folder does not exist"));
            return problems;
        }
        var rules = ComponentTypes.CreateAllOf<IContentRule>();
        using var built = new BuiltContentRules(resources.root);
        var files = Directory.EnumerateFiles(resources.root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(resources.root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            bool isScene = file.StartsWith("Scenes/", StringComparison.Ordinal);
            string text;
            try { text = File.ReadAllText(Path.Combine(resources.root, file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add(new SceneFileError(file, "", "", $"the file cannot be read: {e.Message}"));
                continue;
            }
            if (!isScene && !file.StartsWith("Prefabs/", StringComparison.Ordinal) && !HasObjects(text)) continue;
            try
            {
                var parsed = SceneFile.Parse(file, text, resources);
                problems.AddRange(parsed.warnings);
                if (rules.Count > 0)
                {
                    var outline = parsed.Outline();
                    foreach (var rule in rules) rule.Check(file, outline, problems);
                }
                built.Check(file, parsed, problems);
                if (!isScene && parsed.rootCount != 1)
                    problems.Add(new SceneFileError(file, "", "objects", $"a template needs exactly one root object, found {parsed.rootCount}"));
            }
            catch (SceneFileException e)
            {
                problems.AddRange(e.errors);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault of the loader itself must not hide the other files' problems.
                problems.Add(new SceneFileError(file, "", "", $"the loader failed on this file: {e.GetType().Name}: {e.Message}"));
            }
        }
        return problems;
    }

    /// <summary>Whether a JSON file outside the scene and template folders is written in the scene format.</summary>
    static bool HasObjects(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 512 });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("objects", out _);
        }
        catch (JsonException)
        {
            return false;   // some other kind of data; not ours to judge
        }
    }
}
