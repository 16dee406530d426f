using System.Numerics;
using Engine;

namespace Hypercasual.GameplayComponents;

/// <summary>
/// Drives <see cref="Follower"/> along the spline on this object, at a speed or over a duration, once or in a
/// loop, forwards or backwards. <see cref="rate"/> is a distance along the path, or a fractional node index when
/// <see cref="UseDistance"/> is off.
/// </summary>
public class SplineFollower : Behaviour
{
    public enum StopActionType
    {
        Stop = 0,
        Loop = 1,
    }

    public bool Reverse;
    public bool FollowOnEnable;
    public StopActionType stopAction = StopActionType.Stop;
    public Action? OnPathComplete;
    public Transform? Follower;
    public float DurationInSecond;
    public bool UseSpeedMode;
    public float DefaultSpeed = 0.1f;
    public bool UseDistance = true;
    public bool LockX;
    public bool LockY;
    public bool LockZ;
    public bool smoothRotation = true;
    public float rotationSpeed = 3f;
    public Spline? spline;
    public float rate;
    public bool canFollow;
    private float currentSpeed;

    public float CurrentSpeed
    {
        get => currentSpeed;
        private set => currentSpeed = value;
    }

    /// <summary>Whether the follower is moving.</summary>
    public bool IsFollowing => canFollow;

    protected override void OnEnable()
    {
        spline = SceneObject.GetComponent<Spline>();
        rate = Reverse ? End : 0f;
        currentSpeed = DefaultSpeed;
        if (FollowOnEnable && Follower is not null) canFollow = true;
    }

    protected override void Update()
    {
        if (!canFollow) return;
        var dt = Time.DeltaTime;
        float step;
        if (UseSpeedMode) step = dt * currentSpeed;
        else if (DurationInSecond > 0f) step = dt / DurationInSecond;
        else step = dt > 0f ? float.PositiveInfinity : 0f; // no duration: the whole run passes in one frame

        rate += Reverse ? -step : step;
        var end = End;
        if (rate < 0f || rate > end)
        {
            if (stopAction == StopActionType.Loop)
            {
                rate = Reverse ? end : 0f;
            }
            else
            {
                canFollow = false;
                OnPathComplete?.Invoke();
                return;
            }
        }
        PlaceFollower(false);
    }

    /// <summary>Takes a follower and puts it at a fraction of the run (0 = where the run starts), turned at once.</summary>
    public void SetFollowerTransform(Transform follower, float normalisedStartPosition)
    {
        Follower = follower;
        if (spline is null || !spline.Alive) spline = SceneObject.GetComponent<Spline>();
        var n = Reverse ? 1f - normalisedStartPosition : normalisedStartPosition;
        rate = n * End;
        PlaceFollower(true);
    }

    public void StartFollowing() => canFollow = true;

    public void StopFollowing() => canFollow = false;

    public void SetSpeed(float speed) => currentSpeed = speed;

    /// <summary>The fraction of the run done (the rate over the path length, also in node mode).</summary>
    public float GetProgress()
    {
        var length = spline is not null && spline.Alive ? spline.Length : 0f;
        var x = length > 0f ? rate / length : 0f;
        return Reverse ? 1f - x : x;
    }

    public void Reset()
    {
        OnPathComplete = null;
        canFollow = false;
        rate = 0f;
        currentSpeed = DefaultSpeed;
    }

    private float End
    {
        get
        {
            if (spline is null || !spline.Alive) return 0f;
            return UseDistance ? spline.Length : MathF.Max(0, spline.NodeCount - 1);
        }
    }

    private void PlaceFollower(bool immediateTurn)
    {
        if (Follower is null || !Follower.SceneObject.Alive || spline is null || !spline.Alive) return;
        var local = UseDistance ? spline.SampleAtDistance(rate) : spline.SampleAtNode(rate);
        var world = spline.ToWorld(local);

        var current = Follower.Position;
        var p = world.Location;
        Follower.Position = new Vector3(LockX ? current.X : p.X, LockY ? current.Y : p.Y, LockZ ? current.Z : p.Z);

        // Turning about the path's own up keeps a reversed follower facing down a slope, not up it.
        var heading = world.Rotation;
        if (Reverse) heading = Quaternion.Normalize(heading * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));

        if (!smoothRotation || immediateTurn)
            Follower.Rotation = heading;
        else
            Follower.Rotation = Quaternion.Slerp(Follower.Rotation, heading, Mathf.Clamp01(Time.DeltaTime * rotationSpeed));
    }
}
