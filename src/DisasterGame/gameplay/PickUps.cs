using System.Globalization;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Gameplay;

/// <summary>The base of every pickup: reports its action and level to the disaster that touches it.</summary>
public class PickUpBehaviourBase : Behaviour
{
    public string pickerTag = "Player";
    public PickUpActionType actionType = PickUpActionType.DoNothing;
    public int level = 1;
    public bool applied;

    /// <summary>Stands off the corridor (the people beside the road): a player may swallow it, the pilot makes no detour for it.</summary>
    public bool bystander;

    protected override void OnTriggerEnter(Collider other)
    {
        if (applied || !other.SceneObject.CompareTag(pickerTag)) return;
        var player = other.SceneObject.GetComponent<PlayerBehaviour>();
        if (player is null) return;
        ApplyImpact(player);
    }

    /// <summary>Applies the pickup; does not test <see cref="applied"/> (only the trigger path does).</summary>
    public virtual void ApplyImpact(PlayerBehaviour player)
    {
        applied = true;
        ApplyPickUp(player);
        OnCollected();
    }

    protected virtual void ApplyPickUp(PlayerBehaviour player) => player.OnPickUpCollected(actionType, level);

    protected virtual void OnCollected() => SceneObject.SetActive(false);
}

/// <summary>A plain obstacle: always passes level 0 and stays where it is.</summary>
public sealed class ObstacleBehaviour : PickUpBehaviourBase
{
    protected override void ApplyPickUp(PlayerBehaviour player) => player.OnPickUpCollected(actionType, 0);

    protected override void OnCollected() { }
}

/// <summary>A pickup that is a breakable object: hides its badge when applied and waits to be broken.</summary>
public sealed class DestructiblePickUp : PickUpBehaviourBase
{
    public SceneObject? levelCanvas;

    protected override void OnEnable() =>
        GetComponent<LevelBadge>()?.Show(level, GameSettingsProvider.GetSettings<GameConfig>() ?? new GameConfig());

    protected override void OnCollected()
    {
        if (levelCanvas is not null) levelCanvas.SetActive(false);
    }
}

/// <summary>
/// Marks a pickup's badge as dangerous while its number is above the disaster's level right now: a pulsing red ring
/// around the badge, on top of the level colour, that goes away as soon as the disaster has grown enough.
/// </summary>
public sealed class DangerMark : Behaviour
{
    public static readonly Color RingColor = new(1f, 0.16f, 0.16f);

    public int level;
    public WorldText? ring;

    /// <summary>Whether the mark shows (the last level compared against was lower than the pickup's).</summary>
    public bool Showing { get; private set; }

    protected override void Update()
    {
        if (ring is null) return;
        Showing = level > PlayerBehaviour.ActiveLevel && !WorldLabelsDuringResults.ResultShowing;
        ring.Alpha = Showing ? 0.8f + 0.2f * MathF.Sin((float)Time.UnscaledTime * 7f) : 0f;
    }
}
