/*
 * Loads the start screen and checks that its corner label is "v" plus the version in the
 * repository's build properties, and that the game's own version constant agrees.
 */
using System.Xml.Linq;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Rooms.Tests;

/// <summary>The start screen names the build a player runs, with the version set once for the repository.</summary>
public sealed class StartScreenVersionTests
{
    [Fact]
    public void The_start_screen_shows_the_repository_version_in_its_corner()
    {
        using var game = new RoomBuilder();
        game.world.scenes.LoadNow(MainManager.SCENE_NAME);
        game.Frames(2);

        var corner = game.host.Find("Canvas/Start/Version");
        Assert.True(corner?.activeInHierarchy == true, "the start screen has no version in its corner");
        // The properties file is expected beside the resource folder; Single throws if it holds no
        // Version element or several.
        string props = Path.Combine(Path.GetDirectoryName(Resources.FindDefaultRoot())!, "Directory.Build.props");
        string version = XDocument.Load(props).Descendants("Version").Single().Value.Trim();
        Assert.Equal(version, GameVersion.number);
        Assert.Equal("v" + version, corner.GetComponent<Label>().text);
    }
}
