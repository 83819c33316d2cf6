/*
 * Plays level 3 from its overview spot, where step methods begin and to which those that go on
 * elsewhere return. Each step checks the hint, reads the clue on the back of an item, works a
 * device and then asserts its value, its solved flag and the item it gives. Solving a device puts
 * the next item in the bar, and that item carries the clue for the next device, so the steps only
 * work in order. One test plays straight through; the other restarts after the pots, compares the
 * loaded room with the saved state and finishes it.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>
/// The greenhouse played through the game scene with taps and drags only: the note, the tank's valves, the
/// planter pots, the bench's slider lock and the gate's panel, with the three stars and the hint of each step;
/// and once more left at a checkpoint and continued from the save on the next program start.
/// </summary>
public sealed class Room3PlayTests : RoomPlay
{
    const int Level = 3;
    // A detent slider moves one notch for this many pixels of sideways drag.
    const float NOTCH = 81f;

    /// <summary>
    /// The valves are circled without a radius of their own, so the radius for this room's dials is
    /// set here.
    /// </summary>
    public Room3PlayTests() : base("Room3", Level, wheelRadius: 50f) { }

    int Value(string path) => Obj(path).intValues["value"];

    /// <summary>Gives a device time to come to rest first, then waits until the Hero takes input again.</summary>
    protected override void Settle()
    {
        host.Seconds(1.2);
        base.Settle();
    }

    /// <summary>
    /// Does not go back first, unlike a walk between spots: callers start from the overview and
    /// call Back themselves when they stand somewhere else.
    /// </summary>
    void GoTo(string spot)
    {
        host.TapObject($"Room/Spots/{spot}/Body/Marker");
        Settle();
        Assert.Equal(spot, hero.curSpot.name);
    }

    void Back()
    {
        host.TapButton("HudCanvas/HUD/Return");
        Settle();
        Assert.Equal("Overview", hero.curSpot.name);
    }

    // The greenhouse's checks read a device a couple of frames after the hand lets go.
    protected override void Drag(string path, Vector2 by)
    {
        base.Drag(path, by);
        host.Frames(2);
    }

    /// <summary>
    /// The dials get the same two frames as the sliders; a null radius is handed on to the base
    /// method as it is.
    /// </summary>
    protected override void Circle(string path, float degrees, float? radius = null)
    {
        base.Circle(path, degrees, radius);
        host.Frames(2);
    }

    /// <summary>Opens an item from the bar, turns it over to its back and puts it away again.</summary>
    void ReadBack(int slot, int itemId)
    {
        // The first tap selects the item and the second opens it. Slot and item id are separate
        // arguments, though they are equal in this room's calls, because no item is used up and
        // the bar stays 0, 1, 2, 3.
        host.TapButton("HudCanvas/HUD/Items/Slot" + slot);
        host.TapButton("HudCanvas/HUD/Items/Slot" + slot);
        Assert.True(preview.ModelOf(itemId).activeInHierarchy);
        host.Press(1400f, 300f);
        // Dragging HALF_TURN pixels to the left turns the model from its front to its back.
        host.DragTo(new Vector2(1400f - HALF_TURN, 300f), 20);
        host.Release();
        host.TapButton("PreviewCanvas/PreviewUI/Close");
        host.Frames(2);
    }

    /// <summary>Opens the hints panel with the HUD's button, reveals the hint and gives its page codes' texts; closes again.</summary>
    string[] Hint()
    {
        host.TapButton("HudCanvas/HUD/Hints");
        if (hints.showHintsButton.activeInHierarchy) host.TapButton(hints.showHintsButton.path);
        // A panel without hints gives an empty array, which HintStartsWith then reports as a
        // failed check instead of a null reference.
        var texts = hints.hintStructs?.Select(p => p.text).ToArray() ?? Array.Empty<string>();
        Assert.All(hints.hintStructs ?? Array.Empty<HintStruct>(), p => Assert.NotNull(p.sprite));
        host.TapButton("Hints/Panel/Card/Close");
        Assert.True(hero.CheckTouchable());
        return texts;
    }

    /// <summary>
    /// Compares only the start of the first page, so the rest of the text and the number of pages
    /// may change. The check for an empty list comes first, because texts[0] would throw on it.
    /// </summary>
    void HintStartsWith(string start)
    {
        var texts = Hint();
        Assert.NotEmpty(texts);
        Assert.StartsWith(start, texts[0]);
    }

    void TakeTheNoteAndLiftTheCan()
    {
        HintStartsWith("Walk to the potting bench");
        GoTo("Bench");
        host.TapObject("Room/Bench/Note/Body/Shape");
        Settle();
        Assert.False(Active("Room/Bench/Note"));
        Assert.Equal(new[] { 0 }, hud.itemsObtained);
        ReadBack(0, 0);

        // The watering can hides the second star.
        host.TapObject("Room/Bench/Can/Body/Tub");
        // The can must have finished lifting, or the tap on the star would meet the can.
        Settle();
        host.TapObject("Room/Stars/Can/Body/Face");
        Settle();
        Assert.False(Active("Room/Stars/Can"));
        Assert.Equal(1, hud.starsObtained);
        Back();
    }

    void SetTheValves()
    {
        HintStartsWith("Open the note from the bar");
        GoTo("Tank");
        Circle("Room/Tank/Valves/Drop/Dial/Body/Hit", 180f);
        Circle("Room/Tank/Valves/Sun/Dial/Body/Hit", -110f);
        // Circle waits only two frames; the longer wait lets both dials come to rest on a notch
        // before they are read. The sun dial is circled by -110 degrees and rests at -90, as the
        // continued test checks.
        Settle();
        Assert.Equal(2, Value("Room/Tank/Valves/Drop/Dial"));
        Assert.Equal(0, Value("Room/Tank/Valves/Sun/Dial"));
        // Two valves out of three must not solve the tank, so the leaf valve's turn is what does
        // it.
        Assert.False(Obj("Room/Tank").boolValues["solved"]);
        Circle("Room/Tank/Valves/Leaf/Dial/Body/Hit", -90f);
        Settle();
        Assert.Equal(3, Value("Room/Tank/Valves/Leaf/Dial"));
        Assert.True(Obj("Room/Tank").boolValues["solved"]);
        Assert.True(Active("Room/Tank/Lamp/On"));
        // The seed card is not tapped: solving the tank puts item 1 in the bar by itself.
        Assert.Equal(new[] { 0, 1 }, hud.itemsObtained);
        Assert.True(game.level.HasSaveData(Level));

        // The star behind the hatch.
        host.TapObject("Room/Stars/Hatch/Body/Face");
        Settle();
        Assert.False(Active("Room/Stars/Hatch"));
        // The count is absolute, so the can's star must have been found before this one.
        Assert.Equal(2, hud.starsObtained);
        Back();
    }

    /// <summary>
    /// Ends with the Hero still at the planters. The solved pots are a checkpoint, and the
    /// continued test expects to start from this spot, so callers add Back themselves.
    /// </summary>
    void TurnThePots()
    {
        HintStartsWith("Turn the seed card");
        ReadBack(1, 1);
        GoTo("Planters");
        Drag("Room/Planters/Pots/Triangle/Column/Body/Hit", new Vector2(-330f, 0f));
        Drag("Room/Planters/Pots/Square/Column/Body/Hit", new Vector2(-115f, 0f));
        Settle();
        Assert.Equal(2, Value("Room/Planters/Pots/Triangle/Column"));
        Assert.Equal(1, Value("Room/Planters/Pots/Square/Column"));
        Assert.False(Obj("Room/Planters").boolValues["solved"]);
        // Checks what the player sees and not only the number: seen from above, the pointer must
        // lie within 0.1 of the digit. Height is left out by using X and Z alone.
        var pointer = host.Find("Room/Planters/Pots/Square/Column/Body/Pointer").transform.position;
        var one = host.Find("Room/Planters/Pots/Square/Digit1").transform.position;
        Assert.True(Vector2.Distance(new Vector2(pointer.X, pointer.Z), new Vector2(one.X, one.Z)) < 0.1f, "the square pot does not point at its 1");
        Drag("Room/Planters/Pots/Circle/Column/Body/Hit", new Vector2(-420f, 0f));
        Settle();
        Assert.Equal(2, Value("Room/Planters/Pots/Circle/Column"));
        // The sprout beside the circle pot has to stand at the height that belongs to value 2.
        Assert.Equal(0.34f, host.Find("Room/Planters/Pots/Circle/Sprout").transform.localPosition.Y, 2);
        Assert.True(Obj("Room/Planters").boolValues["solved"]);
        Assert.Equal(new[] { 0, 1, 2 }, hud.itemsObtained);
    }

    /// <summary>
    /// Moves are relative, because the knobs stay where the last call left them; a move of 0 leaves
    /// its slider alone. The number entered is the sum of both sliders. Slider A ends at 3, so a
    /// drag of four notches reaches the end from any position.
    /// </summary>
    void Enter(float moveA, float moveB)
    {
        if (moveA != 0) Drag("Room/BenchLock/Lock/SliderA/Knob/Body/Hit", new Vector2(moveA, 0f));
        if (moveB != 0) Drag("Room/BenchLock/Lock/SliderB/Knob/Body/Hit", new Vector2(moveB, 0f));
        Settle();
        host.TapObject("Room/BenchLock/Lock/Enter/Body/Cap");
        host.Frames(2);
    }

    void OpenTheBenchLock()
    {
        HintStartsWith("The bottle's label");
        ReadBack(2, 2);
        GoTo("Bench");
        var lockObj = Obj("Room/BenchLock/Lock");
        Enter(4 * NOTCH, NOTCH);                  // 3 + 1: a wrong first number, taken back
        Assert.Equal(4, lockObj.intValues["value1"]);
        // Delete takes back the last number, and -1 marks a place with nothing entered.
        host.TapObject("Room/BenchLock/Lock/Delete/Body/Cap");
        host.Frames(2);
        Assert.Equal(-1, lockObj.intValues["value1"]);
        Enter(0f, NOTCH);                         // 3 + 2
        Enter(-4 * NOTCH, 0f);                    // 0 + 2
        // Two numbers are in and the third place is empty, so the lock must not have opened yet.
        Assert.Equal(new[] { 5, 2, -1 }, new[] { lockObj.intValues["value1"], lockObj.intValues["value2"], lockObj.intValues["value3"] });
        Assert.False(Obj("Room/BenchLock").boolValues["solved"]);
        // The third number is 6, which completes 5, 2, 6. The lock checks itself on the last
        // entry, and the gate key arrives in the bar without a tap.
        Enter(4 * NOTCH, NOTCH);                  // 3 + 3
        Settle();
        Assert.True(Obj("Room/BenchLock").boolValues["solved"]);
        Assert.True(Active("Room/BenchLock/Lock/Solved"));
        Assert.Equal(new[] { 0, 1, 2, 3 }, hud.itemsObtained);
        Back();
    }

    /// <summary>
    /// Each press moves a button one step on from where it stands, so the counts hold only for a
    /// panel nobody has touched. The two frames keep the presses apart.
    /// </summary>
    void Press(string button, int times)
    {
        for (int i = 0; i < times; i++)
        {
            host.TapObject($"Room/Gate/Panel/Buttons/{button}/Body/Face");
            host.Frames(2);
        }
    }

    /// <summary>
    /// Leaves the Hero at the gate, where LeaveThroughTheGate taps the way out.
    /// </summary>
    void UnlatchTheGate()
    {
        HintStartsWith("Turn the gate key's tag over");
        ReadBack(3, 3);
        GoTo("Gate");
        Press("Shape1", 3);
        Press("Colour1", 3);
        Press("Shape2", 1);
        Press("Colour2", 1);
        Press("Shape3", 2);
        // Only Colour3 is still unset, so the gate must stay shut until its two presses below.
        Assert.False(Obj("Room/Gate").boolValues["open"]);
        // The first colour button must show the sun symbol tinted yellow; the tint is compared by
        // its blue part, to two decimals.
        var face = host.Find("Room/Gate/Panel/Buttons/Colour1/Body/Face").GetComponent<SpriteRenderer>();
        Assert.Equal("Sprites/Symbols/sun", face.sprite?.name);
        Assert.True(Color.TryParseHex("#e0b526", out var yellow));
        Assert.Equal(yellow.b, face.color.b, 2);
        Press("Colour3", 2);
        Settle();
        Assert.True(Obj("Room/Gate").boolValues["open"]);
        Assert.True(Active("Room/Gate/Panel/Solved"));
        HintStartsWith("The gate is unlatched");
    }

    /// <summary>
    /// Turns the view with a sideways drag from a fixed point; a positive distance turns it to the
    /// left.
    /// </summary>
    void Look(float by)
    {
        host.Press(960f, 540f);
        host.DragTo(new Vector2(960f + by, 540f), 10);
        host.Release();
        host.Frames(2);
    }

    /// <summary>The third star stands in the south-west corner, seen only when the overview is turned far left.</summary>
    void FindTheCornerStar()
    {
        // The star is only in sight from the overview, so the step before this one must have gone
        // back there.
        Assert.Equal("Overview", hero.curSpot.name);
        int turns = 0;
        // Keeps turning while the yaw is outside 200 to 280 degrees: at 350 it turns again, at 265
        // it stops. Ten drags are the limit, so a view that will not turn cannot hang the test.
        for (; turns < 10 && hero.transform.eulerAngles.Y is > 280f or < 200f; turns++) Look(300f);
        host.TapObject("Room/Stars/Corner/Body/Face");
        Settle();
        Assert.False(Active("Room/Stars/Corner"));
        // Undoes the same number of drags, so the next step finds its markers where the starting
        // view shows them.
        for (int i = 0; i < turns; i++) Look(-300f);
    }

    void LeaveThroughTheGate()
    {
        host.TapObject("Room/Exit/Leaf/Body/Boards");
        Assert.True(game.RunUntil(() => Active("LevelResult/Normal"), 240), "the completion screen did not show");
        Assert.Equal("Level 3", host.Find("LevelResult/Normal/Card/Title").GetComponent<Label>().text);
        // All three stars must be full, so every caller has to find them before leaving.
        foreach (var star in new[] { "Star1", "Star2", "Star3" })
            Assert.True(Active($"LevelResult/Normal/Card/Stars/{star}/Full"), star);
        Assert.Empty(world.log.errorLines);
    }

    [Fact]
    public void From_the_curtain_to_the_completion_screen_with_all_three_stars_and_the_hint_of_every_step()
    {
        Play(isLoad: false);
        Assert.Equal("Overview", hero.curSpot.name);
        TakeTheNoteAndLiftTheCan();
        SetTheValves();
        // Fits here because SetTheValves has just brought the Hero back to the overview.
        FindTheCornerStar();
        Assert.Equal(3, hud.starsObtained);
        TurnThePots();
        Back();
        OpenTheBenchLock();
        UnlatchTheGate();
        LeaveThroughTheGate();
    }

    /// <summary>
    /// Compares two rotations by the size of their dot product; the absolute value is needed
    /// because a quaternion and its negative are the same rotation. A limit of 0.9999 allows about
    /// 1.6 degrees of difference.
    /// </summary>
    static bool Turned(Transform t, Vector3 euler) => MathF.Abs(Quaternion.Dot(Angles.FromEuler(euler), t.localRotation)) > 0.9999f;

    [Fact]
    public void Left_after_the_pots_and_continued_the_greenhouse_comes_back_as_saved_and_plays_to_the_end()
    {
        Play(isLoad: false);
        TakeTheNoteAndLiftTheCan();
        SetTheValves();
        FindTheCornerStar();
        TurnThePots();
        Assert.True(game.level.HasSaveData(Level));

        // What happens after the checkpoint is not kept: the walk back, a number entered on the bench.
        Back();
        GoTo("Bench");
        Drag("Room/BenchLock/Lock/SliderA/Knob/Body/Hit", new Vector2(2 * NOTCH, 0f));
        Settle();
        host.TapObject("Room/BenchLock/Lock/Enter/Body/Cap");
        // Slider A at 2 and slider B at 0 give 2. This entry comes after the checkpoint and must
        // be gone after loading.
        Assert.Equal(2, Obj("Room/BenchLock/Lock").intValues["value1"]);
        // Checked before the restart, so an error from the first run is reported here and not left
        // to the last step.
        Assert.Empty(world.log.errorLines);

        game.Restart();
        Play(isLoad: true);
        Settle();

        Assert.Equal("Planters", hero.curSpot.name);
        // The loaded Hero must stand on the spot itself, not on the way to it.
        Assert.True(Vector3.Distance(hero.curSpot.point.position, hero.transform.position) < 1e-4f);
        Assert.Equal(new[] { 0, 1, 2 }, hud.itemsObtained);
        Assert.Equal(3, hud.starsObtained);
        Assert.All(new[] { "Room/Stars/Hatch", "Room/Stars/Can", "Room/Stars/Corner", "Room/Bench/Note", "Room/Tank/Card",
                           "Room/Planters/SeedBox/Bottle", "Room/Tank/Lamp/Off" }, p => Assert.False(Active(p), p));
        Assert.True(Obj("Room/Bench/Can").boolValues["lifted"]);
        Assert.True(Obj("Room/Tank").boolValues["solved"]);
        Assert.True(Active("Room/Tank/Lamp/On"));
        Assert.Equal(2, Value("Room/Tank/Valves/Drop/Dial"));
        Assert.Equal(0, Value("Room/Tank/Valves/Sun/Dial"));
        Assert.Equal(3, Value("Room/Tank/Valves/Leaf/Dial"));
        // The gauge, rotor and hatch are moved by the valves, so they are checked apart from the
        // stored values: the drop valve at 2 lifts the float to 0.04, and the leaf valve at 3
        // turns the rotor to 270.
        Assert.Equal(0.04f, host.Find("Room/Tank/Valves/Drop/Gauge/Float").transform.localPosition.Y, 3);
        Assert.True(Turned(host.Find("Room/Tank/Valves/Drop/Dial").transform, new Vector3(0, 0, 180)), "the drop valve is not at 2");
        Assert.True(Turned(host.Find("Room/Tank/Valves/Sun/Dial").transform, new Vector3(0, 0, -90)), "the sun valve is not at 0");
        Assert.True(Turned(host.Find("Room/Tank/Rotor").transform, new Vector3(0, 0, 270)), "the rotor did not follow the leaf valve");
        Assert.True(Turned(host.Find("Room/Tank/Hatch").transform, new Vector3(0, 105, 0)), "the hatch is not open");
        Assert.True(Obj("Room/Planters").boolValues["solved"]);
        Assert.Equal(new[] { 2, 1, 2 }, new[] { "Triangle", "Square", "Circle" }.Select(p => Value($"Room/Planters/Pots/{p}/Column")).ToArray());
        Assert.True(Turned(host.Find("Room/Planters/Pots/Square/Column").transform, new Vector3(0, 60, 0)), "the square pot is not at 1");
        Assert.Equal(0.34f, host.Find("Room/Planters/Pots/Circle/Sprout").transform.localPosition.Y, 3);
        Assert.True(Turned(host.Find("Room/Planters/SeedBox/Lid").transform, new Vector3(-110, 0, 0)), "the seed box is shut");
        Assert.False(Obj("Room/BenchLock").boolValues["solved"]);
        // The 2 entered after the checkpoint is gone, so the first place is empty again.
        Assert.Equal(-1, Obj("Room/BenchLock/Lock").intValues["value1"]);

        // The solved pots stay where they are; the rest plays on to the end.
        Drag("Room/Planters/Pots/Square/Column/Body/Hit", new Vector2(-300f, 0f));
        Settle();
        // A drag of 115 pixels was enough to move this pot before; now 300 must leave it at 1,
        // because the solved planters no longer turn.
        Assert.Equal(1, Value("Room/Planters/Pots/Square/Column"));
        Back();
        OpenTheBenchLock();
        UnlatchTheGate();
        LeaveThroughTheGate();
    }
}
