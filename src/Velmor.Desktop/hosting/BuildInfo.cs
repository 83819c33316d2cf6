using System.Reflection;
using System.Runtime.InteropServices;
using Velmor.Game;

namespace Velmor.Desktop;

/// <summary>
/// What kind of build is running: a release package (made by tools/package.sh, which stamps the program) or a
/// development build from the repository. Players see a plain title; developers see which version they run.
/// </summary>
public static class BuildInfo
{
    public const string PACKAGE_METADATA = "VelmorPackage";

    public static bool isPackage { get; } = typeof(BuildInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Any(a => a.Key == PACKAGE_METADATA && a.Value == "true");

    public static string windowTitle => isPackage ? "Velmor" : $"Velmor {GameVersion.number} (development build)";

    /// <summary>The log's first line: enough to tell from a player's log which build and system it came from.</summary>
    public static string logHeader =>
        $"Velmor {GameVersion.number}, {(isPackage ? "release package" : "development build")}, {RuntimeInformation.RuntimeIdentifier}, " +
        $".NET {Environment.Version}, {RuntimeInformation.OSDescription.Trim()}";
}
