using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework.Graphics;
using Velmor.Game;

namespace Velmor.Desktop;

/// <summary>
/// The room bench (--bench-rooms N): an empty scene, then every room of the resource folder through the game scene
/// (as --room opens it), then the empty scene again, in one window. Per room it reports the frame time against the
/// empty frame's, draw calls, bytes allocated per frame and the work of loading it behind the curtain; then each
/// room starts cold in a process of its own, next to a minimal MonoGame window, for time to the first frame and
/// resident memory. A room added to the folder is measured by the next run without any change here.
/// </summary>
public sealed partial class VelmorGame
{
    const int ROOM_WARMUP = 60;
    const int GAP_WARMUP = 20;
    const int ROOM_LOAD_LIMIT = 900;
    const int PROBE_FRAMES = 120;

    sealed class RoomFigures
    {
        public string name;

        /// <summary>A first pass over the first room, so the runtime's compiling of the game's code counts against no room's load.</summary>
        public bool warmUp;
        public bool failed;
        public double loadMs;
        public FrameStats frames;

        /// <summary>The empty scene measured right after the room: with the one before it, the room's yardstick on a machine whose speed drifts.</summary>
        public FrameStats emptyAfter;
        public int drawCalls;

        /// <summary>Measured frames shown without drawing anything (the picture was already on the kept back buffer).</summary>
        public int unchangedFrames;
        public double bytesPerFrame;
        public double firstStartMs = double.NaN, startMs = double.NaN;
        public long resident;

        /// <summary>The same starts of the published game (--bench-packaged).</summary>
        public double packagedFirstMs = double.NaN, packagedStartMs = double.NaN;
        public long packagedResident;
    }

    enum RoomPhase { EmptyWarm, Empty, Load, Warm, Measure, GapWarm, Gap }

    readonly List<RoomFigures> roomFigures = new();
    RoomPhase roomPhase;
    int roomIndex = -1;
    int roomFrame;
    long roomLoadStart;
    bool roomReadySeen;
    long roomShownTick;

    /// <summary>At the start of a frame of the room bench: the frame before it, the first to show the room, has been shown.</summary>
    void BenchRoomsFrameStart()
    {
        if (roomPhase == RoomPhase.Load && roomReadySeen) roomShownTick = Stopwatch.GetTimestamp();
    }
    long roomAllocated;
    int roomUnchanged;
    FrameStats emptyBefore, emptyAfter;

    /// <summary>The rooms of the resource folder: the scenes whose root holds a room controller.</summary>
    bool RoomReady() => world.FindFirst<GameManager>()?.roomController != null;

