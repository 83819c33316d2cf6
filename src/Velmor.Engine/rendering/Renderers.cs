using System.Numerics;

namespace Velmor.Engine;

/// <summary>Everything a renderer needs to find: kept by the world as components are added and removed.</summary>
public sealed class RenderRegistry
{
    public readonly List<Camera> cameras = new();
    public readonly List<MeshRenderer> meshes = new();
    public readonly List<SpriteRenderer> sprites = new();
    public readonly List<TextMesh> texts = new();
    public readonly List<Light> lights = new();
    public readonly List<ParticleEffect> particles = new();
    public readonly List<Canvas> canvases = new();

    internal void RemoveDestroyed()
    {
        cameras.RemoveAll(static c => c.destroyed);
        meshes.RemoveAll(static c => c.destroyed);
        sprites.RemoveAll(static c => c.destroyed);
        texts.RemoveAll(static c => c.destroyed);
        lights.RemoveAll(static c => c.destroyed);
        particles.RemoveAll(static c => c.destroyed);
        canvases.RemoveAll(static c => c.destroyed);
    }

    /// <summary>Light that reaches every surface regardless of direction.</summary>
    public Color ambientColor = new(0.38f, 0.38f, 0.42f);

    /// <summary>The camera tagged "MainCamera" on an active object, else the enabled camera with the lowest depth.</summary>
    public Camera mainCamera
    {
        get
        {
            Camera best = null;
            foreach (var c in cameras)
            {
                if (!c.enabled || !c.gameObject.activeInHierarchy) continue;
                if (c.gameObject.tag == "MainCamera") return c;
                if (best == null || c.depth < best.depth) best = c;
            }
            return best;
        }
    }
}

/// <summary>Base of components drawn in the room.</summary>
public abstract class Renderer : Component
{
    public bool enabled = true;

    /// <summary>
    /// How much brighter than its colour the renderer draws, 0 for not at all. Only the pointer's hover cue sets
    /// it, so it is neither scene data nor copied with the object.
    /// </summary>
    public float highlight { get; internal set; }

    public bool isVisible => enabled && gameObject.activeInHierarchy;
}

public sealed class MeshRenderer : Renderer
{
    public Mesh mesh;
    public Material material = new();

    /// <summary>Shortcut for the material's colour, as scene files set it.</summary>
    public Color color { get => material.color; set => material.color = value; }

    internal override void Attached() => world.rendering.meshes.Add(this);
    internal override void Detached() => world.Unregister(world.rendering.meshes, this);
}

/// <summary>A flat picture standing in the room, facing along the object's -z (towards a camera in front of it).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    public int sortingOrder;

    internal override void Attached() => world.rendering.sprites.Add(this);
    internal override void Detached() => world.Unregister(world.rendering.sprites, this);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text standing in the room, facing along the object's -z.</summary>
public sealed class TextMesh : Renderer
{
    public string text = "";
    public Color color = Color.white;

    /// <summary>Height of one line in world units.</summary>
    public float characterSize = 0.1f;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public bool bold;

    internal override void Attached() => world.rendering.texts.Add(this);
    internal override void Detached() => world.Unregister(world.rendering.texts, this);
}

public enum LightType { Directional, Point }

public sealed class Light : Component
{
    public bool enabled = true;
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float range = 10f;

    internal override void Attached() => world.rendering.lights.Add(this);
    internal override void Detached() => world.Unregister(world.rendering.lights, this);
}

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view into the room. Cameras draw in order of depth; each draws only objects whose layer is in its mask.
/// Screen coordinates are pixels with the origin at the bottom left.
/// </summary>
public sealed class Camera : Component
{
    public bool enabled = true;

    /// <summary>Vertical field of view in degrees, for screens at least as wide as <see cref="fitAspect"/>.</summary>
    public float fieldOfView = 60f;

    /// <summary>
    /// The screen shape the view was composed for (width over height). On a narrower screen (a tall window) the
    /// vertical view widens so the sides of the room stay in sight; 0 keeps the vertical view fixed.
    /// </summary>
    public float fitAspect = 16f / 9f;
    public float nearClipPlane = 0.05f;
    public float farClipPlane = 500f;
    public float depth;
    public int cullingMask = -1;
    public CameraClear clearFlags = CameraClear.SolidColor;
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f);
    public bool orthographic;

    /// <summary>Half the vertical size of the view in world units, when orthographic.</summary>
    public float orthographicSize = 1f;

    /// <summary>Part of the screen the camera draws into, as fractions (x, y from the bottom left, width, height).</summary>
    public Vector4 viewport = new(0, 0, 1, 1);

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture targetTexture;

    internal override void Attached() => world.rendering.cameras.Add(this);
    internal override void Detached() => world.Unregister(world.rendering.cameras, this);

    public int pixelWidth => targetTexture?.width ?? (int)MathF.Round(world.screenWidth * viewport.Z);
    public int pixelHeight => targetTexture?.height ?? (int)MathF.Round(world.screenHeight * viewport.W);
    float pixelX => targetTexture != null ? 0 : world.screenWidth * viewport.X;
    float pixelY => targetTexture != null ? 0 : world.screenHeight * viewport.Y;

    public float aspect => pixelHeight == 0 ? 1f : (float)pixelWidth / pixelHeight;

    /// <summary>The vertical field of view in degrees actually used for this screen's shape.</summary>
    public float effectiveFieldOfView
    {
        get
        {
            float a = aspect;
            if (fitAspect <= 0f || a >= fitAspect || a <= 0f) return fieldOfView;
            float tanHalf = MathF.Tan(fieldOfView * 0.5f * Angles.DEG2RAD) * fitAspect / a;
            return MathF.Min(2f * MathF.Atan(tanHalf) * Angles.RAD2DEG, 170f);
        }
    }

    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>The ray from the camera through a screen point given in pixels from the bottom left.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = (screen.X - pixelX) / MathF.Max(1, pixelWidth) * 2f - 1f;
        float ny = (screen.Y - pixelY) / MathF.Max(1, pixelHeight) * 2f - 1f;
        var rot = transform.rotation;
        if (orthographic)
        {
            var offset = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(transform.position + Vector3.Transform(offset, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float tanHalf = MathF.Tan(effectiveFieldOfView * 0.5f * Angles.DEG2RAD);
        var dir = new Vector3(nx * tanHalf * aspect, ny * tanHalf, 1f);
        return new Ray(transform.position, Vector3.Transform(dir, rot));
    }

    /// <summary>A world point on the screen: x and y in pixels from the bottom left, z its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var local = Vector3.Transform(worldPoint - transform.position, Quaternion.Inverse(transform.rotation));
        float nx, ny;
        if (orthographic)
        {
            nx = local.X / (orthographicSize * aspect);
            ny = local.Y / orthographicSize;
        }
        else
        {
            float tanHalf = MathF.Tan(effectiveFieldOfView * 0.5f * Angles.DEG2RAD);
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * tanHalf * aspect);
            ny = local.Y / (z * tanHalf);
        }
        return new Vector3(pixelX + (nx + 1f) * 0.5f * pixelWidth, pixelY + (ny + 1f) * 0.5f * pixelHeight, local.Z);
    }
}
