/*
 * Plays level 2 step by step through the running scene and checks, after each step, both the
 * devices' stored values and the objects that should have appeared or gone. Step methods first
 * compare the current hint with the hints file, then act, let the scene settle and assert. They
 * share one scene, so the Hero's spot, the item bar's order and the star count pass from step to
 * step, and the order of calls matters. One test runs straight through; the other two restart
 * after a checkpoint, load the save, compare the room with what was reached and play on to the
 * exit.
 */
using System.Numerics;
using System.Xml.Linq;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>
/// The clockmaker's workshop (level 2) played through the game scene by taps and drags only: the shape lock,
/// the regulator sliders, the clock and its winding wheel, the door's buttons and bolt, and the three stars,
/// with the hint of each step; and once more left at a checkpoint and continued from the save.
/// </summary>
public sealed class Room2PlayTests : RoomPlay
{
    const int Level = 2;

    /// <summary>
    /// The circling drags in this class pass no radius of their own, so the wheel radius is given
    /// once here.
    /// </summary>
    public Room2PlayTests() : base("Room2", Level, wheelRadius: 80f) { }

    /// <summary>
    /// Maps each hint code to its full text, read from the same English file the game ships, so
    /// rewording a hint there needs no change here. A code that occurs twice makes ToDictionary
    /// throw, which fails the tests before any play starts.
    /// </summary>
    static readonly Dictionary<string, string> HintTexts = XDocument
        .Load(Path.Combine(Resources.FindDefaultRoot(), "Xml", "en", "Room2Hints.xml"))
        .Root!.Elements("text").ToDictionary(e => (string)e.Attribute("code")!, e => e.Value);

    /// <summary>
    /// Waits after the curtain as well, so the first step can tap at once, whether the room is new
    /// or loaded.
    /// </summary>
    protected override void Play(bool isLoad)
    {
        base.Play(isLoad);
        Settle();
    }

    /// <summary>
    /// Falls back to -1, which no expected setting uses, so a device without a value fails the
    /// comparison instead of passing as 0.
    /// </summary>
    int Value(string path) => Obj(path).GetInt(Device.VALUE_KEY, -1);

    /// <summary>
    /// Spots are reached from the middle, so a Hero standing elsewhere goes back first. A marker
    /// out of sight is searched for by turning the view, since a tap needs it on the screen.
    /// </summary>
    void GoTo(string spot)
    {
        if (hero.curSpot.name != "Middle") Back();
        if (!OnScreen($"Room/Spots/{spot}/Body/Marker")) LookRoundTo($"Room/Spots/{spot}/Body/Marker", 400f);
        host.TapObject($"Room/Spots/{spot}/Body/Marker");
        Settle();
        Assert.Equal(spot, hero.curSpot.name);
    }

    /// <summary>
    /// Needs the Hero at a spot other than the middle; GoTo checks that before calling, and the
    /// star steps call it straight after work at a spot.
    /// </summary>
    void Back()
    {
        host.TapButton("HudCanvas/HUD/Return");
        Settle();
        Assert.Equal("Middle", hero.curSpot.name);
    }

    void Tap(string path)
    {
        host.TapObject(path);
        Settle();
    }

    /// <summary>The hint the panel shows now, opened and closed with the HUD's buttons.</summary>
    void HintIs(string code)
    {
        host.TapButton("HudCanvas/HUD/Hints");
        // The reveal button is pressed only while it is active; otherwise the pages can be read
        // straight away.
        if (hints.showHintsButton.activeInHierarchy) host.TapButton(hints.showHintsButton.path);
        var pages = hints.hintStructs ?? Array.Empty<HintStruct>();
        // Exactly one page with the whole text must show. With no pages the list is empty, and the
        // failure then prints the missing text.
        Assert.Equal(new[] { HintTexts[code] }, pages.Select(p => p.text).ToArray());
        Assert.All(pages, p => Assert.NotNull(p.sprite));
        host.TapButton("Hints/Panel/Card/Close");
        // The closed panel must give input back to the Hero, or the step that follows could not
        // tap anything.
        Assert.True(hero.CheckTouchable());
    }

