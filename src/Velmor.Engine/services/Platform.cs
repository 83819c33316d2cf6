using System.Diagnostics;

namespace Velmor.Engine;

/// <summary>What the operating system does for the game: open an address.</summary>
public interface IPlatform
{
    /// <summary>Hands the address to the system and returns at once. May throw when the system refuses at once.</summary>
    void OpenUrl(string url);
}

/// <summary>
/// Opens addresses with the desktop's default handler, passing the address as one argument (never through a
/// shell). The handler runs on its own; when it ends in failure (no browser set up, say) the failure is
/// reported to <see cref="report"/>, which may be called from another thread.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    readonly Action<string> report;

    public DesktopPlatform(Action<string> report = null) => this.report = report;

    public void OpenUrl(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        var process = Process.Start(psi) ?? throw new InvalidOperationException($"'{opener}' did not start");
        // The Windows explorer ends with 1 even when it opened the address, so only the others' codes say anything.
        if (report == null || OperatingSystem.IsWindows())
        {
            process.Dispose();
            return;
        }
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            try
            {
                if (process.ExitCode != 0) report($"Could not open '{url}': '{opener}' ended with code {process.ExitCode}");
            }
            catch (Exception e) { report($"Could not open '{url}': {e.Message}"); }
            finally { process.Dispose(); }
        };
    }
}
