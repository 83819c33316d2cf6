/*
 * Draws each inventory item on its own canvas and saves it as a PNG in the Sprites/Items folder.
 * Write pairs a file name with a drawing method, and Save runs that method and returns the path
 * written. The drawing methods share one pattern: build the silhouette parts, ink their grown
 * union through Outline, then paint the coloured parts over it, so that only a rim of ink stays
 * visible. Outline therefore has to come before the colours, and overlapping parts are filled in
 * the order that hides their joints. Tilted items are laid out straight and turned by a local
 * function T.
 */
using System.Numerics;
using Velmor.AssetGen.Imaging;
using static Velmor.AssetGen.Imaging.Shape;

namespace Velmor.AssetGen.Pictures;

/// <summary>
/// Inventory item pictures: 256 x 256 flat illustrations in full colour with a dark outline, so
/// they read on the light inventory slots and on dark banners alike.
/// </summary>
public static class Items
{
    private const int S = 256;
    /// <summary>
    /// Centre of the canvas and the pivot for the tilts, so it has to stay at half of S.
    /// </summary>
    private static readonly Vector2 C = V(128, 128);
    private static readonly Rgba Ink = Rgba.Hex("#2a2433");
    /// <summary>
    /// Pixels by which a silhouette grows on its outside; a part closer than this to the canvas
    /// edge would have its outline cut off.
    /// </summary>
    private const float OUTLINE_WIDTH = 6f;

    /// <summary>
    /// Runs lazily: each picture is drawn and saved only when the caller asks for the next path, so
    /// stopping early leaves the later files unwritten.
    /// </summary>
    public static IEnumerable<string> Write(string resources)
    {
        var dir = Path.Combine(resources, "Sprites", "Items");
        yield return Save(dir, "key", Key);
        yield return Save(dir, "note", Note);
        yield return Save(dir, "coin", Coin);
        yield return Save(dir, "gem", Gem);
        yield return Save(dir, "battery", Battery);
        yield return Save(dir, "screwdriver", Screwdriver);
        yield return Save(dir, "bulb", Bulb);
        yield return Save(dir, "gear", Gear);
        yield return Save(dir, "card", Card);
        yield return Save(dir, "bottle", Bottle);
        yield return Save(dir, "rope", Rope);
        yield return Save(dir, "hammer", Hammer);
    }

    /// <summary>
    /// Hands the drawing method a fresh canvas, so no pixels carry over from one item to the next.
    /// </summary>
    private static string Save(string dir, string name, Action<Canvas> draw)
    {
        var canvas = new Canvas(S, S);
        draw(canvas);
        return PictureFile.Save(canvas, dir, name);
    }

    /// <summary>Paints the dark outline around the union of the item's silhouette parts.</summary>
    private static void Outline(Canvas c, params Sdf[] silhouette) => c.Fill(Union(silhouette).Offset(OUTLINE_WIDTH), Ink);

    /// <summary>
    /// Lays the key out along y = 128 and turns each part by the same tilt about the same pivot,
    /// which keeps the parts joined. The teeth start at y = 136, inside the shaft that ends at y =
    /// 140, so filling the shaft after them hides the overlap.
    /// </summary>
    private static void Key(Canvas c)
    {
        const float tilt = -32f;
        Sdf T(Sdf s) => s.Rotate(tilt, C);
        var bow = T(Subtract(Circle(V(64, 128), 42), Circle(V(64, 128), 17)));
        var shaft = T(RoundedRect(98, 116, 222, 140, 6));
        var teeth = T(Union(RoundedRect(172, 136, 188, 172, 3), RoundedRect(200, 136, 216, 162, 3)));
        // The bow already has its hole cut out, so growing it also inks inwards: the hole's radius
        // of 17 shrinks to about 11.
        Outline(c, bow, shaft, teeth);
        var gold = Rgba.Hex("#f2c14e");
        c.Fill(teeth, gold.Shade(0.85f));
        c.Fill(shaft, gold);
        c.Fill(bow, gold);
        c.Fill(T(RoundedRect(104, 120, 214, 126, 3)), Rgba.Hex("#fff1b8"));
        c.Fill(T(Subtract(Circle(V(64, 128), 32), Circle(V(64, 128), 26))), gold.Shade(0.82f));
        c.Fill(T(Arc(V(64, 128), 36, 200, 260, 5)), Rgba.Hex("#fff1b8"));
    }

