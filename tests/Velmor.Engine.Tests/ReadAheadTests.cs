/*
 * Exercises reading scenes ahead with files in a temporary folder. A test writes scene and picture
 * files, calls SceneReadAhead.Start, then loads the scene through a headless host and looks at the
 * resulting sprite. What was read is held outside any world and is found by the scene file's full
 * path, which is why reading can start before the host exists. Tests that take a result
 * themselves, instead of letting a load use it, build that same path.
 */
namespace Velmor.Engine.Tests;

/// <summary>
/// Scenes and pictures read ahead on other cores: a load uses what was read only while the files are as they
/// were read; anything changed since, or broken, is read again and reported as without reading ahead.
/// </summary>
public class ReadAheadTests
{
    /// <summary>
    /// Encodes a square of one opaque colour. The size can be varied so that an edited picture
    /// differs in width as well as in colour.
    /// </summary>
    static byte[] Png(byte r, byte g, byte b, int size = 4)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        return Images.EncodePng(px, size, size);
    }

    const string SCENE = """
        { "objects": [ { "name": "Badge", "components": [ { "type": "Canvas" }, { "type": "RectTransform" }, { "type": "Image", "sprite": "Pics/badge" } ] } ] }
        """;

    /// <summary>
    /// One pixel is enough to tell the pictures apart because each is a single colour; the width
    /// also shows which size was loaded.
    /// </summary>
    static (byte r, byte g, byte b, int width) PixelOf(Scene scene)
    {
        var t = scene.Find("Badge").GetComponent<Image>().sprite.texture;
        return (t.pixels[0], t.pixels[1], t.pixels[2], t.width);
    }

    [Fact]
    public void ASceneAndItsPicturesReadAhead_LoadAsWithoutReadingAhead()
    {
        using var folder = Make.Folder();
        folder.Write("Scenes/Room.json", SCENE);
        folder.Write("Pics/badge.png", Png(200, 10, 10));
        SceneReadAhead.Start(folder.path, "Room");
        using var host = new HeadlessHost(resourceRoot: folder.path);
        var scene = host.world.scenes.LoadNow("Room");
        Assert.Equal(((byte)200, (byte)10, (byte)10, 4), PixelOf(scene));
    }

    [Fact]
    public void FilesChangedAfterTheyWereReadAhead_AreReadAgain()
    {
        using var folder = Make.Folder();
        folder.Write("Scenes/Room.json", SCENE);
        folder.Write("Pics/badge.png", Png(200, 10, 10));
        SceneReadAhead.Start(folder.path, "Room");
        // Edited while (or after) they are read: whichever comes first, the load must show the edited files.
        folder.Write("Scenes/Room.json", SCENE.Replace("] } ] }", "] }, { \"name\": \"Added\" } ] }"));
        // Both the scene and its picture are edited, since each is read ahead and each has to be
        // found out of date: the load must show the added object as well as the picture 8 pixels
        // wide.
        folder.Write("Pics/badge.png", Png(10, 200, 10, size: 8));
        using var host = new HeadlessHost(resourceRoot: folder.path);
        var scene = host.world.scenes.LoadNow("Room");
        Assert.NotNull(scene.Find("Added"));
        Assert.Equal(((byte)10, (byte)200, (byte)10, 8), PixelOf(scene));
    }

    [Fact]
    public void ATemplateParsedBefore_StillHasItsPicturesDecodedAhead()
    {
        using var folder = Make.Folder();
        folder.Write("Prefabs/Badge.json", """
            { "objects": [ { "name": "Badge", "components": [ { "type": "RectTransform" }, { "type": "Image", "sprite": "Pics/badge" } ] } ] }
            """);
        // Both scenes place the same template, and the picture is named in the template alone, not
        // in the scene files.
        const string PLACING = """{ "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [ { "name": "Badge", "template": "Prefabs/Badge" } ] } ] }""";
        folder.Write("Scenes/First.json", PLACING);
        folder.Write("Scenes/Second.json", PLACING.Replace("\"name\": \"Canvas\"", "\"name\": \"Screen\""));
        var picture = folder.Write("Pics/badge.png", Png(1, 2, 3));
        using var host = new HeadlessHost(resourceRoot: folder.path);
        // This load parses the template, so reading the second scene ahead meets one that is
        // already known. It must still gather the template's pictures.
        host.world.scenes.LoadNow("First");

        SceneReadAhead.Start(folder.path, "Second");
        // Taking the parsed file directly, instead of loading the scene, makes the list of
        // pictures read ahead visible to the test.
        var file = SceneReadAhead.TakeParsed(Path.GetFullPath(Path.Combine(folder.path, "Scenes", "Second.json")));
        Assert.Contains(Path.GetFullPath(picture), file.picturesAhead);
        // No load follows that would use these pictures, so they are dropped here and not left
        // behind for other tests.
        PictureReadAhead.Forget(file.picturesAhead);
    }

    [Fact]
    public void ABrokenSceneReadAhead_FailsTheLoadWithTheUsualError()
    {
        using var folder = Make.Folder();
        folder.Write("Scenes/Broken.json", """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
        // Start must not throw for a bad scene. The error has to surface in LoadNow, where the
        // caller expects it, naming both the file and the unknown type.
        SceneReadAhead.Start(folder.path, "Broken");
        using var host = new HeadlessHost(resourceRoot: folder.path);
        var e = Assert.Throws<SceneFileException>(() => host.world.scenes.LoadNow("Broken"));
        Assert.Contains("Scenes/Broken.json", e.Message);
        Assert.Contains("NoSuchComponent", e.Message);
    }

    [Fact]
    public void AMissingScene_IsNotReadAhead()
    {
        using var folder = Make.Folder();
        // A missing file, a missing root and a name that leads out of the scene folder must all be
        // passed over without an exception; the load afterwards gives its ordinary error.
        SceneReadAhead.Start(folder.path, "Nowhere");
        SceneReadAhead.Start(null, "Nowhere");
        SceneReadAhead.Start(folder.path, "../outside");
        using var host = new HeadlessHost(resourceRoot: folder.path);
        Assert.Throws<FileNotFoundException>(() => host.world.scenes.LoadNow("Nowhere"));
    }
    [Fact]
    public void AScenesReadAheadByItsName_IsTakenByItsLoad_ButNotWhereTestsDecideWhenReadsFinish()
    {
        using var folder = Make.Folder();
        folder.Write("Scenes/Room.json", SCENE);
        folder.Write("Pics/badge.png", Png(200, 10, 10));
        var full = Path.GetFullPath(Path.Combine(folder.path, "Scenes", "Room.json"));
        // With synchronous reads switched off, ReadAhead really starts a read. The last part of
        // the test switches them on again and expects none to be started.
        using var host = new HeadlessHost(resourceRoot: folder.path) { synchronousSceneReads = false };

        host.world.scenes.ReadAhead("Room");
        host.world.scenes.ReadAhead("Nowhere");
        // Take hands over the pending read and gives it up, so the test passes its result to
        // LoadNow itself. That also leaves nothing under this path for the null check at the end.
        var read = SceneReadAhead.Take(full);
        Assert.NotNull(read);
        Assert.Equal(((byte)200, (byte)10, (byte)10, 4), PixelOf(host.world.scenes.LoadNow("Room", read.Result)));

        host.synchronousSceneReads = true;
        host.world.scenes.ReadAhead("Room");
        Assert.Null(SceneReadAhead.Take(full));
    }
}
