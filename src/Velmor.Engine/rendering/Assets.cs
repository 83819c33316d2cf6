using System.Numerics;

namespace Velmor.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color magenta => new(1, 0, 1);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text) || text[0] != '#' || (text.Length != 7 && text.Length != 9)) return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}

/// <summary>A picture in memory: RGBA bytes, rows from the top.</summary>
public class Texture2D
{
    public string name;
    public int width { get; protected set; }
    public int height { get; protected set; }

    byte[] rgba;
    string file;
    Action<string> report;

    /// <summary>
    /// The RGBA bytes. A picture read from a file lets go of them once the renderer holds its own copy
    /// (<see cref="ReleasePixels"/>), and reads the file again here if they are asked for after that. To change a
    /// picture, give it new pixels (<see cref="SetPixels"/>): bytes changed in place in a picture read from a file
    /// would be lost when it lets go of them.
    /// </summary>
    public byte[] pixels
    {
        get => rgba ??= ReadAgain();
        set
        {
            rgba = value;
            file = null;
        }
    }

    /// <summary>True while the pixels are in memory (false once released, until they are asked for again).</summary>
    public bool holdsPixels => rgba != null;

    /// <summary>Bumped when the pixels change so a renderer re-uploads them.</summary>
    public int version;

    /// <summary>True when the picture stands in for a file that could not be read.</summary>
    public bool isPlaceholder;

    public Texture2D(int width, int height, byte[] rgba = null, string name = null)
    {
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = rgba ?? new byte[width * height * 4];
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the texture size.");
        pixels = rgba;
        version++;
    }

    /// <summary>
    /// Marks the pixels as those of this picture file, so they may be let go of and read again; a file that cannot
    /// give them again is told to <paramref name="problems"/> (a world's log, say).
    /// </summary>
    public void ReadFrom(string path, Action<string> problems = null)
    {
        file = path;
        report = problems;
    }

    /// <summary>
    /// Lets go of the pixels when they can be read again from the picture's file (a renderer that has uploaded
    /// them keeps its own copy); false, keeping them, when they cannot.
    /// </summary>
    public bool ReleasePixels()
    {
        if (file == null || rgba == null) return false;
        rgba = null;
        return true;
    }

    /// <summary>
    /// The file's pixels once more. A file that is gone, no longer decodes or now holds a picture of another size
    /// gives the magenta of a missing picture at this size, so a renderer asking again still gets what it expects.
    /// </summary>
    byte[] ReadAgain()
    {
        if (file == null) return null;
        int length = width * height * 4;
        string problem;
        try
        {
            var again = Images.Decode(File.ReadAllBytes(file), name);
            if (again.width == width && again.height == height && again.rgba.Length == length) return again.rgba;
            problem = $"it is {again.width} x {again.height} now instead of {width} x {height}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message;
        }
        report?.Invoke($"Picture '{name}' could not be read again from '{file}' ({problem}); it shows magenta");
        var fill = new byte[length];
        for (int i = 0; i < length; i += 4) { fill[i] = 255; fill[i + 2] = 255; fill[i + 3] = 255; }
        return fill;
    }

    /// <summary>A magenta and black checker that makes a missing picture obvious on screen.</summary>
    public static Texture2D Placeholder(string name)
    {
        const int n = 8;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool on = ((x / 2) + (y / 2)) % 2 == 0;
                int i = (y * n + x) * 4;
                px[i] = on ? (byte)255 : (byte)0; px[i + 1] = 0; px[i + 2] = on ? (byte)255 : (byte)0; px[i + 3] = 255;
            }
        return new Texture2D(n, n, px, name) { isPlaceholder = true };
    }
}

/// <summary>A texture that a camera renders into.</summary>
public sealed class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height, string name = null) : base(width, height, null, name) { }
}

/// <summary>A rectangle of a texture drawn as a flat picture.</summary>
public sealed class Sprite
{
    public string name;
    public Texture2D texture;

    /// <summary>Pixel rectangle within the texture (x, y from the top left, width, height).</summary>
    public int x, y, width, height;

    /// <summary>Pivot as a fraction of the rectangle, (0.5, 0.5) is the centre.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>How many texture pixels make one world unit when drawn in the room.</summary>
    public float pixelsPerUnit = 100f;

    public static Sprite Create(Texture2D texture, string name = null, float pixelsPerUnit = 100f) => new()
    {
        texture = texture,
        name = name ?? texture.name,
        width = texture.width,
        height = texture.height,
        pixelsPerUnit = pixelsPerUnit,
    };

    public Vector2 worldSize => new(width / pixelsPerUnit, height / pixelsPerUnit);
}

/// <summary>Surface look of a mesh: colour and an optional texture, lit unless marked unlit.</summary>
public sealed class Material
{
    public Color color = Color.white;
    public Texture2D texture;
    public bool unlit;

    /// <summary>Texture repeats across the surface (tiling of UV coordinates).</summary>
    public Vector2 tiling = Vector2.One;

    public Material Clone() => (Material)MemberwiseClone();
}