    private static void Note(Canvas c)
    {
        const float tilt = -6f;
        Sdf T(Sdf s) => s.Rotate(tilt, C);
        var sheet = T(Polygon(V(58, 34), V(176, 34), V(200, 58), V(200, 222), V(58, 222)));
        Outline(c, sheet);
        c.Fill(sheet, Rgba.Hex("#fbf3dc"));
        // The sheet's polygon leaves out the corner beyond the line from (176, 34) to (200, 58);
        // this triangle lies just inside that line and reads as the folded flap.
        c.Fill(T(Polygon(V(176, 34), V(176, 58), V(200, 58))), Rgba.Hex("#e3d6b3"));
        var ink = Rgba.Hex("#7d8399");
        for (int k = 0; k < 6; k++)
        {
            float y = 82 + k * 22;
            // The test for the last line comes first, because 5 is odd and would otherwise get
            // 168. The ends run 178, 168, 178, 168, 178, 140, like a ragged paragraph with a short
            // last line.
            float end = k == 5 ? 140 : k % 2 == 0 ? 178 : 168;
            c.Fill(T(Line(V(80, y), V(end, y), 6)), ink);
        }
        // The tape gets a further 4 degrees on top of the sheet's -6, so it sits at -2. It is left
        // out of the silhouette and has no outline of its own.
        c.Fill(T(RoundedRect(104, 22, 152, 46, 3)).Rotate(4, C), Rgba.Hex("#f5d76e").WithAlpha(0.85f));
    }

    private static void Coin(Canvas c)
    {
        var face = Circle(V(128, 122), 90);
        // The same disc 12 pixels lower; once the face is painted over it, only a crescent at the
        // bottom remains as the coin's thickness.
        var edge = Circle(V(128, 134), 90);
        Outline(c, face, edge);
        c.Fill(edge, Rgba.Hex("#b98416"));
        c.Fill(face, Rgba.Hex("#d9a21b"));
        c.Fill(Circle(V(128, 122), 76), Rgba.Hex("#f5c542"));
        c.Fill(Star(V(128, 128), 44, 19).Offset(3), Rgba.Hex("#e0a826"));
        c.Fill(Star(V(128, 126), 40, 17).Offset(2), Rgba.Hex("#ffd86b"));
        // Radius 83 is midway between the inner disc (76) and the face's edge (90), which keeps
        // the shine within the rim.
        c.Fill(Arc(V(128, 122), 83, 195, 255, 7), Rgba.White.WithAlpha(0.65f));
    }

    /// <summary>
    /// The facets share the corner points named here, so together they cover the whole stone
    /// without gaps. Move a corner through its variable, not in a single polygon, or the facets
    /// come apart.
    /// </summary>
    private static void Gem(Canvas c)
    {
        var a = V(72, 64); var b = V(184, 64);
        var l = V(28, 108); var r = V(228, 108);
        var ml = V(98, 108); var mr = V(158, 108);
        var tip = V(128, 220);
        var whole = Polygon(a, b, r, tip, l);
        Outline(c, whole);
        // A base coat under the facets, so that a thin seam between two of them shows blue and not
        // the dark ink.
        c.Fill(whole, Rgba.Hex("#2fa6d9"));
        c.Fill(Polygon(a, ml, l), Rgba.Hex("#7fdcf6"));
        c.Fill(Polygon(a, b, mr, ml), Rgba.Hex("#c4f2ff"));
        c.Fill(Polygon(b, r, mr), Rgba.Hex("#4fc0ea"));
        c.Fill(Polygon(l, ml, tip), Rgba.Hex("#3aaee0"));
        c.Fill(Polygon(ml, mr, tip), Rgba.Hex("#6fd0f2"));
        c.Fill(Polygon(mr, r, tip), Rgba.Hex("#1c7fc0"));
        c.Fill(Star(V(100, 84), 14, 3, 4), Rgba.White);
    }

