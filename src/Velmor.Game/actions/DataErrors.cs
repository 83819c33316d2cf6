using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Reports a mistake in the room data (an empty reference, a missing key) as one error line naming the object,
/// the component and the field, so a designer can find it; the caller then ends its branch instead of crashing.
/// </summary>
internal static class DataErrors
{
    public static void Report(Component owner, string field, string message)
    {
        var log = owner?.gameObject?.world?.log ?? World.Current?.log;
        log?.Error($"'{owner?.gameObject?.path}' ({owner?.GetType().Name}): {field}: {message}");
    }

    /// <summary>True (and reported) when a designer-set reference is empty.</summary>
    public static bool Missing(object target, Component owner, string field)
    {
        if (target != null) return false;
        Report(owner, field, "is empty");
        return true;
    }
}
