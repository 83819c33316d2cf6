namespace Velmor.Desktop;

/// <summary>A rectangle of the screen in whole pixels from the top left, <see cref="x1"/> and <see cref="y1"/> excluded.</summary>
public readonly record struct PixelBox(int x0, int y0, int x1, int y1)
{
    public static readonly PixelBox None = new(0, 0, 0, 0);

    public bool empty => x1 <= x0 || y1 <= y0;
    public long area => empty ? 0 : (long)(x1 - x0) * (y1 - y0);

    public PixelBox Union(PixelBox o) => empty ? o : o.empty ? this
        : new PixelBox(Math.Min(x0, o.x0), Math.Min(y0, o.y0), Math.Max(x1, o.x1), Math.Max(y1, o.y1));

    public bool Overlaps(PixelBox o) => !empty && !o.empty && x0 < o.x1 && o.x0 < x1 && y0 < o.y1 && o.y0 < y1;

    /// <summary>This box grown by <paramref name="margin"/> pixels on every side and cut to a screen of the given size.</summary>
    public PixelBox Grown(int margin, int width, int height) => empty ? None
        : new PixelBox(Math.Max(0, x0 - margin), Math.Max(0, y0 - margin), Math.Min(width, x1 + margin), Math.Min(height, y1 + margin));
}

/// <summary>
/// Where the picture changed since the last frame. Each frame every drawn thing is noted with a fingerprint of how
/// it draws and the box of the screen it covers; a thing that changed either (or came, or went) changes both its
/// old and its new box. The boxes are merged into a few areas, so that a frame where a fan turns and a crate slides
/// while the rest of the room stands still redraws only around them on a back buffer that kept the last frame.
/// </summary>
public sealed class ChangedAreas
{
    struct Seen
    {
        public ulong print;
        public PixelBox box;
        public int pass;
    }

    readonly Dictionary<object, Seen> seen = new(ReferenceEqualityComparer.Instance);
    readonly List<object> gone = new();
    readonly List<PixelBox> areas = new();
    int pass;
    bool known;
    bool everything;
    ulong setting;
    int width, height;

    /// <summary>The merged areas of the last <see cref="End"/> that returned true.</summary>
    public IReadOnlyList<PixelBox> changed => areas;

    /// <summary>
    /// Two areas are drawn as one when their joint box is at most this share of the screen larger than the two: each
    /// area drawn costs the draws of everything reaching into it (the room's shell among them) once more, but on a
    /// software renderer the pixels filled cost more than those draws (the showcase's movers, a share of 0.08
    /// against 0.02: 15% slower at 1280 x 720 and 10% at 1920 x 1080).
    /// </summary>
    public float joinSlack = 0.02f;

    /// <summary>At most this many areas; beyond it the two that join at the least cost are joined.</summary>
    public int maxAreas = 4;

    /// <summary>Changed areas larger than this share of the screen are not worth drawing apart from the rest.</summary>
    public float wholeShare = 0.6f;

    /// <summary>
    /// Starts a frame's notes. <paramref name="settingPrint"/> covers all that changes the whole picture at once
    /// (cameras, lights, the window's size): when it differs from the last frame's, everything changed.
    /// </summary>
    public void Begin(ulong settingPrint, int width, int height)
    {
        pass++;
        areas.Clear();
        everything = !known || settingPrint != setting || width != this.width || height != this.height;
        setting = settingPrint;
        this.width = width;
        this.height = height;
    }

    /// <summary>A thing drawn this frame: how it draws, and the box it covers (empty when off the screen).</summary>
    public void Note(object thing, ulong print, PixelBox box)
    {
        if (seen.TryGetValue(thing, out var before))
        {
            if (before.print != print || before.box != box)
            {
                // A thing that moved a little covers one box with its old place.
                if (before.box.Overlaps(box)) Add(before.box.Union(box));
                else { Add(before.box); Add(box); }
            }
        }
        else Add(box);
        seen[thing] = new Seen { print = print, box = box, pass = pass };
    }

    /// <summary>Marks the whole picture as changed this frame (a thing whose box cannot be told, say).</summary>
    public void Everything() => everything = true;

    /// <summary>
    /// Ends the frame's notes: true when only <see cref="changed"/> (perhaps nothing) needs drawing again; false when
    /// the whole picture does.
    /// </summary>
    public bool End()
    {
        gone.Clear();
        foreach (var (thing, s) in seen)
            if (s.pass != pass) { gone.Add(thing); Add(s.box); }
        foreach (var thing in gone) seen.Remove(thing);
        known = true;
        if (everything) { areas.Clear(); return false; }
        Join();
        long total = 0;
        foreach (var a in areas) total += a.area;
        if (total > wholeShare * width * height) { areas.Clear(); return false; }
        return true;
    }

    /// <summary>Forgets what was seen: the next frame is drawn whole (the last one was not noted, say).</summary>
    public void Forget()
    {
        known = false;
        seen.Clear();
        areas.Clear();
    }

    void Add(PixelBox box)
    {
        if (!box.empty) areas.Add(box);
    }

    void Join()
    {
        long slack = (long)(joinSlack * width * height);
        bool joined = true;
        while (joined && areas.Count > 1)
        {
            joined = false;
            int bi = -1, bj = -1;
            long bestCost = long.MaxValue;
            for (int i = 0; i < areas.Count; i++)
                for (int j = i + 1; j < areas.Count; j++)
                {
                    var u = areas[i].Union(areas[j]);
                    long cost = u.area - areas[i].area - areas[j].area;
                    if (cost < bestCost) { bestCost = cost; bi = i; bj = j; }
                }
            if (bestCost <= slack || areas.Count > maxAreas || areas[bi].Overlaps(areas[bj]))
            {
                areas[bi] = areas[bi].Union(areas[bj]);
                areas.RemoveAt(bj);
                joined = true;
            }
        }
    }
}
