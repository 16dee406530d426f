using System.Numerics;

namespace Engine;

/// <summary>The four-word state of a <see cref="XorShiftRandom"/>; saving and restoring it replays the sequence.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);

/// <summary>
/// A 128-bit xorshift generator (Marsaglia's xor128). Seeding runs the integer through a Mersenne-Twister-style
/// initialisation so that close seeds give unrelated sequences.
/// </summary>
public sealed class XorShiftRandom
{
    private uint s0, s1, s2, s3;

    public XorShiftRandom(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        s0 = (uint)seed;
        s1 = s0 * 1812433253u + 1u;
        s2 = s1 * 1812433253u + 1u;
        s3 = s2 * 1812433253u + 1u;
        if ((s0 | s1 | s2 | s3) == 0) s3 = 1u;
    }

    public RandomState State
    {
        get => new(s0, s1, s2, s3);
        set
        {
            if ((value.S0 | value.S1 | value.S2 | value.S3) == 0) throw new ArgumentException("an all-zero state never leaves zero", nameof(value));
            (s0, s1, s2, s3) = (value.S0, value.S1, value.S2, value.S3);
        }
    }

    public uint NextUInt()
    {
        var t = s0 ^ (s0 << 11);
        s0 = s1;
        s1 = s2;
        s2 = s3;
        s3 = s3 ^ (s3 >> 19) ^ t ^ (t >> 8);
        return s3;
    }

    /// <summary>An integer in [min, max); min when max is not above min.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(NextUInt() % span));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>A uniformly distributed point inside the unit circle.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            var angle = Value * MathF.PI * 2f;
            var r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            var z = Range(-1f, 1f);
            var a = Value * MathF.PI * 2f;
            var r = MathF.Sqrt(1f - z * z);
            return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
        }
    }

    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);
}

/// <summary>The game's one shared generator.</summary>
public static class GameRandom
{
    static GameRandom() => EngineRuntime.RegisterReset(() => Shared.InitState(UnseededStart()));

    public static XorShiftRandom Shared { get; } = new(UnseededStart());

    // Until a seed is given the generator starts from the clock; every run that must repeat sets a seed.
#pragma warning disable RS0030
    private static int UnseededStart() => Environment.TickCount;
#pragma warning restore RS0030

    public static void InitState(int seed) => Shared.InitState(seed);

    public static RandomState State
    {
        get => Shared.State;
        set => Shared.State = value;
    }

    public static int Range(int min, int maxExclusive) => Shared.Range(min, maxExclusive);
    public static float Range(float min, float max) => Shared.Range(min, max);
    public static float Value => Shared.Value;
    public static Vector2 InsideUnitCircle => Shared.InsideUnitCircle;
    public static Vector3 InsideUnitSphere => Shared.InsideUnitSphere;
    public static Vector3 OnUnitSphere => Shared.OnUnitSphere;
}
