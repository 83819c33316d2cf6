/*
 * Checks the order and timing in which object actions run their chains. Actions are built through
 * RoomBuilder, linked by nextActions and started with Execute; each Probe writes its label and
 * frame to the journal, which the tests compare with the frame at the start. Steps without a wait
 * finish inside Execute, while waits need simulated time, at 60 frames to the second.
 */
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class ActionChainTests : IDisposable
{
    readonly RoomBuilder room = new();
    Journal journal => room.journal;
    public void Dispose() => room.Dispose();

    long frame => room.world.time.frameCount;

    /// <summary>
    /// The wait and the followers are set when the action is created, so a chain has to be built
    /// from its end: followers first, then the action that names them.
    /// </summary>
    T Action<T>(string name, float wait = 0f, params ObjectAction[] next) where T : ObjectAction, new() =>
        room.Add<T>(name, a => { a.startWaitTime = wait; a.nextActions = next; });

    Probe P(string label, float wait = 0f, params ObjectAction[] next) => room.Probe(label, wait, next: next);

    [Fact]
    public void A_chain_runs_depth_first_and_a_wait_suspends_only_its_own_branch()
    {
        var c = P("C");
        var a = P("A", 0f, c);
        var b = P("B", 1f);
        var hub = Action<ActionsHub>("Hub", 0f, P("hub"), a, b);
        long start = frame;

        hub.Execute();
        // C comes right after A because a branch is followed to its end before the next one
        // starts. B is skipped over during its wait and does not hold up the others.
        Assert.Equal(new[] { "hub", "A", "C" }, journal.labels);
        Assert.All(journal.entries, e => Assert.Equal(start, e.frame));

        room.Seconds(1);
        Assert.Equal(new[] { "hub", "A", "C", "B" }, journal.labels);
        Assert.Equal(start + 60, journal.FrameOf("B"));
    }

    [Fact]
    public void A_hub_with_its_own_wait_delays_its_whole_branch()
    {
        var hub = Action<ActionsHub>("Hub", 0.5f, P("x"), P("y"));
        long start = frame;
        hub.Execute();
        Assert.Empty(journal.entries);
        room.Seconds(0.5);
        Assert.Equal(new[] { "x", "y" }, journal.labels);
        // The wait of the hub comes before both followers, and half a second is 30 frames.
        Assert.Equal(start + 30, journal.FrameOf("x"));
    }

    [Theory]
    [InlineData(true, "yes")]
    [InlineData(false, "no")]
    public void A_check_continues_with_exactly_one_branch(bool holds, string expected)
    {
        var check = Action<FixedCheck>("Check", 0f, P("yes"));
        check.falseActions = new ObjectAction[] { P("no") };
        check.holds = holds;
        check.Execute();
        Assert.Equal(new[] { expected }, journal.labels);
    }

    [Fact]
    public void A_failing_check_without_false_actions_ends_quietly()
    {
        // Neither holds nor falseActions is set, so the check fails and has no branch to follow.
        var check = Action<FixedCheck>("Check", 0f, P("yes"));
        check.Execute();
        room.Frames(5);
        Assert.Empty(journal.entries);
        Assert.Empty(room.world.log.errorLines);
    }

    [Fact]
    public void Starting_a_waiting_action_again_starts_a_second_independent_wait()
    {
        var late = P("late", 1f);
        long start = frame;
        late.Execute();
        room.Seconds(0.5);
        late.Execute();
        room.Seconds(1);
        // The second start comes 30 frames after the first and waits its own 60, which gives 90.
        // If it replaced the first wait, the entry at 60 would be missing.
        Assert.Equal(new[] { start + 60, start + 90 }, journal.entries.Select(e => e.frame));
    }

    [Fact]
    public void On_an_inactive_object_only_an_action_without_a_wait_runs()
    {
        var now = P("now");
        var later = P("later", 0.2f);
        // A wait needs an active object to run on. The action without one completes inside
        // Execute, while the other is dropped and a full second does not bring it back.
        now.gameObject.SetActive(false);
        later.gameObject.SetActive(false);
        now.Execute();
        later.Execute();
        room.Seconds(1);
        Assert.Equal(new[] { "now" }, journal.labels);
    }

    [Fact]
    public void Deactivating_a_waiting_action_ends_its_branch()
    {
        var late = P("late", 0.5f, P("after"));
        late.Execute();
        room.Frames(10);
        // Only 10 of the 30 frames have passed. Switching the object on again does not resume the
        // wait, so neither "late" nor its follower is recorded.
        late.gameObject.SetActive(false);
        late.gameObject.SetActive(true);
        room.Seconds(1);
        Assert.Empty(journal.entries);
    }

    [Fact]
    public void A_check_placed_after_a_setter_sees_the_new_value_in_the_same_frame()
    {
        // The value starts as false, so the check would take the "dark" branch if the setter took
        // effect any later than its own turn in the hub.
        var lamp = room.RoomObject("Lamp", bools: new[] { ("on", false) });
        var set = Action<SetBoolValue>("Switch on");
        set.boolSetterStruct = new[] { new CheckBoolStruct { roomObject = lamp, key = "on", value = true } };
        var check = Action<CheckBool>("Is on", 0f, P("lit"));
        check.checkBoolStructs = new[] { new CheckBoolStruct { roomObject = lamp, key = "on", value = true } };
        check.isAnd = true;
        check.falseActions = new ObjectAction[] { P("dark") };
        long start = frame;

        Action<ActionsHub>("Hub", 0f, set, check).Execute();

        Assert.Equal(new[] { "lit" }, journal.labels);
        Assert.Equal(start, journal.FrameOf("lit"));
    }

    [Fact]
    public void An_empty_slot_is_reported_and_the_other_actions_still_run()
    {
        var hub = Action<ActionsHub>("Hub", 0f, P("first"), null, P("third"));
        hub.Execute();
        Assert.Equal(new[] { "first", "third" }, journal.labels);
        // The error names the path of the object and the index of the slot, counted from 0, so the
        // empty second slot is nextActions[1].
        Assert.Contains(room.world.log.errorLines, l => l.Contains("Room/Hub") && l.Contains("nextActions[1]"));
    }
}
