using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Suites;

/// <summary>What one fuzzed input did: "ok", or a failure kind with a signature (what went wrong, where) and detail.</summary>
public sealed record Outcome(string kind, string signature = "", string detail = "")
{
    public static readonly Outcome Ok = new("ok");
    public bool failed => kind != "ok";

    public static Outcome From(Exception e, string step)
    {
        var frame = (e.StackTrace ?? "").Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("at Velmor.", StringComparison.Ordinal) && !l.Contains("Velmor.Suites", StringComparison.Ordinal)) ?? "";
        frame = frame.Split(" in ")[0];
        // Memory runs out wherever the last allocation happens to be; the place says nothing.
        if (e is OutOfMemoryException) frame = "";
        return new Outcome("exception", $"{step}: {e.GetType().Name} {frame}".Trim(), $"{e.GetType().Name}: {Figures.Short(e.Message, 200)}");
    }
}

/// <summary>One input of a target: the mutated text and whatever extra files it needs.</summary>
public sealed class FuzzInput
{
    public string file;
    public string text;
    public List<Mutation> mutations;
    public List<string> descriptions = new();
    public Dictionary<string, string> extraFiles = new(StringComparer.Ordinal);
    public IEnumerable<string> kinds => mutations.Select(m => m.kind).Distinct();
}

/// <summary>A reader under test: its real files, how to mutate them and how to judge what the reader did.</summary>
public abstract class FuzzTarget : IDisposable
{
    public abstract string name { get; }
    protected abstract IReadOnlyList<string> kinds { get; }
    protected abstract IReadOnlyList<(string file, string text)> originals { get; }
    protected virtual bool isJson => true;

    /// <summary>What the input is going through now; read by the worker's watchdog to say where an input hung.</summary>
    public volatile string step = "";

    public readonly string scratch = Path.Combine(Path.GetTempPath(), "velmor-fuzz-" + Guid.NewGuid().ToString("N"));

    public static FuzzTarget Create(string name) => name switch
    {
        "main" => new MainSaveTarget(),
        "level" => new LevelSaveTarget(),
        "prefs" => new PreferencesTarget(),
        "text" => new TextTableTarget(),
        "scene" => new SceneTarget(),
        _ => throw new UsageException($"unknown fuzz target '{name}' (main, level, prefs, text, scene)"),
    };

    public static readonly string[] All = { "main", "level", "prefs", "text", "scene" };

    /// <summary>The input of one index: the same for the same seed, in any run and any order.</summary>
    public FuzzInput Make(int seed, int index, IReadOnlySet<int> only)
    {
        var rng = new Random(unchecked(seed * 1_000_003 + SoakSuite.StableHash(name) * 7919 + index));
        var (file, original) = originals[rng.Next(originals.Count)];
        int count = rng.Next(10) < 7 ? 1 : rng.Next(2, 4);
        var input = new FuzzInput { file = file };
        if (isJson)
        {
            input.mutations = JsonMutator.Pick(JsonMutator.Parse(original), rng, kinds, count);
            var result = JsonMutator.Apply(original, input.mutations, only);
            input.text = result.text;
            input.descriptions.AddRange(result.descriptions);
            foreach (var (k, v) in result.extraFiles) input.extraFiles[k] = v;
        }
        else
        {
            input.mutations = Enumerable.Range(0, count).Select(_ => new Mutation(kinds[rng.Next(kinds.Count)], Array.Empty<object>(), rng.Next())).ToList();
            string text = original;
            for (int i = 0; i < input.mutations.Count; i++)
            {
                if (only != null && !only.Contains(i)) continue;
                var (changed, description) = XmlMutator.Apply(text, input.mutations[i]);
                text = changed;
                input.descriptions.Add($"#{i} {input.mutations[i].kind}: {description}");
            }
            input.text = text;
        }
        input.descriptions.Insert(0, "file " + file);
        return input;
    }

    public abstract Outcome Run(FuzzInput input);

