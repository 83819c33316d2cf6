using System.Collections;

namespace Velmor.Engine;

/// <summary>Waits that a timed routine can yield. <c>yield return null</c> also waits one frame.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame, after the every-frame calls.</summary>
    public static readonly object Frame = new FrameWait();

    /// <summary>Resume at the end of this frame, after rendering.</summary>
    public static readonly object EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume in the first frame at least <paramref name="seconds"/> of game time later.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    internal sealed class FrameWait { }
    internal sealed class EndOfFrameWait { }
}

public sealed class WaitSeconds
{
    public readonly float seconds;
    public WaitSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>A running timed routine (a C# iterator) owned by a behaviour.</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, Seconds, EndOfFrame, Routine, Until }

    internal Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind waitKind;
    internal double resumeAt;
    internal long readyAfterFrame;   // frame waits resume only in a later frame
    internal long endPhaseStamp;     // end-of-frame waits resume only in a later end phase
    internal Routine awaited;
    internal bool awaitedByOthers;
    internal Func<bool> until;
    internal bool finished;
    internal string label;

    public bool isRunning => !finished;
    public Behaviour ownerBehaviour => owner;
}

/// <summary>Runs every routine of one world in the frame order: due routines after the every-frame calls, end-of-frame ones after rendering.</summary>
public sealed class RoutineScheduler
{
    const double TIME_TOLERANCE = 1e-6;

    readonly World world;
    readonly List<Routine> running = new(256);
    long endPhaseCount;

    internal RoutineScheduler(World world) => this.world = world;

    public int count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        if (owner == null) throw new ArgumentNullException(nameof(owner));
        if (body == null) throw new ArgumentNullException(nameof(body));
        var go = owner.gameObject;
        if (go == null || owner.destroyed || !go.activeInHierarchy)
        {
            world.log.Write($"Routine of {owner.GetType().Name} on '{go?.name}' was not started: the object is inactive");
            return new Routine { owner = owner, finished = true };
        }
        var routine = new Routine { owner = owner, label = body.GetType().Name };
        routine.stack.Push(body);
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine != null) routine.finished = true;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner) running[i].finished = true;
    }

    /// <summary>Resumes routines waiting for a frame, for elapsed seconds, or for another routine.</summary>
    internal void ResumeDue()
    {
        long frame = world.time.frameCount;
        double now = world.time.timeAsDouble;
        // Routines started during this pass ran their first step already; their index lies beyond 'n'.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.finished) continue;
            bool due = r.waitKind switch
            {
                Routine.WaitKind.Frame => r.readyAfterFrame < frame,
                Routine.WaitKind.Seconds => r.readyAfterFrame < frame && now + TIME_TOLERANCE >= r.resumeAt,
                Routine.WaitKind.Routine => r.awaited.finished,
                Routine.WaitKind.Until => r.readyAfterFrame < frame && SafeUntil(r),
                _ => false,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    internal void ResumeEndOfFrame()
    {
        endPhaseCount++;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.finished && r.waitKind == Routine.WaitKind.EndOfFrame && r.endPhaseStamp < endPhaseCount)
                Advance(r);
        }
        Compact();
    }

    bool SafeUntil(Routine r)
    {
        try { return r.until(); }
        catch (Exception e) { Fail(r, e); return false; }
    }

    void Advance(Routine r)
    {
        while (!r.finished)
        {
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { Fail(r, e); return; }
            if (r.finished) return;
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0)
                {
                    r.finished = true;
                    if (r.awaitedByOthers) ResumeWaitersOf(r);
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    r.waitKind = Routine.WaitKind.Frame;
                    r.readyAfterFrame = world.time.frameCount;
                    return;
                case WaitSeconds s:
                    r.waitKind = Routine.WaitKind.Seconds;
                    r.resumeAt = world.time.timeAsDouble + s.seconds;
                    // Even a zero wait gives up the rest of the frame, whichever phase it was yielded in.
                    r.readyAfterFrame = world.time.frameCount;
                    return;
                case Wait.EndOfFrameWait:
                    r.waitKind = Routine.WaitKind.EndOfFrame;
                    // Due in the next end phase: this frame's, or the following one when yielded inside it.
                    r.endPhaseStamp = endPhaseCount;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.finished) continue;
                    r.waitKind = Routine.WaitKind.Routine;
                    r.awaited = other;
                    other.awaitedByOthers = true;
                    return;
                case Func<bool> condition:
                    r.waitKind = Routine.WaitKind.Until;
                    r.until = condition;
                    r.readyAfterFrame = world.time.frameCount;
                    if (SafeUntil(r)) continue;
                    return;
                default:
                    r.waitKind = Routine.WaitKind.Frame;
                    r.readyAfterFrame = world.time.frameCount;
                    return;
            }
        }
    }

    // A routine waiting for another carries on the moment that one ends, as a nested iterator would, so the
    // outcome does not depend on which of the two happens to come first in the running list.
    void ResumeWaitersOf(Routine done)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var w = running[i];
            if (!w.finished && w.waitKind == Routine.WaitKind.Routine && w.awaited == done) Advance(w);
        }
    }

    void Fail(Routine r, Exception e)
    {
        r.finished = true;
        world.log.Error($"Routine of {r.owner.GetType().Name} on '{r.owner.gameObject?.name}' failed: {e}");
    }

    void Compact()
    {
        int write = 0;
        for (int read = 0; read < running.Count; read++)
        {
            var r = running[read];
            if (r.finished) continue;
            running[write++] = r;
        }
        if (write < running.Count) running.RemoveRange(write, running.Count - write);
    }
}
