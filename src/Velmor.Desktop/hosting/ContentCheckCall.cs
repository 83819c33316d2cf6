using Velmor.Engine;

namespace Velmor.Desktop;

/// <summary>
/// Runs the engine's content check (every scene and template in the resource folder) and the check that the fonts
/// hold every character of the texts, for the command line.
/// </summary>
public static class ContentCheckCall
{
    /// <summary>Writes every problem found and returns the exit code: 0 when there are none.</summary>
    public static int Run(string resourceRoot, Action<string> write)
    {
        List<SceneFileError> problems;
        try
        {
            problems = ContentCheck.Run(resourceRoot);
            problems.AddRange(GlyphCoverage.Check(resourceRoot));
        }
        catch (Exception e)
        {
            write($"The content check failed: {e.Message}");
            return 1;
        }
        foreach (var p in problems) write(p.ToString());
        write(problems.Count == 0 ? $"Content check of '{resourceRoot}': no problems." : $"Content check of '{resourceRoot}': {problems.Count} problem(s).");
        return problems.Count == 0 ? 0 : 1;
    }
}
