using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>
/// The whole program by clicks and taps: from its first scene through the menu into level 1, found and finished,
/// and back. Level 1's room is not authored yet, so the game runs on a private copy of the resource folder in
/// which the test room stands in as "Room1"; there is no "Room2".
/// </summary>
public sealed class FrontEndLoopPlayTests : IDisposable
{
    readonly string resources = Path.Combine(Path.GetTempPath(), "velmor-loop-" + Guid.NewGuid().ToString("N"));
    readonly RoomBuilder game;
    HeadlessHost host => game.host;
    World world => game.world;

    public FrontEndLoopPlayTests()
    {
        CopyFolder(Resources.FindDefaultRoot(), resources);
        File.Copy(Path.Combine(resources, "Scenes", "TestRoom.json"), Path.Combine(resources, "Scenes", "Room1.json"));
        File.Delete(Path.Combine(resources, "Scenes", "Room2.json"));
        game = new RoomBuilder(resourceRoot: resources);
    }

    public void Dispose()
    {
        game.Dispose();
        try { Directory.Delete(resources, recursive: true); } catch (IOException) { }
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    bool Shown(string path) => host.Find(path)?.activeInHierarchy == true;

    void Click(string path)
    {
        Assert.True(Shown(path), $"'{path}' is not shown:\n" + string.Join("\n", world.log.recentLines.TakeLast(10)));
        host.TapButton(path);
    }

    void RunUntil(Func<bool> condition, string what) =>
        Assert.True(game.RunUntil(condition, 400), what + ":\n" + string.Join("\n", world.log.recentLines.TakeLast(15)));

    bool InScene(string name) => world.scenes.GetByName(name) != null;
    Hero hero => world.FindFirst<RoomController>()?.hero;
    bool MenuOpen() => InScene(MainManager.SCENE_NAME) && !Shown("Curtain Canvas/Loading/Curtain") && world.FindFirst<MainManager>() is { isAnimating: false };

    [Fact]
    public void From_the_first_start_into_level_one_its_star_its_completion_the_next_level_and_back_to_the_menu()
    {
        world.scenes.LoadNow("Preload");
        host.Frames(2);
        Click("Canvas/Privacy/Card/AcceptButton");
        RunUntil(MenuOpen, "the main menu did not open");
        Click("Canvas/Start/PlayButton");
        RunUntil(MenuOpen, "the pack selection did not settle");
        Click("Canvas/Packs/Basic");
        Click("Canvas/Levels/Basic/Content/Level1");
        RunUntil(() => InScene("Room1") && hero?.CheckTouchable() == true, "level 1 did not load");

        // The drawer opens under the lit lamp and holds the star.
        host.TapObject("Room/Cabinet/Drawer/Body/Front");
        host.Seconds(1.5);
        host.TapObject("Room/Cabinet/Drawer/Star");
        Assert.True(Shown("StarOverlay/Panel"));
        RunUntil(() => hero.CheckTouchable(), "the star overlay did not let go");
        Assert.Equal(1, world.FindFirst<GameUIController>().starsObtained);

        // The door finishes the level: its screen shows the one star found.
        host.TapObject("Room/Door");
        Assert.True(Shown("LevelResult/Normal"));
        Assert.Equal("Level 1", host.Find("LevelResult/Normal/Card/Title").GetComponent<Label>().text);
        Assert.True(Shown("LevelResult/Normal/Card/Stars/Star1/Full"));
        Assert.False(Shown("LevelResult/Normal/Card/Stars/Star2/Full"));
        var save = SaveMainVariables.For(world).saveMainData;
        Assert.Equal(1, save.starsProgress[0]);
        Assert.Equal(1, save.basicPackProgress);

        // Level 2 has no room: the screen says so and stays, with its buttons working.
        Click("LevelResult/Normal/Card/Next");
        Assert.True(Shown("LevelResult/Note/Panel"));
        Assert.Equal("This level is coming soon.", host.Find("LevelResult/Note/Panel/Text").GetComponent<Label>().text);
        Assert.Equal(1, GameSession.Of(world).level);
        Assert.True(Shown("LevelResult/Normal"));

        Click("LevelResult/Normal/Card/Menu");
        RunUntil(MenuOpen, "the main menu did not come back");
        Assert.True(Shown("Canvas/Packs"));
        Click("Canvas/Packs/Basic");
        Assert.True(Shown("Canvas/Levels/Basic/Content/Level1/Stars/Star1"));
        Assert.Equal("Sprites/UI/star_full", host.Find("Canvas/Levels/Basic/Content/Level1/Stars/Star1").GetComponent<Image>().sprite?.name);
        Assert.Empty(world.log.errorLines);
    }
}
