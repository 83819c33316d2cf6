using System.Diagnostics;
using System.Globalization;

namespace Velmor.Suites;

/// <summary>
/// Developer suites that hold the game to its reliability promises: kills during saves, damaged files, long
/// random play and repeated level loads. One subcommand per suite; each prints its figures and exits with 1
/// when it found a failure (2 for wrong usage).
/// </summary>
public static class Program
{
    const string USAGE = """
        Velmor developer suites
          crash  [--kills N] [--seed N] [--keep DIR]           kill a writer mid-save and check every file
          fuzz   [--target T[,T...]] [--count N] [--seed N] [--budget SECONDS] [--expect T:CLASS,...]
                 [--expect-file FILE] [--case T:INDEX [--only M,...]]
                                                                mutate real files and feed them to the readers
                 targets: main, level, prefs, text, scene
          soak   [--frames N] [--seed N] [--room NAME]          monkey play of every room, headless
          reload [--cycles N] [--frames N] [--room NAME]        enter and leave a level, watch managed memory
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(USAGE); return 2; }
        try
        {
            // Inside the try: a stray argument is a usage error like any other, not a crash.
            var options = new Options(args.Skip(1));
            return args[0] switch
            {
                "crash" => CrashSuite.Run(options),
                "crash-writer" => CrashSuite.Writer(options),
                "fuzz" => FuzzSuite.Run(options),
                "fuzz-worker" => FuzzSuite.Worker(options),
                "soak" => SoakSuite.Run(options),
                "reload" => ReloadSuite.Run(options),
                _ => Fail($"unknown suite '{args[0]}'"),
            };
        }
        catch (UsageException e) { return Fail(e.Message); }
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(USAGE);
        return 2;
    }

    /// <summary>A start of this same program in another mode, for work that may kill its process.</summary>
    public static ProcessStartInfo Self(params string[] args)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started through "dotnet Velmor.Suites.dll" the program is the dll, not the host.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}

public sealed class UsageException(string message) : Exception(message);

/// <summary>"--name value" pairs after the subcommand.</summary>
public sealed class Options
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public Options(IEnumerable<string> args)
    {
        var list = args.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unexpected argument '{list[i]}'");
            string name = list[i][2..];
            bool hasValue = i + 1 < list.Count && !list[i + 1].StartsWith("--", StringComparison.Ordinal);
            values[name] = hasValue ? list[++i] : "true";
        }
    }

    public string Text(string name, string fallback = null) => values.TryGetValue(name, out var v) ? v : fallback;

    public int Int(string name, int fallback)
    {
        if (!values.TryGetValue(name, out var v)) return fallback;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new UsageException($"--{name} takes a whole number, not '{v}'");
        return n;
    }

    public double Number(string name, double fallback)
    {
        if (!values.TryGetValue(name, out var v)) return fallback;
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double n))
            throw new UsageException($"--{name} takes a number, not '{v}'");
        return n;
    }

    public bool Flag(string name) => values.ContainsKey(name);
}

/// <summary>The figures a suite prints at its end, one "name: value" line each, so CI logs are easy to scan.</summary>
public static class Figures
{
    public static void Print(string suite, IEnumerable<(string name, object value)> figures)
    {
        Console.WriteLine($"== {suite} figures");
        foreach (var (name, value) in figures) Console.WriteLine($"  {name}: {Convert.ToString(value, CultureInfo.InvariantCulture)}");
    }

    /// <summary>Text shortened for a report line.</summary>
    public static string Short(string text, int max = 300)
    {
        if (text == null) return "";
        text = text.Replace("\r", "").Replace("\n", "\\n");
        return text.Length <= max ? text : text[..max] + $"... ({text.Length} chars)";
    }
}
