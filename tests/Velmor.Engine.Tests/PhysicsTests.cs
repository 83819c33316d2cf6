/*
 * Checks ray casts against box and sphere colliders, and the camera's conversion between world
 * points and screen pixels. A typical test builds a headless host, places objects through the Make
 * helpers, then casts or projects and compares the result with a distance or pixel worked out by
 * hand. Casts go straight to the world's physics without running a frame, so changes to colliders
 * and objects have to show in the very next cast. The camera tests join both halves: a projected
 * point is turned back into a ray that must hit it.
 */
using System.Numerics;

namespace Velmor.Engine.Tests;

public class PhysicsTests
{
    static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// The host is handed back so that the caller can dispose it; the world in the out parameter
    /// belongs to that host.
    /// </summary>
    static HeadlessHost Host(out World w)
    {
        var host = new HeadlessHost();
        w = host.world;
        return host;
    }

    public enum Shape { Box, Sphere }

    // Shapes on the +z axis; the nearest surface decides the hit, whatever the order of creation.
    [Theory]
    [InlineData("near box", 4.5f, Shape.Box, 5f, Shape.Sphere, 10f)]
    [InlineData("near sphere", 2.5f, Shape.Box, 8f, Shape.Sphere, 3f)]
    [InlineData("near box", 1.5f, Shape.Sphere, 4f, Shape.Box, 2f)]
    public void Raycast_ReturnsTheNearestHit(string expected, float distance, Shape first, float firstZ, Shape second, float secondZ)
    {
        // Boxes are one unit wide and spheres have a radius of 0.5 here, so the expected distance
        // is the nearer centre minus 0.5: a box at 5 is hit at 4.5, a sphere at 3 at 2.5.
        using var host = Host(out var w);
        Add(first, firstZ);
        Add(second, secondZ);
        Assert.True(w.physics.Raycast(AlongZ, out var hit));
        Assert.Equal(expected, hit.collider.name);
        Assert.Equal(distance, hit.distance, 4);
        Approx.Equal(new Vector3(0, 0, distance), hit.point);

        void Add(Shape s, float z)
        {
            // Exact float comparison works because Math.Min returns one of the two values
            // unchanged. The rows must use different z values, or both shapes would be named as
            // the near one.
            bool near = z == Math.Min(firstZ, secondZ);
            string name = near ? "near " + s.ToString().ToLowerInvariant() : "far";
            if (s == Shape.Box) Make.Box(w, name, new Vector3(0, 0, z));
            else Make.Sphere(w, name, new Vector3(0, 0, z));
        }
    }

    /// <summary>
    /// The distance is the centre's z minus the half extent along the ray. Yawed by 45 degrees, a
    /// unit box turns an edge to the ray, half a diagonal or about 0.707 before its centre. In the
    /// scaled and turned row, x is 1 * 3 = 3 long and the yaw lays it along z, giving 10 - 1.5 =
    /// 8.5. The row that is turned away reaches in to x = 1.1 - (2 * sin 30 + 0.1 * cos 30), about
    /// 0.013, and so just misses.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float> TurnedAndScaled => new()
    {
        // name, position, size, euler, scale, expected distance along +z (NaN: miss)
        { "yawed 45", new Vector3(0, 0, 10), Vector3.One, new Vector3(0, 45, 0), Vector3.One, 10f - MathF.Sqrt(0.5f) },
        { "stretched in z", new Vector3(0, 0, 10), Vector3.One, Vector3.Zero, new Vector3(1, 1, 4), 8f },
        { "long box turned across", new Vector3(0, 0, 10), new Vector3(6, 1, 1), new Vector3(0, 90, 0), Vector3.One, 7f },
        { "scaled and turned", new Vector3(0, 0, 10), new Vector3(1, 1, 2), new Vector3(0, 90, 0), new Vector3(3, 1, 1), 8.5f },
        { "beside the ray", new Vector3(0.8f, 0, 10), Vector3.One, Vector3.Zero, Vector3.One, float.NaN },
        // Its bounding sphere reaches the ray but the turned box does not.
        { "turned away", new Vector3(1.1f, 0, 10), new Vector3(0.2f, 0.2f, 4), new Vector3(0, 30, 0), Vector3.One, float.NaN },
        { "behind the origin", new Vector3(0, 0, -5), Vector3.One, Vector3.Zero, Vector3.One, float.NaN },
    };