    private static void Battery(Canvas c)
    {
        var body = RoundedRect(84, 52, 172, 224, 14);
        var nub = RoundedRect(110, 32, 146, 60, 5);
        Outline(c, body, nub);
        c.Fill(nub, Rgba.Hex("#b0b6c0"));
        c.Fill(body, Rgba.Hex("#2f3446"));
        // Cutting the band out of the body keeps the rounded top corners; the band ends at y =
        // 100, above the first charge bar at y = 114.
        c.Fill(Intersect(body, Rect(0, 0, 256, 100)), Rgba.Hex("#e08a2e"));
        c.Fill(Union(Line(V(128, 66), V(128, 88), 6), Line(V(117, 77), V(139, 77), 6)), Rgba.White);
        for (int k = 0; k < 3; k++)
            c.Fill(RoundedRect(102, 114 + k * 34, 154, 138 + k * 34, 5), Rgba.Hex("#6bd46b"));
        c.Fill(RoundedRect(92, 62, 100, 214, 4), Rgba.White.WithAlpha(0.22f));
    }

    /// <summary>
    /// Laid out pointing right and then tilted. Handle, ferrule and shaft overlap by 4 pixels at
    /// each joint, and the fills run from the shaft back to the handle so that each later part
    /// covers the end of the one before.
    /// </summary>
    private static void Screwdriver(Canvas c)
    {
        const float tilt = -42f;
        Sdf T(Sdf s) => s.Rotate(tilt, C);
        var handle = T(RoundedRect(22, 102, 116, 154, 22));
        var ferrule = T(RoundedRect(112, 112, 132, 144, 4));
        var shaft = T(Rect(128, 121, 208, 135));
        var tip = T(Polygon(V(206, 118), V(230, 124), V(230, 132), V(206, 138)));
        Outline(c, handle, ferrule, shaft, tip);
        c.Fill(shaft, Rgba.Hex("#c9d0d8"));
        c.Fill(tip, Rgba.Hex("#aab3bd"));
        c.Fill(T(Rect(130, 123, 206, 126)), Rgba.White.WithAlpha(0.8f));
        c.Fill(ferrule, Rgba.Hex("#8f98a3"));
        c.Fill(handle, Rgba.Hex("#e2453c"));
        foreach (float y in new[] { 116f, 128f, 140f })
            c.Fill(T(Line(V(42, y), V(102, y), 5)), Rgba.Hex("#a92f28"));
        c.Fill(T(RoundedRect(34, 106, 108, 112, 3)), Rgba.White.WithAlpha(0.35f));
    }

    private static void Bulb(Canvas c)
    {
        var glass = Union(Circle(V(128, 98), 64), Polygon(V(88, 134), V(168, 134), V(156, 178), V(100, 178)));
        var screw = RoundedRect(98, 174, 158, 214, 6);
        var contact = RoundedRect(116, 210, 140, 230, 6);
        Outline(c, glass, screw, contact);
        c.Fill(glass, Rgba.Hex("#ffe066"));
        c.Fill(Circle(V(128, 98), 40), Rgba.Hex("#fff1a8"));
        var filament = StrokePath.Parse("M 112 176 L 112 122 L 120 106 L 128 122 L 136 106 L 144 122 L 144 176");
        // The path is already written in canvas pixels, hence scale 1 and no shift. Its ends at y
        // = 176 reach below the screw's top edge at y = 174, so the screw must be filled later to
        // hide them.
        c.Fill(StrokePath.ToShape(filament, 1f, Vector2.Zero, 5f), Rgba.Hex("#c7731a"));
        c.Fill(Arc(V(128, 98), 48, 200, 250, 10), Rgba.White.WithAlpha(0.75f));
        c.Fill(contact, Rgba.Hex("#4a4e57"));
        c.Fill(screw, Rgba.Hex("#a9b1bb"));
        foreach (float y in new[] { 187f, 200f })
            c.Fill(Line(V(100, y), V(156, y), 4), Rgba.Hex("#7d858f"));
    }

