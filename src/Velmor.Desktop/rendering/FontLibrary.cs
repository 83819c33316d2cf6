using System.Buffers.Binary;
using System.Text;
using FontStashSharp;
using Velmor.Engine;

namespace Velmor.Desktop;

/// <summary>
/// The fonts shipped in the resource folder (Fonts/DejaVuSans.ttf and its bold face), rasterised by FontStashSharp
/// on demand. Without the regular face text cannot be drawn: that is logged once, and the renderers draw a row of
/// boxes where the text would be so the gap is visible.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string REGULAR_PATH = "Fonts/DejaVuSans";
    public const string BOLD_PATH = "Fonts/DejaVuSans-Bold";

    readonly FontSystem regular;
    readonly FontSystem bold;
    readonly Dictionary<int, DynamicSpriteFont> regularSizes = new();
    readonly Dictionary<int, DynamicSpriteFont> boldSizes = new();

    public bool available => regular != null;

    readonly DebugLog log;

    public FontLibrary(Resources resources, DebugLog log)
    {
        this.log = log;
        regular = Load(resources, log, REGULAR_PATH);
        if (regular == null)
        {
            log.Write($"Font '{REGULAR_PATH}.ttf' is missing or unreadable in the resource folder '{resources.root}'; text is shown as placeholder boxes");
            return;
        }
        bold = Load(resources, log, BOLD_PATH);
        if (bold == null) log.Write($"Font '{BOLD_PATH}.ttf' is missing or unreadable; bold text uses the regular face");
    }

    static FontSystem Load(Resources resources, DebugLog log, string path)
    {
        var full = resources.FullPath(path, ".ttf");
        if (full == null || !File.Exists(full)) return null;
        try
        {
            // Glyph atlases of 256 x 256: a room's and the interface's text at 1280 x 720 fills a tenth of one of 512 x 512
            // or less, and a software renderer keeps every atlas whole in memory (1 MB each at 512 x 512).
            var fs = new FontSystem(new FontSystemSettings { TextureWidth = ATLAS_SIZE, TextureHeight = ATLAS_SIZE, PremultiplyAlpha = true });
            var bytes = File.ReadAllBytes(full);
            if (ProblemOf(bytes) is { } problem)
            {
                log.Write($"Font '{path}.ttf' could not be read: {problem}");
                return null;
            }
            fs.AddFont(bytes);
            fs.DefaultCharacter = '?';
            // Fail here, not in the middle of a frame, when the file is not a font.
            fs.GetFont(16).MeasureString("Ag");
            return fs;
        }
        catch (Exception e)
        {
            log.Write($"Font '{path}.ttf' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Why these bytes are not a font the rasteriser can be given, or null. The rasteriser trusts the file's table
    /// directory and reads wherever it points, so a file that is not a font, or is cut short, is refused first.
    /// </summary>
    public static string ProblemOf(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12) return "the file is too short to be a font";
        uint kind = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (kind is not (0x00010000 or 0x74727565 or 0x4F54544F)) return "the file is not a TrueType or OpenType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        if (12 + 16 * tables > data.Length) return "the font's table directory is cut short";
        for (int i = 0; i < tables; i++)
        {
            var entry = data.AsSpan(12 + 16 * i, 16);
            long end = (long)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]) + BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (end > data.Length) return $"the font's table '{Encoding.ASCII.GetString(entry[..4])}' runs past the end of the file";
        }
        return null;
    }

    /// <summary>The face at a pixel size (rounded to whole pixels so the glyph atlas is not flooded), or null without fonts.</summary>
    public DynamicSpriteFont Get(float pixelSize, bool wantBold)
    {
        if (regular == null) return null;
        int px = Math.Clamp((int)MathF.Round(pixelSize), 4, 512);
        var system = wantBold && bold != null ? bold : regular;
        var sizes = system == bold ? boldSizes : regularSizes;
        if (!sizes.TryGetValue(px, out var font))
        {
            font = system.GetFont(px);
            sizes[px] = font;
        }
        return font;
    }

    /// <summary>
    /// Every pixel size gets its own glyphs, and dragging the window through many sizes would keep adding glyph
    /// atlases; past a few, start again from empty ones. Called between frames, never in the middle of one.
    /// </summary>
    public void TrimAtlases()
    {
        if (regular == null) return;
        int atlases = regular.Atlases.Count + (bold?.Atlases.Count ?? 0);
        if (atlases <= MAX_ATLASES) return;
        regular.Reset();
        bold?.Reset();
        regularSizes.Clear();
        boldSizes.Clear();
        log.Write($"Fonts: {atlases} glyph atlases in use; starting again from empty ones");
    }

    const int ATLAS_SIZE = 256;

    /// <summary>Sixty-four atlases of 256 x 256 hold as many glyphs as the sixteen of 512 x 512 that were allowed before.</summary>
    const int MAX_ATLASES = 64;

    public void Dispose()
    {
        regular?.Dispose();
        bold?.Dispose();
    }
}
