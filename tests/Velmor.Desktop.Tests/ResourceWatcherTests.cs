/*
 * Checks the --watch launch option and the polling that reports touched scene files. The polling
 * test fills a temporary resource folder, lets a new watcher take it as the known state, changes
 * files, then calls Poll by hand and reads the result with TakeChanges.
 */
namespace Velmor.Desktop.Tests;

public class ResourceWatcherTests
{
    [Theory]
    [InlineData("--room", "TestRoom")]
    [InlineData("--scene", "Showcase")]
    public void Watch_is_read_beside_the_room_or_the_scene(string option, string name)
    {
        var o = LaunchOptions.Parse(new[] { option, name, "--watch" });
        Assert.True(o.watch);
        Assert.False(o.unattended);
    }

    [Fact]
    public void Polling_finds_changed_new_and_deleted_scene_files_and_nothing_else()
    {
        var root = Path.Combine(Path.GetTempPath(), "velmor-watch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Prefabs"));
        string room = Path.Combine(root, "Scenes", "Room1.json"), lamp = Path.Combine(root, "Prefabs", "Lamp.json");
        string gone = Path.Combine(root, "Prefabs", "Old.json"), picture = Path.Combine(root, "Scenes", "note.png");
        File.WriteAllText(room, "{}");
        File.WriteAllText(lamp, "{}");
        File.WriteAllText(gone, "{}");
        try
        {
            using var watcher = new ResourceWatcher(root, log: null, start: false);
            Assert.Empty(watcher.TakeChanges());      // what was there at the start is no change

            // Same size, later time stamp: an editor that rewrote the file.
            File.WriteAllText(lamp, "[]");
            // Five seconds ahead, because this write may fall in the same clock tick as the first
            // one, which would leave neither size nor time different.
            File.SetLastWriteTimeUtc(lamp, DateTime.UtcNow.AddSeconds(5));
            var added = Path.Combine(root, "Prefabs", "New.json");
            File.WriteAllText(added, "{}");
            File.Delete(gone);
            File.WriteAllText(picture, "not json");
            watcher.Poll();

            // Both sides are sorted, so the order of reporting is left open. The new picture must
            // be missing although it lies in Scenes.
            Assert.Equal(new[] { added, gone, lamp }.Order(), watcher.TakeChanges().Order());
            // With nothing touched since, a second poll must stay silent, even about the deleted
            // file.
            watcher.Poll();
            Assert.Empty(watcher.TakeChanges());
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
