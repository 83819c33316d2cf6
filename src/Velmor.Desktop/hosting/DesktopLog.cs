namespace Velmor.Desktop;

/// <summary>
/// The program's log: every line goes to standard output and to a log file in the data folder, so a player's
/// report can include what happened even when the game was started from a desktop icon.
/// </summary>
public sealed class DesktopLog : IDisposable
{
    readonly object gate = new();
    StreamWriter file;
    Task opening;

    public string filePath { get; private set; }

    /// <summary>Opens (and replaces) the log file in <paramref name="dataFolder"/>; the previous run's log is kept beside it.</summary>
    public void OpenFile(string dataFolder)
    {
        lock (gate)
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
                WriteNow($"The log file in '{dataFolder}' could not be opened ({e.Message}); logging to the console only");
            }
        }
    }

    /// <summary>
    /// Opens the log file as <see cref="OpenFile"/> does and writes its first line, on another thread: the first
    /// writes to the console and to the file take a while, which the main thread spends opening the window. A line
    /// written meanwhile waits for the opening, so it still comes after the first line.
    /// </summary>
    public void OpenFileAhead(string dataFolder, Func<string> firstLine)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        opening = done.Task;
        var thread = new Thread(() =>
        {
            try
            {
                lock (gate)
                {
                    OpenFile(dataFolder);
                    WriteNow(firstLine());
                }
            }
            catch (Exception e) { Console.Error.WriteLine($"The log could not be started: {e}"); }
            finally { done.SetResult(); }
        }) { IsBackground = true, Name = "Log" };
        thread.Start();
    }

    public void Write(string line)
    {
        opening?.Wait();
        lock (gate) WriteNow(line);
    }

    void WriteNow(string line)
    {
        Console.Out.WriteLine(line);
        try { file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"); }
        catch { file = null; }
    }

    /// <summary>An interpolated line, with its numbers written in the invariant culture.</summary>
    public void Write(ref Velmor.Engine.InvariantText line) => Write(line.ToStringAndClear());

    public void Dispose()
    {
        opening?.Wait();
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
