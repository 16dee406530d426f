using System.Numerics;
using Engine;

namespace DisasterGame.Templates;

/// <summary>Spins its object about the vertical axis (the tornado's funnel).</summary>
public sealed class SpinFlourish : Behaviour
{
    public float DegreesPerSecond = 360f;

    protected override void Update() =>
        Transform.LocalRotation *= Engine.Rotation.Euler(0f, DegreesPerSecond * Time.DeltaTime, 0f);
}

/// <summary>A rolling swell: the wave heaves and leans.</summary>
public sealed class WaveFlourish : Behaviour
{
    private float t;

    protected override void Update()
    {
        t += Time.DeltaTime;
        Transform.LocalScale = new Vector3(1f + 0.04f * MathF.Sin(t * 5f), 1f + 0.08f * MathF.Sin(t * 3.3f), 1f);
        Transform.LocalEulerAngles = new Vector3(4f * MathF.Sin(t * 3.3f), 0f, 0f);
    }
}

/// <summary>The volcano trembles.</summary>
public sealed class RumbleFlourish : Behaviour
{
    private float t;

    protected override void Update()
    {
        t += Time.DeltaTime;
        Transform.LocalPosition = new Vector3(0.04f * MathF.Sin(t * 37f), 0f, 0.04f * MathF.Sin(t * 29f + 1f));
    }
}

/// <summary>Floats its object up and down (the storm cloud).</summary>
public sealed class BobFlourish : Behaviour
{
    private float t;
    private Vector3 start;

    protected override void Start() => start = Transform.LocalPosition;

    protected override void Update()
    {
        t += Time.DeltaTime;
        Transform.LocalPosition = start + new Vector3(0f, 0.12f * MathF.Sin(t * 2.5f), 0f);
    }
}

/// <summary>Flashes the storm's bolts on and off at random.</summary>
public sealed class FlickerFlourish : Behaviour
{
    public SceneObject[] bolts = [];
    private float next;
    private readonly XorShiftRandom random = new(7);

    protected override void Update()
    {
        next -= Time.DeltaTime;
        if (next > 0f) return;
        next = random.Range(0.05f, 0.18f);
        foreach (var b in bolts) b.SetActive(random.Value < 0.45f);
    }
}
