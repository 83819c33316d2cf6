using System.Numerics;
using Velmor.AssetGen.Imaging;
using static Velmor.AssetGen.Imaging.Shape;

namespace Velmor.AssetGen.Pictures;

/// <summary>
/// Interface pictures: light glyphs on transparent backgrounds (the game tints them), 128 x 128
/// unless noted. Shapes are laid out on that grid with the visual centre near (64, 64).
/// </summary>
public static class UiIcons
{
    private const int S = 128;
    private static readonly Vector2 C = V(64, 64);

    public static IEnumerable<string> Write(string resources)
    {
        var dir = Path.Combine(resources, "Sprites", "UI");
        yield return Panel(dir, "button", 256, 96, 28f);
        yield return Panel(dir, "panel", 256, 256, 32f);
        yield return Slot(dir, "slot", selected: false);
        yield return Slot(dir, "slot_selected", selected: true);
        yield return Loading(dir);

        foreach (var (name, shape) in Glyphs())
            yield return PictureFile.WhiteGlyph(dir, name, S, S, shape);
    }

    private static IEnumerable<(string, Sdf)> Glyphs()
    {
        yield return ("pause", Union(RoundedRect(36, 28, 56, 100, 6), RoundedRect(72, 28, 92, 100, 6)));
        yield return ("return", Return());
        yield return ("camera", Camera());
        yield return ("hint", Bulb());
        yield return ("star_full", Star(V(64, 68), 48, 20).Offset(4));
        yield return ("star_empty", Subtract(Star(V(64, 68), 48, 20).Offset(4), Star(V(64, 68), 48, 20).Offset(-6)));
        yield return ("padlock", Padlock());
        yield return ("music_on", MusicNotes());
        yield return ("music_off", Crossed(MusicNotes()));
        yield return ("sound_on", Union(Speaker(4), Arc(V(66, 64), 22, -45, 45, 9), Arc(V(66, 64), 40, -50, 50, 9)));
        yield return ("sound_off", Union(Speaker(-2), Line(V(80, 50), V(106, 78), 10), Line(V(106, 50), V(80, 78), 10)));
        yield return ("close", Union(Line(V(34, 34), V(94, 94), 18), Line(V(94, 34), V(34, 94), 18)));
        yield return ("arrow_left", Stroke([V(82, 28), V(46, 64), V(82, 100)], 18));
        yield return ("arrow_right", Stroke([V(46, 28), V(82, 64), V(46, 100)], 18));
        yield return ("check", Stroke([V(26, 66), V(52, 92), V(102, 38)], 18));
        yield return ("photo_frame", PhotoFrame());
        yield return ("trash", Trash());
        yield return ("play", Polygon(V(48, 34), V(98, 64), V(48, 94)).Offset(6));
        yield return ("home", Home());
        yield return ("restart", Restart());
        yield return ("rate", Heart(V(64, 66), 100));
        yield return ("velmor", Velmor());
        // Click markers: a ring with a dot for things to click, a diamond for stand spots, a plain ring for buttons.
        yield return ("marker", Union(Subtract(Circle(C, 52), Circle(C, 38)), Circle(C, 20)));
        yield return ("marker_spot", Union(Subtract(RegularPolygon(C, 60, 4, 90), RegularPolygon(C, 44, 4, 90)), RegularPolygon(C, 22, 4, 90)));
        yield return ("marker_button", Subtract(Circle(C, 52), Circle(C, 36)));
        yield return ("keyhole", Subtract(Circle(C, 56), Union(Circle(V(64, 50), 16), Polygon(V(56, 56), V(72, 56), V(80, 98), V(48, 98)))));
    }

    /// <summary>The game's bird-like figure seen from the front, wings raised: the menu's emblem (and the program's icon).</summary>
    internal static Sdf Velmor()
    {
        var body = Ellipse(V(64, 72), 13, 24);
        var head = Circle(V(64, 42), 11);
        var wing = Polygon(V(58, 64), V(10, 30), V(22, 56), V(14, 60), V(30, 76), V(58, 82));
        var tail = Polygon(V(56, 92), V(72, 92), V(78, 112), V(64, 104), V(50, 112));
        return Union(body, head, wing.Offset(1), wing.MirrorX(64).Offset(1), tail);
    }

    /// <summary>
    /// Rounded panel with a slightly darker rim. The corners are the same in every picture of this
    /// kind and the middle is flat, so the renderer can 9-slice it with borders of the corner radius.
    /// </summary>
    private static string Panel(string dir, string name, int w, int h, float radius)
    {
        var canvas = new Canvas(w, h);
        var outer = RoundedRect(2, 2, w - 2, h - 2, radius);
        canvas.Fill(outer, new Rgba(0.78f, 0.78f, 0.8f));
        canvas.Fill(outer.Offset(-4), Rgba.White);
        return PictureFile.Save(canvas, dir, name, Rgba.White);
    }