    /// <summary>
    /// Ten teeth at 36 degrees make the full turn. A tooth reaches from 104 down to 64 pixels from
    /// the centre, 8 inside the disc of radius 72, so no gap opens at its root. The hole is cut
    /// after the union.
    /// </summary>
    private static void Gear(Canvas c)
    {
        var parts = new List<Sdf> { Circle(C, 72) };
        for (int k = 0; k < 10; k++)
            parts.Add(RoundedRect(112, 24, 144, 64, 5).Rotate(k * 36f, C));
        var gear = Subtract(Union(parts.ToArray()), Circle(C, 26));
        Outline(c, gear);
        c.Fill(gear, Rgba.Hex("#e89a35"));
        c.Fill(Subtract(Circle(C, 54), Circle(C, 46)), Rgba.Hex("#c27a22"));
        c.Fill(Subtract(Circle(C, 34), Circle(C, 26)), Rgba.Hex("#c27a22"));
        c.Fill(Arc(C, 64, 200, 250, 6), Rgba.White.WithAlpha(0.45f));
        c.Fill(Circle(C, 26).Outline(6), Ink);
    }

    private static void Card(Canvas c)
    {
        const float tilt = -10f;
        Sdf T(Sdf s) => s.Rotate(tilt, C);
        var card = T(RoundedRect(36, 68, 220, 188, 14));
        Outline(c, card);
        c.Fill(card, Rgba.Hex("#3a7bd5"));
        // The stripe is wider than the card and cut to it, so its ends follow the card's tilted
        // edges exactly.
        c.Fill(Intersect(card, T(Rect(0, 88, 256, 110))), Rgba.Hex("#1f3050"));
        c.Fill(T(RoundedRect(58, 124, 96, 156, 6)), Rgba.Hex("#e8c15a"));
        c.Fill(T(Union(Line(V(58, 140), V(96, 140), 2.5f), Line(V(77, 124), V(77, 156), 2.5f))), Rgba.Hex("#b58e2e"));
        c.Fill(T(Line(V(112, 134), V(194, 134), 8)), Rgba.White.WithAlpha(0.9f));
        c.Fill(T(Line(V(112, 156), V(168, 156), 8)), Rgba.White.WithAlpha(0.6f));
        c.Fill(T(Circle(V(196, 166), 8)), Rgba.Hex("#7fd1ff"));
    }

    private static void Bottle(Canvas c)
    {
        // The ellipse is 92 pixels wide, the same as the rectangle, and rises to y = 86, which
        // forms the sloping shoulders below the neck.
        var body = Union(RoundedRect(82, 110, 174, 230, 24), Ellipse(V(128, 116), 46, 30));
        var neck = RoundedRect(111, 48, 145, 112, 6);
        var cork = RoundedRect(113, 26, 143, 58, 5);
        Outline(c, body, neck, cork);
        var glass = Rgba.Hex("#3fa34d");
        c.Fill(Union(body, neck), glass);
        c.Fill(cork, Rgba.Hex("#b07b46"));
        c.Fill(Line(V(116, 36), V(138, 36), 3), Rgba.Hex("#8a5c31"));
        c.Fill(RoundedRect(90, 148, 166, 200, 4), Rgba.Hex("#f3e3b3"));
        c.Fill(Rect(90, 160, 166, 168), Rgba.Hex("#c94f3d"));
        c.Fill(Circle(V(128, 184), 8), Rgba.Hex("#c94f3d"));
        c.Fill(RoundedRect(95, 118, 104, 218, 4.5f), Rgba.White.WithAlpha(0.3f));
        c.Fill(RoundedRect(118, 60, 124, 104, 3), Rgba.White.WithAlpha(0.3f));
        // Comes after the highlights, so the darker base also covers the foot of the long one,
        // which runs down to y = 218.
        c.Fill(Intersect(Union(body, neck), Rect(0, 208, 256, 256)), glass.Shade(0.75f));
    }

