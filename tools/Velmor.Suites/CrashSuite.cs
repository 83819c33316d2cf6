using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Suites;

/// <summary>
/// Kills a writing process at random moments and checks that every file it was writing holds either the state
/// it held before the write or the state being written: never a torn, empty or missing file. The writer says
/// "B file n" before it writes state n of a file and "E file n" once the write returned, so after a kill each
/// file has exactly two acceptable states.
/// </summary>
public static class CrashSuite
{
    const int LEVEL = 3;
    const string PREF_KEY = "suite.state";
    static readonly string[] Kinds = { "main", "prefs", "level" };

    // The states the writer goes through, the same in both processes. State -1 is the state before the first
    // write: the initial game-wide record, no preference, no level file.
    static SaveMainData MainState(int n)
    {
        var d = GameFiles.InitialMain();
        if (n < 0) return d;
        d.isTutorialFinished = n % 2 == 1;
        d.basicPackProgress = n % 11;
        d.extraPackProgress = n / 11 % 11;
        for (int i = 0; i < d.starsProgress.Length; i++) d.starsProgress[i] = (n + i) % 4;
        d.lastBasicLevel = 1 + n % 10;
        d.musicOn = n % 3 != 0;
        d.language = n % 5 == 0 ? "pt-BR" : "en";
        return d;
    }

    // The preference grows and shrinks so the file's length changes from write to write.
    static string PrefState(int n) => n < 0 ? null : $"state {n} " + new string((char)('a' + n % 26), 100 + n * 37 % 4000);

    static SaveLevelData LevelState(int n)
    {
        var d = new SaveLevelData { spot = n % 5, stars = n % 4 };
        for (int i = 0; i < n % 7; i++) d.items.Add(i * 3 + n % 2);
        for (int i = 0; i < n % 40; i++) d.progressBool[$"done{i}"] = (n + i) % 2 == 0;
        for (int i = 0; i < n % 23; i++) d.progressInt[$"count{i}"] = n * i;
        return d;
    }

    /// <summary>The child: writes the three files round after round until it is killed.</summary>
    public static int Writer(Options options)
    {
        string data = options.Text("data") ?? throw new UsageException("crash-writer needs --data DIR");
        int n = options.Int("start", 0);
        // Writes the level file in place instead of through the game, to show that the check sees a torn file.
        bool unsafeWrites = options.Flag("unsafe");
        using var host = new HeadlessHost(dataFolder: data);
        var files = GameFiles.Start(host.world);
        Say("READY");
        for (; ; n++) WriteRound(files, n, unsafeWrites, Say);
    }

    /// <summary>Writes state n of the three files, announcing each write before and after.</summary>
    internal static void WriteRound(GameFiles files, int n, bool unsafeWrites, Action<string> say)
    {
        say($"B main {n}");
        say(files.WriteMain(MainState(n)) ? $"E main {n}" : $"X main {n}");
        say($"B prefs {n}");
        files.SetPreference(PREF_KEY, PrefState(n));
        say($"E prefs {n}");
        say($"B level {n}");
        if (unsafeWrites)
        {
            File.WriteAllText(files.LevelFile(LEVEL), files.Encrypt(GameFiles.Json(LevelState(n))));
            say($"E level {n}");
        }
        else say(files.WriteLevel(LEVEL, LevelState(n)) ? $"E level {n}" : $"X level {n}");
    }

