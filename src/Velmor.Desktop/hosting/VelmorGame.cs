using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Velmor.Engine;

namespace Velmor.Desktop;

/// <summary>
/// The desktop host: a MonoGame window that runs one engine world per frame. Each drawn frame steps the world once
/// (clock, input, scene loads, start and frame calls, routines, render, end-of-frame routines) and is then shown.
/// Screenshot and benchmark runs step with a fixed 1/60 s and as fast as the machine allows.
/// </summary>
public sealed partial class VelmorGame : Microsoft.Xna.Framework.Game
{
    const double FIXED_STEP = 1.0 / 60.0;

    readonly LaunchOptions options;
    readonly DesktopLog log;
    readonly string resourceRoot;
    readonly string dataFolder;
    readonly GraphicsDeviceManager graphics;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly HashSet<string> reportedFailures = new();

    World world;
    ResourceWatcher resourceWatcher;
    MonoGameRenderer renderer;
    DesktopInput input;
    readonly PointerCursorSync cursor = new();
    MonoGameAudioDevice audio;
    readonly MemorySettle memorySettle = new();
    BackBufferCapture capture;
    DesignerSteps designerSteps;
    double lastFrameSeconds = -1;
    int frame;
    double lastStepMs;
    int appliedFrameRate = -1;
    bool resizePending;
    Point windowedSize;
    bool fullscreenRequested;
    volatile bool stopRequested;
    readonly HashSet<Keys> keysDown = new();
    bool firstSceneFailed;
    string firstSceneName = "";

    /// <summary>The process exit code once the game has stopped: 0 for a clean run.</summary>
    public int exitCode { get; private set; }

