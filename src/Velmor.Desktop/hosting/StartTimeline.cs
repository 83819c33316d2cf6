using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Velmor.Desktop;

/// <summary>
/// Where a start goes, for the start probe (--start-probe): the time since the process began and the methods the
/// runtime had compiled by then, at each step on the way to the first frame. Steps are noted only in probe runs, so
/// a player's start does none of this.
/// </summary>
public static class StartTimeline
{
    static readonly List<(string step, double ms, long methods, double jitMs)> steps = new();
    static DateTime processStart;

    public static bool enabled { get; private set; }

    public static void Enable()
    {
        enabled = true;
        using var self = Process.GetCurrentProcess();
        processStart = self.StartTime.ToUniversalTime();
        Mark("main");
    }

    /// <summary>Notes a step; safe from any thread (the first world is built on one of its own).</summary>
    public static void Mark(string step)
    {
        if (!enabled) return;
        var at = (step, (DateTime.UtcNow - processStart).TotalMilliseconds, JitInfo.GetCompiledMethodCount(), JitInfo.GetCompilationTime().TotalMilliseconds);
        lock (steps) steps.Add(at);
    }

    /// <summary>One line per step: "Start probe: step NAME at MS ms, N methods compiled (JIT MS ms)".</summary>
    public static void Print(TextWriter output)
    {
        lock (steps)
        {
            foreach (var (step, ms, methods, jitMs) in steps.OrderBy(s => s.ms))
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Start probe: step {step} at {ms:0} ms, {methods} methods compiled ({jitMs:0} ms compiling)"));
            steps.Clear();
        }
    }
}
