/*
 * Pins down the engine's rotation conventions and the transform hierarchy built on them.
 * AnglesTests works on plain quaternions: Euler angles go in through FromEuler, come back through
 * ToEuler, and are compared either as numbers or as rotations. TransformTests builds small object
 * trees in a headless world and checks that world and local poses follow each other when a parent,
 * a pose or the sibling order changes. The expected values are worked out by hand from the
 * left-handed, y-up axes and the z, x, y order, so changing a convention breaks both classes.
 */
using System.Numerics;

namespace Velmor.Engine.Tests;

public class AnglesTests
{
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 },
        { 30, 45, 60 },
        { -30, -45, -60 },
        { 10, 370, -725 },
        { 89.5f, 20, 35 },
        { 89.95f, 20, 35 },      // just short of looking straight down
        { 89.99f, 20, 35 },
        { -89.97f, 300, 75 },
        { 90, 0, 0 },
        { 90, 30, 40 },          // straight down: yaw and roll fold into one
        { -90, 30, 40 },         // straight up
        { 270, 200, 10 },
        { 180, 0, 0 },
        { 135, 250, 300 },
        { 0, 359.99f, 0 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAngles_ReadBackInRange_AndGiveTheSameRotation(float x, float y, float z)
    {
        var q = Angles.FromEuler(x, y, z);
        var e = Angles.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
        // Compared as rotations, because different angles can name the same one: 135, 250, 300 is
        // the same rotation as 45, 70, 120. At a pitch of 90 or -90 only a combination of yaw and
        // roll is fixed, so the numbers need not come back as written.
        Approx.SameRotation(q, Angles.FromEuler(e), 0.001f);
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-30, -45, -60)]
    [InlineData(10, 370, -725)]
    [InlineData(80, 190, 359)]
    [InlineData(89.9f, 10, 20)]
    [InlineData(90, 0, 0)]       // straight down or up with no roll reads back unchanged too
    [InlineData(270, 45, 0)]
    public void EulerAngles_ReadBackAsWritten(float x, float y, float z)
    {
        var e = Angles.ToEuler(Angles.FromEuler(x, y, z));
        // Numbers can be compared here because the pitches stay within 90 degrees of level, and
        // the cases at exactly 90 have no roll. The expected side is wrapped first: 10, 370, -725
        // has to read back as 10, 10, 355.
        Approx.Equal(new Vector3(Angles.Wrap360(x), Angles.Wrap360(y), Angles.Wrap360(z)), e, 2e-3f);
    }

    // Left-handed, y up: positive yaw turns forward towards +x, positive pitch looks down, positive roll turns +x to +y.
    // The middle cases tell the application order apart: z first, then x, then y.
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]   // x then y: pitched down stays down; y then x would face +x
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]    // z then x: +x rolls to +y, then pitches to +z
    [InlineData(0, 90, 90, 0, 1, 0, 0, 0, 1)]    // z then y: +y rolls to -x, then yaws to +z
    public void FromEuler_AppliesZThenXThenY(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // Each row holds three triples: the Euler angles, the vector to turn and the expected
        // result. In the first, yaw 90 takes forward (0, 0, 1) to (1, 0, 0).
        var turned = Vector3.Transform(new Vector3(vx, vy, vz), Angles.FromEuler(x, y, z));
        Approx.Equal(new Vector3(ex, ey, ez), turned, 1e-5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]     // small, yet above the tolerance under which rotations count as equal
    [InlineData(1f)]
    [InlineData(90f)]
    [InlineData(179.5f)]
    [InlineData(180f)]
    public void Between_MeasuresSmallAndLargeAngles(float degrees)
    {
        var a = Angles.FromEuler(20, 30, 40);
        // The extra turn stands on the left of the product, so it applies after a, about a fixed
        // world axis. The angle between a and b is then exactly the turn, whatever a is.
        var b = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), degrees * Angles.DEG2RAD) * a;
        Assert.Equal(degrees, Angles.Between(a, b), 0.01f);
        Assert.Equal(degrees, Angles.Between(b, -a), 0.01f); // q and -q are the same rotation
    }

    [Theory]
    [InlineData(360f, 0f)]
    [InlineData(-0.00001f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(725f, 5f)]
    [InlineData(359.5f, 359.5f)]
    public void Wrap360_BringsAnglesIntoRange(float input, float expected)
    {
        // The tiny negative case guards the upper end: -0.00001 + 360 rounds to 360 in a float,
        // whose neighbours there are about 0.00003 apart, so adding a full turn is not enough to
        // land on 0.
        Assert.Equal(expected, Angles.Wrap360(input), 3);
    }

    [Fact]
    public void LookRotation_PointsForwardAlongTheDirection_EvenStraightUp()
    {
        // The directions are not all unit length, so LookRotation has to cope with any length. Two
        // of them run parallel to the up vector, where the cross product that would give the right
        // axis is zero; only forward is checked, as roll is then open.
        foreach (var dir in new[] { new Vector3(1, 0, 1), new Vector3(0, 1, 0), new Vector3(0, -3, 0), new Vector3(-2, 1, -1) })
        {
            var q = Angles.LookRotation(dir, Vector3.UnitY);
            Approx.Equal(Vector3.Normalize(dir), Vector3.Transform(Vector3.UnitZ, q), 1e-5f);
        }
    }
}

