using System.Numerics;

namespace Engine;

/// <summary>The listener side of camera shakes: the active impulses and their summed displacement now.</summary>
public static class CameraImpulses
{
    private const int Capacity = 32;
    private static readonly Active[] active = new Active[Capacity];
    private static int count;

    static CameraImpulses() => EngineRuntime.RegisterReset(() => count = 0);

    public static int ActiveCount
    {
        get
        {
            Prune(Time.GameTime);
            return count;
        }
    }

    /// <summary>The sum of all active impulses at the current game time.</summary>
    public static Vector3 CurrentDisplacement => DisplacementAt(Time.GameTime);

    public static Vector3 DisplacementAt(double now)
    {
        Prune(now);
        var sum = Vector3.Zero;
        for (var i = 0; i < count; i++)
        {
            ref var a = ref active[i];
            sum += a.Signal.Evaluate((float)(now - a.Start) / a.TimeScale, a.Velocity);
        }
        return sum;
    }

    /// <summary>Starts an impulse now; when all slots are busy the oldest gives way.</summary>
    public static void Add(ImpulseSignal signal, Vector3 velocity, float timeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(signal);
        if (count == Capacity)
        {
            Array.Copy(active, 1, active, 0, Capacity - 1);
            count--;
        }
        active[count++] = new Active { Signal = signal, Velocity = velocity, Start = Time.GameTime, TimeScale = timeScale };
    }

    public static void Clear() => count = 0;

    private static void Prune(double now)
    {
        var i = 0;
        while (i < count)
        {
            ref var a = ref active[i];
            if (now - a.Start > a.Signal.Duration * a.TimeScale)
            {
                active[i] = active[--count];
                continue;
            }
            i++;
        }
    }

    private struct Active
    {
        public ImpulseSignal Signal;
        public Vector3 Velocity;
        public double Start;
        public float TimeScale;
    }
}
