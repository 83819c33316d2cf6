using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Marks the button that confirms its dialog (yes, continue, accept, next): Enter or Space pressed while a tap
/// on the button would click it presses it. One press confirms one dialog, even when confirming opens another.
/// Space pressed while no dialog is open is the click markers' (they only show while the room is free, and a
/// dialog always holds the room), so the two never share a press.
/// </summary>
public class ConfirmButton : Behaviour
{
    /// <summary>The frame in which a confirm key last pressed a button, per world.</summary>
    sealed class LastConfirm { public long frame = -1; }

    /// <summary>True when a confirm key pressed a dialog's button in this frame.</summary>
    public static bool ConfirmedThisFrame(World world) => world.services.Get<LastConfirm>()?.frame == world.time.frameCount;

    protected override void Update()
    {
        var input = world.input;
        if (!input.GetKeyDown(Key.Enter) && !input.GetKeyDown(Key.Space)) return;
        var last = world.services.Get<LastConfirm>();
        if (last == null) world.services.Register(last = new LastConfirm());
        if (last.frame == world.time.frameCount) return;
        var b = GetComponent<Button>();
        if (!world.pointer.WouldClick(b)) return;
        last.frame = world.time.frameCount;
        b.Click();
    }
}
