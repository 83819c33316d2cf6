using System.Runtime;

namespace Velmor.Desktop;

/// <summary>
/// Most of the start before the first frame is the runtime compiling the game's code. The runtime can note which
/// methods a start compiled and, on the next start, compile them ahead on the other cores while the main thread
/// opens the window and loads the room. The note lives in the data folder; without it (a folder that cannot be
/// written) the game starts as it would anyway. It is started first thing, so that compiling ahead has begun
/// before the first lines of the log.
///
/// A release package brings notes of its own, made when it was built from the very files it holds: one of a start
/// at the main menu (every player's first start) and one of a start straight into a room (--room). A data folder
/// without a note of its own (a new installation) begins with the package's, so that the first start is as quick
/// as the next ones. From then on the runtime keeps the folder's note up to date with the player's own starts.
/// </summary>
public static class StartupProfile
{
    /// <summary>The note in the data folder, and the package's note of a start at the main menu.</summary>
    public const string FILE_NAME = "startup.jitprofile";

    /// <summary>The package's note of a start straight into a room.</summary>
    public const string ROOM_FILE_NAME = "startup-room.jitprofile";

    /// <summary>The package's note for a start into a room or not.</summary>
    public static string PackagedNameFor(bool intoRoom) => intoRoom ? ROOM_FILE_NAME : FILE_NAME;

    public static void Start(string dataFolder, bool intoRoom)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            SeedFromPackage(dataFolder, AppContext.BaseDirectory, PackagedNameFor(intoRoom));
            ProfileOptimization.SetProfileRoot(dataFolder);
            ProfileOptimization.StartProfile(FILE_NAME);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    /// <summary>
    /// Copies the package's note <paramref name="packagedName"/> from <paramref name="programFolder"/> into a data
    /// folder that has no note yet; true when it did. A folder's own note is never replaced: it follows the player's
    /// starts, and a note of another build of the game costs nothing but the compiling ahead it cannot do.
    /// </summary>
    public static bool SeedFromPackage(string dataFolder, string programFolder, string packagedName)
    {
        if (string.IsNullOrEmpty(programFolder)) return false;
        var own = Path.Combine(dataFolder, FILE_NAME);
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
