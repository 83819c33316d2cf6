using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>Replays the actions that bring the room into a recorded boolean state.</summary>
public class LoadProgressBool : Behaviour
{
    public string progressKey = "";
    public ObjectAction[] trueActions = Array.Empty<ObjectAction>();
    public ObjectAction[] falseActions = Array.Empty<ObjectAction>();

    public void Load(bool progressBool)
    {
        if (progressBool) ObjectAction.Run(trueActions, this, nameof(trueActions));
        else ObjectAction.Run(falseActions, this, nameof(falseActions));
    }
}

/// <summary>Puts a room object into a recorded integer state, then replays its actions.</summary>
public class LoadProgressInt : Behaviour
{
    public string progressKey = "";
    public RoomObject roomObject;
    public ObjectAction[] objectActions = Array.Empty<ObjectAction>();

    public void Load(int progressInt)
    {
        if (roomObject != null) roomObject.OnLoad(progressInt);
        else world.log.Error($"'{gameObject.path}' (LoadProgressInt): roomObject is empty");
        ObjectAction.Run(objectActions, this, nameof(objectActions));
    }
}

/// <summary>Puts the Hero at a saved stand spot at once (no glide), then replays its actions.</summary>
public class LoadSpot : Behaviour
{
    public StandSpot spot;
    public ObjectAction[] objectActions = Array.Empty<ObjectAction>();

    public void Load(Hero hero)
    {
        if (spot == null || spot.point == null)
        {
            world.log.Error($"'{gameObject.path}' (LoadSpot): spot is empty or has no point; the Hero stays at the starting spot");
            return;
        }
        if (hero.curSpot != null) hero.curSpot.gameObject.SetActive(true);
        hero.curSpot = spot;
        hero.transform.SetPositionAndRotation(spot.point.position, spot.point.rotation);
        if (hero.camera != null) hero.camera.transform.localPosition = new Vector3(0f, 0f, spot.cameraDistance);
        spot.gameObject.SetActive(false);
        ObjectAction.Run(objectActions, this, nameof(objectActions));
    }
}
