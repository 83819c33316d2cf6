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
        if (options.checkContent)
            return ContentCheckCall.Run(resourceRoot ?? Path.GetFullPath("resources"), Console.WriteLine);

        // The scenes this start opens are read on other cores while this thread opens the window.
        foreach (var scene in VelmorGame.ScenesOfTheStart(options, resourceRoot)) SceneReadAhead.Start(resourceRoot, scene);
        var dataFolder = options.DataFolder(AppServices.DefaultDataFolder());
        using var log = new DesktopLog();
        log.OpenFile(dataFolder);
        log.Write(BuildInfo.logHeader);
        StartupProfile.Start(dataFolder);
        if (resourceRoot == null)
            log.Write("The resource folder could not be found next to the program; set VELMOR_RESOURCES to its path");
        AppDomain.CurrentDomain.UnhandledException += (_, e) => log.Write($"Velmor stopped on an unexpected error: {e.ExceptionObject}");
        try
        {
            StartTimeline.Mark("log and profile opened");
            using var game = new VelmorGame(options, log, resourceRoot, dataFolder);
            StartTimeline.Mark("game constructed");
            // Logging out or Ctrl+C in a terminal closes the game the same way as closing its window.
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
            using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
            void Stop(System.Runtime.InteropServices.PosixSignalContext context)
            {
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
