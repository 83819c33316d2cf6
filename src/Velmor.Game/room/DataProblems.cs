using System.Globalization;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// What every device family's designer-data rules share. A family lists its problems as (field, message) pairs;
/// a device takes the first when it is created (it then logs it and stays inert) and the content check reports
/// them all through a <see cref="BuiltDataCheck"/>, so a room that passes the check never meets them at run time.
/// </summary>
public static class DataProblems
{
    /// <summary>The first of a family's problems, or null.</summary>
    public static (string field, string message)? First(IEnumerable<(string field, string message)> problems)
    {
        foreach (var p in problems) return p;
        return null;
    }

    /// <summary>
    /// One problem per empty entry of a designer list, as "field[i]": "is empty", followed by
    /// <paramref name="why"/> (with {0} standing for the index) when one is given.
    /// </summary>
    public static IEnumerable<(string field, string message)> EmptyEntries<T>(T[] items, string field, string why = null) where T : class
    {
        for (int i = 0; i < (items?.Length ?? 0); i++)
            if (items[i] == null)
                yield return ($"{field}[{i}]", why == null ? "is empty" : "is empty: " + string.Format(CultureInfo.InvariantCulture, why, i));
    }
}

/// <summary>
/// The content check's side of a device family's rules, over the objects built from every scene and template:
/// each behaviour is asked for its problems, and each is reported with its file, object and field.
/// </summary>
public abstract class BuiltDataCheck : IBuiltContentRule
{
    public void Check(string file, IReadOnlyList<GameObject> roots, List<SceneFileError> problems)
    {
        bool isScene = file.StartsWith("Scenes/", StringComparison.Ordinal);
        foreach (var root in roots)
            foreach (var c in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
                foreach (var (field, message) in ProblemsOf(c, isScene))
                    problems.Add(new SceneFileError(file, c.gameObject.path, field, $"{c.GetType().Name}: {message}"));
    }

    /// <summary>
    /// The problems of one behaviour; <paramref name="isScene"/> tells a room (whose wiring is complete) from a
    /// template (placed and wired later).
    /// </summary>
    protected abstract IEnumerable<(string field, string message)> ProblemsOf(Behaviour c, bool isScene);
}
