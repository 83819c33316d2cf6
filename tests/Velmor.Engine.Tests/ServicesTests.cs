/*
 * Exercises the engine's services through their public calls: stored preferences, resource
 * loading, the log, sound and picture decoding, opening of addresses, and the service registry.
 * Most tests fill a throw-away folder, put a HeadlessHost or a bare World on it, and then read
 * back both the result and the log. Files must be in the folder before the code that reads them
 * runs, and using declarations dispose in reverse order, so a host closes before its folder goes.
 * Several tests expect an exact number of log lines, so extra logging on those paths makes them
 * fail.
 */
using System.Text;

namespace Velmor.Engine.Tests;

public class PreferencesTests
{
    [Fact]
    public void Changes_AreWrittenThrough_AndSurviveANewWorldOnTheSameFolder()
    {
        using var data = Make.Folder();
        // The first host is closed before the second opens, so whatever q reads below has to come
        // from the folder.
        using (var first = new HeadlessHost(dataFolder: data.path))
        {
            var p = first.world.preferences;
            p.SetInt("accept", 1);
            p.SetString("name", "Ünïcode \"quoted\"");
            p.SetString("gone", "x");
            p.DeleteKey("gone");
            // Checked while the first host is still open, which shows that the file is written by
            // the calls themselves and not only on dispose.
            Assert.True(File.Exists(p.filePath));
        }
        using var second = new HeadlessHost(dataFolder: data.path);
        var q = second.world.preferences;
        Assert.True(q.HasKey("accept"));
        Assert.Equal(1, q.GetInt("accept"));
        Assert.Equal("Ünïcode \"quoted\"", q.GetString("name"));
        Assert.False(q.HasKey("gone"));
        // A value of the other kind reads as the caller's default.
        Assert.Equal(7, q.GetInt("name", 7));
        Assert.Equal("none", q.GetString("accept", "none"));
        // A temporary file left behind by a write would show up here.
        Assert.Empty(Directory.GetFiles(data.path, "*.tmp"));
    }

    [Theory]
    [InlineData("{ \"accept\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\u0000\u0001binary")]
    public void CorruptFile_GivesAnEmptyStore_KeepsTheFileAside_AndLogsOnce(string content)
    {
        using var data = Make.Folder();
        var file = data.Write("preferences.json", content);
        var lines = new List<string>();
        // The sink is handed over at construction, so it also catches a line logged while the
        // world is being built.
        var world = new World(new WorldOptions { dataFolder = data.path, resourceRoot = data.path, logSink = lines.Add });
        var p = world.preferences;
        Assert.False(p.HasKey("accept"));
        Assert.Single(lines);
        Assert.Contains("preferences.json", lines[0]);
        // The unreadable text must survive unchanged under the longer name, so a player's damaged
        // file is set aside and not lost.
        Assert.Equal(content, File.ReadAllText(file + ".unreadable"));

        // The store has to stay writable after a corrupt start. This world is never disposed, so
        // the next one sees the value only if SetInt wrote it at once.
        p.SetInt("accept", 1);
        var again = new World(new WorldOptions { dataFolder = data.path, resourceRoot = data.path });
        Assert.Equal(1, again.preferences.GetInt("accept"));
    }
}