    int StarsFound => hud.starsObtained;

    // ---- The steps, in solving order ------------------------------------------------------------------

    void SolveTheShapeLock()
    {
        HintIs("room2_shapes");
        GoTo("Bench");
        // The shapes come triangle, circle, square, triangle; the wall's plate wants square, triangle, circle, triangle.
        foreach (int slot in new[] { 2, 3, 1, 4 }) host.TapObject($"Room/Bench/Shapes/Slots/Slot{slot}/Body/Pad");
        // The drawer needs time to slide out before its state is checked and the note and key
        // inside it are tapped.
        host.Seconds(1.2);
        Settle();
        Assert.True(Obj("Room/Bench/Drawer").boolValues["open"]);
        Assert.True(Active("Room/Bench/SolvedLamp"));
        Assert.True(game.level.HasSaveData(Level));
    }

    /// <summary>
    /// Needs the open drawer. The note is taken before the key, which fixes their places in the
    /// bar: note in slot 0, key in slot 1. Later steps tap those slots by number.
    /// </summary>
    void TakeNoteAndKey()
    {
        HintIs("room2_drawer");
        Tap("Room/Bench/Drawer/Note/Body/Shape");
        Tap("Room/Bench/Drawer/Key/Body/Shape");
        Assert.Equal(new[] { 0, 1 }, hud.itemsObtained);
    }

    void SetTheRegulator()
    {
        HintIs("room2_regulator");
        // The note's back, turned over in the preview, gives the settings.
        TapSlot(0);
        // The first tap on a slot only selects the item; the second one opens it in the preview.
        TapSlot(0);
        host.Press(1400f, 300f);
        host.DragTo(new Vector2(1400f - HALF_TURN, 300f), 20);
        host.Release();
        host.TapButton("PreviewCanvas/PreviewUI/Close");
        host.Frames(2);

        GoTo("ToolWall");
        Drag("Room/ToolWall/SliderA/Knob/Body/Hit", new Vector2(500f, 0f));
        Drag("Room/ToolWall/SliderB/Knob/Body/Hit", new Vector2(162f, 0f));
        Drag("Room/ToolWall/SliderC/Knob/Body/Hit", new Vector2(0f, 61f));
        // With three of the four sliders set the cabinet must still be shut, so the last drag is
        // what opens it.
        Assert.False(Obj("Room/ToolWall/Cabinet/Door").boolValues["open"]);
        Drag("Room/ToolWall/SliderD/Knob/Body/Hit", new Vector2(400f, 0f));
        // Reads the sliders as A 3, B 2, C 1, D 2 before the wait for the door, so a drag that
        // stopped on the wrong notch is reported here and not as a shut cabinet.
        Assert.Equal(new[] { 3, 2, 1, 2 }, new[] { "A", "B", "C", "D" }.Select(k => Value($"Room/ToolWall/Slider{k}/Knob")).ToArray());
        host.Seconds(1.2);
        Settle();
        Assert.True(Obj("Room/ToolWall/Cabinet/Door").boolValues["open"]);
    }

    /// <summary>
    /// The star raises the star count and stays out of the bar, while the gear becomes the third
    /// item, in slot 2.
    /// </summary>
    void TakeGearAndStar()
    {
        HintIs("room2_gear");
        Tap("Room/ToolWall/Cabinet/Star/Body/Face");
        Assert.Equal(1, StarsFound);
        Tap("Room/ToolWall/Cabinet/Gear/Body/Shape");
        Assert.Equal(new[] { 0, 1, 2 }, hud.itemsObtained);
    }

