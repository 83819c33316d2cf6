using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>
/// The item room played through by taps and drags, saved at the book on the desk, left, and continued by the
/// next program start on the same data folder.
/// </summary>
public sealed class ItemRoomContinueTests : RoomPlay
{
    const int Level = 3;

    public ItemRoomContinueTests() : base("ItemRoom", Level) { }

    RoomObject Drawer => Obj("Room/Desk/Drawer");
    RoomObject Chest => Obj("Room/Chest");

    void GoTo(string spot)
    {
        host.TapObject($"Room/Spots/{spot}/Body/Marker");
        Settle();
        Assert.Equal(spot, hero.curSpot.name);
    }

    /// <summary>The bar as drawn: the picture of each slot, in slot order, as the room's item ids.</summary>
    int[] Bar()
    {
        var sprites = world.FindFirst<RoomController>().itemSprites;
        var shown = new List<int>();
        for (int k = 0; k < GameUIController.MAX_ITEMS; k++)
        {
            var picture = host.Find($"HudCanvas/HUD/Items/Slot{k}/Picture").GetComponent<Image>();
            if (!picture.enabled) break;
            shown.Add(Array.IndexOf(sprites, picture.sprite));
        }
        return shown.ToArray();
    }

    /// <summary>Key and note from the desk, the note read on its back, the key used on the chest.</summary>
    void PlayThroughToTheCoin()
    {
        GoTo("Desk");
        host.TapObject("Room/Desk/Drawer/Body/Front");
        host.Seconds(1);
        Settle();
        host.TapObject("Room/Desk/Note/Body/Paper");
        Settle();
        Assert.Equal(new[] { 0, 1 }, Bar());

        TapSlot(1);
        TapSlot(1);
        Assert.True(preview.ModelOf(1).activeInHierarchy);
        host.Press(1400f, 300f);
        host.DragTo(new Vector2(1400f - HALF_TURN, 300f), 20);
        host.Release();
        host.TapButton("PreviewCanvas/PreviewUI/Close");
        host.Frames(2);
        Assert.True(Active("Room/Chest/Number"));

        host.TapButton("HudCanvas/HUD/Return");
        Settle();
        TapSlot(0);
        host.TapObject("Room/Chest");
        host.Seconds(1.5);
        Settle();
        Assert.True(Chest.boolValues["open"]);
        Assert.Equal(new[] { 1, 2 }, Bar());
    }

    void SaveAtTheBook()
    {
        host.TapObject("Room/Desk/Journal/Body/Cover");
        Assert.True(Active("Room/Desk/Journal/Saved"));
        host.Seconds(1.6);
        Assert.False(Active("Room/Desk/Journal/Saved"));
        Assert.True(game.level.HasSaveData(Level));
    }

    [Fact]
    public void Saved_at_the_book_and_continued_the_room_the_spot_the_bar_and_the_stars_come_back_and_play_on()
    {
        Play(isLoad: false);
        PlayThroughToTheCoin();
        GoTo("Desk");
        hud.starsObtained = 2;   // no star of this room is collected by a tap yet
        SaveAtTheBook();

        // What happens after the checkpoint is not kept: the drawer pushed back in, the Hero back in the middle.
        host.TapObject("Room/Desk/Drawer/Body/Front");
        host.Seconds(1);
        Settle();
        Assert.False(Drawer.boolValues["open"]);
        host.TapButton("HudCanvas/HUD/Return");
        Settle();
        Assert.Empty(world.log.errorLines);

        game.Restart();
        Play(isLoad: true);

        Assert.Equal("Desk", hero.curSpot.name);
        Assert.True(Vector3.Distance(hero.curSpot.point.position, hero.transform.position) < 1e-4f);
        Assert.True(Active("Room/Spots/Middle"));
        Assert.False(Active("Room/Spots/Desk"));
        Assert.True(Drawer.boolValues["open"]);
        Assert.True(Drawer.boolValues["keyTaken"]);
        Assert.Equal(-0.64f, Drawer.transform.localPosition.Z, 3);
        Assert.False(Active("Room/Desk/Drawer/Body/Key"));
        Assert.False(Active("Room/Desk/Note"));
        Assert.True(Active("Room/Chest/Number"));
        Assert.True(Chest.boolValues["open"]);
        var lifted = Angles.FromEuler(new Vector3(105f, 0f, 0f));
        Assert.True(MathF.Abs(Quaternion.Dot(lifted, host.Find("Room/Chest/Lid").transform.localRotation)) > 0.9999f, "the lid is not up");
        Assert.False(Active("Room/Chest/Coin"));
        Assert.False(Active("Room/Chest/Keyhole Light"));
        Assert.Equal(new[] { 1, 2 }, hud.itemsObtained);
        Assert.Equal(new[] { 1, 2 }, Bar());
        Assert.Equal(2, hud.starsObtained);

        // The continued room plays on: the drawer goes in and out without a second key, the coin can be
        // picked and inspected, the open chest stays open, and the return leads back to the middle.
        host.TapObject("Room/Desk/Drawer/Body/Front");
        host.Seconds(1);
        Settle();
        host.TapObject("Room/Desk/Drawer/Body/Front");
        host.Seconds(1);
        Settle();
        Assert.True(Drawer.boolValues["open"]);
        Assert.Equal(new[] { 1, 2 }, hud.itemsObtained);
        TapSlot(1);
        TapSlot(1);
        Assert.True(preview.ModelOf(2).activeInHierarchy);
        host.TapButton("PreviewCanvas/PreviewUI/Close");
        host.Frames(2);
        host.TapButton("HudCanvas/HUD/Return");
        Settle();
        Assert.Equal("Middle", hero.curSpot.name);
        host.TapObject("Room/Chest");
        host.Seconds(1.5);
        Assert.True(Chest.boolValues["open"]);
        Assert.Equal(new[] { 1, 2 }, Bar());
        Assert.Empty(world.log.errorLines);
    }

    [Fact]
    public void A_checkpoint_while_the_lid_still_lifts_keeps_the_coin_owed_for_the_already_used_key()
    {
        Play(isLoad: false);
        GoTo("Desk");
        host.TapObject("Room/Desk/Drawer/Body/Front");
        host.Seconds(1);
        Settle();
        host.TapButton("HudCanvas/HUD/Return");
        Settle();
        TapSlot(0);
        host.TapObject("Room/Chest");
        Assert.Empty(hud.itemsObtained);
        host.TapObject("Room/Desk/Journal/Body/Cover");
        Assert.True(game.level.HasSaveData(Level));

        game.Restart();
        Play(isLoad: true);
        Settle();
        Assert.Equal(new[] { 2 }, hud.itemsObtained);
        Assert.False(Active("Room/Chest/Coin"));
        Assert.True(Chest.boolValues["open"]);
        Assert.Empty(world.log.errorLines);
    }
}
