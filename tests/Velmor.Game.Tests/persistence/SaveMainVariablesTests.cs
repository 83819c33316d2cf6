/*
 * Exercises the game-wide record: its JSON form, the rules for completing and starting levels, the
 * switches, Reset, and recovery from bad files and failed writes. Changes go through w.main, which
 * updates saveMainData and writes the main file at once. MainFileJson shows what reached the disk,
 * and Restart loads it again as a later start would. Levels share one numbering: 0 is the
 * tutorial, 1 to 10 the basic pack, 11 to 20 the extra pack and 21 to 24 the bonus pack. Only
 * levels 1 to 20 have an entry in starsProgress, at index level - 1.
 */
using Velmor.Engine;

namespace Velmor.Game.Tests;

public class SaveMainVariablesTests
{
    /// <summary>
    /// The record of a fresh installation, member by member in file order. The last levels start at
    /// 1 while progress starts at 0, so a new player is pointed to the first level of each pack
    /// without having completed it.
    /// </summary>
    const string INITIAL_JSON =
        "{\"version\":1,\"isTutorialFinished\":false,\"basicPackProgress\":0,\"extraPackProgress\":0,\"bonusPackProgress\":0," +
        "\"starsProgress\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0],\"lastBasicLevel\":1,\"lastExtraLevel\":1,\"lastBonusLevel\":1," +
        "\"musicOn\":true,\"soundOn\":true,\"language\":\"en\"}";

    [Fact]
    public void First_start_writes_the_initial_record_in_its_exact_json_form()
    {
        using var w = new RoomBuilder().WithServices();
        // WithServices alone has already written the file; no call to Save is needed for a first
        // start.
        Assert.True(File.Exists(w.mainFile));
        Assert.Equal(INITIAL_JSON, EncryptedSaveFile.ToJson(SaveMainData.CreateInitial()));
        Assert.Equal(INITIAL_JSON, w.MainFileJson());
        Assert.Equal(0, w.main.GetTotalStars());
        Assert.Same(w.main, SaveMainVariables.instance);
        // The object must live in the scene that is kept alive, so that the record outlasts a
        // change of scene.
        Assert.Same(w.world.scenes.keptAlive, w.main.gameObject.scene);
        Assert.Empty(w.world.log.errorLines);
    }

    [Fact]
    public void A_changed_record_keeps_member_order_and_escapes_only_what_json_needs()
    {
        using var w = new RoomBuilder().WithServices();
        w.main.CompleteLevel(0, 0);
        w.main.CompleteLevel(3, 2);
        // Level 14 is the fourth of the extra pack: progress becomes 14 - 10 = 4, the last level
        // moves on to 5, and the 3 stars land at index 13.
        w.main.CompleteLevel(14, 3);
        w.main.SetSound();
        w.main.saveMainData.language = "pt-BR";
        // The language is set straight on the record, which writes nothing by itself, so Save is
        // called here. The calls above write on their own.
        w.main.Save();
        Assert.Equal(
            "{\"version\":1,\"isTutorialFinished\":true,\"basicPackProgress\":3,\"extraPackProgress\":4,\"bonusPackProgress\":0," +
            "\"starsProgress\":[0,0,2,0,0,0,0,0,0,0,0,0,0,3,0,0,0,0,0,0],\"lastBasicLevel\":4,\"lastExtraLevel\":5,\"lastBonusLevel\":1," +
            "\"musicOn\":true,\"soundOn\":false,\"language\":\"pt-BR\"}",
            w.MainFileJson());
    }

    [Fact]
    public void Reading_ignores_unknown_members_and_gives_missing_ones_zero_values_that_are_still_safe_to_use()
    {
        using var w = new RoomBuilder().WithServices();
        // The stored table has three entries, and reading extends it to twenty with zeros. Code
        // that indexes by level relies on that length.
        w.WriteMainFileJson("{\"version\":2,\"futureFlag\":{\"a\":[1,2]},\"basicPackProgress\":4,\"starsProgress\":[1,2,3]}");
        w.Restart();
        var d = w.main.saveMainData;
        Assert.Equal(2, d.version);
        Assert.Equal(4, d.basicPackProgress);
        Assert.False(d.musicOn);      // absent: false, not the initial true
        Assert.Equal(0, d.lastBasicLevel);
        Assert.Equal("", d.language);
        Assert.Equal(new[] { 1, 2, 3 }.Concat(new int[17]), d.starsProgress);
        Assert.Equal(6, w.main.GetTotalStars());

        // The short star table from the old file no longer breaks a completion of a later level.
        w.main.CompleteLevel(20, 3);
        // The old total of 1 + 2 + 3 = 6 grows by the 3 stars of level 20, whose entry at index 19
        // was not in the stored table.
        Assert.Equal(9, w.main.GetTotalStars());
        w.Restart();
        Assert.Equal(3, w.main.saveMainData.starsProgress[19]);
    }

