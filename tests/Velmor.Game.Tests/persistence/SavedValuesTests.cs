/*
 * Checks that numbers from a file or set directly in the record are forced into the range the game
 * can use. Main records are written as JSON, loaded by a restart and compared as JSON; level
 * records go straight through LevelDataFromJson. Stars end between 0 and 3, and progress between 0
 * and the size of its pack.
 */
namespace Velmor.Game.Tests;

public class SavedValuesTests
{
    const string ZERO20 = "0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0";

    /// <summary>
    /// With no arguments this gives the same text as the initial record, so each row names just the
    /// values it is about.
    /// </summary>
    static string MainJson(string stars = ZERO20, int basic = 0, int extra = 0, int bonus = 0, int lastBasic = 1, int lastExtra = 1, int lastBonus = 1) =>
        $"{{\"version\":1,\"isTutorialFinished\":false,\"basicPackProgress\":{basic},\"extraPackProgress\":{extra},\"bonusPackProgress\":{bonus}," +
        $"\"starsProgress\":[{stars}],\"lastBasicLevel\":{lastBasic},\"lastExtraLevel\":{lastExtra},\"lastBonusLevel\":{lastBonus}," +
        "\"musicOn\":true,\"soundOn\":true,\"language\":\"en\"}";

    /// <summary>
    /// Each row holds a name, the stored JSON and the JSON expected after loading. Values are
    /// clamped to the nearest limit: basic 11 becomes 10 and bonus 5 becomes 4. A last level of -3
    /// becomes 0, not 1. Star entries past the twentieth are dropped, and the sound record must
    /// pass through unchanged.
    /// </summary>
    public static TheoryData<string, string, string> MainRecords => new()
    {
        { "stars above three or below zero", MainJson(stars: "9,-1,3,2147483647,-2147483648,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0"), MainJson(stars: "3,0,3,3,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0") },
        { "more than twenty star entries", MainJson(stars: ZERO20 + ",3,3,3"), MainJson() },
        { "fewer than twenty star entries", MainJson(stars: "2,1"), MainJson(stars: "2,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0") },
        { "pack progress beyond its levels", MainJson(basic: 11, extra: 99, bonus: 5), MainJson(basic: 10, extra: 10, bonus: 4) },
        { "negative pack progress", MainJson(basic: -1, extra: -10, bonus: -2147483648), MainJson() },
        { "last levels outside their packs", MainJson(lastBasic: 12, lastExtra: -3, lastBonus: 9), MainJson(lastBasic: 10, lastExtra: 0, lastBonus: 4) },
        { "a sound record", MainJson(stars: "3,2,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,1", basic: 4, extra: 10, bonus: 2, lastBasic: 5, lastExtra: 10, lastBonus: 3),
                            MainJson(stars: "3,2,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,1", basic: 4, extra: 10, bonus: 2, lastBasic: 5, lastExtra: 10, lastBonus: 3) },
    };

    [Theory]
    [MemberData(nameof(MainRecords))]
    public void Game_wide_values_read_from_a_file_are_brought_into_their_meaning(string kind, string stored, string expected)
    {
        using var w = new RoomBuilder().WithServices();
        w.WriteMainFileJson(stored);
        w.Restart();
        Assert.True(expected == EncryptedSaveFile.ToJson(w.main.saveMainData), kind);
        // Twenty levels with at most 3 stars each give the upper limit of 60.
        Assert.InRange(w.main.GetTotalStars(), 0, 60);
    }

    [Fact]
    public void An_edited_star_table_cannot_open_a_bonus_level_by_overflowing_the_total()
    {
        using var w = new RoomBuilder().WithServices();
        // Twenty entries that would add up past the largest int and wrap around.
        w.main.saveMainData.starsProgress = Enumerable.Repeat(int.MaxValue / 10, 20).ToArray();
        Assert.Equal(60, w.main.GetTotalStars());
        w.main.saveMainData.starsProgress = Enumerable.Repeat(-5, 20).ToArray();
        Assert.Equal(0, w.main.GetTotalStars());
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(-1, 0)]
    public void A_completion_records_at_most_three_stars(int stars, int recorded)
    {
        using var w = new RoomBuilder().WithServices();
        w.main.CompleteLevel(2, stars);
        Assert.Equal(recorded, w.main.saveMainData.starsProgress[1]);
    }

    /// <summary>
    /// Negative items are removed, not raised to 0, because 0 is a valid item: [3,-1,0,-7,5]
    /// becomes [3,0,5]. Spot and stars are clamped, while progressInt keeps negative values since
    /// they are ordinary object states.
    /// </summary>
    [Theory]
    [InlineData("{\"spot\":-4,\"items\":[3,-1,0,-7,5],\"stars\":9}", "{\"spot\":0,\"items\":[3,0,5],\"stars\":3,\"progressBool\":{},\"progressInt\":{}}")]
    [InlineData("{\"stars\":-2,\"progressInt\":{\"wheel\":-3}}", "{\"spot\":0,\"items\":[],\"stars\":0,\"progressBool\":{},\"progressInt\":{\"wheel\":-3}}")]
    [InlineData("{\"spot\":2,\"items\":null,\"progressBool\":null,\"progressInt\":null}", "{\"spot\":2,\"items\":[],\"stars\":0,\"progressBool\":{},\"progressInt\":{}}")]
    public void Level_values_read_from_a_file_are_brought_into_their_meaning(string stored, string expected)
    {
        Assert.Equal(expected, EncryptedSaveFile.ToJson(EncryptedSaveFile.LevelDataFromJson(stored)));
    }
}
