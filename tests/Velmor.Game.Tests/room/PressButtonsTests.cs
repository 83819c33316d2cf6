/*
 * Checks the press controls one kind at a time: the look while held, the change of state on
 * release, and the run of the control's actions. ControlRoom supplies the Hero, two spots and a
 * factory that puts a control under the screen centre with a probe as its action. Tests press and
 * release there, then read transforms, colours, intValues and the journal of probe labels. A press
 * counts when the Hero can take touches at the control's spot, and the control then stays touched
 * until a release is seen there or the press is cancelled.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>
/// A room with a Hero standing at a spot, looking along +z from the origin, and controls placed 3 units in front
/// of it; the screen centre points at the first control. The room has no game scene, so input is free at once.
/// </summary>
public sealed class ControlRoom : IDisposable
{
    public readonly RoomBuilder room = new();
    public readonly StandSpot spot;
    public readonly StandSpot otherSpot;
    public Hero hero => room.hero;
    /// <summary>
    /// Half of the 1920 x 1080 screen, so the ray runs straight along +z and meets a control at x =
    /// 0.
    /// </summary>
    public static readonly Vector2 Centre = new(960, 540);
    /// <summary>
    /// The ray through this pixel misses the controls, which makes it the place for releases and
    /// presses off a button.
    /// </summary>
    public static readonly Vector2 Corner = new(50, 50);

    public ControlRoom()
    {
        spot = room.Spot("Spot", Vector3.Zero);
        // Lies behind the Hero's spot and serves to put the Hero somewhere the controls do not
        // belong to.
        otherSpot = room.Spot("Other", new Vector3(0, 0, -5));
        room.Open(spot);
    }

    /// <summary>A control at (x, 0, 3) whose collider sits two levels below it, as every tappable object is built.</summary>
    public T Control<T>(string name, Action<T> init = null, float x = 0f) where T : PressControl, new()
    {
        var control = room.Tappable<T>(name, new Vector3(x, 0, 3), c =>
        {
            c.spot = spot;
            // The sinking kinds each hold their own rest and pressed positions, so both are set
            // per type. Rest equals the placed position and pressed is 0.1 deeper; if they
            // disagreed with the placement, the button would jump when released.
            if (c is ObjectButton ob) { ob.unpressedPos = new Vector3(x, 0, 3); ob.pressedPos = new Vector3(x, 0, 3.1f); }
            if (c is ObjectSpriteButton osb) { osb.unpressedPos = new Vector3(x, 0, 3); osb.pressedPos = new Vector3(x, 0, 3.1f); }
            if (c is CombinationButton cb) { cb.unpressedPos = new Vector3(x, 0, 3); cb.pressedPos = new Vector3(x, 0, 3.1f); }
            // Runs after the defaults, so a test can override any of them.
            init?.Invoke(c);
        }, size: 1f);
        // The probe carries the control's own name, so a label in the journal says which control
        // ran. A test that needs another chain replaces the array afterwards.
        control.objectActions = new ObjectAction[] { room.Probe(name) };
        return control;
    }

    public SpriteRenderer Sprite(string name) => room.Add<SpriteRenderer>(name);

    public void Press(Vector2 at) => room.host.Press(at);
    public void Release() => room.host.Release();
    public void Click(Vector2? at = null) { Press(at ?? Centre); Release(); }

    public void Dispose() => room.Dispose();
}

public class PressButtonsTests : IDisposable
{
    readonly ControlRoom c = new();
    RoomBuilder room => c.room;
    public void Dispose() => c.Dispose();

    [Fact]
    public void ObjectButton_sinks_with_a_beep_and_runs_its_actions_on_release()
    {
        room.Audio();
        var button = c.Control<ObjectButton>("Button");
        c.Press(ControlRoom.Centre);
        Assert.Equal(new Vector3(0, 0, 3.1f), button.transform.localPosition);
        Assert.Equal(new[] { "beep" }, room.EffectsPlayed());
        // The press alone must not run the actions; they wait for the release.
        Assert.Empty(room.journal.entries);

        c.Release();
        Assert.Equal(new Vector3(0, 0, 3), button.transform.localPosition);
        Assert.Equal(new[] { "Button" }, room.journal.labels);
    }

    [Fact]
    public void A_release_away_from_the_button_still_runs_it_and_a_press_beside_it_does_nothing()
    {
        var button = c.Control<ObjectButton>("Button");
        c.Press(ControlRoom.Centre);
        // Moves off the button while it is held. The press has already claimed the gesture, so
        // where it ends makes no difference.
        room.host.DragTo(ControlRoom.Corner, 5);
        c.Release();
        Assert.Equal(new[] { "Button" }, room.journal.labels);

        c.Click(ControlRoom.Corner);
        Assert.Single(room.journal.entries);
        Assert.False(button.touched);
    }

    [Theory]
    [InlineData("other spot")]
    [InlineData("moving")]
    [InlineData("paused")]
    [InlineData("animating")]
    public void Controls_ignore_presses_unless_the_Hero_can_take_touches_at_their_spot(string state)
    {
        var button = c.Control<ObjectButton>("Button");
        switch (state)
        {
            // Each case closes one condition of the Hero before the press and leaves the others
            // open, so each of them is shown to be enough to block a touch.
            case "other spot": c.hero.curSpot = c.otherSpot; break;
            case "moving": c.hero.SetIsMoving(true); break;
            case "paused": c.hero.SetIsPaused(true); break;
            case "animating": c.hero.SetIsAnimating(true); break;
        }
        c.Press(ControlRoom.Centre);
        Assert.False(button.touched);
        Assert.Equal(new Vector3(0, 0, 3), button.transform.localPosition);
        // The release is sent as well, since a control that had wrongly taken the press would run
        // its actions at this point.
        c.Release();
        Assert.Empty(room.journal.entries);
    }

    // Controls with the cancel return to their normal look when the pointer goes up while a panel is open, and
    // their actions never run; the others keep the pressed look until a release is seen at their spot again.
    public static TheoryData<string, bool> PanelCases => new()
    {
        { nameof(ObjectButton), true },
        { nameof(ObjectSpriteButton), true },
        { nameof(CombinationButton), true },
        { nameof(SpriteButton), false },
        { nameof(CombinationColor), false },
        { nameof(CombinationSprite), false },
        { nameof(SpriteRotateButton), false },
    };

    PressControl AnyControl(string kind)
    {
        // The helper objects are made for every kind, though each control uses just some of them,
        // which keeps the switch below to one line per kind.
        var face = c.Sprite("Face");
        var target = c.Sprite("Target");
        var colours = room.Add<CombinationColorResource>("Colours", r => r.colors = new[] { Color.red, Color.green });
        var pictures = room.Add<CombinationSpriteResource>("Pictures", r => r.sprites = new[] { new Sprite { name = "a" }, new Sprite { name = "b" } });
        var states = new[] { room.Object("S0"), room.Object("S1") };
        return kind switch
        {
            nameof(ObjectButton) => c.Control<ObjectButton>(kind),
            nameof(ObjectSpriteButton) => c.Control<ObjectSpriteButton>(kind, b => b.spriteRenderer = face),
            nameof(CombinationButton) => c.Control<CombinationButton>(kind, b => b.buttons = states),
            nameof(SpriteButton) => c.Control<SpriteButton>(kind, b => b.spriteRenderer = face),
            nameof(CombinationColor) => c.Control<CombinationColor>(kind, b => { b.spriteRenderer = face; b.colorResource = colours; }),
            nameof(CombinationSprite) => c.Control<CombinationSprite>(kind, b => { b.spriteRenderer = face; b.targetRenderer = target; b.resource = pictures; }),
            nameof(SpriteRotateButton) => c.Control<SpriteRotateButton>(kind, b => { b.spriteRenderer = face; b.rotationValues = new[] { 0f, 90f }; }),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory]
    [MemberData(nameof(PanelCases))]
    public void A_panel_opening_before_the_release_cancels_the_press_of_the_sinking_buttons(string kind, bool cancels)
    {
        var control = AnyControl(kind);
        c.Press(ControlRoom.Centre);
        Assert.True(control.touched);

        // The order matters: the panel opens while the control is held, the pointer goes up
        // unseen, and then the panel closes. The two frames that follow give a control with the
        // cancel time to notice that the pointer is up.
        c.hero.SetIsPaused(true);
        c.Release();
        c.hero.SetIsPaused(false);
        room.Frames(2);

        Assert.Empty(room.journal.entries);
        // A control without the cancel is still touched here, because it has not seen a release.
        Assert.Equal(!cancels, control.touched);
        // Only the sinking kinds move when pressed, so only they have a rest position to return
        // to.
        if (control is ObjectButton or ObjectSpriteButton or CombinationButton)
            Assert.Equal(new Vector3(0, 0, 3), control.transform.localPosition);

        // The next release seen at the spot: a cancelled press stays cancelled, a kept one runs now.
        c.Click(ControlRoom.Corner);
        Assert.Equal(cancels ? Array.Empty<string>() : new[] { kind }, room.journal.labels);
    }

    [Fact]
    public void SpriteButton_and_ObjectSpriteButton_light_up_while_pressed()
    {
        var face = c.Sprite("Face");
        // The two colours are set explicitly so that the lit and normal looks can be told apart.
        var button = c.Control<ObjectSpriteButton>("Button", b => { b.spriteRenderer = face; b.baseColor = Color.white; b.touchedColor = Color.yellow; });
        c.Press(ControlRoom.Centre);
        Assert.Equal(Color.yellow, face.color);
        c.Release();
        Assert.Equal(Color.white, face.color);
        Assert.Equal(new[] { "Button" }, room.journal.labels);
    }

    [Fact]
    public void CombinationButton_cycles_its_shown_state_with_a_metal_click()
    {
        room.Audio();
        var states = new[] { room.Object("Red"), room.Object("Green"), room.Object("Blue") };
        // The visible object has to match the starting value 0, so all but the first state are
        // hidden by hand.
        states[1].SetActive(false);
        states[2].SetActive(false);
        var button = c.Control<CombinationButton>("Button", b => b.buttons = states);
        Assert.Equal(0, button.intValues["value"]);

        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            c.Click();
            // Joins the names of all active states, so two states showing at once would give
            // something like "GreenBlue" and fail.
            shown.Add(string.Join("", states.Where(s => s.activeSelf).Select(s => s.name)));
        }
        Assert.Equal(new[] { "Green", "Blue", "Red" }, shown);
        // Three steps over three states go 1, 2 and back to 0.
        Assert.Equal(0, button.intValues["value"]);
        Assert.Equal(3, room.journal.Count("Button"));
        Assert.All(room.EffectsPlayed(), e => Assert.Equal("click_metal", e));
    }

    [Fact]
    public void CombinationColor_without_a_value_starts_at_the_first_colour()
    {
        var face = c.Sprite("Face");
        var colours = room.Add<CombinationColorResource>("Colours", r => r.colors = new[] { Color.red, Color.green, Color.blue });
        var button = c.Control<CombinationColor>("Button", b => { b.spriteRenderer = face; b.colorResource = colours; b.baseAlpha = 0.9f; b.touchedAlpha = 0.4f; });
        face.color = Color.white;
        Assert.False(button.intValues.ContainsKey("value"));

        c.Press(ControlRoom.Centre);
        // While the button is held only the alpha changes; the face keeps its white until the
        // release picks a colour.
        Assert.Equal(Color.white.WithAlpha(0.4f), face.color);
        c.Release();
        // With no stored value, the first release sets index 0 instead of stepping, so the first
        // colour is not skipped. The second click then moves on to 1.
        Assert.Equal(0, button.intValues["value"]);
        Assert.Equal(Color.red.WithAlpha(0.9f), face.color);

        c.Click();
        Assert.Equal(1, button.intValues["value"]);
        Assert.Equal(Color.green.WithAlpha(0.9f), face.color);
    }

    [Fact]
    public void CombinationSprite_steps_the_target_picture_and_lights_its_face()
    {
        var face = c.Sprite("Face");
        var target = c.Sprite("Target");
        var pictures = room.Add<CombinationSpriteResource>("Pictures", r =>
        {
            r.sprites = new[] { new Sprite { name = "a" }, new Sprite { name = "b" } };
            r.baseColor = Color.white;
            r.touchedColor = Color.gray;
        });
        var button = c.Control<CombinationSprite>("Button", b => { b.spriteRenderer = face; b.targetRenderer = target; b.resource = pictures; });
        // A stored 0 makes the first release a real step, to picture "b". Without it the first
        // press would show "a".
        button.intValues["value"] = 0;

        c.Press(ControlRoom.Centre);
        Assert.Equal(Color.gray, face.color);
        c.Release();
        Assert.Equal("b", target.sprite.name);
        Assert.Equal(Color.white, face.color);
        c.Click();
        Assert.Equal("a", target.sprite.name);
        Assert.Equal(0, button.intValues["value"]);
    }

    [Fact]
    public void SpriteRotateButton_turns_on_to_360_instead_of_back_to_0()
    {
        var button = c.Control<SpriteRotateButton>("Dial", b =>
        {
            b.orientation = SpriteRotateButton.Orientation.Z;
            b.rotationValues = new[] { 0f, 90f, 180f, 270f };
        });
        button.intValues["value"] = 3;
        // The angle is set to match index 3, so the turn starts from 270.
        button.transform.localEulerAngles = new Vector3(0, 0, 270);
        // Branches on the value the button holds when its chain runs, which turns the moment of
        // the change into a label: "saw 0" if the index had already moved on, "saw another" if
        // not.
        var sawNewIndex = room.Add<CheckInt>("Saw 0", k =>
        {
            k.isAnd = true;
            k.checkIntStructs = new[] { new CheckIntStruct { roomObject = button, key = "value", value = 0 } };
            k.nextActions = new ObjectAction[] { room.Probe("saw 0") };
            k.falseActions = new ObjectAction[] { room.Probe("saw another") };
        });
        button.objectActions = new ObjectAction[] { sawNewIndex };

        c.Press(ControlRoom.Centre);
        c.Release();
        // The chain ran as the turn began and saw the new index.
        Assert.Equal(new[] { "saw 0" }, room.journal.labels);
        Assert.True(button.isAnimating);

        room.Seconds(0.1);
        float halfway = button.transform.localEulerAngles.Z;
        Assert.InRange(halfway, 300f, 330f);       // on its way up through 315, not down through 135

        // A press during the turn is ignored.
        c.Click();
        Assert.Single(room.journal.entries);

        room.Seconds(0.2);
        Assert.False(button.isAnimating);
        Assert.Equal(0, button.intValues["value"]);
        // Compares rotations rather than angles, since 360 and 0 are the same orientation and
        // either may be read back.
        Assert.True(Angles.Between(Angles.FromEuler(0, 0, 0), button.transform.localRotation) < 0.01f);
    }

    [Theory]
    [InlineData(0, 2, 0)]   // line mode: the next picture, no turn
    [InlineData(1, 1, 1)]   // rotation mode: the turn steps "rotation"
    public void SpriteRotateChangeButton_changes_line_or_turns_by_the_type_button(int type, int line, int rotation)
    {
        var face = c.Sprite("Face");
        var typeButton = room.RoomObject("Type", ints: new[] { ("value", type) });
        var pictures = room.Add<CombinationSpriteResource>("Pictures", r => r.sprites = new[] { new Sprite { name = "a" }, new Sprite { name = "b" }, new Sprite { name = "c" } });
        var button = c.Control<SpriteRotateChangeButton>("Button", b =>
        {
            b.spriteRenderer = face;
            b.resource = pictures;
            b.typeButton = typeButton;
            b.orientation = SpriteRotateChangeButton.Orientation.Y;
            b.rotationValues = new[] { 0f, 90f };
        });
        // Line starts at 1 while rotation starts at 0, so one step in line mode gives 2, the third
        // picture "c", and one step in rotation mode gives 1, which is 90 degrees.
        Assert.Equal(1, button.intValues["line"]);
        Assert.Equal(0, button.intValues["rotation"]);

        c.Click();
        room.Seconds(0.3);
        Assert.Equal(line, button.intValues["line"]);
        Assert.Equal(rotation, button.intValues["rotation"]);
        // In rotation mode the face never receives a picture, so its sprite is still null.
        Assert.Equal(type == 0 ? "c" : null, face.sprite?.name);
        Assert.Equal(type == 0 ? 0f : 90f, button.transform.localEulerAngles.Y, 2);
        Assert.Equal(new[] { "Button" }, room.journal.labels);
    }

    [Fact]
    public void Counter_steps_its_count_and_kind_and_continues_through_its_own_actions()
    {
        var icons = Enumerable.Range(0, 4).Select(i => c.Sprite("Icon" + i)).ToArray();
        var kinds = new[] { new Sprite { name = "star" }, new Sprite { name = "moon" } };
        var counter = room.Add<CombinationSpriteCounter>("Counter", k => { k.spriteRenderers = icons; k.spriteTypes = kinds; });
        counter.objectActions = new ObjectAction[] { room.Probe("counter") };
        var step = room.Add<CombinationSpriteCounterAction>("Step", a => a.combinationSpriteCounter = counter);
        var kind = room.Add<CombinationSpriteCounterAction>("Kind", a => { a.combinationSpriteCounter = counter; a.isType = true; });
        // This probe must stay silent: the action hands over to the counter's objectActions and
        // not to its own nextActions.
        step.nextActions = new ObjectAction[] { room.Probe("never") };
        Assert.Equal(0, counter.intValues["value"]);
        Assert.Equal(0, counter.intValues["type"]);

        // Starts one below the top, so a single step reaches 3, where all four icons show. A value
        // of n shows n + 1 icons.
        counter.intValues["value"] = 2;
        step.Execute();
        Assert.Equal(3, counter.intValues["value"]);
        Assert.All(icons, i => Assert.True(i.gameObject.activeSelf));

        step.Execute();
        Assert.Equal(0, counter.intValues["value"]);
        // Stepping past 3 wraps to 0, which still leaves one icon visible.
        Assert.Equal(new[] { true, false, false, false }, icons.Select(i => i.gameObject.activeSelf));

        kind.Execute();
        Assert.Equal(1, counter.intValues["type"]);
        // The new kind is given to all icons, including the three that are hidden now, so they are
        // right when a later step shows them.
        Assert.All(icons, i => Assert.Equal("moon", i.sprite.name));
        // One label for each of the three Execute calls, and no "never" among them.
        Assert.Equal(new[] { "counter", "counter", "counter" }, room.journal.labels);
    }

    [Fact]
    public void A_tap_dispatched_by_the_Hero_does_nothing_on_a_control()
    {
        var button = c.Control<ObjectButton>("Button");
        // Calls the Hero's tap entry point without a press. A control runs from its own release,
        // so reacting here as well would run its actions twice for one tap.
        button.OnClicked();
        Assert.Empty(room.journal.entries);
    }
}