    static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    public static int Run(Options options)
    {
        int kills = options.Int("kills", 200);
        int seed = options.Int("seed", 1);
        int maxDelay = options.Int("max-delay-ms", 40);
        string data = options.Text("keep") ?? Path.Combine(Path.GetTempPath(), "velmor-crash-" + Guid.NewGuid().ToString("N"));
        string check = data + "-check";
        var rng = new Random(seed);
        Directory.CreateDirectory(data);

        var state = Kinds.ToDictionary(k => k, _ => -1);
        string randKey = null;
        int next = 0, survived = 0, filesChecked = 0, insideWrite = 0, writes = 0, failedWrites = 0, leftByKills = 0;
        var failures = new List<string>();
        Console.WriteLine($"crash: {kills} kills, seed {seed}, data folder {data}");

        int done = 0;
        for (int kill = 1; kill <= kills; kill++)
        {
            done = kill;
            var lines = new List<string>();
            var errors = new List<string>();
            using var ready = new ManualResetEventSlim();
            var args = new List<string> { "crash-writer", "--data", data, "--start", next.ToString(CultureInfo.InvariantCulture) };
            if (options.Flag("unsafe")) args.Add("--unsafe");
            using var process = new Process { StartInfo = Program.Self(args.ToArray()) };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (lines) lines.Add(e.Data);
                if (e.Data == "READY") ready.Set();
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!ready.Wait(TimeSpan.FromSeconds(60)) || process.HasExited)
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                process.WaitForExit();
                failures.Add($"kill {kill}: the writer did not start (exit {process.ExitCode}): {Figures.Short(string.Join("\n", errors))}");
                break;
            }
            Thread.Sleep(rng.Next(0, maxDelay + 1));
            try { process.Kill(); } catch (InvalidOperationException) { /* it ended by itself; checked below */ }
            process.WaitForExit();

            List<string> seen;
            lock (lines) seen = lines.ToList();
            if (errors.Count > 0) failures.Add($"kill {kill}: the writer wrote errors: {Figures.Short(string.Join("\n", errors))}");

            // The acceptable states of each file: the last finished write (or the state before this run) and the
            // write in flight, if one was begun and not finished.
            var accepted = new Dictionary<string, (int old, int? inFlight)>();
            foreach (var kind in Kinds) accepted[kind] = (state[kind], null);
            int highest = next - 1;
            bool midWrite = false;
            foreach (var line in seen)
            {
                var parts = line.Split(' ');
                if (parts.Length != 3 || !accepted.ContainsKey(parts[1])) continue;
                int n = int.Parse(parts[2], CultureInfo.InvariantCulture);
                highest = Math.Max(highest, n);
                var a = accepted[parts[1]];
                accepted[parts[1]] = parts[0] switch
                {
                    "B" => (a.old, n),
                    "E" => (n, null),
                    _ => (a.old, null), // a write the game refused ("X"): the old file stays
                };
                if (parts[0] == "E") writes++;
                if (parts[0] == "X") failedWrites++;
            }
            foreach (var kind in Kinds) if (accepted[kind].inFlight.HasValue) midWrite = true;
            if (midWrite) insideWrite++;

