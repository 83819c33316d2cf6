using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Puts a continued level back into its saved state: replays the restorers of the recorded bool and int
/// progress keys (bools first), then puts the Hero at the saved spot, and retires itself. It runs at most once
/// per room load, behind the loading curtain.
/// </summary>
public class LevelLoader : Behaviour
{
    static readonly IReadOnlyDictionary<string, bool> NoBools = new Dictionary<string, bool>();
    static readonly IReadOnlyDictionary<string, int> NoInts = new Dictionary<string, int>();

    /// <summary>Set by the room root when the room starts.</summary>
    public GameManager gameManager;

    /// <summary>Parents whose direct children each carry one restorer; a spot's child index is its saved number.</summary>
    public GameObject loadProgressBools;
    public GameObject loadProgressInts;
    public GameObject loadSpots;

    /// <summary>
    /// Restores the room from the level record. Without the level save (a game scene opened on its own) there
    /// is nothing recorded: no restorer runs and the Hero keeps the starting spot.
    /// </summary>
    public void Load()
    {
        var record = SaveLevelVariables.For(world)?.saveLevelData;
        if (record == null) LoadFresh();
        else Load(record.progressBool, record.progressInt, record.spot);
    }

    /// <summary>A continued level with nothing saved (no file, or one that could not be read): no restorer runs, the Hero keeps the starting spot.</summary>
    public void LoadFresh() => Load(NoBools, NoInts, int.MaxValue);

    /// <summary>Restores the room from recorded progress tables and a saved spot number.</summary>
    public void Load(IReadOnlyDictionary<string, bool> progressBool, IReadOnlyDictionary<string, int> progressInt, int spot)
    {
        if (loadProgressBools != null)
            foreach (var child in loadProgressBools.transform.Children.ToArray())
            {
                var restorer = Restorer<LoadProgressBool>(child, nameof(loadProgressBools));
                if (restorer != null && progressBool.TryGetValue(restorer.progressKey ?? "", out bool value)) restorer.Load(value);
            }

        if (loadProgressInts != null)
            foreach (var child in loadProgressInts.transform.Children.ToArray())
            {
                var restorer = Restorer<LoadProgressInt>(child, nameof(loadProgressInts));
                if (restorer != null && progressInt.TryGetValue(restorer.progressKey ?? "", out int value)) restorer.Load(value);
            }

        var hero = gameManager?.roomController?.hero;
        if (loadSpots != null && spot >= 0 && spot < loadSpots.transform.childCount)
        {
            var restorer = Restorer<LoadSpot>(loadSpots.transform.GetChild(spot), nameof(loadSpots));
            if (restorer != null && hero != null) restorer.Load(hero);
        }

        // The level save has already refilled the item list.
        HeldItemsAndStars.Of(gameManager)?.SetInventoryContent();
        gameObject.SetActive(false);
    }

    T Restorer<T>(Transform child, string field) where T : class
    {
        var restorer = child.gameObject.GetComponent<T>();
        if (restorer == null)
            world.log.Error($"'{gameObject.path}' (LevelLoader): child '{child.gameObject.path}' of {field} carries no {typeof(T).Name}");
        return restorer;
    }
}
