/*
 * Drives ChangedAreas the way a frame would: Begin with a setting and the window size, Note for
 * each thing drawn, then End. True from End means that redrawing the boxes in `changed` is enough,
 * and false means the whole picture has to be drawn. Each comparison is with the frame noted
 * before on the same instance, so the tests first feed a baseline frame and judge the second. The
 * prints are arbitrary numbers; only whether a thing's print differs from its last one matters.
 */
namespace Velmor.Desktop.Tests;

/// <summary>
/// A frame draws again only the areas found changed: every place where a thing was or is now, and changed, must
/// lie inside them, or the screen keeps a stale picture there.
/// </summary>
public class ChangedAreasTests
{
    const int W = 1280, H = 720;

    /// <summary>
    /// Has no members and no equality of its own, so two things are the same only when they are the
    /// same object.
    /// </summary>
    sealed class Thing { }

    static readonly Thing fan = new(), crate = new(), wall = new();
    static readonly PixelBox fanBox = new(100, 100, 200, 200), crateBox = new(900, 500, 960, 560), wallBox = new(0, 0, W, H);

    /// <summary>
    /// Notes one baseline frame and drops its result, since a first frame has nothing to be
    /// compared with.
    /// </summary>
    static ChangedAreas Seen(params (Thing thing, ulong print, PixelBox box)[] frame)
    {
        var areas = new ChangedAreas();
        Frame(areas, frame);
        return areas;
    }

    static bool Frame(ChangedAreas areas, (Thing thing, ulong print, PixelBox box)[] frame, ulong setting = 1)
    {
        areas.Begin(setting, W, H);
        foreach (var (thing, print, box) in frame) areas.Note(thing, print, box);
        return areas.End();
    }

    /// <summary>
    /// One single area has to contain the whole box; a box covered only by two areas together does
    /// not count.
    /// </summary>
    static bool Covers(IReadOnlyList<PixelBox> areas, PixelBox box) =>
        areas.Any(a => a.x0 <= box.x0 && a.y0 <= box.y0 && a.x1 >= box.x1 && a.y1 >= box.y1);

    [Fact]
    public void A_still_frame_changes_nothing()
    {
        var frame = new[] { (wall, 1UL, wallBox), (fan, 2UL, fanBox) };
        var areas = Seen(frame);
        Assert.True(Frame(areas, frame));
        Assert.Empty(areas.changed);
    }

