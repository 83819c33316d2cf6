using System.Globalization;

namespace Velmor.Desktop;

/// <summary>What the command line asks of one run of the program.</summary>
public sealed class LaunchOptions
{
    public string dataDir;
    public string scene;

    /// <summary>
    /// The data folder of this run. A designer's room run writes level saves of its own, so without --data-dir it
    /// keeps them in a "Designer" folder beside the player's saves instead of over them.
    /// </summary>
    public string DataFolder(string playerFolder) =>
        Path.GetFullPath(dataDir ?? (room != null ? Path.Combine(playerFolder, "Designer") : playerFolder));

    /// <summary>The room scene the game scene loads instead of "Room" + level, for room designers.</summary>
    public string room;

    /// <summary>With <see cref="room"/>: the level number the room plays as (see <see cref="roomLevel"/>).</summary>
    public int? level;

    /// <summary>
    /// The level a designer's room plays as, which names its save file: the one asked for, else 1, so that its
    /// checkpoints save (the tutorial, level 0, never does).
    /// </summary>
    public int roomLevel => level ?? 1;

    /// <summary>With <see cref="room"/>: continue the level from its save, as the level selection's continue does.</summary>
    public bool continueLevel;

    /// <summary>Reloads the room (or the scene) in the running window when its file or a template it uses is saved.</summary>
    public bool watch;
    public string screenshot;
    public int frames = 30;

    /// <summary>True when --frames was given (a start probe then plays that many frames before reading its memory).</summary>
    public bool framesGiven;

    /// <summary>With <see cref="screenshot"/>: seconds between numbered screenshots of a run that goes on (0: one shot, then quit).</summary>
    public int screenshotEvery;
    public int benchFrames;

    /// <summary>Frames measured per room by the room bench (0: no room bench).</summary>
    public int benchRooms;

    /// <summary>
    /// With <see cref="benchRooms"/>: published programs (the game's, the minimal window's) whose cold starts the
    /// bench also compares, as a player gets them (self-contained, compiled ahead); null for none.
    /// </summary>
    public string packagedGame, packagedMinimal;

    /// <summary>A child run of the room bench: prints when the first frame of the room is shown, then its resident memory, and quits.</summary>
    public bool startProbe;
    public bool checkContent;
    public string verifyImage;
    public int width = 1280;
    public int height = 720;

    /// <summary>True when --width or --height was given: the window then opens at that size, not at the remembered one.</summary>
    public bool sizeGiven;

    /// <summary>Toggles fullscreen and resizes the window during the run, to prove the renderer survives it.</summary>
    public bool exerciseWindow;
    public bool help;

    /// <summary>
    /// With <see cref="room"/>: once the curtain has lifted, the camera stands at this pose (x, y, z in metres,
    /// pitch and yaw in degrees) with the heads-up display hidden, so the screenshot is a close-up of the room
    /// (the pictures of hint pages).
    /// </summary>
    public float[] hintPose;

    /// <summary>
    /// With <see cref="room"/>: interface steps played one after another once the curtain has lifted, as the
    /// player's presses would be (hints, reveal, photo, photos, next, delete, ...; see <see cref="DesignerSteps"/>).
    /// </summary>
    public List<string> uiSteps = new();

    /// <summary>True when the run renders a fixed number of frames and quits (screenshot or benchmark).</summary>
    public bool unattended => (screenshot != null && screenshotEvery == 0) || benchFrames > 0 || benchRooms > 0 || startProbe;

