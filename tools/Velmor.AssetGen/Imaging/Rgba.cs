/*
 * Models a colour as an immutable value: Hex builds one from a palette string, and the other
 * methods return new values, leaving their inputs unchanged. Hex and Shade bound the colour
 * channels to 0..1, while the constructor, WithAlpha and Lerp do no range check.
 */
using System.Globalization;

namespace Velmor.AssetGen.Imaging;

/// <summary>A straight (not premultiplied) colour with components in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f);
    public static readonly Rgba Transparent = new(0f, 0f, 0f, 0f);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8)
            throw new ArgumentException($"colour '{hex}' is not #rrggbb or #rrggbbaa");
        // Two hex digits give 0 to 255, scaled to 0..1: for "#f0c24b", Part(0) reads "f0", so 240
        // / 255 is about 0.94.
        float Part(int i) => int.Parse(s.Substring(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Rgba(Part(0), Part(2), Part(4), s.Length == 8 ? Part(6) : 1f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Multiplies the colour channels (not alpha); factors above 1 lighten.</summary>
    public Rgba Shade(float factor) =>
        new(Math.Clamp(R * factor, 0f, 1f), Math.Clamp(G * factor, 0f, 1f), Math.Clamp(B * factor, 0f, 1f), A);

    /// <summary>
    /// Alpha is blended like the colour channels; t is not clamped, so values outside 0..1
    /// extrapolate beyond a or b.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
