/*
 * Simulates particles on the CPU in a fixed pool whose first alive entries are the live ones. Play
 * starts emission and fires the burst; Update then ages and moves the live particles before adding
 * new ones through Emit. Particles are kept in world space, so moving the object does not carry
 * along those already emitted. Outside code reads them through liveParticles and ColorAt.
 */
using System.Numerics;

namespace Velmor.Engine;

/// <summary>
/// A simple particle effect: particles leave the object's position inside a cone around its local up axis,
/// fly with gravity, and fade from the start colour to the end colour over their lifetime.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
    }

    public bool playOnAwake = true;
    public bool looping = true;
    public float duration = 5f;

    /// <summary>Particles emitted per second while playing.</summary>
    public float emissionRate = 10f;
    public int burstCount;
    public float startLifetime = 1.5f;
    public float startSpeed = 1f;
    public float startSize = 0.08f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public float gravityModifier;
    /// <summary>
    /// Degrees from the up axis to the cone's edge, so 25 gives a cone 50 degrees wide.
    /// </summary>
    public float coneAngle = 25f;
    public float shapeRadius = 0.05f;
    /// <summary>
    /// Read when the pool is allocated; a later change does not resize it.
    /// </summary>
    public int maxParticles = 256;

    Particle[] particles;
    int alive;
    /// <summary>
    /// Fraction of a particle carried between frames: at rate 10 and 0.25 s, 2.5 is owed, two are
    /// emitted and 0.5 stays.
    /// </summary>
    float emitDebt;
    float playTime;
    bool playing;

    public bool isPlaying => playing;
    public int particleCount => alive;
    public ReadOnlySpan<Particle> liveParticles => particles == null ? ReadOnlySpan<Particle>.Empty : particles.AsSpan(0, alive);

    protected internal override void Awake()
    {
        particles = new Particle[Math.Max(1, maxParticles)];
        if (playOnAwake) Play();
    }

    public void Play()
    {
        // A call while playing neither restarts the clock nor repeats the burst.
        if (playing) return;
        playing = true;
        playTime = 0f;
        emitDebt = 0f;
        for (int i = 0; i < burstCount; i++) Emit();
    }

    /// <summary>Stops emitting; particles already in the air live out their lifetime.</summary>
    public void Stop() => playing = false;

    public void Clear() => alive = 0;

    /// <summary>Sets a constant emission rate over time (particles per second).</summary>
    public void SetEmissionRate(float rate) => emissionRate = MathF.Max(0f, rate);

    protected internal override void Update()
    {
        particles ??= new Particle[Math.Max(1, maxParticles)];
        float dt = world.time.deltaTime;
        var g = world.physics.gravity * gravityModifier;
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            // The last live particle fills the gap, so i stays put to process it too. Order in the
            // pool is therefore not stable.
            if (p.age >= p.lifetime) { particles[i] = particles[--alive]; continue; }
            // Velocity changes first, so the position step already uses this frame's gravity.
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            i++;
        }
        if (!playing) return;
        playTime += dt;
        // The frame that reaches the duration emits nothing, while live particles keep ageing in
        // later updates.
        if (!looping && playTime >= duration) { playing = false; return; }
        emitDebt += emissionRate * dt;
        while (emitDebt >= 1f) { emitDebt -= 1f; Emit(); }
    }

    void Emit()
    {
        particles ??= new Particle[Math.Max(1, maxParticles)];
        // With a full pool the particle is dropped, yet Update has already paid its debt, so no
        // backlog bursts out later.
        if (alive >= particles.Length) return;
        var rnd = world.random;
        float spread = coneAngle * Angles.DEG2RAD;
        float yaw = rnd.Range(0f, MathF.PI * 2f);
        float tilt = rnd.Range(0f, spread);
        var localDir = new Vector3(MathF.Sin(tilt) * MathF.Cos(yaw), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(yaw));
        // The start area is a square in the local XZ plane, with shapeRadius as half its side.
        var offset = new Vector3(rnd.Range(-1f, 1f), 0, rnd.Range(-1f, 1f)) * shapeRadius;
        particles[alive++] = new Particle
        {
            position = transform.TransformPoint(offset),
            velocity = transform.TransformDirection(localDir) * startSpeed,
            lifetime = MathF.Max(0.01f, startLifetime),
            size = startSize,
        };
    }

    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.age / p.lifetime);

    internal override void Attached() => world.rendering.particles.Add(this);
    internal override void Detached() => world.Unregister(world.rendering.particles, this);
}
