using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>
/// Level 1, the scholar's study, played through the game scene by taps and drags only: the clock's hour on the
/// desk dial, the note's number on the cabinet keypad, the key on the globe, the gem's symbols on the door panel,
/// the lever, the doorway; with its three stars, the hint of every step, and a run continued from a checkpoint.
/// </summary>
public sealed class Room1PlayTests : RoomPlay
{
    const int Level = 1;

    public Room1PlayTests() : base("Room1", Level) { }

    // Here an object that is not there counts as not shown.
    new bool Active(string path) => host.Find(path)?.activeInHierarchy == true;

    void GoTo(string spot)
    {
        if (hero.curSpot.name != "Middle" && spot != "Middle")
        {
            host.TapButton("HudCanvas/HUD/Return");
            host.Seconds(1.5);
            Settle();
        }
        host.TapObject($"Room/Spots/{spot}/Body/Marker");
        host.Seconds(1.5);
        Settle();
        Assert.Equal(spot, hero.curSpot.name);
    }

    void Tap(string path)
    {
        host.TapObject(path);
        host.Frames(2);
    }

    /// <summary>Opens the hints panel with the HUD's button, reveals the hint and gives its page texts; closes again.</summary>
    string[] Hint()
    {
        host.TapButton("HudCanvas/HUD/Hints");
        if (hints.showHintsButton.activeInHierarchy) host.TapButton(hints.showHintsButton.path);
        var pages = hints.hintStructs ?? Array.Empty<HintStruct>();
        Assert.All(pages, p => Assert.NotNull(p.sprite));
        host.TapButton("Hints/Panel/Card/Close");
        Assert.True(hero.CheckTouchable());
        return pages.Select(p => p.text).ToArray();
    }

    void AssertHint(string startOfFirstPage, int pages = 1)
    {
        var texts = Hint();
        Assert.Equal(pages, texts.Length);
        Assert.StartsWith(startOfFirstPage, texts[0]);
    }

    void CollectStar(string name)
    {
        int before = hud.starsObtained;
        Tap($"Room/Stars/{name}/Body/Face");
        Assert.True(game.RunUntil(() => hero.CheckTouchable(), 600), "the star overlay did not let go");
        Assert.Equal(before + 1, hud.starsObtained);
        Assert.False(Active($"Room/Stars/{name}"));
    }

    /// <summary>A star still shut away: a tap on the place it shows at reaches what covers it.</summary>
    void StillHidden(string name)
    {
        int before = hud.starsObtained;
        Tap($"Room/Stars/{name}/Body/Face");
        host.Seconds(0.5);
        Assert.True(Active($"Room/Stars/{name}"), name);
        Assert.Equal(before, hud.starsObtained);
    }

    /// <summary>Opens the item in the given slot in the preview, turns it to its back and closes the preview.</summary>
    void TurnOver(int slot, int itemId)
    {
        TapSlot(slot);
        TapSlot(slot);
        Assert.True(world.FindFirst<GameItemPreviewController>().ModelOf(itemId).activeInHierarchy);
        host.Press(1400f, 300f);
        host.DragTo(new Vector2(1400f - HALF_TURN, 300f), 20);
        host.Release();
        host.TapButton("PreviewCanvas/PreviewUI/Close");
        host.Frames(2);
    }

    void DeskDialToFour()
    {
        GoTo("Desk");
        Circle("Room/Desk/Dial/Dial/Body/Hit", -150f, radius: 35f);
        host.Seconds(2.5);
        Assert.Equal(4, Obj("Room/Desk/Dial/Dial").intValues["value"]);
        Assert.True(Obj("Room/Desk").boolValues["drawerOpen"]);
        Assert.Equal(-0.7f, host.Find("Room/Desk/Drawer").transform.localPosition.Z, 3);
    }

    void ClockCaseAndItsStar()
    {
        StillHidden("Clock");
        Tap("Room/Clock/Button/Body/Cap");
        host.Seconds(1.2);
        Assert.True(Obj("Room/Clock").boolValues["open"]);
        CollectStar("Clock");
    }

