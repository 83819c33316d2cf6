using Velmor.Engine;
using Velmor.Game;
using Velmor.Suites;

namespace Velmor.Suites.Tests;

/// <summary>
/// The running world is remembered per thread, and the fuzz worker makes a target on one thread and runs its
/// inputs on another; the suites must reach their own world's services whatever ran last on the thread.
/// </summary>
public class WorldBindingTests
{
    [Fact]
    public void The_game_files_work_on_a_thread_that_runs_no_world()
    {
        using var host = new HeadlessHost();
        var files = GameFiles.Start(host.world);
        var record = new SaveLevelData { spot = 2, stars = 3 };
        record.items.Add(4);

        string expected = GameFiles.Json(record);
        string read = null, roundTrip = null;
        bool written = false;
        var thread = new Thread(() =>
        {
            written = files.WriteLevel(3, record);
            read = GameFiles.Json(files.ReadLevel(3));
            roundTrip = files.Decrypt(files.Encrypt("text"));
        });
        thread.Start();
        thread.Join();

        Assert.True(written);
        Assert.Equal(expected, read);
        Assert.Equal("text", roundTrip);
    }

    [Fact]
    public void A_room_prepared_for_the_game_scene_is_set_on_the_new_world_not_the_last_one()
    {
        using var earlier = new HeadlessHost();
        GameSession.Of(earlier.world).roomSceneOverride = "Elsewhere";

        using var host = GameScene.Prepare("TestRoom", seed: 1, out _);

        Assert.Equal("TestRoom", GameSession.Of(host.world).roomSceneOverride);
        Assert.Equal("Elsewhere", GameSession.Of(earlier.world).roomSceneOverride);
    }
}
