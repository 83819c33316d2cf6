using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Velmor.Desktop.Tests;

/// <summary>A frame is shown without drawing only when its interface record equals the last one: every change must show.</summary>
public class QuadRecordTests
{
    static QuadRecord Record(float x = 10, byte red = 255, int width = 1280, int uploads = 3, int split = 0)
    {
        var quad = new[]
        {
            new VertexPositionColorTexture(new Vector3(x, 20, 0), new Color(red, 200, 100), Vector2.Zero),
            new VertexPositionColorTexture(new Vector3(x + 5, 20, 0), new Color(red, 200, 100), Vector2.UnitX),
            new VertexPositionColorTexture(new Vector3(x, 25, 0), new Color(red, 200, 100), Vector2.UnitY),
            new VertexPositionColorTexture(new Vector3(x + 5, 25, 0), new Color(red, 200, 100), Vector2.One),
        };
        var r = new QuadRecord { width = width, height = 720, uploads = uploads };
        if (split > 0)
        {
            r.Add(null, quad, split);
            r.Add(null, quad[split..], quad.Length - split);
        }
        else r.Add(null, quad, quad.Length);
        return r;
    }

    [Fact]
    public void Equal_interfaces_are_the_same() => Assert.True(Record().SameAs(Record()));

    [Theory]
    [InlineData(11f, 255, 1280, 3, 0)]  // a quad moved by a pixel
    [InlineData(10f, 254, 1280, 3, 0)]  // a colour one step fainter (a fade)
    [InlineData(10f, 255, 1920, 3, 0)]  // the window resized
    [InlineData(10f, 255, 1280, 4, 0)]  // a picture uploaded since (its pixels may have changed)
    [InlineData(10f, 255, 1280, 3, 2)]  // the same quads drawn in two runs (a texture switch between them)
    public void Any_change_shows(float x, byte red, int width, int uploads, int split) =>
        Assert.False(Record(x, red, width, uploads, split).SameAs(Record()));

    [Fact]
    public void A_cleared_record_starts_again()
    {
        var r = Record(x: 50);
        r.Clear();
        var fresh = Record();
        fresh.Clear();
        Assert.True(r.SameAs(fresh));
    }
}
