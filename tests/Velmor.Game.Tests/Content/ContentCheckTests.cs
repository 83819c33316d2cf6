using Velmor.Engine;

namespace Velmor.Game.Tests.Content;

public class ContentCheckTests
{
    // Runs here rather than with the engine tests: the scenes name the game's component classes, and only a
    // project that references the game has them next to it.
    [Fact]
    public void Every_scene_and_template_of_the_game_loads_clean()
    {
        var root = Resources.FindDefaultRoot();
        Assert.NotNull(root);
        var problems = ContentCheck.Run(root);
        Assert.True(problems.Count == 0, $"{problems.Count} problem(s) in {root}:\n" + string.Join("\n", problems));
    }
}
