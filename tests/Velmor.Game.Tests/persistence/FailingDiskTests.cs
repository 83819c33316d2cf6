/*
 * Checks what becomes of the saves, and of the installation number their password depends on, when
 * files cannot be written, are locked or get lost. Failures enter at two points: the preferences'
 * own file (its `writeFile` hook, a lock, a folder in its place) and the `SaveDisk` service, which
 * `FailingDisk` replaces. The number tests make progress, disturb the preferences and restart,
 * then compare password, file bytes and progress. The rule behind them is that a save may reach
 * the disk only under a number that is stored there too.
 */
using Velmor.Engine;

namespace Velmor.Game.Tests;

/// <summary>A disk whose writes and deletes fail while <see cref="failing"/> is set, as a full or read-only one does.</summary>
sealed class FailingDisk : SaveDisk
{
    /// <summary>
    /// Starts true, so the disk refuses from the moment it is registered; the reset test clears it
    /// to let a second attempt through.
    /// </summary>
    public bool failing = true;
    public int refusedWrites;

    public override void WriteAllText(string path, string text)
    {
        if (failing) { refusedWrites++; throw new IOException("No space left on device"); }
        base.WriteAllText(path, text);
    }

    public override void Delete(string path)
    {
        if (failing) throw new IOException("Read-only file system");
        base.Delete(path);
    }
}

public class FailingDiskTests
{
    /// <summary>Ways the preferences file can refuse the installation's number, and how each one ends.</summary>
    public static TheoryData<string, Func<World, Action>> PreferenceFailures => new()
    {
        {
            "full disk", world =>
            {
                // Captured by both the write hook and the returned action, so calling that action
                // changes what the hook does on its next write.
                bool full = true;
                world.preferences.writeFile = (path, text) =>
                {
                    if (full) throw new IOException("No space left on device");
                    AtomicFile.WriteAllText(path, text);
                };
                return () => full = false;
            }
        },
        {
            "a folder where the file should be", world =>
            {
                // A folder at this path makes the ordinary write fail without replacing
                // `writeFile`. It stays empty, which the non-recursive delete in the recovery
                // action relies on.
                Directory.CreateDirectory(world.preferences.filePath);
                return () => Directory.Delete(world.preferences.filePath);
            }
        },
        {
            "a file locked for a moment", world =>
            {
                int refusals = 2;   // the first start's write and the first save's retry
                world.preferences.writeFile = (path, text) =>
                {
                    // The test comes before the decrement: calls one and two see 2 and 1 and
                    // throw, the third sees 0 and writes. The recovery action therefore has
                    // nothing to do.
                    if (refusals-- > 0) throw new IOException("The process cannot access the file because it is being used by another process");
                    AtomicFile.WriteAllText(path, text);
                };
                return () => { };
            }
        },
    };

    [Theory]
    [MemberData(nameof(PreferenceFailures))]
    public void The_installation_number_is_stored_before_any_save_is_written_under_it(string kind, Func<World, Action> fail)
    {
        Action recover = null;
        // The failure has to be in place before the services start, because start-up already tries
        // to store the number; the callback also hands out the action that ends it.
        using var w = new RoomBuilder().WithServices(beforeServices: world => recover = fail(world));
        var store = SecureSaveStore.For(w.world);
        Assert.False(store.installationNumberStored, kind);
        Assert.False(File.Exists(w.mainFile), $"{kind}: the first save went out under a number that is not on disk");
        Assert.Contains(w.world.log.errorLines, l => l.Contains("installation's number"));

        recover();
        w.main.CompleteLevel(1, 3);      // the next write stores the number first, then the save
        Assert.True(store.installationNumberStored, kind);
        Assert.True(File.Exists(w.mainFile), kind);
        string password = store.PasswordHash;

        w.Restart();
        Assert.Equal(password, SecureSave.PasswordHash);
        Assert.Equal(1, w.main.saveMainData.basicPackProgress);
        Assert.Equal(3, w.main.saveMainData.starsProgress[0]);
        // A file set aside here would mean the save had been written under another number than the
        // one stored.
        Assert.Empty(Directory.GetFiles(w.dataFolder, "*.unreadable*"));
    }

    [Fact]
    public void While_the_number_cannot_be_stored_the_earlier_save_on_disk_is_left_alone()
    {
        // Progress made in an earlier run, then the preferences file is lost and the disk is full at the next start.
        using var w = new RoomBuilder().WithServices();
        w.main.CompleteLevel(5, 2);
        byte[] earlier = File.ReadAllBytes(w.mainFile);
        File.Delete(w.world.preferences.filePath);
        // Only the preferences refuse writes; the save disk still works. An unchanged main file
        // therefore shows that the save was withheld, not that the disk rejected it.
        w.Restart(beforeServices: world => world.preferences.writeFile = (_, _) => throw new IOException("No space left on device"));

        w.main.CompleteLevel(1, 1);
        w.main.SetMusic();

        Assert.Equal(earlier, File.ReadAllBytes(w.mainFile));
        Assert.Contains(w.world.log.errorLines, l => l.Contains(w.mainFile) && l.Contains("held back"));
        Assert.Equal(1, w.main.saveMainData.basicPackProgress);   // the run goes on with what it knows
    }