    void OpenTheClock()
    {
        HintIs("room2_case");
        GoTo("Clock");
        Tap("Room/Clock/GlassDoor/Body/Glass");   // without the key in hand it stays shut
        Assert.False(Obj("Room/Clock/GlassDoor").boolValues["open"]);
        // Selects the key, which the next tap on the glass uses up. The bar goes from 0, 1, 2 to
        // 0, 2, so the gear moves down from slot 2 to slot 1.
        TapSlot(1);
        Tap("Room/Clock/GlassDoor/Body/Glass");
        host.Seconds(1.2);
        Settle();
        Assert.True(Obj("Room/Clock/GlassDoor").boolValues["open"]);
        Assert.Equal(new[] { 0, 2 }, hud.itemsObtained);
    }

    /// <summary>
    /// Has no GoTo: the Hero must already stand at the clock, either from OpenTheClock or from a
    /// save made there. Slot 1 holds the gear, because the key has left the bar.
    /// </summary>
    void PutTheGearOnAndWind()
    {
        HintIs("room2_axle");
        TapSlot(1);
        Tap("Room/Clock/Axle/Body/Plate");
        Assert.True(Active("Room/Clock/Axle/Gear"));
        Assert.Equal(new[] { 0 }, hud.itemsObtained);

        HintIs("room2_wind");
        // The winder counts as wound after 330 degrees, a little short of a full turn, and the
        // code on the clock's face then shows.
        Circle("Room/Clock/Winder/Dial/Body/Hit", 330f);
        host.Seconds(1.2);
        Settle();
        Assert.True(Obj("Room/Clock/Winder/Dial").boolValues["wound"]);
        Assert.True(Active("Room/Clock/Face/Code"));
    }

    void FindThePillarStar()
    {
        Back();
        // Searches the other way round from GoTo's own search; once the marker is in sight, GoTo
        // finds it there and taps it without turning the view.
        LookRoundTo("Room/Spots/Pillar/Body/Marker", -400f);
        GoTo("Pillar");
        int found = StarsFound;
        host.TapObject("Room/Pillar/Column/Star/Body/Face");   // still at the back: the tap meets the stone
        Settle();
        Assert.Equal(found, StarsFound);
        // Turns the column until the star, at the back until now, faces the Hero and can be
        // tapped.
        Drag("Room/Pillar/Column/Body/Hit", new Vector2(324f, 0f));
        host.Seconds(0.5);
        Tap("Room/Pillar/Column/Star/Body/Face");
        Assert.False(Active("Room/Pillar/Column/Star"));
    }

    void FindTheShelfStar()
    {
        Back();
        LookRoundTo("Room/Stars/Shelf Star/Body/Face", 400f);   // behind the starting view, past the door
        Tap("Room/Stars/Shelf Star/Body/Face");
        Assert.False(Active("Room/Stars/Shelf Star"));
    }

    /// <summary>Drags the view round from the middle, one way and then the other, until the object is well in sight.</summary>
    void LookRoundTo(string path, float dx)
    {
        // The first 20 drags go one way, the other 40 the opposite way: 20 to undo the first ones
        // and 20 to search the far side. The loop ends as soon as the object is in sight.
        for (int i = 0; i < 60 && !OnScreen(path); i++)
        {
            var from = new Vector2(world.screenWidth * 0.5f, world.screenHeight * 0.35f);
            host.Press(from);
            host.DragTo(from + new Vector2(i < 20 ? dx : -dx, 0f), 12);
            host.Release();
            host.Frames(10);
        }
        Assert.True(OnScreen(path), $"'{path}' never came into sight (yaw {hero.transform.eulerAngles.Y}, {(OnScreenAt(path))})");
    }

    /// <summary>
    /// Gives the failure message a text even when the object has no screen point; an exception
    /// thrown here would replace the assertion's own message.
    /// </summary>
    string OnScreenAt(string path) { try { return host.ScreenPointOf(path).ToString(); } catch (InvalidOperationException e) { return e.Message; } }

