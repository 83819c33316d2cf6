using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// What the level save keeps of the heads-up display: the inventory in bar order and the stars of the level.
/// A checkpoint copies both into the level record; continuing a level refills them from it, and the bar is
/// redrawn once the room has been restored. The heads-up display of the game scene implements it; a game
/// scene without one gets a <see cref="HeldItemsAndStars"/> of its own.
/// </summary>
public interface IHeldItemsAndStars
{
    /// <summary>Item ids in the order they were obtained; entry k is shown in slot k. Refilled in place.</summary>
    List<int> itemsObtained { get; }

    /// <summary>Stars collected in this level, 0 to 3.</summary>
    int starsObtained { get; set; }

    /// <summary>Redraws the inventory bar from <see cref="itemsObtained"/>.</summary>
    void SetInventoryContent();
}

/// <summary>
/// The plain holder of a game scene that has no heads-up display (a designer's game scene, a test): the
/// items and stars of a continued level are kept here and written again by the next checkpoint, so nothing
/// saved is lost while the display is missing. It lives with the game scene, as the display would.
/// </summary>
public class HeldItemsAndStars : Behaviour, IHeldItemsAndStars
{
    public List<int> itemsObtained { get; } = new();
    public int starsObtained { get; set; }

    /// <summary>There is no bar to draw.</summary>
    public void SetInventoryContent() { }

    /// <summary>
    /// The holder of a game scene: the first component of its scene that implements
    /// <see cref="IHeldItemsAndStars"/> (its heads-up display), else a plain holder added to the game scene
    /// root. Null without a game scene, where there is no inventory.
    /// </summary>
    public static IHeldItemsAndStars Of(GameManager gameManager)
    {
        if (gameManager?.gameObject == null) return null;
        if (gameManager.gameUIController != null) return gameManager.gameUIController;
        var scene = gameManager.gameObject.scene;
        if (scene != null)
            foreach (var root in scene.rootObjects)
                if (root.GetComponentInChildren<IHeldItemsAndStars>(includeInactive: true) is { } found) return found;
        return gameManager.gameObject.GetComponent<HeldItemsAndStars>() ?? gameManager.gameObject.AddComponent<HeldItemsAndStars>();
    }
}
