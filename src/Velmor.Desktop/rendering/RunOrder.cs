namespace Velmor.Desktop;

/// <summary>
/// An order for see-through things, given sorted back to front, in which things drawn with one texture follow one
/// another (and draw in one call) wherever that changes no pixel: a thing is brought forward only past things whose
/// screen boxes it does not meet, so each pixel still blends the things that cover it in their first order.
/// </summary>
public static class RunOrder
{
    /// <summary>Things further along than this are not brought forward to join a run (it bounds the work).</summary>
    public const int REACH = 64;

    /// <summary>
    /// Fills <paramref name="order"/> with the indices of the things in the order to draw them; <paramref name="done"/>
    /// is scratch of the same length.
    /// </summary>
    public static void Arrange(ReadOnlySpan<PixelBox> boxes, ReadOnlySpan<object> looks, Span<int> order, Span<bool> done)
    {
        int n = boxes.Length;
        done[..n].Clear();
        object look = null;
        int first = 0;
        for (int k = 0; k < n; k++)
        {
            while (done[first]) first++;
            int pick = first;
            if (look != null && !ReferenceEquals(looks[first], look))
                for (int i = first + 1; i < n && i < first + REACH; i++)
                {
                    if (done[i] || !ReferenceEquals(looks[i], look)) continue;
                    bool free = true;
                    for (int j = first; j < i && free; j++) free = done[j] || !boxes[j].Overlaps(boxes[i]);
                    if (free) { pick = i; break; }
                }
            done[pick] = true;
            order[k] = pick;
            look = looks[pick];
        }
    }
}
