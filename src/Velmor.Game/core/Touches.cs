using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The one rule that ties a collider to what it belongs to: every tappable object and every device is built as
/// its component's object with the colliders two levels below it (object / body / collider). The Hero's taps,
/// the controls' presses and the devices' grabs all go through here, and so does the content check.
/// </summary>
public static class Touches
{
    /// <summary>How many levels above its collider a tappable object sits.</summary>
    public const int OWNER_DEPTH = 2;

    /// <summary>The transform a collider belongs to: the parent of its parent, or null.</summary>
    public static Transform OwnerOf(Transform collider) => collider?.parent?.parent;

    /// <summary>The tappable object a hit on this collider reaches, or null.</summary>
    public static Interactable InteractableOf(Transform collider) => OwnerOf(collider)?.gameObject.GetComponent<Interactable>();

    /// <summary>Whether a hit collider belongs to <paramref name="owner"/>.</summary>
    public static bool Reaches(in RaycastHit hit, Component owner) =>
        hit.collider != null && owner != null && OwnerOf(hit.transform) == owner.transform;
}
