using System.Text;
using System.Text.Json;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Desktop;

/// <summary>
/// Finds the characters of the resource folder's texts that the shipped fonts do not have, which the game draws as
/// '?': the texts of every text table ("Xml/**/*.xml") and every string of the JSON files (scenes, templates). The
/// fonts hold the scripts and symbols the game's text uses, not the whole of Unicode (see tools/subset-fonts.sh).
/// </summary>
public static class GlyphCoverage
{
    static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 512 };

    /// <summary>One problem per file and character missing, naming the object and field (or table text) of its first use.</summary>
    public static List<SceneFileError> Check(string resourceRoot)
    {
        ArgumentNullException.ThrowIfNull(resourceRoot);
        var problems = new List<SceneFileError>();
        var faces = new List<(string file, IFontSource source)>();
        try
        {
            foreach (var path in new[] { FontLibrary.REGULAR_PATH, FontLibrary.BOLD_PATH })
            {
                string file = path + ".ttf";
                string full = Path.Combine(resourceRoot, file);
                if (!File.Exists(full))
                {
                    problems.Add(new SceneFileError(file, "", "", "the font is missing"));
                    continue;
                }
                try
                {
                    var bytes = File.ReadAllBytes(full);
                    if (FontLibrary.ProblemOf(bytes) is { } problem) problems.Add(new SceneFileError(file, "", "", $"the font cannot be read: {problem}"));
                    else faces.Add((file, new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(bytes)));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    problems.Add(new SceneFileError(file, "", "", $"the font cannot be read: {e.Message}"));
                }
            }
            if (faces.Count == 0 || !Directory.Exists(resourceRoot)) return problems;

            var reported = new HashSet<(string, int)>();
            var lacking = new List<string>(faces.Count);
            void Text(string file, string objectPath, string field, string what, string text)
            {
                foreach (var rune in text.EnumerateRunes())
                {
                    if (Rune.IsControl(rune)) continue;   // line breaks and tabs lay text out; they are not drawn
                    lacking.Clear();
                    foreach (var (face, source) in faces)
                        if (source.GetGlyphId(rune.Value) == null) lacking.Add($"'{face}'");
                    if (lacking.Count > 0 && reported.Add((file, rune.Value)))
                        problems.Add(new SceneFileError(file, objectPath, field,
                            $"{what} '{rune}' (U+{rune.Value:X4}), which the font{(lacking.Count > 1 ? "s" : "")} {string.Join(" and ", lacking)} lack{(lacking.Count > 1 ? "" : "s")}; it is drawn as '?'"));
                }
            }

            foreach (var file in FilesOf(resourceRoot, "Xml", "*.xml"))
            {
                var texts = new Dictionary<string, string>(StringComparer.Ordinal);
                string problem = ReadOrProblem(resourceRoot, file, out var xml) ?? LanguageHandler.ReadTable(xml, texts);
                if (problem != null)
                {
                    problems.Add(new SceneFileError(file, "", "", $"the text table {problem}"));
                    continue;
                }
                foreach (var (code, text) in texts) Text(file, "", "", $"the text '{code}' holds", text);
            }
            foreach (var file in FilesOf(resourceRoot, "", "*.json"))
            {
                // A file that does not read or parse is the scene check's to report.
                if (ReadOrProblem(resourceRoot, file, out var json) != null) continue;
                JsonDocument doc;
                try { doc = JsonDocument.Parse(json, jsonOptions); }
                catch (JsonException) { continue; }
                using (doc) Walk(doc.RootElement, "", "", isObject: false, (path, field, text) => Text(file, path, field, "the text holds", text));
            }
        }
        finally
        {
            foreach (var (_, source) in faces) source.Dispose();
        }
        return problems;
    }

    static IEnumerable<string> FilesOf(string root, string folder, string pattern)
    {
        string from = Path.Combine(root, folder);
        if (!Directory.Exists(from)) return [];
        return Directory.EnumerateFiles(from, pattern, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(f => f, StringComparer.Ordinal);
    }

    static string ReadOrProblem(string root, string file, out string text)
    {
        try
        {
            text = File.ReadAllText(Path.Combine(root, file));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text = null;
            return $"cannot be read: {e.Message}";
        }
    }

    /// <summary>
    /// Every string under <paramref name="e"/>, with the path of the scene object it belongs to (the names of the
    /// objects in "objects" and "children", joined by '/') and its field ("Component.field").
    /// </summary>
    static void Walk(JsonElement e, string objectPath, string field, bool isObject, Action<string, string, string> text)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                text(objectPath, field, e.GetString());
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Walk(item, objectPath, field, isObject, text);
                break;
            case JsonValueKind.Object:
                if (isObject && e.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                    objectPath = objectPath.Length == 0 ? name.GetString() : objectPath + "/" + name.GetString();
                foreach (var p in e.EnumerateObject())
                {
                    bool holdsObjects = (isObject || objectPath.Length == 0) && p.Name is "objects" or "children";
                    if (holdsObjects) Walk(p.Value, objectPath, "", isObject: true, text);
                    // An object's name is never shown.
                    else if (!(isObject && p.Name == "name")) Walk(p.Value, objectPath, field.Length == 0 ? p.Name : field + "." + p.Name, isObject: false, text);
                }
                break;
        }
    }
}
