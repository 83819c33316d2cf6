/*
 * Walks through the bays of one gallery room and works their devices by simulated drags, circles
 * and taps, reading each device's lamp for the result. The hero has to stand at a bay's spot for
 * its devices to answer, and the trips between bays go through the hall: Go, work the devices,
 * Settle, check the lamps, return. The helpers share one room and hero, so each step starts from
 * where the previous one left them.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>The device gallery played through the game scene: walk up to each bay and work every device by pointer.</summary>
public sealed class DeviceGalleryPlayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test gets its own room, and
    /// Dispose releases it afterwards.
    /// </summary>
    readonly RoomBuilder game = new RoomBuilder().Play("DeviceGallery");
    HeadlessHost host => game.host;
    Hero hero => game.hero;

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Lets walks and the motion of released devices finish; checks made sooner could see them
    /// halfway.
    /// </summary>
    void Settle() => host.Seconds(1.5);

    /// <summary>
    /// Expects the hero in the hall. The spot's name equals the bay's name, which is how the
    /// arrival is verified.
    /// </summary>
    void Go(string bay)
    {
        host.TapObject($"Room/Spots/{bay}");
        Settle();
        Assert.Equal(bay, hero.curSpot.name);
    }

    bool Lit(string bay, string cell) => host.Find($"Room/{bay}/{cell}/Lamp/On").activeSelf;

    void Drag(string path, Vector2 by) => game.Drag(path, by);

    void Circle(string path, float degrees, float radius = 60f) => game.Circle(path, degrees, radius);

    [Fact]
    public void Every_device_lights_its_lamp_when_worked_by_pointer_and_nothing_lights_before()
    {
        // Each name serves both as the spot to walk to and as the parent of that bay's devices.
        const string A = "DragControls", B = "DetentSliders", C = "DetentWheels", D = "DetentPillars";
        Assert.Equal("Hall", hero.curSpot.name);

        // Worked from the hall, no device moves: their spots are elsewhere.
        Drag($"Room/{A}/Slide/Device/Slide/Knob/Body/Hit", new Vector2(400f, 0f));
        // The same drag lights this lamp once the hero stands at the bay, so it is the position
        // that refuses it here.
        Assert.False(Lit(A, "Slide"));

        Go(A);
        Drag($"Room/{A}/Slide/Device/Slide/Knob/Body/Hit", new Vector2(400f, 0f));
        Circle($"Room/{A}/Wheel/Device/Wheel/Dial/Body/Hit", 330f);
        Drag($"Room/{A}/Lever/Device/Lever/Arm/Body/Stick", new Vector2(200f, 0f));
        Drag($"Room/{A}/Pillar/Device/Pillar/Column/Body/Hit", new Vector2(324f, 0f));
        Settle();
        // The cell name is passed as the message, so a failure tells which device stayed dark.
        Assert.All(new[] { "Slide", "Wheel", "Lever", "Pillar" }, cell => Assert.True(Lit(A, cell), cell));
        // The lamp is not latched: moving the lever back puts it out, and this is checked without
        // settling first.
        Drag($"Room/{A}/Lever/Device/Lever/Arm/Body/Stick", new Vector2(-300f, 0f));   // back upright: its other actions
        Assert.False(Lit(A, "Lever"));

        host.TapObject($"Room/{A}/ToHall");
        Settle();
        Go(B);
        Drag($"Room/{B}/SlideSnap/Device/Slider/Knob/Body/Hit", new Vector2(162f, 0f));
        Drag($"Room/{B}/SlideSlide/Device/Knob/Body/Hit", new Vector2(0f, 300f));
        Drag($"Room/{B}/SlideWheel/Device/Knob/Body/Hit", new Vector2(162f, 0f));
        Drag($"Room/{B}/SlideRotator/Device/Knob/Body/Hit", new Vector2(300f, 0f));
        Settle();
        Assert.All(new[] { "SlideSnap", "SlideSlide", "SlideWheel", "SlideRotator" }, cell => Assert.True(Lit(B, cell), cell));
        // The lamp alone would not show how fast the fan turns, so the speed set by the slider is
        // read as well.
        Assert.Equal(540f, host.Find($"Room/{B}/SlideRotator/Device/Fan").GetComponent<Rotator>().speed, 2);

        // The return key must lead to the hall just as ToHall does, or the next Go would fail.
        host.TapKey(Key.Backspace);
        Settle();
        Go(C);
        Circle($"Room/{C}/WheelSlide/Device/Dial/Body/Hit", 280f);
        // Negative degrees circle the other way round from positive ones.
        Circle($"Room/{C}/WheelLimit/Device/Dial/Body/Hit", -110f);
        Circle($"Room/{C}/WheelSnap/Device/Dial/Dial/Body/Hit", -125f);
        Circle($"Room/{C}/WheelWheel/Device/Dial/Body/Hit", 185f, radius: 45f);
        Settle();
        Assert.All(new[] { "WheelSlide", "WheelLimit", "WheelSnap", "WheelWheel" }, cell => Assert.True(Lit(C, cell), cell));
        // Once the dial has come to rest, the object that marks its turning must be off again.
        Assert.False(host.Find($"Room/{C}/WheelLimit/Device/Turning").activeSelf);

        host.TapObject($"Room/{C}/ToHall");
        Settle();
        Go(D);
        Drag($"Room/{D}/PillarSlide/Device/Column/Body/Hit", new Vector2(-500f, 0f));
        Drag($"Room/{D}/PillarLimit/Device/Column/Body/Hit", new Vector2(-500f, 0f));
        Drag($"Room/{D}/PillarSnap/Device/Column/Body/Hit", new Vector2(-330f, 0f));
        Settle();
        Assert.All(new[] { "PillarSlide", "PillarLimit", "PillarSnap" }, cell => Assert.True(Lit(D, cell), cell));

        host.TapObject($"Room/{D}/ToHall");
        Settle();
        // This spot lies inside its own section and is simply named Spot, so Go, which looks under
        // Room/Spots and compares the bay's name, cannot be used.
        host.TapObject("Room/CodeLocks/Spot");
        Settle();
        Assert.Equal("Spot", hero.curSpot.name);
        Assert.Empty(game.world.log.errorLines);
    }
}