    [Theory]
    [MemberData(nameof(TurnedAndScaled))]
    public void Raycast_HitsTurnedAndScaledBoxesAtTheirSurface(string name, Vector3 position, Vector3 size, Vector3 euler, Vector3 scale, float expected)
    {
        using var host = Host(out var w);
        Make.Box(w, name, position, size, euler, scale);
        bool hit = w.physics.Raycast(AlongZ, out var h);
        // NaN compares unequal even to itself, so a row that expects a miss has to be recognised
        // with IsNaN.
        if (float.IsNaN(expected)) { Assert.False(hit); return; }
        Assert.True(hit);
        Assert.Equal(expected, h.distance, 3);
    }

    [Fact]
    public void Raycast_ScaledSphere_AndRayStartingInside()
    {
        using var host = Host(out var w);
        // The scale multiplies the radius: 0.5 * 4 = 2, so the surface is met at 10 - 2 = 8.
        Make.Sphere(w, "big", new Vector3(0, 0, 10), radius: 0.5f, scale: 4f);
        Assert.True(w.physics.Raycast(AlongZ, out var h));
        Assert.Equal(8f, h.distance, 4);
        // A ray that starts inside a collider counts as a hit at distance 0, not as a hit on the
        // far wall or a miss.
        Assert.True(w.physics.Raycast(new Ray(new Vector3(0, 0, 10), Vector3.UnitX), out h));
        Assert.Equal(0f, h.distance, 4);
    }

    [Fact]
    public void Raycast_IgnoresDisabledColliders_InactiveObjects_AndDestroyedOnes()
    {
        using var host = Host(out var w);
        // The colliders to be ignored all stand in front of the target, so a single one still
        // taking part would be hit first and change the name found below.
        Make.Box(w, "disabled", new Vector3(0, 0, 2)).enabled = false;
        Make.Box(w, "inactive", new Vector3(0, 0, 3)).gameObject.SetActive(false);
        var parent = Make.Object(w, "off parent");
        // This box is active itself; it has to drop out because its parent is switched off
        // afterwards.
        Make.Box(w, "under inactive", new Vector3(0, 0, 4)).transform.SetParent(parent.transform);
        parent.SetActive(false);
        // No frame runs between this call and the cast, so a destroyed object must leave the
        // physics at once.
        w.Destroy(Make.Box(w, "destroyed", new Vector3(0, 0, 5)).gameObject);
        Make.Box(w, "target", new Vector3(0, 0, 9));

        Assert.True(w.physics.Raycast(AlongZ, out var h));
        Assert.Equal("target", h.collider.name);
    }

    [Fact]
    public void Raycast_LayerMask_MaxDistance_AndTheHitsTagAndTransform()
    {
        using var host = Host(out var w);
        var front = Make.Box(w, "front", new Vector3(0, 0, 3));
        front.gameObject.layer = 8;
        var hitBox = Make.Box(w, "Hit", new Vector3(0, 0, 6));
        hitBox.gameObject.tag = "Finish";
        var body = Make.Object(w, "Body");
        // The body gives the hit box a parent, to show that a hit reports the collider's own
        // transform and not that of the object above it.
        hitBox.transform.SetParent(body.transform);

        Assert.True(w.physics.Raycast(AlongZ, out var h));
        Assert.Equal("front", h.collider.name);

        // The mask has one bit per layer. Inverting 1 << 8 clears the bit of layer 8 alone, so the
        // ray passes through the front box and reaches the one behind.
        Assert.True(w.physics.Raycast(AlongZ, out h, layerMask: ~(1 << 8)));
        Assert.Same(hitBox.transform, h.transform);
        Assert.Equal("Finish", h.tag);
        Assert.Same(body.transform, h.transform.parent);

        // The front box's surface is at 3 - 0.5 = 2.5, beyond the limit of 2. The next cast has no
        // limit but asks for layer 3, which neither box is in.
        Assert.False(w.physics.Raycast(AlongZ, out _, maxDistance: 2f));
        Assert.False(w.physics.Raycast(AlongZ, out _, layerMask: 1 << 3));
    }

