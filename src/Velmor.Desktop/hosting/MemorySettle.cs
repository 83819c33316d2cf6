using System.Runtime.InteropServices;

namespace Velmor.Desktop;

/// <summary>
/// Hands memory back once a load is over. Loading a room parses its files, decodes its pictures and builds its
/// buffers on several threads: afterwards the collector still holds the regions it grew into, and the C heap
/// (where the graphics driver keeps pictures, buffers and compiled shaders) the blocks freed on the way, together
/// ten to twenty megabytes the room never uses again. Once no picture has been uploaded for a while, one full collection
/// that returns its free space to the system and a trim of the C heap give them back: ten to twenty milliseconds,
/// once per load. They wait for a frame with nothing to draw (the room and the interface standing still, the
/// curtain open: rooms stand still within a few frames of the load going quiet), so no fade or movement loses a
/// frame to them; a room that never stands still (live particles) gets them all the same a second and a half on.
/// </summary>
public sealed class MemorySettle
{
    /// <summary>Frames without a new picture after which a load counts as over.</summary>
    public const int QUIET_FRAMES = 30;

    /// <summary>Quiet frames after which the settle no longer waits for a frame with nothing to draw.</summary>
    public const int LONGEST_WAIT = 90;

    int lastUploads = -1;
    int lastUnchanged;
    int quietFrames;
    bool pending;

    /// <summary>Settles done so far.</summary>
    public int settles { get; private set; }

    /// <summary>
    /// Called once a frame with the renderer's count of pictures uploaded so far and of frames shown without
    /// drawing; settles when a load has gone quiet, in a frame that drew nothing. The world's pictures read from
    /// files let go of their pixels then: a picture not shown yet reads its file again when it is (a millisecond
    /// or so, once).
    /// </summary>
    public void AfterFrame(int uploads, int unchangedFrames, Velmor.Engine.Resources resources = null)
    {
        bool drewNothing = unchangedFrames != lastUnchanged;
        lastUnchanged = unchangedFrames;
        if (uploads != lastUploads)
        {
            lastUploads = uploads;
            quietFrames = 0;
            pending = true;
            return;
        }
        if (!pending || ++quietFrames < QUIET_FRAMES || (!drewNothing && quietFrames < LONGEST_WAIT)) return;
        pending = false;
        Settle(resources);
    }

    void Settle(Velmor.Engine.Resources resources)
    {
        settles++;
        resources?.ReleasePicturePixels();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
    }

    static bool trimMissing = !OperatingSystem.IsLinux();

    /// <summary>
    /// Sets up the C heap before the threads that use it start (glibc on Linux; elsewhere nothing is done). Blocks
    /// of 128 KB and more (pictures, buffers) get pages of their own, handed back whole when freed, instead of the
    /// threshold rising with the first big block freed until pictures fill holes in the heap; and the threads share
    /// two heaps instead of one each (every thread that ever allocated, the picture decoders among them, kept a heap
    /// of its own, a few hundred kilobytes to a megabyte each).
    /// </summary>
    public static void ConfigureNativeHeap()
    {
        if (trimMissing) return;
        try
        {
            mallopt(M_MMAP_THRESHOLD, 128 * 1024);
            mallopt(M_ARENA_MAX, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { trimMissing = true; }
    }

    const int M_MMAP_THRESHOLD = -3;
    const int M_ARENA_MAX = -8;

    [DllImport("libc.so.6", ExactSpelling = true)]
    static extern int mallopt(int param, int value);

    /// <summary>
    /// Returns the C heap's free pages to the system (glibc's malloc_trim, on Linux only: elsewhere, or with another
    /// C library, there is nothing to call and nothing is done).
    /// </summary>
    static void TrimNativeHeap()
    {
        if (trimMissing) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { trimMissing = true; }
    }

    [DllImport("libc.so.6", ExactSpelling = true)]
    static extern int malloc_trim(nuint pad);
}
