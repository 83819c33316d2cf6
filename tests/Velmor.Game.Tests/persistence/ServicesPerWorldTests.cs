/*
 * Checks that save services belong to one game world and do not leak into another. RoomBuilder
 * sets up a world with its services, and the tests look these up with For(world) or through static
 * members that follow the running world. One test keeps two worlds side by side, one destroys a
 * save, and one runs four worlds on separate threads.
 */
using Velmor.Engine;

namespace Velmor.Game.Tests;

public class ServicesPerWorldTests
{
    [Fact]
    public void Two_installations_side_by_side_keep_their_own_store_and_saves()
    {
        using var a = new RoomBuilder(seed: 3).WithServices();
        using var b = new RoomBuilder(seed: 4).WithServices();
        var storeA = SecureSaveStore.For(a.world);
        var storeB = SecureSaveStore.For(b.world);
        Assert.NotSame(storeA, storeB);
        Assert.Same(a.main, SaveMainVariables.For(a.world));
        Assert.Same(b.level, SaveLevelVariables.For(b.world));

        // The world created last is the running one; the static names follow it.
        Assert.Same(b.main, SaveMainVariables.instance);
        Assert.Equal(storeB.PasswordHash, SecureSave.PasswordHash);

        // A's save is written with A's password even while B is the running world.
        a.main.CompleteLevel(4, 2);
        Assert.Contains("\"basicPackProgress\":4", storeA.Decrypt(File.ReadAllText(a.mainFile)));
        Assert.Equal(0, b.main.saveMainData.basicPackProgress);
    }

    [Fact]
    public void A_destroyed_save_is_no_longer_found()
    {
        using var w = new RoomBuilder().WithServices();
        w.world.Destroy(w.main.gameObject);
        Assert.Null(SaveMainVariables.For(w.world));
        Assert.Null(SaveLevelVariables.instance);
    }

    [Fact]
    public void Installations_on_several_threads_at_once_each_read_back_their_own_progress()
    {
        // The four threads add to this collection at once, which a plain List does not support.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var threads = Enumerable.Range(1, 4).Select(n => new Thread(() =>
        {
            // An exception that escapes a raw thread would end the test process, so it is recorded
            // as a failure instead.
            try
            {
                using var w = new RoomBuilder(seed: n).WithServices();
                // Stars are shifted by the thread number: level 1 earns 2 stars on thread 1 but 3
                // on thread 2, so progress read from another thread's world shows up as a
                // mismatch.
                for (int level = 1; level <= 10; level++) w.main.CompleteLevel(level, (level + n) % 4);
                w.Restart(seed: n + 10);
                var d = w.main.saveMainData;
                if (d.basicPackProgress != 10) failures.Add($"thread {n}: progress {d.basicPackProgress}");
                for (int level = 1; level <= 10; level++)
                    if (d.starsProgress[level - 1] != (level + n) % 4) failures.Add($"thread {n}: level {level} has {d.starsProgress[level - 1]} stars");
            }
            catch (Exception e) { failures.Add($"thread {n}: {e}"); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(failures);
    }
}
