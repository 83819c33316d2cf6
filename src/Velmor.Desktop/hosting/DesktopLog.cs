namespace Velmor.Desktop;

/// <summary>
/// The program's log: every line goes to standard output and to a log file in the data folder, so a player's
/// report can include what happened even when the game was started from a desktop icon.
/// </summary>
public sealed class DesktopLog : IDisposable
{
    readonly object gate = new();
    StreamWriter file;

    public string filePath { get; private set; }

    /// <summary>Opens (and replaces) the log file in <paramref name="dataFolder"/>; the previous run's log is kept beside it.</summary>
    public void OpenFile(string dataFolder)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            filePath = Path.Combine(dataFolder, "velmor.log");
            if (File.Exists(filePath)) File.Copy(filePath, Path.Combine(dataFolder, "velmor.previous.log"), overwrite: true);
            file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            file = null;
            Write($"The log file in '{dataFolder}' could not be opened ({e.Message}); logging to the console only");
        }
    }

    public void Write(string line)
    {
        lock (gate)
        {
            Console.Out.WriteLine(line);
            try { file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"); }
            catch { file = null; }
        }
    }

    /// <summary>An interpolated line, with its numbers written in the invariant culture.</summary>
    public void Write(ref Velmor.Engine.InvariantText line) => Write(line.ToStringAndClear());

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
