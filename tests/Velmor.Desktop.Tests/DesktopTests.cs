/*
 * Tests the desktop program's helpers, one class for each: launch options, the check of captured
 * pictures, text wrapping, frame statistics, a designer's room session, the choice of data folder
 * and the log. The classes share no state. Tests that touch the disk work under the temporary
 * folder, mostly with a fresh GUID in the name so that runs cannot meet, and delete what they made
 * in a finally block.
 */
namespace Velmor.Desktop.Tests;

public class LaunchOptionTests
{
    [Fact]
    public void Options_AreReadWithTheirValues()
    {
        var o = LaunchOptions.Parse(new[] { "--data-dir", "/tmp/d", "--room", "TestRoom", "--screenshot", "s.png", "--frames", "12", "--width", "800", "--height", "600" });
        Assert.Equal("/tmp/d", o.dataDir);
        Assert.Equal("TestRoom", o.room);
        Assert.Equal("s.png", o.screenshot);
        Assert.Equal(12, o.frames);
        Assert.Equal((800, 600), (o.width, o.height));
        // No argument asks for this by name; it follows from the other options given.
        Assert.True(o.unattended);
        // A level that was not given stays null, which keeps it distinct from level 0, the
        // tutorial, checked next.
        Assert.Null(o.level);
        Assert.Equal(0, LaunchOptions.Parse(new[] { "--room", "TestRoom", "--level", "0" }).level);
    }

    [Theory]
    [InlineData(new[] { "--room", "SaveRoom" }, 1, false)]                          // a designer's room saves as level 1
    [InlineData(new[] { "--room", "SaveRoom", "--continue" }, 1, true)]
    [InlineData(new[] { "--continue", "--room", "SaveRoom", "--level", "7" }, 7, true)]
    [InlineData(new[] { "--room", "SaveRoom", "--level", "0" }, 0, false)]          // the tutorial
    public void A_room_plays_as_a_level_and_may_continue_from_its_save(string[] args, int level, bool continues)
    {
        // The level falls back to 1 only when --level is absent, so an explicit 0 must survive.
        // The third row puts --continue before --room, so whether a room was named can be judged
        // only once the arguments have been read.
        var o = LaunchOptions.Parse(args);
        Assert.Equal((level, continues), (o.roomLevel, o.continueLevel));
    }

    [Theory]
    [InlineData("--bogus")]                                      // unknown option
    [InlineData("--scene")]                                      // value missing at the end
    [InlineData("--scene", "--frames", "3")]                     // value missing before the next option
    [InlineData("--frames", "zero")]                             // not a number
    [InlineData("--frames", "0")]                                // below the minimum
    [InlineData("--level", "25")]                                // past the last level
    [InlineData("--level", "-1")]                                // before the tutorial
    [InlineData("--screenshot", "a.png", "--bench-frames", "5")] // two unattended modes at once
    [InlineData("--bench-rooms", "5", "--room", "TestRoom")]    // the room bench picks its rooms itself
    [InlineData("--bench-rooms", "5", "--bench-frames", "5")]    // two benchmarks at once
    [InlineData("--bench-packaged", "/bin/sh,/bin/sh")]          // published programs without the room bench
    [InlineData("--bench-packaged", "/bin/sh", "--bench-rooms", "5")]  // only one program
    [InlineData("--bench-packaged", "/no/such/game,/bin/sh", "--bench-rooms", "5")]  // a program that is not there
    [InlineData("--watch")]                                      // nothing named to watch
    [InlineData("--screenshot-every", "2")]                      // no file to name the pictures after
    [InlineData("--continue")]                                   // no room to continue
    [InlineData("--level", "3")]                                 // no room to play as level 3
    [InlineData("--level", "25", "--room", "SaveRoom")]          // past the last level
    [InlineData("--level", "-1", "--room", "SaveRoom")]
    public void BadOptions_AreRefusedNamingTheProblem(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        // The message must contain the first argument of the row, except in the --screenshot row,
        // where it must name the second mode, --bench-frames.
        Assert.Contains(args[0] == "--screenshot" ? "--bench-frames" : args[0], e.Message);
    }
}

