namespace Velmor.Desktop.Tests;

/// <summary>
/// Memory is handed back once per load, when its uploads have stopped, in a frame that drew nothing: never frame
/// after frame, and never in the middle of a fade unless nothing ever stands still.
/// </summary>
public class MemorySettleTests
{
    sealed class Frames
    {
        public readonly MemorySettle settle = new();
        public int uploads, unchanged;

        /// <summary>Frames that draw (something moves) or that show the last picture again.</summary>
        public void Run(int frames, bool drawing)
        {
            for (int i = 0; i < frames; i++)
            {
                if (!drawing) unchanged++;
                settle.AfterFrame(uploads, unchanged);
            }
        }
    }

    [Fact]
    public void A_load_settles_once_its_uploads_have_been_quiet_in_a_frame_that_draws_nothing()
    {
        var f = new Frames();
        for (int i = 0; i < 40; i++) { f.uploads++; f.Run(1, drawing: true); }   // a load sends a picture a frame
        f.Run(MemorySettle.QUIET_FRAMES + 20, drawing: true);                    // the curtain fades
        Assert.Equal(0, f.settle.settles);
        f.Run(1, drawing: false);
        Assert.Equal(1, f.settle.settles);
        f.Run(10 * MemorySettle.LONGEST_WAIT, drawing: false);                   // the room stands still
        Assert.Equal(1, f.settle.settles);

        f.uploads += 15;                                                          // the next room's pictures
        f.Run(1, drawing: true);
        f.Run(MemorySettle.QUIET_FRAMES, drawing: false);
        Assert.Equal(2, f.settle.settles);
    }

    [Fact]
    public void A_room_that_never_stands_still_settles_all_the_same_a_while_later()
    {
        var f = new Frames();
        f.uploads = 30;
        f.Run(MemorySettle.LONGEST_WAIT - 1, drawing: true);
        Assert.Equal(0, f.settle.settles);
        f.Run(2, drawing: true);
        Assert.Equal(1, f.settle.settles);
    }
}
