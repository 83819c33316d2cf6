using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Velmor.MinimalWindow;

/// <summary>
/// The yardstick of the game's start and memory: the least a MonoGame window can do, opened with the game's own
/// window settings, clearing one frame after another. It prints the same probe lines as the game's start probe
/// (first frame shown, then resident memory after a while), so the room bench can compare the two side by side.
/// With --draw it also draws one lit, textured triangle a frame: the least a 3D game draws, which shows what the
/// graphics driver itself costs at a first draw (on a software renderer, its shader compiler starting up).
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
        bool draw = args.Contains("--draw");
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
        using var game = new MinimalGame(width, height, frames, draw);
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
    readonly bool draw;
    int frame;
    BasicEffect effect;
    Texture2D white;
    readonly VertexPositionNormalTexture[] triangle =
    {
        new(new Vector3(-0.5f, -0.5f, 0f), Vector3.UnitZ, Vector2.Zero),
        new(new Vector3(0f, 0.5f, 0f), Vector3.UnitZ, new Vector2(0.5f, 1f)),
        new(new Vector3(0.5f, -0.5f, 0f), Vector3.UnitZ, Vector2.One),
    };

    public MinimalGame(int width, int height, int frames, bool draw)
    {
        this.frames = frames;
        this.draw = draw;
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
        if (draw)
        {
            if (effect == null)
            {
                white = new Texture2D(GraphicsDevice, 1, 1);
                white.SetData(new[] { Color.White });
                effect = new BasicEffect(GraphicsDevice) { TextureEnabled = true, Texture = white, View = Matrix.CreateLookAt(new Vector3(0, 0, 2), Vector3.Zero, Vector3.Up) };
                effect.Projection = Matrix.CreatePerspectiveFieldOfView(MathHelper.PiOver4, (float)GraphicsDevice.Viewport.Width / GraphicsDevice.Viewport.Height, 0.1f, 10f);
                effect.EnableDefaultLighting();
            }
            effect.CurrentTechnique.Passes[0].Apply();
            GraphicsDevice.DrawUserPrimitives(PrimitiveType.TriangleList, triangle, 0, 1);
        }
        base.Draw(gameTime);
    }
}
