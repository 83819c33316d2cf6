using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The base of the controls that come to rest on detents (detent sliders, wheels and pillars, and whatever they
/// drive). On release the device picks its detent, publishes the detent's index under "value" and runs its
/// actions; then it settles onto the detent over one second, also while the Hero is away from its spot. A new
/// grab stops the settle where it is.
/// </summary>
public abstract class DetentDevice : DragDevice
{
    /// <summary>Progress of the current settle; 1 or more means at rest.</summary>
    public float settleFraction = 1f;

    public bool settling => settleFraction < 1f;

    /// <summary>
    /// Picks the detent the device rests on now, sets the targets the settle moves towards and returns the
    /// detent's index, which is then published.
    /// </summary>
    protected abstract int Release();

    /// <summary>Moves everything one step towards its target, by the clamped share <paramref name="f"/> of the way left.</summary>
    protected abstract void SettleStep(float f);

    protected sealed override void OnRelease(in PointerEvent e)
    {
        int k = Release();
        settleFraction = 0f;
        Publish(VALUE_KEY, k);
    }

    protected override void Update()
    {
        if (inert || isTouched || settleFraction >= 1f) return;
        settleFraction += frameTime;
        SettleStep(Math.Min(settleFraction, 1f));
    }

    /// <summary>The starting detent the room gave in "value" (checked before the device starts).</summary>
    protected int startingDetent => GetInt(VALUE_KEY);

    /// <summary>
    /// Whether a restored detent fits <paramref name="count"/> detents; one that does not is logged and
    /// ignored, so a damaged save leaves the device where the room put it.
    /// </summary>
    protected bool Restorable(int value, int count)
    {
        if (inert) return false;
        if (value >= 0 && value < count) return true;
        DataErrors.Report(this, "OnLoad", $"the saved detent {value} is not one of its {count} detents; it stays where it is");
        return false;
    }
}
