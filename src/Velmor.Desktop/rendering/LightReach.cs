using Velmor.Engine;
using N = System.Numerics;

namespace Velmor.Desktop;

/// <summary>Where a point light meets a mesh: the point of the mesh's (oriented) bounds nearest to the light.</summary>
internal static class LightReach
{
    public static N.Vector3 Center(MeshRenderer r) => N.Vector3.Transform(r.mesh.boundsCenter, r.transform.localToWorldMatrix);

    public static N.Vector3 NearestPoint(MeshRenderer r, N.Vector3 worldPoint)
    {
        var mesh = r.mesh;
        var local = N.Vector3.Transform(worldPoint, r.transform.worldToLocalMatrix);
        var half = mesh.boundsSize * 0.5f;
        var clamped = N.Vector3.Clamp(local, mesh.boundsCenter - half, mesh.boundsCenter + half);
        return N.Vector3.Transform(clamped, r.transform.localToWorldMatrix);
    }
}