public class TransformTests
{
    /// <summary>
    /// Hands the host out beside its world because the caller owns it: each test binds it to a
    /// using variable, which keeps the world alive to the end of the test and then disposes it.
    /// </summary>
    static World NewWorld(out HeadlessHost host)
    {
        host = new HeadlessHost();
        return host.world;
    }

    [Fact]
    public void ChildWorldPose_ComposesParentPositionRotationAndScale()
    {
        var w = NewWorld(out var host);
        using var _ = host;
        var parent = Make.Object(w, "P", null, new Vector3(1, 2, 3));
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = Make.Object(w, "C", parent.transform, new Vector3(0, 0, 1));
        child.transform.localEulerAngles = new Vector3(0, 90, 0);

        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned by yaw 90 to (2, 0, 0) and
        // moved by (1, 2, 3), giving (3, 2, 3). InverseTransformPoint below undoes these steps in
        // reverse.
        Approx.Equal(new Vector3(3, 2, 3), child.transform.position);
        Approx.Equal(new Vector3(0, 180, 0), child.transform.eulerAngles, 1e-3f);
        Approx.Equal(new Vector3(2, 2, 2), child.transform.lossyScale);
        Approx.Equal(new Vector3(0, 0, 1), parent.transform.InverseTransformPoint(child.transform.position));

        // Moving the parent moves the cached child pose too.
        parent.transform.localPosition = Vector3.Zero;
        Approx.Equal(new Vector3(2, 0, 0), child.transform.position);

        // Setting a world pose has to be converted into the parent's space: yaw 90 is undone,
        // taking (0, 0, -4) to (4, 0, 0), and the scale of 2 halves it to (2, 0, 0). Likewise an
        // identity world rotation leaves a local yaw of -90, read as 270.
        child.transform.position = new Vector3(0, 0, -4);
        Approx.Equal(new Vector3(2, 0, 0), child.transform.localPosition);
        child.transform.rotation = Quaternion.Identity;
        Approx.Equal(new Vector3(0, 270, 0), child.transform.localEulerAngles, 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_KeepsTheWorldPose_OrTheLocalPose(bool worldPositionStays)
    {
        var w = NewWorld(out var host);
        using var _ = host;
        var a = Make.Object(w, "A", null, new Vector3(5, 0, 0));
        a.transform.localEulerAngles = new Vector3(0, 45, 0);
        var b = Make.Object(w, "B", null, new Vector3(-2, 1, 4));
        b.transform.localEulerAngles = new Vector3(30, 200, 10);
        b.transform.localScale = new Vector3(3, 3, 3);
        var c = Make.Object(w, "C", a.transform, new Vector3(1, 2, 3));
        c.transform.localEulerAngles = new Vector3(10, 20, 30);
        // Both poses are taken before the move, since SetParent rewrites one of them whichever way
        // the flag is set.
        var worldPos = c.transform.position;
        var worldRot = c.transform.rotation;
        var localPos = c.transform.localPosition;
        var localRot = c.transform.localRotation;

        c.transform.SetParent(b.transform, worldPositionStays);

        Assert.Same(b.transform, c.transform.parent);
        Assert.Equal(b.transform.childCount - 1, c.transform.GetSiblingIndex());
        if (worldPositionStays)
        {
            Approx.Equal(worldPos, c.transform.position, 1e-4f);
            Approx.SameRotation(worldRot, c.transform.rotation);
            // Keeping the world scale at 1 under a parent scaled by 3 means the local scale must
            // become 1/3; in the other branch the local scale stays 1 and the world scale grows to
            // 3.
            Approx.Equal(Vector3.One, c.transform.lossyScale, 1e-4f);
        }
        else
        {
            Approx.Equal(localPos, c.transform.localPosition, 1e-5f);
            Approx.SameRotation(localRot, c.transform.localRotation);
            Approx.Equal(new Vector3(3, 3, 3), c.transform.lossyScale, 1e-4f);
        }
    }

    [Fact]
    public void SetParentToNull_MakesARootOfTheSameScene_KeepingTheWorldPose()
    {
        var w = NewWorld(out var host);
        using var _ = host;
        var scene = w.scenes.CreateScene("Other");
        var root = new GameObject(w, "Root");
        scene.AddRoot(root);
        root.transform.localPosition = new Vector3(0, 3, 0);
        var child = Make.Object(w, "Child", root.transform, new Vector3(1, 0, 0));
        child.transform.SetParent(null);
        // The detached child must be listed as a root in the scene its parent belonged to, with
        // the parent's offset folded into its own position: (1, 0, 0) + (0, 3, 0).
        Assert.Same(scene, child.scene);
        Assert.Contains(child, scene.rootObjects);
        Approx.Equal(new Vector3(1, 3, 0), child.transform.position);
        Assert.True(child.activeInHierarchy);
    }

    [Fact]
    public void SetParent_UnderOwnDescendant_IsRefused()
    {
        var w = NewWorld(out var host);
        using var _ = host;
        var a = Make.Object(w, "A");
        var b = Make.Object(w, "B", a.transform);
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
        // The throw must come before anything is relinked, so b is still found under a.
        Assert.Same(a.transform, b.transform.parent);
    }

    [Fact]
    public void RotateAround_MovesAndTurnsAboutAWorldPoint()
    {
        var w = NewWorld(out var host);
        using var _ = host;
        var go = Make.Object(w, "A", null, new Vector3(2, 1, 0));
        go.transform.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, 90);
        // The offset from the pivot is (1, 1, 0); yaw 90 takes +x to -z, making it (0, 1, -1), and
        // adding the pivot back gives (1, 1, -1).
        Approx.Equal(new Vector3(1, 1, -1), go.transform.position);
        Approx.Equal(new Vector3(0, 90, 0), go.transform.eulerAngles, 1e-3f);
    }

    [Fact]
    public void RotateLocal_TurnsAboutTheObjectsOwnAxis()
    {
        var w = NewWorld(out var host);
        using var _ = host;
        var go = Make.Object(w, "A");
        go.transform.localEulerAngles = new Vector3(0, 90, 0);
        // After the yaw the object's own x axis points along world -z, so the pitch tips forward
        // from +x to straight down and leaves right alone. A turn about world x would have left
        // forward at +x.
        go.transform.RotateLocal(Vector3.UnitX, 90);
        Approx.Equal(new Vector3(0, -1, 0), go.transform.forward, 1e-5f);
        Approx.Equal(new Vector3(0, 0, -1), go.transform.right, 1e-5f);
        Approx.Equal(new Vector3(90, 90, 0), go.transform.eulerAngles, 1e-2f);
    }

    [Fact]
    public void LookAt_TurnsForwardTowardsTheTarget_UnderARotatedParent()
    {
        var w = NewWorld(out var host);
        using var _ = host;
        var parent = Make.Object(w, "P", null, new Vector3(0, 0, 0));
        parent.transform.localEulerAngles = new Vector3(0, 120, 15);
        var go = Make.Object(w, "A", parent.transform, new Vector3(1, 0, 0));
        var target = new Vector3(4, 2, 7);
        go.transform.LookAt(target);
        // The object's position is read back rather than assumed, because the parent's yaw and
        // roll move it away from (1, 0, 0). LookAt takes a world target, so the parent's rotation
        // has to be cancelled in the local one.
        Approx.Equal(Vector3.Normalize(target - go.transform.position), go.transform.forward, 1e-5f);
        Assert.InRange(go.transform.up.Y, 0f, 1f); // stays upright

        var level = Make.Object(w, "B");
        level.transform.LookAt(new Vector3(1, 0, 1));
        Approx.Equal(new Vector3(0, 45, 0), level.transform.eulerAngles, 1e-3f);
    }

    [Fact]
    public void SiblingOrder_OfChildrenAndRoots_FollowsTheSetters()
    {
        var w = NewWorld(out var host);
        using var _ = host;
        var p = Make.Object(w, "P");
        var kids = new[] { "a", "b", "c", "d" }.Select(n => Make.Object(w, n, p.transform)).ToArray();
        // The order runs a b c d, then d a b c, then d b c a, and last d c b a. SetSiblingIndex
        // gives the index the object has afterwards, with c itself taken out of the count.
        kids[3].transform.SetAsFirstSibling();
        kids[0].transform.SetAsLastSibling();
        kids[2].transform.SetSiblingIndex(1);
        Assert.Equal(new[] { "d", "c", "b", "a" }, p.transform.Children.Select(t => t.name));
        Assert.Equal(3, kids[0].transform.GetSiblingIndex());
        Assert.Same(kids[1].transform, p.transform.Find("b"));

        var r2 = Make.Object(w, "R2");
        // Roots of a scene follow the same rule as children: R2 goes to index 0 and pushes P to 1.
        r2.transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "R2", "P" }, w.scenes.activeScene.rootObjects.Select(g => g.name));
        Assert.Equal(1, p.transform.GetSiblingIndex());
    }
}
