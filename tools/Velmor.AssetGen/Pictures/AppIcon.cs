using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Velmor.AssetGen.Imaging;
using static Velmor.AssetGen.Imaging.Shape;

namespace Velmor.AssetGen.Pictures;

/// <summary>
/// The program's icon: the menu's golden emblem on a dark rounded tile, as a PNG for Linux desktops, a Windows
/// .ico (built into the executable), a macOS .icns and a BMP for the game's window. Every size is drawn from the
/// shapes at its own resolution rather than scaled down from one picture, so small sizes stay crisp.
/// </summary>
public static class AppIcon
{
    private static readonly Rgba Tile = Rgba.Hex("#18233a");
    private static readonly Rgba Rim = Rgba.Hex("#2f4366");
    private static readonly Rgba Gold = Rgba.Hex("#f0c24b");

    public static IEnumerable<string> Write(string resources)
    {
        var dir = Path.Combine(resources, "Icons");
        Directory.CreateDirectory(dir);

        var png = Path.Combine(dir, "velmor.png");
        File.WriteAllBytes(png, Draw(256).EncodePng());
        yield return png;

        var ico = Path.Combine(dir, "velmor.ico");
        File.WriteAllBytes(ico, Ico(new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(s => (s, Draw(s).EncodePng())).ToList()));
        yield return ico;

        // The window's own icon (title bar, task bar): the windowing library reads a BMP the program carries.
        var bmp = Path.Combine(dir, "velmor.bmp");
        File.WriteAllBytes(bmp, Bmp(Draw(128)));
        yield return bmp;

        var icns = Path.Combine(dir, "velmor.icns");
        File.WriteAllBytes(icns, Icns(new[] { ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) }
            .Select(e => (e.Item1, Draw(e.Item2).EncodePng())).ToList()));
        yield return icns;
    }

    /// <summary>The icon at <paramref name="size"/> pixels square, laid out on the 128 grid of the interface glyphs.</summary>
    private static Canvas Draw(int size)
    {
        float k = size / 128f;
        var canvas = new Canvas(size, size);
        var tile = RoundedRect(4, 4, 124, 124, 28);
        canvas.Fill(tile.Scale(k, Vector2.Zero), Rim);
        canvas.Fill(tile.Offset(-4).Scale(k, Vector2.Zero), Tile);
        // The figure spans about 108 x 82 of the grid with its centre near (64, 71); it fills three quarters of the tile.
        var emblem = UiIcons.Velmor().Translate(V(0, -7)).Scale(0.86f, V(64, 64));
        canvas.Fill(emblem.Scale(k, Vector2.Zero), Gold);
        return canvas;
    }

    /// <summary>
    /// A Windows icon file whose images are PNG streams (read by every Windows since Vista and by the .NET
    /// build that puts the icon into the executable). A width or height of 256 is written as 0.
    /// </summary>
    private static byte[] Ico(IReadOnlyList<(int size, byte[] png)> images)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0);             // reserved
        w.Write((ushort)1);             // type: icon
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);           // no palette
            w.Write((byte)0);           // reserved
            w.Write((ushort)1);         // colour planes
            w.Write((ushort)32);        // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// A 32-bit BMP with an alpha channel (a version 5 header with bit masks), rows bottom to top, as SDL reads it.
    /// </summary>
    private static byte[] Bmp(Canvas canvas)
    {
        var rgba = canvas.ToRgba();
        int w = canvas.Width, h = canvas.Height, header = 14 + 124, size = header + w * h * 4;
        var bytes = new byte[size];
        var span = bytes.AsSpan();
        bytes[0] = (byte)'B';
        bytes[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(span[2..], size);
        BinaryPrimitives.WriteInt32LittleEndian(span[10..], header);
        BinaryPrimitives.WriteInt32LittleEndian(span[14..], 124);          // BITMAPV5HEADER
        BinaryPrimitives.WriteInt32LittleEndian(span[18..], w);
        BinaryPrimitives.WriteInt32LittleEndian(span[22..], h);            // positive: bottom-up
        BinaryPrimitives.WriteInt16LittleEndian(span[26..], 1);            // planes
        BinaryPrimitives.WriteInt16LittleEndian(span[28..], 32);           // bits per pixel
        BinaryPrimitives.WriteInt32LittleEndian(span[30..], 3);            // BI_BITFIELDS
        BinaryPrimitives.WriteInt32LittleEndian(span[34..], w * h * 4);
        BinaryPrimitives.WriteInt32LittleEndian(span[38..], 2835);         // 72 dpi
        BinaryPrimitives.WriteInt32LittleEndian(span[42..], 2835);
        BinaryPrimitives.WriteUInt32LittleEndian(span[54..], 0x00FF0000);  // red mask
        BinaryPrimitives.WriteUInt32LittleEndian(span[58..], 0x0000FF00);  // green
        BinaryPrimitives.WriteUInt32LittleEndian(span[62..], 0x000000FF);  // blue
        BinaryPrimitives.WriteUInt32LittleEndian(span[66..], 0xFF000000);  // alpha
        BinaryPrimitives.WriteUInt32LittleEndian(span[70..], 0x73524742);  // colour space 'sRGB'
        BinaryPrimitives.WriteInt32LittleEndian(span[122..], 4);           // intent: LCS_GM_IMAGES
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int from = (y * w + x) * 4, to = header + ((h - 1 - y) * w + x) * 4;
                bytes[to] = rgba[from + 2];
                bytes[to + 1] = rgba[from + 1];
                bytes[to + 2] = rgba[from];
                bytes[to + 3] = rgba[from + 3];
            }
        return bytes;
    }

    /// <summary>An Apple icon file: big-endian chunks of a four-letter type and a length, here PNG images.</summary>
    private static byte[] Icns(IReadOnlyList<(string type, byte[] png)> images)
    {
        int total = 8 + images.Sum(i => 8 + i.png.Length);
        var bytes = new byte[total];
        Encoding.ASCII.GetBytes("icns").CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in images)
        {
            Encoding.ASCII.GetBytes(type).CopyTo(bytes, at);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }
}
