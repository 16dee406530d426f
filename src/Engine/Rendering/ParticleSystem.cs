using System.Numerics;

namespace Engine;

public enum ParticleShape
{
    /// <summary>Along the transform's forward, spread within <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,
    /// <summary>In every direction from inside a sphere of <see cref="ParticleSystem.Radius"/>.</summary>
    Sphere,
}

/// <summary>One live particle. Position is in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    /// <summary>The colour to draw this frame (start colour times the lifetime and speed gradients).</summary>
    public Color Color;
    public float StartSize;
    /// <summary>The size to draw this frame, in world units.</summary>
    public float Size;
    public float Age;
    public float Lifetime;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// A fixed-capacity particle simulation advanced each late update with scaled time. While playing it emits
/// <see cref="EmissionRate"/> particles per second (for <see cref="Duration"/> seconds unless looping);
/// <see cref="Emit"/> and <see cref="Burst"/> add particles at once. Live particles are kept packed at the
/// start of the array the renderer reads (<see cref="Particles"/>). Nothing is allocated after the capacity is set.
/// </summary>
public sealed class ParticleSystem : Behaviour, IRenderListItem
{
    private Particle[] particles;
    private int count;
    private float emitAccumulator;
    private float playTime;
    private XorShiftRandom? random;

    public ParticleSystem()
    {
        RenderRegistry.Touch();
        particles = new Particle[256];
    }

    /// <summary>The most particles alive at once; further emissions are dropped. Changing it clears the system.</summary>
    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            var n = Math.Max(1, value);
            if (n == particles.Length) return;
            particles = new Particle[n];
            count = 0;
        }
    }

    public Color StartColor { get; set; } = Color.White;
    public float StartSize { get; set; } = 0.2f;
    /// <summary>Extra random size, 0..this, added to <see cref="StartSize"/>.</summary>
    public float StartSizeRandom { get; set; }
    public float StartSpeed { get; set; } = 3f;
    /// <summary>Extra random speed, 0..this, added to <see cref="StartSpeed"/>.</summary>
    public float StartSpeedRandom { get; set; }
    public float StartLifetime { get; set; } = 1f;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Seconds of emission per play when not looping.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Acceleration in world units per second squared (for example (0, -9.81, 0)).</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Radius of the emitting disc (cone) or ball (sphere).</summary>
    public float Radius { get; set; } = 0.1f;

    /// <summary>Multiplies the start colour over each particle's life (null = off).</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Multiplies the colour by speed across <see cref="ColorBySpeedRange"/> (null = off).</summary>
    public Gradient? ColorBySpeed { get; set; }
    public Vector2 ColorBySpeedRange { get; set; } = new(0f, 1f);
    /// <summary>Multiplies the start size over each particle's life (null = off).</summary>
    public FloatCurve? SizeOverLifetime { get; set; }

    /// <summary>Image of each particle; circles by default.</summary>
    public Sprite Sprite { get; set; } = Sprite.Circle;

    /// <summary>Whether it is emitting (played and not stopped or finished).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing or with particles still alive.</summary>
    public bool IsAlive => IsPlaying || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles, packed; valid until the next simulation step or emission.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    int IRenderListItem.RenderListIndex { get; set; } = -1;

    /// <summary>Seeds this system's own random sequence (by default seeded from its instance id).</summary>
    public void SetSeed(int seed) => random = new XorShiftRandom(seed);

    public void Play()
    {
        IsPlaying = true;
        playTime = 0f;
        emitAccumulator = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives unless clear is set.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits n particles now, playing or not.</summary>
    public void Emit(int n)
    {
        for (var i = 0; i < n && count < particles.Length; i++) Spawn();
    }

    /// <summary>Emits count particles now (same as <see cref="Emit"/>).</summary>
    public void Burst(int count) => Emit(count);

    /// <summary>Advances the simulation by dt seconds (the late update calls this with scaled time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (IsPlaying)
        {
            var emitTime = dt;
            if (!Looping)
            {
                emitTime = MathF.Max(0f, MathF.Min(dt, Duration - playTime));
            }
            playTime += dt;
            emitAccumulator += emitTime * EmissionRate;
            var n = (int)emitAccumulator;
            emitAccumulator -= n;
            Emit(n);
            if (!Looping && playTime >= Duration) IsPlaying = false;
        }

        var gravity = Gravity;
        var dragFactor = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var lifetimeGradient = ColorOverLifetime;
        var speedGradient = ColorBySpeed;
        var sizeCurve = SizeOverLifetime;
        var speedRange = ColorBySpeedRange;
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * dragFactor;
            p.Position += p.Velocity * dt;
            UpdateLook(ref p, lifetimeGradient, speedGradient, sizeCurve, speedRange);
            i++;
        }
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void LateUpdate() => Simulate(Time.DeltaTime);

    internal override void OnEnabledInternal() => RenderRegistry.ParticleSystems.Add(this);

    internal override void OnDisabledInternal() => RenderRegistry.ParticleSystems.Remove(this);

    private void Spawn()
    {
        var rng = random ??= new XorShiftRandom(InstanceId * 7919 + 17);
        var t = Transform;
        Vector3 offset, direction;
        if (Shape == ParticleShape.Sphere)
        {
            direction = rng.OnUnitSphere;
            offset = direction * (Radius * MathF.Cbrt(rng.Value));
        }
        else
        {
            var disc = rng.InsideUnitCircle;
            var angle = ConeAngle * Mathf.Deg2Rad;
            var spread = MathF.Tan(MathF.Min(angle, 1.5f));
            var local = new Vector3(disc.X * spread, disc.Y * spread, 1f);
            direction = t.TransformDirection(Vector3.Normalize(local));
            offset = t.TransformDirection(new Vector3(disc.X * Radius, disc.Y * Radius, 0f));
        }

        ref var p = ref particles[count++];
        p.Position = t.Position + offset;
        p.Velocity = direction * (StartSpeed + StartSpeedRandom * rng.Value);
        p.StartColor = StartColor;
        p.StartSize = StartSize + StartSizeRandom * rng.Value;
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, StartLifetime);
        UpdateLook(ref p, ColorOverLifetime, ColorBySpeed, SizeOverLifetime, ColorBySpeedRange);
    }

    private static void UpdateLook(ref Particle p, Gradient? lifetime, Gradient? bySpeed, FloatCurve? sizeCurve, Vector2 speedRange)
    {
        var c = p.StartColor;
        var age = p.NormalizedAge;
        if (lifetime is not null) c *= lifetime.Evaluate(age);
        if (bySpeed is not null)
        {
            var s = Mathf.InverseLerp(speedRange.X, speedRange.Y, p.Velocity.Length());
            c *= bySpeed.Evaluate(s);
        }
        p.Color = c;
        p.Size = sizeCurve is null ? p.StartSize : p.StartSize * sizeCurve.Evaluate(age);
    }
}
