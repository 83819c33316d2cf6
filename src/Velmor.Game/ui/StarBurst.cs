using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// A burst of small sparks on an interface canvas: the sparks fly out from the object's place, slow down and
/// fade. The engine's particle effect lives in the room's space and is not drawn over a canvas, so overlays use
/// this one. The sparks are made once, as children, and reused by every burst.
/// </summary>
public class StarBurst : Behaviour
{
    public Sprite sprite;
    public Color color = new(1f, 0.85f, 0.3f);
    public int count = 14;
    public float lifetime = 0.7f;

    /// <summary>Canvas units per second a spark starts with.</summary>
    public float speed = 520f;
    public float size = 34f;

    GameObject[] sparks = Array.Empty<GameObject>();
    RectTransform[] rects = Array.Empty<RectTransform>();
    Image[] images = Array.Empty<Image>();
    Vector2[] directions = Array.Empty<Vector2>();
    float age = float.PositiveInfinity;

    public bool isPlaying => age < lifetime;

    public void Play()
    {
        BuildSparks();
        age = 0f;
        Place();
    }

    public void Stop()
    {
        age = float.PositiveInfinity;
        foreach (var spark in sparks) spark.SetActive(false);
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        age += world.time.deltaTime;
        if (isPlaying) Place();
        else Stop();
    }

    void BuildSparks()
    {
        if (sparks.Length == Math.Max(0, count)) return;
        foreach (var old in sparks) world.Destroy(old);
        sparks = new GameObject[Math.Max(0, count)];
        directions = new Vector2[sparks.Length];
        rects = new RectTransform[sparks.Length];
        images = new Image[sparks.Length];
        for (int i = 0; i < sparks.Length; i++)
        {
            var spark = new GameObject(world, "Spark" + i);
            var rt = spark.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(size);
            var image = spark.AddComponent<Image>();
            image.sprite = sprite;
            image.color = color;
            image.raycastTarget = false;
            image.preserveAspect = true;
            spark.transform.SetParent(transform, false);
            sparks[i] = spark;
            rects[i] = rt;
            images[i] = image;
            // Evenly round the circle, with a little spread so the burst does not look drawn with a ruler.
            float angle = (i + world.random.Range(-0.3f, 0.3f)) * MathF.Tau / sparks.Length;
            directions[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * world.random.Range(0.7f, 1.15f);
        }
    }

    void Place()
    {
        float f = Math.Clamp(age / MathF.Max(0.01f, lifetime), 0f, 1f);
        // Out fast and easing to a stop; shrinking and fading over the last part of the flight.
        float distance = speed * lifetime * (1f - (1f - f) * (1f - f)) * 0.5f;
        for (int i = 0; i < sparks.Length; i++)
        {
            var spark = sparks[i];
            spark.SetActive(true);
            var rt = rects[i];
            rt.anchoredPosition = directions[i] * distance;
            rt.sizeDelta = new Vector2(size * (1f - 0.6f * f));
            var image = images[i];
            image.color = new Color(color.r, color.g, color.b, color.a * (1f - f * f));
        }
    }
}
