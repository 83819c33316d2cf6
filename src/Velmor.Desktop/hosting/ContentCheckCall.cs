using System.Collections;
using System.Reflection;

namespace Velmor.Desktop;

/// <summary>
/// Runs the engine's content check (every scene and template in the resource folder) and turns its result into
/// an exit code.
/// TODO(loader): the engine's ContentCheck.Run(resourceRoot) is being written alongside this program; until it is in,
/// it is reached by name so this compiles either way. Replace the reflection with a direct call once it lands.
/// </summary>
public static class ContentCheckCall
{
    public static int Run(string resourceRoot, Action<string> write)
    {
        var type = typeof(Velmor.Engine.World).Assembly.GetType("Velmor.Engine.ContentCheck");
        var run = type?.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string) });
        if (run == null)
        {
            write("The content check is not available in this build of the engine.");
            return 3;
        }
        object result;
        try { result = run.Invoke(null, new object[] { resourceRoot }); }
        catch (TargetInvocationException e)
        {
            write($"The content check failed: {e.InnerException?.Message}");
            return 1;
        }
        switch (result)
        {
            case int code: return code;
            case bool ok: return ok ? 0 : 1;
            case string text:
                if (!string.IsNullOrWhiteSpace(text)) write(text);
                return string.IsNullOrWhiteSpace(text) ? 0 : 1;
            case IEnumerable errors:
                int count = 0;
                foreach (var e in errors) { write(e?.ToString()); count++; }
                write(count == 0 ? "Content check: no errors." : $"Content check: {count} error(s).");
                return count == 0 ? 0 : 1;
            case null: return 0;
            default:
                write(result.ToString());
                return 0;
        }
    }
}
