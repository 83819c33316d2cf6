using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>
/// The tutorial played from the curtain to its completion screen with taps and drags only. At every step the
/// instruction line must say what to do next, and what the step does not allow yet must be refused.
/// </summary>
public sealed class Room0PlayTests : IDisposable
{
    // A drag of this many pixels on a 1080-high screen turns an item in the preview by about 180 degrees.
    const float HALF_TURN = 780f;

    readonly RoomBuilder game = new();
    HeadlessHost host => game.host;
    World world => game.world;
    Hero hero => game.hero;
    GameUIController hud => world.FindFirst<GameUIController>();
    GameItemPreviewController preview => world.FindFirst<GameItemPreviewController>();


    public void Dispose() => game.Dispose();

    bool Active(string path) => host.Find(path).activeInHierarchy;

    int Played(string sound) => game.EffectsPlayed().Count(e => e == sound);

    /// <summary>The instruction line shows the room's text for this code (never the bare code of a missing text).</summary>
    void Says(string code)
    {
        string expected = host.Find("Room/Texts").GetComponent<LanguageHandler>().GetText(code, null);
        Assert.False(string.IsNullOrEmpty(expected), $"the room's table has no text '{code}'");
        Assert.Equal(expected, host.Find("Instructions/Line/Text").GetComponent<Label>().text);
    }

    void Settle() => Assert.True(game.RunUntil(() => hero.CheckTouchable() && !hero.isMoving, 600), "the room did not settle");

    void TapSlot(int slot) => host.TapButton("HudCanvas/HUD/Items/Slot" + slot);

    void Drag(float fromX, float toX)
    {
        host.Press(fromX, 540f);
        host.DragTo(new Vector2(toX, 540f), 20);
        host.Release();
    }

    void PadKey(string name) => host.TapObject("Room/Keypad/Pad/Keys/" + name + "/Body/Cap");

    /// <summary>The return button sounds but leaves the Hero where it stands.</summary>
    void ReturnIsRefused()
    {
        int clicks = Played("click");
        string spot = hero.curSpot.name;
        host.TapButton("HudCanvas/HUD/Return");
        host.Seconds(1.5);
        Assert.Equal(spot, hero.curSpot.name);
        Assert.Equal(clicks + 1, Played("click"));
    }

    [Fact]
    public void The_lesson_leads_from_the_first_step_to_the_door_and_refuses_what_each_step_does_not_allow()
    {
        game.Audio();
        game.Play("Room0", level: 0);
        PlayThrough();
    }

    [Fact]
    public void Chosen_in_the_menu_the_tutorial_opens_in_the_attic_and_once_finished_counts_as_done()
    {
        world.scenes.LoadNow("Preload");
        host.Frames(2);
        host.TapButton("Canvas/Privacy/Card/AcceptButton");
        Assert.True(game.RunUntil(MenuOpen, 400), "the main menu did not open");
        host.TapButton("Canvas/Start/PlayButton");
        Assert.True(game.RunUntil(MenuOpen, 400), "the packs did not settle");
        Assert.True(host.Find("Canvas/Packs/Tutorial").activeInHierarchy);
        host.TapButton("Canvas/Packs/Tutorial");
        Assert.True(game.RunUntil(() => world.scenes.GetByName("Room0") != null && hero?.CheckTouchable() == true, 400),
            "the tutorial did not load:\n" + string.Join("\n", world.log.recentLines.TakeLast(15)));
        Assert.False(SaveMainVariables.For(world).saveMainData.isTutorialFinished);

        PlayThrough();
        Assert.True(SaveMainVariables.For(world).saveMainData.isTutorialFinished);
    }

    bool MenuOpen() => world.scenes.GetByName(MainManager.SCENE_NAME) != null && host.Find("Curtain Canvas/Loading/Curtain")?.activeInHierarchy != true
                         && world.FindFirst<MainManager>() is { isAnimating: false };