    public virtual void Dispose()
    {
        try { if (Directory.Exists(scratch)) Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Counts log lines from now on.</summary>
    protected sealed class LogCount : IDisposable
    {
        readonly DebugLog log;
        public int lines;
        public LogCount(DebugLog log) { this.log = log; log.lineWritten += Count; }
        void Count(string _) => lines++;
        public void Dispose() => log.lineWritten -= Count;
    }
}

/// <summary>The game-wide save: the mutated record is encrypted into the file and read back as a start does.</summary>
public sealed class MainSaveTarget : FuzzTarget
{
    readonly HeadlessHost host;
    readonly GameFiles files;
    readonly List<(string, string)> real = new();

    public MainSaveTarget()
    {
        host = new HeadlessHost(dataFolder: scratch);
        files = GameFiles.Start(host.world);
        var d = GameFiles.InitialMain();
        d.isTutorialFinished = true;
        d.basicPackProgress = 7;
        d.extraPackProgress = 2;
        d.bonusPackProgress = 1;
        for (int i = 0; i < 9; i++) d.starsProgress[i] = 1 + i % 3;
        d.lastBasicLevel = 8;
        d.lastExtraLevel = 3;
        d.musicOn = false;
        real.Add(("VelmorMain.dat", GameFiles.Json(d)));
        real.Add(("VelmorMain.dat (new)", GameFiles.Json(GameFiles.InitialMain())));
    }

    public override string name => "main";
    protected override IReadOnlyList<string> kinds => JsonMutator.DataKinds;
    protected override IReadOnlyList<(string, string)> originals => real;

    public override Outcome Run(FuzzInput input)
    {
        File.WriteAllText(files.mainFile, files.Encrypt(input.text));
        SaveMainData read;
        using (var count = new LogCount(host.world.log))
        {
            try { read = files.ReloadMain(); }
            catch (Exception e) { return Outcome.From(e, "load"); }
            // What the file held, judged by the save's own reader: a record that differs from a new one must not
            // come back as a new one without a word in the log.
            SaveMainData held = null;
            try { held = GameFiles.MainFromJson(files.Decrypt(files.Encrypt(input.text))); } catch (Exception) { }
            var fresh = Progress(GameFiles.InitialMain());
            if (held != null && count.lines == 0 && Progress(read) == fresh && Progress(held) != fresh)
                return new Outcome("dataloss", "load: the progress of a readable record vanished without a log line", GameFiles.Json(held));
        }
        var range = Unclamped(read);
        return range == null ? Outcome.Ok : new Outcome("unclamped", "load: " + range.Split(' ')[0], range);
    }

    static (bool, int, int, int, int) Progress(SaveMainData d) =>
        (d.isTutorialFinished, d.basicPackProgress, d.extraPackProgress, d.bonusPackProgress, d.starsProgress?.Sum(s => (long)s) is long sum ? (int)Math.Clamp(sum, int.MinValue, int.MaxValue) : 0);

    /// <summary>A value of the loaded record outside its meaning, or null. A last level of 0 means none played yet.</summary>
    static string Unclamped(SaveMainData d)
    {
        if (d.starsProgress == null || d.starsProgress.Length != SaveMainData.STARS_LEVELS) return $"starsProgress has {d.starsProgress?.Length.ToString() ?? "no"} entries";
        for (int i = 0; i < d.starsProgress.Length; i++)
            if (d.starsProgress[i] is < 0 or > 3) return $"starsProgress[{i}] = {d.starsProgress[i]}";
        if (d.basicPackProgress is < 0 or > 10) return $"basicPackProgress = {d.basicPackProgress}";
        if (d.extraPackProgress is < 0 or > 10) return $"extraPackProgress = {d.extraPackProgress}";
        if (d.bonusPackProgress is < 0 or > 4) return $"bonusPackProgress = {d.bonusPackProgress}";
        if (d.lastBasicLevel is < 0 or > 10) return $"lastBasicLevel = {d.lastBasicLevel}";
        if (d.lastExtraLevel is < 0 or > 10) return $"lastExtraLevel = {d.lastExtraLevel}";
        if (d.lastBonusLevel is < 0 or > 4) return $"lastBonusLevel = {d.lastBonusLevel}";
        return null;
    }

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }
}

/// <summary>
/// A level save: the mutated record is encrypted into a level file and read back. A refusal in the reader's own
/// terms (not JSON, not a record, not ciphertext) is what the caller falls back on; anything else escapes it.
/// </summary>
public sealed class LevelSaveTarget : FuzzTarget
{
    readonly HeadlessHost host;
    readonly GameFiles files;
    readonly List<(string, string)> real = new();