    [Fact]
    public void A_record_without_a_star_table_reads_as_all_zero()
    {
        using var w = new RoomBuilder().WithServices();
        // Here the members are present but null, which is a different case from being absent; both
        // must end as a full table of zeros and a non-null language.
        w.WriteMainFileJson("{\"starsProgress\":null,\"language\":null}");
        w.Restart();
        Assert.Equal(new int[20], w.main.saveMainData.starsProgress);
        Assert.Equal("", w.main.saveMainData.language);
        w.main.CompleteLevel(1, 1);
        Assert.Equal(1, w.main.GetTotalStars());
    }

    // Completions from a fresh record, "level:stars" separated by spaces; then the expected record.
    [Theory]
    [InlineData("0:0", true, 0, 0, 0, 1, 1, 1, "")]
    [InlineData("3:2 3:1", false, 3, 0, 0, 4, 1, 1, "3=2")]           // best stars kept; progress not lowered
    [InlineData("3:1 3:3", false, 3, 0, 0, 4, 1, 1, "3=3")]
    [InlineData("5:1", false, 5, 0, 0, 6, 1, 1, "5=1")]               // progress is the highest level, not a count
    [InlineData("5:1 2:2", false, 5, 0, 0, 3, 1, 1, "5=1 2=2")]       // a replay below the progress moves the last level
    [InlineData("9:0", false, 9, 0, 0, 10, 1, 1, "")]
    [InlineData("10:2", false, 10, 0, 0, 1, 1, 1, "10=2")]            // the last level stays: there is no level 11 of the pack
    [InlineData("10:1 10:3", false, 10, 0, 0, 1, 1, 1, "10=3")]       // an improved replay of level 10 is kept
    [InlineData("13:3", false, 0, 3, 0, 1, 4, 1, "13=3")]
    [InlineData("20:1 20:2", false, 0, 10, 0, 1, 1, 1, "20=2")]
    [InlineData("22:3", false, 0, 0, 2, 1, 1, 3, "")]                 // bonus levels record no stars
    [InlineData("24:3 21:1", false, 0, 0, 4, 1, 1, 2, "")]
    [InlineData("24:2 24:3", false, 0, 0, 4, 1, 1, 1, "")]
    public void Completing_levels_follows_the_pack_rules_and_every_change_reaches_the_file(
        string completions, bool tutorial, int basic, int extra, int bonus, int lastBasic, int lastExtra, int lastBonus, string stars)
    {
        using var w = new RoomBuilder().WithServices();
        foreach (var c in completions.Split(' '))
        {
            var parts = c.Split(':');
            w.main.CompleteLevel(int.Parse(parts[0]), int.Parse(parts[1]));
            // Comparing after each completion, and not just at the end, catches a step that
            // changes memory but forgets to write.
            Assert.Equal(EncryptedSaveFile.ToJson(w.main.saveMainData), w.MainFileJson());   // written before returning
        }

        var expectedStars = new int[20];
        foreach (var s in stars.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = s.Split('=');
            // Star entries name levels counted from 1, so \"3=2\" puts 2 at index 2. Levels not
            // named stay 0, which also checks that nothing else was touched.
            expectedStars[int.Parse(kv[0]) - 1] = int.Parse(kv[1]);
        }

        w.Restart();   // what a later start of the game sees
        var d = w.main.saveMainData;
        Assert.Equal(
            (tutorial, basic, extra, bonus, lastBasic, lastExtra, lastBonus),
            (d.isTutorialFinished, d.basicPackProgress, d.extraPackProgress, d.bonusPackProgress, d.lastBasicLevel, d.lastExtraLevel, d.lastBonusLevel));
        Assert.Equal(expectedStars, d.starsProgress);
        Assert.Equal(expectedStars.Sum(), w.main.GetTotalStars());
    }

