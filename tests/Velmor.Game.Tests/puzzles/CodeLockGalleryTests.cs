using Velmor.Engine;

namespace Velmor.Game.Tests;

/// <summary>
/// The code locks section of the device gallery, opened in its bench room as a player would and worked by taps on
/// the keys: each lock lights its sign only when solved by the clue written above it.
/// </summary>
public class CodeLockGalleryTests : IDisposable
{
    readonly RoomBuilder room = new(gameScene: true);
    public void Dispose() => room.Dispose();

    const string SECTION = "Room/CodeLocks";

    void Tap(string path) => room.host.TapObject($"{SECTION}/{path}");
    bool Open(string sign) => room.host.Find($"{SECTION}/Signs/{sign}/Open").activeSelf && room.host.Find($"{SECTION}/Signs/{sign}/LampOn").activeSelf;

    [Theory]
    [InlineData("2719", true)]
    [InlineData("2718", false)]
    [InlineData("27189D9", true)]   // a wrong last digit deleted and entered again
    [InlineData("27199", true)]     // a fifth digit on a full keypad is ignored
    public void The_keypad_opens_on_its_code(string keys, bool opens)
    {
        room.WithServices().Play("CodeLockBench");
        foreach (char k in keys) Tap(k == 'D' ? "Keypad/Keys/Delete" : $"Keypad/Keys/Key{k}");
        Assert.Equal(opens, Open("KeypadSign"));
        Assert.Equal(keys.Length, room.EffectsPlayed().Count(e => e == "beep"));   // every key sounds
        Assert.Empty(room.world.log.errorLines);
    }

    [Theory]
    [InlineData("2314", true)]      // triangle, circle, square, triangle into slots 2, 3, 1, 4
    [InlineData("4312", true)]
    [InlineData("1234", false)]
    [InlineData("12R2314", true)]   // a reset in between starts the order again
    [InlineData("2314R", false)]    // the reset key puts the sign out again
    public void The_shape_lock_opens_when_the_shapes_match_the_clue(string taps, bool opens)
    {
        room.WithServices().Play("CodeLockBench");
        foreach (char t in taps) Tap(t == 'R' ? "Shapes/Reset" : $"Shapes/Slots/Slot{t}");
        Assert.Equal(opens, Open("ShapesSign"));
        Assert.Empty(room.world.log.errorLines);
    }

    [Theory]
    [InlineData("Moon,Leaf,Sun,Star", true, 4)]
    [InlineData("Star,Moon,Leaf,Sun,Star", true, 4)]   // a wrong start, then the answer
    [InlineData("Moon,Leaf,Star", false, 2)]
    public void The_sequence_panel_opens_on_its_sequence_and_its_lights_follow(string keys, bool opens, int lit)
    {
        room.WithServices().Play("CodeLockBench");
        foreach (var k in keys.Split(',')) Tap($"Sequence/Keys/{k}");
        Assert.Equal(opens, Open("SequenceSign"));
        var lights = room.host.Find($"{SECTION}/Sequence/Lights").GetComponent<SequenceIndicator>();
        Assert.Equal(lit, lights.sprites.Count(s => s.color == lights.activeColor && s.sprite == lights.activeSprite));
        Assert.Empty(room.world.log.errorLines);
    }

    [Fact]
    public void Nothing_answers_while_the_Hero_stands_at_another_spot()
    {
        room.WithServices().Play("CodeLockBench");
        var hero = room.hero;
        hero.curSpot = new GameObject(room.world, "Elsewhere").AddComponent<StandSpot>();
        foreach (char k in "2719") Tap($"Keypad/Keys/Key{k}");
        Assert.False(Open("KeypadSign"));
        Assert.Equal(-1, room.host.Find($"{SECTION}/Keypad").GetComponent<FixedSizeCodeLock>().GetInt("value1"));
        Assert.DoesNotContain("beep", room.EffectsPlayed());
    }
}