public class ImageCheckTests
{
    /// <summary>
    /// Builds an opaque picture of four bytes a pixel, row after row, from a function of x and y.
    /// </summary>
    static byte[] Picture(int w, int h, Func<int, int, (byte r, byte g, byte b)> colour)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = colour(x, y);
                // In a picture 64 wide, pixel (2, 1) starts at byte (64 + 2) * 4 = 264.
                int i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
            }
        return px;
    }

    [Fact]
    public void BlankFlatAndNoisyFlatPictures_AreRejected_AndARealOnePasses()
    {
        // All black has a message of its own, apart from the one for other flat colours.
        Assert.Contains("blank", ImageCheck.Problem(Picture(64, 64, (_, _) => (0, 0, 0)), 64, 64));
        Assert.Contains("single colour", ImageCheck.Problem(Picture(64, 64, (_, _) => (90, 120, 200)), 64, 64));
        // A flat colour with a little noise stays in one coarse bucket.
        Assert.NotNull(ImageCheck.Problem(Picture(64, 64, (x, y) => ((byte)(90 + (x + y) % 3), 120, 200)), 64, 64));
        // With 64 pixels a side, x * 4 and y * 4 reach 252 at most, so the byte casts do not wrap
        // and the gradient stays smooth.
        Assert.Null(ImageCheck.Problem(Picture(64, 64, (x, y) => ((byte)(x * 4), (byte)(y * 4), 128)), 64, 64));
    }

    [Fact]
    public void AMissingOrUnreadableFile_IsReported()
    {
        // The first assertion needs a path where nothing exists; the same path is then filled with
        // plain text to reach the other message.
        var path = Path.Combine(Path.GetTempPath(), "velmor-not-a-picture-" + Guid.NewGuid().ToString("N") + ".png");
        Assert.Contains("does not exist", ImageCheck.Problem(path));
        File.WriteAllText(path, "not a picture");
        try { Assert.Contains("not a readable picture", ImageCheck.Problem(path)); }
        finally { File.Delete(path); }
    }
}

public class TextLayoutTests
{
    [Theory]
    [InlineData("one two three", 7, new[] { "one two", "three" })]
    [InlineData("one\ntwo", 100, new[] { "one", "two" })]               // line breaks always break
    [InlineData("unbreakable word", 4, new[] { "unbreakable", "word" })] // a long word keeps a line of its own
    [InlineData("", 10, new string[0])]
    public void Lines_BreakBetweenWordsAtTheBoxWidth(string text, float width, string[] expected)
    {
        var lines = new List<string>();
        // Measuring by string length makes each character one unit wide. "one two" is exactly 7
        // units and still fits a width of 7, so a line may fill the box completely.
        TextLayout.Lines(text, wrap: true, width, s => s.Length, lines);
        Assert.Equal(expected, lines);
    }
}

public class FrameStatsTests
{
    [Fact]
    public void Percentiles_UseTheNearestRank()
    {
        var stats = new FrameStats("t");
        // Added out of order, so the ranks have to come from sorted values. Of five values, 0.5
        // gives rank 2.5, rounded up to the third, and 0.99 gives 4.95, rounded up to the fifth; 0
        // takes the smallest.
        foreach (var ms in new[] { 5.0, 1, 4, 2, 3 }) stats.Add(ms);
        Assert.Equal(3, stats.Percentile(0.5));
        Assert.Equal(5, stats.Percentile(0.99));
        Assert.Equal(1, stats.Percentile(0));
        Assert.Equal(3, stats.mean);
    }
}

