/*
 * Pins the JSON form of a level record and how tolerant reading it is. The tests compare whole
 * JSON strings, so member order, key order and escaping all count, both in memory and after a trip
 * through an encrypted file. They also check that members missing or null in a file still leave a
 * usable record after reading or Reset.
 */
namespace Velmor.Game.Tests;

public class SaveLevelVariablesTests
{
    [Fact]
    public void A_level_record_keeps_its_json_form_and_key_order_through_a_file()
    {
        using var w = new RoomBuilder().WithServices();
        var d = w.level.saveLevelData;
        Assert.Equal("{\"spot\":0,\"items\":[],\"stars\":0,\"progressBool\":{},\"progressInt\":{}}", EncryptedSaveFile.ToJson(d));

        d.spot = 2;
        d.items.AddRange(new[] { 3, 0 });
        d.stars = 1;
        d.progressBool["zeta"] = true;
        // The keys are added out of alphabetical order, so sorting them would fail the test. The
        // apostrophe must stay as it is, while the double quotes in the next table's key must be
        // escaped.
        d.progressBool["box's lid"] = false;
        d.progressBool["alpha"] = true;
        d.progressInt["dial \"left\""] = -4;
        const string json = "{\"spot\":2,\"items\":[3,0],\"stars\":1,\"progressBool\":{\"zeta\":true,\"box's lid\":false,\"alpha\":true}," +
                            "\"progressInt\":{\"dial \\\"left\\\"\":-4}}";
        Assert.Equal(json, EncryptedSaveFile.ToJson(d));

        string path = w.level.LevelFilePath(7);
        Assert.EndsWith("VelmorLevel7.dat", path);
        EncryptedSaveFile.Write(path, d);
        Assert.True(w.level.HasSaveData(7));
        Assert.False(w.level.HasSaveData(0));
        Assert.Equal(json, EncryptedSaveFile.ToJson(EncryptedSaveFile.ReadLevelData(path)));
    }

    [Fact]
    public void Members_missing_from_a_level_file_keep_their_defaults_and_unknown_ones_are_ignored()
    {
        // The unknown member holds an array, so the reader has to skip a nested value and still
        // find progressInt after it.
        var d = EncryptedSaveFile.LevelDataFromJson("{\"stars\":2,\"fromAFutureVersion\":[1],\"progressInt\":{\"a\":1}}");
        Assert.Equal(2, d.stars);
        Assert.Empty(d.items);
        Assert.Empty(d.progressBool);
        Assert.Equal(1, d.progressInt["a"]);
    }

    [Fact]
    public void Reset_empties_the_record_even_when_a_file_left_tables_out()
    {
        using var w = new RoomBuilder().WithServices();
        // The nulls stand for tables that a file gives without content; Reset must end with empty
        // tables and not fail on them.
        w.level.saveLevelData = EncryptedSaveFile.LevelDataFromJson("{\"spot\":3,\"items\":null,\"progressBool\":null}");
        w.level.Reset();
        Assert.Equal("{\"spot\":0,\"items\":[],\"stars\":0,\"progressBool\":{},\"progressInt\":{}}", EncryptedSaveFile.ToJson(w.level.saveLevelData));
    }
}
