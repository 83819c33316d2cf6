using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The display's keyboard shortcuts: 1 to 6 the inventory slots, H the hints, C the camera, P the photos. A key
/// presses its button only when a tap on the button would click it now, so a hidden button, a display that
/// takes no touches (a panel open, the Hero moving), a panel covering it and a step of the tutorial that holds
/// it back all leave the key without effect. The return keys and the back key are the game scene root's.
/// </summary>
public class GameShortcuts : Behaviour
{
    public GameManager gameManager;

    /// <summary>Refreshed at once after a shortcut ran, so what it opened never shows the room's markers.</summary>
    public ClickMarkers markers;

    public Key hintsKey = Key.H;
    public Key cameraKey = Key.C;
    public Key photosKey = Key.P;

    /// <summary>Key of slot k, slot 0 (the first item obtained) on 1.</summary>
    public static Key SlotKey(int slotId) => Key.D1 + slotId;

    protected override void Update()
    {
        var hud = gameManager?.gameUIController;
        if (hud == null) return;
        var input = world.input;
        bool ran = false;
        for (int k = 0; k < GameUIController.MAX_ITEMS && k < hud.slots.Length; k++)
            if (input.GetKeyDown(SlotKey(k))) ran |= Press(world, hud.slots[k]);
        if (input.GetKeyDown(hintsKey)) ran |= Press(world, hud.hintsButton);
        if (input.GetKeyDown(cameraKey)) ran |= Press(world, hud.cameraButton);
        if (input.GetKeyDown(photosKey)) ran |= Press(world, hud.photosButton);
        if (ran) markers?.Refresh();
    }

    /// <summary>Clicks the button on the object when a tap on it would; true when it did.</summary>
    public static bool Press(World world, GameObject buttonObject)
    {
        var b = buttonObject != null && !buttonObject.destroyed ? buttonObject.GetComponent<Button>() : null;
        if (!world.pointer.WouldClick(b)) return false;
        b.Click();
        return true;
    }
}
