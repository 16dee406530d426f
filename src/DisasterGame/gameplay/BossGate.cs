using Engine;

namespace DisasterGame.Gameplay;

/// <summary>
/// The boss's hold on the road: a trigger across the whole road at the boss, whatever the boss looks like, so a
/// disaster cannot steer round it. Touching the gate is touching the boss: a disaster too small loses there, one
/// big enough beats the boss and breaks it.
/// </summary>
public sealed class BossGate : Behaviour
{
    public string pickerTag = "Player";

    /// <summary>The slot holding the boss of the current disaster kind.</summary>
    public Transform? boss;

    protected override void OnTriggerEnter(Collider other)
    {
        if (boss is null || !other.SceneObject.CompareTag(pickerTag)) return;
        var player = other.SceneObject.GetComponent<PlayerBehaviour>();
        if (player is null) return;
        var pickup = boss.SceneObject.GetComponentInChildren<DestructiblePickUp>();
        if (pickup is null || pickup.applied) return;
        pickup.ApplyImpact(player);
        if (PlayerBehaviour.State == PlayerBehaviour.PlayerState.GameOverWin)
            pickup.GetComponentInChildren<DestroyOnCollision>()?.Break(player.Transform.Position, player.GetComponent<Rigidbody>());
    }
}