    public LevelSaveTarget()
    {
        host = new HeadlessHost(dataFolder: scratch);
        files = GameFiles.Start(host.world);
        var d = new SaveLevelData { spot = 2, stars = 1 };
        d.items.AddRange(new[] { 0, 3, 5 });
        d.progressBool["drawerOpen"] = true;
        d.progressBool["lampOff"] = false;
        d.progressInt["dial"] = 4;
        d.progressInt["safe code"] = 1234;
        real.Add(("VelmorLevel3.dat", GameFiles.Json(d)));
        real.Add(("VelmorLevel3.dat (empty)", GameFiles.Json(new SaveLevelData())));
    }

    public override string name => "level";
    protected override IReadOnlyList<string> kinds => JsonMutator.DataKinds;
    protected override IReadOnlyList<(string, string)> originals => real;

    public override Outcome Run(FuzzInput input)
    {
        string path = files.LevelFile(3);
        File.WriteAllText(path, files.Encrypt(input.text));
        // The level start's own reader: an unreadable file is set aside and logged, and the level starts fresh.
        SaveLevelData read;
        try { read = files.ReadLevel(3); }
        catch (Exception e) { return Outcome.From(e, "read"); }
        var range = read == null ? null : Unclamped(read);
        return range == null ? Outcome.Ok : new Outcome("unclamped", "read: " + range.Split(' ')[0], range);
    }

    /// <summary>A value of the read record outside its meaning, or null.</summary>
    static string Unclamped(SaveLevelData d)
    {
        if (d.stars is < 0 or > SaveMainData.MAX_STARS) return $"stars = {d.stars}";
        if (d.spot < 0) return $"spot = {d.spot}";
        if (d.items == null || d.progressBool == null || d.progressInt == null) return "collections missing";
        if (d.items.Any(i => i < 0)) return $"items hold {d.items.First(i => i < 0)}";
        return null;
    }

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }
}

/// <summary>The preferences file: written as the mutated text, then a start opens the store and the encrypted store.</summary>
public sealed class PreferencesTarget : FuzzTarget
{
    readonly List<(string, string)> real = new();
    int run;

    public PreferencesTarget()
    {
        string folder = Path.Combine(scratch, "real");
        using (var host = new HeadlessHost(dataFolder: folder))
        {
            var files = GameFiles.Start(host.world);
            files.SetPreference("language hint", "pt-BR");
            files.SetPreference("accept", 1);
            real.Add((GameFiles.PREFERENCES_FILE, File.ReadAllText(files.preferencesFile)));
        }
    }

    public override string name => "prefs";
    protected override IReadOnlyList<string> kinds => JsonMutator.DataKinds;
    protected override IReadOnlyList<(string, string)> originals => real;

