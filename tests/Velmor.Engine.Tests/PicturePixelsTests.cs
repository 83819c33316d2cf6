/*
 * Exercises the release and rereading of picture pixels through real files in a temporary folder.
 * Loaded writes a PNG, loads it through a new world's resources and returns the picture with its
 * folder. The tests then call ReleasePixels and read the pixels property, which is what triggers
 * the second read. The folder must therefore stay in place until the last access to the pixels,
 * and is disposed after it.
 */
namespace Velmor.Engine.Tests;

/// <summary>
/// A picture read from a file may let go of its pixels once a renderer holds its own copy; asked for them again,
/// it reads the file once more. Pictures made in memory have nowhere to read them from and always keep theirs.
/// </summary>
public class PicturePixelsTests
{
    /// <summary>
    /// Gives one opaque colour as four bytes per pixel in the order red, green, blue, alpha, so the
    /// array is w * h * 4 long.
    /// </summary>
    static byte[] Pixels(byte r, byte g, byte b, int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        return px;
    }

    /// <summary>
    /// The caller owns the returned folder and must dispose it. The log is optional; without one
    /// the world gets no sink.
    /// </summary>
    static (Texture2D picture, TempFolder folder) Loaded(byte[] file, List<string> log = null)
    {
        var folder = Make.Folder();
        folder.Write("Pics/badge.png", file);
        var world = new World(new WorldOptions { dataFolder = folder.path, resourceRoot = folder.path, logSink = log == null ? null : log.Add });
        return (world.resources.Load<Texture2D>("Pics/badge"), folder);
    }

    [Fact]
    public void A_picture_from_a_file_lets_go_of_its_pixels_and_reads_the_same_ones_again()
    {
        var original = Pixels(200, 10, 30, 6, 4);
        var (picture, folder) = Loaded(Images.EncodePng(original, 6, 4));
        using (folder)
        {
            Assert.True(picture.ReleasePixels());
            Assert.False(picture.holdsPixels);
            // This access reads the file again. PNG is lossless, so the bytes can be compared
            // exactly with those that were encoded.
            Assert.Equal(original, picture.pixels);
            Assert.True(picture.holdsPixels);
            Assert.Equal((6, 4), (picture.width, picture.height));
        }
    }

    [Fact]
    public void A_world_lets_every_picture_it_read_from_a_file_go_of_its_pixels()
    {
        using var folder = Make.Folder();
        var original = Pixels(10, 20, 30, 4, 4);
        folder.Write("Pics/badge.png", Images.EncodePng(original, 4, 4));
        folder.Write("Pics/icon.png", Images.EncodePng(Pixels(40, 50, 60, 2, 2), 2, 2));
        var world = new World(new WorldOptions { dataFolder = folder.path, resourceRoot = folder.path });
        var picture = world.resources.Load<Texture2D>("Pics/badge");
        var sprite = world.resources.Load<Sprite>("Pics/icon");
        var missing = world.resources.Load<Texture2D>("Pics/none");   // the placeholder has no file to read again

        // The count is 2: the badge, and the texture behind the icon's sprite. The placeholder for
        // the missing picture keeps its pixels and is not counted.
        Assert.Equal(2, world.resources.ReleasePicturePixels());
        Assert.False(picture.holdsPixels);
        Assert.False(sprite.texture.holdsPixels);
        Assert.True(missing.holdsPixels);
        Assert.Equal(original, picture.pixels);
        Assert.Equal(40, sprite.texture.pixels[0]);
    }

    [Fact]
    public void Pictures_made_in_memory_or_given_new_pixels_keep_them()
    {
        var made = new Texture2D(2, 2, Pixels(1, 2, 3, 2, 2));
        Assert.False(made.ReleasePixels());
        Assert.Equal(1, made.pixels[0]);

        var (picture, folder) = Loaded(Images.EncodePng(Pixels(9, 9, 9, 2, 2), 2, 2));
        using (folder)
        {
            var changed = Pixels(50, 60, 70, 2, 2);
            picture.SetPixels(changed);
            // Once SetPixels has been called the file no longer holds what the picture shows, so
            // releasing must be refused or the change would be lost on the next read.
            Assert.False(picture.ReleasePixels());
            Assert.Same(changed, picture.pixels);
        }
    }

    [Theory]
    [InlineData("another size")]
    [InlineData("not a picture")]
    [InlineData("gone")]
    public void A_file_that_no_longer_gives_the_picture_reads_as_magenta_of_the_same_size(string change)
    {
        var log = new List<string>();
        var (picture, folder) = Loaded(Images.EncodePng(Pixels(0, 200, 0, 3, 3), 3, 3), log);
        using (folder)
        {
            Assert.True(picture.ReleasePixels());
            // The file is changed after the release, so the next access to the pixels has to deal
            // with a file that differs from the one first loaded.
            string file = Path.Combine(folder.path, "Pics", "badge.png");
            if (change == "another size") File.WriteAllBytes(file, Images.EncodePng(Pixels(0, 200, 0, 5, 5), 5, 5));
            else if (change == "not a picture") File.WriteAllText(file, "no picture here");
            else File.Delete(file);

            var px = picture.pixels;
            // Width and height were fixed by the first load, so the substitute has to fit them: 3
            // * 3 * 4 = 36 bytes, even where the file now holds a picture of 5 by 5.
            Assert.Equal(3 * 3 * 4, px.Length);
            Assert.Equal(new byte[] { 255, 0, 255, 255 }, px[..4]);
            Assert.Contains(log, l => l.Contains("Picture 'Pics/badge' could not be read again from") && l.Contains("badge.png") && l.Contains("magenta"));
        }
    }
}
