/*
 * Plays three code entry locks the way a player would, by tapping keys in a room, and checks what
 * they store, show and trigger. LockRoom supplies the Hero, two spots and the keys; each test
 * class adds a Build that wires a lock, its input actions and its observers, then runs frames
 * before the first tap. A tap runs the key's input action, which enters a code into the lock, and
 * the lock's own actions then report through a probe or RecordPositions. Further tests give the
 * locks broken data and expect one error line and an inert part. Each test gets a new instance of
 * its class, so the fields start out fresh.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>Records the published positions of a keypad each time its actions run.</summary>
public class RecordPositions : ObjectAction
{
    /// <summary>
    /// These three have to be set before the action first runs; the list belongs to the test, which
    /// reads it afterwards.
    /// </summary>
    public RoomObject device;
    public int count;
    public List<string> seen;

    public override void DoAction()
    {
        // Slot keys count from 1. The fallback -99 differs from the -1 published for an empty
        // cell, so a position that was never published stands out in the record.
        seen.Add(string.Join(",", Enumerable.Range(1, count).Select(i => device.GetInt(Device.SlotKey(i), -99))));
        NextAction();
    }
}

/// <summary>
/// A room whose Hero stands at a spot looking along +z, with a lock 3 units ahead: its keys are flat buttons laid
/// out in a row below the lock object and left without a spot of their own, as a placed template leaves them.
/// Keys are worked through the pointer at the pixel of their collider.
/// </summary>
public sealed class LockRoom : IDisposable
{
    public readonly RoomBuilder room = new();
    public readonly StandSpot spot;
    public readonly StandSpot otherSpot;
    public Hero hero => room.hero;

    /// <summary>
    /// The Hero starts at "Spot". "Other" lies 5 units behind it and serves the tests that move the
    /// Hero away from the lock.
    /// </summary>
    public LockRoom()
    {
        spot = room.Spot("Spot", Vector3.Zero);
        otherSpot = room.Spot("Other", new Vector3(0, 0, -5));
        room.Open(spot);
    }

    /// <summary>
    /// Names count from 0, so the picture for code 7 is "code7" and a test can tell from the name
    /// which code a cell shows.
    /// </summary>
    public static Sprite[] Pictures(int count, string prefix = "code") =>
        Enumerable.Range(0, count).Select(i => new Sprite { name = prefix + i }).ToArray();

    /// <summary>
    /// Object names count from 1 here, unlike the pictures: "Cell1" is element 0 of the array.
    /// </summary>
    public SpriteRenderer[] Renderers(string prefix, int count) =>
        Enumerable.Range(1, count).Select(i => room.Add<SpriteRenderer>(prefix + i)).ToArray();

    /// <summary>A lock object at (0, 0, 3), set up by <paramref name="init"/> before it wakes.</summary>
    public T Lock<T>(string name, Action<T> init) where T : CodeEntryLock, new() =>
        room.Add(name, init, position: new Vector3(0, 0, 3));

    /// <summary>A key below the lock at a place in a 9-wide grid, whose release runs <paramref name="input"/>.</summary>
    public SpriteButton Key(Component lockDevice, string name, int index, ObjectAction input)
    {
        // Nine keys fit in a row from x = -1.6 to 1.6, and index 9 wraps to x = -1.6 one row
        // lower, at y = 0.2. Keys are 0.4 apart and 0.3 in size, so neighbours do not overlap and
        // a tap hits just one.
        return room.Tappable<SpriteButton>(name, new Vector3(-1.6f + 0.4f * (index % 9), 0.6f - 0.4f * (index / 9), 0),
                                           b => b.objectActions = new[] { input }, size: 0.3f, parent: lockDevice.gameObject);
    }

    public void Tap(Component key) => room.host.Tap(room.PixelOf(key.gameObject.path));

    public void Dispose() => room.Dispose();
}

public class FixedSizeCodeLockTests : IDisposable
{
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    const int CELLS = 4;
    FixedSizeCodeLock keypad;
    SpriteRenderer[] cells;
    readonly Dictionary<char, SpriteButton> keys = new();
    readonly List<string> seen = new();

    /// <summary>A four-cell keypad with keys 0 to 9 and a delete key ('D').</summary>
    void Build()
    {
        // The cells must exist before the lock, whose initializer takes them.
        cells = r.Renderers("Cell", CELLS);
        keypad = r.Lock<FixedSizeCodeLock>("Keypad", l => { l.displays = cells; l.sprites = LockRoom.Pictures(10); l.spot = r.spot; });
        // The recorder reads from the keypad, so it can only be made once the keypad exists.
        keypad.objectActions = new ObjectAction[] { room.Add<RecordPositions>("Record", a => { a.device = keypad; a.count = CELLS; a.seen = seen; }) };
        for (int d = 0; d <= 10; d++)
        {
            // The eleventh key is the delete key; the others enter their own digit. It sits at
            // index 10, the second place in the second row.
            int code = d == 10 ? FixedSizeCodeLock.DELETE : d;
            var enter = room.Add<EnterFixedSizeCode>("Enter" + d, a => { a.fixedSizeCodeLock = keypad; a.code = code; });
            keys[d == 10 ? 'D' : (char)('0' + d)] = r.Key(keypad, "Key" + d, d, enter);
        }
        room.Frames();
    }

    void Press(string sequence)
    {
        foreach (char k in sequence) r.Tap(keys[k]);
    }

    /// <summary>
    /// Reduces a cell to its digit by stripping the name prefix given by Pictures; "_" is a cell
    /// without a picture.
    /// </summary>
    string Display => string.Join(",", cells.Select(c => c.sprite == null ? "_" : c.sprite.name.Replace("code", "")));

    /// <summary>
    /// Published positions are filled from the left and padded with -1 at the end, while the cells
    /// are filled from the right. After "37" the lock publishes 3,7,-1,-1 but shows _,_,3,7. A key
    /// that changes nothing adds no record, so "5DD" gives two records for three taps.
    /// </summary>
    [Theory]
    // keys, positions published each time the actions ran (value1 is the oldest), the cells (newest last)
    [InlineData("37", "3,-1,-1,-1|3,7,-1,-1", "_,_,3,7")]
    [InlineData("37D", "3,-1,-1,-1|3,7,-1,-1|3,-1,-1,-1", "_,_,_,3")]
    [InlineData("D", "", "_,_,_,_")]                                            // delete on an empty lock: nothing runs
    [InlineData("DD5", "5,-1,-1,-1", "_,_,_,5")]
    [InlineData("12345", "1,-1,-1,-1|1,2,-1,-1|1,2,3,-1|1,2,3,4", "1,2,3,4")]   // a full lock ignores the fifth key
    [InlineData("1234D9", "1,-1,-1,-1|1,2,-1,-1|1,2,3,-1|1,2,3,4|1,2,3,-1|1,2,3,9", "1,2,3,9")]
    [InlineData("5DD", "5,-1,-1,-1|-1,-1,-1,-1", "_,_,_,_")]
    public void Keys_enter_right_aligned_codes_and_publish_every_change_before_the_checks_run(string sequence, string published, string display)
    {
        Build();
        Press(sequence);
        Assert.Equal(published.Length == 0 ? Array.Empty<string>() : published.Split('|'), seen);
        Assert.Equal(display, Display);
        Assert.Empty(room.world.log.errorLines);
    }

    [Theory]
    [InlineData("other spot")]
    [InlineData("moving")]
    [InlineData("paused")]
    public void Keys_do_nothing_unless_the_Hero_can_take_touches_at_the_lock(string state)
    {
        Build();
        switch (state)
        {
            // Each case spoils just one condition and leaves the others as they were in the opened
            // room.
            case "other spot": r.hero.curSpot = r.otherSpot; break;
            case "moving": r.hero.SetIsMoving(true); break;
            case "paused": r.hero.SetIsPaused(true); break;
        }
        Press("12");
        Assert.Empty(seen);
        Assert.Empty(keypad.codes);
        // The key reads as empty even though no code was ever entered.
        Assert.Equal(FixedSizeCodeLock.EMPTY, keypad.GetInt("value1"));
    }

    [Fact]
    public void Keys_take_the_spot_of_their_lock_but_keep_one_of_their_own()
    {
        cells = r.Renderers("Cell", CELLS);
        keypad = r.Lock<FixedSizeCodeLock>("Keypad", l => { l.displays = cells; l.sprites = LockRoom.Pictures(10); l.spot = r.spot; });
        var shared = r.Key(keypad, "Shared", 0, room.Add<EnterFixedSizeCode>("A", a => { a.fixedSizeCodeLock = keypad; a.code = 1; }));
        var own = r.Key(keypad, "Own", 1, room.Add<EnterFixedSizeCode>("B", a => { a.fixedSizeCodeLock = keypad; a.code = 2; }));
        // Set before the frames run, so a lock that handed its spot to its keys without looking
        // for an existing one would overwrite it.
        own.spot = r.otherSpot;
        room.Frames();
        Assert.Same(r.spot, shared.spot);
        Assert.Same(r.otherSpot, own.spot);
    }

    [Fact]
    public void The_lock_body_takes_no_gesture_and_a_tap_on_it_does_nothing()
    {
        Build();
        // The box sits at y = -0.8, clear of the key rows at 0.6 and 0.2, so the press lands on
        // the body and not on a key.
        room.Object("Hit", room.Object("Body", keypad.gameObject), new Vector3(0, -0.8f, 0), go => go.AddComponent<BoxCollider>().size = new Vector3(0.5f));
        var at = room.PixelOf("Room/Keypad/Body/Hit");
        room.host.Press(at);
        // Checked while the pointer is still down, since a claim concerns the gesture in progress.
        Assert.Null(room.world.pointer.claimedBy);
        room.host.Release();
        Assert.Empty(seen);
    }

    [Theory]
    [InlineData("2,5", "4,7")]    // the sum is the code
    [InlineData("-3,2", "")]      // a sum of exactly -1 deletes
    [InlineData("", "4")]         // no sliders: reported, nothing entered and the chain ends
    public void A_slider_code_is_the_sum_of_the_sliders_values(string values, string codes)
    {
        Build();
        // One code is entered first so that a delete has something to remove: -3 + 2 = -1 leaves
        // the lock empty, while 2 + 5 = 7 is added behind the 4.
        Press("4");
        // Dropping empty entries turns "" into no sliders; without it int.Parse would throw on the
        // empty text.
        var sliders = values.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select((v, i) => (RoomObject)room.RoomObject("S" + i, ints: new[] { ("value", int.Parse(v)) })).ToArray();
        var probe = room.Probe("after");
        var enter = room.Add<EnterSliderFixedSizeCode>("Sum", a => { a.fixedSizeCodeLock = keypad; a.sliders = sliders; a.nextActions = new ObjectAction[] { probe }; });
        enter.Execute();
        Assert.Equal(codes, string.Join(",", keypad.codes));
        // The probe follows the input in its chain, so it shows whether the chain went on after
        // the entry or the delete.
        Assert.Equal(values.Length > 0, room.journal.Ran("after"));
        Assert.Equal(values.Length > 0 ? 0 : 1, room.world.log.errorLines.Count);
    }

    public static TheoryData<string, string> BrokenKeypads => new()
    {
        { "no cells", "displays" },
        { "an empty cell", "displays[1]" },
        { "no pictures", "sprites" },
    };

    [Theory]
    [MemberData(nameof(BrokenKeypads))]
    public void A_keypad_with_broken_data_logs_one_line_and_stays_inert(string broken, string field)
    {
        var renderers = r.Renderers("Cell", 3);
        // The array keeps its length and only its middle entry is missing, which is why the error
        // has to name the index.
        if (broken == "an empty cell") renderers[1] = null;
        keypad = r.Lock<FixedSizeCodeLock>("Keypad", l =>
        {
            l.displays = broken == "no cells" ? Array.Empty<SpriteRenderer>() : renderers;
            l.sprites = broken == "no pictures" ? Array.Empty<Sprite>() : LockRoom.Pictures(10);
            l.spot = r.spot;
        });
        keypad.objectActions = new ObjectAction[] { room.Probe("ran") };
        var key = r.Key(keypad, "Key", 0, room.Add<EnterFixedSizeCode>("Enter", a => { a.fixedSizeCodeLock = keypad; a.code = 1; }));
        var delete = r.Key(keypad, "Delete", 1, room.Add<EnterFixedSizeCode>("Delete", a => { a.fixedSizeCodeLock = keypad; a.code = -1; }));
        room.Frames();

        // Entering and deleting are both tried, as either could reach the missing data. Neither
        // may add a second error line.
        r.Tap(key);
        r.Tap(delete);

        Assert.True(keypad.inert);
        Assert.False(room.journal.Ran("ran"));
        var line = Assert.Single(room.world.log.errorLines);
        Assert.Contains("Room/Keypad", line);
        // The colon closes the field name, so "displays:" does not match a message about
        // "displays[1]:".
        Assert.Contains(field + ":", line);
    }

    [Fact]
    public void A_code_without_a_picture_is_reported_and_ignored()
    {
        Build();
        // The keypad has pictures for codes 0 to 9, so 10 is the first one without. No key enters
        // it, hence the direct call.
        keypad.EnterCode(10);
        Assert.Empty(keypad.codes);
        Assert.Empty(seen);
        Assert.Contains("code 10", Assert.Single(room.world.log.errorLines));
    }
}

public class FixedOrderLockTests : IDisposable
{
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    FixedOrderLock shapes;
    SpriteButton[] slots;
    SpriteButton reset;
    SpriteRenderer indicator;
    readonly Sprite empty = new() { name = "empty" };

    /// <summary>Three shapes handed out into four slots (keys below the lock), a reset key and a preview of the next shape.</summary>
    void Build()
    {
        indicator = room.Add<SpriteRenderer>("Next");
        var pictures = r.Renderers("Picture", 4);
        slots = new SpriteButton[4];
        shapes = r.Lock<FixedOrderLock>("Shapes", l =>
        {
            l.sprites = LockRoom.Pictures(3, "shape");
            l.defaultSprite = empty;
            l.indicatorRenderer = indicator;
            l.spot = r.spot;
            l.fixedOrderStructs = new FixedOrderStruct[4];
            for (int i = 0; i < 4; i++)
            {
                // A for loop has one variable that its lambdas share; the copy gives each input
                // its own slot number whenever the lambda runs.
                int pos = i;
                // The inputs refer to the lock as l because the field shapes is not assigned until
                // Lock returns. The probe "own next" is there to show whether the input continues
                // its own chain.
                var enter = room.Add<EnterFixedOrderLock>("Slot" + i + "Input", a => { a.fixedOrderLock = l; a.pos = pos; a.nextActions = new ObjectAction[] { room.Probe("own next") }; });
                slots[i] = r.Key(l, "Slot" + i, i, enter);
                // The collider lies below the button object, so it is searched for in the
                // children; true includes inactive ones.
                l.fixedOrderStructs[i] = new FixedOrderStruct { roomObject = slots[i], renderer = pictures[i], collider = slots[i].GetComponentInChildren<Collider>(true) };
            }
            l.objectActions = new ObjectAction[] { room.Probe("changed") };
        });
        // Made after the lock because it uses the assigned field. Index 8 is the last place in the
        // first row, away from slots 0 to 3.
        reset = r.Key(shapes, "Reset", 8, room.Add<EnterFixedOrderLock>("ResetInput", a => { a.fixedOrderLock = shapes; a.pos = FixedOrderLock.RESET; }));
        room.Frames();
    }

    /// <summary>
    /// A slot that was never filled has no value and reads -99, whereas a slot emptied by the reset
    /// reads -1.
    /// </summary>
    int[] Values => slots.Select(s => s.GetInt("value", -99)).ToArray();
    string Shown => string.Join(",", shapes.fixedOrderStructs.Select(s => s.renderer.sprite?.name ?? "-"));

    [Fact]
    public void Shapes_are_handed_out_in_cyclic_order_into_the_slots_the_player_picks()
    {
        Build();
        foreach (int slot in new[] { 2, 0, 3, 1 }) r.Tap(slots[slot]);
        Assert.Equal(new[] { 1, 0, 0, 2 }, Values);          // filled 2nd, 4th, 1st, 3rd: shapes 0, 1, 2, 0
        Assert.Equal("shape1,shape0,shape0,shape2", Shown);
        // The preview shows the shape to come: after four entries from three shapes that is 4 % 3
        // = 1.
        Assert.Equal("shape1", indicator.sprite.name);
        Assert.Equal(4, room.journal.Count("changed"));
        Assert.False(room.journal.Ran("own next"));        // the input ends its chain; the lock's actions follow an entry
        // A filled slot loses its collider, which is what keeps further taps from reaching it.
        Assert.All(shapes.fixedOrderStructs, s => Assert.False(s.collider.enabled));
    }

    [Fact]
    public void A_filled_slot_cannot_be_tapped_again()
    {
        Build();
        r.Tap(slots[1]);
        r.Tap(slots[1]);
        Assert.Equal(new[] { -99, 0, -99, -99 }, Values);
        Assert.Equal(1, room.journal.Count("changed"));
        // One shape has been handed out, so the next is shape 1; the second tap did not use one
        // up.
        Assert.Equal(1, shapes.curSprite);
    }

    [Fact]
    public void The_reset_empties_every_slot_and_starts_the_order_again_without_running_the_checks()
    {
        Build();
        r.Tap(slots[0]);
        r.Tap(slots[1]);
        r.Tap(reset);
        Assert.Equal(new[] { -1, -1, -1, -1 }, Values);
        Assert.Equal("empty,empty,empty,empty", Shown);
        Assert.Equal("shape0", indicator.sprite.name);
        // Still the two entries from before: the reset itself does not run the lock's actions.
        Assert.Equal(2, room.journal.Count("changed"));
        Assert.All(shapes.fixedOrderStructs, s => Assert.True(s.collider.enabled));

        r.Tap(slots[1]);   // a slot filled before the reset takes a tap again, and gets the first shape
        Assert.Equal(0, slots[1].GetInt("value"));
        Assert.Equal(3, room.journal.Count("changed"));
    }

    [Fact]
    public void Slots_do_nothing_while_the_Hero_stands_elsewhere()
    {
        Build();
        r.hero.curSpot = r.otherSpot;
        r.Tap(slots[0]);
        r.Tap(reset);
        // The slots read -99 and not -1, which shows that the reset did nothing either.
        Assert.Equal(new[] { -99, -99, -99, -99 }, Values);
        Assert.False(room.journal.Ran("changed"));
    }

    [Theory]
    [InlineData("no shapes", "sprites")]
    [InlineData("no slots", "fixedOrderStructs")]
    [InlineData("a slot without its collider", "fixedOrderStructs[0].collider")]
    public void A_shape_lock_with_broken_data_logs_one_line_and_stays_inert(string broken, string field)
    {
        // These three parts are valid, so the field spoiled by the case is the only thing to
        // report. Spot, default sprite and indicator stay unset, and the single error line
        // expected below means that they are not reported.
        var picture = room.Add<SpriteRenderer>("Picture");
        var holder = room.RoomObject("Holder");
        var hit = room.Object("Hit", build: go => go.AddComponent<BoxCollider>()).GetComponent<Collider>();
        shapes = r.Lock<FixedOrderLock>("Shapes", l =>
        {
            l.sprites = broken == "no shapes" ? Array.Empty<Sprite>() : LockRoom.Pictures(3);
            l.fixedOrderStructs = broken == "no slots" ? Array.Empty<FixedOrderStruct>()
                : new[] { new FixedOrderStruct { roomObject = holder, renderer = picture, collider = broken == "a slot without its collider" ? null : hit } };
        });
        shapes.objectActions = new ObjectAction[] { room.Probe("changed") };
        // Called directly, as this lock has no keys; both ways into it have to cope with the
        // broken data.
        shapes.EnterShape(0);
        shapes.ResetShapes();
        Assert.True(shapes.inert);
        Assert.False(room.journal.Ran("changed"));
        Assert.Contains(field + ":", Assert.Single(room.world.log.errorLines));
    }
}

public class SequenceLockTests : IDisposable
{
    readonly LockRoom r = new();
    RoomBuilder room => r.room;
    public void Dispose() => r.Dispose();

    SequenceLock sequence;
    SequenceIndicator lights;
    readonly Dictionary<char, SpriteButton> keys = new();
    readonly List<int> opened = new();
    readonly Sprite ring = new() { name = "ring" }, mark = new() { name = "mark" };

    /// <summary>Answer 1, 2, 3 with three lights; keys 1 to 9, each entering its digit and then updating the lights.</summary>
    void Build()
    {
        sequence = r.Lock<SequenceLock>("Sequence", l => { l.answerCodes = new[] { 1, 2, 3 }; l.spot = r.spot; });
        lights = room.Add<SequenceIndicator>("Lights", i =>
        {
            i.sequenceLock = sequence;
            i.sprites = r.Renderers("Light", 3);
            i.defaultColor = Color.gray;
            i.activeColor = Color.green;
            i.defaultSprite = ring;
            i.activeSprite = mark;
        });
        sequence.objectActions = new ObjectAction[] { room.Probe("open") };
        for (int d = 1; d <= 9; d++)
        {
            int code = d;
            // The lights do not follow the lock by themselves. This action comes after the entry
            // in the key's chain, so it sees the code just entered; run before it, the lights
            // would lag one input behind.
            var update = room.Add<UpdateSequenceIndicator>("Update" + d, a => a.sequenceIndicator = lights);
            var enter = room.Add<EnterSequence>("Enter" + d, a => { a.sequenceLock = sequence; a.code = code; a.nextActions = new ObjectAction[] { update }; });
            keys[(char)('0' + d)] = r.Key(sequence, "Key" + d, d, enter);
        }
        room.Frames();
    }

    void Press(string inputs)
    {
        for (int i = 0; i < inputs.Length; i++)
        {
            // Comparing the count before and after each tap tells which input opened the lock, so
            // "123123" records 3 and 6.
            int before = room.journal.Count("open");
            r.Tap(keys[inputs[i]]);
            if (room.journal.Count("open") > before) opened.Add(i + 1);
        }
    }

    /// <summary>
    /// A light counts as lit or unlit only if its colour and its picture agree; '?' marks a mix of
    /// the two and matches no expected string.
    /// </summary>
    string Lit => string.Concat(lights.sprites.Select(s => s.color == Color.green && s.sprite == mark ? '*' : s.color == Color.gray && s.sprite == ring ? '.' : '?'));

    /// <summary>
    /// The lock keeps the newest three inputs and drops the oldest, also after it has opened. The
    /// lights compare them with the answer from the first position and stop at the first
    /// difference: "11223" leaves 2,2,3, whose last position fits, yet no light is lit.
    /// </summary>
    [Theory]
    // inputs, the inputs (1-based) on which it opened, the lights afterwards
    [InlineData("9123", "4", "***")]      // a wrong start: the newest three still match
    [InlineData("123123", "3,6", "***")]  // opens again on every completed match
    [InlineData("124", "", "**.")]
    [InlineData("15", "", "*..")]
    [InlineData("423", "", "...")]        // later positions match, but the first does not
    [InlineData("11223", "", "...")]
    [InlineData("1212123", "7", "***")]
    [InlineData("1231", "3", "...")]      // the entry has moved on: 2, 3, 1
    public void The_lock_opens_when_its_newest_inputs_equal_the_answer_and_the_lights_show_the_right_start(string inputs, string opens, string lit)
    {
        Build();
        Press(inputs);
        Assert.Equal(opens.Length == 0 ? Array.Empty<int>() : opens.Split(',').Select(int.Parse).ToArray(), opened);
        Assert.Equal(lit, Lit);
        // Entries do not pile up beyond the length of the answer, however many keys are pressed.
        Assert.True(sequence.GetCodesLength() <= 3);
    }

    [Fact]
    public void Inputs_do_nothing_while_the_Hero_stands_elsewhere()
    {
        Build();
        r.hero.curSpot = r.otherSpot;
        Press("123");
        Assert.Equal(0, sequence.GetCodesLength());
        Assert.Empty(opened);
    }

    [Theory]
    [InlineData("no answer", "Room/Sequence", "answerCodes")]
    [InlineData("lights without a lock", "Room/Lights", "sequenceLock")]
    [InlineData("an empty light", "Room/Lights", "sprites[1]")]
    public void Broken_sequence_data_logs_one_line_and_leaves_the_part_inert(string broken, string path, string field)
    {
        sequence = r.Lock<SequenceLock>("Sequence", l => l.answerCodes = broken == "no answer" ? Array.Empty<int>() : new[] { 1, 2 });
        sequence.objectActions = new ObjectAction[] { room.Probe("open") };
        var renderers = r.Renderers("Light", 2);
        if (broken == "an empty light") renderers[1] = null;
        lights = room.Add<SequenceIndicator>("Lights", i => { i.sequenceLock = broken == "lights without a lock" ? null : sequence; i.sprites = renderers; });

        // The inputs 2, 2 do not equal the answer 1, 2, so "open" must not run even in the cases
        // where the lock itself works.
        sequence.EnterCode(2);
        sequence.EnterCode(2);
        lights.UpdateSprites();

        // Only the part with the broken data goes inert: a lock without an answer leaves its
        // lights working, and broken lights leave the lock working.
        Assert.Equal(broken == "no answer", sequence.inert);
        Assert.Equal(broken != "no answer", lights.inert);
        Assert.False(room.journal.Ran("open"));
        var line = Assert.Single(room.world.log.errorLines);
        Assert.Contains(path, line);
        Assert.Contains(field + ":", line);
    }
}