            // A write killed half-way leaves its temporary file; the next start (the writer's) removes it.
            leftByKills += Directory.GetFiles(data, ".*.tmp").Length;
            var problems = Check(data, check, accepted, ref randKey, out var found);
            filesChecked += Kinds.Length;
            if (problems.Count == 0)
            {
                survived++;
                foreach (var kind in Kinds) state[kind] = found[kind];
            }
            else
            {
                foreach (var p in problems) failures.Add($"kill {kill}: {p}");
                // Start again from an empty folder so one torn file does not fail every later kill.
                Directory.Delete(data, true);
                Directory.CreateDirectory(data);
                foreach (var kind in Kinds) state[kind] = -1;
                randKey = null;
            }
            next = highest + 1;
        }

        // The last kill's temporary file is still there; one more start must clear it away.
        int leftovers = 0;
        if (Directory.Exists(data))
        {
            using (var host = new HeadlessHost(dataFolder: data)) GameFiles.InitStore(host.world);
            leftovers = Directory.GetFiles(data, ".*.tmp").Length;
            if (leftovers > 0) failures.Add($"a start left {leftovers} temporary files of killed writes in the data folder");
        }
        Figures.Print("crash", new (string, object)[]
        {
            ("kills", done),
            ("kills survived", survived),
            ("kills inside a write", insideWrite),
            ("files checked", filesChecked),
            ("writes finished", writes),
            ("writes refused by the game", failedWrites),
            ("temporary files left by kills", leftByKills),
            ("left-over temporary files after a start", leftovers),
            ("failures", failures.Count),
        });
        foreach (var f in failures) Console.WriteLine("FAIL " + f);
        if (options.Text("keep") == null) TryDelete(data);
        TryDelete(check);
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>Reads the three files from a copy of the folder and names each one that is in neither state.</summary>
    internal static List<string> Check(string data, string check, Dictionary<string, (int old, int? inFlight)> accepted, ref string randKey,
                              out Dictionary<string, int> found)
    {
        var problems = new List<string>();
        found = new Dictionary<string, int>();
        TryDelete(check);
        Directory.CreateDirectory(check);
        foreach (var f in Directory.GetFiles(data)) File.Copy(f, Path.Combine(check, Path.GetFileName(f)));

        string Candidates(string kind) => accepted[kind].inFlight is int n ? $"{accepted[kind].old} or {n}" : $"{accepted[kind].old}";
        IEnumerable<int> States(string kind) => accepted[kind].inFlight is int n ? new[] { accepted[kind].old, n } : new[] { accepted[kind].old };

        // Preferences: a whole JSON object, the installation's number unchanged, the suite's entry in one of its states.
        string prefsPath = Path.Combine(check, GameFiles.PREFERENCES_FILE);
        JsonObject prefs = null;
        try { prefs = JsonNode.Parse(File.ReadAllText(prefsPath)) as JsonObject; }
        catch (Exception e) { problems.Add($"preferences: unreadable ({e.GetType().Name}: {e.Message})"); }
        if (prefs != null)
        {
            string number = prefs.TryGetPropertyValue(GameFiles.INSTALLATION_KEY, out var r) ? r?.ToString() : null;
            if (number == null) problems.Add("preferences: the installation's number is missing");
            else if (randKey != null && number != randKey) problems.Add("preferences: the installation's number changed");
            else randKey = number;
            string value = prefs.TryGetPropertyValue(PREF_KEY, out var v) ? v?.ToString() : null;
            var match = States("prefs").Where(n => PrefState(n) == value).Cast<int?>().FirstOrDefault();
            if (match is int m) found["prefs"] = m;
            else problems.Add($"preferences: entry holds '{Figures.Short(value, 40)}', expected state {Candidates("prefs")}");
        }

        using var host = new HeadlessHost(dataFolder: check);
        GameFiles.InitStore(host.world);
        string mainPath = Path.Combine(check, GameFiles.MAIN_FILE);
        try
        {
            string json = GameFiles.Json(GameFiles.ReadMainFile(host.world, mainPath));
            var match = States("main").Where(n => GameFiles.Json(MainState(n)) == json).Cast<int?>().FirstOrDefault();
            if (match is int m) found["main"] = m;
            else problems.Add($"game-wide save: holds {Figures.Short(json, 200)}, expected state {Candidates("main")}");
        }
        catch (Exception e) { problems.Add($"game-wide save: unreadable ({e.GetType().Name}: {e.Message}), expected state {Candidates("main")}"); }

        string levelPath = Path.Combine(check, $"VelmorLevel{LEVEL}.dat");
        if (!File.Exists(levelPath))
        {
            if (States("level").Contains(-1)) found["level"] = -1;
            else problems.Add($"level save: missing, expected state {Candidates("level")}");
        }
        else
        {
            try
            {
                string json = GameFiles.Json(GameFiles.ReadLevelFile(host.world, levelPath));
                var match = States("level").Where(n => n >= 0 && GameFiles.Json(LevelState(n)) == json).Cast<int?>().FirstOrDefault();
                if (match is int m) found["level"] = m;
                else problems.Add($"level save: holds {Figures.Short(json, 200)}, expected state {Candidates("level")}");
            }
            catch (Exception e) { problems.Add($"level save: unreadable ({e.GetType().Name}: {e.Message}), expected state {Candidates("level")}"); }
        }
        return problems;
    }

    static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
