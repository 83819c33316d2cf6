using Velmor.Engine;

namespace Velmor.Game;

/// <summary>The heads-up display an action works on, or null with a log line naming the action.</summary>
static class HudOf
{
    public static GameUIController Get(ObjectAction action, ref RoomController roomController)
    {
        var hud = RoomController.Of(action, ref roomController)?.gameManager?.gameUIController;
        if (hud == null)
            action.world.log.Error($"'{action.gameObject.path}' ({action.GetType().Name}): roomController is empty and no room root holds the action, or the game scene has no heads-up display");
        return hud;
    }

    /// <summary>The same without a log line, for watchers that ask every frame.</summary>
    public static GameUIController Quiet(Component part, ref RoomController roomController) =>
        RoomController.Of(part, ref roomController)?.gameManager?.gameUIController;
}

/// <summary>
/// Puts items into the inventory, in order, and announces them with the item banner. The chain goes on at once;
/// it does not wait for the banner.
/// </summary>
public class ObtainItem : ObjectAction
{
    public RoomController roomController;
    public int[] itemIds = Array.Empty<int>();

    public override void DoAction()
    {
        var hud = HudOf.Get(this, ref roomController);
        if (hud != null)
        {
            var batch = new List<int>(itemIds ?? Array.Empty<int>());
            if (batch.Count == 0) DataErrors.Report(this, nameof(itemIds), "is empty; there is nothing to obtain");
            else
            {
                hud.itemsObtained.AddRange(batch);
                hud.SetInventoryContent();
                hud.gameManager?.gameItemObtainedController?.SetItemsObtained(batch);
            }
        }
        NextAction();
    }
}

/// <summary>Takes items out of the inventory (the first of each id) and clears the selection.</summary>
public class RemoveItem : ObjectAction
{
    public RoomController roomController;
    public int[] itemIds = Array.Empty<int>();

    public override void DoAction()
    {
        var hud = HudOf.Get(this, ref roomController);
        if (hud != null)
            foreach (int id in itemIds ?? Array.Empty<int>()) hud.RemoveItem(id);
        NextAction();
    }
}

/// <summary>Holds when the selected item is <see cref="itemId"/> (-1: when none is selected).</summary>
public class CheckEquipped : CheckAction
{
    public RoomController roomController;
    public int itemId;

    public override void DoAction()
    {
        var hud = HudOf.Get(this, ref roomController);
        Branch(hud != null && hud.GetSelectedItem() == itemId);
    }
}

/// <summary>Holds when the inventory holds <see cref="itemId"/>, shown in the bar or not.</summary>
public class CheckInventory : CheckAction
{
    public RoomController roomController;
    public int itemId;

    public override void DoAction()
    {
        var hud = HudOf.Get(this, ref roomController);
        Branch(hud != null && hud.itemsObtained.Contains(itemId));
    }
}

/// <summary>Sets what the tutorial lets the player do from now on.</summary>
public class SetTutorialState : ObjectAction
{
    public RoomController roomController;
    public bool isBackEnabled;
    public int[] availableItemSlots = Array.Empty<int>();
    public bool isItemSlotZoomable;
    public bool isItemPreviewClosable;

    public override void DoAction()
    {
        var hud = HudOf.Get(this, ref roomController);
        if (hud != null)
        {
            hud.tutorialState ??= new TutorialState();
            hud.tutorialState.isBackEnabled = isBackEnabled;
            hud.tutorialState.availableItemSlots = availableItemSlots;
            hud.tutorialState.isItemSlotZoomable = isItemSlotZoomable;
            hud.tutorialState.isItemPreviewClosable = isItemPreviewClosable;
        }
        NextAction();
    }
}

/// <summary>Points the tutorial's pointer at a slot of the bar.</summary>
public class SetTutorialItemSlotPosition : ObjectAction
{
    public RoomController roomController;
    public RectTransform arrowParent;
    public int slotId;

    public override void DoAction()
    {
        var hud = HudOf.Get(this, ref roomController);
        if (hud != null && !DataErrors.Missing(arrowParent, this, nameof(arrowParent)))
            arrowParent.anchoredPosition = hud.GetSlotPosition(slotId);
        NextAction();
    }
}

/// <summary>
/// The base of watchers: running one as an action does nothing; instead, every frame while it is active and
/// has not fired, it tests its condition, and the first time it holds it runs its next actions, once. It never
/// runs its false actions. A watcher on an inactive object starts watching when a chain shows it.
/// </summary>
public abstract class WatcherAction : CheckAction
{
    bool flag;

    /// <summary>Whether it has fired.</summary>
    public bool fired => flag;

    public override void DoAction() { }

    protected abstract bool Holds();

    protected override void Update()
    {
        if (flag || !Holds()) return;
        flag = true;
        NextAction();
    }
}

/// <summary>Waits until the selected item is <see cref="itemId"/>.</summary>
public class CheckTutorialEquipped : WatcherAction
{
    public RoomController roomController;
    public int itemId;

    protected override bool Holds() => HudOf.Quiet(this, ref roomController) is { } hud && hud.GetSelectedItem() == itemId;
}

/// <summary>Waits until the Hero stands at <see cref="spot"/>.</summary>
public class CheckTutorialSpot : WatcherAction
{
    public RoomController roomController;
    public StandSpot spot;

    protected override bool Holds() =>
        spot != null && RoomController.Of(this, ref roomController)?.hero?.curSpot == spot;
}
