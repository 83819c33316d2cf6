/*
 * Paints one 256 x 256 picture from back to front on a single canvas and saves it as demo.png in
 * the Sprites folder. Opaque fills cover what lies under them, so the order of frame, sky, sea and
 * boat gives the picture its depth. Write is an iterator: nothing is drawn or saved until the
 * caller enumerates the result.
 */
using Velmor.AssetGen.Imaging;
using static Velmor.AssetGen.Imaging.Shape;

namespace Velmor.AssetGen.Pictures;

/// <summary>A framed picture of a sailboat at sea, hung on a wall of the demo room.</summary>
public static class DemoSprite
{
    public static IEnumerable<string> Write(string resources)
    {
        const int s = 256;
        var c = new Canvas(s, s);
        var frame = RoundedRect(6, 6, 250, 250, 10);
        var picture = Rect(30, 30, 226, 226);
        // Keeps a shape inside the picture opening, so sun, clouds and waves cannot spill onto the
        // frame.
        Sdf Clip(Sdf shape) => Intersect(shape, picture);

        c.Fill(frame, Rgba.Hex("#6e4423"));
        c.Fill(frame.Offset(-6), Rgba.Hex("#a0693a"));
        c.Fill(Rect(24, 24, 232, 232), Rgba.Hex("#5a3519"));

        var skyTop = Rgba.Hex("#6cbef0");
        var skyLow = Rgba.Hex("#dff3ff");
        // The blend runs from y = 30 to the horizon at y = 154, where the sea rectangle starts; y
        // = 92 gives 0.5.
        c.Fill(picture, p => Rgba.Lerp(skyTop, skyLow, Math.Clamp((p.Y - 30f) / 124f, 0f, 1f)));
        c.Fill(Clip(Circle(V(178, 74), 22)), Rgba.Hex("#ffd34d"));
        c.Fill(Clip(Union(Ellipse(V(70, 70), 26, 10), Ellipse(V(88, 62), 18, 12), Ellipse(V(104, 72), 20, 8))), Rgba.White.WithAlpha(0.9f));

        var seaTop = Rgba.Hex("#3e8fd1");
        var seaLow = Rgba.Hex("#1f5f9e");
        c.Fill(Clip(Rect(30, 154, 226, 226)), p => Rgba.Lerp(seaTop, seaLow, Math.Clamp((p.Y - 154f) / 72f, 0f, 1f)));
        for (int k = 0; k < 4; k++)
        {
            float y = 172 + k * 14;
            // Odd rows start 30 pixels further right (74 instead of 44), which staggers the waves.
            float x = 44 + (k % 2) * 30;
            c.Fill(Clip(Line(V(x, y), V(x + 34, y), 3)), Rgba.White.WithAlpha(0.5f));
            c.Fill(Clip(Line(V(x + 90, y + 6), V(x + 118, y + 6), 3)), Rgba.White.WithAlpha(0.4f));
        }

        c.Fill(Rect(126, 80, 131, 166), Rgba.Hex("#4a2f1b"));
        c.Fill(Polygon(V(133, 86), V(133, 158), V(180, 158)), Rgba.White);
        c.Fill(Polygon(V(124, 98), V(124, 158), V(88, 158)), Rgba.Hex("#f6e2b8"));
        c.Fill(Polygon(V(131, 80), V(148, 85), V(131, 90)), Rgba.Hex("#e04b3c"));
        c.Fill(Polygon(V(82, 164), V(176, 164), V(160, 186), V(98, 186)).Offset(1), Rgba.Hex("#8b3a2b"));
        c.Fill(Rect(86, 164, 172, 169), Rgba.Hex("#c9663f"));

        yield return PictureFile.Save(c, Path.Combine(resources, "Sprites"), "demo");
    }
}
