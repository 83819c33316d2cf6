using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Velmor.MinimalWindow;

/// <summary>
/// The yardstick of the game's start and memory: the least a MonoGame window can do, opened with the game's own
/// window settings, clearing one frame after another. It prints the same probe lines as the game's start probe
/// (first frame shown, then resident memory after a while), so the room bench can compare the two side by side.
/// </summary>
public static class Program
{
    /// <summary>The same step lines as the game's start probe: time since the process began and methods compiled so far.</summary>
    internal static void Step(string name)
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"Start probe: step {name} at {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled ({System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms compiling)");
    }

    public static int Main(string[] args)
    {
        int width = 1280, height = 720, frames = 120;
        string profiles = Path.Combine(Path.GetTempPath(), "velmor-minimal-window");
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--width") width = int.Parse(args[++i]);
            else if (args[i] == "--height") height = int.Parse(args[++i]);
            else if (args[i] == "--frames") frames = int.Parse(args[++i]);
            else if (args[i] == "--profile-dir") profiles = args[++i];
        }
        // The same head start the game takes: code compiled at the last start is compiled ahead on other cores.
        Directory.CreateDirectory(profiles);
        System.Runtime.ProfileOptimization.SetProfileRoot(profiles);
        System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        Step("main");
        using var game = new MinimalGame(width, height, frames);
        Step("game constructed");
        game.Run();
        return 0;
    }
}

sealed class MinimalGame : Game
{
    protected override void LoadContent()
    {
        Program.Step("window and device opened");
        base.LoadContent();
    }

    readonly int frames;
    int frame;

    public MinimalGame(int width, int height, int frames)
    {
        this.frames = frames;
        new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            PreferredDepthStencilFormat = DepthFormat.Depth24,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
    }

    protected override void Draw(GameTime gameTime)
    {
        // The frame before this one has been shown by now.
        if (frame == 1)
        {
            Console.WriteLine("Start probe: first frame");
            Program.Step("first frame shown");
        }
        if (frame == frames)
        {
            using var self = Process.GetCurrentProcess();
            Console.WriteLine($"Start probe: resident {self.WorkingSet64}");
            Exit();
        }
        frame++;
        GraphicsDevice.Clear(Color.Black);
        base.Draw(gameTime);
    }
}