    void PlayThrough()
    {
        // The tutorial hides the buttons it does not teach.
        Assert.False(hud.hintsButton.activeSelf);
        Assert.False(hud.cameraButton.activeSelf);
        Assert.Equal("Middle", hero.curSpot.name);
        Says("room0_walk");

        // Too early for the cupboard: it only beeps.
        int beeps = Played("beep");
        host.TapObject("Room/Cupboard/Door/Body/Panel");
        Assert.Equal(beeps + 1, Played("beep"));
        Assert.False(host.Find("Room/Cupboard/Door").GetComponent<RoomObject>().boolValues["open"]);

        // Walk to the nook; the return button shows there but the lesson holds it.
        host.TapObject("Room/Spots/Nook");
        Settle();
        Assert.Equal("Nook", hero.curSpot.name);
        Says("room0_look");
        Assert.True(hud.IsReturnAvailable());
        ReturnIsRefused();

        // The trunk stands to the left, out of view: looking round finds it.
        Assert.Throws<InvalidOperationException>(() => host.ScreenPointOf("Room/Trunk/Lid/Body/Top"));
        Drag(400f, 1300f);
        Says("room0_look");
        Drag(400f, 1300f);
        Says("room0_open");
        host.TapObject("Room/Trunk/Lid/Body/Top");
        host.Seconds(1.2);
        Says("room0_take");

        // Take the key: the pointer shows its slot.
        host.TapObject("Room/Trunk/Key/Body/Shaft");
        Settle();
        Assert.Equal(new[] { 0 }, hud.itemsObtained);
        Assert.False(Active("Room/Trunk/Key"));
        Says("room0_select");
        Assert.True(Active("Instructions/Bar/Pointer"));
        Assert.Equal(hud.GetSlotPosition(0), host.Find("Instructions/Bar/Pointer").GetComponent<RectTransform>().anchoredPosition);

        // Select it, then look at it closely; the view cannot be closed before the key has been turned.
        TapSlot(0);
        Assert.Equal(0, hud.GetSelectedItem());
        Says("room0_inspect");
        TapSlot(0);
        Assert.True(preview.ModelOf(0).activeInHierarchy);
        Says("room0_turn");
        Assert.False(Active("Instructions/Bar/Pointer"));
        host.TapButton("PreviewCanvas/PreviewUI/Close");
        host.TapKey(Key.Escape);
        host.Frames(2);
        Assert.True(preview.uiPanel.activeSelf);
        Says("room0_turn");

        // Turned half round, the tag's back faces the player; now the view closes.
        host.Press(1400f, 300f);
        host.DragTo(new Vector2(1400f - HALF_TURN, 300f), 20);
        host.Release();
        Assert.InRange(preview.ModelOf(0).transform.eulerAngles.Y, 160f, 200f);
        Says("room0_close");
        host.TapButton("PreviewCanvas/PreviewUI/Close");
        host.Frames(2);
        Assert.False(preview.uiPanel.activeSelf);
        Says("room0_use");
        ReturnIsRefused();

        // Closing the view put the key down: the cupboard says so, and opens once the key is in hand again. The
        // lantern lights the way and the return button is free.
        Drag(1300f, 400f);
        Drag(1300f, 400f);
        Assert.Equal(-1, hud.GetSelectedItem());
        beeps = Played("beep");
        host.TapObject("Room/Cupboard/Door/Body/Panel");
        Assert.Equal(beeps + 1, Played("beep"));
        Says("room0_need_key");
        Assert.False(host.Find("Room/Cupboard/Door").GetComponent<RoomObject>().boolValues["open"]);
        TapSlot(0);
        host.TapObject("Room/Cupboard/Door/Body/Panel");
        Assert.True(host.Find("Room/Cupboard/Door").GetComponent<RoomObject>().boolValues["open"]);
        Assert.True(Active("Room/Cupboard/Lantern/Glow"));
        Says("room0_back");
        host.TapButton("HudCanvas/HUD/Return");
        Settle();
        Assert.Equal("Middle", hero.curSpot.name);
        Says("room0_door");

        // At the door: it stays shut until the number is in; a wrong number says what to do.
        host.TapObject("Room/Spots/Door");
        Settle();
        Assert.Equal("Door", hero.curSpot.name);
        Says("room0_code");
        beeps = Played("beep");
        host.TapObject("Room/Exit/Leaf/Body/Panel");
        Assert.Equal(beeps + 1, Played("beep"));
        Assert.False(world.FindFirst<GameCompleteController>().IsShown());

        foreach (var k in new[] { "Key1", "Key2", "Key3", "Key4" }) PadKey(k);
        Says("room0_wrong");
        Assert.False(host.Find("Room/Exit/Leaf").GetComponent<RoomObject>().boolValues["unlocked"]);
        foreach (var _ in Enumerable.Range(0, 4)) PadKey("Delete");
        int clanks = Played("click_metal");
        foreach (var k in new[] { "Key3", "Key7", "Key2", "Key5" }) PadKey(k);
        Says("room0_leave");
        host.Seconds(0.5);
        Assert.Equal(clanks + 1, Played("click_metal"));

        // Through the open doorway: the tutorial's own completion screen.
        host.Seconds(1.5);
        host.TapObject("Room/Exit/Way/Body/Landing");
        host.Frames(5);
        var complete = world.FindFirst<GameCompleteController>();
        Assert.True(complete.tutorialPanel.activeInHierarchy);
        Assert.False(Active("Instructions/Line"));
        Assert.Empty(world.log.errorLines);
    }
}