    public override Outcome Run(FuzzInput input)
    {
        string folder = Path.Combine(scratch, "run" + run++);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, GameFiles.PREFERENCES_FILE), input.text, new UTF8Encoding(false));
        HeadlessHost host = null;
        try
        {
            try { host = new HeadlessHost(dataFolder: folder); }
            catch (Exception e) { return Outcome.From(e, "open store"); }
            var world = host.world;
            int linesWhileOpening = world.log.recentLines.Count;
            string numberBefore = GameFiles.GetPreference(world, GameFiles.INSTALLATION_KEY);
            try { GameFiles.InitStore(world); }
            catch (Exception e) { return Outcome.From(e, "init encrypted store"); }
            if (linesWhileOpening > 0) return Outcome.Ok; // the store said why it dropped what it dropped

            JsonObject held = null;
            try { held = JsonNode.Parse(input.text) as JsonObject; _ = held?.Count; } catch (Exception) { held = null; }
            if (held == null) return Outcome.Ok;
            var keys = GameFiles.PreferenceKeys(world);
            foreach (var (key, value) in held)
                if (!keys.Contains(key))
                {
                    string type = value is JsonValue v ? v.GetValueKind().ToString() : value?.GetType().Name ?? "null";
                    return new Outcome("dataloss", $"open store: a {type} entry was dropped without a log line", $"key '{Figures.Short(key, 40)}'");
                }
            if (numberBefore != null && GameFiles.GetPreference(world, GameFiles.INSTALLATION_KEY) != numberBefore)
                return new Outcome("dataloss", "init encrypted store: the installation's number was replaced", "");
            return Outcome.Ok;
        }
        finally
        {
            host?.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

/// <summary>A text table: the mutated table is loaded by a LanguageHandler in a fresh world.</summary>
public sealed class TextTableTarget : FuzzTarget
{
    readonly List<(string, string)> real = new();

    public TextTableTarget()
    {
        string root = Resources.FindDefaultRoot() ?? throw new UsageException("no resource folder found (set VELMOR_RESOURCES)");
        foreach (var f in Directory.GetFiles(Path.Combine(root, "Xml"), "*.xml", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            real.Add((Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText(f)));
        Directory.CreateDirectory(Path.Combine(scratch, "Xml", "en"));
        Directory.CreateDirectory(Path.Combine(scratch, "Scenes"));
    }

    public override string name => "text";
    protected override IReadOnlyList<string> kinds => XmlMutator.Kinds;
    protected override IReadOnlyList<(string, string)> originals => real;
    protected override bool isJson => false;

    /// <summary>
    /// Half the inputs are read as the English table; the other half as a Portuguese one with the intact English
    /// table beside it, where a table that cannot be used must fall back to English as a missing one does.
    /// </summary>
    public override Outcome Run(FuzzInput input)
    {
        string original = real.First(r => r.Item1 == input.file).Item2;
        bool english = SoakSuite.StableHash(input.text) % 2 == 0;
        Directory.CreateDirectory(Path.Combine(scratch, "Xml", "pt-BR"));
        File.WriteAllText(Path.Combine(scratch, "Xml", "en", "Fuzz.xml"), english ? input.text : original, new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(scratch, "Xml", "pt-BR", "Fuzz.xml"), input.text, new UTF8Encoding(false));
        using var host = new HeadlessHost(resourceRoot: scratch, dataFolder: Path.Combine(scratch, "data"));
        var codes = Codes(original);
        var texts = new Dictionary<string, string>();
        try
        {
            if (!english)
            {
                var files = GameFiles.Start(host.world);
                files.main.saveMainData.language = "pt-BR";
            }
            var handler = host.world.CreateObject("Texts").AddComponent<LanguageHandler>();
            handler.resourcePath = "Fuzz";
            handler.Prepare();
            foreach (var code in codes.Keys.Concat(new[] { "", "x", "y" })) texts[code] = handler.GetText(code, "(fallback)");
        }
        catch (Exception e) { return Outcome.From(e, "prepare"); }
        // Judged on the file as written: a raw lone surrogate reaches the disk as U+FFFD.
        if (!english && !Usable(File.ReadAllText(Path.Combine(scratch, "Xml", "pt-BR", "Fuzz.xml"))))
            foreach (var (code, text) in codes)
                if (texts[code] != text)
                    return new Outcome("no-fallback", "prepare: an unusable table did not fall back to English", $"code '{code}' gave '{Figures.Short(texts[code], 40)}' instead of '{text}'");
        return Outcome.Ok;
    }

    /// <summary>The codes and texts of an intact table, read on their own.</summary>
    static Dictionary<string, string> Codes(string table)
    {
        var doc = new System.Xml.XmlDocument();
        doc.LoadXml(table);
        var codes = new Dictionary<string, string>();
        foreach (System.Xml.XmlNode n in doc.DocumentElement!.ChildNodes)
            if (n is System.Xml.XmlElement { Name: "text" } e && e.HasAttribute("code")) codes.TryAdd(e.GetAttribute("code"), e.InnerText);
        return codes;
    }

    /// <summary>Whether a table reads as well-formed XML with the root "data" (what the handler itself demands).</summary>
    static bool Usable(string table)
    {
        try
        {
            var settings = new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null };
            var doc = new System.Xml.XmlDocument { XmlResolver = null };
            using var reader = System.Xml.XmlReader.Create(new StringReader(table), settings);
            doc.Load(reader);
            return doc.DocumentElement?.Name == "data";
        }
        catch (Exception) { return false; }
    }
}

/// <summary>
/// A scene or template file: the content check over the folder, the reader, then the scene built in a headless
/// world (rooms through the game scene) and played for a moment.
/// </summary>
public sealed class SceneTarget : FuzzTarget
{
    readonly List<(string, string)> real = new();

    public SceneTarget()
    {
        string root = Resources.FindDefaultRoot() ?? throw new UsageException("no resource folder found (set VELMOR_RESOURCES)");
        Copy(root, scratch);
        foreach (var folder in new[] { "Scenes", "Prefabs" })
            foreach (var f in Directory.GetFiles(Path.Combine(root, folder), "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
                real.Add((Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText(f)));
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public override string name => "scene";
    protected override IReadOnlyList<string> kinds => JsonMutator.SceneKinds;
    protected override IReadOnlyList<(string, string)> originals => real;

    public override Outcome Run(FuzzInput input)
    {
        string full = Path.Combine(scratch, input.file);
        string original = File.ReadAllText(full);
        HeadlessHost host = null;
        try
        {
            File.WriteAllText(full, input.text, new UTF8Encoding(false));
            foreach (var (path, text) in input.extraFiles) File.WriteAllText(Path.Combine(scratch, path), text);

            List<SceneFileError> problems;
            step = "content check";
            try { problems = ContentCheck.Run(scratch); }
            catch (Exception e) { return Outcome.From(e, "content check"); }
            int own = problems.Count(p => p.file == input.file);

            host = new HeadlessHost(resourceRoot: scratch);
            var world = host.world;
            step = "parse";
            try { SceneFile.Parse(input.file, input.text, world); }
            catch (SceneFileException) { return Outcome.Ok; }
            catch (Exception e) { return Outcome.From(e, "parse"); }

            step = "load";
            try
            {
                GameFiles.Start(world, withAudio: true);
                bool isScene = input.file.StartsWith("Scenes/", StringComparison.Ordinal);
                string sceneName = isScene ? input.file["Scenes/".Length..^".json".Length] : null;
                if (!isScene)
                {
                    world.Instantiate(world.resources.Load<Template>(input.file[..^".json".Length]));
                    sceneName = "TestRoom";
                }
                // Each input has a world of its own, and with it a fresh session of the flow's flags.
                var session = GameSession.Of(world);
                if (sceneName == GameManager.SCENE_NAME) session.roomSceneOverride = "TestRoom";
                else if (input.text.Contains("\"RoomController\"", StringComparison.Ordinal) || !isScene) session.roomSceneOverride = sceneName;
                else session.roomSceneOverride = null;
                session.level = 0;
                session.isLoad = false;
                try { world.scenes.LoadNow(session.roomSceneOverride != null ? GameManager.SCENE_NAME : sceneName); }
                catch (SceneFileException) { return Outcome.Ok; }
                step = "play";
                new Monkey(host, new Random(input.text.Length)).Play(90);
            }
            catch (Exception e)
            {
                var outcome = Outcome.From(e, step);
                return outcome with { detail = outcome.detail + (own == 0 ? " (the content check found no problem in the file)" : "") };
            }
            return Outcome.Ok;
        }
        finally
        {
            host?.Dispose();
            File.WriteAllText(full, original);
            foreach (var path in input.extraFiles.Keys) try { File.Delete(Path.Combine(scratch, path)); } catch (IOException) { }
        }
    }
}
