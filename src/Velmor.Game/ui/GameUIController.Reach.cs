using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Which of the display's buttons a click would do something with now. A tap still runs every button as it
/// always does (a slot the tutorial holds back still clicks); this only tells the click markers and the keyboard
/// shortcuts, which leave alone what would have no effect.
/// </summary>
public partial class GameUIController : IClickGate
{
    bool IClickGate.AcceptsClick(Button button)
    {
        var go = button.gameObject;
        if (go == returnButton) return !IsTutorial(world) || tutorialState.isBackEnabled;
        var slot = go.GetComponent<ItemSlot>();
        return slot == null || SlotTakesClick(slot.slotId);
    }

    /// <summary>
    /// Whether a tap on the slot would change anything: open the preview of the selected item, select another
    /// held item, or clear the selection from an empty slot, each where the tutorial allows it.
    /// </summary>
    public bool SlotTakesClick(int slotId)
    {
        bool tutorial = IsTutorial(world);
        if (slotId == selectedSlot && selectedSlot >= 0 && slotId < itemsObtained.Count) return !tutorial || tutorialState.isItemSlotZoomable;
        if (slotId < itemsObtained.Count) return !tutorial || (tutorialState.availableItemSlots ?? Array.Empty<int>()).Contains(slotId);
        return !tutorial && selectedSlot != -1;
    }
}