    [Fact]
    public void Preferences_locked_at_start_lose_neither_the_number_nor_the_progress()
    {
        using var w = new RoomBuilder().WithServices();
        w.main.CompleteLevel(4, 3);
        string password = SecureSave.PasswordHash;
        byte[] earlier = File.ReadAllBytes(w.mainFile);

        // The lock lasts just for this restart: start-up cannot open the preferences, yet the file
        // is intact once the stream is disposed. The new seed lets a freshly drawn number differ
        // from the stored one.
        using (new FileStream(w.world.preferences.filePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            w.Restart(seed: 50);
        // The lock is gone by now, but this session still runs without the stored number, so its
        // progress must not replace the earlier save.
        w.main.CompleteLevel(1, 1);
        Assert.Equal(earlier, File.ReadAllBytes(w.mainFile));

        w.Restart(seed: 51);
        Assert.Equal(password, SecureSave.PasswordHash);
        // Level 4 comes from the earlier save; level 1, completed in the locked session, never
        // reached the disk.
        Assert.Equal(4, w.main.saveMainData.basicPackProgress);
    }

    [Fact]
    public void A_player_who_restores_an_old_preferences_file_still_finds_the_real_progress_kept()
    {
        using var w = new RoomBuilder().WithServices();
        w.main.CompleteLevel(7, 3);
        string realPassword = SecureSave.PasswordHash;
        byte[] realSave = File.ReadAllBytes(w.mainFile);
        string oldPreferences = File.ReadAllText(w.world.preferences.filePath);

        // The preferences are lost: a new number, the real save is set aside and a fresh one is written.
        File.Delete(w.world.preferences.filePath);
        w.Restart(seed: 77);
        // With equal numbers the restarted game could read the real save, nothing would be set
        // aside, and the steps below would test nothing.
        Assume(SecureSave.PasswordHash != realPassword);
        // The closing quote is part of the search, so a name ending in `.unreadable-2` cannot
        // match.
        Assert.Contains(w.world.log.recentLines, l => l.Contains(w.mainFile + ".unreadable'"));

        // The player brings the old preferences back: now the fresh save is the unreadable one.
        File.WriteAllText(w.world.preferences.filePath, oldPreferences);
        w.Restart(seed: 78);
        Assert.Equal(realPassword, SecureSave.PasswordHash);
        // The plain `.unreadable` name is taken by the real save, so the second file needs a new
        // suffix; reusing the name would destroy the progress this test protects.
        Assert.Contains(w.world.log.recentLines, l => l.Contains(w.mainFile + ".unreadable-2'"));

        Assert.Equal(realSave, File.ReadAllBytes(w.mainFile + ".unreadable"));
        // The old number is in force again, so the kept file can be read once it is back under its
        // normal name.
        File.Copy(w.mainFile + ".unreadable", w.mainFile, overwrite: true);
        w.Restart(seed: 79);
        Assert.Equal(7, w.main.saveMainData.basicPackProgress);
    }

    static void Assume(bool condition) => Assert.True(condition, "the seeds chose the same installation number");

    [Fact]
    public void Temporary_files_of_writes_killed_half_way_are_removed_at_the_next_start()
    {
        using var w = new RoomBuilder().WithServices();
        w.main.CompleteLevel(2, 1);
        var leftovers = new[] { ".VelmorMain.dat.0a1b2c3d.tmp", ".preferences.json.00ff00ff.tmp", ".VelmorLevel4.dat.12345678.tmp" }
            .Select(n => Path.Combine(w.dataFolder, n)).ToArray();
        // Each name misses part of the pattern of a leading dot, a file name, eight hex digits and
        // `.tmp`: the first lacks the dot and digits, the second the digits and ending, the third
        // the dot. A wider clean-up would delete a player's own files.
        var foreign = new[] { "notes.tmp", ".VelmorMain.dat.backup", "VelmorMain.dat.0a1b2c3d.tmp" }
            .Select(n => Path.Combine(w.dataFolder, n)).ToArray();
        foreach (var f in leftovers.Concat(foreign)) File.WriteAllText(f, "half a save");

        w.Restart();

        foreach (var f in leftovers)
        {
            Assert.False(File.Exists(f), f);
            Assert.Contains(w.world.log.recentLines, l => l.Contains(f));
        }
        foreach (var f in foreign) Assert.True(File.Exists(f), f);
        Assert.Equal(2, w.main.saveMainData.basicPackProgress);
    }

    [Fact]
    public void A_reset_that_cannot_write_the_game_wide_save_erases_nothing()
    {
        using var w = new RoomBuilder().WithServices();
        w.main.CompleteLevel(3, 3);
        w.main.CompleteLevel(12, 2);
        // Puts two level files on disk directly, so the reset has level saves to lose besides the
        // game-wide progress.
        foreach (int level in new[] { 4, 13 }) EncryptedSaveFile.Write(w.level.LevelFilePath(level), new SaveLevelData { spot = 2 });
        string before = w.MainFileJson();

        var disk = new FailingDisk();
        // Registered after the set-up, whose writes had to reach the real disk.
        w.world.services.Register<SaveDisk>(disk);
        w.main.ResetData();

        Assert.True(w.level.HasSaveData(4));
        Assert.True(w.level.HasSaveData(13));
        Assert.Equal(before, w.MainFileJson());
        Assert.Equal(before, EncryptedSaveFile.ToJson(w.main.saveMainData));   // the game shows what the disk holds
        Assert.Contains(w.world.log.errorLines, l => l.Contains("not reset"));

        disk.failing = false;
        // The same session tries again without a restart, so a refused reset must leave nothing
        // behind that blocks the next one.
        w.main.ResetData();
        Assert.False(w.level.HasSaveData(4));
        Assert.False(w.level.HasSaveData(13));
        Assert.Equal(0, w.main.GetTotalStars());
    }
}
