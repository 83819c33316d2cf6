/*
 * Takes photos through the HUD and checks the files on disk, the controller's list and the HUD's
 * count against one another. TakePhoto presses the camera button and waits out the flash, and the
 * viewer is then worked through its own buttons. The remaining tests cover what becomes of photos
 * when a level is continued, started afresh or has its folder removed, and how file names are
 * made.
 */
using System.Text.RegularExpressions;
using Velmor.Engine;
using Velmor.Game;
using Velmor.Game.Testing;

namespace Velmor.Game.Tests;

/// <summary>
/// Photos taken with the HUD's camera button in the test room (level 1), through the real game scene and Hero;
/// the headless host's synthetic frame stands for the window's picture.
/// </summary>
public sealed class PhotosTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with its own
    /// room, and Dispose ends it.
    /// </summary>
    readonly RoomBuilder game = new RoomBuilder().Play("TestRoom");

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up on each use instead of being stored, because a test may restart the game and an
    /// object kept from the earlier world would be stale.
    /// </summary>
    GamePhotosController photos => game.world.FindFirst<GameManager>().gamePhotosController;
    GameUIController hud => game.world.FindFirst<GameManager>().gameUIController;
    string folder => Path.Combine(game.dataFolder, "1");

    /// <summary>
    /// Directory.GetFiles throws on a missing folder, so a folder that does not exist counts as
    /// holding no photos.
    /// </summary>
    string[] Files() => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.jpg") : Array.Empty<string>();

    /// <summary>Presses the camera button and waits for the flash to end; false when no photo was started.</summary>
    bool TakePhoto()
    {
        // A started photo makes the Hero untouchable at once. If he is still touchable right after
        // the tap, the photo was refused.
        game.host.TapButton("HudCanvas/HUD/Camera");
        if (game.hero.CheckTouchable()) return false;
        if (!game.RunUntil(() => game.hero.CheckTouchable(), 180)) throw new InvalidOperationException("the flash did not end");
        return true;
    }

    [Fact]
    public void A_photo_is_a_JPEG_of_the_frame_named_from_the_local_time_and_the_HUD_counts_it()
    {
        Assert.True(TakePhoto());
        var file = Assert.Single(Files());
        // The optional two-digit ending appears when the plain name is already taken.
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d-\d{3}(_\d\d)?\.jpg$"), Path.GetFileName(file));
        var bytes = File.ReadAllBytes(file);
        // These three bytes open a JPEG file, so the content is checked as well as the extension.
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, bytes[..3]);
        var picture = Images.Decode(bytes);
        Assert.Equal((1920, 1080), (picture.width, picture.height));
        Assert.Equal("1", hud.photosText.text);
        Assert.False(photos.blinkImage.gameObject.activeSelf);
        Assert.True(hud.panel.activeSelf);
    }

    [Fact]
    public void The_21st_photo_is_refused_and_deleting_one_makes_room_for_another()
    {
        for (int i = 0; i < GamePhotosController.MAX_PHOTOS; i++) Assert.True(TakePhoto());
        Assert.Equal(20, Files().Length);

        // The refusal must leave both the folder and the list at 20.
        Assert.False(TakePhoto());
        Assert.Equal(20, Files().Length);
        Assert.Equal(20, photos.photos.Count);

        game.host.TapButton("HudCanvas/HUD/Photos");
        game.host.TapButton("Photos/Panel/Delete");
        game.host.TapButton("Photos/Panel/Close");
        Assert.Equal("19", hud.photosText.text);
        Assert.True(TakePhoto());
        Assert.Equal(20, Files().Length);
    }

    [Fact]
    public void Deleting_shows_the_photo_that_followed_then_the_new_last_one_and_the_last_deletion_closes_the_viewer()
    {
        for (int i = 0; i < 3; i++) TakePhoto();
        // The paths are copied into a list of their own before anything is deleted, since the
        // controller's list shrinks with each deletion.
        var taken = photos.photos.Select(p => p.filePath).ToList();
        game.host.TapButton("HudCanvas/HUD/Photos");
        Assert.Equal("1/3", photos.photosText.text);
        Assert.False(photos.prevButton.activeSelf);
        game.host.TapButton("Photos/Panel/Next");
        Assert.Equal("2/3", photos.photosText.text);
        Assert.True(photos.prevButton.activeSelf && photos.nextButton.activeSelf);

        // Deleting index 1 of 3 leaves the index where it is, and the third photo moves into it:
        // "2/3" becomes "2/2".
        game.host.TapButton("Photos/Panel/Delete");
        Assert.False(File.Exists(taken[1]));
        Assert.Equal("2/2", photos.photosText.text);
        Assert.Equal(taken[2], photos.photos[photos.currentPhoto].filePath);
        Assert.Equal("2", hud.photosText.text);

        // Now index 1 was the last one, so the viewer steps back to index 0 and shows "1/1".
        game.host.TapButton("Photos/Panel/Delete");
        Assert.Equal("1/1", photos.photosText.text);
        Assert.Equal(taken[0], photos.photos[photos.currentPhoto].filePath);

        game.host.TapButton("Photos/Panel/Delete");
        Assert.False(photos.panel.activeSelf);
        Assert.True(game.hero.CheckTouchable());
        Assert.Equal("0", hud.photosText.text);
    }

    [Fact]
    public void A_photo_whose_file_has_vanished_is_not_deleted_from_the_viewer_and_the_back_key_closes_it()
    {
        TakePhoto();
        // The file goes without the controller being told, so its list still holds the entry. The
        // failed deletion must keep both that entry and the open viewer.
        File.Delete(photos.photos[0].filePath);
        game.host.TapButton("HudCanvas/HUD/Photos");
        game.host.TapButton("Photos/Panel/Delete");
        Assert.Single(photos.photos);
        Assert.True(photos.panel.activeSelf);

        game.host.TapKey(Key.Escape);
        Assert.False(photos.panel.activeSelf);
        Assert.True(game.hero.CheckTouchable());
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Continuing_the_level_lists_its_photos_oldest_first_and_a_fresh_start_removes_them(bool continued, int expected)
    {
        for (int i = 0; i < 3; i++) TakePhoto();
        var taken = photos.photos.Select(p => p.filePath).ToList();
        // An unreadable file is skipped by the viewer, though it stays on disk.
        File.WriteAllText(Path.Combine(folder, "broken.jpg"), "not a picture");

        // isLoad is set after Restart and before Play, so that the scene finds it when it starts.
        // The data folder has to survive the restart for the continued case to find its photos.
        game.Restart();
        GameSession.Of(game.world).isLoad = continued;
        game.Play("TestRoom");
        Assert.Equal(continued ? taken : new List<string>(), photos.photos.Select(p => p.filePath).ToList());
        // Files() also matches broken.jpg, so continuing finds 3 + 1 = 4 files. A fresh start
        // removes that one too and leaves 0.
        Assert.Equal(expected == 0 ? 0 : expected + 1, Files().Length);
    }

    [Fact]
    public void Removing_the_level_folder_takes_every_photo_with_it()
    {
        TakePhoto();
        TakePhoto();
        photos.DeleteFolder();
        Assert.False(Directory.Exists(folder));
        Assert.Empty(photos.photos);
        // The count is refreshed by hand here before its text is read.
        hud.UpdatePhotosCount();
        Assert.Equal("0", hud.photosText.text);
        // Only the level's own folder may go; the data folder above it stays.
        Assert.True(Directory.Exists(game.dataFolder));
    }

    [Fact]
    public void Photo_names_carry_no_character_a_desktop_file_system_refuses_and_stay_unique()
    {
        var dir = Directory.CreateTempSubdirectory("velmor-names").FullName;
        try
        {
            // A fixed time with small values shows the zero padding: 9:05:07 and 42 ms become
            // 09-05-07-042.
            var when = new DateTime(2026, 12, 24, 9, 5, 7, 42, DateTimeKind.Local);
            var first = PhotoFolder.NewFileName(dir, when);
            Assert.Equal("2026-12-24_09-05-07-042.jpg", first);
            // NewFileName only returns a name, so an empty file is written to occupy it. The same
            // instant then yields the ending _02.
            File.WriteAllText(Path.Combine(dir, first), "");
            Assert.Equal("2026-12-24_09-05-07-042_02.jpg", PhotoFolder.NewFileName(dir, when));
            Assert.DoesNotContain(first, c => c is ':' or '/' or '\\' or ' ' or '*' or '?' or '"' or '<' or '>' or '|');
        }
        finally { Directory.Delete(dir, true); }
    }
}
