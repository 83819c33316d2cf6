/*
 * Checks the item preview: opening it from the bar, turning its model by dragging, and the
 * watchers that run their nextActions when a given preview opens or closes, or when the selected
 * model reaches an angle. The helpers below open a preview, drag across the screen and wire a
 * watcher to a probe. Watchers act as frames pass, so tests advance the host before reading the
 * journal. Models keep their rotation between openings, and several tests build on that.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game;

namespace Velmor.Game.Tests;

public class ItemPreviewTests
{
    // A drag of this many pixels on a 1080-high screen turns a model by about 180 degrees at the default speed.
    const float HALF_TURN = 780f;

    /// <summary>
    /// Expects the slot not to be selected yet: the first tap selects and the second opens. Closing
    /// the preview clears the selection, so a test can call this again afterwards.
    /// </summary>
    static void OpenPreviewOf(HudRoom game, int slot)
    {
        game.TapSlot(slot);
        game.TapSlot(slot);
    }

    /// <summary>
    /// Drags left by the given pixels, or upwards by half of them. From x = 1400 a full HALF_TURN
    /// ends at 620, and a vertical 400 goes from y = 300 to 500, so both stay on a 1920 by 1080
    /// screen.
    /// </summary>
    static void DragAcross(HudRoom game, float pixels, bool vertical = false)
    {
        var from = new Vector2(1400f, 300f);
        game.host.Press(from);
        game.host.DragTo(vertical ? from + new Vector2(0f, pixels * 0.5f) : from - new Vector2(pixels, 0f), 20);
        game.host.Release();
    }

    /// <summary>
    /// The probe is recorded under the label when the watcher fires. With startActive false the
    /// watcher's object is switched off and it watches nothing until a test activates it.
    /// </summary>
    static CheckItemPreview PreviewWatcher(HudRoom game, string label, int itemId, bool isActive, bool startActive = true)
    {
        var probe = game.room.Probe(label);
        var watcher = game.room.Add<CheckItemPreview>(label + " watcher", w => { w.itemId = itemId; w.isActive = isActive; w.nextActions = new ObjectAction[] { probe }; });
        watcher.gameObject.SetActive(startActive);
        return watcher;
    }

    [Fact]
    public void The_preview_watchers_fire_once_on_open_and_on_close()
    {
        using var game = new HudRoom();
        game.Obtain(0, 1);
        var opened = PreviewWatcher(game, "note open", 1, isActive: true);
        var closed = PreviewWatcher(game, "note closed", 1, isActive: false, startActive: false);
        opened.Execute();                       // running a watcher as an action does nothing by itself
        game.host.Frames(3);
        Assert.Empty(game.room.journal.labels);

        OpenPreviewOf(game, 0);                 // the key's preview is not the note's
        game.host.Frames(2);
        Assert.Empty(game.room.journal.labels);
        game.host.TapButton("PreviewCanvas/PreviewUI/Close");

        OpenPreviewOf(game, 1);
        game.host.Frames(1);
        Assert.Equal(new[] { "note open" }, game.room.journal.labels);

        // The preview is still open at this point, so the close watcher must wait for Escape
        // rather than fire on waking.
        closed.gameObject.SetActive(true);      // as a chain would show it once the note is open
        game.host.Frames(3);
        Assert.Equal(1, game.room.journal.Count("note open"));
        Assert.False(game.room.journal.Ran("note closed"));
        game.host.TapKey(Key.Escape);
        game.host.Frames(1);
        Assert.Equal(new[] { "note open", "note closed" }, game.room.journal.labels);

        // A second round of opening and closing the same note adds nothing, since both watchers
        // have already fired.
        OpenPreviewOf(game, 1);
        game.host.TapKey(Key.Escape);
        game.host.Frames(2);
        Assert.Equal(new[] { "note open", "note closed" }, game.room.journal.labels);
    }

    [Fact]
    public void The_rotation_watcher_fires_once_the_selected_item_faces_the_other_way()
    {
        using var game = new HudRoom();
        game.Obtain(0, 1);
        var probe = game.room.Probe("turned");
        // The window of 170 to 190 leaves 10 degrees either side of the half turn for the drag's
        // rounding.
        game.room.Add<CheckItemPreviewRotation>("Turned", w => { w.minAngle = 170; w.maxAngle = 190; w.nextActions = new ObjectAction[] { probe }; });
        var note = game.preview.ModelOf(1).transform;

        OpenPreviewOf(game, 1);
        // Half of HALF_TURN, 390 pixels, is about 90 degrees, well outside the window. The second
        // drag adds to it and reaches about 180.
        DragAcross(game, HALF_TURN / 2);
        Assert.Equal(90f, note.eulerAngles.Y, 0);
        Assert.False(game.room.journal.Ran("turned"));

        DragAcross(game, HALF_TURN / 2);
        Assert.InRange(note.eulerAngles.Y, 175f, 185f);
        Assert.Equal(1, game.room.journal.Count("turned"));
        // Ten pixels are only about 2 degrees, so the model stays inside the window and a watcher
        // that repeated itself would be caught.
        DragAcross(game, 10f);
        Assert.Equal(1, game.room.journal.Count("turned"));
    }

    [Fact]
    public void Closing_clears_the_selection_so_the_turned_model_fires_only_when_selected_again()
    {
        using var game = new HudRoom();
        game.Obtain(0, 1);
        OpenPreviewOf(game, 1);
        // The model is turned before the watcher exists and stays turned after closing, so only
        // the missing selection keeps the watcher quiet.
        DragAcross(game, HALF_TURN);
        game.host.TapButton("PreviewCanvas/PreviewUI/Close");

        var probe = game.room.Probe("turned");
        game.room.Add<CheckItemPreviewRotation>("Turned", w => { w.minAngle = 170; w.maxAngle = 190; w.nextActions = new ObjectAction[] { probe }; });
        game.host.Frames(3);
        Assert.False(game.room.journal.Ran("turned"));

        game.TapSlot(0);
        game.host.Frames(2);
        Assert.False(game.room.journal.Ran("turned"));
        // One tap selects without opening the preview, which is enough: the watcher looks at the
        // selected item's model, shown or not.
        game.TapSlot(1);
        game.host.Frames(1);
        Assert.True(game.room.journal.Ran("turned"));
    }

    [Fact]
    public void A_reopened_preview_keeps_the_last_orientation_and_grows_to_size_in_a_quarter_second()
    {
        using var game = new HudRoom();
        game.Obtain(2);
        var coin = game.preview.ModelOf(2).transform;
        // The full size is read before opening, because opening starts the model small.
        var size = coin.localScale;
        OpenPreviewOf(game, 0);
        // A quarter of HALF_TURN is about 45 degrees, enough to tell a kept orientation from a
        // reset one.
        DragAcross(game, HALF_TURN / 4);
        var turned = coin.rotation;
        game.host.TapKey(Key.Escape);

        OpenPreviewOf(game, 0);
        Assert.True(coin.localScale.X < size.X * 0.2f);
        Assert.True(Angles.Between(turned, coin.rotation) < 0.01f);
        // Seven frames are about 0.12 s, roughly halfway through the growth, so the scale must lie
        // strictly between its start and full size.
        game.host.Frames(7);
        Assert.InRange(coin.localScale.X, size.X * 0.2f, size.X * 0.999f);
        game.host.Seconds(0.25);
        Assert.Equal(size, coin.localScale);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]   // the tutorial turns about the vertical axis only
    public void A_vertical_drag_tilts_the_model_except_in_the_tutorial(int level, bool tilts)
    {
        using var game = new HudRoom(level);
        game.Obtain(0);
        // In level 0 the tutorial state has to make slot 0 available and zoomable before the
        // preview can be opened from it.
        if (level == 0)
            game.room.Add<SetTutorialState>("Free", s => { s.availableItemSlots = new[] { 0 }; s.isItemSlotZoomable = true; }).Execute();
        OpenPreviewOf(game, 0);
        var key = game.preview.ModelOf(0).transform;
        var before = key.rotation;
        DragAcross(game, 400f, vertical: true);
        // A change above 10 degrees counts as a tilt; in the tutorial the rotation must stay
        // within that.
        Assert.Equal(tilts, Angles.Between(before, key.rotation) > 10f);
        Assert.Same(game.start, game.hero.curSpot);       // the room never saw the drag
    }

    [Fact]
    public void Only_the_previews_own_camera_draws_the_models_and_the_backdrop()
    {
        using var game = new HudRoom();
        game.Obtain(1);
        OpenPreviewOf(game, 0);
        var cameras = game.world.rendering.cameras.Where(c => c.gameObject.activeInHierarchy).ToList();
        // Assert.Single also proves that exactly one active camera belongs to the preview.
        var previewCamera = Assert.Single(cameras, c => c.gameObject.path.StartsWith("Preview/"));
        var main = game.world.rendering.mainCamera;
        Assert.Same(game.hero.camera, main);
        Assert.True(previewCamera.depth > main.depth);
        foreach (var mesh in game.preview.ModelOf(1).GetComponentsInChildren<MeshRenderer>())
            Assert.True(previewCamera.DrawsLayer(mesh.gameObject.layer));
        // Not drawing layer 0 keeps objects on that layer out of the preview camera's picture.
        Assert.False(previewCamera.DrawsLayer(0));
        game.host.TapKey(Key.Escape);
        Assert.DoesNotContain(game.world.rendering.cameras, c => c == previewCamera && c.gameObject.activeInHierarchy);
    }
}
