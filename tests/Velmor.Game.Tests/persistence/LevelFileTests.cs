/*
 * Covers the life of a level file on disk: writing and reading back, setting damaged files aside,
 * and surviving a failed write. Each test builds its own room with services and works through
 * w.level, whose saveLevelData is the record that WriteLevelFile stores and ReadLevelFile rebuilds
 * from disk.
 */
namespace Velmor.Game.Tests;

public class LevelFileTests
{
    [Fact]
    public void A_level_file_reads_back_what_was_written_and_levels_without_a_file_write_nothing()
    {
        using var w = new RoomBuilder().WithServices();
        w.level.saveLevelData = new SaveLevelData { spot = 2, items = { 3, 0 }, stars = 1 };
        w.level.saveLevelData.progressBool["drawer"] = true;
        w.level.saveLevelData.progressInt["wheel"] = 4;
        Assert.True(w.level.WriteLevelFile(7));
        // Level files exist for levels 1 to 24, so 0 and 25 are the nearest numbers on either side
        // that must be refused with false.
        Assert.False(w.level.WriteLevelFile(0));
        Assert.False(w.level.WriteLevelFile(25));
        Assert.False(w.level.HasSaveData(0));

        w.Restart();
        var read = w.level.ReadLevelFile(7);
        Assert.Equal("{\"spot\":2,\"items\":[3,0],\"stars\":1,\"progressBool\":{\"drawer\":true},\"progressInt\":{\"wheel\":4}}", EncryptedSaveFile.ToJson(read));
        Assert.Null(w.level.ReadLevelFile(8));
    }

    [Fact]
    public void Every_unreadable_level_file_is_kept_aside_before_the_next_save_replaces_it()
    {
        using var w = new RoomBuilder().WithServices();
        string path = w.level.LevelFilePath(3);
        // Two rounds are needed to show that a second damaged file gets the suffix
        // \".unreadable-2\" instead of overwriting the first one kept.
        for (int round = 1; round <= 2; round++)
        {
            File.WriteAllText(path, "damaged " + round);
            Assert.Null(w.level.ReadLevelFile(3));
            Assert.True(w.level.WriteLevelFile(3));
        }
        Assert.Equal("damaged 1", File.ReadAllText(path + ".unreadable"));
        Assert.Equal("damaged 2", File.ReadAllText(path + ".unreadable-2"));
        Assert.Contains(w.world.log.recentLines, l => l.Contains(path) && l.Contains(path + ".unreadable-2"));
        Assert.NotNull(w.level.ReadLevelFile(3));
    }

    [Fact]
    public void A_level_save_on_a_full_disk_keeps_the_previous_file()
    {
        using var w = new RoomBuilder().WithServices();
        w.level.saveLevelData.spot = 1;
        w.level.WriteLevelFile(5);
        var disk = new FailingDisk();
        // Registering the failing disk after the first write leaves spot 1 in the file while
        // memory already holds spot 3.
        w.world.services.Register<SaveDisk>(disk);
        w.level.saveLevelData.spot = 3;

        Assert.False(w.level.WriteLevelFile(5));
        Assert.Contains(w.world.log.errorLines, l => l.Contains(w.level.LevelFilePath(5)) && l.Contains("No space left on device"));

        disk.failing = false;
        // Spot 1 proves that the failed write left the old file whole; the same record is then
        // written again without being rebuilt.
        Assert.Equal(1, w.level.ReadLevelFile(5).spot);
        Assert.True(w.level.WriteLevelFile(5));
        Assert.Equal(3, w.level.ReadLevelFile(5).spot);
    }
}
