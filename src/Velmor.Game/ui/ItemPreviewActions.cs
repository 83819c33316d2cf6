using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Waits until the preview of <see cref="itemId"/> is open (<see cref="isActive"/> true) or not open (false).
/// </summary>
public class CheckItemPreview : WatcherAction
{
    public RoomController roomController;
    public int itemId;
    public bool isActive;

    protected override bool Holds()
    {
        var model = RoomController.Of(this, ref roomController)?.gameManager?.gameItemPreviewController?.ModelOf(itemId);
        return model != null && model.activeInHierarchy == isActive;
    }
}

/// <summary>
/// Waits until the selected item's model has been turned so that its world yaw lies within
/// [<see cref="minAngle"/>, <see cref="maxAngle"/>] degrees; nothing is tested while no item is selected.
/// </summary>
public class CheckItemPreviewRotation : WatcherAction
{
    public RoomController roomController;
    public float minAngle;
    public float maxAngle;

    protected override bool Holds()
    {
        var game = RoomController.Of(this, ref roomController)?.gameManager;
        var hud = game?.gameUIController;
        if (hud == null) return false;
        int selected = hud.GetSelectedItem();
        if (selected < 0) return false;
        var model = game.gameItemPreviewController?.ModelOf(selected);
        if (model == null) return false;
        float angle = model.transform.eulerAngles.Y;
        if (angle < 0f) angle += 360f;
        else if (angle > 360f) angle -= 360f;
        return angle >= minAngle && angle <= maxAngle;
    }
}
