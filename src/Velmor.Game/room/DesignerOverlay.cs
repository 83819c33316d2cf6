using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>A sphere of the designer overlay: world centre, radius in world units, colour.</summary>
public readonly record struct GizmoSphereStruct(Vector3 center, float radius, Color color);

/// <summary>A component that shows designers something in the window's overlay (there is no scene editor).</summary>
public interface IDesignerGizmos
{
    void DrawGizmos(List<GizmoSphereStruct> into);
}

/// <summary>
/// Collects what the designer overlay draws. A window host calls <see cref="Collect"/> once per frame while the
/// overlay is switched on and draws each sphere; nothing here depends on how it is drawn.
/// </summary>
public static class DesignerOverlay
{
    public static readonly Color routeColor = new(1f, 0.85f, 0.2f);

    /// <summary>The spheres of every active gizmo component in the world's loaded scenes.</summary>
    public static List<GizmoSphereStruct> Collect(World world)
    {
        var spheres = new List<GizmoSphereStruct>();
        if (world == null) return spheres;
        foreach (var source in world.FindAll<IDesignerGizmos>())
        {
            if (source is Behaviour { isActiveAndEnabled: false }) continue;
            source.DrawGizmos(spheres);
        }
        return spheres;
    }
}
