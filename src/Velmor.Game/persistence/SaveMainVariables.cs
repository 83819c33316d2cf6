using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Keeps the game-wide record (tutorial, pack progress, best stars, last levels, switches, language) and writes
/// it through to its file after every change. Lives on a kept-alive object of the preload scene.
/// </summary>
public class SaveMainVariables : Behaviour
{
    /// <summary>The game-wide save of the running world; null before the preload scene has prepared it.</summary>
    public static SaveMainVariables instance => World.Current?.services.Get<SaveMainVariables>();

    /// <summary>The game-wide save of a world; null when that world has none (a scene opened on its own).</summary>
    public static SaveMainVariables For(World world) => world?.services.Get<SaveMainVariables>();

    public string SAVE_NAME => "VelmorMain";

    public SaveMainData saveMainData = SaveMainData.CreateInitial();

    public string filePath => Path.Combine(world.application.persistentDataPath, SAVE_NAME + ".dat");

    public virtual void Prepare()
    {
        world.services.Register(this);
        world.KeepAlive(gameObject);
        Init();
    }

    public virtual void Init()
    {
        saveMainData = SaveMainData.CreateInitial();
        Load();
    }

    /// <summary>
    /// Reads the file; when it is missing or cannot be read, the initial record is written instead. An
    /// unreadable file is first copied aside, since it may only be unreadable for now (for example after the
    /// installation's password was lost); every such copy is kept under a name of its own.
    /// </summary>
    public virtual void Load()
    {
        string path = filePath;
        var disk = SaveDisk.For(world);
        if (disk.Exists(path))
        {
            try
            {
                saveMainData = EncryptedSaveFile.ReadMainData(world, path);
                return;
            }
            catch (Exception e)
            {
                string kept;
                try { kept = $"the unreadable file is kept as '{disk.SetAside(path)}'"; }
                catch (Exception copyError) { kept = $"no copy of the unreadable file could be kept ({copyError.Message})"; }
                world.log.Write($"Game-wide save '{path}' could not be read ({e.GetType().Name}: {e.Message}); starting with fresh progress; {kept}");
            }
        }
        Save();
    }

    /// <summary>Writes the record. A failed write is logged and the game goes on with the previous file intact.</summary>
    public virtual bool Save()
    {
        string path = filePath;
        try
        {
            EncryptedSaveFile.Write(world, path, saveMainData);
            return true;
        }
        catch (Exception e)
        {
            world.log.Error($"Game-wide save could not be written to '{path}' ({e.GetType().Name}: {e.Message}); the previous save is kept");
            return false;
        }
    }

    /// <summary>Stars collected in the basic and extra levels (0 to 60).</summary>
    public int GetTotalStars()
    {
        var stars = saveMainData.starsProgress;
        int total = 0;
        if (stars == null) return 0;
        // Each entry counts for 0 to 3 stars, so the total stays within 0 to 60 whatever the table holds.
        for (int i = 0; i < SaveMainData.STARS_LEVELS && i < stars.Length; i++) total += Math.Clamp(stars[i], 0, SaveMainData.MAX_STARS);
        return total;
    }

    /// <summary>
    /// Records a finished level: the best stars of basic and extra levels, the pack's highest completed level
    /// and the level to show first next time. Progress never goes down. Any change is written before returning.
    /// </summary>
    public virtual void CompleteLevel(int level, int stars)
    {
        var d = saveMainData;
        stars = Math.Clamp(stars, 0, SaveMainData.MAX_STARS);
        bool changed = false;
        if (level == 0)
        {
            d.isTutorialFinished = true;
            changed = true;
        }
        else if (level >= 1 && level <= 20)
        {
            int k = level <= 10 ? level : level - 10;
            if (d.starsProgress[level - 1] < stars)
            {
                d.starsProgress[level - 1] = stars;
                changed = true;
            }
            ref int progress = ref (level <= 10 ? ref d.basicPackProgress : ref d.extraPackProgress);
            ref int last = ref (level <= 10 ? ref d.lastBasicLevel : ref d.lastExtraLevel);
            if (progress < k)
            {
                progress = k;
                changed = true;
            }
            if (k <= 9)
            {
                last = k + 1;
                changed = true;
            }
        }
        else if (level > 20)
        {
            int k = level - 20;
            if (d.bonusPackProgress < k)
            {
                d.bonusPackProgress = k;
                changed = true;
            }
            if (k <= 3)
            {
                d.lastBonusLevel = k + 1;
                changed = true;
            }
        }
        if (changed) Save();
    }

    /// <summary>Remembers the level as the last one played in its pack. The tutorial has no place in a pack.</summary>
    public virtual void SetLastLevel(int level)
    {
        var d = saveMainData;
        if (level >= 1 && level <= 10) d.lastBasicLevel = level;
        else if (level >= 11 && level <= 20) d.lastExtraLevel = level - 10;
        else if (level >= 21) d.lastBonusLevel = level - 20;
        else return;
        Save();
    }

    public virtual void SetMusic()
    {
        saveMainData.musicOn = !saveMainData.musicOn;
        Save();
        var audio = AudioManager.Find(world);
        if (audio == null) return;
        if (saveMainData.musicOn) audio.TurnOnMusic();
        else audio.TurnOffMusic();
    }

    public virtual void SetSound()
    {
        saveMainData.soundOn = !saveMainData.soundOn;
        Save();
    }

    /// <summary>
    /// Erases all progress and every level save; the switches, the language and the version stay. When the
    /// erased record cannot be written, nothing is erased: the level saves stay and the record is put back as
    /// it was, so the files on disk and the game agree.
    /// </summary>
    public virtual void ResetData()
    {
        var d = saveMainData;
        var before = EncryptedSaveFile.MainDataFromJson(EncryptedSaveFile.ToJson(d));
        d.isTutorialFinished = false;
        d.basicPackProgress = 0;
        d.extraPackProgress = 0;
        d.bonusPackProgress = 0;
        Array.Clear(d.starsProgress);
        d.lastBasicLevel = 1;
        d.lastExtraLevel = 1;
        d.lastBonusLevel = 1;
        if (!Save())
        {
            saveMainData = before;
            world.log.Error("Progress was not reset: the game-wide save could not be written, so the level saves are kept");
            return;
        }
        SaveLevelVariables.For(world)?.RemoveAllLevelsSavedData();
    }
}