    [Fact]
    public void Raycast_FollowsColliderChangesMadeAfterAnEarlierCast()
    {
        using var host = Host(out var w);
        var box = Make.Box(w, "box", new Vector3(0, 0, 10));
        var offside = new Ray(new Vector3(3, 0, 0), Vector3.UnitZ);
        // These first casts matter: anything physics remembers about the box from them must be
        // renewed when the box changes below.
        Assert.True(w.physics.Raycast(AlongZ, out _));
        Assert.False(w.physics.Raycast(offside, out _));

        // A width of 8 reaches from x = -4 to 4 and so covers the ray at x = 3; the depth is still
        // 1, which puts the surface at 9.5.
        box.size = new Vector3(8, 1, 1);
        Assert.True(w.physics.Raycast(offside, out var h));
        Assert.Equal(9.5f, h.distance, 4);

        box.size = Vector3.One;
        // The centre is an offset from the object's position: the box now spans x from 2.5 to 3.5,
        // with its front at 10 - 2 - 0.5 = 7.5, and has left the z axis.
        box.center = new Vector3(3, 0, -2);
        Assert.True(w.physics.Raycast(offside, out h));
        Assert.Equal(7.5f, h.distance, 4);
        Assert.False(w.physics.Raycast(AlongZ, out _));

        // Moving the object to x = -3 cancels the centre's offset of 3, so the box is back on the
        // axis with its front at 20 - 2 - 0.5 = 17.5.
        box.transform.localPosition = new Vector3(-3, 0, 20);
        Assert.True(w.physics.Raycast(AlongZ, out h));
        Assert.Equal(17.5f, h.distance, 4);

        var sphere = Make.Sphere(w, "sphere", new Vector3(0, 2, 30));
        // The ray starts at z = 25, behind the box, which leaves the sphere as the one collider
        // ahead. With a radius of 0.5 at height 2 it is missed.
        var past = new Ray(new Vector3(0, 0, 25), Vector3.UnitZ);
        Assert.False(w.physics.Raycast(past, out _));
        // The ray passes 2 below the centre, so it enters sqrt(2.5 * 2.5 - 2 * 2) = 1.5 before it:
        // 30 - 1.5 - 25 = 3.5.
        sphere.radius = 2.5f;
        Assert.True(w.physics.Raycast(past, out h));
        Assert.Same(sphere, h.collider);
        Assert.Equal(3.5f, h.distance, 4);
    }
}

