using System.Globalization;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Keeps the record of the level being played and its file, one file per level. Lives on a kept-alive object
/// of the preload scene.
/// </summary>
public class SaveLevelVariables : Behaviour
{
    public const int FIRST_SAVED_LEVEL = 1;
    public const int LAST_SAVED_LEVEL = 24;

    /// <summary>The level save of the running world; null before the preload scene has prepared it.</summary>
    public static SaveLevelVariables instance => World.Current?.services.Get<SaveLevelVariables>();

    /// <summary>The level save of a world; null when that world has none (a scene opened on its own).</summary>
    public static SaveLevelVariables For(World world) => world?.services.Get<SaveLevelVariables>();

    public string SAVE_NAME => "VelmorLevel";

    public SaveLevelData saveLevelData = new();

    public virtual void Prepare()
    {
        world.services.Register(this);
        world.KeepAlive(gameObject);
        saveLevelData = new SaveLevelData();
    }

    /// <summary>The file of a level: the data folder, "VelmorLevel", the level number, ".dat".</summary>
    public string LevelFilePath(int level) =>
        Path.Combine(world.application.persistentDataPath, SAVE_NAME + level.ToString(CultureInfo.InvariantCulture) + ".dat");

    public virtual void Reset()
    {
        var d = saveLevelData ??= new SaveLevelData();
        d.spot = 0;
        if (d.items == null) d.items = new(); else d.items.Clear();
        d.stars = 0;
        if (d.progressBool == null) d.progressBool = new(); else d.progressBool.Clear();
        if (d.progressInt == null) d.progressInt = new(); else d.progressInt.Clear();
    }

    /// <summary>The level being played, which the operations without a level argument work on.</summary>
    public int currentLevel => GameSession.Of(world).level;

    /// <summary>
    /// A checkpoint: takes the inventory and the stars from the heads-up display (see
    /// <see cref="HeldItemsAndStars.Of"/>) into the record and writes the current level's file. The tutorial
    /// is never saved. Without a game scene the record's items and stars are written as they are. False when
    /// nothing was written (the tutorial, or a write that failed and was logged).
    /// </summary>
    public virtual bool Save(GameManager gameManager)
    {
        int level = currentLevel;
        if (level <= 0) return false;
        var d = saveLevelData ??= new SaveLevelData();
        var held = HeldItemsAndStars.Of(gameManager);
        if (held != null)
        {
            d.items = held.itemsObtained != null ? new List<int>(held.itemsObtained) : new List<int>();
            d.stars = held.starsObtained;
        }
        return WriteLevelFile(level);
    }

    /// <summary>
    /// Reads the current level's file into the record and pours its inventory and stars into the heads-up
    /// display. True when a saved record was read; false for the tutorial, a level without a file, or a file
    /// that cannot be read (kept aside and logged by <see cref="ReadLevelFile"/>). On false the record is
    /// empty and the level starts fresh.
    /// </summary>
    public virtual bool Load(GameManager gameManager)
    {
        Reset();
        int level = currentLevel;
        if (level <= 0) return false;
        var read = ReadLevelFile(level);
        if (read == null) return false;
        saveLevelData = read;
        var held = HeldItemsAndStars.Of(gameManager);
        if (held != null)
        {
            if (held.itemsObtained == null)
            {
                world.log.Error("The heads-up display holds no item list; the saved inventory could not be restored");
                return true;
            }
            held.itemsObtained.Clear();
            held.itemsObtained.AddRange(read.items);
            held.starsObtained = read.stars;
        }
        return true;
    }

    /// <summary>Records the number of the spot (a child index under the room's saved spots) to come back to. Memory only.</summary>
    public virtual void UpdateSpot(int spot) => (saveLevelData ??= new SaveLevelData()).spot = spot;

