using System.Numerics;

namespace Engine;

/// <summary>
/// One animation of a value (or a timer) run by <see cref="Tweens"/>. Settings return the tween so they chain;
/// they can be changed at any time, also while it runs.
/// <para>Life: it waits for its delay, then steps its value once per frame (setter, then <see cref="OnUpdate"/>),
/// and on the last step writes exactly the end value and calls <see cref="OnComplete"/> once. A completed tween is
/// killed, unless <see cref="SetAutoKill"/>(false) keeps it so <see cref="ChangeValues(float, float, float?)"/> and
/// <see cref="Restart"/> can play it again. A killed tween is finished for good: nothing brings it back.</para>
/// <para>With a target (<see cref="SetTarget"/>, set by the transform shortcuts) the tween checks that the target is
/// alive before every step and is killed instead of stepping once it is gone.</para>
/// </summary>
public sealed class Tween
{
    internal enum Kind : byte { Float, Int, Color, Vector2, Vector3, Timer, Move, LocalMove, Scale, PunchScale }

    internal readonly Kind kind;
    internal Vector4 from;
    internal Vector4 to;
    private readonly Delegate? setter;
    private readonly Transform? transform;
    private int vibrato;
    private float elasticity;

    private Action? onUpdate;
    private Action? onComplete;
    private Action? onKill;

    private float delay;
    private float delayLeft;
    private int loops = 1;
    private int loopsDone;
    private bool started;
    internal bool unscaled;
    internal int skipPass = -1;
    internal bool parked;
    internal bool listed = true;

    internal Tween(Kind kind, Vector4 from, Vector4 to, float duration, Delegate? setter, Transform? transform)
    {
        this.kind = kind;
        this.from = from;
        this.to = to;
        this.setter = setter;
        this.transform = transform;
        Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        Ease = Tweens.DefaultEase;
        IsPlaying = true;
        if (transform is not null) Target = transform.SceneObject;
    }

    internal static Tween Punch(Transform t, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var tw = new Tween(Kind.PunchScale, default, new Vector4(punch, 0f), duration, null, t)
        {
            vibrato = Math.Max(1, vibrato),
            elasticity = float.IsFinite(elasticity) ? Mathf.Clamp01(elasticity) : 1f,
        };
        return tw;
    }

    /// <summary>Seconds of one play (one loop), without the delay.</summary>
    public float Duration { get; private set; }

    /// <summary>Seconds played in the current loop, 0..<see cref="Duration"/>; the delay is not counted.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Running (also while waiting for its delay): not paused, not complete, not killed.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Reached its end (the last loop). Stays set on a kept tween until it is restarted.</summary>
    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>The ease of this tween; <see cref="Tweens.DefaultEase"/> (Ease.OutQuad unless changed) when created.</summary>
    public Ease Ease { get; private set; }

    /// <summary>The seconds waited before the first step, and again after every <see cref="Restart"/>.</summary>
    public float Delay => delay;

    public int Loops => loops;

    /// <summary>Loops fully played so far.</summary>
    public int CompletedLoops => loopsDone;

    /// <summary>Runs in real time (ignores the time scale).</summary>
    public bool IsUnscaled => unscaled;

    public bool AutoKill { get; private set; } = true;

    public EngineObject? Target { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before the first step; also applies to every restart.</summary>
    public Tween SetDelay(float seconds)
    {
        delay = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
        if (!started) delayLeft = delay;
        return this;
    }

    /// <summary>Real time instead of game time: a time scale of 0 does not stop it.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        this.unscaled = unscaled;
        return this;
    }

