/*
 * Turns the command line into one run and its exit code: print the usage, check a screenshot,
 * check the content, or play the game. The first three return before the profile, the read-ahead
 * thread and the log exist, so they write to the console only. A game start sets those up in turn,
 * hands the thread and the log to the game, and stays in its Run until it ends.
 */
using Velmor.Engine;

namespace Velmor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        MemorySettle.ConfigureNativeHeap();
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.USAGE);
            // 64 is the conventional exit code for wrong command line usage, which lets a script
            // tell it from the 1 of a failed check or run.
            return 64;
        }
        if (options.help)
        {
            Console.WriteLine(LaunchOptions.USAGE);
            return 0;
        }
        if (options.verifyImage != null)
        {
            var problem = ImageCheck.Problem(options.verifyImage);
            Console.WriteLine(problem == null ? $"'{options.verifyImage}' shows a picture" : $"Screenshot check failed: {problem}");
            return problem == null ? 0 : 1;
        }

        if (options.startProbe) StartTimeline.Enable();
        var resourceRoot = Resources.FindDefaultRoot();
        // Without a found resource folder the check falls back to "resources" under the current
        // directory.
        if (options.checkContent)
            return ContentCheckCall.Run(resourceRoot ?? Path.GetFullPath("resources"), Console.WriteLine);

        var dataFolder = options.DataFolder(AppServices.DefaultDataFolder());
        StartupProfile.Start(dataFolder, intoRoom: options.room != null);
        // The scenes this start opens are read on other cores, and the log is opened on another, while this thread
        // opens the window.
        var readAhead = new Thread(() =>
        {
            // A read that cannot start is no loss: the load reads the file itself and reports what is wrong with it.
            try { foreach (var scene in VelmorGame.ScenesOfTheStart(options, resourceRoot)) SceneReadAhead.Start(resourceRoot, scene); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }) { IsBackground = true, Name = "Read-ahead start" };
        readAhead.Start();
        // Declared outside the try, so the log is disposed after the game and the catch below can
        // still write to it.
        using var log = new DesktopLog();
        log.OpenFileAhead(dataFolder, () => BuildInfo.logHeader);
        if (resourceRoot == null)
            log.Write("The resource folder could not be found next to the program; set VELMOR_RESOURCES to its path");
        AppDomain.CurrentDomain.UnhandledException += (_, e) => log.Write($"Velmor stopped on an unexpected error: {e.ExceptionObject}");
        try
        {
            StartTimeline.Mark("log and profile opened");
            using var game = new VelmorGame(options, log, resourceRoot, dataFolder, readAhead);
            StartTimeline.Mark("game constructed");
            // Logging out or Ctrl+C in a terminal closes the game the same way as closing its window.
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
            using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
            void Stop(System.Runtime.InteropServices.PosixSignalContext context)
            {
                // Cancelling the signal's default action keeps the process alive, so Run can
                // return and the using declarations dispose the game and the log.
                context.Cancel = true;
                game.RequestStop();
            }
            game.Run();
            return game.exitCode;
        }
        catch (Exception e)
        {
            log.Write($"Velmor could not run: {e.GetType().Name}: {e.Message}");
            log.Write(e.ToString());
            return 1;
        }
    }
}
