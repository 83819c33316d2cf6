/*
 * Plays the mini-game on a small board and checks steps, lives, pickups, the star and the restart.
 * Each test calls Build first, which fills the fields that the other helpers read; Move then taps
 * the direction buttons and lets simulated time run. Results come from the game's fields, the
 * visible icons and sprites, and the journal, where probes named game, star and counter record
 * which action lists ran.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>
/// A 3 × 3 mini-game (square i at column i mod 3, row i div 3; a step takes 0.2 s) with its crystal counter and
/// four direction buttons worked through the pointer. The default board has no walls, no lives and no pickups.
/// </summary>
public class MiniGameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the room and the fields start
    /// fresh, and Dispose releases the room afterwards.
    /// </summary>
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    const float STEP = 0.2f;
    MiniGame game;
    MiniGameData counter;
    GameObject[] icons;
    readonly Dictionary<char, SpriteButton> keys = new();

    /// <summary>
    /// Builds the board. <paramref name="walls"/> are missing squares; crystals and hearts lie on the given squares;
    /// <paramref name="lives"/> icons (0: no lives).
    /// </summary>
    void Build(int start = 4, int[] walls = null, int[] crystals = null, int[] hearts = null, int lives = 0, int star = 8,
               Action<MiniGame> change = null)
    {
        var board = room.Object("Board", position: new Vector3(-1, 2, 3));
        // A wall stays in the array as null, which keeps the index of each other square equal to
        // its place on the board.
        var squares = Enumerable.Range(0, 9).Select(i => (walls ?? Array.Empty<int>()).Contains(i) ? null
            : room.Object("Square" + i, board, new Vector3(i % 3, i / 3, 0)).transform).ToArray();
        // A start square that is a wall has no transform, so the token then falls back to the
        // local origin.
        var token = room.Object("Token", board, squares[start]?.localPosition ?? Vector3.Zero).transform;
        MiniGameStruct Pickup(string kind, int at) => new() { itemPos = at, itemObject = room.Object(kind + at, board, new Vector3(at % 3, at / 3, 0)) };
        icons = Enumerable.Range(0, lives).Select(i => room.Object("Life" + i, board)).ToArray();
        var display = room.Add<SpriteRenderer>("Count");
        counter = room.Add<MiniGameData>("Counter", d => { d.crystalsRenderer = display; d.numberSprites = LockRoom.Pictures(4, "n"); });
        counter.objectActions = new ObjectAction[] { room.Probe("counter") };
        // The change callback runs last in this set-up, so a test can spoil values that are
        // already filled in, before the first frames run.
        game = r.Lock<MiniGame>("Game", g =>
        {
            g.spot = r.spot; g.miniGameData = counter; g.squares = squares; g.hero = token; g.rows = 3; g.cols = 3;
            g.startPos = start; g.starPosition = star; g.time = STEP; g.lives = icons;
            g.maxScale = Vector3.One; g.minScale = new Vector3(0.1f);
            g.crystalPositions = (crystals ?? Array.Empty<int>()).Select(c => Pickup("Crystal", c)).ToArray();
            g.lifePositions = (hearts ?? Array.Empty<int>()).Select(h => Pickup("Heart", h)).ToArray();
            g.starActions = new ObjectAction[] { room.Probe("star") };
            change?.Invoke(g);
        });
        game.objectActions = new ObjectAction[] { room.Probe("game") };
        int k = 0;
        foreach (var (key, dir) in new[] { ('U', MiniGame.Direction.UP), ('R', MiniGame.Direction.RIGHT), ('D', MiniGame.Direction.DOWN), ('L', MiniGame.Direction.LEFT) })
            keys[key] = r.Key(game, "Key" + key, k++, room.Add<EnterMiniGame>("Move" + key, a => { a.miniGame = game; a.direction = dir; }));
        room.Frames();
    }

    /// <summary>
    /// Taps one button per letter. With settle, 0.25 s pass after each tap, longer than the 0.2 s
    /// step, so the next tap meets a resting token; without it a test can look at the middle of a
    /// step.
    /// </summary>
    void Move(string keysPressed, bool settle = true)
    {
        foreach (char k in keysPressed)
        {
            r.Tap(keys[k]);
            if (settle) room.Seconds(STEP + 0.05);
        }
    }

    Vector3 SquareAt(int i) => new(i % 3, i / 3, 0);
    int Count => counter.GetInt("value");
    int IconsShown => icons.Count(i => i.activeSelf);

    /// <summary>
    /// Up adds a row, so 4 goes to 7 (4 + 3), and right adds one. From 2, right would give 3, the
    /// first square of the next row, so the column edge has to stop the token.
    /// </summary>
    [Theory]
    // start square, key, square after it (the centre reaches all four; the edges keep the token on the board)
    [InlineData(4, 'U', 7)]
    [InlineData(4, 'R', 5)]
    [InlineData(4, 'D', 1)]
    [InlineData(4, 'L', 3)]
    [InlineData(2, 'R', 2)]
    [InlineData(2, 'D', 2)]
    [InlineData(6, 'U', 6)]
    [InlineData(6, 'L', 6)]
    public void The_token_steps_one_square_and_never_off_the_board(int start, char key, int end)
    {
        Build(start: start);
        Move(key.ToString());
        Assert.Equal(end, game.curPos);
        Assert.Equal(SquareAt(end), game.hero.localPosition);
        Assert.Equal(end == start ? 0 : 1, room.journal.Count("game"));
    }

    [Fact]
    public void A_wall_stops_the_token_and_costs_no_life()
    {
        Build(walls: new[] { 5 }, lives: 3);
        Move("R");
        Assert.Equal(4, game.curPos);
        Assert.Equal(3, game.curLives);
        Assert.Equal(0, room.journal.Count("game"));
        Move("U");
        Assert.Equal(7, game.curPos);
        Assert.Equal(2, IconsShown);
    }

    [Fact]
    public void A_crystal_counts_when_the_move_starts_and_vanishes_on_arrival_once()
    {
        Build(crystals: new[] { 5 });
        var crystal = game.crystalPositions[0].itemObject;
        Move("R", settle: false);
        Assert.Equal(1, Count);                                   // counted at the start, the counter's checks see it
        Assert.Equal(1, room.journal.Count("counter"));
        Assert.True(crystal.activeSelf);
        Assert.Equal("n0", counter.crystalsRenderer.sprite.name);  // shown only on arrival
        room.Seconds(STEP + 0.05);
        Assert.False(crystal.activeSelf);
        Assert.Equal("n1", counter.crystalsRenderer.sprite.name);
        Move("LR");
        Assert.Equal(1, Count);
        Assert.Equal(3, room.journal.Count("counter"));            // the counter's actions run on every move
    }

    [Fact]
    public void Moves_during_a_step_are_dropped()
    {
        Build();
        Move("R", settle: false);
        // Three frames are shorter than the step, so the next taps fall within it. Had the first
        // one counted, the token would have gone on from 5 to 8.
        room.Frames(3);
        Move("UUL", settle: false);
        room.Seconds(STEP + 0.05);
        Assert.Equal(5, game.curPos);
        Assert.Equal(1, room.journal.Count("game"));
    }

    [Fact]
    public void Lives_run_down_refill_on_a_heart_and_the_last_one_sends_the_token_back_to_the_start()
    {
        // U to square 3 leaves 2 lives, D back to 0 leaves 1, and R onto the heart at 1 refills to
        // 3. R, U and L through 2, 5 and 4 then use them up, keeping off the star on 8.
        Build(start: 0, lives: 3, hearts: new[] { 1 }, crystals: new[] { 3 });
        Move("U");                       // crystal taken
        Assert.Equal(2, IconsShown);
        Move("DR");                      // the heart refills
        Assert.Equal(3, IconsShown);
        Assert.False(game.lifePositions[0].itemObject.activeSelf);
        Move("RUL");                     // three moves without a heart: the last life goes
        Assert.Equal(0, IconsShown);
        Assert.True(game.isAnimating);
        Move("L", settle: false);        // dropped: the restart runs
        Assert.True(room.RunUntil(() => IconsShown == 3, 60));    // after half a second all lives show again
        // Times now count from the moment the icons are back: at 0.1 s the token is in mid-shrink,
        // at 0.22 s the 0.2 s shrink is over and it stands at the start, and at 0.47 s the growth
        // has ended too.
        room.Seconds(STEP * 0.5);
        Assert.InRange(game.hero.localScale.X, 0.2f, 0.9f);        // shrinking away
        room.Seconds(STEP * 0.6);
        Assert.Equal(SquareAt(0), game.hero.localPosition);        // back at the start, growing
        room.Seconds(STEP + 0.05);
        Assert.Equal(Vector3.One, game.hero.localScale);
        Assert.False(game.isAnimating);
        Assert.Equal(0, game.curPos);
        Assert.True(game.lifePositions[0].itemObject.activeSelf);  // the heart is back, the crystal stays taken
        Assert.False(game.crystalPositions[0].itemObject.activeSelf);
        Assert.Equal(1, Count);
        Move("R");
        Assert.Equal(1, game.curPos);
    }

    [Fact]
    public void Without_life_icons_moves_are_free_and_nothing_restarts()
    {
        Build(start: 0);
        // Eight moves are more than the three lives used in other tests; with no icons curLives
        // stays at -1 and does not run down to a restart.
        Move("RRLLRRLL");
        Assert.Equal(-1, game.curLives);
        Assert.Equal(0, game.curPos);
        Assert.False(game.isAnimating);
    }

    [Fact]
    public void The_star_square_runs_the_star_actions_only_and_counts_no_crystal()
    {
        Build(start: 5, star: 8, crystals: new[] { 8 });
        Move("U");
        Assert.Equal(1, room.journal.Count("star"));
        Assert.Equal(0, room.journal.Count("game"));
        Assert.Equal(0, room.journal.Count("counter"));
        Assert.Equal(0, Count);
        Assert.Equal(8, game.curPos);
    }

    [Fact]
    public void A_count_restored_from_the_level_save_is_shown_and_those_crystals_cannot_be_counted_again()
    {
        Build(start: 0, crystals: new[] { 1, 2, 5 });
        var restore = room.Add<LoadProgressInt>("Restore", l => { l.progressKey = "gems"; l.roomObject = counter; });
        restore.Load(2);
        Assert.Equal(2, Count);
        Assert.Equal("n2", counter.crystalsRenderer.sprite.name);
        Assert.Equal(0, room.journal.Count("counter"));             // a restore runs none of the counter's actions
        // The path 0, 1, 2, 5 passes all three crystals. Adding each to the restored count would
        // give 2 + 3 = 5, beyond the four pictures n0 to n3.
        Move("RRU");
        Assert.Equal(3, Count);                                    // at most the crystals there are
        Assert.Empty(room.world.log.errorLines);
    }

    [Theory]
    [InlineData("squares")]
    [InlineData("startPos")]
    [InlineData("crystalPositions[0].itemPos")]
    [InlineData("miniGameData")]
    public void A_game_whose_board_does_not_match_its_size_is_reported_and_inert(string fault)
    {
        Build(crystals: new[] { 2 }, change: g =>
        {
            // Four rows of three columns would need 12 squares where there are 9, start 9 is one
            // past the last square, and item square 12 is off the board. One crystal needs
            // pictures for the counts 0 and 1, so a single picture is too few.
            switch (fault)
            {
                case "squares": g.rows = 4; break;
                case "startPos": g.startPos = 9; break;
                case "crystalPositions[0].itemPos": g.crystalPositions[0].itemPos = 12; break;
                case "miniGameData": g.miniGameData.numberSprites = LockRoom.Pictures(1); break;
            }
        });
        Assert.True(game.inert);
        Assert.Contains(room.world.log.errorLines, l => l.Contains("'Room/Game'") && l.Contains(fault));
        Move("URDL");
        Assert.Equal(0, room.journal.Count("game"));
        // Build itself put the token on square 4, even when startPos is spoiled, so a zero
        // difference means that the game has not moved it.
        Assert.Equal(Vector3.Zero, game.hero.localPosition - SquareAt(4));
    }
}
