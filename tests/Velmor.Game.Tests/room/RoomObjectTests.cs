/*
 * Pins down the timing and busy rules of RoomObject operations, and how its value tables and tap
 * actions behave. Each test creates drawers in a fresh RoomBuilder, starts operations with a probe
 * as callback, advances the headless host frame by frame, and reads the shared journal for which
 * callbacks ran, in what order and on which frame. An operation reports completion only through
 * that journal, so a label that is missing means the request was refused or replaced.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class RoomObjectTests : IDisposable
{
    readonly RoomBuilder room = new();
    Journal journal => room.journal;
    HeadlessHost host => room.host;

    public void Dispose() => room.Dispose();

    long frame => room.world.time.frameCount;

    RoomObject Drawer(Action<RoomObject> setup = null) => room.Add("Drawer", setup);

    /// <summary>An action that asks for an operation; the operation continuing its chain writes the label.</summary>
    ObjectAction P(string label) => room.Add<ObjectAction>(label + " request", a => a.nextActions = new ObjectAction[] { room.Probe(label) });

    /// <summary>
    /// Fills in only targetPos, so these poses differ from one another in nothing but position.
    /// </summary>
    static TargetTransformStruct[] Poses(params Vector3[] positions) =>
        positions.Select(p => new TargetTransformStruct { targetPos = p }).ToArray();

    /// <summary>
    /// One unit along z from the drawer's starting place; tests negate it when a second request
    /// needs a different target.
    /// </summary>
    static readonly Vector3 Out = new(0f, 0f, 1f);

    /// <summary>Frames from the request (its first step runs at once) to the callback, or -1 when none came within 10 s.</summary>
    long CallbackOffset(Action<RoomObject, ObjectAction> request)
    {
        var drawer = Drawer();
        var probe = P("done");
        // Read before the request, because an operation may call back within the request itself,
        // which has to count as offset 0.
        long start = frame;
        request(drawer, probe);
        // The host runs 60 frames a second, so 600 frames is the 10 second limit; the run stops
        // early at the first journal entry.
        host.RunUntil(() => journal.entries.Count > 0, 600);
        return journal.entries.Count > 0 ? journal.FrameOf("done") - start : -1;
    }

    /// <summary>
    /// Expected values are frames at 60 per second. A constant move of 1 second gives 60, and one
    /// of 0 is raised to 0.1 seconds, giving 6. Approach moves call back on nearness, not on
    /// elapsed time, so their 26 for 5 seconds is far below the 300 frames the full time would
    /// take.
    /// </summary>
    [Theory]
    [InlineData("Move 5", 26)]            // approach: within 30 percent of the offset on its 27th frame
    [InlineData("Move 0", 26)]            // a time below 0.5 means 5 seconds
    [InlineData("Move 0.5", 8)]
    [InlineData("Move here", 0)]          // nothing to do: both thresholds are met at their minimums at once
    [InlineData("MoveConstant 1", 60)]
    [InlineData("MoveConstant 0", 6)]     // at least 0.1 s
    [InlineData("Scale 1", 60)]
    [InlineData("Scale 0", 1)]            // no minimum: done on the frame after the start
    [InlineData("MoveOnly", 0)]
    [InlineData("ScaleOnly", 0)]
    public void Each_operation_calls_back_at_its_own_point(string operation, long expectedFrames)
    {
        var parts = operation.Split(' ');
        // "Move 0.5" yields 0.5, while "Move here" has a word in place of a number and falls back
        // to 5. The jump operations also get 5 but take no time argument. The invariant culture
        // keeps "0.5" readable on machines that use a decimal comma.
        float time = parts.Length > 1 && parts[1] != "here" ? float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 5f;
        long offset = CallbackOffset((o, a) =>
        {
            switch (parts[0])
            {
                // "here" targets the origin, where the drawer already stands, so there is no
                // distance left to cover.
                case "Move": o.Move(Poses(parts[1] == "here" ? Vector3.Zero : Out), a, time); break;
                case "MoveConstant": o.MoveConstant(Out, new Vector3(0f, 90f, 0f), a, time); break;
                case "Scale": o.Scale(new Vector3(2f), a, time); break;
                case "MoveOnly": o.MoveOnly(Out, Vector3.Zero, a); break;
                case "ScaleOnly": o.ScaleOnly(new Vector3(2f), a); break;
            }
        });
        // Summing frame times in single precision can land a hair under 1 on the exact frame.
        Assert.InRange(offset, expectedFrames, expectedFrames + (parts[0] is "MoveConstant" or "Scale" ? 1 : 0));
    }

    [Fact]
    public void Constant_operations_end_exactly_on_their_target_and_free_the_object()
    {
        var drawer = Drawer();
        drawer.MoveConstant(Out, new Vector3(0f, 90f, 0f), P("moved"), 0.5f);
        Assert.True(drawer.isAnimating);
        // Slightly longer than the 0.5 second move, so the final step has run and the exact
        // equality below can hold.
        host.Seconds(0.6);
        Assert.Equal(Out, drawer.transform.localPosition);
        Assert.Equal(90f, drawer.transform.localEulerAngles.Y, 3);
        Assert.False(drawer.isAnimating);

        // Accepted only because the finished move cleared isAnimating; a busy object would refuse
        // this unforced Scale and "scaled" would be missing from the journal.
        drawer.Scale(new Vector3(0.5f), P("scaled"), 0.25f);
        host.Seconds(0.3);
        Assert.Equal(new Vector3(0.5f), drawer.transform.localScale);
        Assert.Equal(new[] { "moved", "scaled" }, journal.labels);
    }

    [Fact]
    public void An_approach_move_frees_the_object_at_its_callback_and_snaps_onto_the_pose_when_its_time_is_up()
    {
        var drawer = Drawer();
        drawer.Move(Poses(Out), P("open"), 1f);
        Assert.True(host.RunUntil(() => journal.entries.Count > 0, 120));
        Assert.False(drawer.isAnimating);
        // Callback and arrival are separate moments: the object is released while still short of
        // the pose, and goes on moving until its time is up. Code that runs on the callback must
        // not assume the final position.
        Assert.NotEqual(Out, drawer.transform.localPosition);
        // Another full second covers whatever remains of the 1 second move after the callback.
        host.Seconds(1);
        Assert.Equal(Out, drawer.transform.localPosition);
    }

    [Fact]
    public void A_move_through_three_poses_passes_the_first_two_within_a_tenth_and_snaps_onto_the_last()
    {
        var drawer = Drawer();
        var a = new Vector3(1f, 0f, 0f);
        var b = new Vector3(1f, 1f, 0f);
        var c = new Vector3(0f, 1f, 0f);
        // Starting at the largest float lets the first measured distance replace it in the
        // minimum.
        float closestA = float.MaxValue, closestB = float.MaxValue;
        drawer.Move(Poses(a, b, c), P("done"), 1f);
        // 240 frames is 4 seconds. The distance is sampled before each frame, so the starting
        // position counts too.
        for (int i = 0; i < 240; i++)
        {
            closestA = MathF.Min(closestA, Vector3.Distance(drawer.transform.localPosition, a));
            closestB = MathF.Min(closestB, Vector3.Distance(drawer.transform.localPosition, b));
            host.Frames();
        }
        // The small extra margin absorbs single precision error around the 0.1 switching distance.
        Assert.InRange(closestA, 0f, 0.1f + 1e-4f);
        Assert.InRange(closestB, 0.01f, 0.1f + 1e-4f);   // passed near, not onto, the middle pose
        Assert.Equal(c, drawer.transform.localPosition);
        // Passing the first two poses must not trigger the callback; the chain of three reports
        // once.
        Assert.Equal(1, journal.Count("done"));
    }

    // While an approach move has not yet reached its callback, the object is busy.
    [Theory]
    [InlineData("Move", false)]
    [InlineData("MoveConstant", false)]
    [InlineData("Scale", false)]
    [InlineData("ForceMove", true)]
    [InlineData("ForceScale", true)]
    [InlineData("MoveOnly", true)]
    [InlineData("ScaleOnly", true)]
    public void A_busy_object_refuses_plain_requests_and_forced_ones_replace_its_move(string request, bool accepted)
    {
        var drawer = Drawer();
        // A long move to a far pose, so that five frames later it has not yet reached its callback
        // and the object is still busy.
        drawer.Move(Poses(new Vector3(0f, 0f, 3f)), P("first"), 5f);
        host.Frames(5);
        Assert.True(drawer.isAnimating);
        var second = P("second");
        switch (request)
        {
            case "Move": drawer.Move(Poses(-Out), second, 0.5f); break;
            case "MoveConstant": drawer.MoveConstant(-Out, Vector3.Zero, second, 0.2f); break;
            case "Scale": drawer.Scale(new Vector3(2f), second, 0.2f); break;
            case "ForceMove": drawer.ForceMove(Poses(-Out), second, 0.5f); break;
            case "ForceScale": drawer.ForceScale(new Vector3(2f), second, 0.2f); break;
            case "MoveOnly": drawer.MoveOnly(-Out, Vector3.Zero, second); break;
            case "ScaleOnly": drawer.ScaleOnly(new Vector3(2f), second); break;
        }
        // Outlasts the 5 second first move as well as the second request, so either callback has
        // had time to arrive.
        host.Seconds(6);
        // One label in both cases: a refused request never calls back, and an accepted one
        // silences the move it replaced. "first" and "second" together would mean both had run.
        Assert.Equal(accepted ? new[] { "second" } : new[] { "first" }, journal.labels);
    }

    [Theory]
    [InlineData("MoveOnly")]
    [InlineData("ScaleOnly")]
    public void A_jump_that_interrupts_a_move_leaves_the_object_busy_until_a_forced_operation_completes(string jump)
    {
        var drawer = Drawer();
        // A null callback is allowed and keeps the interrupted move out of the journal, leaving
        // only the labels of the later requests.
        drawer.Move(Poses(new Vector3(0f, 0f, 3f)), null, 5f);
        host.Frames(2);
        if (jump == "MoveOnly") drawer.MoveOnly(Vector3.Zero, Vector3.Zero, null);
        else drawer.ScaleOnly(Vector3.One, null);
        // The jump stops the move but does not clear the busy flag, so the plain Move that follows
        // is refused even though nothing is animating any more.
        Assert.True(drawer.isAnimating);

        drawer.Move(Poses(Out), P("refused"), 1f);
        host.Seconds(2);
        // A forced operation ignores the busy flag, and finishing clears it. That is why the same
        // plain Move is refused before this line and accepted after it.
        drawer.ForceScale(new Vector3(1.5f), P("forced"), 0.1f);
        host.Seconds(0.5);
        drawer.Move(Poses(Out), P("accepted"), 1f);
        host.Seconds(2);
        Assert.Equal(new[] { "forced", "accepted" }, journal.labels);
    }

    [Fact]
    public void Value_tables_are_built_at_creation_and_a_hidden_object_has_them_while_hidden()
    {
        var lamp = Drawer(o =>
        {
            // "broken" sets no value, so it must still appear in the table, as false, and not be
            // left out.
            o.boolValuesStruct = new[] { new BoolValueStruct { key = "on", value = true }, new BoolValueStruct { key = "broken" } };
            o.intValuesStruct = new[] { new IntValueStruct { key = "value", value = -1 } };
            // A hidden object is inactive from the start, so its tables cannot depend on it ever
            // having been shown.
            o.isHidden = true;
        });
        Assert.False(lamp.gameObject.activeSelf);
        Assert.Equal(new Dictionary<string, bool> { ["on"] = true, ["broken"] = false }, lamp.boolValues);
        Assert.Equal(-1, lamp.intValues["value"]);

        // The probe is reached only if the check finds "on" equal to true in the hidden lamp's
        // table, which proves other objects can read it.
        var check = room.Add<CheckBool>("Check", k =>
        {
            k.checkBoolStructs = new[] { new CheckBoolStruct { roomObject = lamp, key = "on", value = true } };
            k.nextActions = new ObjectAction[] { room.Probe("on while hidden") };
        });
        check.Execute();
        Assert.Equal(new[] { "on while hidden" }, journal.labels);
    }

    [Fact]
    public void Each_copy_of_an_object_builds_its_own_tables()
    {
        var a = Drawer(o => o.boolValuesStruct = new[] { new BoolValueStruct { key = "open" } });
        // Both drawers are given the very same struct array, so a write through a's table would
        // show up in b if the tables were shared or written back to the array.
        var b = Drawer(o => o.boolValuesStruct = a.boolValuesStruct);
        a.boolValues["open"] = true;
        Assert.False(b.boolValues["open"]);
    }

    [Fact]
    public void A_tap_runs_the_object_actions_in_order()
    {
        var drawer = Drawer(o => o.objectActions = new ObjectAction[] { room.Probe("one"), room.Probe("two") });
        drawer.OnClicked();
        Assert.Equal(new[] { "one", "two" }, journal.labels);
    }
}