    void BenchRoomsStep()
    {
        long tick = Stopwatch.GetTimestamp();
        double ms = (tick - benchLastTick) * 1000.0 / Stopwatch.Frequency;
        benchLastTick = tick;
        roomFrame++;
        int n = options.benchRooms;
        var current = roomIndex >= 0 && roomIndex < roomFigures.Count ? roomFigures[roomIndex] : null;
        switch (roomPhase)
        {
            case RoomPhase.EmptyWarm:
                if (roomFrame >= ROOM_WARMUP) { Next(RoomPhase.Empty); emptyBefore = new FrameStats("empty scene, before the rooms"); }
                break;
            case RoomPhase.Empty:
                emptyBefore.Add(ms);
                if (roomFrame >= n)
                {
                    var names = RoomController.RoomScenesIn(world.resources.root);
                    if (names.Count > 0) roomFigures.Add(new RoomFigures { name = names[0], warmUp = true });
                    foreach (var name in names) roomFigures.Add(new RoomFigures { name = name });
                    NextRoom();
                }
                break;
            case RoomPhase.Load:
                // The load's work: the scene loads and the first frame that shows the room, uploads included, up
                // to where that frame has been shown (noted as the next frame began, before its own work).
                if (roomReadySeen)
                {
                    current.loadMs = (roomShownTick - roomLoadStart) * 1000.0 / Stopwatch.Frequency;
                    if (current.warmUp) NextRoom();
                    else Next(RoomPhase.Warm);
                }
                else if (RoomReady()) roomReadySeen = true;
                else if (firstSceneFailed || roomFrame >= ROOM_LOAD_LIMIT)
                {
                    current.failed = true;
                    log.Write($"Bench: room '{current.name}' did not load; it is left out");
                    NextRoom();
                }
                break;
            case RoomPhase.Warm:
                if (roomFrame >= ROOM_WARMUP)
                {
                    Next(RoomPhase.Measure);
                    current.frames = new FrameStats(current.name);
                    roomAllocated = GC.GetAllocatedBytesForCurrentThread();
                    roomUnchanged = renderer.framesUnchanged;
                }
                break;
            case RoomPhase.Measure:
                current.frames.Add(ms);
                if (roomFrame >= n)
                {
                    current.bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - roomAllocated) / (double)n;
                    current.drawCalls = renderer.lastDrawCalls;
                    current.unchangedFrames = renderer.framesUnchanged - roomUnchanged;
                    UnloadScenes();
                    StartWorld(loadScene: false);
                    Next(RoomPhase.GapWarm);
                }
                break;
            case RoomPhase.GapWarm:
                if (roomFrame >= GAP_WARMUP) { Next(RoomPhase.Gap); current.emptyAfter = new FrameStats("empty scene after " + current.name); }
                break;
            case RoomPhase.Gap:
                current.emptyAfter.Add(ms);
                if (roomFrame >= Math.Max(1, n / 2)) NextRoom();
                break;
        }
    }

    void Next(RoomPhase phase)
    {
        roomPhase = phase;
        roomFrame = 0;
    }

    void NextRoom()
    {
        UnloadScenes();
        roomIndex++;
        firstSceneFailed = false;
        if (roomIndex >= roomFigures.Count)
        {
            StartWorld(loadScene: false);
            FinishRoomBench();
            return;
        }
        options.room = roomFigures[roomIndex].name;
        roomReadySeen = false;
        roomLoadStart = Stopwatch.GetTimestamp();
        StartWorld(loadScene: true);
        Next(RoomPhase.Load);
    }

    void FinishRoomBench()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        emptyAfter = roomFigures.LastOrDefault(r => r.emptyAfter != null)?.emptyAfter ?? emptyBefore;

        // Cold starts: the minimal window before and after the rooms, to see how much the machine drifted.
        var minimal = MinimalWindowCommand(w, h);
        var (minFirst1, minStart1, minResident1) = minimal != null ? Starts(minimal) : (double.NaN, double.NaN, 0L);
        roomFigures.RemoveAll(r => r.warmUp);
        foreach (var room in roomFigures)
            if (!room.failed) (room.firstStartMs, room.startMs, room.resident) = Starts(GameProbeCommand("--room", room.name, w, h));
        bool hasMenu = world.scenes.Exists(MAIN_MENU_SCENE);
        var (menuFirst, menuStart, menuResident) = hasMenu ? Starts(GameProbeCommand("--scene", MAIN_MENU_SCENE, w, h)) : (double.NaN, double.NaN, 0L);
        var (minFirst2, minStart2, minResident2) = minimal != null ? Starts(minimal) : (double.NaN, double.NaN, 0L);
        var (drawFirst, drawStart, drawResident) = minimal != null ? Starts(Drawing(minimal)) : (double.NaN, double.NaN, 0L);
        var packagedLines = options.packagedGame != null ? PackagedStarts(w, h, hasMenu) : null;
        double minFirst = (minFirst1 + minFirst2) / 2;
        double minStart = (minStart1 + minStart2) / 2;
        double minResident = (minResident1 + minResident2) / 2.0;

        log.Write($"Room bench at {w} x {h} on '{GraphicsAdapter.DefaultAdapter.Description}', {options.benchRooms} frames per room:");
        log.Write($"  empty frame: mean {emptyBefore.mean:0.000} ms before the rooms, {emptyAfter.mean:0.000} ms after the last (each room is set against the empty frames just before and after it)");
        log.Write($"  minimal window: first frame {minFirst1:0} / {minFirst2:0} ms at a first start, {minStart1:0} / {minStart2:0} ms at the next, resident {minResident1 / 1048576.0:0} / {minResident2 / 1048576.0:0} MB (before and after the rooms)");
        if (minimal != null) log.Write(DrawingLine(drawFirst, drawStart, drawResident, minFirst1, minStart1, minResident1));
        log.Write("  room                 frame/empty  p50/empty  frame ms  kept  draws  bytes/frame  load ms  first start  next start  resident MB (/minimal)");
        var previousEmpty = emptyBefore;
        foreach (var r in roomFigures)
        {
            if (r.failed) { log.Write($"  {r.name,-20} did not load"); continue; }
            double empty = (previousEmpty.mean + r.emptyAfter.mean) / 2;
            double emptyP50 = (previousEmpty.Percentile(0.5) + r.emptyAfter.Percentile(0.5)) / 2;
            previousEmpty = r.emptyAfter;
            log.Write($"  {r.name,-20} {r.frames.mean / empty,10:0.00}x {r.frames.Percentile(0.5) / emptyP50,9:0.00}x {r.frames.mean,9:0.000} {100.0 * r.unchangedFrames / Math.Max(1, r.frames.count),4:0}% {r.drawCalls,6} {r.bytesPerFrame,12:0} {r.loadMs,8:0} {r.firstStartMs / minFirst,11:0.00}x {r.startMs / minStart,10:0.00}x {r.resident / 1048576.0,8:0} ({r.resident / minResident:0.00}x)");
        }
        if (hasMenu)
            log.Write($"  {MAIN_MENU_SCENE,-20} {"",10}  {"",9}  {"",9} {"",5} {"",6} {"",12} {"",8} {menuFirst / minFirst,11:0.00}x {menuStart / minStart,10:0.00}x {menuResident / 1048576.0,8:0} ({menuResident / minResident:0.00}x)");
        if (minimal == null) log.Write("  (no minimal window to compare with: build bench/Velmor.MinimalWindow)");
        log.Write("  (frame/empty: mean frame time against the empty scene's measured just before and after the room; frame ms: its mean; kept: measured frames shown without drawing,");
        log.Write("   the picture being on the kept back buffer already (the empty scene's frames are too, where the back buffer is kept); load ms: the work of loading the room behind the curtain up to its first frame shown;");
        log.Write("   first start / next start: a cold start to the room's first frame against the minimal window's, without and with the start-up profile the first one leaves (a package begins with the profile it brings);");
        log.Write("   resident: after two seconds of play, in a process of its own)");
        foreach (var line in packagedLines ?? new List<string>()) log.Write(line);
        exitCode = roomFigures.Any(r => r.failed) ? 2 : 0;
        Exit();
    }

    const string MAIN_MENU_SCENE = "Main Scene";

    ProcessStartInfo GameProbeCommand(string what, string name, int w, int h, string program = null)
    {
        var psi = program == null ? DotnetCommand(typeof(VelmorGame).Assembly.Location) : ProgramCommand(program);
        foreach (var a in new[] { "--data-dir", Path.Combine(dataFolder, program == null ? "start-probe" : "packaged-start-probe", name), what, name, "--start-probe",
                     "--width", w.ToString(CultureInfo.InvariantCulture), "--height", h.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        // A published game reads the resource folder it carries, as a player's does.
        if (program != null) psi.Environment.Remove("VELMOR_RESOURCES");
        else if (world.resources.root != null) psi.Environment["VELMOR_RESOURCES"] = world.resources.root;
        return psi;
    }

    static ProcessStartInfo ProgramCommand(string program) =>
        new(program) { RedirectStandardOutput = true, UseShellExecute = false };

    /// <summary>
    /// The published game against the published minimal window (--bench-packaged), the minimal window before and
    /// after the rooms as in the first table: the start a player gets, with the runtime and the code compiled ahead,
    /// and the memory the player's game holds after two seconds of play.
    /// </summary>
    List<string> PackagedStarts(int w, int h, bool hasMenu)
    {
        ProcessStartInfo Minimal()
        {
            var psi = ProgramCommand(options.packagedMinimal);
            foreach (var a in new[] { "--profile-dir", Path.Combine(dataFolder, "packaged-start-probe", "minimal window"), "--width", w.ToString(CultureInfo.InvariantCulture), "--height", h.ToString(CultureInfo.InvariantCulture), "--frames", PROBE_FRAMES.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            return psi;
        }
        var (minFirst1, minStart1, minResident1) = Starts(Minimal());
        foreach (var room in roomFigures)
            if (!room.failed) (room.packagedFirstMs, room.packagedStartMs, room.packagedResident) = Starts(GameProbeCommand("--room", room.name, w, h, options.packagedGame));
        var (menuFirst, menuStart, menuResident) = hasMenu ? Starts(GameProbeCommand("--scene", MAIN_MENU_SCENE, w, h, options.packagedGame)) : (double.NaN, double.NaN, 0L);
        var (minFirst2, minStart2, minResident2) = Starts(Minimal());
        var (drawFirst, drawStart, drawResident) = Starts(Drawing(Minimal()));
        double minFirst = (minFirst1 + minFirst2) / 2, minStart = (minStart1 + minStart2) / 2, minResident = (minResident1 + minResident2) / 2.0;
        var lines = new List<string>
        {
            $"Packaged start: '{options.packagedGame}' against '{options.packagedMinimal}'",
            $"  minimal window: first frame {minFirst1:0} / {minFirst2:0} ms at a first start, {minStart1:0} / {minStart2:0} ms at the next, resident {minResident1 / 1048576.0:0} / {minResident2 / 1048576.0:0} MB (before and after the rooms)",
            DrawingLine(drawFirst, drawStart, drawResident, minFirst1, minStart1, minResident1),
            "  room                 first start     ms  next start     ms  resident MB (against the published minimal window, as in the table above)",
        };
        foreach (var r in roomFigures.Where(r => !r.failed))
            lines.Add($"  {r.name,-20} {r.packagedFirstMs / minFirst,10:0.00}x {r.packagedFirstMs,6:0} {r.packagedStartMs / minStart,10:0.00}x {r.packagedStartMs,6:0} {r.packagedResident / 1048576.0,8:0} ({r.packagedResident / minResident:0.00}x)");
        if (hasMenu) lines.Add($"  {MAIN_MENU_SCENE,-20} {menuFirst / minFirst,10:0.00}x {menuFirst,6:0} {menuStart / minStart,10:0.00}x {menuStart,6:0} {menuResident / 1048576.0,8:0} ({menuResident / minResident:0.00}x)");
        return lines;
    }

    /// <summary>
    /// The minimal window drawing one lit, textured triangle a frame (--draw): what the graphics driver itself adds at
    /// a first draw, shown beside the yardstick (the rooms are still set against the window that only clears).
    /// </summary>
    static ProcessStartInfo Drawing(ProcessStartInfo minimal)
    {
        var psi = new ProcessStartInfo(minimal.FileName) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in minimal.ArgumentList) psi.ArgumentList.Add(a == "minimal window" || a.EndsWith(Path.DirectorySeparatorChar + "minimal window") ? a + " drawing" : a);
        psi.ArgumentList.Add("--draw");
        return psi;
    }

    static string DrawingLine(double first, double next, long resident, double minFirst, double minNext, long minResident) =>
        $"  minimal window drawing one lit, textured triangle: first frame {first:0} ms at a first start ({first / minFirst:0.00}x), {next:0} ms at the next ({next / minNext:0.00}x), resident {resident / 1048576.0:0} MB ({(double)resident / minResident:0.00}x)";

    /// <summary>The minimal window of bench/Velmor.MinimalWindow, the most recently built one, or null when it was never built.</summary>
    ProcessStartInfo MinimalWindowCommand(int w, int h)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "bench", "Velmor.MinimalWindow", "bin");
            if (!Directory.Exists(bin)) continue;
            var dll = Directory.GetFiles(bin, "Velmor.MinimalWindow.dll", SearchOption.AllDirectories)
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
            if (dll == null) return null;
            var psi = DotnetCommand(dll);
            foreach (var a in new[] { "--profile-dir", Path.Combine(dataFolder, "start-probe", "minimal window"), "--width", w.ToString(CultureInfo.InvariantCulture), "--height", h.ToString(CultureInfo.InvariantCulture), "--frames", PROBE_FRAMES.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            return psi;
        }
        return null;
    }

    /// <summary>Both sides start the same way, through the dotnet host, so the comparison is of the programs alone.</summary>
    static ProcessStartInfo DotnetCommand(string dll)
    {
        var self = Environment.ProcessPath;
        string dotnet = self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        return psi;
    }

    /// <summary>
    /// A first start (the start-up profile removed, as in a new installation: a package then begins with its own) and
    /// the next one (with the profile the first left), and the resident memory of the second.
    /// </summary>
    (double first, double next, long resident) Starts(ProcessStartInfo psi)
    {
        var args = psi.ArgumentList;
        int at = args.IndexOf("--data-dir") is int d && d >= 0 ? d : args.IndexOf("--profile-dir");
        if (at >= 0 && at + 1 < args.Count)
        {
            var dir = args[at + 1];
            Directory.CreateDirectory(dir);
            // The probe may be another build than this one (the package): every note goes.
            foreach (var note in Directory.GetFiles(dir, StartupProfile.PATTERN)) File.Delete(note);
        }
        var (first, _) = Probe(psi);
        var (next, resident) = Probe(psi);
        return (first, next, resident);
    }

    /// <summary>Starts a probe and reads its time to the first frame shown (from the start of the process) and its resident memory.</summary>
    (double startMs, long resident) Probe(ProcessStartInfo psi)
    {
        double startMs = double.NaN;
        long resident = 0;
        try
        {
            var started = Stopwatch.GetTimestamp();
            using var p = Process.Start(psi);
            using var limit = new Timer(_ => { try { p.Kill(); } catch (InvalidOperationException) { } }, null, 120_000, Timeout.Infinite);
            string line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith("Start probe: first frame", StringComparison.Ordinal))
                    startMs = (Stopwatch.GetTimestamp() - started) * 1000.0 / Stopwatch.Frequency;
                else if (line.StartsWith("Start probe: resident ", StringComparison.Ordinal))
                    long.TryParse(line.AsSpan("Start probe: resident ".Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out resident);
            }
            p.WaitForExit();
        }
        catch (Exception e) { log.Write($"Bench: the start probe '{string.Join(' ', psi.ArgumentList)}' failed: {e.Message}"); }
        return (startMs, resident);
    }

    int probeFrame;
    bool probeShown;

    /// <summary>
    /// The frame drawn once the room was ready has been shown by the time the next one starts: reported then, before
    /// that next frame's work, as the minimal window reports its own.
    /// </summary>
    void FirstFrameShown()
    {
        if (probeShown || probeFrame == 0) return;
        Console.Out.WriteLine("Start probe: first frame");
        StartTimeline.Mark("first frame shown");
        StartTimeline.Print(Console.Out);
        probeShown = true;
        probeFrame = 0;
    }

    /// <summary>A child of the room bench: the first frame of the room (or scene) is shown, then it plays a while and reports its memory.</summary>
    void StartProbeStep()
    {
        if (!probeShown)
        {
            if (options.room == null || RoomReady()) probeFrame = 1;
            return;
        }
        if (++probeFrame < PROBE_FRAMES) return;
        using var self = Process.GetCurrentProcess();
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Start probe: resident {self.WorkingSet64}"));
        var gc = GC.GetGCMemoryInfo();
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Start probe: managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB, private {self.PrivateMemorySize64 / 1048576.0:0.0} MB"));
        Exit();
    }
}
