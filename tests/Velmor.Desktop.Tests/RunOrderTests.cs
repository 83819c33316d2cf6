namespace Velmor.Desktop.Tests;

/// <summary>See-through things may be drawn out of their back-to-front order only where no pixel's blending order changes.</summary>
public class RunOrderTests
{
    static readonly object glyphs = new(), sprites = new(), dots = new();

    static int[] Arrange(PixelBox[] boxes, object[] looks)
    {
        var order = new int[boxes.Length];
        RunOrder.Arrange(boxes, looks, order, new bool[boxes.Length]);
        return order;
    }

    static PixelBox At(int x) => new(x, 0, x + 10, 10);

    [Fact]
    public void Apart_things_of_one_texture_join_one_run()
    {
        var order = Arrange(new[] { At(0), At(20), At(40), At(60) }, new[] { glyphs, sprites, glyphs, sprites });
        Assert.Equal(new[] { 0, 2, 1, 3 }, order);
    }

    [Fact]
    public void A_thing_never_passes_one_it_overlaps()
    {
        // The second label lies over the sprite between them: it must stay after it.
        var order = Arrange(new[] { At(0), At(20), At(25) }, new[] { glyphs, sprites, glyphs });
        Assert.Equal(new[] { 0, 1, 2 }, order);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_pair_that_overlaps_keeps_its_order(int seed)
    {
        var random = new Random(seed);
        var looks = new[] { glyphs, sprites, dots };
        int n = 120;
        var boxes = new PixelBox[n];
        var look = new object[n];
        for (int i = 0; i < n; i++)
        {
            int x = random.Next(0, 600), y = random.Next(0, 300);
            boxes[i] = new PixelBox(x, y, x + random.Next(1, 80), y + random.Next(1, 80));
            look[i] = looks[random.Next(looks.Length)];
        }
        var order = Arrange(boxes, look);
        Assert.Equal(Enumerable.Range(0, n), order.OrderBy(i => i));
        var place = new int[n];
        for (int k = 0; k < n; k++) place[order[k]] = k;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (boxes[i].Overlaps(boxes[j])) Assert.True(place[i] < place[j], $"{i} and {j} overlap but swapped");
        // And it is worth it: fewer changes of texture than in the given order.
        int Runs(IEnumerable<int> seq) => seq.Zip(seq.Skip(1)).Count(p => !ReferenceEquals(look[p.First], look[p.Second])) + 1;
        Assert.True(Runs(order) < Runs(Enumerable.Range(0, n)));
    }
}
