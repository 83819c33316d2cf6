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

/// <summary>
/// Shows the designer overlay in the room itself: while <see cref="isVisible"/> (toggled with F2) every gizmo
/// sphere is drawn as a small unlit sphere, so any window or screenshot shows it without renderer support.
/// Place one in a scene, or let the window add one when it opens a scene directly.
/// </summary>
public class DesignerOverlayView : Behaviour
{
    public bool isVisible;
    public Key toggleKey = Key.F2;

    readonly List<MeshRenderer> pool = new();
    GameObject container;

    protected override void Update()
    {
        if (toggleKey != Key.None && world.input.GetKeyDown(toggleKey)) isVisible = !isVisible;
        EnsureContainer();
        container.SetActive(isVisible);
        if (!isVisible) return;

        var spheres = DesignerOverlay.Collect(world);
        while (pool.Count < spheres.Count) pool.Add(CreateSphere(pool.Count));
        for (int i = 0; i < pool.Count; i++)
        {
            var renderer = pool[i];
            bool used = i < spheres.Count;
            renderer.enabled = used;
            if (!used) continue;
            var s = spheres[i];
            renderer.transform.position = s.center;
            renderer.transform.localScale = new Vector3(s.radius * 2f);
            renderer.material.color = s.color;
        }
    }

    void EnsureContainer()
    {
        if (container != null && !container.destroyed) return;
        container = new GameObject(world, "Gizmos");
        container.transform.SetParent(transform, false);
        pool.Clear();
    }

    MeshRenderer CreateSphere(int index)
    {
        var go = new GameObject(world, "Gizmo" + index);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Primitive("sphere");
        renderer.material = new Material { unlit = true };
        go.transform.SetParent(container.transform, false);
        return renderer;
    }
}