    void NoteTakenAndRead()
    {
        Tap("Room/Desk/Drawer/Note/Body/Shape");
        Settle();
        Assert.Equal(new[] { 0 }, hud.itemsObtained);
        TurnOver(0, 0);
    }

    void CabinetCode()
    {
        GoTo("Cabinet");
        StillHidden("Cabinet");
        foreach (var digit in new[] { 2, 5, 1, 8 }) Tap($"Room/Cabinet/Door/Keypad/Keys/Key{digit}/Body/Cap");
        host.Seconds(1.5);
        Assert.True(Obj("Room/Cabinet").boolValues["open"]);
    }

    void KeyAndCabinetStar()
    {
        Tap("Room/Cabinet/Key/Body/Shape");
        Settle();
        Assert.Equal(new[] { 0, 1 }, hud.itemsObtained);
        CollectStar("Cabinet");
    }

    void GlobeWithTheKey()
    {
        GoTo("Shelf");
        Tap("Room/Globe/World/Body/Sphere");
        Assert.False(Obj("Room/Globe").boolValues["open"]);   // the globe stays shut without the key in hand
        TapSlot(1);
        Assert.Equal(1, hud.GetSelectedItem());
        Tap("Room/Globe/World/Body/Sphere");
        host.Seconds(1.5);
        Assert.True(Obj("Room/Globe").boolValues["open"]);
        Assert.Equal(new[] { 0 }, hud.itemsObtained);
    }

    void GemTakenAndRead()
    {
        Tap("Room/Globe/Gem/Body/Shape");
        Settle();
        Assert.Equal(new[] { 0, 2 }, hud.itemsObtained);
        TurnOver(1, 2);
    }

    void ShelfFlapAndItsStar()
    {
        StillHidden("Shelf");
        for (int i = 0; i < 3 && !Obj("Room/Shelf").boolValues["flapOpen"]; i++)
            Drag("Room/Shelf/Slide/Knob/Body/Hit", new Vector2(400f, 0f));
        Assert.True(Obj("Room/Shelf").boolValues["flapOpen"]);
        host.Seconds(1);
        CollectStar("Shelf");
    }

    void DoorPanel()
    {
        GoTo("Door");
        foreach (var key in new[] { "Leaf", "Moon", "Star", "Sun" }) Tap($"Room/Door/Sequence/Keys/{key}/Body/Cap");
        host.Seconds(1);
        Assert.True(Obj("Room/Door").boolValues["unbolted"]);
    }

    void PullLever() => Drag("Room/Door/Lever/Arm/Body/Stick", new Vector2(200f, 0f));

    void LeverAndOut()
    {
        PullLever();
        Out();
    }

    void Out()
    {
        host.Seconds(2);
        Assert.True(Obj("Room/Door").boolValues["open"]);
        Assert.True(Active("Room/Exit"));
        AssertHint("The door is open");

        Tap("Room/Exit/Body/Way");
        Assert.True(Active("LevelResult/Normal"));
        Assert.Equal("Level 1", host.Find("LevelResult/Normal/Card/Title").GetComponent<Label>().text);
        for (int n = 1; n <= 3; n++) Assert.True(Active($"LevelResult/Normal/Card/Stars/Star{n}/Full"), $"star {n}");
        Assert.Equal(3, SaveMainVariables.For(world).saveMainData.starsProgress[0]);
    }

