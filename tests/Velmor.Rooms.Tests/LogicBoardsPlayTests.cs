using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>
/// The logic boards section of the second device gallery played through the game scene: walk up to each bay and
/// work its board by taps on its keys, as the clue on its sign says, and see its lamp light only when solved.
/// </summary>
public sealed class LogicBoardsPlayTests : IDisposable
{
    const string S = "Room/LogicBoards";
    readonly RoomBuilder game = new RoomBuilder().Play("DeviceGallery2");
    HeadlessHost host => game.host;
    Hero hero => game.hero;

    public void Dispose() => game.Dispose();

    void Go(string bay)
    {
        Face($"{S}/{bay}Spot/Body/Marker");
        host.TapObject($"{S}/{bay}Spot/Body/Marker");
        host.Seconds(1.5);
        Assert.Equal(bay + "Spot", hero.curSpot.name);
    }

    // The outer bays lie past the hall's left edge of view (under the item bar): turn the view towards them.
    void Face(string path)
    {
        for (int i = 0; i < 6 && !WellOnScreen(path); i++)
        {
            host.Press(960f, 700f);
            host.DragTo(new Vector2(1160f, 700f), 10);
            host.Release();
        }
    }

    bool WellOnScreen(string path)
    {
        var go = host.Find(path);
        var p = game.world.rendering.mainCamera.WorldToScreenPoint(go.transform.position);
        return p.Z > 0 && p.X > 400f && p.X < 1820f;
    }

    void BackToTheHall(string bay)
    {
        host.TapObject($"{S}/{bay}ToHall/Body/Hit");
        host.Seconds(1.5);
        Assert.Equal("Hall", hero.curSpot.name);
    }

    bool Lit(string bay) => host.Find($"{S}/Signs/{bay}Sign/Lamp/On").activeSelf && host.Find($"{S}/Signs/{bay}Sign/Open").activeSelf;

    void Tap(string path, double settle)
    {
        host.TapObject($"{S}/{path}");
        host.Seconds(settle);
    }

    [Fact]
    public void The_letters_grid_opens_when_the_rows_read_the_three_words()
    {
        // From the hall the grid's keys take nothing: its spot is the bay's.
        Face($"{S}/Grid/Tuner/Bar/Button1/Body/Cap");
        Tap("Grid/Tuner/Bar/Button1/Body/Cap", 0.5);
        Assert.Equal(1, game.world.FindFirst<LettersGrid>().lettersGridStructs[1].posValue);

        Go("Grid");
        Tap("Grid/Tuner/Bar/Button1/Body/Cap", 0.5);        // column 1 up
        Assert.False(Lit("Grid"));
        for (int i = 0; i < 3; i++) Tap("Grid/Tuner/Body/Knob", 0.3);   // the bar to the right side: rows go left
        Tap("Grid/Tuner/Bar/Button0/Body/Cap", 0.5);        // the bottom row left
        Assert.True(Lit("Grid"));
        Tap("Grid/Reset/Body/Cap", 0.5);
        Assert.Equal(Enumerable.Range(0, 9), game.world.FindFirst<LettersGrid>().lettersGridStructs.Select(t => t.posValue));
        BackToTheHall("Grid");
        Assert.Empty(game.world.log.errorLines);
    }

    [Fact]
    public void The_mini_game_opens_on_the_star_only_with_every_gem_and_a_heart_picked_up_on_the_way()
    {
        Go("Game");
        // Up to the top-left gem (bumping into the wall on the way costs nothing), back down and along the bottom
        // row over the heart to the corner gem, up and left to the middle gem, and round to the star.
        foreach (char step in "URUDDRRRULRU")
            Tap("Game/Keys/" + step switch { 'U' => "Up", 'R' => "Right", 'D' => "Down", _ => "Left" } + "/Body/Cap", 0.35);
        Assert.True(Lit("Game"));
        Assert.Equal(3, game.world.FindFirst<MiniGameData>().GetInt("value"));
        BackToTheHall("Game");
        Assert.Empty(game.world.log.errorLines);
    }

    [Fact]
    public void The_mini_game_star_without_every_gem_does_not_open()
    {
        Go("Game");
        foreach (var key in new[] { "Right", "Right", "Right", "Up", "Up" })   // one gem, then the star
            Tap($"Game/Keys/{key}/Body/Cap", 0.35);
        Assert.False(Lit("Game"));
        Assert.Equal(11, game.world.FindFirst<MiniGame>().curPos);
    }

    [Fact]
    public void The_quiz_opens_when_all_three_are_right_and_a_replay_tries_again()
    {
        Go("Quiz");
        foreach (int a in new[] { 0, 0, 0 }) Tap($"Quiz/Questions/Answers/A{a}/Body/Cap", 1.0);
        Assert.Equal("33%", host.Find($"{S}/Quiz/Result/Percent").GetComponent<TextMesh>().text);
        Assert.False(Lit("Quiz"));
        Tap("Quiz/Replay/Body/Cap", 0.5);
        foreach (int a in new[] { 1, 0, 2 }) Tap($"Quiz/Questions/Answers/A{a}/Body/Cap", 1.0);
        Assert.Equal("100%", host.Find($"{S}/Quiz/Result/Percent").GetComponent<TextMesh>().text);
        Assert.True(Lit("Quiz"));
        BackToTheHall("Quiz");
        Assert.Empty(game.world.log.errorLines);
    }

    [Fact]
    public void The_match_board_opens_when_B_ends_with_four_points_and_its_reset_puts_the_sign_out()
    {
        Go("Match");
        foreach (char p in "ABB") Tap($"Match/Player{p}/Credit/Body/Cap", 0.2);   // B ends with 5
        Assert.False(Lit("Match"));
        Tap("Match/Reset/Body/Cap", 0.2);
        foreach (char p in "BAB") Tap($"Match/Player{p}/Credit/Body/Cap", 0.2);
        Assert.True(Lit("Match"));
        Assert.Equal("Q3", host.Find($"{S}/Match/Round").GetComponent<TextMesh>().text);
        Assert.Equal("4", host.Find($"{S}/Match/PlayerB/Score").GetComponent<TextMesh>().text);
        Tap("Match/Reset/Body/Cap", 0.2);
        Assert.False(Lit("Match"));
        Assert.Equal("Q1", host.Find($"{S}/Match/Round").GetComponent<TextMesh>().text);
        BackToTheHall("Match");
        Assert.Empty(game.world.log.errorLines);
    }
}
