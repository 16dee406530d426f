using System.Numerics;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Gameplay;

/// <summary>
/// The intact form of a breakable object. A hard enough hit switches it off, switches its pre-cut pieces on and
/// pushes them away from the impact point; a hit by the disaster also applies the pickup the object belongs to.
/// </summary>
public sealed class DestroyOnCollision : Behaviour
{
    public float ForceThreshold;
    public float ForceFalloffRadius = 1f;
    public bool AdjustForKinematic = true;
    public Vector3 _impactVelocity;
    public float _impactMass;
    public Vector3 _impactPoint;
    public Rigidbody? _impactBody;
    public string destroyerTag = "Player";
    public Vector3 kinematicImpactVelocity = new(0f, 2f, 8f);
    public Transform? FracturePiecesRootObject;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (!other.CompareTag(destroyerTag)) return;
        var player = other.GetComponent<PlayerBehaviour>();
        if (player is not null)
        {
            if (PlayerBehaviour.State == PlayerBehaviour.PlayerState.GameOverLose) return;
            GetComponentInParent<DestructiblePickUp>()?.ApplyImpact(player);
        }
        var contacts = collision.Contacts;
        if (contacts.Count == 0) return;

        _impactBody = collision.Rigidbody;
        _impactMass = _impactBody?.Mass ?? 1f;
        _impactVelocity = _impactBody is { IsKinematic: true } ? kinematicImpactVelocity : collision.RelativeVelocity;
        var own = GetComponent<Rigidbody>();
        if (own is not null && Vector3.Dot(own.Velocity, _impactVelocity) < 0f) _impactVelocity = -_impactVelocity;

        if (ImpactMeasure(_impactVelocity, _impactMass).LengthSquared() < ForceThreshold * ForceThreshold) return;

        var sum = Vector3.Zero;
        for (var i = 0; i < contacts.Count; i++) sum += contacts[i].Point;
        _impactPoint = sum / contacts.Count;
        OnFracture();
    }

    /// <summary>Breaks the object as a hit by the body at the point would (whatever the hit's strength).</summary>
    public void Break(Vector3 point, Rigidbody? by)
    {
        _impactBody = by;
        _impactMass = by?.Mass ?? 1f;
        _impactVelocity = kinematicImpactVelocity;
        _impactPoint = point;
        OnFracture();
    }

    /// <summary>The hit's kinetic energy as a vector along the impact velocity: v × ½ m |v|.</summary>
    public static Vector3 ImpactMeasure(Vector3 velocity, float mass) => velocity * 0.5f * mass * velocity.Length();

    /// <summary>The share of the push a piece gets at distance d: 1 − d²/r², clamped; 1 when the fall-off is off.</summary>
    public static float Falloff(float distance, float radius) =>
        radius > 0f ? Mathf.Clamp01(1f - distance * distance / (radius * radius)) : 1f;

    private void OnFracture()
    {
        if (FracturePiecesRootObject is { } root)
        {
            root.SceneObject.SetActive(true);
            for (var i = 0; i < root.ChildCount; i++)
            {
                var piece = root.GetChild(i);
                var body = piece.SceneObject.GetComponent<Rigidbody>();
                if (body is null) continue;
                var v = _impactVelocity * _impactMass / (body.Mass + _impactMass);
                v *= Falloff(Vector3.Distance(piece.Position, _impactPoint), ForceFalloffRadius);
                body.AddForceAtPosition(v * body.Mass, _impactPoint, ForceMode.Impulse);
                PieceStateController.Enqueue(piece.SceneObject);
            }
        }
        var own = GetComponent<Rigidbody>();
        if (AdjustForKinematic && own is { IsKinematic: true } && _impactBody is not null)
        {
            _impactBody.AddForceAtPosition(_impactVelocity * own.Mass / (own.Mass + _impactMass) * _impactMass, _impactPoint, ForceMode.Impulse);
        }
        SceneObject.SetActive(false);
    }
}

/// <summary>Removes broken pieces one at a time while a level is played, so a big break costs no single frame much.</summary>
public sealed class PieceStateController : Behaviour
{
    private static readonly Queue<SceneObject> pieces = new(MAX_QUEUED_PIECES + 1); // sized for the bound, so a break never grows it

    static PieceStateController() => EngineRuntime.RegisterReset(pieces.Clear);

    public float cleanUpDelay = 0.1f;
    public float timeSpent;

    public static Queue<SceneObject> Pieces => pieces;

    /// <summary>
    /// At most this many broken pieces wait for the clean-up: a piece that would be one too many sends the oldest
    /// one away at once. Ordinary play stays well below it (the clean-up keeps up with the breaks); it bounds the
    /// loose rigid bodies, and with them the cost of a frame, on a road crowded with breakable objects.
    /// </summary>
    public const int MAX_QUEUED_PIECES = 96;

    public static void Enqueue(SceneObject piece)
    {
        pieces.Enqueue(piece);
        while (pieces.Count > MAX_QUEUED_PIECES)
        {
            var oldest = pieces.Dequeue();
            if (oldest.IsAlive()) oldest.SetActive(false);
        }
    }

    protected override void OnEnable() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.SceneLoaded -= OnSceneLoaded;

    private static void OnSceneLoaded(Scene scene) => pieces.Clear();

    protected override void Update()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive() || manager.LevelState != LevelManager.LevelStateType.Playing || pieces.Count == 0) return;
        timeSpent += Time.DeltaTime;
        if (timeSpent <= cleanUpDelay) return;
        timeSpent = 0f;
        var piece = pieces.Dequeue();
        if (piece.IsAlive()) piece.SetActive(false);
    }
}