    /// <summary>Sets or adds a recorded boolean. Memory only: the next checkpoint writes it.</summary>
    public virtual void UpdateProgressBool(string key, bool value)
    {
        if (key == null) return;
        var d = saveLevelData ??= new SaveLevelData();
        (d.progressBool ??= new())[key] = value;
    }

    /// <summary>Sets or adds a recorded integer. Memory only: the next checkpoint writes it.</summary>
    public virtual void UpdateProgressInt(string key, int value)
    {
        if (key == null) return;
        var d = saveLevelData ??= new SaveLevelData();
        (d.progressInt ??= new())[key] = value;
    }

    /// <summary>
    /// Deletes the current level's file and empties the record (level completed, restarted or started over).
    /// A file that cannot be deleted is logged.
    /// </summary>
    public virtual void RemoveSavedData()
    {
        int level = currentLevel;
        if (level >= FIRST_SAVED_LEVEL && level <= LAST_SAVED_LEVEL) DeleteLevelFile(level);
        Reset();
    }

    /// <summary>
    /// Writes the record as a level's file. The tutorial and levels outside the saved range have no file.
    /// A failed write (full disk, the installation's number not stored yet) is logged, the previous file
    /// stays as it was, and false is returned; the record in memory is kept for the next attempt.
    /// </summary>
    public virtual bool WriteLevelFile(int level)
    {
        if (level < FIRST_SAVED_LEVEL || level > LAST_SAVED_LEVEL) return false;
        string path = LevelFilePath(level);
        try
        {
            EncryptedSaveFile.Write(world, path, saveLevelData ??= new SaveLevelData());
            return true;
        }
        catch (Exception e)
        {
            world.log.Error($"Level save could not be written to '{path}' ({e.GetType().Name}: {e.Message}); the previous save is kept");
            return false;
        }
    }

    /// <summary>
    /// Reads a level's file into a new record, its values brought into their meaning; null when the level
    /// has no file or it cannot be read. An unreadable file is copied aside first (every copy is kept), since
    /// the next save of the level replaces it and it may only be unreadable for now.
    /// </summary>
    public virtual SaveLevelData ReadLevelFile(int level)
    {
        if (level < FIRST_SAVED_LEVEL || level > LAST_SAVED_LEVEL) return null;
        string path = LevelFilePath(level);
        var disk = SaveDisk.For(world);
        if (!disk.Exists(path)) return null;
        try
        {
            return EncryptedSaveFile.ReadLevelData(world, path);
        }
        catch (Exception e)
        {
            string kept;
            try { kept = $"the unreadable file is kept as '{disk.SetAside(path)}'"; }
            catch (Exception copyError) { kept = $"no copy of the unreadable file could be kept ({copyError.Message})"; }
            world.log.Write($"Level save '{path}' could not be read ({e.GetType().Name}: {e.Message}); the level starts fresh; {kept}");
            return null;
        }
    }

    /// <summary>Whether the level has a save file; its content is not checked. The tutorial never has one.</summary>
    public bool HasSaveData(int level) =>
        level >= FIRST_SAVED_LEVEL && level <= LAST_SAVED_LEVEL && SaveDisk.For(world).Exists(LevelFilePath(level));

    /// <summary>Deletes the save of every level that can have one, then empties the record.</summary>
    public virtual void RemoveAllLevelsSavedData()
    {
        for (int level = FIRST_SAVED_LEVEL; level <= LAST_SAVED_LEVEL; level++) DeleteLevelFile(level);
        Reset();
    }

    /// <summary>Deletes one level's file; a file that cannot be deleted is logged and the others still go.</summary>
    protected bool DeleteLevelFile(int level)
    {
        string path = LevelFilePath(level);
        try
        {
            var disk = SaveDisk.For(world);
            if (disk.Exists(path)) disk.Delete(path);
            return true;
        }
        catch (Exception e)
        {
            world.log.Error($"Level save '{path}' could not be deleted ({e.GetType().Name}: {e.Message})");
            return false;
        }
    }
}