    public const string USAGE =
        "Usage: Velmor [options]\n" +
        "  --data-dir DIR        folder for saves, preferences and the log (default: the per-user data folder; its \"Designer\" subfolder for --room)\n" +
        "  --scene NAME          open this scene first (a file Scenes/NAME.json in the resource folder)\n" +
        "  --room NAME           the room the game scene loads (with --scene \"Game Scene\"), e.g. TestRoom\n" +
        "  --level N             with --room: the level number it plays as and saves under (default 1; 0 is the tutorial, never saved)\n" +
        "  --continue            with --room: continue the level from its save instead of starting it fresh\n" +
        "  --watch               with --room or --scene: reload it when its file or a template it uses is saved\n" +
        "  --screenshot FILE     render --frames frames, save the last one as a PNG (a JPEG for FILE.jpg) and quit\n" +
        "  --frames N            frames to render before the screenshot (default 30); with --start-probe, frames played\n" +
        "                        after the first one before the memory is read (default 120)\n" +
        "  --screenshot-every S  with --screenshot: keep running, saving FILE-001.png, FILE-002.png, ... every S seconds\n" +
        "  --bench-frames N      render N frames of the scene and N of an empty scene, print frame times, quit\n" +
        "  --bench-rooms N       every room in the resource folder for N frames each: frame time against an empty frame,\n" +
        "                        draw calls, allocations, load time, cold start and memory against a minimal window\n" +
        "  --bench-packaged G,M  with --bench-rooms: also start the published game G and minimal window M (both programs,\n" +
        "                        e.g. self-contained ReadyToRun) against each other, in a second table\n" +
        "  --start-probe         with --room or --scene: print when the first frame is shown and the resident memory, quit\n" +
        "  --width W --height H  window size in pixels (default: the last size, else 1280 x 720 fitted to the screen)\n" +
        "  --exercise-window     toggle fullscreen and resize the window while rendering (robustness check)\n" +
        "  --check-content       load every scene and template, list every error, quit\n" +
        "  --verify-image FILE   check that a screenshot exists and shows a picture, not one flat colour\n" +
        "  --render-hint X,Y,Z,PITCH,YAW  with --room: stand the camera there with the HUD hidden (hint pictures)\n" +
        "  --ui-steps A,B,...    with --room: press these in turn once the curtain lifts (hints, reveal, hint-next, hint-prev,\n" +
        "                        hints-close, photo, photos, next, prev, delete, photos-close, pause, restart, item, star, complete)\n" +
        "  --photo               with --room: take one photo once the curtain lifts (the same as --ui-steps photo)\n" +
        "  --help                this text";

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> naming the bad option.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--data-dir": o.dataDir = Value(args, ref i); break;
                case "--scene": o.scene = Value(args, ref i); break;
                case "--room": o.room = Value(args, ref i); break;
                case "--level": o.level = Number(args, ref i, 0, 24); break;
                case "--screenshot": o.screenshot = Value(args, ref i); break;
                case "--frames": o.frames = Number(args, ref i, 1); o.framesGiven = true; break;
                case "--screenshot-every": o.screenshotEvery = Number(args, ref i, 1); break;
                case "--bench-frames": o.benchFrames = Number(args, ref i, 1); break;
                case "--bench-rooms": o.benchRooms = Number(args, ref i, 1); break;
                case "--bench-packaged": (o.packagedGame, o.packagedMinimal) = Programs(args, ref i); break;
                case "--start-probe": o.startProbe = true; break;
                case "--width": o.width = Number(args, ref i, 64); o.sizeGiven = true; break;
                case "--height": o.height = Number(args, ref i, 64); o.sizeGiven = true; break;
                case "--continue": o.continueLevel = true; break;
                case "--watch": o.watch = true; break;
                case "--exercise-window": o.exerciseWindow = true; break;
                case "--check-content": o.checkContent = true; break;
                case "--verify-image": o.verifyImage = Value(args, ref i); break;
                case "--render-hint": o.hintPose = Pose(args, ref i); break;
                case "--ui-steps": o.uiSteps.AddRange(Steps(args, ref i)); break;
                case "--photo": o.uiSteps.Add("photo"); break;
                case "--help" or "-h" or "-?": o.help = true; break;
                default: throw new ArgumentException($"Unknown option '{a}'.");
            }
        }
        if (o.watch && o.room == null && o.scene == null)
            throw new ArgumentException("--watch needs the room (--room NAME) or the scene (--scene NAME) to watch.");
        if ((o.level != null || o.continueLevel) && o.room == null)
            throw new ArgumentException((o.continueLevel ? "--continue" : "--level") + " needs the room (--room NAME) to play.");
        if ((o.hintPose != null || o.uiSteps.Count > 0) && o.room == null)
            throw new ArgumentException((o.hintPose != null ? "--render-hint" : "--ui-steps and --photo") + " need the room (--room NAME) to play.");
        if (o.screenshotEvery > 0 && o.screenshot == null)
            throw new ArgumentException("--screenshot-every needs --screenshot FILE to name the pictures.");
        int modes = (o.screenshot != null ? 1 : 0) + (o.benchFrames > 0 ? 1 : 0) + (o.benchRooms > 0 ? 1 : 0) + (o.startProbe ? 1 : 0);
        if (modes > 1)
            throw new ArgumentException("Only one of --screenshot, --bench-frames, --bench-rooms and --start-probe can be given.");
        if (o.packagedGame != null && o.benchRooms == 0)
            throw new ArgumentException("--bench-packaged needs --bench-rooms N.");
        if (o.benchRooms > 0 && (o.room != null || o.scene != null || o.watch))
            throw new ArgumentException("--bench-rooms runs every room itself; leave out --room, --scene and --watch.");
        return o;
    }

    static float[] Pose(IReadOnlyList<string> args, ref int i)
    {
        string text = Value(args, ref i);
        var parts = text.Split(',');
        var pose = new float[5];
        if (parts.Length != 5) throw new ArgumentException($"--render-hint needs five numbers X,Y,Z,PITCH,YAW, not '{text}'.");
        for (int k = 0; k < 5; k++)
            if (!float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out pose[k]) || !float.IsFinite(pose[k]))
                throw new ArgumentException($"--render-hint needs five numbers X,Y,Z,PITCH,YAW, not '{text}'.");
        return pose;
    }

    static (string game, string minimal) Programs(IReadOnlyList<string> args, ref int i)
    {
        string text = Value(args, ref i);
        var parts = text.Split(',');
        if (parts.Length != 2 || parts.Any(string.IsNullOrWhiteSpace))
            throw new ArgumentException($"--bench-packaged needs two programs GAME,MINIMAL, not '{text}'.");
        foreach (var p in parts)
            if (!File.Exists(p)) throw new ArgumentException($"--bench-packaged: the program '{p}' does not exist.");
        return (Path.GetFullPath(parts[0]), Path.GetFullPath(parts[1]));
    }

    static IEnumerable<string> Steps(IReadOnlyList<string> args, ref int i)
    {
        string text = Value(args, ref i);
        var steps = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var s in steps)
            if (!DesignerSteps.IsKnown(s))
                throw new ArgumentException($"--ui-steps: unknown step '{s}'; the steps are {DesignerSteps.Names}.");
        return steps;
    }

    static string Value(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"Option '{name}' needs a value.");
        return args[++i];
    }

    static int Number(IReadOnlyList<string> args, ref int i, int min, int max = int.MaxValue)
    {
        string name = args[i];
        string text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new ArgumentException(max == int.MaxValue
                ? $"Option '{name}' needs a whole number of at least {min}, not '{text}'."
                : $"Option '{name}' needs a whole number from {min} to {max}, not '{text}'.");
        return n;
    }
}
