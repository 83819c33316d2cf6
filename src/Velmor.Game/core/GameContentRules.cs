using Velmor.Engine;

namespace Velmor.Game;

/// <summary>The game's own checks for the content check, beside the loader's.</summary>
public static class GameContentRules
{
    public static readonly IReadOnlyList<IContentRule> All = new IContentRule[] { new ActionLoopRule() };
}
