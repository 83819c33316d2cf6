using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>
/// A 3 × 3 letters grid (tile i on cell i, one unit apart, a shift taking 0.3 s) with a tuner turned by taps and
/// three line buttons and a reset worked through the pointer.
/// </summary>
public class LettersGridTests : IDisposable
{
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    const int SIZE = 3;
    LettersGrid grid;
    SpriteRotateButton tuner;
    readonly SpriteButton[] buttons = new SpriteButton[SIZE];
    SpriteButton reset;

    static LettersGridStruct[] Tiles(RoomBuilder room, int size, GameObject parent) =>
        Enumerable.Range(0, size * size).Select(i =>
        {
            var at = new Vector3(i % size, i / size, 0);
            var letter = room.Add<SpriteRenderer>("Tile" + i, s => s.sprite = new Sprite { name = "L" + i }, parent, at);
            return new LettersGridStruct { letter = letter, defaultPos = at, currentPos = at, targetPos = at, posValue = i };
        }).ToArray();

    void Build(Action<LettersGrid> change = null)
    {
        var tiles = room.Object("Tiles", position: new Vector3(-1, 2, 3));
        var extra = room.Add<SpriteRenderer>("Extra", parent: tiles);
        tuner = room.Tappable<SpriteRotateButton>("Tuner", new Vector3(1.6f, -1f, 3f), t => { t.spot = r.spot; t.rotationValues = new[] { 0f, 90f, 180f, 270f }; t.orientation = SpriteRotateButton.Orientation.Z; }, size: 0.3f);
        var tileList = Tiles(room, SIZE, tiles);
        grid = r.Lock<LettersGrid>("Grid", g =>
        {
            g.spot = r.spot; g.tuner = tuner; g.size = SIZE; g.letterDistance = 1f; g.time = 0.3f;
            g.extraLetter = extra; g.lettersGridStructs = tileList;
            change?.Invoke(g);
        });
        grid.objectActions = new ObjectAction[] { room.Probe("shifted") };
        for (int b = 0; b < SIZE; b++)
        {
            int line = b;
            buttons[b] = r.Key(grid, "Button" + b, b, room.Add<EnterLettersGrid>("Enter" + b, a => { a.lettersGrid = grid; a.value = line; }));
        }
        reset = r.Key(grid, "Reset", 5, room.Add<EnterLettersGrid>("EnterReset", a => { a.lettersGrid = grid; a.isReset = true; }));
        room.Frames();
    }

    void Turn(int times)
    {
        for (int i = 0; i < times; i++)
        {
            r.Tap(tuner);
            room.Seconds(0.25);
        }
    }

    void Press(int button, bool settle = true)
    {
        r.Tap(buttons[button]);
        if (settle) room.Seconds(0.4);
    }

    /// <summary>The board as the tile index on each cell, cell 0 (bottom left) first.</summary>
    string Board()
    {
        var cells = new char[SIZE * SIZE];
        for (int i = 0; i < grid.lettersGridStructs.Length; i++) cells[grid.lettersGridStructs[i].posValue] = (char)('0' + i);
        return new string(cells);
    }

    void AssertTilesStandOnTheirCells()
    {
        foreach (var t in grid.lettersGridStructs)
        {
            var cell = new Vector3(t.posValue % SIZE, t.posValue / SIZE, 0);
            Assert.Equal(cell, t.letter.transform.localPosition);
            Assert.Equal(cell, t.currentPos);
        }
        Assert.False(grid.extraLetter.gameObject.activeSelf);
    }

    [Theory]
    // tuner turns (= orientation), button, board after the shift (tile on cell 0 .. 8, cell 0 bottom left)
    [InlineData(0, 0, "612045378")]   // column 0 up: the top tile re-enters at the bottom
    [InlineData(0, 1, "072315648")]   // column 1 up
    [InlineData(1, 0, "012345867")]   // the top row to the right: the last tile re-enters on the left
    [InlineData(1, 2, "201345678")]   // the bottom row to the right
    [InlineData(2, 0, "015348672")]   // the last column down: the bottom tile re-enters at the top
    [InlineData(2, 2, "312645078")]   // column 0 down
    [InlineData(3, 0, "120345678")]   // the bottom row to the left: the first tile re-enters on the right
    [InlineData(3, 2, "012345786")]   // the top row to the left
    public void A_button_shifts_its_line_cyclically_the_way_the_tuner_points(int turns, int button, string board)
    {
        Build();
        Turn(turns);
        Assert.Equal(turns, tuner.GetInt("value"));
        Press(button);
        Assert.Equal(board, Board());
        AssertTilesStandOnTheirCells();
        Assert.Equal(1, room.journal.Count("shifted"));
        Assert.Empty(room.world.log.errorLines);
    }

