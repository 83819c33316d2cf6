/*
 * Walks through the test room and compares the hint panel's pages with the text expected at each
 * step. Current does a full round through the panel each time: open, reveal, read, close. The
 * hints depend on the state the taps have left in the room, so the order of the steps matters.
 */
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>The test room's hints follow the player through the room: the note, the lamp when it is dark, the drawer.</summary>
public sealed class TestRoomHintsTests : IDisposable
{
    readonly RoomBuilder game = new RoomBuilder().Play("TestRoom");
    HeadlessHost host => game.host;

    public void Dispose() => game.Dispose();

    GameHintsController hints => game.world.FindFirst<GameManager>().gameHintsController;

    /// <summary>Opens the panel with the HUD's button, reveals the hint and gives its page texts; closes again.</summary>
    string[] Current()
    {
        host.TapButton("HudCanvas/HUD/Hints");
        // The reveal button is pressed only while it is showing, so a hint that needs no revealing
        // is read directly.
        if (hints.showHintsButton.activeInHierarchy) host.TapButton(hints.showHintsButton.path);
        // A null list counts as no hints, which is how the last step can expect an empty result.
        var texts = hints.hintStructs?.Select(p => p.text).ToArray() ?? Array.Empty<string>();
        Assert.All(hints.hintStructs ?? Array.Empty<HintStruct>(), p => Assert.NotNull(p.sprite));
        host.TapButton("Hints/Panel/Card/Close");
        Assert.True(game.hero.CheckTouchable());
        return texts;
    }

    [Fact]
    public void Each_step_of_the_room_brings_the_next_hint_until_all_are_done()
    {
        Assert.Equal(new[] { "Walk to the desk in front of the cabinet.", "Tap the note on the cabinet and read it closely." }, Current());

        host.TapObject("Room/Spots/Desk");
        host.Seconds(1.5);
        host.TapObject("Room/Cabinet/Note");
        host.Seconds(1.5);
        host.TapKey(Key.Backspace);
        Assert.Equal(new[] { "With the lamp lit, pull the drawer out by its handle." }, Current());

        // Putting the lamp out swaps the drawer hint for one about the light; lighting it again
        // lets the drawer open.
        host.TapObject("Room/Cabinet/Lamp/Body/Shade");
        Assert.Equal(new[] { "The drawer sticks in the dark: tap the lamp to light it again." }, Current());

        host.TapObject("Room/Cabinet/Lamp/Body/Shade");
        host.TapObject("Room/Cabinet/Drawer/Body/Front");
        host.Seconds(1.5);
        Assert.Empty(Current());
        Assert.Equal(3, hints.currentHint);
        Assert.Empty(game.world.log.errorLines);
    }
}
