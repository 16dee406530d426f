using Hypercasual.Core;

namespace Hypercasual.Effects;

/// <summary>How a reward entity scatters and flies to its target (ranges give each entity its own values).</summary>
[Serializable]
public class RewardEntitySettings
{
    /// <summary>Scatter radius in canvas units.</summary>
    public RangeFloat BurstRadiusMultiplier = new(120f, 260f);
    public RangeFloat TimeToScatterPoint = new(0.25f, 0.45f);
    public RangeFloat TimeToFinalPoint = new(0.45f, 0.9f);
    public float DisableAfterSeconds = 2f;
}
