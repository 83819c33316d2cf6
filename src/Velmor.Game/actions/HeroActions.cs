using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>Moves the Hero to a stand spot; the chain continues on arrival.</summary>
[ContinuesLater]
public class MoveHero : ObjectAction
{
    public RoomController roomController;
    public StandSpot spot;

    /// <summary>Face the spot in a fixed direction, whatever yaw the player left there last time.</summary>
    public bool isFixAngle;

    /// <summary>World Euler angles in degrees.</summary>
    public Vector3 fixedAngle;

    public override void DoAction()
    {
        if (isFixAngle && spot?.point != null) spot.point.eulerAngles = fixedAngle;
        HeroActions.HeroOf(this, ref roomController)?.Move(spot, this);
    }
}

/// <summary>Moves the Hero to a stand spot through intermediate world poses; the chain continues on arrival.</summary>
[ContinuesLater]
public class MoveHeroExtra : ObjectAction
{
    public RoomController roomController;
    public StandSpot spot;
    public Transform[] extraPoints = Array.Empty<Transform>();
    public bool isFixAngle;
    public Vector3 fixedAngle;

    public override void DoAction()
    {
        if (isFixAngle && spot?.point != null) spot.point.eulerAngles = fixedAngle;
        HeroActions.HeroOf(this, ref roomController)?.Move(spot, extraPoints, this);
    }
}

/// <summary>Glides the Hero to a close-up pose without changing its spot; the chain continues on arrival.</summary>
[ContinuesLater]
public class LookHero : ObjectAction
{
    public RoomController roomController;
    public Transform targetTransform;

    public override void DoAction()
    {
        var hero = HeroActions.HeroOf(this, ref roomController);
        if (hero == null || targetTransform == null) return;
        hero.Look(targetTransform.position, targetTransform.rotation, this);
    }
}

/// <summary>Jumps the Hero to a pose without a glide.</summary>
public class LookHeroOnly : ObjectAction
{
    public RoomController roomController;
    public Transform targetTransform;

    public override void DoAction()
    {
        var hero = HeroActions.HeroOf(this, ref roomController);
        if (hero != null && targetTransform != null) hero.LookOnly(targetTransform.position, targetTransform.rotation);
        NextAction();
    }
}

/// <summary>Jumps the Hero back to its current spot's pose.</summary>
public class LookBack : ObjectAction
{
    public RoomController roomController;

    public override void DoAction()
    {
        HeroActions.HeroOf(this, ref roomController)?.LookBack();
        NextAction();
    }
}

/// <summary>Sets the direction a spot faces.</summary>
public class FixAngle : ObjectAction
{
    public StandSpot spot;

    /// <summary>World Euler angles in degrees.</summary>
    public Vector3 eulerAngles;

    public override void DoAction()
    {
        if (spot?.point != null) spot.point.eulerAngles = eulerAngles;
        NextAction();
    }
}

/// <summary>Gives a spot another pose object.</summary>
public class SetSpotPoint : ObjectAction
{
    public StandSpot spot;
    public Transform point;

    public override void DoAction()
    {
        if (spot != null) spot.point = point;
        NextAction();
    }
}

/// <summary>Changes whether a spot turns and its yaw range.</summary>
public class SetSpotRotation : ObjectAction
{
    public StandSpot spot;
    public bool isRotatable;
    public float minYAngle;
    public float maxYAngle;

    public override void DoAction()
    {
        if (spot != null)
        {
            spot.isRotatable = isRotatable;
            spot.minYAngle = minYAngle;
            spot.maxYAngle = maxYAngle;
        }
        NextAction();
    }
}

/// <summary>Re-parents the Hero keeping its world pose, so it rides along when the parent moves.</summary>
public class SetHeroParent : ObjectAction
{
    public RoomController roomController;
    public Transform parent;

    public override void DoAction()
    {
        HeroActions.HeroOf(this, ref roomController)?.transform.SetParent(parent, true);
        NextAction();
    }
}

/// <summary>Blocks or releases the Hero's input for a scripted sequence.</summary>
public class SetIsAnimating : ObjectAction
{
    public RoomController roomController;
    public bool isAnimating;

    public override void DoAction()
    {
        HeroActions.HeroOf(this, ref roomController)?.SetIsAnimating(isAnimating);
        NextAction();
    }
}

/// <summary>Branches on whether the Hero stands at one of the spots.</summary>
public class CheckSpot : CheckAction
{
    public RoomController roomController;
    public StandSpot[] spots = Array.Empty<StandSpot>();

    public override void DoAction()
    {
        var current = HeroActions.HeroOf(this, ref roomController)?.curSpot;
        Branch(current != null && spots != null && Array.IndexOf(spots, current) >= 0);
    }
}

/// <summary>
/// A watcher: while its object is active it fires its next actions once, the first time the Hero's current
/// spot faces a yaw within [<see cref="minAngle"/>, <see cref="maxAngle"/>]. Designers arm it by activating it.
/// </summary>
public class CheckSpotRotation : CheckAction
{
    public RoomController roomController;
    public float minAngle;
    public float maxAngle;

    bool flag;

    public override void DoAction() { }

    protected override void Update()
    {
        if (flag) return;
        var point = RoomController.Of(this, ref roomController)?.hero?.curSpot?.point;
        if (point == null) return;
        float y = point.eulerAngles.Y;
        if (y < 0f) y += 360f;
        else if (y > 360f) y -= 360f;
        if (y < minAngle || y > maxAngle) return;
        flag = true;
        NextAction();
    }
}

static class HeroActions
{
    /// <summary>The Hero an action works on, or null with a log line naming the action when it cannot be reached.</summary>
    public static Hero HeroOf(ObjectAction action, ref RoomController roomController)
    {
        var hero = RoomController.Of(action, ref roomController)?.hero;
        if (hero == null)
            action.world.log.Error($"'{action.gameObject.path}' ({action.GetType().Name}): roomController is empty and no room root holds the action, or the room has no Hero");
        return hero;
    }
}