/// <summary>
/// Projection and ray casting have to be exact inverses for picking to work, so most checks here go
/// through both, with pixels counted from the bottom left.
/// </summary>
public class CameraTests
{
    public static TheoryData<Vector3, Vector3, float, Vector3> Views => new()
    {
        // camera position, camera Euler angles, field of view, a world point in view
        { Vector3.Zero, Vector3.Zero, 60f, new Vector3(0.7f, -0.4f, 5f) },
        { new Vector3(1, 2, -3), new Vector3(20, 30, 0), 60f, new Vector3(2, 1, 2) },
        { new Vector3(0, 1.6f, 0), new Vector3(-10, 200, 5), 45f, new Vector3(-1.5f, 2.2f, -4f) },
        { new Vector3(5, 0, 5), new Vector3(0, 270, 0), 90f, new Vector3(-3, -2, 4) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void ProjectingAPoint_ThenCastingThroughThatPixel_HitsThePoint(Vector3 camPos, Vector3 camEuler, float fov, Vector3 point)
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        var w = host.world;
        var cam = Make.Camera(w, camPos, camEuler, fov);
        // The sphere is kept small so that a ray only slightly off the point would miss it.
        var target = Make.Sphere(w, "target", point, radius: 0.05f);

        var screen = cam.WorldToScreenPoint(point);
        Assert.InRange(screen.X, 0, 1280);
        Assert.InRange(screen.Y, 0, 720);
        // The z of a screen point is the depth along the camera's forward axis, not the straight
        // distance: the distance is multiplied by the cosine of the angle between the two.
        Assert.Equal(Vector3.Distance(camPos, point) * Vector3.Dot(Vector3.Normalize(point - camPos), cam.transform.forward), screen.Z, 3);

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Approx.Equal(camPos, ray.origin);
        Approx.Equal(Vector3.Normalize(point - camPos), ray.direction, 1e-4f);
        Assert.True(w.physics.Raycast(ray, out var hit));
        Assert.Same(target, hit.collider);
    }

    [Fact]
    public void ScreenPixels_CountFromTheBottomLeft()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var cam = Make.Camera(host.world, Vector3.Zero, Vector3.Zero);
        Approx.Equal(new Vector2(960, 540), Flat(cam.WorldToScreenPoint(new Vector3(0, 0, 4))));
        var upLeft = cam.WorldToScreenPoint(new Vector3(-1, 1, 4));
        Assert.True(upLeft.X < 960 && upLeft.Y > 540);
        // The top edge of a 60 degree view at distance d is d * tan(30).
        Approx.Equal(new Vector2(960, 1080), Flat(cam.WorldToScreenPoint(new Vector3(0, 4 * MathF.Tan(MathF.PI / 6), 4))), 0.05f);
        var ray = cam.ScreenPointToRay(new Vector2(0, 0));
        Assert.True(ray.direction.X < 0 && ray.direction.Y < 0 && ray.direction.Z > 0);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -4)).Z < 0); // behind the camera
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void MainCamera_IsTheTaggedOne_ElseTheLowestDepth()
    {
        using var host = new HeadlessHost();
        var w = host.world;
        var a = Make.Object(w, "A").AddComponent<Camera>();
        a.depth = 2;
        var b = Make.Object(w, "B").AddComponent<Camera>();
        b.depth = -1;
        // With no camera tagged, the lowest depth wins: -1 before 2, although the other camera was
        // made first.
        Assert.Same(b, w.rendering.mainCamera);
        a.gameObject.tag = "MainCamera";
        Assert.Same(a, w.rendering.mainCamera);
        // Switching off the tagged camera's object takes it out of the choice, and the rule of the
        // lowest depth applies again.
        a.gameObject.SetActive(false);
        Assert.Same(b, w.rendering.mainCamera);
    }
}

public class CameraFitTests
{
    // The right edge of a 60-degree view composed for 16:9, at four metres.
    static readonly float Edge = 4f * MathF.Tan(30f * MathF.PI / 180f) * 16f / 9f;

    /// <summary>
    /// At 60 degrees and 720 pixels high, 360 pixels stand for 4 * tan(30), so the edge lies 360 *
    /// 16 / 9 = 640 pixels right of the middle: 640 + 640 = 1280, or 1280 + 640 = 1920 on the wide
    /// screen. On screens narrower than 16:9 it must land on the right border, which is the width
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280f)]    // the shape the view was composed for: the edge is the screen's edge
    [InlineData(2560, 720, 1920f)]    // wider: the vertical view stays, more of the sides shows
    [InlineData(720, 1280, 720f)]     // tall: the view widens until the composed width fits
    [InlineData(1024, 768, 1024f)]
    public void A_narrow_screen_keeps_the_width_of_the_view_in_sight(int width, int height, float expectedX)
    {
        using var host = new HeadlessHost(width: width, height: height);
        var cam = Make.Camera(host.world, Vector3.Zero, Vector3.Zero, 60f);
        var edge = cam.WorldToScreenPoint(new Vector3(Edge, 0f, 4f));
        // The third argument is a float and therefore a tolerance of one pixel; an int there would
        // mean decimal places.
        Assert.Equal(expectedX, edge.X, 1f);
        // Casting back through that pixel finds the same point: rays and drawing agree on the view.
        var ray = cam.ScreenPointToRay(new Vector2(edge.X, edge.Y));
        Approx.Equal(Vector3.Normalize(new Vector3(Edge, 0f, 4f)), ray.direction, 1e-4f);
    }
}