    [Fact]
    public void The_study_played_through_with_its_three_stars_and_the_hint_of_every_step()
    {
        Play(isLoad: false);
        Assert.Equal(new[] { "The clock above the desk has stopped. Look at the hour its red hand shows.",
                             "At the desk, circle the dial until its notch rests on that hour, 4. The drawer opens." }, Hint());

        DeskDialToFour();
        AssertHint("Take the note");
        ClockCaseAndItsStar();
        NoteTakenAndRead();
        AssertHint("Enter the number");
        CabinetCode();
        AssertHint("Take the brass key");
        KeyAndCabinetStar();
        AssertHint("Select the key");
        GlobeWithTheKey();
        AssertHint("Take the gem");
        GemTakenAndRead();
        AssertHint("Press the symbols");
        ShelfFlapAndItsStar();
        // A wrong order leaves the bolt; the right one after it still frees it.
        GoTo("Door");
        foreach (var key in new[] { "Sun", "Moon", "Star", "Leaf" }) Tap($"Room/Door/Sequence/Keys/{key}/Body/Cap");
        Assert.False(Obj("Room/Door").boolValues["unbolted"]);
        DoorPanel();
        AssertHint("The bolt is free");
        LeverAndOut();
        Assert.Empty(world.log.errorLines);
    }

    [Fact]
    public void Left_after_the_globe_checkpoint_the_study_comes_back_as_saved_and_is_finished()
    {
        Play(isLoad: false);
        DeskDialToFour();
        ClockCaseAndItsStar();
        NoteTakenAndRead();
        CabinetCode();
        KeyAndCabinetStar();
        GlobeWithTheKey();   // the checkpoint

        // After the checkpoint: the gem taken and the shelf's flap dropped are not kept.
        GemTakenAndRead();
        Drag("Room/Shelf/Slide/Knob/Body/Hit", new Vector2(400f, 0f));
        Drag("Room/Shelf/Slide/Knob/Body/Hit", new Vector2(400f, 0f));
        Assert.Empty(world.log.errorLines);
        Assert.True(game.level.HasSaveData(Level));

        game.Restart();
        Play(isLoad: true);

        Assert.Equal("Shelf", hero.curSpot.name);
        Assert.True(Vector3.Distance(hero.curSpot.point.position, hero.transform.position) < 1e-4f);
        Assert.Equal(4, Obj("Room/Desk/Dial/Dial").intValues["value"]);
        var onFour = Angles.FromEuler(new Vector3(0f, 0f, 240f));
        Assert.True(MathF.Abs(Quaternion.Dot(onFour, host.Find("Room/Desk/Dial/Dial").transform.localRotation)) > 0.9999f, "the dial is not on four");
        Assert.True(Obj("Room/Desk").boolValues["drawerOpen"]);
        Assert.Equal(-0.7f, host.Find("Room/Desk/Drawer").transform.localPosition.Z, 3);
        Assert.False(Active("Room/Desk/Drawer/Note"));
        Assert.True(Obj("Room/Clock").boolValues["open"]);
        Assert.True(Obj("Room/Cabinet").boolValues["open"]);
        var swung = Angles.FromEuler(new Vector3(0f, 110f, 0f));
        Assert.True(MathF.Abs(Quaternion.Dot(swung, host.Find("Room/Cabinet/Door").transform.localRotation)) > 0.9999f, "the cabinet is shut");
        Assert.False(Active("Room/Cabinet/Key"));
        Assert.False(Active("Room/Stars/Cabinet"));
        Assert.False(Active("Room/Stars/Clock"));
        Assert.True(Active("Room/Stars/Shelf"));
        Assert.True(Obj("Room/Globe").boolValues["open"]);
        Assert.Equal(1.45f, host.Find("Room/Globe/World").transform.localPosition.Y, 3);
        Assert.True(Active("Room/Globe/Gem"));
        Assert.False(Obj("Room/Shelf").boolValues["flapOpen"]);
        Assert.Equal(new[] { 0 }, hud.itemsObtained);
        Assert.Equal(2, hud.starsObtained);
        AssertHint("Take the gem");

        GemTakenAndRead();
        ShelfFlapAndItsStar();
        // The lever pulled while the door is bolted only rattles; the panel solved after it frees the bolt, and
        // the door, its lever already down, swings open at once.
        GoTo("Door");
        PullLever();
        host.Seconds(2);
        Assert.True(Obj("Room/Door").boolValues["pulled"]);
        Assert.False(Obj("Room/Door").boolValues["open"]);
        AssertHint("Press the symbols");
        DoorPanel();
        Out();
        Assert.Empty(world.log.errorLines);
    }
}
