namespace Velmor.Game;

/// <summary>
/// One level's progress: where the Hero stands, the inventory, the stars and the recorded progress keys.
/// Members missing from a file keep these defaults. The tables keep their keys in the order they were added.
/// </summary>
public sealed class SaveLevelData
{
    public int spot;
    public List<int> items = new();
    public int stars;
    public OrderedDictionary<string, bool> progressBool = new();
    public OrderedDictionary<string, int> progressInt = new();
}
