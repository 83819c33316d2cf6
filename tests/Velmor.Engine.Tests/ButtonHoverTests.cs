/*
 * Follows one button through pointer rest, press, release and disabling, and checks after each
 * step which state decides its tint.
 */
using System.Numerics;

namespace Velmor.Engine.Tests;

public class ButtonHoverTests
{
    [Fact]
    public void A_resting_pointer_tints_the_button_under_it_and_a_press_or_a_disabled_button_wins()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        var canvas = UILayoutTests.Canvas(w);
        var rt = UILayoutTests.Centered<Image>(w, "Button", canvas.transform, 200, 200, 100, 100);
        var button = rt.gameObject.AddComponent<Button>();
        button.normalColor = new Color(0.5f, 0.5f, 0.5f);
        button.highlightedColor = Color.white;
        host.Frames();

        host.MovePointer(new Vector2(600, 600));
        host.Frames();
        Assert.Equal(button.normalColor, button.currentTint);

        host.MovePointer(new Vector2(200, 200));
        host.Frames();
        Assert.True(button.hovered);
        Assert.Equal(Color.white, button.currentTint);

        host.Press(200, 200);
        Assert.Equal(button.pressedColor, button.currentTint);
        host.Release();
        host.Frames();
        Assert.Equal(Color.white, button.currentTint);

        // The pointer still rests on the button, so the loss of the hover comes from this flag
        // alone.
        button.interactable = false;
        host.Frames();
        Assert.False(button.hovered);
        Assert.Equal(button.disabledColor, button.currentTint);

        // The button is enabled again in the same step as the pointer leaves, so the missing hover
        // in the next frame is owed to the pointer, not to a disabled button.
        button.interactable = true;
        host.MovePointer(new Vector2(600, 600));
        host.Frames();
        Assert.False(button.hovered);
    }
}