    /// <summary>
    /// The level number is turned into a position within its pack: 14 becomes 4 in the extra pack
    /// and 23 becomes 3 in the bonus pack. The other two packs keep their 1. Level 0 belongs to no
    /// pack, so it changes nothing and must not write.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 1)]
    [InlineData(7, 7, 1, 1)]
    [InlineData(14, 1, 4, 1)]
    [InlineData(20, 1, 10, 1)]
    [InlineData(23, 1, 1, 3)]
    public void Starting_a_level_remembers_it_in_its_pack(int level, int lastBasic, int lastExtra, int lastBonus)
    {
        using var w = new RoomBuilder().WithServices();
        var before = File.GetLastWriteTimeUtc(w.mainFile);
        // Setting the file's time back an hour makes a new write stand out even when it follows
        // within the clock's resolution. The check below puts its limit half an hour back, midway
        // between the two possible times.
        File.SetLastWriteTimeUtc(w.mainFile, before.AddHours(-1));
        w.main.SetLastLevel(level);
        var d = w.main.saveMainData;
        Assert.Equal((lastBasic, lastExtra, lastBonus), (d.lastBasicLevel, d.lastExtraLevel, d.lastBonusLevel));
        Assert.Equal(EncryptedSaveFile.ToJson(d), w.MainFileJson());
        bool written = File.GetLastWriteTimeUtc(w.mainFile) > before.AddMinutes(-30);
        Assert.Equal(level != 0, written);
    }

    [Fact]
    public void Switches_toggle_and_are_written_at_once()
    {
        using var w = new RoomBuilder().WithServices();
        w.main.SetMusic();
        w.main.SetSound();
        // No Save is called before the restart, so the switches read afterwards can only come from
        // what SetMusic and SetSound wrote themselves.
        w.Restart();
        Assert.False(w.main.saveMainData.musicOn);
        Assert.False(w.main.saveMainData.soundOn);
        // A second call turns music back on, which shows that the method toggles the stored value
        // and does not just switch it off. Sound must stay as it was.
        w.main.SetMusic();
        w.Restart();
        Assert.True(w.main.saveMainData.musicOn);
        Assert.False(w.main.saveMainData.soundOn);
    }

    [Fact]
    public void Reset_erases_progress_and_every_level_save_but_keeps_the_switches()
    {
        using var w = new RoomBuilder().WithServices();
        w.main.CompleteLevel(0, 0);
        w.main.CompleteLevel(4, 3);
        w.main.CompleteLevel(12, 2);
        w.main.CompleteLevel(21, 3);
        w.main.SetMusic();
        w.main.saveMainData.language = "de";
        // Files are placed for 0 and 25 as well, one beyond each end of the real range, to show
        // that Reset deletes exactly 1 to 24. Their content is never read here, so any text will
        // do.
        for (int level = 0; level <= 25; level++) File.WriteAllText(w.level.LevelFilePath(level), "x");
        File.WriteAllText(Path.Combine(w.dataFolder, "notes.txt"), "mine");
        // The level record in memory is filled too, because deleting the files alone would let the
        // next level save bring old progress back.
        w.level.saveLevelData.items.Add(3);
        w.level.saveLevelData.progressBool["door"] = true;

        w.main.ResetData();

        // A reset record equals the initial one except for the player's settings, so the expected
        // value starts from CreateInitial and carries over just the changed switch and language.
        var expected = SaveMainData.CreateInitial();
        expected.musicOn = false;
        expected.language = "de";
        Assert.Equal(EncryptedSaveFile.ToJson(expected), w.MainFileJson());
        for (int level = 1; level <= 24; level++) Assert.False(w.level.HasSaveData(level), $"level {level} still has a save");
        Assert.True(File.Exists(w.level.LevelFilePath(0)));
        Assert.True(File.Exists(w.level.LevelFilePath(25)));
        Assert.True(File.Exists(Path.Combine(w.dataFolder, "notes.txt")));
        Assert.Equal("{\"spot\":0,\"items\":[],\"stars\":0,\"progressBool\":{},\"progressInt\":{}}", EncryptedSaveFile.ToJson(w.level.saveLevelData));
    }