    /// <summary>
    /// Asks for 100 pixels of room at each edge: on a screen 1920 wide, X must lie between 100 and
    /// 1820, both excluded. An object whose screen point cannot be computed counts as out of sight.
    /// </summary>
    bool OnScreen(string path)
    {
        try
        {
            var p = host.ScreenPointOf(path);
            return p.X > 100 && p.X < world.screenWidth - 100 && p.Y > 100 && p.Y < world.screenHeight - 100;
        }
        catch (InvalidOperationException) { return false; }
    }

    void SetTheDoorButtons()
    {
        HintIs("room2_buttons");
        GoTo("Door");
        Drag("Room/Door/Leaf/Bolt/Knob/Body/Hit", new Vector2(400f, 0f));   // still held by the lock
        Assert.False(Obj("Room/Door/Leaf").boolValues["open"]);
        // Each tap moves a button one colour on, from red (0) to green (1) to blue (2). One tap on
        // button 1, none on button 2 and two on button 3 give 1, 0, 2.
        host.TapObject("Room/Door/Buttons/Button1");                        // green
        host.TapObject("Room/Door/Buttons/Button3");
        host.TapObject("Room/Door/Buttons/Button3");                        // blue; button 2 stays red
        host.Frames(10);
        Assert.True(Obj("Room/Door/Buttons").boolValues["boltFree"]);
    }

    void SlideTheBoltAndLeave()
    {
        HintIs("room2_bolt");
        // The same drag that did nothing in SetTheDoorButtons now opens the leaf, because the bolt
        // is free. The Hero must already be at the door.
        Drag("Room/Door/Leaf/Bolt/Knob/Body/Hit", new Vector2(400f, 0f));
        host.Seconds(1.5);
        Settle();
        Assert.True(Obj("Room/Door/Leaf").boolValues["open"]);
        Assert.True(Active("Room/Door/Exit/Glow"));

        HintIs("room2_exit");
        // Read before leaving, so the completion screen is compared with what this run found: with
        // one star only Star1 is full, with three all of them are.
        int found = StarsFound;
        host.TapObject("Room/Door/Exit/Body/Light");
        Assert.True(game.RunUntil(() => Active("LevelResult/Normal"), 300), "the completion screen did not show");
        Assert.Equal("Level 2", host.Find("LevelResult/Normal/Card/Title").GetComponent<Label>().text);
        foreach (int star in new[] { 1, 2, 3 }) Assert.Equal(star <= found, Active($"LevelResult/Normal/Card/Stars/Star{star}/Full"));
    }

    [Fact]
    public void From_the_curtain_through_every_puzzle_and_all_three_stars_to_the_completion_screen()
    {
        Play(isLoad: false);
        SolveTheShapeLock();
        TakeNoteAndKey();
        SetTheRegulator();
        TakeGearAndStar();
        OpenTheClock();
        PutTheGearOnAndWind();
        FindThePillarStar();
        FindTheShelfStar();
        Assert.Equal(3, StarsFound);
        SetTheDoorButtons();
        SlideTheBoltAndLeave();
        Assert.Empty(world.log.errorLines);
    }

