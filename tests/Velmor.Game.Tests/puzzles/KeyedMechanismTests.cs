/*
 * Works five keyed mechanisms (rotation lock, disc and pointer, turntable, direction selector,
 * stepped lift) by tapping their keys in a simulated room, and then checks that broken data leaves
 * each kind inert. A `Build` method makes the mechanism, its keys and the input action behind each
 * key; a tap runs that action, and simulated time plays the movement. Tests read steps from the
 * mechanism, angles through `Turned`, and the moment and content of its actions through probes or
 * `RecordInts`. Input during a movement is dropped, so the waits between taps are part of each
 * scenario. Intermediate readings are ranges around the halfway point, which show the direction of
 * a turn and not only its end.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>Records one int value of several objects each time a mechanism's actions run, as "a,b,c".</summary>
public class RecordInts : ObjectAction
{
    /// <summary>
    /// `objects` and `keys` are read in step by index, so `keys` needs at least as many entries.
    /// The same object may appear more than once under different keys.
    /// </summary>
    public RoomObject[] objects;
    public string[] keys;
    /// <summary>
    /// Supplied by the test, which reads the same list afterwards.
    /// </summary>
    public List<string> seen;

    public override void DoAction()
    {
        // Read at the moment the actions run, so a line shows whether values were stored before or
        // after them. A missing value shows as -99.
        seen.Add(string.Join(",", objects.Select((o, i) => o.GetInt(keys[i], -99))));
        // Passes control on, so that recording does not cut short the actions chained after it.
        NextAction();
    }
}

/// <summary>The angle of a transform about one local axis, in [0, 360).</summary>
static class Turned
{
    /// <summary>
    /// Measures about one named axis from the rotation itself. Euler angles can describe one
    /// rotation in several ways, which would mislead the tests that turn past 90 degrees about x.
    /// </summary>
    public static float About(Transform t, Axis axis = Axis.Z) => KeyedMechanism.AngleAbout(t.localRotation, axis);
}

/// <summary>A rotation lock of two pieces (four steps a turn) with a turn key for each and a push key, worked by taps.</summary>
public class RotationLockTests : IDisposable
{
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    RotationLock lockDevice;
    SpriteButton turn0, turn1, push;
    Transform[] pieces;
    /// <summary>
    /// Local positions of a piece before and after a push, 0.4 apart along z.
    /// </summary>
    static readonly Vector3 OUT = new(0, 0, -0.3f), IN = new(0, 0, 0.1f);

    /// <summary>
    /// Null `starts` and `speeds` mean zero for both pieces. `release` adds an action that frees
    /// the Hero again at the end of the success chain; without it a correct push leaves the Hero
    /// blocked.
    /// </summary>
    void Build(int[] answers, int[] starts = null, int[] speeds = null, int size = 4, bool release = false)
    {
        starts ??= new[] { 0, 0 };
        speeds ??= new[] { 0, 0 };
        pieces = new[] { room.Object("Piece0").transform, room.Object("Piece1").transform };
        lockDevice = r.Lock<RotationLock>("Lock", l =>
        {
            l.spot = r.spot;
            l.rotationSize = size;
            l.answers = answers;
            l.rotationLockStructs = pieces.Select((p, i) => new RotationLockStruct { transform = p, startPos = OUT, endPos = IN, value = starts[i], speed = speeds[i] }).ToArray();
        });
        var chain = new List<ObjectAction> { room.Probe("opened") };
        if (release) chain.Add(room.Add<SetIsAnimating>("Release", a => a.isAnimating = false));
        lockDevice.objectActions = chain.ToArray();
        turn0 = r.Key(lockDevice, "Turn0", 0, room.Add<EnterRotationLock>("T0", a => { a.rotationLock = lockDevice; a.index = 0; }));
        turn1 = r.Key(lockDevice, "Turn1", 1, room.Add<EnterRotationLock>("T1", a => { a.rotationLock = lockDevice; a.index = 1; }));
        // The push key sets isEnter and needs no index, as it acts on the whole lock and not on
        // one piece.
        push = r.Key(lockDevice, "Push", 2, room.Add<EnterRotationLock>("P", a => { a.rotationLock = lockDevice; a.isEnter = true; }));
        room.Frames();
    }

    void Turn(SpriteButton key, int times)
    {
        for (int i = 0; i < times; i++)
        {
            r.Tap(key);
            // Outlasts the 0.2 second turn, since a tap during it would be dropped and the count
            // of turns would be wrong.
            room.Seconds(0.25);
        }
    }

    [Fact]
    public void A_piece_turns_forward_a_step_in_a_fifth_of_a_second_and_wraps_at_a_whole_turn()
    {
        // Step 3 of 4 stands at 270 degrees, so the next step is the one that wraps.
        Build(new[] { 0, 0 }, starts: new[] { 3, 0 });
        r.Tap(turn0);                       // the release frame starts the turn: 0.2 s from 270 to 360
        room.Seconds(0.1);
        Assert.InRange(Turned.About(pieces[0]), 300f, 340f);
        room.Seconds(0.15);
        Assert.Equal(0, lockDevice.rotationLockStructs[0].value);
        // Compares rotations and not angle readings, because a hair below a whole turn would read
        // as almost 360 instead of 0.
        Assert.Equal(0f, Angles.Between(pieces[0].localRotation, Quaternion.Identity), 2);
        r.Tap(turn0);                       // the next turn runs from 0 to 90, not back round
        room.Seconds(0.1);
        // Halfway from 0 to 90 is 45. Had the piece started from 360 and run back to 90, it would
        // read about 225 here.
        Assert.InRange(Turned.About(pieces[0]), 20f, 70f);
        room.Seconds(0.15);
        Assert.Equal(90f, Turned.About(pieces[0]), 2);
    }

    [Fact]
    public void A_turn_asked_while_another_piece_turns_is_dropped()
    {
        Build(new[] { 0, 0 });
        r.Tap(turn0);
        r.Tap(turn1);                       // two frames later: piece 0 still turns
        // Long enough for a turn that was queued instead of dropped to play out and be noticed.
        room.Seconds(0.5);
        Assert.Equal(1, lockDevice.rotationLockStructs[0].value);
        Assert.Equal(0, lockDevice.rotationLockStructs[1].value);
        Assert.Equal(0f, Turned.About(pieces[1]), 2);
    }

    [Fact]
    public void A_wrong_push_slides_the_pieces_back_out_and_frees_the_Hero_then_a_right_one_stays_in()
    {
        Build(new[] { 1, 2 });
        // Leaves the steps at 1 and 0 against the answers 1 and 2, so the second piece makes the
        // push wrong.
        Turn(turn0, 1);
        r.Tap(push);
        Assert.False(r.hero.CheckTouchable());
        // The push waits 0.25 seconds, slides in for 1, waits 0.25 again and compares at 1.5; a
        // wrong one then slides out for 1. This reading falls at 0.75, halfway in, and the next at
        // 2.0, halfway out.
        room.Seconds(0.25 + 0.5);
        Assert.InRange(pieces[0].localPosition.Z, OUT.Z + 0.05f, IN.Z - 0.05f);   // on its way in
        r.Tap(turn1);                       // the Hero is blocked: no key answers during the push
        room.Seconds(0.5 + 0.25 + 0.5);
        Assert.InRange(pieces[0].localPosition.Z, OUT.Z + 0.05f, IN.Z - 0.05f);   // on its way back out
        room.Seconds(0.6);
        Assert.Equal(OUT, pieces[0].localPosition);
        Assert.Equal(90f, Turned.About(pieces[0]), 2);
        // Still 0, so the tap made during the push was neither carried out nor kept for later.
        Assert.Equal(0, lockDevice.rotationLockStructs[1].value);
        Assert.True(r.hero.CheckTouchable());
        Assert.False(room.journal.Ran("opened"));

        // Brings the second piece from 0 to 2, which completes the answer.
        Turn(turn1, 2);
        r.Tap(push);
        room.Seconds(1.6);
        Assert.Equal(1, room.journal.Count("opened"));
        Assert.Equal(IN, pieces[0].localPosition);
        Assert.Equal(IN, pieces[1].localPosition);
        // A slide back out would have ended 2.5 seconds after the push, well within this wait.
        room.Seconds(2);
        Assert.Equal(IN, pieces[0].localPosition);   // stays in
        Assert.False(r.hero.CheckTouchable());       // until the success chain frees the Hero
        // The lock itself has finished moving, so what still holds the player back is the Hero's
        // own block.
        Assert.False(lockDevice.isAnimating);
        Assert.Empty(room.world.log.errorLines);
    }

    [Fact]
    public void A_success_chain_that_frees_the_Hero_lets_the_player_on()
    {
        // The starting steps already match the answers, so the push alone opens the lock.
        Build(new[] { 0, 0 }, release: true);
        r.Tap(push);
        room.Seconds(1.6);
        Assert.True(room.journal.Ran("opened"));
        Assert.True(r.hero.CheckTouchable());
    }

    [Fact]
    public void Extra_spins_are_only_shown_and_the_chosen_step_is_judged()
    {
        // With 8 steps a turn, one step is 45 degrees. Piece 0 shows step 1 plus 2 extra, 3 x 45 =
        // 135; piece 1 shows step 0 less 1, -45 or 315.
        Build(new[] { 1, 0 }, starts: new[] { 1, 0 }, speeds: new[] { 2, -1 }, size: 8);
        r.Tap(push);
        room.Seconds(1.4);
        Assert.Equal(135f, Turned.About(pieces[0]), 1);
        Assert.Equal(315f, Turned.About(pieces[1]), 1);
        Assert.False(room.journal.Ran("opened"));   // a quarter of a second before the comparison
        room.Seconds(0.2);
        Assert.True(room.journal.Ran("opened"));
        // The extra spin is never written back: the step is still the 1 that the answer asks for.
        Assert.Equal(1, lockDevice.rotationLockStructs[0].value);
    }
}

/// <summary>A disc and pointer lock with six symbols and three display slots, worked by its six keys.</summary>
public class RotateMatterTests : IDisposable
{
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    RotateMatter disc;
    SpriteRenderer[] slots;
    readonly Dictionary<char, SpriteButton> keys = new();
    readonly List<string> seen = new();

    void Build()
    {
        slots = r.Renderers("Slot", 3);
        var discPart = room.Object("Disc").transform;
        var pointerPart = room.Object("Pointer").transform;
        disc = r.Lock<RotateMatter>("Lock", l =>
        {
            l.spot = r.spot;
            l.sides = 6;
            l.sprites = LockRoom.Pictures(6);
            l.displays = slots;
            l.disc = discPart;
            l.pointer = pointerPart;
        });
        // Names the same lock three times under its three slot keys, so each run of the actions
        // records the whole code as one line.
        disc.objectActions = new ObjectAction[] { room.Add<RecordInts>("Record", a => { a.objects = new RoomObject[] { disc, disc, disc }; a.keys = new[] { "value1", "value2", "value3" }; a.seen = seen; }) };
        // D / d: disc forward / back, P / p: pointer forward / back, X: delete, R: reset
        var inputs = new (char key, EnterRotateMatter.InputType type, int value)[]
        {
            ('D', EnterRotateMatter.InputType.DISC, 0), ('d', EnterRotateMatter.InputType.DISC, 1),
            ('P', EnterRotateMatter.InputType.POINTER, 0), ('p', EnterRotateMatter.InputType.POINTER, 1),
            ('X', EnterRotateMatter.InputType.DELETE, 0), ('R', EnterRotateMatter.InputType.RESET, 0),
        };
        // The loop index names each input and also serves as the key's place in the row, so the
        // keys D and d stay separate objects.
        for (int i = 0; i < inputs.Length; i++)
        {
            var (key, type, value) = inputs[i];
            keys[key] = r.Key(disc, "Key" + key + i, i, room.Add<EnterRotateMatter>("Enter" + i, a => { a.rotateMatter = disc; a.inputType = type; a.value = value; }));
        }
        room.Frames();
    }

    void Press(string sequence)
    {
        foreach (char k in sequence)
        {
            r.Tap(keys[k]);
            // Lets the part finish its step; a tap that came sooner would be dropped.
            room.Seconds(0.25);
        }
    }

    /// <summary>
    /// Lists the slots in order, with "_" for an empty one. Stripping "code" from the picture's
    /// name leaves the symbol's number.
    /// </summary>
    string Display => string.Join(",", slots.Select(s => s.sprite == null ? "_" : s.sprite.name.Replace("code", "")));

    /// <summary>
    /// The symbol entered is pointer minus disc, wrapped into 0 to 5. In "pDp" the pointer goes
    /// back to 5 with the disc at 0, giving 5; the disc moves to 1 and enters nothing; the pointer
    /// goes back to 4, giving 4 - 1 = 3.
    /// </summary>
    [Theory]
    // keys, values published each time the actions ran, the display (newest last)
    [InlineData("ddPP", "3,-1,-1|3,4,-1", "_,3,4")]            // disc at 4, pointer 1 to 2: symbol 2 - 4 + 6
    [InlineData("P", "1,-1,-1", "_,_,1")]
    [InlineData("PPPP", "1,-1,-1|1,2,-1|1,2,3|1,2,3", "1,2,3")] // the fourth symbol is dropped, the actions still run
    [InlineData("X", "", "_,_,_")]                              // delete on an empty code: nothing runs
    [InlineData("PPX", "1,-1,-1|1,2,-1|1,-1,-1", "_,_,1")]
    [InlineData("pDp", "5,-1,-1|5,3,-1", "_,5,3")]              // back from 0 is 5
    [InlineData("PPR", "1,-1,-1|1,2,-1|-1,-1,-1", "_,_,_")]
    [InlineData("DPRP", "0,-1,-1|-1,-1,-1|1,-1,-1", "_,_,1")]  // after the reset both are back at 0
    public void Pointer_steps_enter_the_symbol_under_it_right_aligned(string sequence, string published, string display)
    {
        Build();
        Press(sequence);
        // Splitting an empty string gives one empty entry and not an empty list, so the case that
        // publishes nothing is handled apart.
        Assert.Equal(published.Length == 0 ? Array.Empty<string>() : published.Split('|'), seen);
        Assert.Equal(display, Display);
        Assert.Empty(room.world.log.errorLines);
    }

    [Fact]
    public void The_reset_runs_the_checks_once_on_an_empty_code_before_disc_and_pointer_turn_back()
    {
        Build();
        // Disc at 2 and pointer at 1 enter one symbol, 1 - 2 + 6 = 5. The reset therefore makes
        // the second record.
        Press("DDP");
        r.Tap(keys['R']);
        Assert.Equal("-1,-1,-1", seen[^1]);
        Assert.Equal(2, seen.Count);
        // The code is already cleared and published while the disc is still turning back, which
        // fixes the order of the two.
        Assert.True(disc.isAnimating);
        Assert.NotEqual(0f, Turned.About(disc.disc), 1);
        room.Seconds(0.25);
        Assert.Equal(0f, Angles.Between(disc.disc.localRotation, Quaternion.Identity), 1);
        Assert.Equal(0f, Angles.Between(disc.pointer.localRotation, Quaternion.Identity), 1);
        Assert.Equal((0, 0), (disc.curDiscRotation, disc.curPointerRotation));
        // Still two records after the turn, so arriving back at zero does not run the actions
        // again.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Input_while_a_part_turns_is_dropped()
    {
        Build();
        r.Tap(keys['D']);
        // Falls within the disc's turn, as does the delete after it. Accepted, the pointer step
        // would have entered a symbol and left a record.
        r.Tap(keys['P']);
        r.Tap(keys['X']);
        room.Seconds(0.5);
        Assert.Equal(1, disc.curDiscRotation);
        Assert.Equal(0, disc.curPointerRotation);
        Assert.Empty(seen);
        // One step of six is 60 degrees.
        Assert.Equal(60f, Turned.About(disc.disc), 1);
    }
}

/// <summary>A turntable of four steps with two circles of four steps and four switches, worked through its two keys.</summary>
public class DoubleRotationTests : IDisposable
{
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    DoubleRotation table;
    RoomObject[] circles, switches;
    SpriteButton tableKey, circlesKey;
    readonly List<string> seen = new();

    /// <summary>
    /// `switchesOn` has one character per switch, "1" for on. `circleSteps` sets where each circle
    /// starts, and null puts both at 0.
    /// </summary>
    void Build(int tableStep, string switchesOn, int[] circleSteps = null, DoubleRotation.Orientation axis = DoubleRotation.Orientation.Z, float time = 0.5f)
    {
        circleSteps ??= new[] { 0, 0 };
        circles = circleSteps.Select((s, i) => room.RoomObject("Circle" + i, ints: new[] { ("value", s) })).ToArray();
        // The stored step and the visible angle are set separately and must agree at the start;
        // four steps a turn make 90 degrees each.
        for (int i = 0; i < circles.Length; i++) circles[i].transform.localEulerAngles = KeyedMechanism.About((Axis)axis, circleSteps[i] * 90f);
        switches = switchesOn.Select((c, i) => room.RoomObject("Switch" + i, ints: new[] { ("value", c == '1' ? 1 : 0) })).ToArray();
        // The keys stand beside the table, under the same frame, and name no spot: they take the table's.
        var frame = room.Object("Frame", position: new Vector3(0, 0, 3));
        table = room.Add<DoubleRotation>("Table", d =>
        {
            d.spot = r.spot;
            d.orientation = axis;
            d.parentSides = 4;
            d.childSides = 4;
            d.time = time;
            d.switches = switches;
            d.doubleRotationStructs = circles.Select(c => new DoubleRotationStruct { circle = c }).ToArray();
            d.intValuesStruct = new[] { new IntValueStruct { key = "value", value = tableStep } };
            // The table's own angle has to match its starting step in the same way.
            d.transform.localEulerAngles = KeyedMechanism.About((Axis)axis, tableStep * 90f);
        }, parent: frame);
        // Records the table, circle 0 and circle 1 in that order, which is how strings such as
        // "2,1,0" are to be read.
        table.objectActions = new ObjectAction[] { room.Add<RecordInts>("Record", a => { a.objects = new RoomObject[] { table, circles[0], circles[1] }; a.keys = new[] { "value", "value", "value" }; a.seen = seen; }) };
        // A value of 1 turns the table, and the 0 on the other key turns the circles.
        tableKey = room.Tappable<SpriteButton>("TableKey", new Vector3(-0.8f, -0.6f, 0), b => b.objectActions = new ObjectAction[] { room.Add<EnterDoubleRotation>("Spin", a => { a.doubleRotation = table; a.value = 1; a.nextActions = new ObjectAction[] { room.Probe("spin continued") }; }) }, size: 0.3f, parent: frame);
        circlesKey = room.Tappable<SpriteButton>("CirclesKey", new Vector3(0.8f, -0.6f, 0), b => b.objectActions = new ObjectAction[] { room.Add<EnterDoubleRotation>("Twist", a => { a.doubleRotation = table; a.value = 0; }) }, size: 0.3f, parent: frame);
        room.Frames();
    }

    [Fact]
    public void The_table_turns_forward_across_the_wrap_and_runs_the_checks_on_the_new_step()
    {
        // Step 3 stands at 270 degrees, so this press crosses the wrap. Halfway the table should
        // read about 315; turning backwards to 0 it would read 135.
        Build(3, "0000");
        r.Tap(tableKey);
        Assert.Equal(new[] { "0,0,0" }, seen);        // at the start of the turn
        room.Seconds(0.25);
        Assert.InRange(Turned.About(table.transform), 290f, 340f);
        room.Seconds(0.3);
        Assert.Equal(0f, Angles.Between(table.transform.localRotation, Quaternion.Identity), 1);
        // The second turn starts from 0 and passes 45, so the whole turn reached before was not
        // carried into it.
        r.Tap(tableKey);
        room.Seconds(0.25);
        Assert.InRange(Turned.About(table.transform), 20f, 70f);
    }

    /// <summary>
    /// Circle i stands at switch (table step + i) modulo 4. With the table at 3, circle 1 is at (3
    /// + 1) % 4 = 0, so "1000" turns circle 1 and leaves circle 0 alone.
    /// </summary>
    [Theory]
    // table step, switches (1 = on), the steps after a circles press: table, circle 0, circle 1
    [InlineData(2, "0010", "2,1,0")]   // circle 0 stands at switch 2
    [InlineData(2, "0001", "2,0,1")]   // circle 1 at switch 3
    [InlineData(3, "1000", "3,0,1")]   // circle 1 at switch 0 across the wrap
    [InlineData(2, "0011", "2,1,1")]
    [InlineData(2, "1100", "2,0,0")]   // every switch under a circle off: nothing turns, the checks still run
    public void A_circles_press_turns_only_the_circles_at_a_switch_that_is_on(int tableStep, string switchesOn, string after)
    {
        Build(tableStep, switchesOn);
        r.Tap(circlesKey);
        Assert.Equal(new[] { after }, seen);
        room.Seconds(0.6);
        // Skips the table's step, leaving the two circles' steps to be compared with their angles.
        var steps = after.Split(',').Skip(1).Select(int.Parse).ToArray();
        for (int i = 0; i < 2; i++) Assert.Equal(steps[i] * 90f, Turned.About(circles[i].transform), 1);
        Assert.Empty(room.world.log.errorLines);
    }

    [Fact]
    public void A_circle_at_its_last_step_turns_on_to_a_whole_turn()
    {
        // With the table at 0, circle 0 stands at switch 0, which is on, and circle 1 at switch 1,
        // which is off. Only the circle at its last step turns.
        Build(0, "1000", circleSteps: new[] { 3, 0 });
        r.Tap(circlesKey);
        room.Seconds(0.25);
        Assert.InRange(Turned.About(circles[0].transform), 290f, 340f);
        room.Seconds(0.3);
        Assert.Equal(0, circles[0].GetInt("value"));
        Assert.Equal(0f, Angles.Between(circles[0].transform.localRotation, Quaternion.Identity), 1);
    }

    [Fact]
    public void A_press_during_a_turn_is_dropped_but_its_chain_goes_on()
    {
        // With all four switches on, a circles press that got through would change both circles
        // and add a record.
        Build(0, "1111");
        r.Tap(tableKey);
        r.Tap(tableKey);
        r.Tap(circlesKey);
        room.Seconds(0.6);
        Assert.Equal(new[] { "1,0,0" }, seen);
        // Counts both taps on the table key, the accepted and the dropped one. The circles key
        // carries no probe.
        Assert.Equal(2, room.journal.Count("spin continued"));
    }

    [Fact]
    public void A_turn_time_of_zero_finishes_on_the_next_frame_instead_of_never()
    {
        // A duration of zero is the edge case for any progress worked out as elapsed time over
        // total time.
        Build(0, "0000", time: 0f);
        r.Tap(tableKey);
        room.Frames();
        Assert.False(table.isAnimating);
        Assert.Equal(90f, Turned.About(table.transform), 1);
        // Being accepted proves that the first turn had truly ended, since a turning table drops
        // input.
        r.Tap(tableKey);
        Assert.Equal(new[] { "1,0,0", "2,0,0" }, seen);
    }

    [Fact]
    public void A_table_turning_about_x_turns_along_its_axis_past_a_quarter_turn()
    {
        // About x, Euler angles past 90 degrees can come back as an equal rotation with y and z at
        // 180, so a turn driven by them could go astray here.
        Build(1, "0000", axis: DoubleRotation.Orientation.X);
        r.Tap(tableKey);                                  // from 90 to 180 about x
        room.Seconds(0.25);
        Assert.InRange(Turned.About(table.transform, Axis.X), 110f, 160f);
        room.Seconds(0.3);
        r.Tap(tableKey);                                  // from 180 to 270
        room.Seconds(0.25);
        Assert.InRange(Turned.About(table.transform, Axis.X), 200f, 250f);
        // The table must not have picked up a turn about y on its way from 180 to 270.
        Assert.Equal(0f, Turned.About(table.transform, Axis.Y), 1);
        room.Seconds(0.3);
        Assert.Equal(0f, Angles.Between(table.transform.localRotation, Angles.FromEuler(270f, 0f, 0f)), 1);
    }
}

/// <summary>A selector of four directions with a circle in each, worked through its turn and toggle keys.</summary>
public class MultiDirectionalLockTests : IDisposable
{
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    MultiDirectionalLock selector;
    RoomObject[] circles;
    Transform center;
    SpriteButton turnKey, toggleKey;
    /// <summary>
    /// Places 0 and 1 in each circle's circlePositions, so a circle's value of 0 means NEAR and 1
    /// means FAR.
    /// </summary>
    static readonly Vector3 NEAR = new(0, 0.2f, 0), FAR = new(0, 0.5f, 0);

    /// <summary>
    /// A null `start` leaves out the starting value altogether, which this mechanism accepts and
    /// takes as direction 0.
    /// </summary>
    void Build(int? start)
    {
        circles = Enumerable.Range(0, 4).Select(i => room.RoomObject("Circle" + i, ints: new[] { ("value", 0) })).ToArray();
        // The circles are placed to match their starting value of 0.
        foreach (var c in circles) c.transform.localPosition = NEAR;
        center = room.Object("Center").transform;
        selector = r.Lock<MultiDirectionalLock>("Selector", l =>
        {
            l.spot = r.spot;
            l.centerObject = center;
            l.multiDirectionalStructs = circles.Select(c => new MultiDirectionalStruct { circleObject = c, circlePositions = new[] { NEAR, FAR } }).ToArray();
            if (start is int s) l.intValuesStruct = new[] { new IntValueStruct { key = "value", value = s } };
        });
        selector.objectActions = new ObjectAction[] { room.Probe("toggled") };
        // isRotate makes this key turn the selector. The toggle key leaves it false and has no
        // chain of its own.
        turnKey = r.Key(selector, "Turn", 0, room.Add<EnterMultiDirectional>("T", a => { a.multiDirectionalLock = selector; a.isRotate = true; a.nextActions = new ObjectAction[] { room.Probe("turn continued") }; }));
        toggleKey = r.Key(selector, "Toggle", 1, room.Add<EnterMultiDirectional>("M", a => { a.multiDirectionalLock = selector; }));
        room.Frames();
    }

    [Fact]
    public void The_last_direction_turns_forward_to_a_whole_turn_and_runs_no_checks()
    {
        Build(3);
        r.Tap(turnKey);
        Assert.Equal(0, selector.GetInt("value"));   // set at once
        room.Seconds(0.1);
        // Halfway from 270 to 360 is 315; a turn back to 0 would read about 135.
        Assert.InRange(Turned.About(center), 290f, 340f);
        room.Seconds(0.15);
        Assert.Equal(0f, Angles.Between(center.localRotation, Quaternion.Identity), 1);
        // Turning runs only the key's own chain. The selector's actions are kept for toggles.
        Assert.False(room.journal.Ran("toggled"));
        Assert.True(room.journal.Ran("turn continued"));
    }

    [Fact]
    public void A_toggle_slides_the_selected_circle_and_twice_brings_it_back()
    {
        Build(start: null);
        Assert.Equal(0, selector.GetInt("value"));
        // Moves the selection to direction 1, so the toggle has to slide circle 1 while circle 0
        // stays near.
        r.Tap(turnKey);
        room.Seconds(0.25);
        r.Tap(toggleKey);
        Assert.Equal(1, room.journal.Count("toggled"));   // at once, on the new position
        Assert.Equal(1, circles[1].GetInt("value"));
        room.Seconds(0.25);
        Assert.Equal(FAR, circles[1].transform.localPosition);
        Assert.Equal(NEAR, circles[0].transform.localPosition);
        r.Tap(toggleKey);
        room.Seconds(0.25);
        Assert.Equal(0, circles[1].GetInt("value"));
        Assert.Equal(NEAR, circles[1].transform.localPosition);
        Assert.Equal(2, room.journal.Count("toggled"));
    }

    [Fact]
    public void Input_while_the_selector_turns_is_dropped_and_the_chain_goes_on()
    {
        Build(0);
        // The next two taps come while this turn is still playing, so the direction goes from 0 to
        // 1 and no further.
        r.Tap(turnKey);
        r.Tap(turnKey);
        r.Tap(toggleKey);
        room.Seconds(0.3);
        Assert.Equal(1, selector.GetInt("value"));
        // Both taps on the turn key continued their chain, although only the first turned
        // anything.
        Assert.Equal(2, room.journal.Count("turn continued"));
        Assert.False(room.journal.Ran("toggled"));
        Assert.Equal(90f, Turned.About(center), 1);
    }
}

/// <summary>A lift of three levels with its up and down keys standing beside it, under the same parent.</summary>
public class SteppedLiftTests : IDisposable
{
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    ObjectPositionControl lift;
    SpriteButton up, down;
    /// <summary>
    /// Heights along local y, one per level; the lift's value is the index into this list.
    /// </summary>
    static readonly float[] LEVELS = { 0f, 0.4f, 0.8f };

    void Build()
    {
        var frame = room.Object("Frame", position: new Vector3(0, 0, 3));
        // x and z are not zero, so a lift that overwrote them while moving would be noticed.
        lift = room.Add<ObjectPositionControl>("Lift", l => { l.spot = r.spot; l.clamps = LEVELS; }, parent: frame, position: new Vector3(0.3f, 0f, 0.2f));
        lift.objectActions = new ObjectAction[] { room.Probe("moved") };
        // The keys name no spot: they take the lift's.
        up = room.Tappable<SpriteButton>("Up", new Vector3(-1f, 0.5f, 0), b => b.objectActions = new ObjectAction[] { room.Add<EnterObjectPositionControl>("GoUp", a => { a.objectPositionControl = lift; a.isUp = true; }) }, size: 0.3f, parent: frame);
        down = room.Tappable<SpriteButton>("Down", new Vector3(-1f, -0.5f, 0), b => b.objectActions = new ObjectAction[] { room.Add<EnterObjectPositionControl>("GoDown", a => a.objectPositionControl = lift) }, size: 0.3f, parent: frame);
        room.Frames();
    }

    void Press(SpriteButton key, int times)
    {
        for (int i = 0; i < times; i++)
        {
            r.Tap(key);
            // Lets the move finish, so that a refusal in these tests is due to the end of the
            // range and not to a lift in motion.
            room.Seconds(0.3);
        }
    }

    [Fact]
    public void The_lift_climbs_a_level_a_press_and_refuses_a_press_past_the_top()
    {
        Build();
        // The keys were built without a spot, so this shows that start-up gave them the lift's.
        Assert.Same(r.spot, up.spot);
        // Levels 1 and 2 are reached, and the third press would need a level 3 that does not
        // exist.
        Press(up, 3);
        Assert.Equal(2, lift.GetInt("value"));
        Assert.Equal(2, room.journal.Count("moved"));   // the third press was refused and ran nothing
        Assert.Equal(new Vector3(0.3f, 0.8f, 0.2f), lift.transform.localPosition);
    }

    [Fact]
    public void The_lift_refuses_a_press_below_the_bottom_level()
    {
        Build();
        Press(down, 1);
        Assert.Equal(0, lift.GetInt("value"));
        Assert.False(room.journal.Ran("moved"));
        Press(up, 1);
        // The first press goes from level 1 back to 0 and the second is refused, so with the one
        // upward move the actions ran twice.
        Press(down, 2);
        Assert.Equal(0, lift.GetInt("value"));
        Assert.Equal(2, room.journal.Count("moved"));
    }

    [Fact]
    public void A_press_during_a_move_changes_nothing_and_the_lift_keeps_its_x_and_z()
    {
        Build();
        r.Tap(up);
        room.Frames(5);
        var p = lift.transform.localPosition;
        // Between the levels at 0 and 0.4, so the lift is caught in motion when the next taps
        // arrive.
        Assert.InRange(p.Y, 0.05f, 0.35f);
        Assert.Equal((0.3f, 0.2f), (p.X, p.Z));
        r.Tap(up);
        r.Tap(down);
        room.Seconds(0.3);
        Assert.Equal(1, lift.GetInt("value"));
        // The level alone could not show the refusal, as an accepted up and down would cancel out
        // and also end at 1. They would have run the actions three times.
        Assert.Equal(1, room.journal.Count("moved"));
        Assert.Equal(new Vector3(0.3f, 0.4f, 0.2f), lift.transform.localPosition);
    }
}

/// <summary>Mechanisms whose designer data cannot work: one log line naming the field, and no key does anything.</summary>
public class BrokenMechanismTests : IDisposable
{
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    /// <summary>
    /// The word before the colon picks the mechanism and phrases after it pick the fault, both
    /// matched as text in the test below. Rewording a case can therefore quietly build sound data.
    /// The second value is the field path expected in the log.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "rotation: answers shorter than the pieces", "answers" },
        { "rotation: a step past the turn", "rotationLockStructs[0].value" },
        { "rotation: no steps", "rotationSize" },
        { "disc: fewer pictures than sides", "sprites" },
        { "disc: no display", "displays" },
        { "disc: no pointer", "pointer" },
        { "table: fewer switches than steps", "switches" },
        { "table: a circle without a step", "doubleRotationStructs[0].circle" },
        { "table: no starting step", "intValuesStruct" },
        { "selector: three positions", "multiDirectionalStructs[0].circlePositions" },
        { "selector: a circle at position 2", "multiDirectionalStructs[0].circleObject" },
        { "lift: no levels", "clamps" },
        { "lift: a level past the top", "intValuesStruct" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_mechanism_with_broken_data_logs_one_line_and_stays_inert(string broken, string field)
    {
        var part = room.Object("Part").transform;
        // The suffix tells apart circles and switches that hold the same value and would otherwise
        // share a name.
        RoomObject Circle(int v) => room.RoomObject("C" + v + Guid.NewGuid().ToString("N")[..4], ints: new[] { ("value", v) });
        KeyedMechanism device;
        ObjectAction input;
        switch (broken.Split(':')[0])
        {
            case "rotation":
                var rotation = r.Lock<RotationLock>("Lock", l =>
                {
                    l.spot = r.spot;
                    l.rotationSize = broken.Contains("no steps") ? 0 : 4;
                    // Four steps run from 0 to 3, so 4 is the first one past the turn.
                    l.rotationLockStructs = new[] { new RotationLockStruct { transform = part, value = broken.Contains("past") ? 4 : 0 } };
                    l.answers = broken.Contains("shorter") ? Array.Empty<int>() : new[] { 0 };
                });
                device = rotation;
                input = room.Add<EnterRotationLock>("In", a => { a.rotationLock = rotation; a.isEnter = true; });
                break;
            case "disc":
                var disc = r.Lock<RotateMatter>("Lock", l =>
                {
                    l.spot = r.spot;
                    l.sides = 6;
                    // Six sides need six pictures; five leave the last symbol without one.
                    l.sprites = LockRoom.Pictures(broken.Contains("fewer") ? 5 : 6);
                    l.displays = broken.Contains("display") ? Array.Empty<SpriteRenderer>() : r.Renderers("S", 2);
                    l.disc = part;
                    l.pointer = broken.Contains("pointer") ? null : part;
                });
                device = disc;
                input = room.Add<EnterRotateMatter>("In", a => { a.rotateMatter = disc; a.inputType = EnterRotateMatter.InputType.RESET; });
                break;
            case "table":
                var table = r.Lock<DoubleRotation>("Lock", l =>
                {
                    l.spot = r.spot;
                    l.parentSides = 4;
                    l.switches = Enumerable.Range(0, broken.Contains("fewer") ? 3 : 4).Select(Circle).Select(c => c).ToArray();
                    // The bare object exists but holds no "value", which differs from naming no
                    // circle at all.
                    l.doubleRotationStructs = new[] { new DoubleRotationStruct { circle = broken.Contains("circle") ? room.RoomObject("Bare") : Circle(0) } };
                    if (!broken.Contains("starting")) l.intValuesStruct = new[] { new IntValueStruct { key = "value", value = 0 } };
                });
                device = table;
                input = room.Add<EnterDoubleRotation>("In", a => { a.doubleRotation = table; a.value = 1; });
                break;
            case "selector":
                var selector = r.Lock<MultiDirectionalLock>("Lock", l =>
                {
                    l.spot = r.spot;
                    l.centerObject = part;
                    // Two positions allow the values 0 and 1, so 2 is one too far. For the
                    // positions only the length of the array matters here.
                    l.multiDirectionalStructs = new[] { new MultiDirectionalStruct { circleObject = Circle(broken.Contains("position 2") ? 2 : 0),
                                                                                     circlePositions = new Vector3[broken.Contains("three") ? 3 : 2] } };
                });
                device = selector;
                input = room.Add<EnterMultiDirectional>("In", a => { a.multiDirectionalLock = selector; a.isRotate = true; });
                break;
            default:
                var lift = r.Lock<ObjectPositionControl>("Lock", l =>
                {
                    l.spot = r.spot;
                    l.clamps = broken.Contains("no levels") ? Array.Empty<float>() : new[] { 0f, 1f };
                    // Two levels allow 0 and 1, so 2 lies past the top.
                    l.intValuesStruct = new[] { new IntValueStruct { key = "value", value = broken.Contains("past") ? 2 : 0 } };
                });
                device = lift;
                input = room.Add<EnterObjectPositionControl>("In", a => { a.objectPositionControl = lift; a.isUp = true; });
                break;
        }
        device.objectActions = new ObjectAction[] { room.Probe("ran") };
        // One key with the chosen input is enough, as each input is one that a sound mechanism
        // would act on.
        var key = r.Key(device, "Key", 0, input);
        room.Frames();

        r.Tap(key);
        // Longer than the 1.5 seconds a rotation lock takes to judge a push, the slowest route to
        // the actions, so a mechanism that still worked would have run them by now.
        room.Seconds(2);
        Assert.True(device.inert);
        Assert.False(room.journal.Ran("ran"));
        // A push on a working rotation lock blocks the Hero, so this shows that the broken one did
        // not begin it.
        Assert.True(r.hero.CheckTouchable());
        var line = Assert.Single(room.world.log.errorLines);
        // The colon after the field makes the match exact at its end: a line that named only
        // rotationLockStructs[0] would not pass for rotationLockStructs[0].value.
        Assert.Contains($"'Room/Lock' ({device.GetType().Name}): {field}:", line);
    }
}
