using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// A room object that flies along a chain of cubic Bézier curves in world space when an action starts it, and
/// runs its <see cref="RoomObject.objectActions"/> at the end of the last curve. Each entry of
/// <see cref="routes"/> is a route object whose first four children are the control points P0 to P3; the
/// flight turns from the rotation of P0 to that of P3 along the way.
/// </summary>
public class BezierFollow : RoomObject
{
    public Transform[] routes = Array.Empty<Transform>();

    /// <summary>Curve parameter per second: a route takes about 1 ÷ speedModifier seconds.</summary>
    public float speedModifier = 1f;

    Vector3 objectPosition;

    public override void OnClicked() { }

    /// <summary>
    /// Starts a flight from the first route unless a timed move or scale of this object runs. The flight itself
    /// does not mark the object busy, so a second start while one flies starts a second flight alongside.
    /// </summary>
    public void MoveThroughRoute()
    {
        if (isAnimating) return;
        if (routes == null || routes.Length == 0)
        {
            DataErrors.Report(this, nameof(routes), "holds no route to fly");
            return;
        }
        StartRoutine(Fly(0));
    }

    IEnumerator Fly(int r)
    {
        var route = routes[r];
        if (route == null || route.childCount < 4)
        {
            DataErrors.Report(this, $"{nameof(routes)}[{r}]",
                route == null ? "holds no route" : $"'{route.gameObject.path}' needs four control points as its first children, has {route.childCount}");
            yield break;
        }
        var p0 = route.GetChild(0).position;
        var p1 = route.GetChild(1).position;
        var p2 = route.GetChild(2).position;
        var p3 = route.GetChild(3).position;
        var q0 = route.GetChild(0).rotation;
        var q3 = route.GetChild(3).rotation;
        float t = 0f;
        while (true)
        {
            if (t >= 1f)
            {
                if (r + 1 < routes.Length)
                {
                    // The next route's first placement happens in this same frame.
                    yield return Fly(r + 1);
                    yield break;
                }
                NextAction();
                yield break;
            }
            // The parameter is advanced before placing, so the last placement of a route may lie slightly past
            // P3 on the same polynomial; the next route starts from its own P0 anyway.
            t += world.time.deltaTime * speedModifier;
            objectPosition = Route.Evaluate(p0, p1, p2, p3, t);
            transform.SetPositionAndRotation(objectPosition, Angles.Lerp(q0, q3, t));
            yield return Wait.EndOfFrame;
        }
    }
}

/// <summary>
/// The design-time display of a Bézier route: small spheres along the curve over its four control points,
/// drawn by the window's designer overlay. It has no behaviour at run time. Without control points set it
/// shows its own first four children, which is what <see cref="BezierFollow"/> flies through.
/// </summary>
public class Route : Behaviour, IDesignerGizmos
{
    public const float GIZMO_RADIUS = 0.04f;
    public const int GIZMO_STEPS = 20;

    public Transform[] controlPoints = Array.Empty<Transform>();

    Vector3 gizmosPosition;

    /// <summary>The cubic Bézier curve through four control points at parameter t.</summary>
    public static Vector3 Evaluate(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>
    /// World points on the curve at t = 0, 0.05, ... 1 (21 points), or none when the route lacks control points.
    /// </summary>
    public Vector3[] SamplePoints()
    {
        var points = ControlPointPositions();
        if (points == null) return Array.Empty<Vector3>();
        var samples = new Vector3[GIZMO_STEPS + 1];
        for (int i = 0; i <= GIZMO_STEPS; i++)
        {
            // Stepping by an integer keeps the last sample exactly at t = 1.
            gizmosPosition = Evaluate(points[0], points[1], points[2], points[3], i / (float)GIZMO_STEPS);
            samples[i] = gizmosPosition;
        }
        return samples;
    }

    Vector3[] ControlPointPositions()
    {
        var result = new Vector3[4];
        if (controlPoints != null && controlPoints.Length > 0)
        {
            if (controlPoints.Length < 4) return null;
            for (int i = 0; i < 4; i++)
            {
                if (controlPoints[i] == null) return null;
                result[i] = controlPoints[i].position;
            }
            return result;
        }
        if (transform.childCount < 4) return null;
        for (int i = 0; i < 4; i++) result[i] = transform.GetChild(i).position;
        return result;
    }

    public void DrawGizmos(List<GizmoSphereStruct> into)
    {
        foreach (var p in SamplePoints()) into.Add(new GizmoSphereStruct(p, GIZMO_RADIUS, DesignerOverlay.routeColor));
    }
}