    /// <param name="readAhead">The thread that starts reading the scenes of this start, if any: the first scene waits for it, so it takes what is read.</param>
    public VelmorGame(LaunchOptions options, DesktopLog log, string resourceRoot, string dataFolder, Thread readAhead = null)
    {
        this.readAhead = readAhead;
        this.options = options;
        this.log = log;
        this.resourceRoot = resourceRoot;
        this.dataFolder = dataFolder;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.width,
            PreferredBackBufferHeight = options.height,
            PreferredDepthStencilFormat = DepthFormat.Depth24,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = !options.unattended,
            HardwareModeSwitch = false,
        };
        windowedSize = new Point(options.width, options.height);
        IsMouseVisible = true;
        IsFixedTimeStep = !options.unattended;
        TargetElapsedTime = TimeSpan.FromSeconds(FIXED_STEP);
        Window.Title = BuildInfo.windowTitle;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => resizePending = true;
        // Shortcuts come from key events, so a stroke shorter than a frame still counts; held keys repeat their
        // events, which must not toggle again. The switch itself waits for the next update, outside event handling.
        Window.KeyDown += (_, e) =>
        {
            if (!keysDown.Add(e.Key)) return;
            var kb = Keyboard.GetState();
            bool alt = keysDown.Contains(Keys.LeftAlt) || keysDown.Contains(Keys.RightAlt) || kb.IsKeyDown(Keys.LeftAlt) || kb.IsKeyDown(Keys.RightAlt);
            if (e.Key == Keys.F11 || (e.Key == Keys.Enter && alt)) fullscreenRequested = true;
        };
        Window.KeyUp += (_, e) => keysDown.Remove(e.Key);
        // A key released while another window had the focus sends no key-up here.
        Deactivated += (_, _) => keysDown.Clear();
        // The room bench starts on the empty scene and loads the rooms itself.
        if (options.benchRooms == 0) worldAhead = BuildWorldAhead();
    }

    /// <summary>The first world with its scene, built on another core while this thread opens the window and the graphics device.</summary>
    Task worldAhead;

    readonly Thread readAhead;
    Task<FontLibrary> fontsAhead;

    /// <summary>
    /// Opening the window and the graphics device keeps the main thread busy for a good while; meanwhile another
    /// thread creates the world and builds the first scene, none of which needs the window, while the sound device
    /// opens on a third. The window's input, the frame capture and the renderer join the world once the device is
    /// open. A thread of its own rather than the pool's: the world it made current there goes with it.
    /// </summary>
    Task BuildWorldAhead()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var created = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        worldCreated = created.Task;
        var thread = new Thread(() =>
        {
            try
            {
                audio = new MonoGameAudioDevice(new DebugLog(log.Write));
                world = NewWorld(options.width, options.height);
                StartTimeline.Mark("world created");
                // The fonts are read meanwhile on yet another core (they only need the resource folder), with a log
                // of their own: the world's is written by this thread.
                var folder = world.resources;
                fontsAhead = Task.Run(() => new FontLibrary(folder, new DebugLog(log.Write)));
                created.SetResult();
                readAhead?.Join();
                LoadFirstScene();
                if (options.room != null && !firstSceneFailed) StepAheadToRoom();
                done.SetResult();
            }
            catch (Exception e)
            {
                created.TrySetException(e);
                done.SetException(e);
            }
        }) { IsBackground = true, Name = "First world" };
        thread.Start();
        return done.Task;
    }

    /// <summary>Done once the first world exists, its scene perhaps still loading: the renderer needs no more.</summary>
    Task worldCreated;

    protected override void LoadContent()
    {
        StartTimeline.Mark("window and device opened");
        capture = new BackBufferCapture(GraphicsDevice);
        input = new DesktopInput(this);
        renderer = null;
        if (worldAhead != null)
        {
            // The renderer (shaders, batches, the interface's drawing) is made while the first world may still be
            // reading its scene; it is attached to the world once that is done.
            worldCreated.GetAwaiter().GetResult();
            MakeRenderer();
            worldAhead.GetAwaiter().GetResult();
            worldAhead = null;
            // The frames' own sound work (MonoGame's, on this thread) starts only once the sound system is open.
            audio.WaitOpen();
            StartTimeline.Mark("first world joined");
            var pp = GraphicsDevice.PresentationParameters;
            world.input.source = input;
            world.capture = capture;
            world.screenWidth = Math.Max(1, pp.BackBufferWidth);
            world.screenHeight = Math.Max(1, pp.BackBufferHeight);
            AttachRenderer();
        }
        else
        {
            audio = new MonoGameAudioDevice(new DebugLog(log.Write));
            StartWorld(loadScene: false);
        }
        RestoreWindow();
        log.Write($"Velmor: {GraphicsDevice.PresentationParameters.BackBufferWidth} x {GraphicsDevice.PresentationParameters.BackBufferHeight}, graphics '{GraphicsAdapter.DefaultAdapter.Description}', resources '{world.resources.root}', data '{world.application.persistentDataPath}'");
    }

    World NewWorld(int width, int height) => new(new WorldOptions
    {
        resourceRoot = resourceRoot,
        dataFolder = dataFolder,
        input = input,
        audio = audio,
        platform = new DesktopPlatform(log.Write),
        capture = capture,
        screenWidth = Math.Max(1, width),
        screenHeight = Math.Max(1, height),
        logSink = log.Write,
        // A run that plays by itself (a screenshot, a bench) plays the same way every time, so that its pictures can
        // be compared between builds and drawing paths.
        randomSeed = options.unattended ? UNATTENDED_SEED : null,
    });

    const int UNATTENDED_SEED = 20261224;

    /// <summary>Frames a directly opened room may take to arrive before the window shows anything.</summary>
    const int STEPS_AHEAD = 3;

    /// <summary>
    /// A room opened directly (--room) arrives in the game scene's first frames: the first starts the game scene,
    /// which asks for the room, the next loads the room under the curtain. Nothing of them is seen but the black
    /// curtain, so they are stepped here without a picture, counted as frames as they would be drawn; the first
    /// frame the window shows is the room's.
    /// </summary>
    void StepAheadToRoom()
    {
        while (frame < STEPS_AHEAD && !RoomReady())
        {
            try
            {
                // A step of the length the first drawn frame takes too.
                if (options.unattended) world.StepFixed(FIXED_STEP);
                else world.Step(FIXED_STEP);
            }
            catch (Exception e) { Report(e.GetType().Name + e.Message, $"A frame failed: {e}"); }
            StartTimeline.Mark($"frame {frame} stepped ahead{(RoomReady() ? ", room ready" : "")}");
            frame++;
        }
    }

    void MakeRenderer()
    {
        if (renderer != null) return;
        renderer = new MonoGameRenderer(GraphicsDevice, world.resources, world.log, fontsAhead?.GetAwaiter().GetResult());
        fontsAhead = null;
        StartTimeline.Mark("renderer created");
    }

    void AttachRenderer()
    {
        MakeRenderer();
        world.renderer = renderer;
    }

    void StartWorld(bool loadScene)
    {
        var pp = GraphicsDevice.PresentationParameters;
        world = NewWorld(pp.BackBufferWidth, pp.BackBufferHeight);
        AttachRenderer();
        if (loadScene) LoadFirstScene();
        else
        {
            // The empty scene of the benchmark: one camera clearing the screen, nothing else.
            var cam = world.CreateObject("Main Camera");
            cam.tag = "MainCamera";
            cam.AddComponent<Velmor.Engine.Camera>();
        }
    }

    /// <summary>The first scene a start opens: the one asked for, the game scene for a room, else the preload scene (or the demo without one).</summary>
    static string FirstSceneName(LaunchOptions options, Func<string, bool> exists) =>
        options.scene ?? (options.room != null ? Velmor.Game.GameManager.SCENE_NAME : exists("Preload") ? "Preload" : "Demo");

    /// <summary>
    /// The scenes a start opens on its way to the first frame it is about: the first scene, the room a designer
    /// asked for, and the main menu after the preload scene. Benchmarks load their own.
    /// </summary>
    public static IEnumerable<string> ScenesOfTheStart(LaunchOptions options, string resourceRoot)
    {
        if (resourceRoot == null || options.benchRooms > 0 || options.benchFrames > 0) yield break;
        var first = FirstSceneName(options, s => File.Exists(Path.Combine(resourceRoot, "Scenes", s + ".json")));
        yield return first;
        if (options.room != null) yield return options.room;
        else if (first == "Preload") yield return MAIN_MENU_SCENE;
    }

    void LoadFirstScene()
    {
        // The game scene asks for the room only once it has started: the room is read meanwhile (at a start
        // this was asked before the window opened, and is not asked again).
        if (options.room != null) SceneReadAhead.Start(world.resources.root, options.room);
        if (options.room != null) DesignerSession.Prepare(world, options);
        string name = FirstSceneName(options, world.scenes.Exists);
        firstSceneName = name;
        try
        {
            world.scenes.LoadNow(name);
            StartTimeline.Mark($"scene '{name}' loaded");
            log.Write($"Scene '{name}' loaded");
            if (options.scene != null || options.room != null)
            {
                // Designer runs: F2 shows the route curves of whatever scene is open, across scene loads.
                var overlay = world.CreateObject("Designer Overlay");
                overlay.AddComponent<Velmor.Game.DesignerOverlayView>();
                world.KeepAlive(overlay);
            }
        }
        catch (Exception e)
        {
            firstSceneFailed = true;
            log.Write($"Scene '{name}' could not be loaded:{Environment.NewLine}{e.Message}");
            // With --watch the reloader lists the errors on its own panel, and loads the scene once it is fixed.
            ShowProblem($"Scene '{name}' could not be loaded", options.watch ? null : e.Message);
        }
        if (options.watch) StartWatching();
    }

    /// <summary>Live reload for room designers: the room (or the scene opened directly) follows its files on disk.</summary>
    void StartWatching()
    {
        string watched = options.room ?? options.scene;
        resourceWatcher ??= new ResourceWatcher(world.resources.root, log.Write);
        Velmor.Game.RoomReloader.Attach(world, watched, additive: options.room != null, resourceWatcher);
        log.Write($"Live reload: watching '{SceneManager.FilePath(watched)}.json' and the templates it uses in '{world.resources.root}'");
    }

    /// <summary>A screen that tells a room designer what went wrong, instead of a black window; without details only its background.</summary>
    void ShowProblem(string title, string details)
    {
        var cam = world.CreateObject("Main Camera");
        cam.AddComponent<Velmor.Engine.Camera>().backgroundColor = new Velmor.Engine.Color(0.18f, 0.05f, 0.05f);
        if (details == null) return;
        var canvas = world.CreateObject("Problem");
        canvas.AddComponent<Canvas>();
        var text = world.CreateObject("Text", canvas.transform);
        var rt = text.AddComponent<RectTransform>();
        rt.anchorMin = new System.Numerics.Vector2(0.05f, 0.05f);
        rt.anchorMax = new System.Numerics.Vector2(0.95f, 0.95f);
        rt.sizeDelta = System.Numerics.Vector2.Zero;
        var label = text.AddComponent<Label>();
        label.text = title + "\n\n" + (details.Length > 2000 ? details[..2000] + " ..." : details);
        label.fontSize = 30;
        label.alignment = TextAnchor.UpperLeft;
    }

    protected override void Update(GameTime gameTime)
    {
        if (stopRequested)
        {
            log.Write("Velmor: asked to stop; quitting");
            Exit();
        }
        if (fullscreenRequested)
        {
            fullscreenRequested = false;
            ToggleFullscreen();
        }
        var kb = Keyboard.GetState();
        if (input != null) input.suppressEnter = (kb.IsKeyDown(Keys.LeftAlt) || kb.IsKeyDown(Keys.RightAlt)) && kb.IsKeyDown(Keys.Enter);

        if (resizePending) ApplyWindowSize();
        if (!options.unattended && world != null && world.time.targetFrameRate != appliedFrameRate)
        {
            appliedFrameRate = world.time.targetFrameRate;
            // 0 lets the host choose: follow the display's refresh.
            IsFixedTimeStep = appliedFrameRate > 0;
            if (appliedFrameRate > 0) TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Math.Clamp(appliedFrameRate, 10, 1000));
        }
        base.Update(gameTime);
    }

    void ApplyWindowSize()
    {
        resizePending = false;
        if (graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        // A minimised window may report no size at all; keep the back buffer until it comes back.
        if (b.Width <= 0 || b.Height <= 0) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == b.Width && pp.BackBufferHeight == b.Height) return;
        try
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
            RememberWindow();
        }
        catch (Exception e) { Report("resize", $"The window could not be resized to {b.Width} x {b.Height}: {e.Message}"); }
    }

    /// <summary>Asks the game to quit at its next update; safe from any thread (a termination signal).</summary>
    public void RequestStop() => stopRequested = true;

    public void ToggleFullscreen()
    {
        try
        {
            if (!graphics.IsFullScreen)
            {
                var b = Window.ClientBounds;
                if (b.Width > 0 && b.Height > 0) windowedSize = new Point(b.Width, b.Height);
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                graphics.PreferredBackBufferWidth = mode.Width;
                graphics.PreferredBackBufferHeight = mode.Height;
                graphics.IsFullScreen = true;
            }
            else
            {
                graphics.IsFullScreen = false;
                graphics.PreferredBackBufferWidth = windowedSize.X;
                graphics.PreferredBackBufferHeight = windowedSize.Y;
            }
            graphics.ApplyChanges();
            RememberWindow();
            log.Write($"Window: {(graphics.IsFullScreen ? "fullscreen" : "windowed")} at {GraphicsDevice.PresentationParameters.BackBufferWidth} x {GraphicsDevice.PresentationParameters.BackBufferHeight}");
        }
        catch (Exception e) { Report("fullscreen", $"Switching fullscreen failed: {e.Message}"); }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (options.exerciseWindow) ExerciseWindow(frame);
        if (options.startProbe) FirstFrameShown();
        if (options.benchRooms > 0) BenchRoomsFrameStart();
        var pp = GraphicsDevice.PresentationParameters;
        world.screenWidth = Math.Max(1, pp.BackBufferWidth);
        world.screenHeight = Math.Max(1, pp.BackBufferHeight);

        double now = clock.Elapsed.TotalSeconds;
        double dt = lastFrameSeconds < 0 ? FIXED_STEP : now - lastFrameSeconds;
        lastFrameSeconds = now;
        long stepStart = Stopwatch.GetTimestamp();
        try
        {
            if (options.unattended) world.StepFixed(FIXED_STEP);
            else world.Step(dt);
        }
        catch (Exception e) { Report(e.GetType().Name + e.Message, $"A frame failed: {e}"); }
        if (StartTimeline.enabled && !probeShown) StartTimeline.Mark($"frame {frame} drawn{(RoomReady() ? ", room ready" : "")}");
        cursor.Apply(world.pointer.cursor);
        frame++;
        if (options.hintPose != null || options.uiSteps.Count > 0)
        {
            designerSteps ??= new DesignerSteps(options, log.Write);
            try { designerSteps.AfterFrame(world, frame); }
            catch (Exception e) { Report("designer steps", $"A designer step failed: {e}"); }
        }
        lastStepMs = (Stopwatch.GetTimestamp() - stepStart) * 1000.0 / Stopwatch.Frequency;
        if (renderer != null) memorySettle.AfterFrame(renderer.pictureUploads, renderer.framesUnchanged, world.resources);

        if (options.screenshotEvery > 0) TakeScreenshotWhenDue(now);
        else if (options.screenshot != null && frame >= options.frames) TakeScreenshotAndQuit();
        else if (options.benchFrames > 0) BenchStep();
        else if (options.benchRooms > 0) BenchRoomsStep();
        else if (options.startProbe) StartProbeStep();

        if (world.application.quitRequested) Exit();
        base.Draw(gameTime);
    }

    void TakeScreenshotAndQuit()
    {
        exitCode = SaveScreenshot(options.screenshot) ? (firstSceneFailed ? 2 : 0) : 1;
        Exit();
    }

    double lastShotSeconds = double.NegativeInfinity;
    int shotNumber;

    /// <summary>A designer's record of a session (a live reload, say): a numbered screenshot every few seconds.</summary>
    void TakeScreenshotWhenDue(double now)
    {
        if (now - lastShotSeconds < options.screenshotEvery) return;
        lastShotSeconds = now;
        var path = options.screenshot;
        var numbered = Path.Combine(Path.GetDirectoryName(path) ?? "",
            $"{Path.GetFileNameWithoutExtension(path)}-{++shotNumber:000}{Path.GetExtension(path)}");
        SaveScreenshot(numbered);
    }

    bool SaveScreenshot(string path)
    {
        try
        {
            var shot = capture.CaptureFrame(world);
            // A .jpg name asks for a JPEG (hint pictures are kept small that way), anything else for a PNG.
            bool jpeg = path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);
            var png = jpeg ? Images.EncodeJpeg(shot, 88) : Images.EncodePng(shot.pixels, shot.width, shot.height);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
            log.Write($"Screenshot of frame {frame} ({shot.width} x {shot.height}) saved to '{path}'");
            return true;
        }
        catch (Exception e)
        {
            log.Write($"The screenshot could not be saved to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Logs a failure once per kind, so a fault in every frame does not flood the log.</summary>
    void Report(string kind, string message)
    {
        if (reportedFailures.Add(kind)) log.Write(message);
    }

    protected override void UnloadContent()
    {
        resourceWatcher?.Dispose();
        renderer?.Dispose();
        audio?.Dispose();
        base.UnloadContent();
    }
}
