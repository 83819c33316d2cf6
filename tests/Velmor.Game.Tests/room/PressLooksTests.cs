/*
 * Checks how pressable controls show a press through look components (PressSink, PressTint,
 * PressSpriteSwap). xUnit builds a new class instance for each test, so each gets its own
 * ControlRoom, and Dispose tears it down. The tests add looks by hand, let a control create them
 * from its own fields, and copy a control to see which face the copied look points at.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class PressLooksTests : IDisposable
{
    readonly ControlRoom c = new();
    RoomBuilder room => c.room;
    public void Dispose() => c.Dispose();

    [Fact]
    public void Looks_worn_as_components_compose_on_any_control()
    {
        var face = c.Sprite("Face");
        var picture = new Sprite { name = "lit" };
        var button = c.Control<CombinationButton>("Button", b =>
        {
            // Two objects give the combination two positions, so the single press and release
            // below takes its value from 0 to 1.
            b.buttons = new[] { room.Object("S0"), room.Object("S1") };
            var tint = b.gameObject.AddComponent<PressTint>();
            tint.spriteRenderer = face;
            tint.touchedColor = Color.yellow;
            var swap = b.gameObject.AddComponent<PressSpriteSwap>();
            swap.spriteRenderer = face;
            swap.pressedSprite = picture;
        });

        c.Press(ControlRoom.Centre);
        // The sink shows as 0.1 along z, from 3 to 3.1, while tint and sprite swap act on the same
        // face; release must undo all three.
        Assert.Equal(new Vector3(0, 0, 3.1f), button.transform.localPosition);
        Assert.Equal(Color.yellow, face.color);
        Assert.Same(picture, face.sprite);

        c.Release();
        Assert.Equal(new Vector3(0, 0, 3), button.transform.localPosition);
        Assert.Equal(Color.white, face.color);
        Assert.Null(face.sprite);
        Assert.Equal(1, button.intValues["value"]);
    }

    [Fact]
    public void A_control_written_with_its_look_fields_wears_one_look_of_each_kind()
    {
        var face = c.Sprite("Face");
        var button = c.Control<ObjectSpriteButton>("Button", b => { b.spriteRenderer = face; b.touchedColor = Color.red; });

        Assert.Single(button.gameObject.GetComponents<PressSink>());
        var tint = Assert.Single(button.gameObject.GetComponents<PressTint>());
        Assert.Same(face, tint.spriteRenderer);
        Assert.Equal(Color.red, tint.touchedColor);
        Assert.Equal(Color.white, button.baseColor);   // the look's default, read back through the control
    }

    [Fact]
    public void A_sinking_button_without_positions_rests_at_its_default_place_as_before()
    {
        var button = room.Add<ObjectButton>("Bare", b => b.spot = c.spot, position: new Vector3(1, 2, 3));
        Assert.Equal(Vector3.Zero, button.transform.localPosition);
        Assert.NotNull(button.GetComponent<PressSink>());
    }

    [Fact]
    public void A_copied_control_wears_its_own_looks_on_its_own_face()
    {
        var button = c.Control<SpriteButton>("Button", b => b.touchedColor = Color.red);
        var face = room.Add<SpriteRenderer>("Face", parent: button.gameObject);
        // The face is a child of the button, so it can only be created and assigned once the
        // button exists. The tint must follow this late assignment for the copy below to carry it.
        button.spriteRenderer = face;

        var copy = room.world.Instantiate(button.gameObject, room.roomRoot.transform).GetComponent<SpriteButton>();

        var tint = Assert.Single(copy.gameObject.GetComponents<PressTint>());
        // Instantiate has to redirect the reference to the copied child; a tint still pointing at
        // the first face would colour the wrong button.
        Assert.Same(copy.transform.Find("Face").gameObject.GetComponent<SpriteRenderer>(), tint.spriteRenderer);
        Assert.Equal(Color.red, tint.touchedColor);
        Assert.Same(face, button.spriteRenderer);
    }
}
