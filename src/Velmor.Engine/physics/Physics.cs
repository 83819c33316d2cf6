using System.Numerics;

namespace Velmor.Engine;

public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = Vector3.Normalize(direction);
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public float distance;
    public Transform transform => collider?.transform;
    public string tag => collider?.gameObject.tag;
}

/// <summary>Ray casts against the enabled colliders of active objects, and the gravity setting.</summary>
public sealed class Physics
{
    readonly World world;
    internal readonly List<Collider> colliders = new(256);

    /// <summary>The gravity vector of the loaded room (metres per second squared).</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);

    internal Physics(World world) => this.world = world;

    /// <summary>Nearest hit along the ray among enabled colliders on active objects whose layer is in the mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        float best = maxDistance;
        Collider bestCollider = null;
        var list = colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.enabled || !c.gameObject.activeInHierarchy) continue;
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.Intersect(ray, best, out float d) && d < best)
            {
                best = d;
                bestCollider = c;
            }
        }
        if (bestCollider == null) return false;
        hit.collider = bestCollider;
        hit.distance = best;
        hit.point = ray.GetPoint(best);
        return true;
    }
}

/// <summary>A shape that ray casts can hit. Disabled colliders and colliders on inactive objects are ignored.</summary>
public abstract class Collider : Component
{
    public bool enabled = true;

    // Cached world bounding sphere, refreshed when the transform's world pose or the collider's own box changes
    // (game code resizes and moves colliders after they have been cast against).
    int stamp = -1;
    Vector3 boundsOfCenter, boundsOfSize;
    Vector3 sphereCenter;
    float sphereRadius;

    internal override void Attached() => world.physics.colliders.Add(this);
    internal override void Detached() => world.Unregister(world.physics.colliders, this);

    /// <summary>The local-space box the collider covers (centre and full size).</summary>
    public abstract void GetLocalBox(out Vector3 center, out Vector3 size);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool Intersect(in Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        var t = transform;
        int pose = t.currentPoseStamp;
        Vector3 center, size;
        // The two common shapes read directly: this check runs for every collider in every cast.
        if (this is BoxCollider box) { center = box.center; size = box.size; }
        else if (this is SphereCollider sphere) { center = sphere.center; size = new Vector3(sphere.radius * 2f); }
        else GetLocalBox(out center, out size);
        if (stamp != pose || center != boundsOfCenter || size != boundsOfSize) RefreshBounds(t, pose, center, size);
        // Cheap rejection with the bounding sphere before the exact test.
        // Written out per component: the packed dot product instructions are slower here than plain arithmetic.
        float ox = ray.origin.X - sphereCenter.X, oy = ray.origin.Y - sphereCenter.Y, oz = ray.origin.Z - sphereCenter.Z;
        float b = ox * ray.direction.X + oy * ray.direction.Y + oz * ray.direction.Z;
        float c = ox * ox + oy * oy + oz * oz - sphereRadius * sphereRadius;
        if (c > 0f && b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        if (-b - MathF.Sqrt(disc) > maxDistance) return false;
        return IntersectExact(ray, t, out distance);
    }

    void RefreshBounds(Transform t, int pose, Vector3 center, Vector3 size)
    {
        var m = t.localToWorldMatrix;
        sphereCenter = Vector3.Transform(center, m);
        var half = size * 0.5f;
        var ax = new Vector3(m.M11, m.M12, m.M13) * half.X;
        var ay = new Vector3(m.M21, m.M22, m.M23) * half.Y;
        var az = new Vector3(m.M31, m.M32, m.M33) * half.Z;
        sphereRadius = (ax.Length() + ay.Length() + az.Length()) * 1.0001f;
        boundsOfCenter = center;
        boundsOfSize = size;
        stamp = pose;
    }

    protected virtual bool IntersectExact(in Ray ray, Transform t, out float distance)
    {
        GetLocalBox(out var center, out var size);
        return IntersectLocalBox(ray, t, center, size * 0.5f, out distance);
    }

    /// <summary>Slab test in the collider's local space; the distance comes back in world units.</summary>
    protected static bool IntersectLocalBox(in Ray ray, Transform t, Vector3 center, Vector3 half, out float distance)
    {
        distance = 0;
        var inv = t.worldToLocalMatrix;
        var o = Vector3.Transform(ray.origin, inv) - center;
        var d = Vector3.TransformNormal(ray.direction, inv);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        if (!Slab(o.X, d.X, half.X, ref tMin, ref tMax)) return false;
        if (!Slab(o.Y, d.Y, half.Y, ref tMin, ref tMax)) return false;
        if (!Slab(o.Z, d.Z, half.Z, ref tMin, ref tMax)) return false;
        if (tMax < 0f) return false;
        float tHit = tMin >= 0f ? tMin : 0f; // a ray starting inside hits at its origin
        // The local direction is not unit length under scale; convert back to world distance.
        distance = (t.TransformPoint(o + center + d * tHit) - ray.origin).Length();
        return true;
    }

    static bool Slab(float o, float d, float half, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= -half && o <= half;
        float inv = 1f / d;
        float t1 = (-half - o) * inv, t2 = (half - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override void GetLocalBox(out Vector3 c, out Vector3 s) { c = center; s = size; }
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    public override void GetLocalBox(out Vector3 c, out Vector3 s) { c = center; s = new Vector3(radius * 2f); }

    protected override bool IntersectExact(in Ray ray, Transform t, out float distance)
    {
        distance = 0;
        var worldCenter = t.TransformPoint(center);
        var scale = Vector3.Abs(t.lossyScale);
        float r = radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var oc = ray.origin - worldCenter;
        float b = Vector3.Dot(oc, ray.direction);
        float c = oc.LengthSquared() - r * r;
        float disc = b * b - c;
        if (disc < 0f) return false;
        float sq = MathF.Sqrt(disc);
        float t0 = -b - sq, t1 = -b + sq;
        if (t1 < 0f) return false;
        distance = t0 >= 0f ? t0 : 0f;
        return true;
    }
}

/// <summary>A collider covering the bounds of the object's mesh.</summary>
public sealed class MeshCollider : Collider
{
    public override void GetLocalBox(out Vector3 c, out Vector3 s)
    {
        var mesh = gameObject.GetComponent<MeshRenderer>()?.mesh;
        if (mesh == null) { c = Vector3.Zero; s = Vector3.One; return; }
        c = mesh.boundsCenter;
        s = mesh.boundsSize;
    }
}
