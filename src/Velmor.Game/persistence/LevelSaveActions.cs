using Velmor.Engine;

namespace Velmor.Game;

/// <summary>A progress key and the boolean to record under it.</summary>
public class SaveProgressBoolStruct
{
    public string key = "";
    public bool value;
}

/// <summary>A progress key and the named integer of a room object whose current value is recorded under it.</summary>
public class SaveProgressIntStruct
{
    public string saveKey = "";
    public string objectKey = "";
    public RoomObject roomObject;
}

/// <summary>Shared by the recording actions: the level save they record into, said once when there is none.</summary>
internal static class LevelRecording
{
    public static SaveLevelVariables SaveOf(ObjectAction action)
    {
        var save = SaveLevelVariables.For(action.world);
        // A room opened without the lasting services (a designer's scene) has nothing to record into; its chains
        // still go on.
        if (save == null) action.world.log.Write($"'{action.gameObject.path}' ({action.GetType().Name}): there is no level save; nothing is recorded");
        return save;
    }
}

/// <summary>Records boolean progress in the level record (memory only until the next checkpoint), then continues.</summary>
public class UpdateProgressBool : ObjectAction
{
    public SaveProgressBoolStruct[] saveProgressBoolStructs = Array.Empty<SaveProgressBoolStruct>();

    public override void DoAction()
    {
        var save = LevelRecording.SaveOf(this);
        var list = saveProgressBoolStructs ?? Array.Empty<SaveProgressBoolStruct>();
        for (int i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (entry == null || entry.key == null)
            {
                DataErrors.Report(this, $"{nameof(saveProgressBoolStructs)}[{i}]", "holds no key");
                return;
            }
            save?.UpdateProgressBool(entry.key, entry.value);
        }
        NextAction();
    }
}

/// <summary>
/// Records the current named integers of room objects in the level record (memory only until the next
/// checkpoint), then continues. An entry whose object or key is missing is an error of the room data: it is
/// reported and the chain ends there, with the entries before it recorded.
/// </summary>
public class UpdateProgressInt : ObjectAction
{
    public SaveProgressIntStruct[] saveProgressIntStructs = Array.Empty<SaveProgressIntStruct>();

    public override void DoAction()
    {
        var save = LevelRecording.SaveOf(this);
        var list = saveProgressIntStructs ?? Array.Empty<SaveProgressIntStruct>();
        for (int i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            string field = $"{nameof(saveProgressIntStructs)}[{i}]";
            if (entry == null || entry.saveKey == null)
            {
                DataErrors.Report(this, field, "holds no save key");
                return;
            }
            if (DataErrors.Missing(entry.roomObject, this, field + ".roomObject")) return;
            if (entry.objectKey == null || !entry.roomObject.intValues.TryGetValue(entry.objectKey, out int value))
            {
                DataErrors.Report(this, field, $"'{entry.roomObject.gameObject.path}' has no named integer '{entry.objectKey}'");
                return;
            }
            save?.UpdateProgressInt(entry.saveKey, value);
        }
        NextAction();
    }
}

/// <summary>Records the number of the spot a continued level puts the Hero at, then continues.</summary>
public class UpdateSpot : ObjectAction
{
    /// <summary>The child index of the spot's restorer under the room's saved spots.</summary>
    public int spot;

    public override void DoAction()
    {
        LevelRecording.SaveOf(this)?.UpdateSpot(spot);
        NextAction();
    }
}

/// <summary>
/// A checkpoint: writes the level record with the inventory and the stars to the level's file, then
/// continues. A write that fails is logged by the save and the chain still goes on; the tutorial writes nothing.
/// </summary>
public class SaveGame : ObjectAction
{
    public RoomController roomController;

    public override void DoAction()
    {
        var room = RoomController.Of(this, ref roomController);
        LevelRecording.SaveOf(this)?.Save(room?.gameManager);
        world.log.Write("Save");
        NextAction();
    }
}