    /// <summary>
    /// These names pick the arm of the switch in the test below. "hidden" has no arm of its own and
    /// lands in the default one, as would any name added here without an arm.
    /// </summary>
    public static TheoryData<string> Changes => new() { "moved", "redrawn in place", "gone", "came", "hidden" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_covers_where_the_thing_was_and_is(string change)
    {
        // The wall is cut down to a 10 by 10 corner so that it lies clear of the fan and the
        // crate, which lets the last assertion check that an unchanged thing is left out.
        var areas = Seen((wall, 1, wallBox with { x1 = 10, y1 = 10 }), (fan, 2, fanBox));
        var moved = fanBox with { x0 = 400, x1 = 500 };
        (Thing, ulong, PixelBox)[] next = change switch
        {
            "moved" => new[] { (wall, 1UL, wallBox with { x1 = 10, y1 = 10 }), (fan, 2UL, moved) },
            "redrawn in place" => new[] { (wall, 1UL, wallBox with { x1 = 10, y1 = 10 }), (fan, 3UL, fanBox) },
            "gone" => new[] { (wall, 1UL, wallBox with { x1 = 10, y1 = 10 }) },
            "came" => new[] { (wall, 1UL, wallBox with { x1 = 10, y1 = 10 }), (fan, 2UL, fanBox), (crate, 4UL, crateBox) },
            _ => new[] { (wall, 1UL, wallBox with { x1 = 10, y1 = 10 }), (fan, 5UL, PixelBox.None) },
        };
        Assert.True(Frame(areas, next));
        // When the crate comes, the fan has not changed, so only the crate's box must be covered.
        // In the other cases the fan's old box must be, even when nothing is drawn there any more.
        if (change == "came") Assert.True(Covers(areas.changed, crateBox));
        else Assert.True(Covers(areas.changed, fanBox));
        if (change == "moved") Assert.True(Covers(areas.changed, moved));
        // The still wall corner is nowhere in it.
        Assert.DoesNotContain(areas.changed, a => a.Overlaps(new PixelBox(0, 0, 10, 10)));
    }

    [Theory]
    [InlineData("first frame")]
    [InlineData("camera moved")]
    [InlineData("window resized")]
    [InlineData("forgotten")]
    [InlineData("most of the screen")]
    public void Some_changes_redraw_the_whole_picture(string change)
    {
        var frame = new[] { (fan, 2UL, fanBox) };
        var areas = new ChangedAreas();
        if (change == "first frame")
        {
            Assert.False(Frame(areas, frame));
            return;
        }
        Frame(areas, frame);
        switch (change)
        {
            case "camera moved": Assert.False(Frame(areas, frame, setting: 2)); break;
            case "window resized":
                // Called by hand because Frame passes W and H each time; the thing, print and box
                // stay the same, so only the width differs.
                areas.Begin(1, W + 1, H);
                areas.Note(fan, 2, fanBox);
                Assert.False(areas.End());
                break;
            case "forgotten":
                // Without this call the identical frame would compare as unchanged and End would
                // return true.
                areas.Forget();
                Assert.False(Frame(areas, frame));
                break;
            case "most of the screen":
                // The new box is 1280 by 480, two thirds of the screen.
                Assert.False(Frame(areas, new[] { (fan, 3UL, new PixelBox(0, 0, W, H * 2 / 3)) }));
                break;
        }
    }

    [Fact]
    public void Far_apart_changes_stay_apart_and_near_ones_are_joined()
    {
        var a = new Thing[6];
        for (int i = 0; i < a.Length; i++) a[i] = new Thing();
        // Two pairs of neighbours at opposite corners, each thing moving by a few pixels.
        var boxes = new[] { new PixelBox(10, 10, 50, 50), new PixelBox(60, 10, 100, 50), new PixelBox(1180, 620, 1220, 660), new PixelBox(1230, 620, 1270, 660) };
        var areas = Seen(boxes.Select((b, i) => (a[i], 1UL, b)).ToArray());
        // Only the right edges move, by 3 pixels, which leaves 7 pixels between neighbours and
        // over a thousand between the pairs.
        Assert.True(Frame(areas, boxes.Select((b, i) => (a[i], 2UL, b with { x1 = b.x1 + 3 })).ToArray()));
        Assert.Equal(2, areas.changed.Count);
        foreach (var b in boxes) Assert.True(Covers(areas.changed, b));
        // The two joined areas are 93 by 40 each, 7440 pixels together against a limit of 18432.
        // One area round both corners would be about 821000.
        Assert.True(areas.changed.Sum(x => x.area) < W * H / 50);
    }

    [Fact]
    public void Many_scattered_changes_become_at_most_the_allowed_number_of_areas()
    {
        // The twelve boxes do not touch, so with no slack it is the limit of three that forces
        // them together.
        var areas = new ChangedAreas { joinSlack = 0, maxAreas = 3 };
        var things = Enumerable.Range(0, 12).Select(_ => new Thing()).ToArray();
        PixelBox Box(int i) => new(100 * i, 50 * (i % 5), 100 * i + 20, 50 * (i % 5) + 20);
        Frame(areas, things.Select((t, i) => (t, 1UL, Box(i))).ToArray());
        Assert.True(Frame(areas, things.Select((t, i) => (t, 2UL, Box(i))).ToArray()));
        Assert.Equal(3, areas.changed.Count);
        for (int i = 0; i < things.Length; i++) Assert.True(Covers(areas.changed, Box(i)));
    }
}