public class ResourcesTests
{
    /// <summary>
    /// Makes a picture of four bytes per pixel, 384 bytes for 12 by 8. The cast wraps, so the
    /// values keep changing: index 37 gives 259, stored as 3.
    /// </summary>
    static byte[] Png(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7);
        return Images.EncodePng(px, w, h);
    }

    [Fact]
    public void Pictures_LoadFromTheFolder_AndAMissingOneIsAPlaceholderWithOneLogLine()
    {
        using var res = Make.Folder();
        res.Write("Sprites/UI/pause.png", Png(12, 8));
        using var host = new HeadlessHost(resourceRoot: res.path);
        var r = host.world.resources;
        var log = host.world.log;

        var tex = r.Load<Texture2D>("Sprites/UI/pause");
        Assert.False(tex.isPlaceholder);
        Assert.Equal((12, 8), (tex.width, tex.height));
        var sprite = r.Load<Sprite>("Sprites/UI/pause");
        Assert.Equal(12, sprite.width);
        // Asserted before the missing picture is asked for, so the single line counted later can
        // only come from that one.
        Assert.Empty(log.recentLines);

        var missing = r.Load<Texture2D>("Sprites/UI/nothing");
        Assert.True(missing.isPlaceholder);
        Assert.True(r.Load<Sprite>("Sprites/UI/nothing").texture.isPlaceholder);
        // The same placeholder object comes back, so three requests for the missing path, one of
        // them as a Sprite, leave one log line.
        Assert.Same(missing, r.Load<Texture2D>("Sprites/UI/nothing"));
        Assert.Single(log.recentLines);
        Assert.Contains("Sprites/UI/nothing", log.recentLines[0]);
    }

    [Fact]
    public void Log_TakesLinesFromTwoThreadsAtOnce_WithoutLosingAny()
    {
        int passedOn = 0;
        var log = new DebugLog(_ => passedOn++);
        const int LINES = 20000;
        // One thread uses Write and the other Error, so both entry points compete for the same
        // log.
        var other = new Thread(() => { for (int i = 0; i < LINES; i++) log.Write("first world " + i); });
        other.Start();
        for (int i = 0; i < LINES; i++) log.Error("window " + i);
        // Without the join the counts below could be read while the other thread is still writing.
        other.Join();
        // The sink counts without a lock of its own: every line reached it one at a time.
        Assert.Equal(2 * LINES, passedOn);
        Assert.InRange(log.recentLines.Count, 1000, 2000);
        Assert.All(log.recentLines, line => Assert.NotNull(line));
        // Only this thread calls Error, 20000 times, so the exact count shows that the list is
        // capped at 2000 entries.
        Assert.Equal(2000, log.errorLines.Count);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Sprites/../../secret")]
    [InlineData("ABSOLUTE")]
    [InlineData("Sprites\\..\\..\\secret")]
    public void PathsLeavingTheFolder_AreRefused_EvenWhenTheFileExists(string path)
    {
        using var outer = Make.Folder();
        // The file really exists one level above the root, so a refusal comes from the path check
        // and not from a missing file.
        outer.Write("secret.png", Png(4, 4));
        var secretFull = Path.Combine(outer.path, "secret");
        var root = Path.Combine(outer.path, "res");
        Directory.CreateDirectory(Path.Combine(root, "Sprites"));
        using var host = new HeadlessHost(resourceRoot: root);
        var r = host.world.resources;
        // The full path is known only at run time, so the attribute carries a marker that is
        // swapped here.
        if (path == "ABSOLUTE") path = secretFull;

        Assert.Null(r.FullPath(path, ".png"));
        Assert.False(r.Exists(path, ".png"));
        Assert.True(r.Load<Texture2D>(path).isPlaceholder);
    }

    [Fact]
    public void TextAssets_AndFolderListings()
    {
        using var res = Make.Folder();
        res.Write("Xml/en/menu.xml", "<data><text code=\"a\">Play</text></data>");
        res.Write("Scenes/Room2.json", "{}");
        res.Write("Scenes/Room1.json", "{}");
        using var host = new HeadlessHost(resourceRoot: res.path);
        var r = host.world.resources;
        Assert.Contains("Play", r.Load<TextAsset>("Xml/en/menu").text);
        // A missing text gives null, unlike pictures and sounds, which give a placeholder.
        Assert.Null(r.Load<TextAsset>("Xml/en/none"));
        // Room2 was written first, so this also fixes the sorted order, and the names come back
        // without their extension.
        Assert.Equal(new[] { "Scenes/Room1", "Scenes/Room2" }, r.List("Scenes", ".json"));
        Assert.Empty(r.List("../", ".json"));
    }
}

