/*
 * Runs the whole showcase scene without a display and watches its exhibits from outside. Two tests
 * only advance frames and record positions or states, then judge the recording, because the
 * exhibits move by themselves. The third drives the panel by taps, in which order matters: each
 * assertion depends on the taps made before it. All three also require an empty error log at the
 * end.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>The showcase scene, loaded from its file and run headless: every exhibit does its thing.</summary>
public class ShowcaseTests : IDisposable
{
    readonly RoomBuilder room = new();
    HeadlessHost host => room.host;
    World world => room.world;
    public void Dispose() => room.Dispose();

    /// <summary>
    /// Fails at the lookup with the missing path in the message, where a null would only surface
    /// later as an unexplained null reference.
    /// </summary>
    GameObject Find(string path) => host.Find(path) ?? throw new InvalidOperationException("missing " + path);

    [Fact]
    public void The_ambient_exhibits_move_and_the_bird_flies_its_loop()
    {
        world.scenes.LoadNow("Showcase");
        var fan = Find("Room/FanExhibit/Fan").transform;
        var lamp = Find("Room/LampExhibit/Lamp").transform;
        var moth = Find("Room/LampExhibit/Lamp/Moth").transform;
        var crate = Find("Room/ConveyorExhibit/Crates/Crate1").transform;
        var bird = Find("Room/FlightExhibit/Bird").transform;
        // Starting values are copied before any frame runs, as the assertions compare against them
        // after six seconds.
        var fanStart = fan.localRotation;
        var lampStart = lamp.localPosition.Y;

        var birdPath = new List<Vector3>();
        var crateXs = new List<float>();
        // 360 frames, six seconds at 60 a second. Positions are kept for every frame because the
        // extremes checked below are passed in between and may be gone by the last frame.
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Frames(1);
            birdPath.Add(bird.position);
            crateXs.Add(crate.localPosition.X);
        }

        Assert.Empty(world.log.errorLines);
        Assert.NotEqual(fanStart, fan.localRotation);
        Assert.NotEqual(lampStart, lamp.localPosition.Y);
        // Measures the moth from a centre at (0, -0.05, -0.3) in the lamp's own space, so the
        // lamp's movement does not disturb the result; the distance has to stay near 0.4.
        Assert.InRange(Vector3.Distance(Vector3.Zero, moth.localPosition - new Vector3(0, -0.05f, -0.3f)), 0.4f, 0.44f);
        // The crate ran to the end of the belt and came back to its start.
        Assert.Contains(crateXs, x => x > 1.4f);
        Assert.Contains(crateXs, x => x < -1.3f);
        // The bird went up over the top of route A and down under route B.
        Assert.Contains(birdPath, p => p.Y > 3.9f);
        Assert.Contains(birdPath, p => p.Y < 2.9f);
    }

    [Fact]
    public void The_door_opens_by_its_trigger_and_the_steam_goes_on_and_off()
    {
        world.scenes.LoadNow("Showcase");
        var door = Find("Room/DoorExhibit/Hinge").GetComponent<Animator>();
        var lamp = Find("Room/DoorExhibit/StateLamp").GetComponent<SpriteRenderer>();
        var steam = Find("Room/SteamExhibit/Steam").GetComponent<ParticleEffect>();
        var red = lamp.color;

        var states = new List<string>();
        var steaming = new List<bool>();
        bool wasGreen = false;
        // Seven seconds, long enough for the door to open, close and be back at "Closed".
        for (int i = 0; i < 60 * 7; i++)
        {
            host.Frames(1);
            // Adds an entry only when the state changes, so hundreds of frames shrink to the
            // sequence of states. The steam list on the next line is built the same way.
            if (states.Count == 0 || states[^1] != door.currentStateName) states.Add(door.currentStateName);
            if (steaming.Count == 0 || steaming[^1] != steam.isPlaying) steaming.Add(steam.isPlaying);
            // Requires the lamp to differ from its starting colour while the door is open; which
            // colour it turns is not checked.
            if (door.currentStateName == "Open" && lamp.color != red) wasGreen = true;
        }

        Assert.Empty(world.log.errorLines);
        // Only the first five states are compared, since the door may begin another round before
        // the recording ends.
        Assert.Equal(new[] { "Closed", "Opening", "Open", "Closing", "Closed" }, states.Take(5));
        Assert.True(wasGreen);
        Assert.Equal(red, lamp.color);
        Assert.Equal(new[] { false, true, false, true }, steaming.Take(4));
    }

    [Fact]
    public void The_panel_buttons_answer_taps_through_the_Hero_and_the_right_code_lights_the_sign()
    {
        world.scenes.LoadNow("Showcase");
        // Two frames let the scene start up before the Hero is asked whether it accepts touches.
        host.Frames(2);
        var hero = world.FindFirst<Hero>();
        Assert.NotNull(hero);
        Assert.True(hero.CheckTouchable());
        var signOn = Find("Room/Panel/SignOn");
        var code = new[] { "Code1", "Code2", "Code3" }.Select(n => Find("Room/Panel/" + n).GetComponent<CombinationButton>()).ToArray();

        // The code needs the values 1, 2, 0: one tap on Code1, two on Code2 and none on Code3.
        // After the first two taps the values are 1, 1, 0, so the sign must still be dark.
        host.TapObject("Room/Panel/Code1");
        host.TapObject("Room/Panel/Code2");
        Assert.False(signOn.activeSelf);
        host.TapObject("Room/Panel/Code2");
        Assert.Equal(new[] { 1, 2, 0 }, code.Select(b => b.intValues["value"]));
        Assert.True(signOn.activeSelf);
        Assert.False(Find("Room/Panel/SignOff").activeSelf);

        // One more press breaks the code again.
        host.TapObject("Room/Panel/Code3");
        Assert.False(signOn.activeSelf);

        var colour = Find("Room/Panel/Colour").GetComponent<CombinationColor>();
        host.TapObject("Room/Panel/Colour");
        host.TapObject("Room/Panel/Colour");
        Assert.Equal(1, colour.intValues["value"]);

        host.TapObject("Room/Panel/Picture");
        // Passing null to ChangeExtension strips the file extension, so the check holds whatever
        // image format the sprite comes from.
        Assert.Equal("Sprites/Symbols/leaf", Path.ChangeExtension(Find("Room/Panel/PictureShown").GetComponent<SpriteRenderer>().sprite.name, null));

        var arrow = Find("Room/Panel/Arrow");
        host.TapObject("Room/Panel/Arrow");
        // The arrow needs time to turn, so the angle is read after 0.3 seconds and compared to one
        // decimal.
        host.Seconds(0.3);
        Assert.Equal(90f, arrow.transform.localEulerAngles.Z, 1);

        // Plus and Kind act on separate values of one counter: two taps on Plus make "value" 2,
        // one on Kind makes "type" 1. With a value of 2, Icon2 is shown and Icon3 stays off.
        host.TapObject("Room/Panel/Plus");
        host.TapObject("Room/Panel/Plus");
        host.TapObject("Room/Panel/Kind");
        var counter = Find("Room/Panel/Counter").GetComponent<CombinationSpriteCounter>();
        Assert.Equal(2, counter.intValues["value"]);
        Assert.Equal(1, counter.intValues["type"]);
        Assert.True(Find("Room/Panel/Counter/Icon2").activeSelf);
        Assert.False(Find("Room/Panel/Counter/Icon3").activeSelf);
        Assert.Empty(world.log.errorLines);
    }
}