    /// <summary>
    /// Each row turns the good file text into a damaged one. The rows hold functions and not
    /// finished texts because SecureSave.Encrypt depends on the installation's password, which is
    /// known only once the test has started its services. They fail at different stages: 30
    /// characters are not valid Base64, 32 bytes are two whole blocks that decrypt but hold cut-off
    /// JSON, and the encrypted rows decrypt well but do not describe a record.
    /// </summary>
    public static TheoryData<string, Func<string, string>> BadFiles => new()
    {
        { "empty file", _ => "" },
        { "truncated text", good => good[..30] },
        { "cut at a block boundary", good => Convert.ToBase64String(Convert.FromBase64String(good)[..32]) },
        { "encrypted with another password", _ => Convert.ToBase64String(Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray()) },
        { "not a record", _ => SecureSave.Encrypt("[1,2,3]") },
        { "null", _ => SecureSave.Encrypt("null") },
        { "malformed json", _ => SecureSave.Encrypt("{\"version\":1,\"basicPackProgress\":") },
        { "wrong value kind", _ => SecureSave.Encrypt("{\"basicPackProgress\":\"five\"}") },
        { "binary garbage", _ => "\u0001\u0002\u00ff\u0000" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_save_gives_a_fresh_start_and_is_kept_aside(string kind, Func<string, string> damage)
    {
        using var w = new RoomBuilder().WithServices();
        // Progress is made first so that a fresh start can be told apart from the old record
        // surviving by accident.
        w.main.CompleteLevel(6, 3);
        string bad = damage(File.ReadAllText(w.mainFile));
        File.WriteAllText(w.mainFile, bad);

        var e = Record.Exception(() => w.Restart());

        // The kind is put into the message because the damage function would not tell which row
        // failed.
        Assert.True(e == null, $"{kind}: {e}");
        Assert.Equal(INITIAL_JSON, EncryptedSaveFile.ToJson(w.main.saveMainData));
        // The restart has already replaced the bad file with an initial record, so the next start
        // reads normally. The bad text must be kept before that write, or it would be lost.
        Assert.Equal(INITIAL_JSON, w.MainFileJson());
        Assert.Equal(bad, File.ReadAllText(w.mainFile + ".unreadable"));
        Assert.Contains(w.world.log.recentLines, l => l.Contains(w.mainFile) && l.Contains("could not be read"));
    }

    [Fact]
    public void A_write_that_fails_half_way_is_logged_and_leaves_the_previous_save_readable()
    {
        using var w = new RoomBuilder().WithServices();
        w.main.CompleteLevel(2, 2);
        string previous = w.MainFileJson();

        // A disk that fills up while the new save is being written.
        var disk = new HalfWritingDisk();
        // From here on saves go to the failing disk, until it is unregistered below and the
        // earlier disk serves again.
        w.world.services.Register<SaveDisk>(disk);
        var e = Record.Exception(() => w.main.CompleteLevel(3, 3));
        Assert.Null(e);
        w.world.services.Unregister<SaveDisk>(disk);

        Assert.Contains(w.world.log.errorLines, l => l.Contains(w.mainFile) && l.Contains("No space left on device"));
        Assert.Equal(previous, w.MainFileJson());
        Assert.Equal(3, w.main.saveMainData.basicPackProgress);   // the game goes on with what it knows

        // Once the disk has room again, the next change writes everything, including what the failed write held.
        w.main.SetLastLevel(5);
        // Restarting drops the record in memory, so the values below can come only from the file.
        // SetLastLevel(5) wrote the whole record, including the completion of level 3 that had
        // failed to reach the disk.
        w.Restart();
        Assert.Equal(3, w.main.saveMainData.basicPackProgress);
        Assert.Equal(3, w.main.saveMainData.starsProgress[2]);
    }

    [Fact]
    public void A_save_replaces_the_file_as_a_whole_instead_of_rewriting_it_in_place()
    {
        using var w = new RoomBuilder().WithServices();
        w.main.CompleteLevel(1, 1);
        string oldText = File.ReadAllText(w.mainFile);

        // A reader that opened the old file before the save still reads the whole old save: the new one went
        // to a fresh file that took the old one's name, so no moment exists where the save is half written.
        using var oldFile = new FileStream(w.mainFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        w.main.CompleteLevel(2, 3);
        using (var reader = new StreamReader(oldFile)) Assert.Equal(oldText, reader.ReadToEnd());
        Assert.Contains("\"basicPackProgress\":2", w.MainFileJson());
        // The exact listing shows that no temporary file is left behind. Ordinal order puts
        // capitals before small letters, so the main file comes first.
        Assert.Equal(new[] { "VelmorMain.dat", "preferences.json" }, Directory.GetFiles(w.dataFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
    }
}

/// <summary>A disk that fills up half-way through every save.</summary>
sealed class HalfWritingDisk : SaveDisk
{
    /// <summary>
    /// Half the text goes to a temporary file, which is removed before the exception is thrown. The
    /// file at path is never touched, so the previous save stays as it was.
    /// </summary>
    public override void WriteAllText(string path, string text)
    {
        string temp = path + ".part";
        File.WriteAllText(temp, text[..(text.Length / 2)]);
        File.Delete(temp);
        throw new IOException("No space left on device");
    }
}
