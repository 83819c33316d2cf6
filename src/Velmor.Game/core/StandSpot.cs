using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// A viewpoint the Hero stands at: the rig's pose, the camera distance, the yaw range for dragging, where the
/// return operation leads and what a tap on the spot does. The spot the Hero stands at is hidden, so it can be
/// neither seen nor tapped.
/// </summary>
public class StandSpot : Interactable
{
    /// <summary>Where the return operation leads when <see cref="backActions"/> is empty.</summary>
    public StandSpot prevSpot;

    /// <summary>The rig's world pose here. Its yaw follows the player's drags, so the spot remembers the last view.</summary>
    public Transform point;

    public bool isRotatable;

    /// <summary>The allowed yaw arc in degrees, from min up to max (it may wrap through 0); equal values turn freely.</summary>
    public float minYAngle;
    public float maxYAngle;

    /// <summary>The camera's local z offset at this spot (negative: the view orbits around the pivot).</summary>
    public float cameraDistance;

    public ObjectAction[] objectActions = Array.Empty<ObjectAction>();

    /// <summary>Run by the return operation instead of going to <see cref="prevSpot"/>.</summary>
    public ObjectAction[] backActions = Array.Empty<ObjectAction>();

    public override void OnClicked() => ObjectAction.Run(objectActions, this, nameof(objectActions));

    public override bool reactsToTap => objectActions != null && objectActions.Any(a => a != null);

    /// <summary>The return operation: the back actions if there are any, else a move to the previous spot.</summary>
    public virtual void MoveBackward()
    {
        if (backActions != null && backActions.Length > 0)
        {
            ObjectAction.Run(backActions, this, nameof(backActions));
            return;
        }
        if (prevSpot == null) return;
        var hero = FindRoom()?.hero;
        if (hero == null)
        {
            world.log.Error($"'{gameObject.path}' (StandSpot): roomController is empty and no room root holds the spot, or the room has no Hero, so the return operation cannot move");
            return;
        }
        hero.Move(prevSpot);
    }
}
