using System.Runtime;

namespace Velmor.Desktop;

/// <summary>
/// Most of the start before the first frame is the runtime compiling the game's code. The runtime can note which
/// methods a start compiled and, on the next start, compile them ahead on the other cores while the main thread
/// opens the window and loads the room. The note lives in the data folder; without it (the first run, or a
/// folder that cannot be written) the game starts as it would anyway. It is started first thing, so that compiling
/// ahead has begun before the first lines of the log.
/// </summary>
public static class StartupProfile
{
    public const string FILE_NAME = "startup.jitprofile";

    public static void Start(string dataFolder)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            ProfileOptimization.SetProfileRoot(dataFolder);
            ProfileOptimization.StartProfile(FILE_NAME);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }
}