public class AudioClipTests
{
    /// <summary>A RIFF/WAVE file with an optional odd-sized chunk before the data, as some editors write.</summary>
    internal static byte[] Wav(int channels, int rate, int bits, byte[] data, bool extraChunk = false, short format = 1)
    {
        using var ms = new MemoryStream();
        using var wr = new BinaryWriter(ms);
        wr.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The length is not known yet, so zero holds its place until the end of the method
        // overwrites it.
        wr.Write(0);
        wr.Write(Encoding.ASCII.GetBytes("WAVE"));
        wr.Write(Encoding.ASCII.GetBytes("fmt "));
        wr.Write(16);
        wr.Write(format);
        wr.Write((short)channels);
        wr.Write(rate);
        wr.Write(rate * channels * bits / 8);
        wr.Write((short)(channels * bits / 8));
        wr.Write((short)bits);
        if (extraChunk)
        {
            wr.Write(Encoding.ASCII.GetBytes("LIST"));
            // The chunk declares three bytes but four follow, so a reader that does not round up
            // to an even offset misses the data chunk.
            wr.Write(3);
            wr.Write(new byte[] { 1, 2, 3, 0 }); // three bytes and the pad byte
        }
        wr.Write(Encoding.ASCII.GetBytes("data"));
        wr.Write(data.Length);
        wr.Write(data);
        wr.Flush();
        var bytes = ms.ToArray();
        // The length at offset 4 leaves out the first eight bytes, the tag and the length field
        // itself.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    [Fact]
    public void SixteenBitMono_ReadsEverySample()
    {
        var samples = Enumerable.Range(0, 2205).Select(i => (short)(Math.Sin(i * 0.1) * 12000)).ToArray();
        var data = new byte[samples.Length * 2];
        // The count is in bytes: 2205 samples are 4410 bytes, and at 22050 per second they last
        // the 0.1 s checked below.
        Buffer.BlockCopy(samples, 0, data, 0, data.Length);
        var clip = AudioClip.FromWav(Wav(1, 22050, 16, data, extraChunk: true), "tone");
        Assert.Equal(samples, clip.samples);
        Assert.Equal((1, 22050), (clip.channels, clip.frequency));
        Assert.Equal(0.1f, clip.length, 4);
    }

    [Fact]
    public void EightBitStereo_IsWidenedAroundTheMidpoint()
    {
        var clip = AudioClip.FromWav(Wav(2, 8000, 8, new byte[] { 128, 255, 0, 128 }), "click");
        // Each byte has 128 taken off and is then shifted up by eight bits: 128 gives 0, 255 gives
        // 32512 and 0 gives -32768. The four values are two stereo frames, hence the length of 2 /
        // 8000 s.
        Assert.Equal(new short[] { 0, 127 << 8, -128 << 8, 0 }, clip.samples);
        Assert.Equal(2, clip.channels);
        Assert.Equal(2 / 8000f, clip.length, 6);
    }

    /// <summary>
    /// Each row breaks one thing. The truncated file declares 400 data bytes but ends at byte 200,
    /// and the last one is cut at byte 36, just after the 12-byte header and the 24-byte format
    /// chunk.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "not RIFF", Encoding.ASCII.GetBytes("OggS and then some bytes") },
        { "too short", new byte[] { 1, 2, 3 } },
        { "compressed", Wav(1, 22050, 16, new byte[4], format: 2) },
        { "24-bit", Wav(1, 22050, 24, new byte[6]) },
        { "truncated data", Wav(1, 22050, 16, new byte[400])[..200] },
        { "no data chunk", Wav(1, 22050, 16, new byte[4])[..36] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFiles_AreRefusedWithTheClipsName(string why, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(bytes, "Audio/" + why));
        Assert.Contains("Audio/" + why, e.Message);
    }

    [Fact]
    public void ThroughResources_ABrokenSoundIsASilentPlaceholder()
    {
        using var res = Make.Folder();
        res.Write("Audio/click.wav", Wav(1, 22050, 16, new byte[200]));
        // Starts with the right tag but has other text where WAVE belongs, so it gets past a check
        // of the first four bytes alone.
        res.Write("Audio/broken.wav", Encoding.ASCII.GetBytes("RIFF....junk"));
        using var host = new HeadlessHost(resourceRoot: res.path);
        var r = host.world.resources;
        Assert.Equal(100, r.Load<AudioClip>("Audio/click").samples.Length);
        Assert.True(r.Load<AudioClip>("Audio/broken").isPlaceholder);
        Assert.True(r.Load<AudioClip>("Audio/missing").isPlaceholder);
        // The broken and the missing sound log one line each, and the good one logs none.
        Assert.Equal(2, host.world.log.recentLines.Count);
    }

    [Fact]
    public void AudioSource_PlaysThroughTheRecordingDevice()
    {
        using var host = new HeadlessHost();
        var clip = AudioClip.FromWav(Wav(1, 1000, 16, new byte[200]), "beep"); // 0.1 s
        var source = Make.Object(host.world, "Speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = 2f;
        source.Play();
        Assert.True(source.isPlaying);
        // The volume of 2 set above reaches the device as 1, so it is limited on the way.
        Assert.Equal(1f, host.audio.played[0].volume);
        host.Seconds(0.2);
        Assert.False(source.isPlaying);
    }
}

public class ImagesTests
{
    [Fact]
    public void Jpeg_RoundTripKeepsTheSizeAndRoughlyTheColours()
    {
        const int w = 64, h = 48;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The largest values are 63 * 4 = 252 and 47 * 5 = 235, so nothing wraps and the
                // picture stays a smooth gradient. A sharp jump would raise the JPEG error.
                px[i] = (byte)(x * 4); px[i + 1] = (byte)(y * 5); px[i + 2] = 128; px[i + 3] = 255;
            }
        var jpeg = Images.EncodeJpeg(px, w, h, 90);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
        var back = Images.Decode(jpeg, "photo");
        Assert.Equal((w, h), (back.width, back.height));
        // Zip stops at the shorter array, so the size check above matters. The average runs over
        // all four bytes of each pixel.
        double meanError = px.Zip(back.pixels, (a, b) => Math.Abs(a - b)).Average();
        Assert.True(meanError < 4, $"mean error {meanError}");
    }

    [Fact]
    public void EncodeJpeg_RefusesPixelsOfTheWrongSize()
    {
        // A 4 by 4 picture needs 64 bytes, so ten must be refused before encoding.
        Assert.Throws<ArgumentException>(() => Images.EncodeJpeg(new byte[10], 4, 4));
    }
}

public class AppServicesTests
{
    /// <summary>
    /// Records addresses instead of starting a browser, so the test can see exactly what got
    /// through.
    /// </summary>
    sealed class FakePlatform : IPlatform
    {
        public readonly List<string> opened = new();
        public void OpenUrl(string url) => opened.Add(url);
    }

    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com/?a=1&b=\"2\"", true)]
    [InlineData("market://details?id=com.example.game", false)]    // store schemes mean nothing to a desktop
    [InlineData("itms-apps://apps.apple.com/app/id1", false)]
    [InlineData("https:///no-host", false)]
    [InlineData("https://example.com/\n--new-window", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("C:\\Windows\\System32\\calc.exe", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenUrl_PassesOnlyWebAddresses(string url, bool opened)
    {
        using var data = Make.Folder();
        var platform = new FakePlatform();
        var world = new World(new WorldOptions { dataFolder = data.path, resourceRoot = data.path, platform = platform });
        Assert.Equal(opened, world.application.OpenUrl(url));
        // An accepted address must arrive once and unchanged, quotes included, and a refused one
        // must not reach the platform at all.
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), platform.opened);
        if (!opened) Assert.Contains(world.log.recentLines, l => l.StartsWith("Refused to open address"));
    }
}

public class ServiceRegistryTests
{
    [Fact]
    public void Services_are_found_in_their_own_world_only_and_vanish_with_their_object()
    {
        var a = new World();
        var b = new World();
        var holder = a.CreateObject("Audio").AddComponent<Velmor.Engine.AudioSource>();
        a.services.Register(holder);
        Assert.Same(holder, a.services.Get<Velmor.Engine.AudioSource>());
        Assert.Null(b.services.Get<Velmor.Engine.AudioSource>());

        // Nothing calls Unregister and no frame runs, so the registry itself must stop returning a
        // service whose object is destroyed.
        a.Destroy(holder.gameObject);
        Assert.Null(a.services.Get<Velmor.Engine.AudioSource>());
    }

    [Fact]
    public void Unregister_removes_only_the_service_that_is_registered()
    {
        var world = new World();
        var first = new object();
        var second = new object();
        world.services.Register(first);
        // Both calls infer the type object, so the second service takes the place of the first.
        world.services.Register(second);
        // A replaced service that unregisters late gets false and leaves its successor in place.
        Assert.False(world.services.Unregister(first));
        Assert.Same(second, world.services.Get<object>());
        Assert.True(world.services.Unregister(second));
        Assert.Null(world.services.Get<object>());
    }
}
