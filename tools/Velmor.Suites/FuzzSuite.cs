using System.Diagnostics;
using System.Globalization;

namespace Velmor.Suites;

/// <summary>
/// Feeds mutated copies of the real files to the game's readers and counts unhandled exceptions, hangs, crashes
/// (a dead worker process: stack overflow, memory exhausted) and silent data loss. Inputs run in a worker
/// process so a fault that kills the process is counted and the run goes on with the next input. Each input is
/// fixed by the seed, the target and its index, so any failure can be replayed alone with --case.
/// </summary>
public static class FuzzSuite
{
    // A worker is given this much managed heap; a runaway expansion fails there instead of taking the machine.
    const string HEAP_LIMIT = "0x40000000";

    public static int Run(Options options)
    {
        int seed = options.Int("seed", 1);
        int count = options.Int("count", 300);
        double budget = options.Number("budget", 10);
        var targets = (options.Text("target") ?? string.Join(",", FuzzTarget.All)).Split(',', StringSplitOptions.RemoveEmptyEntries);
        var expected = (options.Text("expect") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Trim()).ToHashSet(StringComparer.Ordinal);
        if (options.Text("expect-file") is { } expectFile)
        {
            // One "target:class-or-kind" a line; "#" starts a comment.
            foreach (var line in File.ReadAllLines(expectFile))
                if (line.Split('#')[0].Trim() is { Length: > 0 } entry) expected.Add(entry);
        }

        if (options.Text("case") is { } single)
        {
            var parts = single.Split(':');
            if (parts.Length != 2 || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int index)) throw new UsageException("--case takes TARGET:INDEX");
            var only = options.Text("only");
            var result = RunWorker(parts[0], seed, index, 1, budget, only, echo: true);
            return result.Values.Any(r => r.outcome.failed) ? 1 : 0;
        }