    [Fact]
    public void Left_at_the_clock_checkpoint_and_continued_the_room_comes_back_as_saved_and_plays_to_the_end()
    {
        Play(isLoad: false);
        SolveTheShapeLock();
        TakeNoteAndKey();
        SetTheRegulator();
        TakeGearAndStar();
        OpenTheClock();   // its checkpoint saves with the Hero at the clock

        // What happens after the checkpoint is not kept: the walk back to the middle.
        Back();
        // The Hero was walked back to the middle just before this, so finding him at the clock
        // after loading shows that the checkpoint was restored and not the last moment of play.
        game.Restart();
        Play(isLoad: true);

        Assert.Equal("Clock", hero.curSpot.name);
        Assert.True(Obj("Room/Bench/Drawer").boolValues["open"]);
        Assert.Equal(-0.72f, host.Find("Room/Bench/Drawer").transform.localPosition.Z, 3);
        Assert.True(Active("Room/Bench/SolvedLamp"));
        Assert.False(Active("Room/Bench/Drawer/Note"));
        Assert.False(Active("Room/Bench/Drawer/Key"));
        Assert.Equal(new[] { 3, 2, 1, 2 }, new[] { "A", "B", "C", "D" }.Select(k => Value($"Room/ToolWall/Slider{k}/Knob")).ToArray());
        Assert.Equal(0.3f, host.Find("Room/ToolWall/SliderA/Knob").transform.localPosition.X, 3);
        // The parts that a slider drives must match its restored value too: B's gear, C's bar and
        // D's fan are checked apart from the numbers above.
        Assert.Equal(180f, host.Find("Room/ToolWall/SliderB/Gear").transform.localEulerAngles.Z, 1);
        Assert.Equal(0f, host.Find("Room/ToolWall/SliderC/Gauge/Bar").transform.localPosition.Y, 3);
        Assert.Equal(540f, host.Find("Room/ToolWall/SliderD/Fan").GetComponent<Rotator>().speed, 2);
        Assert.True(Obj("Room/ToolWall/Cabinet/Door").boolValues["open"]);
        Assert.False(Active("Room/ToolWall/Cabinet/Gear"));
        Assert.False(Active("Room/ToolWall/Cabinet/Star"));
        Assert.True(Obj("Room/Clock/GlassDoor").boolValues["open"]);
        // The gear is still in the bar at this checkpoint, so the axle must be empty; the next
        // step puts it on.
        Assert.False(Active("Room/Clock/Axle/Gear"));
        Assert.Equal(new[] { 0, 2 }, hud.itemsObtained);
        Assert.Equal(1, StarsFound);

        PutTheGearOnAndWind();
        FindThePillarStar();
        FindTheShelfStar();
        SetTheDoorButtons();
        SlideTheBoltAndLeave();
        Assert.Empty(world.log.errorLines);
    }

    /// <summary>
    /// Skips the pillar and shelf stars, so this run leaves with one star and also covers a
    /// completion screen that is only partly filled.
    /// </summary>
    [Fact]
    public void Continued_after_the_buttons_the_caps_show_the_code_and_the_freed_bolt_still_slides()
    {
        Play(isLoad: false);
        SolveTheShapeLock();
        TakeNoteAndKey();
        SetTheRegulator();
        TakeGearAndStar();
        OpenTheClock();
        PutTheGearOnAndWind();
        SetTheDoorButtons();   // its checkpoint saves with the Hero at the door

        game.Restart();
        Play(isLoad: true);

        Assert.Equal("Door", hero.curSpot.name);
        Assert.True(Active("Room/Clock/Face/Code"));
        // A wound clock must not be turned again after loading, so the winder's hit area has to be
        // off.
        Assert.False(host.Find("Room/Clock/Winder/Dial/Body/Hit").GetComponent<Collider>().enabled);
        Assert.True(Active("Room/Door/Buttons/FreeLamp"));
        Assert.Equal(new[] { 1, 0, 2 }, new[] { 1, 2, 3 }.Select(k => Obj($"Room/Door/Buttons/Button{k}").GetInt("value", -1)).ToArray());
        Assert.True(Active("Room/Door/Buttons/Button1/Caps/Green"));
        Assert.True(Active("Room/Door/Buttons/Button2/Caps/Red"));
        Assert.True(Active("Room/Door/Buttons/Button3/Caps/Blue"));
        // The red caps must be hidden as well, since a button showing two caps would pass the
        // checks above.
        Assert.False(Active("Room/Door/Buttons/Button3/Caps/Red"));
        Assert.False(Active("Room/Door/Buttons/Button1/Caps/Red"));
        Assert.Equal(new[] { 0 }, hud.itemsObtained);

        SlideTheBoltAndLeave();
        Assert.Empty(world.log.errorLines);
    }
}
