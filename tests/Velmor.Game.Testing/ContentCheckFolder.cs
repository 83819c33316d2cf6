using Velmor.Engine;

namespace Velmor.Game.Testing;

/// <summary>
/// The content check over a throw-away resource folder: a few files written for the case, and copies of the
/// real pictures they name, so a test shows exactly which file, object and field a piece of bad data is
/// reported on.
/// </summary>
public static class ContentCheckFolder
{
    /// <summary>
    /// The findings for a folder holding <paramref name="files"/> (resource path, text) and copies of the real
    /// resources named in <paramref name="realResources"/> (e.g. "Sprites/Symbols/digit_0.png").
    /// </summary>
    public static IReadOnlyList<SceneFileError> Run(IEnumerable<(string file, string text)> files, params string[] realResources)
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmor-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var resource in realResources)
                Write(dir, resource, target => File.Copy(Path.Combine(Resources.FindDefaultRoot(), resource), target));
            foreach (var (file, text) in files)
                Write(dir, file, target => File.WriteAllText(target, text));
            return ContentCheck.Run(dir);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The findings for one scene file, as "object|field".</summary>
    public static List<string> Findings(string file, string text, params string[] realResources) =>
        Run(new[] { (file, text) }, realResources).Select(p => p.objectPath + "|" + p.field).ToList();

    /// <summary>A scene with a room root "Room" holding a stand spot "Room/Spot" and then <paramref name="children"/>.</summary>
    public static string RoomScene(string children) => $$"""
        { "objects": [ { "name": "Room", "children": [
            { "name": "Spot", "components": [ { "type": "StandSpot" } ] },
            {{children}} ] } ] }
        """;

    static void Write(string dir, string file, Action<string> write)
    {
        var target = Path.Combine(dir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        write(target);
    }
}