    [Fact]
    public void The_wrapping_tile_slides_out_past_the_edge_while_its_copy_slides_in_from_the_other_end()
    {
        Build();
        Press(1, settle: false);
        // The checks see the new cells at the press, before anything has moved.
        Assert.Equal(1, room.journal.Count("shifted"));
        Assert.Equal(1, grid.lettersGridStructs[7].posValue);
        room.Seconds(0.15);
        var wrapping = grid.lettersGridStructs[7].letter.transform.localPosition;
        var copy = grid.extraLetter.transform.localPosition;
        Assert.True(grid.extraLetter.gameObject.activeSelf);
        Assert.Equal("L7", grid.extraLetter.sprite.name);
        Assert.InRange(wrapping.Y, 2.2f, 2.8f);     // above the top row, on its way out
        Assert.InRange(copy.Y, -0.8f, -0.2f);       // below the bottom row, on its way in
        Assert.Equal(1f, copy.X);

        // A press while it moves is dropped and runs nothing.
        Press(0, settle: false);
        r.Tap(reset);
        Assert.Equal(1, room.journal.Count("shifted"));
        room.Seconds(0.3);
        Assert.Equal("072315648", Board());
        AssertTilesStandOnTheirCells();
    }

    [Fact]
    public void A_tuner_past_three_moves_nothing_but_still_runs_the_actions_even_after_a_wrap()
    {
        Build();
        Press(1);
        tuner.intValues["value"] = 4;
        Press(1);
        Assert.Equal(2, room.journal.Count("shifted"));
        Assert.Equal("072315648", Board());
        AssertTilesStandOnTheirCells();
    }

    [Fact]
    public void The_reset_slides_every_tile_home_and_runs_no_actions()
    {
        Build();
        Press(1);
        Turn(1);
        Press(0);
        r.Tap(reset);
        room.Seconds(0.4);
        Assert.Equal("012345678", Board());
        foreach (var t in grid.lettersGridStructs) Assert.Equal(t.defaultPos, t.letter.transform.localPosition);
        Assert.Equal(2, room.journal.Count("shifted"));
    }

    [Theory]
    // isAnd, pairs "tile>cell", after column 1 up (tile 0 stays on 0, tile 1 goes to 4, tile 7 to 1)
    [InlineData(true, "1>4,7>1", true)]
    [InlineData(true, "1>4,7>7", false)]
    [InlineData(false, "0>4,1>4", true)]   // one match is enough
    [InlineData(false, "0>4,1>5", false)]
    [InlineData(true, "", true)]
    [InlineData(false, "", false)]
    public void The_check_tests_all_or_any_of_its_tiles(bool isAnd, string pairs, bool holds)
    {
        Build();
        Press(1);
        var check = room.Add<CheckLettersGrid>("Check", c =>
        {
            c.lettersGrid = grid; c.isAnd = isAnd;
            c.checkLettersGridStructs = pairs.Length == 0 ? Array.Empty<CheckLettersGridStruct>() : pairs.Split(',').Select(p => p.Split('>'))
                .Select(p => new CheckLettersGridStruct { letterIndex = int.Parse(p[0]), posValue = int.Parse(p[1]) }).ToArray();
            c.nextActions = new ObjectAction[] { room.Probe("holds") };
            c.falseActions = new ObjectAction[] { room.Probe("fails") };
        });
        check.Execute();
        Assert.Equal(holds ? "holds" : "fails", room.journal.labels.Last());
    }

    [Theory]
    [InlineData("size")]
    [InlineData("tiles")]
    [InlineData("cell")]
    public void A_grid_whose_size_does_not_match_its_tiles_is_reported_and_inert(string fault)
    {
        Build(g =>
        {
            switch (fault)
            {
                case "size": g.size = 4; break;
                case "tiles": g.lettersGridStructs = g.lettersGridStructs.Take(8).ToArray(); break;
                case "cell": g.lettersGridStructs[3].posValue = 0; break;
            }
        });
        Assert.True(grid.inert);
        Assert.Contains(room.world.log.errorLines, l => l.Contains("Grid") && l.Contains(fault == "cell" ? "posValue" : "lettersGridStructs"));
        var before = grid.lettersGridStructs.Select(t => t.posValue).ToArray();
        Press(0);
        r.Tap(reset);
        room.Seconds(0.4);
        Assert.Equal(before, grid.lettersGridStructs.Select(t => t.posValue));
        Assert.Equal(0, room.journal.Count("shifted"));
    }
}
