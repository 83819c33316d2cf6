/*
 * Writes real save files and shows that the crash suite's check accepts whole files in an allowed
 * state and reports others. The constructor writes rounds 0 to 2 over each other, so round 2 is on
 * disk when a test starts. Each test then states which rounds it accepts and may damage a file
 * before checking.
 */
using Velmor.Engine;
using Velmor.Suites;

namespace Velmor.Suites.Tests;

/// <summary>The crash run is only worth its figures if its check rejects what a killed write can leave behind.</summary>
public sealed class CrashCheckTests : IDisposable
{
    /// <summary>
    /// A new name for each instance keeps tests from sharing files.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "velmor-crashcheck-" + Guid.NewGuid().ToString("N"));
    string check => data + "-check";

    public CrashCheckTests()
    {
        using var host = new HeadlessHost(dataFolder: data);
        var files = GameFiles.Start(host.world);
        for (int n = 0; n <= 2; n++) CrashSuite.WriteRound(files, n, unsafeWrites: false, _ => { });
    }

    public void Dispose()
    {
        // A folder that is still in use is left behind, so that cleaning up does not fail a test.
        foreach (var dir in new[] { data, check })
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives the three files the same accepted rounds: the old one and, unless null, the one being
    /// written.
    /// </summary>
    static Dictionary<string, (int old, int? inFlight)> All(int old, int? inFlight = null) =>
        new() { ["main"] = (old, inFlight), ["prefs"] = (old, inFlight), ["level"] = (old, inFlight) };

    List<string> Check(Dictionary<string, (int, int?)> accepted)
    {
        string randKey = null;
        return CrashSuite.Check(data, check, accepted, ref randKey, out _);
    }

    [Fact]
    public void Whole_files_in_the_old_or_the_new_state_pass()
    {
        Assert.Empty(Check(All(2)));
        // Round 2 passes here as the write in flight, though round 1 is the settled state.
        Assert.Empty(Check(All(1, inFlight: 2)));
    }

    [Fact]
    public void A_file_in_a_state_not_being_written_fails()
    {
        // The disk holds round 2 while only 0 and 1 are accepted, so each of the three files gives
        // one problem.
        Assert.Equal(3, Check(All(0, inFlight: 1)).Count);
    }

    [Theory]
    [InlineData("VelmorMain.dat", "game-wide save")]
    [InlineData("VelmorLevel3.dat", "level save")]
    [InlineData("preferences.json", "preferences")]
    public void A_torn_or_missing_file_fails_and_is_named(string file, string named)
    {
        string path = Path.Combine(data, file);
        string whole = File.ReadAllText(path);
        // Half of the text imitates a write cut short; the file is then deleted to cover the
        // missing case too.
        File.WriteAllText(path, whole[..(whole.Length / 2)]);
        Assert.Contains(Check(All(1, inFlight: 2)), p => p.StartsWith(named));
        File.Delete(path);
        Assert.Contains(Check(All(1, inFlight: 2)), p => p.StartsWith(named));
    }
}
