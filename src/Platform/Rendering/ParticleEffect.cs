using System.Numerics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Rendering;

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age, lifetime, size;
    public Color color;
}

/// <summary>
/// Billboard particles: a burst at the start of each cycle and/or a steady emission rate, from a sphere
/// around the object, thrown within a cone around the object's up axis. Simulated in game time by the
/// engine (so headless runs and tests see the same particles); the desktop only draws them.
/// </summary>
public sealed class ParticleEffect : Component, IRenderSlot
{
    Particle[] particles = new Particle[32];
    int alive;
    Random random = new(1);
    float delayLeft, cycleTime, emitDebt;
    bool emitting, burstDone;

    int IRenderSlot.renderSlot { get; set; } = -1;

    /// <summary>Length of one cycle in seconds (the effect's main duration).</summary>
    public float duration = 1f;
    public bool loop;
    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float startDelay;
    public bool playOnAwake = true;

    public Color startColor = Color.white;
    /// <summary>Each particle takes a colour between <see cref="startColor"/> and this one (same by default).</summary>
    public Color? startColor2;
    public float startLifetime = 1f;
    public float startSpeed = 3f;
    /// <summary>Fraction by which speed, size and lifetime vary (0 = all alike).</summary>
    public float variation = 0.3f;
    public float startSize = 0.25f;
    /// <summary>Size at the end of life relative to the start.</summary>
    public float endSizeFactor = 0.3f;
    /// <summary>Multiple of 9.81 m/s² pulling down.</summary>
    public float gravityModifier;
    /// <summary>Velocity lost per second (air drag), 0..1.</summary>
    public float damping = 0.5f;

    public int burstCount = 20;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate;
    public int maxParticles = 256;

    public float shapeRadius = 0.1f;
    /// <summary>Half-angle in degrees of the throwing cone around the object's up (180 = every direction).</summary>
    public float spreadAngle = 180f;

    /// <summary>Added light instead of covering (sparks, glows).</summary>
    public bool additive = true;
    /// <summary>Count time unscaled (effects on screens that run while the game is paused).</summary>
    public bool useUnscaledTime;

    public bool isPlaying { get; private set; }
    public bool isEmitting => isPlaying && emitting;
    public int particleCount => alive;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    /// <summary>Seeds this effect's own random draws (the game's draws stay untouched).</summary>
    public void SetSeed(int seed) => random = new Random(seed);

    public void Play()
    {
        isPlaying = true;
        delayLeft = MathF.Max(0, startDelay);
        cycleTime = 0;
        emitDebt = 0;
        burstDone = false;
        emitting = delayLeft <= 0;
        if (emitting) EmitBurst();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) { alive = 0; isPlaying = false; }
    }

    public void Clear() => alive = 0;

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || !isPlaying) return;
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) { Age(dt); return; }
            dt = -delayLeft;
            delayLeft = 0;
            emitting = true;
            EmitBurst();
        }
        if (emitting)
        {
            cycleTime += dt;
            if (emissionRate > 0)
            {
                emitDebt += emissionRate * dt;
                while (emitDebt >= 1f) { Emit(); emitDebt -= 1f; }
            }
            if (cycleTime >= duration)
            {
                if (loop)
                {
                    cycleTime -= MathF.Max(1e-3f, duration);
                    burstDone = false;
                    EmitBurst();
                }
                else emitting = false;
            }
        }
        Age(dt);
        if (!emitting && alive == 0) isPlaying = false;
    }

    void EmitBurst()
    {
        if (burstDone) return;
        burstDone = true;
        for (int i = 0; i < burstCount; i++) Emit();
    }

    float Vary(float v) => v * (1f - variation * (float)random.NextDouble());

    void Emit()
    {
        int cap = Math.Max(1, maxParticles);
        if (alive >= cap) return;
        if (alive >= particles.Length) Array.Resize(ref particles, Math.Min(cap, particles.Length * 2));
        var t = transform;
        float scale = MathF.Abs(t.lossyScale.X);
        Vector3 dir = RandomDirection();
        Vector3 worldDir = Vector3.Transform(dir, t.rotation);
        Vector3 offset = RandomInSphere() * shapeRadius * scale;
        ref var p = ref particles[alive++];
        p.position = t.position + Vector3.Transform(offset, t.rotation);
        p.velocity = worldDir * Vary(startSpeed) * scale;
        p.age = 0;
        p.lifetime = MathF.Max(0.01f, Vary(startLifetime));
        p.size = Vary(startSize) * scale;
        p.color = startColor2 is { } c2 ? Color.Lerp(startColor, c2, (float)random.NextDouble()) : startColor;
    }

    Vector3 RandomDirection()
    {
        // Uniform on the spherical cap around +y with the given half-angle.
        float cosMax = MathF.Cos(Mathf.Clamp(spreadAngle, 0f, 180f) * Mathf.Deg2Rad);
        float y = 1f - (float)random.NextDouble() * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0, 1 - y * y));
        float a = (float)random.NextDouble() * MathF.PI * 2f;
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }

    Vector3 RandomInSphere()
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
        return Vector3.Zero;
    }

    void Age(float dt)
    {
        Vector3 g = new(0, -9.81f * gravityModifier * dt, 0);
        float keep = MathF.Max(0, 1f - damping * dt);
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.velocity = p.velocity * keep + g;
            p.position += p.velocity * dt;
            i++;
        }
    }

    /// <summary>Size and colour a particle shows at its age (the desktop draws with these).</summary>
    public void Look(in Particle p, out float size, out Color color)
    {
        float k = p.age / p.lifetime;
        size = p.size * Mathf.LerpUnclamped(1f, endSizeFactor, k);
        // Fade in over the first tenth, out over the last half.
        float a = MathF.Min(Mathf.Clamp01(k * 10f), Mathf.Clamp01((1f - k) * 2f));
        color = p.color.WithAlpha(p.color.a * a);
    }

    protected internal override void OnEnable()
    {
        RenderRegistry.Of(engine).Add(this);
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        RenderRegistry.Of(engine).Remove(this);
        Stop(true);
    }
}