    private static void Rope(Canvas c)
    {
        // An Archimedean coil with a loose end hanging from its outer turn; the gap between turns
        // shows the outline colour.
        var center = V(118, 118);
        var points = new List<Vector2>();
        // The radius grows by 27 per turn while the rope is 20 wide, leaving a gap of 7. The
        // outline grows 6 from both sides, so it fills that gap completely.
        const float startR = 16f, pitch = 27f, turns = 2f;
        int steps = (int)(turns * 120);
        for (int i = 0; i <= steps; i++)
        {
            // The cast avoids integer division, which would give 0 for all steps but the last.
            // Over 240 steps t runs from 0 to 2 and the radius from 16 to 70.
            float t = i / (float)steps * turns;
            float angle = t * MathF.Tau;
            points.Add(center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (startR + pitch * t));
        }
        // Taken before the loop below adds points: the coil ends after two full turns at about
        // (188, 118), and the loose end starts there.
        var last = points[^1];
        var control = last + V(6, 60);
        var end = last + V(22, 96);
        // Samples a quadratic Bezier curve from last to end; starting at 1 avoids adding the point
        // last twice.
        for (int i = 1; i <= 16; i++)
        {
            float t = i / 16f;
            points.Add((1 - t) * (1 - t) * last + 2 * (1 - t) * t * control + t * t * end);
        }
        var rope = Stroke(points, 20);
        Outline(c, rope);
        var light = Rgba.Hex("#d8ad6a");
        var dark = Rgba.Hex("#a87a3c");
        // Diagonal bands suggest the twist of the strands.
        c.Fill(rope, p => MathF.Sin((p.X + p.Y) * 0.55f) > 0.2f ? dark : light);
        // Here the final point is the tip of the loose end, and the radius of 10 is half the
        // rope's width, so the disc fits as its cut face.
        c.Fill(Circle(points[^1], 10), Rgba.Hex("#e8c98f"));
        c.Fill(Circle(points[^1], 10).Outline(3), Ink);
    }

    private static void Hammer(Canvas c)
    {
        const float tilt = 32f;
        var shift = V(-8, 14);
        // Turns first and shifts second, so the shift stays in canvas directions; the other way
        // round the tilt would swing it too.
        Sdf T(Sdf s) => s.Rotate(tilt, C).Translate(shift);
        var handle = T(RoundedRect(114, 84, 140, 236, 10));
        var face = T(RoundedRect(54, 44, 90, 100, 6));
        var block = T(RoundedRect(84, 52, 160, 92, 6));
        // The claw curves down and back from the top of the head.
        var claw = T(Union(Arc(V(150, 104), 44, 270, 300, 22), Arc(V(150, 104), 44, 300, 338, 14)));
        Outline(c, handle, face, block, claw);
        c.Fill(handle, Rgba.Hex("#b9783f"));
        c.Fill(T(Line(V(123, 100), V(123, 224), 3)), Rgba.Hex("#8d5628"));
        c.Fill(T(Line(V(131, 112), V(131, 214), 3)), Rgba.Hex("#8d5628"));
        // The grip starts at y = 196 and is painted after the grain lines, whose lower ends at 224
        // and 214 it covers.
        c.Fill(T(RoundedRect(112, 196, 142, 236, 10)), Rgba.Hex("#3c4a63"));
        var steel = Rgba.Hex("#8d99a6");
        c.Fill(claw, steel.Shade(0.9f));
        // Block over claw and face over block: the face overlaps the block from x = 84 to 90, and
        // its lighter steel has to win there.
        c.Fill(block, steel);
        c.Fill(face, steel.Shade(1.12f));
        c.Fill(T(RoundedRect(58, 48, 156, 56, 3)), Rgba.White.WithAlpha(0.45f));
    }
}
