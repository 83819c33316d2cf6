namespace Velmor.Desktop.Tests;

/// <summary>Memory is handed back once per load, when the uploads have stopped: never frame after frame.</summary>
public class MemorySettleTests
{
    static void Frames(MemorySettle settle, int uploads, int frames)
    {
        for (int i = 0; i < frames; i++) settle.AfterFrame(uploads);
    }

    [Fact]
    public void A_load_settles_once_its_uploads_have_been_quiet_for_a_while_and_again_only_after_the_next_load()
    {
        var settle = new MemorySettle();
        Frames(settle, 0, 1);
        for (int uploads = 1; uploads <= 40; uploads++) settle.AfterFrame(uploads);   // a load sends a picture a frame
        Assert.Equal(0, settle.settles);
        Frames(settle, 40, MemorySettle.QUIET_FRAMES - 1);
        Assert.Equal(0, settle.settles);
        Frames(settle, 40, 1);
        Assert.Equal(1, settle.settles);
        Frames(settle, 40, 10 * MemorySettle.QUIET_FRAMES);   // a room standing still
        Assert.Equal(1, settle.settles);

        Frames(settle, 55, 1);                                 // the next room's pictures
        Frames(settle, 55, MemorySettle.QUIET_FRAMES);
        Assert.Equal(2, settle.settles);
    }
}