    private static string Slot(string dir, string name, bool selected)
    {
        var canvas = new Canvas(S, S);
        var frame = RoundedRect(8, 8, 120, 120, 18);
        float rim = selected ? 10f : 6f;
        if (selected)
        {
            // A soft halo outside the frame makes the selection visible at a glance.
            canvas.Fill(frame.Offset(7), p =>
            {
                float d = frame(p);
                return Rgba.White.WithAlpha(0.45f * Math.Clamp(1f - d / 7f, 0f, 1f));
            });
        }
        canvas.Fill(frame.Offset(-rim), Rgba.White.WithAlpha(selected ? 0.4f : 0.22f));
        canvas.Fill(Subtract(frame, frame.Offset(-rim)), Rgba.White);
        return PictureFile.Save(canvas, dir, name, Rgba.White);
    }

    /// <summary>A three-quarter ring whose opacity grows towards its head; spun clockwise by the game.</summary>
    private static string Loading(string dir)
    {
        const float sweep = 270f;
        var canvas = new Canvas(S, S);
        canvas.Fill(Arc(C, 42, 0, sweep, 14), p =>
        {
            var d = p - C;
            float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            if (angle < 0f)
                angle += 360f;
            // Angles past the head belong to the head's round cap, the rest of the gap to the tail's.
            float along = angle <= sweep ? angle : angle < sweep + 45f ? sweep : 0f;
            return Rgba.White.WithAlpha(0.12f + 0.88f * along / sweep);
        });
        return PictureFile.Save(canvas, dir, "loading", Rgba.White);
    }

    private static Sdf Return() => Union(
        Stroke(StrokePath.Parse("M 46 46 L 78 46 A 78 70 24 24 270 450 L 48 94")[0], 14),
        Polygon(V(24, 46), V(50, 26), V(50, 66)).Offset(2));

    private static Sdf Camera() => Union(
        Subtract(
            Union(RoundedRect(14, 40, 114, 106, 14), RoundedRect(42, 28, 82, 48, 8)),
            Circle(V(64, 73), 24),
            Circle(V(98, 54), 5)),
        Circle(V(64, 73), 15));

    private static Sdf Bulb() => Union(
        Subtract(
            Union(Circle(V(64, 50), 32), Polygon(V(44, 66), V(84, 66), V(77, 92), V(51, 92))),
            Arc(V(64, 50), 21, 195, 250, 6)),
        RoundedRect(50, 96, 78, 104, 4),
        RoundedRect(55, 108, 73, 116, 4));

    private static Sdf Padlock() => Union(
        Subtract(RoundedRect(28, 58, 100, 114, 12), Circle(V(64, 80), 8), RoundedRect(60, 80, 68, 100, 3)),
        Arc(V(64, 56), 22, 180, 360, 12),
        Line(V(42, 56), V(42, 64), 12),
        Line(V(86, 56), V(86, 64), 12));

    private static Sdf MusicNotes() => Union(
        Ellipse(V(0, 0), 15, 11).Rotate(-20, V(0, 0)).Translate(V(44, 92)),
        Ellipse(V(0, 0), 15, 11).Rotate(-20, V(0, 0)).Translate(V(92, 84)),
        Rect(51, 32, 59, 92),
        Rect(99, 22, 107, 84),
        Polygon(V(51, 30), V(107, 20), V(107, 36), V(51, 46)));

    /// <summary>The glyph with a diagonal slash, cut free from it by a thin gap so both stay readable.</summary>
    private static Sdf Crossed(Sdf glyph) => Union(
        Subtract(glyph, Line(V(22, 22), V(106, 106), 22)),
        Line(V(24, 24), V(104, 104), 10));

    private static Sdf Speaker(float dx) =>
        Polygon(V(18, 52), V(38, 52), V(62, 28), V(62, 100), V(38, 76), V(18, 76)).Offset(2).Translate(V(dx, 0));

    private static Sdf PhotoFrame() => Union(
        Subtract(RoundedRect(14, 22, 114, 106, 10), RoundedRect(24, 32, 104, 96, 4)),
        Polygon(V(30, 90), V(54, 58), V(70, 76), V(82, 64), V(98, 90)),
        Circle(V(84, 48), 8));

    private static Sdf Trash() => Union(
        RoundedRect(24, 30, 104, 40, 4),
        Subtract(RoundedRect(50, 18, 78, 34, 6), RoundedRect(57, 24, 71, 34, 2)),
        Subtract(Polygon(V(32, 46), V(96, 46), V(90, 112), V(38, 112)).Offset(1),
            RoundedRect(46, 58, 52, 100, 3), RoundedRect(61, 58, 67, 100, 3), RoundedRect(76, 58, 82, 100, 3)));

    private static Sdf Home() => Union(
        Stroke([V(18, 64), V(64, 24), V(110, 64)], 14),
        Rect(82, 26, 94, 48),
        Subtract(RoundedRect(32, 60, 96, 110, 4), RoundedRect(55, 80, 73, 116, 4)));

    /// <summary>A clockwise circular arrow: an open ring with an arrowhead at its end.</summary>
    private static Sdf Restart()
    {
        var center = V(64, 66);
        const float radius = 36f, endDeg = 300f;
        var end = center + Dir(endDeg) * radius;
        var tangent = Dir(endDeg + 90f);
        var radial = Dir(endDeg);
        return Union(
            Arc(center, radius, 20, endDeg, 13),
            Polygon(end + tangent * 16f, end + radial * 16f - tangent * 6f, end - radial * 16f - tangent * 6f).Offset(1));
    }
}
