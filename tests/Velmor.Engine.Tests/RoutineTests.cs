/*
 * Checks when routines start, resume and stop, measured in frames of a headless host with a fixed
 * step of 1/60 s. RoutineOwner.Steps makes a routine that writes its frame number, label and step
 * to the world's journal before every wait, and an end entry after the last. The tests run a set
 * number of frames and compare those entries. Where a routine starts matters: started between
 * frames it takes its first step in the last frame's count, while StartDuringFrame starts it from
 * inside an update.
 */
using System.Collections;
using System.Numerics;

namespace Velmor.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// The host comes back with the owner so that the test can dispose it; no frame has run yet, so
    /// routines started right away log frame 0.
    /// </summary>
    static (HeadlessHost host, RoutineOwner owner) Setup(string name = "R")
    {
        var host = new HeadlessHost();
        var owner = Make.Object(host.world, name).AddComponent<RoutineOwner>();
        return (host, owner);
    }

    /// <summary>Starts a routine from inside an every-frame call of the given frame, as game code does.</summary>
    static void StartDuringFrame(HeadlessHost host, long frame, Func<IEnumerator> body)
    {
        // The update runs in each frame, so the comparison with the frame count is what makes the
        // routine start exactly once.
        var starter = Make.Object(host.world, "Starter").AddComponent<Probe>();
        starter.onUpdate = p => { if (p.world.time.frameCount == frame) p.StartRoutine(body()); };
    }

    /// <summary>
    /// Keeps entries whose label starts with the given text, such as 2:n0 and 5:nend for n. Labels
    /// used together in a test must therefore not begin with one another.
    /// </summary>
    static List<string> Entries(World w, string label) =>
        Journal.Of(w).Where(e => e.Contains(":" + label)).ToList();

    [Fact]
    public void FirstStep_RunsInsideStartRoutine()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var log = Journal.Of(host.world);
        log.Add("before");
        var routine = owner.StartRoutine(owner.Steps("s", 1, () => null));
        log.Add("after");
        Assert.Equal(new[] { "before", "0:s0", "after" }, log);
        // The routine has taken its step but still waits at the yield, so it counts as running
        // until the next frame lets it finish.
        Assert.True(routine.isRunning);
        host.Frames();
        Assert.False(routine.isRunning);
    }

    [Fact]
    public void YieldNull_AndWaitFrame_ResumeExactlyOneFrameLater()
    {
        var (host, owner) = Setup();
        using var _ = host;
        // Both kinds of wait start in the same frame, so the two journals can be compared step by
        // step: started in frame 2, three waits end in frame 5.
        StartDuringFrame(host, 2, () => owner.Steps("n", 3, () => null));
        StartDuringFrame(host, 2, () => owner.Steps("f", 3, () => Wait.Frame));
        host.Frames(6);
        Assert.Equal(new[] { "2:n0", "3:n1", "4:n2", "5:nend" }, Entries(host.world, "n"));
        Assert.Equal(new[] { "2:f0", "3:f1", "4:f2", "5:fend" }, Entries(host.world, "f"));
    }

    // Started in frame 1 (game time 1/60 s); frame k is at k/60 s, so the wait ends on the first k with (k-1)/60 >= seconds.
    [Theory]
    [InlineData(1.0f, 61)]
    [InlineData(0.5f, 31)]
    [InlineData(0.1f, 7)]
    [InlineData(0.05f, 4)]
    [InlineData(0.02f, 3)]
    [InlineData(1f / 60f, 2)]
    [InlineData(0.001f, 2)]
    [InlineData(0f, 2)] // even a zero wait gives up the rest of the frame
    public void WaitSeconds_ResumesOnTheFirstFrameWithEnoughGameTime(float seconds, long expectedFrame)
    {
        var (host, owner) = Setup();
        using var _ = host;
        StartDuringFrame(host, 1, () => owner.Steps("w", 1, () => Wait.Seconds(seconds)));
        // Enough frames for the longest row, which ends in frame 61, with some to spare to show
        // that nothing runs afterwards.
        host.Frames(70);
        Assert.Equal(new[] { "1:w0", $"{expectedFrame}:wend" }, Entries(host.world, "w"));
    }

    [Fact]
    public void WaitSeconds_StartedBetweenFrames_CountsFromTheLastFramesTime()
    {
        var (host, owner) = Setup();
        using var _ = host;
        host.Frames(10);
        // Frame 10 was the last to run, so the wait counts from 10/60 s. Half a second is 30
        // frames, which gives frame 40.
        owner.StartRoutine(owner.Steps("w", 1, () => Wait.Seconds(0.5f)));
        host.Frames(40);
        Assert.Equal(new[] { "10:w0", "40:wend" }, Entries(host.world, "w"));
    }

    [Fact]
    public void EndOfFrame_ResumesAfterRenderInTheSameFrame_AndThenOncePerFrame()
    {
        var (host, owner) = Setup();
        using var _ = host;
        // The recording renderer puts a render entry in the journal, which marks the point in the
        // frame that the waits are compared with.
        host.world.renderer = new RecordingRenderer();
        StartDuringFrame(host, 1, () => owner.Steps("e", 2, () => Wait.EndOfFrame));
        host.Frames(3);
        // The first wait begins before rendering and ends after it in the same frame. The second
        // begins after rendering, so it has to last until the end of frame 2. Entries with a dot
        // are left out of the comparison.
        Assert.Equal(new[] { "e0", "render", "e1" }, Journal.FrameOf(host.world, 1).Where(e => !e.Contains('.')));
        Assert.Equal(new[] { "render", "eend" }, Journal.FrameOf(host.world, 2).Where(e => !e.Contains('.')));
    }

    [Fact]
    public void NestedIterator_RunsInPlace_AndAwaitedRoutine_HoldsTheCaller()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var log = Journal.Of(host.world);
        IEnumerator Inner()
        {
            log.Add($"{host.world.time.frameCount}:inner-a");
            yield return null;
            log.Add($"{host.world.time.frameCount}:inner-b");
        }
        IEnumerator Outer()
        {
            log.Add($"{host.world.time.frameCount}:outer-a");
            // Yielding an iterator runs it as part of this routine: its first step comes at once
            // in frame 0, and the caller goes on in frame 1, the same frame in which it ends.
            yield return Inner();
            log.Add($"{host.world.time.frameCount}:outer-b");
            // Yielding a started routine waits for that routine to finish. It takes its first step
            // here in frame 1 and ends in frame 3, where the caller continues without losing
            // another frame.
            yield return owner.StartRoutine(owner.Steps("other", 2, () => null));
            log.Add($"{host.world.time.frameCount}:outer-c");
        }
        owner.StartRoutine(Outer());
        host.Frames(5);
        Assert.Equal(new[]
        {
            "0:outer-a", "0:inner-a",
            "1:inner-b", "1:outer-b", "1:other0",
            "2:other1",
            "3:otherend", "3:outer-c",
        }, log);
    }

    [Fact]
    public void StopAllRoutines_StopsOnlyThatBehavioursRoutines_AndStopRoutineOnlyOne()
    {
        var (host, owner) = Setup("A");
        using var _ = host;
        var other = Make.Object(host.world, "B").AddComponent<RoutineOwner>();
        owner.StartRoutine(owner.Steps("a", 10, () => null));
        // A wait of 0.01 s is shorter than a frame of 1/60 s, so this routine also steps once per
        // frame and its count can be compared with the others.
        owner.StartRoutine(owner.Steps("b", 10, () => Wait.Seconds(0.01f)));
        var c = other.StartRoutine(other.Steps("c", 10, () => null));
        var d = other.StartRoutine(other.Steps("d", 10, () => null));
        host.Frames(2);
        owner.StopAllRoutines();
        other.StopRoutine(c);
        host.Frames(2);
        var w = host.world;
        // A stopped routine has three entries: one from its start and one for each of the two
        // frames before the stop. The routine left running adds two more, which makes five.
        Assert.Equal(3, Entries(w, "a").Count);
        Assert.Equal(3, Entries(w, "b").Count);
        Assert.Equal(3, Entries(w, "c").Count);
        Assert.Equal(5, Entries(w, "d").Count);
        Assert.True(d.isRunning);
        Assert.Equal(1, w.routines.count);
    }

    [Fact]
    public void RoutineStoppingItsOwnBehaviour_DoesNotRunFurther()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var steps = 0;
        IEnumerator Body()
        {
            steps++;
            // The stop comes from inside the running step. The code still carries on to its next
            // yield, but the routine is never resumed there, so the second increment is not
            // reached.
            owner.StopAllRoutines();
            yield return null;
            steps++;
        }
        owner.StartRoutine(Body());
        host.Frames(3);
        Assert.Equal(1, steps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeactivatingTheObjectOrAParent_StopsItsRoutines_ForGood(bool viaParent)
    {
        using var host = new HeadlessHost();
        var w = host.world;
        var parent = Make.Object(w, "P");
        var owner = Make.Object(w, "R", parent.transform).AddComponent<RoutineOwner>();
        var routine = owner.StartRoutine(owner.Steps("s", 100, () => null));
        host.Frames(2);
        (viaParent ? parent : owner.gameObject).SetActive(false);
        host.Frames(2);
        (viaParent ? parent : owner.gameObject).SetActive(true);
        host.Frames(2);
        // The entries end with frame 2, the last before the object was switched off. Switching it
        // on again does not take the routine up where it stopped.
        Assert.Equal(new[] { "0:s0", "1:s1", "2:s2" }, Entries(w, "s"));
        Assert.False(routine.isRunning);
    }

    [Fact]
    public void StartingOnAnInactiveObject_RunsNothing_AndLogsOneLine()
    {
        var (host, owner) = Setup("Sleeper");
        using var _ = host;
        owner.gameObject.SetActive(false);
        // Lines logged before this point are skipped below, so the check counts what starting the
        // routine adds.
        var before = host.world.log.recentLines.Count;
        var routine = owner.StartRoutine(owner.Steps("s", 3, () => null));
        host.Frames(3);
        // StartRoutine still returns a routine object here and not null, so callers can ask it
        // whether it runs.
        Assert.False(routine.isRunning);
        Assert.Empty(Entries(host.world, "s"));
        var lines = host.world.log.recentLines.Skip(before).ToList();
        Assert.Single(lines);
        Assert.Contains("'Sleeper'", lines[0]);
        Assert.Empty(host.world.log.errorLines);
    }

    [Fact]
    public void FailingRoutine_IsLoggedAndEnds_OthersGoOn()
    {
        var (host, owner) = Setup("R");
        using var _ = host;
        // The yield comes first so that the exception is thrown while the host runs a frame and
        // not inside StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("broken step"); }
        var bad = owner.StartRoutine(Bad());
        owner.StartRoutine(owner.Steps("ok", 3, () => null));
        host.Frames(4);
        Assert.False(bad.isRunning);
        // Four entries are three steps and the end, in frames 0 to 3: the failure in frame 1 cost
        // the other routine nothing.
        Assert.Equal(4, Entries(host.world, "ok").Count);
        Assert.Contains(host.world.log.errorLines, l => l.Contains("broken step") && l.Contains("'R'"));
    }

    /// <summary>
    /// Approach easing as the camera rig and room objects use it: f starts at 0; each frame the object moves
    /// clamp(f, 0, 1) of the remaining way, then waits a frame and adds frame time / duration to f. With a
    /// duration of 5 s at 60 frames per second the remaining distance first falls to 30 percent on the 27th
    /// frame, counting the frame the move starts in as the first. That only holds if the first step runs at
    /// once, each wait is exactly one frame and the frame time is the fixed step.
    /// </summary>
    [Fact]
    public void ApproachEasing_ReachesThirtyPercentOnThe27thFrame()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        var mover = Make.Object(w, "Mover").AddComponent<RoutineOwner>();
        var target = new Vector3(0, 0, 10);
        long startFrame = -1, arrivalFrame = -1;
        IEnumerator Ease(float duration)
        {
            float startDistance = Vector3.Distance(mover.transform.position, target);
            float f = 0f;
            while (f < 1f)
            {
                // The move starts from the present position, so each step covers a share of what
                // is left. After n waits the remaining part is the product of (1 - k/300) for k
                // from 1 to n: about 0.328 after 25 waits and 0.299 after 26, which is the 27th
                // frame.
                mover.transform.position = Vector3.Lerp(mover.transform.position, target, Math.Clamp(f, 0f, 1f));
                // The test for a negative value keeps the first frame that qualifies; later frames
                // are nearer still and would overwrite it.
                if (arrivalFrame < 0 && Vector3.Distance(mover.transform.position, target) <= 0.3f * startDistance)
                    arrivalFrame = w.time.frameCount;
                yield return null;
                // This runs after the wait, so it adds the time of the frame in which the routine
                // resumed, and the first step always uses f = 0.
                f += w.time.deltaTime / duration;
            }
        }
        var starter = Make.Object(w, "Starter").AddComponent<Probe>();
        starter.onUpdate = _ =>
        {
            if (w.time.frameCount != 5) return;
            startFrame = w.time.frameCount;
            mover.StartRoutine(Ease(5f));
        };
        // Six seconds are 360 frames, which covers the start in frame 5 and the 300 or so steps
        // that f needs to reach 1.
        host.Seconds(6);
        // Adding 1 counts the starting frame itself as the first.
        Assert.Equal(27, arrivalFrame - startFrame + 1);
        Assert.Equal(0, w.routines.count); // the leg ends when f reaches 1, after 5 s
    }
}
