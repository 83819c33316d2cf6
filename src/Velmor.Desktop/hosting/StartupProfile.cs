using System.Runtime;

namespace Velmor.Desktop;

/// <summary>
/// Most of the start before the first frame is the runtime compiling the game's code. The runtime can note which
/// methods a start compiled and, on the next start, compile them ahead on the other cores while the main thread
/// opens the window and loads the room. The note lives in the data folder, named after the build of the game that
/// wrote it: the runtime can do nothing with another build's note, so an updated game starts as a new installation
/// does, and clears away the notes of the builds before it. Without a note (a folder that cannot be written) the
/// game starts as it would anyway. It is started first thing, so that compiling ahead has begun before the first
/// lines of the log.
///
/// A release package brings notes of its own, made when it was built from the very files it holds: one of a start
/// at the main menu (every player's first start) and one of a start straight into a room (--room). A data folder
/// without a note of this build (a new installation, an update) begins with the package's, so that the first start
/// is as quick as the next ones. From then on the runtime keeps the folder's note up to date with the player's own
/// starts.
/// </summary>
public static class StartupProfile
{
    /// <summary>The package's note of a start at the main menu.</summary>
    public const string FILE_NAME = "startup.jitprofile";

    /// <summary>The package's note of a start straight into a room.</summary>
    public const string ROOM_FILE_NAME = "startup-room.jitprofile";

    /// <summary>Every note, the package's and any build's in a data folder.</summary>
    public const string PATTERN = "startup*.jitprofile";

    /// <summary>The package's note for a start into a room or not.</summary>
    public static string PackagedNameFor(bool intoRoom) => intoRoom ? ROOM_FILE_NAME : FILE_NAME;

    /// <summary>The data folder's note of this build, named after the game's own assemblies.</summary>
    public static string OwnFileName { get; } = NameFor(typeof(StartupProfile).Assembly, typeof(Velmor.Engine.World).Assembly, typeof(Velmor.Game.GameSession).Assembly);

    /// <summary>A note's name for a build of these assemblies: another build of any of them gives another name.</summary>
    public static string NameFor(params System.Reflection.Assembly[] assemblies)
    {
        ulong hash = 14695981039346656037UL;
        foreach (var assembly in assemblies)
            foreach (byte b in assembly.ManifestModule.ModuleVersionId.ToByteArray())
                hash = (hash ^ b) * 1099511628211UL;
        return $"startup-{hash:x16}.jitprofile";
    }

    public static void Start(string dataFolder, bool intoRoom)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            ClearOtherBuilds(dataFolder, AppContext.BaseDirectory, OwnFileName);
            SeedFromPackage(dataFolder, AppContext.BaseDirectory, PackagedNameFor(intoRoom), OwnFileName);
            ProfileOptimization.SetProfileRoot(dataFolder);
            ProfileOptimization.StartProfile(OwnFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    /// <summary>
    /// Deletes the notes of other builds from a data folder, keeping <paramref name="ownName"/>; nothing in the
    /// program's own folder, where the package's notes are (a data folder given as the program's folder, say).
    /// </summary>
    public static void ClearOtherBuilds(string dataFolder, string programFolder, string ownName)
    {
        if (!string.IsNullOrEmpty(programFolder) && SameFolder(dataFolder, programFolder)) return;
        foreach (var file in Directory.EnumerateFiles(dataFolder, PATTERN))
        {
            if (Path.GetFileName(file) == ownName) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Copies the package's note <paramref name="packagedName"/> from <paramref name="programFolder"/> into a data
    /// folder that has no note <paramref name="ownName"/> of this build yet; true when it did. A folder's own note is
    /// never replaced: it follows the player's starts.
    /// </summary>
    public static bool SeedFromPackage(string dataFolder, string programFolder, string packagedName, string ownName)
    {
        if (string.IsNullOrEmpty(programFolder)) return false;
        var own = Path.Combine(dataFolder, ownName);
        var packaged = Path.Combine(programFolder, packagedName);
        if (File.Exists(own) || !File.Exists(packaged)) return false;
        try
        {
            File.Copy(packaged, own, overwrite: false);
            return true;
        }
        // Another start got there first, or the folder is read-only: either way the start goes on without it.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
