using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

/// <summary>
/// The program started from its first scene on the shared room builder's world and data folder: the preload
/// scene, then whatever the player reaches by clicks and keys. <see cref="Restart"/> is the next program start.
/// </summary>
sealed class MenuRun : IDisposable
{
    public readonly RoomBuilder game = new();
    public World world => game.world;
    public HeadlessHost host => game.host;
    public GameSession session => GameSession.Of(world);

    public MenuRun(bool accepted = false)
    {
        if (accepted) world.preferences.SetInt(PreloadManager.ACCEPT_KEY, 1);
        Boot();
    }

    void Boot()
    {
        world.scenes.LoadNow("Preload");
        host.Frames(2);
    }

    public void Restart()
    {
        game.Restart();
        Boot();
    }

    public Scene scene(string name) => world.scenes.GetByName(name);
    public bool InScene(string name) => scene(name) != null;

    public bool Shown(string path) => host.Find(path)?.activeInHierarchy == true;

    public T Find<T>() where T : class => world.FindFirst<T>(includeInactive: true);
    public MainManager menu => Find<MainManager>();
    public SaveMainData save => SaveMainVariables.For(world).saveMainData;

    /// <summary>Runs until the main menu is open and its curtain has lifted.</summary>
    public MenuRun UntilMenu()
    {
        Assert.True(game.RunUntil(() => InScene(MainManager.SCENE_NAME) && !Shown("Curtain Canvas/Loading/Curtain"), 240),
            "The main menu did not open:\n" + string.Join("\n", world.log.recentLines.TakeLast(20)));
        return this;
    }

    /// <summary>Clicks a shown button at the centre of its rectangle, as the mouse would.</summary>
    public MenuRun Click(string path)
    {
        Assert.True(Shown(path), $"'{path}' is not shown");
        host.TapButton(path);
        return this;
    }

    /// <summary>Moves the mouse off every button (to the bottom edge's middle) and runs a frame.</summary>
    public MenuRun PointerAway()
    {
        host.MovePointer(new System.Numerics.Vector2(world.screenWidth * 0.5f, 1f));
        host.Frames();
        return this;
    }

    /// <summary>Runs until no cross-fade runs.</summary>
    public MenuRun Settle()
    {
        Assert.True(game.RunUntil(() => menu is { isAnimating: false }, 120));
        return this;
    }

    public void Dispose() => game.Dispose();
}