    /// <summary>False keeps the tween after completion, to play it again with <see cref="Restart"/>.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        AutoKill = autoKill;
        return this;
    }

    /// <summary>Ties the tween to an object: it is killed (without stepping) once that object is destroyed, and
    /// <see cref="Tweens.Kill(EngineObject)"/> finds it.</summary>
    public Tween SetTarget(EngineObject? target)
    {
        Target = target;
        return this;
    }

    /// <summary>How many times the tween plays; -1 repeats forever (each loop starts again from the start value).
    /// 0 and 1 both mean once. <see cref="OnComplete"/> comes after the last loop only.</summary>
    public Tween SetLoops(int loops)
    {
        this.loops = loops < 0 ? -1 : Math.Max(1, loops);
        return this;
    }

    /// <summary>Called after every step, once the value has been written.</summary>
    public Tween OnUpdate(Action action)
    {
        onUpdate = action;
        return this;
    }

    /// <summary>Called once when the tween completes (each time, for a kept tween that is restarted).</summary>
    public Tween OnComplete(Action action)
    {
        onComplete = action;
        return this;
    }

    /// <summary>Called once when the tween is killed, for whatever reason (also by auto-kill after completion).</summary>
    public Tween OnKill(Action action)
    {
        onKill = action;
        return this;
    }

    /// <summary>Resumes a paused tween. Does nothing on a complete or killed one (use <see cref="Restart"/>).</summary>
    public void Play()
    {
        if (IsKilled || IsComplete || IsPlaying) return;
        Unpark();
        IsPlaying = true;
        Tweens.NoteResumed(this);
    }

    /// <summary>Pauses the tween and lets the runner drop it until <see cref="Restart"/> or <see cref="Play"/>: a kept
    /// tween of a pooled object waits this way without being stepped or counted, and is replayed without allocating.</summary>
    public void Park()
    {
        if (IsKilled || parked) return;
        IsPlaying = false;
        parked = true;
        Tweens.NoteParked();
    }

    private void Unpark()
    {
        if (!parked) return;
        parked = false;
        if (!listed) Tweens.Relist(this);
    }

    public void Pause()
    {
        if (IsKilled) return;
        IsPlaying = false;
    }

    /// <summary>Plays again from the start (the delay included), with the current values. The first step comes with
    /// the next update. A transform tween starts again from where it first started (or from the start given to
    /// ChangeValues), not from where the transform is now. Does nothing on a killed tween.</summary>
    public void Restart()
    {
        if (IsKilled) return;
        Unpark();
        Elapsed = 0f;
        loopsDone = 0;
        delayLeft = delay;
        IsComplete = false;
        IsPlaying = true;
        Tweens.NoteResumed(this);
    }

    /// <summary>Jumps to the end now: writes the end value, calls <see cref="OnUpdate"/> and <see cref="OnComplete"/>
    /// (then auto-kills). Loops still to play are skipped. Does nothing on a complete or killed tween.</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete) return;
        if (Target is not null && !Target.Alive)
        {
            Kill();
            return;
        }
        if (!started) Begin();
        delayLeft = 0f;
        Finish();
    }

    /// <summary>Stops the tween for good, leaving the value where it is; <see cref="OnKill"/> is called once.</summary>
    public void Kill()
    {
        if (IsKilled) return;
        IsKilled = true;
        IsPlaying = false;
        Tweens.NoteKilled();
        var callback = onKill;
        onKill = null;
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error($"tween kill callback failed: {e}");
        }
    }

    /// <summary>Marks the tween killed without callbacks (a new host starts; the old tweens belong to nobody).</summary>
    internal void Forget()
    {
        IsKilled = true;
        IsPlaying = false;
        onKill = null;
    }

    /// <summary>New start and end values (and optionally duration) of a float or int tween; takes effect from the
    /// next step. Use <see cref="Restart"/> to play it again from the new start.</summary>
    public Tween ChangeValues(float from, float to, float? duration = null)
    {
        Require(kind is Kind.Float or Kind.Int, "float");
        this.from = new Vector4(from, 0f, 0f, 0f);
        this.to = new Vector4(to, 0f, 0f, 0f);
        return ChangeDuration(duration);
    }

    /// <inheritdoc cref="ChangeValues(float, float, float?)"/>
    public Tween ChangeValues(int from, int to, float? duration = null) => ChangeValues((float)from, (float)to, duration);

    public Tween ChangeValues(Color from, Color to, float? duration = null)
    {
        Require(kind is Kind.Color, "colour");
        this.from = from.ToVector4();
        this.to = to.ToVector4();
        return ChangeDuration(duration);
    }

    public Tween ChangeValues(Vector2 from, Vector2 to, float? duration = null)
    {
        Require(kind is Kind.Vector2, "Vector2");
        this.from = new Vector4(from, 0f, 0f);
        this.to = new Vector4(to, 0f, 0f);
        return ChangeDuration(duration);
    }

    /// <summary>New values of a Vector3 tween or of a move or scale tween (whose start is then this value rather than
    /// where the transform is when it starts).</summary>
    public Tween ChangeValues(Vector3 from, Vector3 to, float? duration = null)
    {
        Require(kind is Kind.Vector3 or Kind.Move or Kind.LocalMove or Kind.Scale, "Vector3");
        this.from = new Vector4(from, 0f);
        this.to = new Vector4(to, 0f);
        if (kind != Kind.Vector3) started = true;
        return ChangeDuration(duration);
    }

    private Tween ChangeDuration(float? duration)
    {
        if (duration is { } d) Duration = d > 0f && float.IsFinite(d) ? d : 0f;
        if (Elapsed > Duration) Elapsed = Duration;
        return this;
    }

    private void Require(bool matches, string what)
    {
        if (!matches) throw new InvalidOperationException($"a {kind} tween cannot take {what} values");
    }

    /// <summary>Advances by dt seconds. Called by the runner only for tweens that are alive.</summary>
    internal void Advance(float dt)
    {
        if (Target is not null && !Target.Alive)
        {
            Kill();
            return;
        }
        if (!IsPlaying) return;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        if (!started) Begin();

        Elapsed += dt;
        if (Elapsed < Duration)
        {
            Step(Elapsed / Duration, false);
            return;
        }
        // A long frame may pass several loops at once.
        var wraps = Duration > 0f ? (int)MathF.Min(Elapsed / Duration, int.MaxValue / 2) : 1;
        if (loops < 0 || loopsDone + wraps < loops)
        {
            loopsDone = loops < 0 ? Math.Min(loopsDone + wraps, int.MaxValue / 2) : loopsDone + wraps;
            Elapsed = Duration > 0f ? Elapsed - wraps * Duration : 0f;
            if (Elapsed < 0f) Elapsed = 0f;
            Step(Duration > 0f ? Elapsed / Duration : 1f, Duration <= 0f);
            return;
        }
        Finish();
    }

    private void Finish()
    {
        Elapsed = Duration;
        Step(1f, true);
        if (IsKilled) return;
        IsComplete = true;
        IsPlaying = false;
        if (loops > 0) loopsDone = loops;
        Invoke(onComplete, "complete");
        // The completion callback may have restarted or killed the tween.
        if (IsComplete && AutoKill) Kill();
    }

    /// <summary>Reads the start of transform tweens at the moment they really begin (after the delay).</summary>
    private void Begin()
    {
        started = true;
        if (transform is null) return;
        switch (kind)
        {
            case Kind.Move: from = new Vector4(transform.Position, 0f); break;
            case Kind.LocalMove: from = new Vector4(transform.LocalPosition, 0f); break;
            case Kind.Scale:
            case Kind.PunchScale: from = new Vector4(transform.LocalScale, 0f); break;
        }
    }

    private void Step(float progress, bool atEnd)
    {
        try
        {
            Apply(progress, atEnd);
        }
        catch (Exception e)
        {
            Log.Error($"tween step failed: {e}");
            Kill();
            return;
        }
        if (!IsKilled) Invoke(onUpdate, "update");
    }

    private void Invoke(Action? callback, string what)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error($"tween {what} callback failed: {e}");
            Kill();
        }
    }

    private void Apply(float progress, bool atEnd)
    {
        if (kind == Kind.Timer) return;
        if (kind == Kind.PunchScale)
        {
            transform!.LocalScale = atEnd ? From3 : From3 + To3 * PunchOffset(Easing.Evaluate(Ease, progress));
            return;
        }
        var value = atEnd ? to : Vector4.Lerp(from, to, Easing.Evaluate(Ease, progress));
        switch (kind)
        {
            case Kind.Float: ((Action<float>)setter!)(value.X); break;
            case Kind.Int: ((Action<int>)setter!)(atEnd ? (int)to.X : (int)MathF.Round(value.X, MidpointRounding.AwayFromZero)); break;
            case Kind.Color: ((Action<Color>)setter!)(new Color(value.X, value.Y, value.Z, value.W)); break;
            case Kind.Vector2: ((Action<Vector2>)setter!)(new Vector2(value.X, value.Y)); break;
            case Kind.Vector3: ((Action<Vector3>)setter!)(new Vector3(value.X, value.Y, value.Z)); break;
            case Kind.Move: transform!.Position = new Vector3(value.X, value.Y, value.Z); break;
            case Kind.LocalMove: transform!.LocalPosition = new Vector3(value.X, value.Y, value.Z); break;
            case Kind.Scale: transform!.LocalScale = new Vector3(value.X, value.Y, value.Z); break;
        }
    }

    private Vector3 From3 => new(from.X, from.Y, from.Z);
    private Vector3 To3 => new(to.X, to.Y, to.Z);

    /// <summary>
    /// The punch as a multiple of the punch vector at eased progress e: <c>vibrato</c> full swings, each out towards
    /// the punch and back past the start by <c>elasticity</c> of that, under an envelope falling linearly to 0.
    /// </summary>
    private float PunchOffset(float e)
    {
        var swing = MathF.Sin(e * vibrato * 2f * MathF.PI);
        if (swing < 0f) swing *= elasticity;
        return swing * (1f - e);
    }
}
