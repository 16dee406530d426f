/*
 * Supplies the behaviours and comparison helpers that the tests share. Recorder and Thrower each
 * send their callbacks through one private method, which gives a test the order of calls as a list
 * or their number as a dictionary. Tests steer them from outside through the hooks and the In
 * field.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>Writes every lifecycle callback it receives into a shared log as "name.Callback".</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Give the shared list in the object initializer, before AddComponent: on an active object
    /// Awake runs inside that call and already writes here.
    /// </summary>
    public List<string> Log = [];
    public Action<Recorder>? OnUpdate;
    public Action<Recorder>? OnStart;

    private void Add(string what) => Log.Add($"{Name}.{what}");

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() { Add("Start"); OnStart?.Invoke(this); }
    /// <summary>
    /// The entry is written before the hook runs, so whatever the hook causes appears after
    /// "Update" in the log.
    /// </summary>
    protected internal override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
    protected internal override void OnApplicationQuit() => Add("OnApplicationQuit");
}

/// <summary>Throws from the one callback named in <see cref="In"/> and counts how often each callback ran.</summary>
internal sealed class Thrower : Behaviour
{
    public string In = "";
    /// <summary>
    /// Holds a key only for callbacks that ran; indexing with another name throws
    /// KeyNotFoundException.
    /// </summary>
    public readonly Dictionary<string, int> Calls = [];

    private void Run(string callback)
    {
        // Counted before the throw, so the failing call is included.
        Calls[callback] = Calls.GetValueOrDefault(callback) + 1;
        if (callback == In) throw new InvalidOperationException($"broken {callback}");
    }

    protected internal override void Awake() => Run(nameof(Awake));
    protected internal override void OnEnable() => Run(nameof(OnEnable));
    protected internal override void Start() => Run(nameof(Start));
    protected internal override void Update() => Run(nameof(Update));
    protected internal override void LateUpdate() => Run(nameof(LateUpdate));
    protected internal override void FixedUpdate() => Run(nameof(FixedUpdate));
    protected internal override void OnDisable() => Run(nameof(OnDisable));
    protected internal override void OnDestroy() => Run(nameof(OnDestroy));
}

/// <summary>A behaviour that only hosts routines and delayed calls.</summary>
internal sealed class RoutineHost : Behaviour
{
    public int Calls;

    public void Count() => Calls++;
}

internal sealed class Marker : Behaviour
{
    public int Value;
}

internal sealed class OtherMarker : Behaviour;

internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // Compares the straight-line distance, not each axis. A NaN fails, since no comparison
        // with it is true.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Equal as rotations: q and -q are the same rotation.</summary>
    public static void Equal(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // The dot product is the cosine of half the angle between the two, and Abs folds q and -q
        // together. The default tolerance of 1e-4 thus admits a difference of about 1.6 degrees.
        // Normalizing first lets quaternions of other lengths be compared.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(1f - dot <= tolerance, $"expected {expected}, got {actual}");
    }
}