        Console.WriteLine($"fuzz: targets {string.Join(", ", targets)}, {count} inputs each, seed {seed}, {budget} s per input");
        var figures = new List<(string, object)>();
        var unexpected = new List<string>();
        var seenExpected = new HashSet<string>(StringComparer.Ordinal);
        int totalFailures = 0;
        foreach (var target in targets)
        {
            FuzzTarget.Create(target).Dispose(); // fails early on an unknown name
            var clock = Stopwatch.StartNew();
            var results = RunWorker(target, seed, 0, count, budget, null, echo: false);
            Console.WriteLine($"{target}: {results.Count} inputs in {clock.Elapsed.TotalSeconds:F1} s");
            var failed = results.Values.Where(r => r.outcome.failed).ToList();
            totalFailures += failed.Count;
            var byKind = failed.GroupBy(r => r.outcome.kind).ToDictionary(g => g.Key, g => g.Count());
            figures.Add(($"{target}: inputs fuzzed", results.Count));
            // The four kinds every target can show, then any kind of its own that showed (unclamped, no-fallback).
            var standard = new[] { "exception", "hang", "crash", "dataloss" };
            foreach (var kind in standard.Concat(byKind.Keys.Where(k => !standard.Contains(k)).Order(StringComparer.Ordinal)))
                figures.Add(($"{target}: {kind}", byKind.GetValueOrDefault(kind)));

            // One report per distinct failure: the first input that shows it, cut down to the fewest mutations
            // that still show it.
            // A hang or a dead process carries no stack to tell causes apart, so those group by mutation classes too.
            foreach (var group in failed.GroupBy(r => (r.outcome.kind, r.outcome.signature,
                         classes: r.outcome.kind is "hang" or "crash" ? string.Join(",", r.kinds.Distinct().Order(StringComparer.Ordinal)) : "")))
            {
                var first = group.OrderBy(r => r.index).First();
                var (minimal, descriptions) = Minimise(target, seed, first, budget);
                var classes = minimal.Select(m => first.kinds[m]).Distinct().ToList();
                // An expected entry names a mutation class ("scene:action-cycle") or a failure kind ("main:unclamped"),
                // and optionally text the failure must show ("scene:nul-in-string:Null character").
                var names = classes.Append(group.Key.kind).ToHashSet(StringComparer.Ordinal);
                var matching = expected.Where(e => Matches(e, target, names, first.outcome)).ToList();
                bool isExpected = matching.Count > 0;
                seenExpected.UnionWith(matching);
                string label = isExpected ? "EXPECTED" : "FAIL";
                Console.WriteLine($"{label} {target} {group.Key.kind}: {group.Key.signature} ({group.Count()} inputs, classes {string.Join(", ", group.SelectMany(r => r.kinds).Distinct())})");
                Console.WriteLine($"  detail: {first.outcome.detail}");
                foreach (var d in descriptions) Console.WriteLine($"  {d}");
                string onlyArg = minimal.Count < first.kinds.Count ? $" --only {string.Join(",", minimal)}" : "";
                Console.WriteLine($"  replay: fuzz --seed {seed} --case {target}:{first.index}{onlyArg}");
                if (!isExpected) unexpected.Add($"{target} {group.Key.kind}: {group.Key.signature}");
            }
        }
        figures.Add(("failures", totalFailures));
        figures.Add(("distinct unexpected failures", unexpected.Count));
        Figures.Print("fuzz", figures);
        foreach (var e in expected.Where(e => !seenExpected.Contains(e) && targets.Contains(e.Split(':')[0])).OrderBy(e => e, StringComparer.Ordinal))
            Console.WriteLine($"NOTE expected failure '{e}' did not show in this run (if a long run never shows it, its mend has landed: remove it from the list)");
        return unexpected.Count == 0 ? 0 : 1;
    }

    static bool Matches(string entry, string target, IReadOnlySet<string> names, Outcome outcome)
    {
        var parts = entry.Split(':', 3);
        if (parts.Length < 2 || parts[0] != target) return false;
        if (parts[1] != "*" && !names.Contains(parts[1])) return false;
        return parts.Length < 3 || outcome.signature.Contains(parts[2], StringComparison.Ordinal) || outcome.detail.Contains(parts[2], StringComparison.Ordinal);
    }

    sealed record Result(int index, Outcome outcome, List<string> kinds, List<string> descriptions);

    /// <summary>Tries each mutation of a failing input alone; the first that shows the same failure is the reproduction.</summary>
    static (List<int> minimal, List<string> descriptions) Minimise(string target, int seed, Result failure, double budget)
    {
        var all = Enumerable.Range(0, failure.kinds.Count).ToList();
        if (all.Count > 1)
            foreach (int m in all)
            {
                var again = RunWorker(target, seed, failure.index, 1, budget, m.ToString(CultureInfo.InvariantCulture), echo: false);
                if (again.TryGetValue(failure.index, out var r) && r.outcome.kind == failure.outcome.kind && r.outcome.signature == failure.outcome.signature)
                    return (new List<int> { m }, r.descriptions);
            }
        return (all, failure.descriptions);
    }

    /// <summary>Runs inputs [from, from + count) in worker processes, starting a new one after each that dies.</summary>
    static Dictionary<int, Result> RunWorker(string target, int seed, int from, int count, double budget, string only, bool echo)
    {
        var results = new Dictionary<int, Result>();
        int next = from, end = from + count;
        while (next < end)
        {
            var args = new List<string> { "fuzz-worker", "--target", target, "--seed", I(seed), "--from", I(next), "--count", I(end - next), "--budget", budget.ToString(CultureInfo.InvariantCulture) };
            if (only != null) { args.Add("--only"); args.Add(only); }
            var info = Program.Self(args.ToArray());
            info.Environment["DOTNET_GCHeapHardLimit"] = HEAP_LIMIT;
            using var process = new Process { StartInfo = info };
            var errors = new List<string>();
            int current = -1;
            bool answered = false;
            var kinds = new List<string>();
            var descriptions = new List<string>();
            var lastActivity = Stopwatch.StartNew();
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) { if (errors.Count < 40) errors.Add(e.Data); } };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (results)
                {
                    lastActivity.Restart();
                    answered = true;
                    if (echo) Console.WriteLine(e.Data);
                    var f = e.Data.Split('\t');
                    switch (f[0])
                    {
                        case "S":
                            current = int.Parse(f[1], CultureInfo.InvariantCulture);
                            kinds = f.Length > 2 ? f[2].Split(',').ToList() : new List<string>();
                            descriptions = new List<string>();
                            break;
                        case "D": descriptions.Add(f[2]); break;
                        case "R":
                            int i = int.Parse(f[1], CultureInfo.InvariantCulture);
                            results[i] = new Result(i, new Outcome(f[2], f.Length > 3 ? f[3] : "", f.Length > 4 ? f[4] : ""), kinds, descriptions);
                            next = i + 1;
                            current = -1;
                            break;
                    }
                }
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // The worker keeps its own time budget per input; this is the last resort if it cannot.
            while (!process.WaitForExit(200))
                if (lastActivity.Elapsed.TotalSeconds > budget * 3 + 60)
                {
                    process.Kill(entireProcessTree: true);
                    break;
                }
            process.WaitForExit();
            lock (results)
            {
                if (current >= 0 && !results.ContainsKey(current))
                {
                    string why;
                    lock (errors) why = errors.FirstOrDefault(l => l.Contains("overflow", StringComparison.OrdinalIgnoreCase) || l.Contains("OutOfMemory", StringComparison.Ordinal))
                                        ?? errors.FirstOrDefault() ?? "";
                    string kind = lastActivity.Elapsed.TotalSeconds > budget * 3 + 60 ? "hang" : "crash";
                    var sig = kind == "hang" ? "the worker stopped answering" : $"the process died (exit code {process.ExitCode}) {Figures.Short(why.Trim(), 80)}".Trim();
                    results[current] = new Result(current, new Outcome(kind, sig, string.Join(" | ", errors.Take(5))), kinds, descriptions);
                    if (echo) Console.WriteLine($"R\t{current}\t{kind}\t{sig}");
                    next = current + 1;
                }
                else if (next < end && !answered)
                {
                    // The worker could not even start; say so rather than start it forever.
                    results[next] = new Result(next, new Outcome("crash", $"the worker did not start (exit code {process.ExitCode})", string.Join(" | ", errors.Take(5))), new(), new());
                    next = end;
                }
            }
        }
        return results;
    }

    static string I(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The worker: runs a range of inputs of one target, each on its own thread under the time budget.</summary>
    public static int Worker(Options options)
    {
        string targetName = options.Text("target") ?? throw new UsageException("fuzz-worker needs --target");
        int seed = options.Int("seed", 1), from = options.Int("from", 0), count = options.Int("count", 1);
        double budget = options.Number("budget", 10);
        IReadOnlySet<int> only = options.Text("only") is { } o ? o.Split(',').Select(int.Parse).ToHashSet() : null;
        using var target = FuzzTarget.Create(targetName);
        for (int index = from; index < from + count; index++)
        {
            FuzzInput input = null;
            Outcome outcome = null;
            target.step = "";
            // A desktop main thread can be as small as 1 MiB; deep recursion must fit in that.
            var thread = new Thread(() =>
            {
                try
                {
                    input = target.Make(seed, index, only);
                    Say($"S\t{index}\t{string.Join(",", input.mutations.Select(m => m.kind))}");
                    foreach (var d in input.descriptions) Say($"D\t{index}\t{Clean(d)}");
                    outcome = target.Run(input);
                }
                catch (Exception e) { outcome = new Outcome("exception", "harness: " + e.GetType().Name, Figures.Short(e.ToString(), 1500)); }
            }, 1024 * 1024);
            thread.IsBackground = true;
            thread.Start();
            if (!thread.Join(TimeSpan.FromSeconds(budget)))
            {
                string where = target.step is { Length: > 0 } st ? st + ": " : "";
                Say($"R\t{index}\thang\t{where}no answer within {budget} s\t");
                Console.Out.Flush();
                Environment.Exit(3);
            }
            Say($"R\t{index}\t{outcome.kind}\t{Clean(outcome.signature)}\t{Clean(outcome.detail)}");
            // After memory ran out, what the input left behind (parsed templates are cached for the process)
            // would starve the next inputs; a new worker goes on with a clean heap.
            if (outcome.signature.Contains(nameof(OutOfMemoryException), StringComparison.Ordinal)) Environment.Exit(4);
        }
        return 0;
    }

    static string Clean(string s) => Figures.Short(s ?? "", 400).Replace('\t', ' ');

    static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
