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

    /// <summary>
    /// Makes a record read from a file safe to use: tables a file left out (or wrote as null) become empty,
    /// the spot number and the stars are never negative, at most three stars count, and item ids below zero
    /// (none) are dropped from the inventory.
    /// </summary>
    internal void MakeUsable()
    {
        spot = Math.Max(spot, 0);
        items ??= new();
        items.RemoveAll(static id => id < 0);
        stars = Math.Clamp(stars, 0, SaveMainData.MAX_STARS);
        progressBool ??= new();
        progressInt ??= new();
    }
}
