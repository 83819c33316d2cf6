using System.Reflection;

namespace Velmor.Desktop;

/// <summary>
/// MonoGame's OpenGL texture upload (SetData) waits for the whole graphics pipeline to finish after every call, a
/// leftover from uploads made on other threads; MonoGame runs every upload on the drawing thread anyway, where
/// OpenGL orders uploads and draws by itself. On a software rasteriser each wait wakes every rendering thread, and
/// a room's first frame makes hundreds of them (each mip level of each picture, each new glyph of the fonts).
/// The wait is turned into nothing; if MonoGame's internals are not as expected, nothing changes.
/// </summary>
internal static class UploadWaits
{
    static Delegate noWait;

    /// <summary>True when the wait was removed.</summary>
    public static bool Remove()
    {
        try
        {
            var gl = typeof(Microsoft.Xna.Framework.Graphics.Texture).Assembly.GetType("MonoGame.OpenGL.GL");
            var finish = gl?.GetField("Finish", BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static);
            if (finish == null || finish.IsInitOnly || !typeof(Delegate).IsAssignableFrom(finish.FieldType)) return false;
            var invoke = finish.FieldType.GetMethod("Invoke");
            if (invoke == null || invoke.ReturnType != typeof(void) || invoke.GetParameters().Length != 0) return false;
            noWait ??= Delegate.CreateDelegate(finish.FieldType, typeof(UploadWaits).GetMethod(nameof(NoWait), BindingFlags.NonPublic | BindingFlags.Static)!);
            finish.SetValue(null, noWait);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or MemberAccessException or TargetInvocationException or NotSupportedException) { return false; }
    }

    static void NoWait() { }
}
