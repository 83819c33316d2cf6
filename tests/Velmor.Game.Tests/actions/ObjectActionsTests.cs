/*
 * Checks the actions that change objects in a room: moving, scaling, showing, resetting,
 * reparenting and rotating them. Nearly all tests hang a probe behind an action with Then, execute
 * it, let time pass where needed, and read the journal to see whether the chain went on. The rule
 * that ties the move and scale tests together is that an object has one running animation at a
 * time. A plain request on a busy object is refused and its chain ends, while a forced or instant
 * one takes over and ends the chain of the move it stopped.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class ObjectActionsTests : IDisposable
{
    readonly RoomBuilder room = new();
    public void Dispose() => room.Dispose();

    /// <summary>
    /// A path with a single target at the given x; y and z stay 0, which is also where the drawers
    /// start.
    /// </summary>
    static TargetTransformStruct[] Pose(float x) => new[] { new TargetTransformStruct { targetPos = new Vector3(x, 0, 0) } };

    /// <summary>
    /// Replaces the action's whole nextActions list with one probe, so the label appears in the
    /// journal only if the action continues. The action is returned in its own type, so calls can
    /// be nested.
    /// </summary>
    T Then<T>(T action, string label) where T : ObjectAction
    {
        action.nextActions = new ObjectAction[] { room.Probe(label) };
        return action;
    }

    [Fact]
    public void A_second_MoveObject_on_a_busy_object_is_refused_and_its_chain_ends()
    {
        var drawer = room.RoomObject("Drawer");
        var first = Then(room.Add<MoveObject>("First", m => { m.roomObject = drawer; m.targetTransformsStruct = Pose(1); m.time = 1; }), "first");
        var second = Then(room.Add<MoveObject>("Second", m => { m.roomObject = drawer; m.targetTransformsStruct = Pose(-1); m.time = 1; }), "second");

        first.Execute();
        // Comes in the same frame as the first move, so the object counts as busy from the moment
        // a move starts and not from the next frame.
        second.Execute();
        room.Seconds(3);

        // Three seconds would be enough for both moves one after the other, so the missing
        // "second" shows that the request was dropped and not queued.
        Assert.Equal(new[] { "first" }, room.journal.labels);
        Assert.Equal(new Vector3(1, 0, 0), drawer.transform.localPosition);
    }

    // Each busy-object request made while a MoveObject has not yet reached its call-back point.
    public static TheoryData<string, bool> Requests => new()
    {
        { nameof(MoveObject), false },
        { nameof(MoveObjectConstant), false },
        { nameof(ScaleObject), false },
        { nameof(ForceMoveObject), true },
        { nameof(ForceScaleObject), true },
        { nameof(MoveObjectOnly), true },
        { nameof(ScaleObjectOnly), true },
    };

    /// <summary>
    /// The flag of each row says whether the request is accepted. It decides both outcomes, because
    /// exactly one of the two chains may continue.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_on_a_busy_object_are_refused_unless_forced(string kind, bool continues)
    {
        var drawer = room.RoomObject("Drawer");
        var running = Then(room.Add<MoveObject>("Running", m => { m.roomObject = drawer; m.targetTransformsStruct = Pose(5); m.time = 2; }), "running");
        // Each kind has its own settings, such as targetPos or targetScale, so each is built
        // separately. A row in Requests without a matching arm throws here and does not pass
        // unnoticed.
        ObjectAction request = kind switch
        {
            nameof(MoveObject) => room.Add<MoveObject>("Req", m => { m.roomObject = drawer; m.targetTransformsStruct = Pose(-1); m.time = 1; }),
            nameof(ForceMoveObject) => room.Add<ForceMoveObject>("Req", m => { m.roomObject = drawer; m.targetTransformsStruct = Pose(-1); m.time = 1; }),
            nameof(MoveObjectConstant) => room.Add<MoveObjectConstant>("Req", m => { m.roomObject = drawer; m.targetPos = new Vector3(-1, 0, 0); m.time = 0.5f; }),
            nameof(MoveObjectOnly) => room.Add<MoveObjectOnly>("Req", m => { m.roomObject = drawer; m.targetPos = new Vector3(-1, 0, 0); }),
            nameof(ScaleObject) => room.Add<ScaleObject>("Req", m => { m.roomObject = drawer; m.targetScale = new Vector3(2); m.time = 0.5f; }),
            nameof(ForceScaleObject) => room.Add<ForceScaleObject>("Req", m => { m.roomObject = drawer; m.targetScale = new Vector3(2); m.time = 0.5f; }),
            nameof(ScaleObjectOnly) => room.Add<ScaleObjectOnly>("Req", m => { m.roomObject = drawer; m.targetScale = new Vector3(2); }),
            _ => throw new ArgumentException(kind),
        };
        Then(request, "request");

        running.Execute();
        room.Frames(2);
        // Makes sure the case really tests a busy object; if the move had already ended, a plain
        // request would be accepted.
        Assert.True(drawer.isAnimating);
        request.Execute();
        // Long enough for the 2 second move and for the longest request of 1 second, so a label
        // missing afterwards means that the chain was ended and is not merely late.
        room.Seconds(4);

        Assert.Equal(continues, room.journal.Ran("request"));
        // Every accepted request stops the running move: its chain never continues.
        Assert.Equal(!continues, room.journal.Ran("running"));
    }

    [Fact]
    public void ForceMoveObject_takes_over_a_running_move_and_continues_its_own_chain()
    {
        var drawer = room.RoomObject("Drawer");
        var move = Then(room.Add<MoveObject>("Move", m => { m.roomObject = drawer; m.targetTransformsStruct = Pose(4); m.time = 2; }), "move");
        var force = Then(room.Add<ForceMoveObject>("Force", m => { m.roomObject = drawer; m.targetTransformsStruct = Pose(-2); m.time = 1; }), "force");
        move.Execute();
        room.Frames(3);
        force.Execute();
        // By now more than the 2 seconds of the first move have gone by, so "move" would be in the
        // journal if the takeover had left it running.
        room.Seconds(2);
        Assert.Equal(new[] { "force" }, room.journal.labels);
        Assert.Equal(new Vector3(-2, 0, 0), drawer.transform.localPosition);
        // The forced move has to clear the busy flag as well, or later requests on the drawer
        // would be refused.
        Assert.False(drawer.isAnimating);
    }

    [Fact]
    public void DeactivateObject_shows_on_true_hides_on_false_and_hiding_cancels_a_waiting_action()
    {
        var shown = room.Object("Note");
        // Hidden first so that the true entry has something to change.
        shown.SetActive(false);
        var holder = room.Object("Holder");
        // Started before the toggle and due after 1 second. It sits under the holder, so hiding
        // the holder has to cancel it.
        room.Probe("waiting", wait: 1f, parent: holder).Execute();
        var action = Then(room.Add<DeactivateObject>("Toggle", d => d.boolValuesStruct = new[]
        {
            new ObjectValueStruct { gObject = shown, value = true },
            new ObjectValueStruct { gObject = holder, value = false },
        }), "after");

        action.Execute();
        // Goes past the 1 second wait, so a probe that had survived would show up as "waiting".
        room.Seconds(2);

        Assert.True(shown.activeSelf);
        Assert.False(holder.activeSelf);
        Assert.Equal(new[] { "after" }, room.journal.labels);
    }

    [Fact]
    public void DeactivateCollider_sets_enabled_flags_and_continues()
    {
        var a = room.Object("A", build: go => go.AddComponent<BoxCollider>()).GetComponent<BoxCollider>();
        // B starts disabled and A enabled, so both entries have to flip their collider for the
        // test to pass.
        var b = room.Object("B", build: go => go.AddComponent<SphereCollider>().enabled = false).GetComponent<SphereCollider>();
        Then(room.Add<DeactivateCollider>("Toggle", d => d.boolValuesStruct = new[]
        {
            new ColliderValueStruct { collider = a, value = false },
            new ColliderValueStruct { collider = b, value = true },
        }), "after").Execute();
        // No frame runs between Execute and this line: the flags and the chain take effect within
        // the call.
        Assert.False(a.enabled);
        Assert.True(b.enabled);
        Assert.Equal(new[] { "after" }, room.journal.labels);
    }

    /// <summary>
    /// Writes its own name to the journal in place of a real reset, so resets and the probe behind
    /// them end up in one ordered list.
    /// </summary>
    class CountingReset : RoomObject
    {
        public Journal order;
        public override void Reset() => order.Add(name, world.time.frameCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void ResetObject_resets_every_entry_in_order_then_continues(int count)
    {
        // ToArray<RoomObject> creates a true RoomObject array, not a CountingReset array seen
        // through its base type. A count of 0 gives an empty array.
        var objects = Enumerable.Range(0, count).Select(i => room.Add<CountingReset>("Puzzle" + i, r => r.order = room.journal)).ToArray<RoomObject>();
        Then(room.Add<ResetObject>("Reset", r => r.roomObjects = objects), "after").Execute();
        // For 3 the list is Puzzle0, Puzzle1, Puzzle2, after. For 0 it is only "after", so an
        // empty list still continues.
        Assert.Equal(objects.Select(o => o.name).Append("after"), room.journal.labels);
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_and_refuses_a_loop()
    {
        // The shelf is both shifted and turned, so the cup can keep its world position only if its
        // local position is worked out anew.
        var shelf = room.Object("Shelf", position: new Vector3(2, 1, 0), build: go => go.transform.localEulerAngles = new Vector3(0, 90, 0));
        var cup = room.Object("Cup", position: new Vector3(0, 3, 4));
        Then(room.Add<SetParent>("Parent", s => { s.child = cup.transform; s.parent = shelf.transform; }), "after").Execute();
        Assert.Same(shelf.transform, cup.transform.parent);
        Assert.True(Vector3.Distance(new Vector3(0, 3, 4), cup.transform.position) < 1e-4f);

        // The cup is now a child of the shelf, so putting the shelf under the cup would close a
        // circle in the hierarchy.
        Then(room.Add<SetParent>("Loop", s => { s.child = shelf.transform; s.parent = cup.transform; }), "loop").Execute();
        // The refusal leaves the old parent in place, ends the chain before "loop", and logs one
        // line.
        Assert.Same(room.roomRoot.transform, shelf.transform.parent);
        Assert.Equal(new[] { "after" }, room.journal.labels);
        Assert.Contains("cannot become its parent", Assert.Single(room.world.log.errorLines));
    }

    [Fact]
    public void SetRotator_copies_the_settings_into_each_rotator()
    {
        var fan = room.Add<Rotator>("Fan");
        // Starts with the opposite of what it will be given, so the second entry proves that false
        // and 0 are copied too and not taken as "leave unchanged".
        var wheel = room.Add<Rotator>("Wheel", r => { r.isActivated = true; r.speed = 10; });
        Then(room.Add<SetRotator>("Set", s => s.rotatorStructs = new[]
        {
            new RotatorStruct { rotator = fan, isActivated = true, isClockwise = true, speed = 45 },
            new RotatorStruct { rotator = wheel, isActivated = false, isClockwise = false, speed = 0 },
        }), "after").Execute();
        Assert.True(fan.isActivated && fan.isClockwise);
        Assert.Equal(45, fan.speed);
        Assert.False(wheel.isActivated);
        Assert.Equal(0, wheel.speed);
        Assert.Equal(new[] { "after" }, room.journal.labels);
    }

    [Fact]
    public void An_action_without_its_room_object_ends_its_chain_with_an_error_naming_the_field()
    {
        // roomObject is left unset on purpose while the targets are given, so the error can only
        // be about the missing object.
        Then(room.Add<MoveObject>("Move", m => m.targetTransformsStruct = Pose(1)), "after").Execute();
        room.Frames(2);
        Assert.Empty(room.journal.entries);
        var error = Assert.Single(room.world.log.errorLines);
        Assert.Contains("'Room/Move' (MoveObject): roomObject", error);
    }
}
