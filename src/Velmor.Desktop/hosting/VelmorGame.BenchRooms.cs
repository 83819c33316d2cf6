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
        public StartFigures starts;

        /// <summary>The same starts of the published game (--bench-packaged).</summary>
        public StartFigures packagedStarts;
    }

    /// <summary>
    /// Cold starts of a room or scene, each round right after the minimal window's (so both meet the machine in the same
    /// mood): medians of the times to the first frame and of the ratios round by round, and the resident memory of the
    /// first round's next start against the minimal window's.
    /// </summary>
    sealed class StartFigures
    {
        public double firstMs = double.NaN, nextMs = double.NaN, firstRatio = double.NaN, nextRatio = double.NaN, residentRatio = double.NaN;
        public long resident;
    }

    /// <summary>Rounds of starts per room: the median of three sheds a start that met a busy moment.</summary>
    const int START_ROUNDS = 3;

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

        // Cold starts, each round of a room right after the minimal window's.
        var minimal = MinimalWindowCommand(w, h);
        var minimalRuns = new List<(double first, double next, long resident)>();
        roomFigures.RemoveAll(r => r.warmUp);
        foreach (var room in roomFigures)
            if (!room.failed) room.starts = StartsBeside(GameProbeCommand("--room", room.name, w, h), minimal, minimalRuns);
        bool hasMenu = world.scenes.Exists(MAIN_MENU_SCENE);
        var menu = hasMenu ? StartsBeside(GameProbeCommand("--scene", MAIN_MENU_SCENE, w, h), minimal, minimalRuns) : null;
        var (drawFirst, drawStart, drawResident) = minimal != null ? Starts(Drawing(minimal)) : (double.NaN, double.NaN, 0L);
        var packagedLines = options.packagedGame != null ? PackagedStarts(w, h, hasMenu) : null;
        var (minFirst, minStart, minResident) = Medians(minimalRuns);

        log.Write($"Room bench at {w} x {h} on '{GraphicsAdapter.DefaultAdapter.Description}', {options.benchRooms} frames per room:");
        log.Write($"  empty frame: mean {emptyBefore.mean:0.000} ms before the rooms, {emptyAfter.mean:0.000} ms after the last (each room is set against the empty frames just before and after it)");
        log.Write(MinimalLine(minFirst, minStart, minResident, minimalRuns.Count));
        if (minimal != null) log.Write(DrawingLine(drawFirst, drawStart, drawResident, minFirst, minStart, minResident));
        log.Write("  room                 frame/empty  p50/empty  frame ms  kept  draws  bytes/frame  load ms  first start  next start  resident MB (/minimal)");
        var previousEmpty = emptyBefore;
        foreach (var r in roomFigures)
        {
            if (r.failed) { log.Write($"  {r.name,-20} did not load"); continue; }
            double empty = (previousEmpty.mean + r.emptyAfter.mean) / 2;
            double emptyP50 = (previousEmpty.Percentile(0.5) + r.emptyAfter.Percentile(0.5)) / 2;
            previousEmpty = r.emptyAfter;
            log.Write($"  {r.name,-20} {r.frames.mean / empty,10:0.00}x {r.frames.Percentile(0.5) / emptyP50,9:0.00}x {r.frames.mean,9:0.000} {100.0 * r.unchangedFrames / Math.Max(1, r.frames.count),4:0}% {r.drawCalls,6} {r.bytesPerFrame,12:0} {r.loadMs,8:0} {r.starts.firstRatio,11:0.00}x {r.starts.nextRatio,10:0.00}x {r.starts.resident / 1048576.0,8:0} ({r.starts.residentRatio:0.00}x)");
        }
        if (hasMenu)
            log.Write($"  {MAIN_MENU_SCENE,-20} {"",10}  {"",9}  {"",9} {"",5} {"",6} {"",12} {"",8} {menu.firstRatio,11:0.00}x {menu.nextRatio,10:0.00}x {menu.resident / 1048576.0,8:0} ({menu.residentRatio:0.00}x)");
        if (minimal == null) log.Write("  (no minimal window to compare with: build bench/Velmor.MinimalWindow)");
        log.Write("  (frame/empty: mean frame time against the empty scene's measured just before and after the room; frame ms: its mean; kept: measured frames shown without drawing,");
        log.Write("   the picture being on the kept back buffer already (the empty scene's frames are too, where the back buffer is kept); load ms: the work of loading the room behind the curtain up to its first frame shown;");
        log.Write("   first start / next start: a cold start to the room's first frame against the minimal window's started just before it, without and with the start-up profile the first one");
        log.Write($"   leaves (a package begins with the profile it brings), the median of {START_ROUNDS} rounds; resident: after two seconds of play, in a process of its own)");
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
        var minimalRuns = new List<(double first, double next, long resident)>();
        foreach (var room in roomFigures)
            if (!room.failed) room.packagedStarts = StartsBeside(GameProbeCommand("--room", room.name, w, h, options.packagedGame), Minimal(), minimalRuns);
        var menu = hasMenu ? StartsBeside(GameProbeCommand("--scene", MAIN_MENU_SCENE, w, h, options.packagedGame), Minimal(), minimalRuns) : null;
        var (drawFirst, drawStart, drawResident) = Starts(Drawing(Minimal()));
        var (minFirst, minStart, minResident) = Medians(minimalRuns);
        var lines = new List<string>
        {
            $"Packaged start: '{options.packagedGame}' against '{options.packagedMinimal}'",
            MinimalLine(minFirst, minStart, minResident, minimalRuns.Count),
            DrawingLine(drawFirst, drawStart, drawResident, minFirst, minStart, minResident),
            "  room                 first start     ms  next start     ms  resident MB (against the published minimal window, as in the table above)",
        };
        foreach (var r in roomFigures.Where(r => !r.failed)) lines.Add(PackagedLine(r.name, r.packagedStarts));
        if (hasMenu) lines.Add(PackagedLine(MAIN_MENU_SCENE, menu));
        return lines;
    }

    /// <summary>
    /// The minimal window drawing one lit, textured triangle a frame (--draw): what the graphics driver itself adds at
    /// a first draw, shown beside the yardstick (the rooms are still set against the window that only clears).
    /// </summary>
    static ProcessStartInfo Drawing(ProcessStartInfo minimal) =>
        CopyOf(minimal, a => a == "minimal window" || a.EndsWith(Path.DirectorySeparatorChar + "minimal window") ? a + " drawing" : a, "--draw");

    /// <summary>A probe's command with each argument passed through <paramref name="argument"/>, and <paramref name="more"/> after them.</summary>
    static ProcessStartInfo CopyOf(ProcessStartInfo probe, Func<string, string> argument, params string[] more)
    {
        var psi = new ProcessStartInfo(probe.FileName) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in probe.ArgumentList) psi.ArgumentList.Add(argument(a));
        foreach (var a in more) psi.ArgumentList.Add(a);
        foreach (var (key, value) in probe.Environment) psi.Environment[key] = value;
        return psi;
    }

    static string PackagedLine(string name, StartFigures s) =>
        $"  {name,-20} {s.firstRatio,10:0.00}x {s.firstMs,6:0} {s.nextRatio,10:0.00}x {s.nextMs,6:0} {s.resident / 1048576.0,8:0} ({s.residentRatio:0.00}x)";

    static string MinimalLine(double first, double next, long resident, int starts) =>
        $"  minimal window: first frame {first:0} ms at a first start, {next:0} ms at the next, resident {resident / 1048576.0:0} MB (medians of its {starts} rounds beside the rooms)";

    /// <summary>
    /// <see cref="START_ROUNDS"/> rounds of the minimal window's starts and then the game's (each a first and a next
    /// start); rounds after the first leave out the game's two seconds of play, as only the first round's memory is read.
    /// Without a minimal window the ratios stay unknown.
    /// </summary>
    StartFigures StartsBeside(ProcessStartInfo game, ProcessStartInfo minimal, List<(double first, double next, long resident)> minimalRuns)
    {
        var firsts = new List<double>();
        var nexts = new List<double>();
        var firstRatios = new List<double>();
        var nextRatios = new List<double>();
        var figures = new StartFigures();
        for (int round = 0; round < START_ROUNDS; round++)
        {
            (double first, double next, long resident) m = minimal != null ? Starts(minimal) : (double.NaN, double.NaN, 0L);
            if (minimal != null) minimalRuns.Add(m);
            var g = Starts(round == 0 ? game : UntilFirstFrame(game));
            firsts.Add(g.first);
            nexts.Add(g.next);
            firstRatios.Add(g.first / m.first);
            nextRatios.Add(g.next / m.next);
            if (round == 0)
            {
                figures.resident = g.resident;
                figures.residentRatio = m.resident > 0 ? (double)g.resident / m.resident : double.NaN;
            }
        }
        figures.firstMs = Median(firsts);
        figures.nextMs = Median(nexts);
        figures.firstRatio = Median(firstRatios);
        figures.nextRatio = Median(nextRatios);
        return figures;
    }

    /// <summary>A probe that quits once its first frame is shown.</summary>
    static ProcessStartInfo UntilFirstFrame(ProcessStartInfo probe) => CopyOf(probe, a => a, "--frames", "1");

    /// <summary>The median; NaN when any value is unknown (a probe that failed) or there are none.</summary>
    static double Median(List<double> values)
    {
        if (values.Count == 0 || values.Any(double.IsNaN)) return double.NaN;
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    static (double first, double next, long resident) Medians(List<(double first, double next, long resident)> runs) =>
        (Median(runs.Select(r => r.first).ToList()), Median(runs.Select(r => r.next).ToList()),
         (long)Median(runs.Select(r => (double)r.resident).ToList()));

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
        if (++probeFrame < (options.framesGiven ? options.frames : PROBE_FRAMES)) return;
        using var self = Process.GetCurrentProcess();
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Start probe: resident {self.WorkingSet64}"));
        var gc = GC.GetGCMemoryInfo();
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Start probe: managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB, private {self.PrivateMemorySize64 / 1048576.0:0.0} MB"));
        Exit();
    }
}
