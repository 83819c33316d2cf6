/*
 * Checks that level flags belong to a world while the static names on GameManager read and write
 * those of the world current on this thread. Building a RoomBuilder or stepping its frames makes
 * its world the current one, so the order of these calls decides which world an assignment
 * reaches. GameSession.Of reads a given world's flags without switching.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class GameSessionTests
{
    [Fact]
    public void Each_world_has_its_own_level_flags_and_the_static_names_read_the_world_running_on_this_thread()
    {
        using var first = new RoomBuilder();
        GameManager.level = 7;
        GameManager.isLoad = true;

        // The new world becomes current, so the names now show its defaults and not the 7 set
        // above.
        using var second = new RoomBuilder();
        Assert.Equal(0, GameManager.level);
        Assert.False(GameManager.isLoad);
        Assert.True(GameSession.Of(second.world).isStart);
        GameManager.level = 3;

        first.Frames();                              // stepping a world makes it the one the names read
        Assert.Equal(7, GameManager.level);
        Assert.True(GameManager.isLoad);
        Assert.Equal(3, GameSession.Of(second.world).level);
    }

    [Fact]
    public void The_level_flags_outlive_a_scene_load()
    {
        using var room = new RoomBuilder();
        GameManager.level = 12;
        GameManager.isLoad = true;
        room.world.scenes.LoadNow("Sample");
        room.Frames();
        Assert.Equal(12, GameManager.level);
        Assert.True(GameManager.isLoad);
    }

    [Fact]
    public void Two_game_scenes_side_by_side_each_ask_for_the_room_of_their_own_level()
    {
        using var four = new RoomBuilder(gameScene: true);
        GameManager.roomSceneOverride = null;
        // Must come before the second builder, or the 4 would go to the other world.
        GameManager.level = 4;
        var fourStart = four.Spot("Start", new Vector3(0f, 1.5f, 0f));
        using var nine = new RoomBuilder(gameScene: true);
        GameManager.roomSceneOverride = null;
        GameManager.level = 9;
        var nineStart = nine.Spot("Start", new Vector3(0f, 1.5f, 0f));

        four.Open(fourStart);
        nine.Open(nineStart);
        // Stepping in turn lets each world request its room while the other is also open.
        four.Frames();
        nine.Frames();

        Assert.Contains(four.world.log.recentLines, l => l.Contains("'Room4' does not exist"));
        Assert.DoesNotContain(four.world.log.recentLines, l => l.Contains("'Room9'"));
        Assert.Contains(nine.world.log.recentLines, l => l.Contains("'Room9' does not exist"));
    }
}
