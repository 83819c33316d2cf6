using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>The item room played through the game scene with taps, drags and keys only.</summary>
public sealed class ItemRoomPlayTests : IDisposable
{
    // A drag of this many pixels on a 1080-high screen turns an item in the preview by about 180 degrees.
    const float HALF_TURN = 780f;

    RoomBuilder game;
    HeadlessHost host => game.host;
    World world => game.world;
    Hero hero => game.hero;
    GameUIController hud => world.FindFirst<GameUIController>();
    GameItemPreviewController preview => world.FindFirst<GameItemPreviewController>();

    void Play(int level)
    {
        game = new RoomBuilder();
        game.Audio();
        game.Play("ItemRoom", level: level);
    }

    public void Dispose() => game?.Dispose();

    bool Active(string path) => host.Find(path).activeInHierarchy;

    /// <summary>Waits until the Hero takes input again (a move has arrived, a banner has gone).</summary>
    void Settle() => Assert.True(game.RunUntil(() => hero.CheckTouchable() && !hero.isMoving, 600), "the room did not settle");

    void TapSlot(int slot) => host.TapButton("HudCanvas/HUD/Items/Slot" + slot);

    void TurnHalfWay()
    {
        host.Press(1400f, 300f);
        host.DragTo(new Vector2(1400f - HALF_TURN, 300f), 20);
        host.Release();
    }

    void GoToDeskAndTakeKeyAndNote()
    {
        host.TapObject("Room/Spots/Desk");
        Settle();
        Assert.Equal("Desk", hero.curSpot.name);
        host.TapObject("Room/Desk/Drawer/Body/Front");
        host.Seconds(1);
        Settle();
        Assert.False(Active("Room/Desk/Drawer/Body/Key"));
        host.TapObject("Room/Desk/Note/Body/Paper");
        Settle();
        Assert.False(Active("Room/Desk/Note"));
        Assert.Equal(new[] { 0, 1 }, hud.itemsObtained);
    }

    [Fact]
    public void The_key_from_the_drawer_opens_the_chest_and_the_note_shows_its_number_when_turned()
    {
        Play(level: 1);
        GoToDeskAndTakeKeyAndNote();

        // Inspect the note: its back shows the number, and the chest's plate takes it up once the note is put away.
        TapSlot(1);
        TapSlot(1);
        Assert.True(preview.ModelOf(1).activeInHierarchy);
        Assert.True(Active("Room/Lesson/Note turned"));
        TurnHalfWay();
        Assert.InRange(preview.ModelOf(1).transform.eulerAngles.Y, 170f, 190f);
        Assert.False(Active("Room/Chest/Number"));
        host.TapButton("PreviewCanvas/PreviewUI/Close");
        host.Frames(2);
        Assert.True(Active("Room/Chest/Number"));

        host.TapButton("HudCanvas/HUD/Return");
        Settle();
        Assert.Equal("Middle", hero.curSpot.name);
        Assert.False(hud.returnButton.activeSelf);

        // Without the key in hand the chest stays shut; with it, it opens, uses the key up and gives the coin.
        int clicks = game.EffectsPlayed().Count(e => e == "click");
        host.TapObject("Room/Chest");
        Assert.False(host.Find("Room/Chest").GetComponent<RoomObject>().boolValues["open"]);
        Assert.Equal(clicks + 1, game.EffectsPlayed().Count(e => e == "click"));
        Assert.DoesNotContain("beep", game.EffectsPlayed());
        TapSlot(0);
        Assert.True(Active("Room/Chest/Keyhole Light"));
        host.TapObject("Room/Chest");
        Assert.True(host.Find("Room/Chest").GetComponent<RoomObject>().boolValues["open"]);
        Assert.Equal(new[] { 1 }, hud.itemsObtained);
        host.Seconds(1.5);
        Settle();
        Assert.Equal(new[] { 1, 2 }, hud.itemsObtained);
        Assert.False(Active("Room/Chest/Coin"));
        Assert.Empty(world.log.errorLines);
    }

    [Fact]
    public void As_a_lesson_the_desk_holds_the_player_until_the_note_has_been_read()
    {
        Play(level: 0);
        Assert.False(hud.cameraButton.activeSelf);
        GoToDeskAndTakeKeyAndNote();

        host.TapButton("HudCanvas/HUD/Return");
        host.Frames(30);
        Assert.Equal("Desk", hero.curSpot.name);

        TapSlot(1);
        TapSlot(1);
        TurnHalfWay();
        host.TapKey(Key.Escape);
        Assert.False(preview.uiPanel.activeSelf);

        host.TapButton("HudCanvas/HUD/Return");
        Settle();
        Assert.Equal("Middle", hero.curSpot.name);
        Assert.Empty(world.log.errorLines);
    }

    [Fact]
    public void A_locked_chest_without_the_key_only_beeps()
    {
        Play(level: 1);
        host.TapObject("Room/Chest");
        Assert.Contains("beep", game.EffectsPlayed());
        Assert.False(host.Find("Room/Chest").GetComponent<RoomObject>().boolValues["open"]);
    }
}