public class DesignerSessionTests
{
    [Fact]
    public void A_room_run_sets_the_level_flags_and_the_saves_so_the_next_run_can_continue_from_a_checkpoint()
    {
        string data = Path.Combine(Path.GetTempPath(), "velmor-designer-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed before the second opens the same folder, so what the
            // second run knows of the first must come from the saved files.
            using (var first = new Velmor.Engine.HeadlessHost(null, data, 1280, 720, 1))
            {
                DesignerSession.Prepare(first.world, LaunchOptions.Parse(new[] { "--room", "SaveRoom", "--level", "4" }));
                var session = Velmor.Game.GameSession.Of(first.world);
                // Without --continue the session must not be marked as a load, though the level is
                // already set.
                Assert.Equal(("SaveRoom", 4, false), (session.roomSceneOverride, session.level, session.isLoad));
                var save = Velmor.Game.SaveLevelVariables.For(first.world);
                // The spot is the value that proves the round trip: it is set here, saved, and
                // read back by the second host as 1.
                save.UpdateSpot(1);
                Assert.True(save.Save(null));
            }
            using var next = new Velmor.Engine.HeadlessHost(null, data, 1280, 720, 2);
            DesignerSession.Prepare(next.world, LaunchOptions.Parse(new[] { "--room", "SaveRoom", "--level", "4", "--continue" }));
            Assert.True(Velmor.Game.GameSession.Of(next.world).isLoad);
            // Prepare only marks the session as a load; the test calls Load itself before it looks
            // at the spot.
            Assert.True(Velmor.Game.SaveLevelVariables.For(next.world).Load(null));
            Assert.Equal(1, Velmor.Game.SaveLevelVariables.For(next.world).saveLevelData.spot);
            Assert.Contains(next.world.log.recentLines, l => l.Contains("continues level 4"));
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }
}

public class DataFolderChoiceTests
{
    [Theory]
    [InlineData(new string[0], "/home/p/Velmor")]
    [InlineData(new[] { "--scene", "Demo" }, "/home/p/Velmor")]
    [InlineData(new[] { "--room", "SaveRoom" }, "/home/p/Velmor/Designer")]          // never over the player's own saves
    [InlineData(new[] { "--room", "SaveRoom", "--data-dir", "/tmp/d" }, "/tmp/d")]
    public void A_designers_room_run_keeps_its_saves_apart_from_the_players(string[] args, string expected)
    {
        // The expected path goes through GetFullPath as well, so that the comparison holds where
        // the platform adds a drive or uses other separators. A --data-dir wins over the Designer
        // subfolder.
        Assert.Equal(Path.GetFullPath(expected), LaunchOptions.Parse(args).DataFolder("/home/p/Velmor"));
    }
}

public class DesktopLogTests
{
    [Fact]
    public void Lines_written_while_the_log_opens_on_another_thread_follow_its_first_line_in_the_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmor-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            // Stands for an earlier run's log, which must end up in velmor.previous.log instead of
            // being overwritten or added to.
            File.WriteAllText(Path.Combine(dir, "velmor.log"), "the run before\n");
            // The block closes the log before the files are read below, so lines still waiting
            // have to be in the file by then.
            using (var log = new DesktopLog())
            {
                // The first line takes its time, as the console's first write does.
                log.OpenFileAhead(dir, () => { Thread.Sleep(200); return "first line"; });
                // The first line takes 200 ms to produce, so this write normally comes before it
                // is ready and must still land after it.
                log.Write("second line");
                var other = new Thread(() => log.Write("third line"));
                other.Start();
                // Joining here ensures that the third line is written before the log is disposed.
                other.Join();
            }
            // Cuts each line after its first space, which drops the prefix the log puts before the
            // text; a line without a space would be kept whole.
            var lines = File.ReadAllLines(Path.Combine(dir, "velmor.log")).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
            Assert.Equal(new[] { "first line", "second line", "third line" }, lines);
            Assert.Equal("the run before", File.ReadAllText(Path.Combine(dir, "velmor.previous.log")).Trim());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_leaves_the_log_on_the_console_and_writing_goes_on()
    {
        // GetTempFileName creates an empty file, and no folder can be made beneath a file, so
        // opening the log there has to fail.
        var file = Path.GetTempFileName();
        try
        {
            // Declared inside the try, so the log is disposed before the finally block deletes the
            // file.
            using var log = new DesktopLog();
            // A file where the folder should be.
            log.OpenFileAhead(Path.Combine(file, "data"), () => "first line");
            log.Write("still written");
            // Passes only if neither line was written into the file standing in the folder's
            // place; an exception from opening or writing would fail the test earlier.
            Assert.Equal("", File.ReadAllText(file));
        }
        finally { File.Delete(file); }
    }
}
