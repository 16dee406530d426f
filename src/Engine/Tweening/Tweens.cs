using System.Numerics;

namespace Engine;

/// <summary>
/// Creates and runs tweens. The host advances every tween once per frame, after Update and routines, with the
/// scaled frame time (or the real frame time for <see cref="Tween.SetUnscaled"/> tweens).
/// <para>A tween takes its first step in the first update after it was created, so one created in a behaviour's
/// Update moves in that same frame; one created (or restarted) inside a tween callback waits for the next frame.
/// Killing any tween inside a callback is safe. Updating allocates nothing: tweens live in a plain array that is
/// compacted after a frame in which some were killed.</para>
/// </summary>
public static class Tweens
{
    private static Tween?[] items = new Tween?[64];
    private static int count;
    private static int killedSinceCompact;
    private static int pass;
    private static bool updating;

    static Tweens() => EngineRuntime.RegisterReset(ResetState);

    /// <summary>The ease new tweens get: <see cref="Ease.OutQuad"/> unless changed (a new host restores it).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens that are neither killed nor complete (playing, paused or waiting for their delay).
    /// Completed tweens kept with SetAutoKill(false) are not counted.</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < count; i++)
                if (items[i] is { IsKilled: false, IsComplete: false }) n++;
            return n;
        }
    }

    /// <summary>Tweens not yet killed, completed ones kept with SetAutoKill(false) included: what the host still holds.</summary>
    public static int LiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < count; i++)
                if (!items[i]!.IsKilled) n++;
            return n;
        }
    }

    public static Tween To(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tween(Tween.Kind.Float, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), duration, setter, null));
    }

    /// <summary>Steps are rounded to the nearest integer (halves away from zero); the last step is exactly to.</summary>
    public static Tween To(int from, int to, float duration, Action<int> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tween(Tween.Kind.Int, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), duration, setter, null));
    }

    public static Tween To(Color from, Color to, float duration, Action<Color> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tween(Tween.Kind.Color, from.ToVector4(), to.ToVector4(), duration, setter, null));
    }

    public static Tween To(Vector2 from, Vector2 to, float duration, Action<Vector2> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tween(Tween.Kind.Vector2, new Vector4(from, 0f, 0f), new Vector4(to, 0f, 0f), duration, setter, null));
    }

    public static Tween To(Vector3 from, Vector3 to, float duration, Action<Vector3> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tween(Tween.Kind.Vector3, new Vector4(from, 0f), new Vector4(to, 0f), duration, setter, null));
    }

    /// <summary>Calls the action once after delay seconds (scaled time unless SetUnscaled); it is the tween's
    /// completion callback, so Complete() calls it at once and Kill() drops it.</summary>
    public static Tween DelayedCall(float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(new Tween(Tween.Kind.Timer, default, default, delay, null, null)).OnComplete(action);
    }

    /// <summary>Moves the world position to to; starts from wherever the transform is when the tween begins.</summary>
    public static Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        Add(new Tween(Tween.Kind.Move, default, new Vector4(to, 0f), duration, null, Checked(t)));

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Add(new Tween(Tween.Kind.LocalMove, default, new Vector4(to, 0f), duration, null, Checked(t)));

    /// <summary>Scales the local scale to to.</summary>
    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Add(new Tween(Tween.Kind.Scale, default, new Vector4(to, 0f), duration, null, Checked(t)));

    /// <summary>
    /// Shakes the local scale around its value at the start: <paramref name="vibrato"/> swings (at least 1), each
    /// first towards start + punch and then back past the start by <paramref name="elasticity"/> (0..1) of that
    /// swing, dying away linearly, and ends exactly on the start scale.
    /// </summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(Tween.Punch(Checked(t), punch, duration, vibrato, elasticity));

    /// <summary>Kills every live tween whose target is this object; returns how many.</summary>
    public static int Kill(EngineObject? target)
    {
        if (target is null) return 0;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var tw = items[i]!;
            if (tw.IsKilled || !ReferenceEquals(tw.Target, target)) continue;
            tw.Kill();
            n++;
        }
        return n;
    }

    /// <summary>Kills the tweens of the transform's object (the target of the transform shortcuts).</summary>
    public static int Kill(Transform? transform) => transform is null ? 0 : Kill(transform.SceneObject);

    /// <summary>Kills every tween.</summary>
    public static int KillAll()
    {
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var tw = items[i]!;
            if (tw.IsKilled) continue;
            tw.Kill();
            n++;
        }
        return n;
    }

    internal static void Update(float scaledDt, float unscaledDt)
    {
        pass++;
        updating = true;
        try
        {
            // Tweens added during this pass sit beyond n and wait for the next frame.
            var n = count;
            for (var i = 0; i < n; i++)
            {
                var tw = items[i]!;
                if (tw.IsKilled || tw.skipPass == pass) continue;
                tw.Advance(tw.unscaled ? unscaledDt : scaledDt);
            }
        }
        finally
        {
            updating = false;
        }
        if (killedSinceCompact > 0) Compact();
    }

    internal static void NoteKilled() => killedSinceCompact++;

    internal static void NoteParked() => killedSinceCompact++;

    /// <summary>A parked tween that the runner dropped plays again: back at the end of the list.</summary>
    internal static void Relist(Tween tw)
    {
        tw.listed = true;
        Add(tw);
        NoteResumed(tw);
    }

    /// <summary>A tween restarted or resumed from a callback must not step again in the pass that is running.</summary>
    internal static void NoteResumed(Tween tw)
    {
        if (updating) tw.skipPass = pass;
    }

    private static Transform Checked(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t;
    }

    /// <summary>
    /// Makes room for this many more running tweens than run now, so that a burst of them (many effects starting
    /// together while a level plays) does not grow the runner's list then. Call it while nothing time-critical runs.
    /// </summary>
    public static void Reserve(int additional)
    {
        var needed = count + Math.Max(0, additional);
        if (needed <= items.Length) return;
        var size = items.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref items, size);
    }

    private static Tween Add(Tween tw)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = tw;
        return tw;
    }

    private static void Compact()
    {
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var tw = items[i]!;
            if (!tw.IsKilled && !tw.parked) items[write++] = tw;
            else tw.listed = false;
        }
        Array.Clear(items, write, count - write);
        count = write;
        killedSinceCompact = 0;
    }

    private static void ResetState()
    {
        // Tweens still referenced from an earlier host must not come back into this one: kill them silently.
        for (var i = 0; i < count; i++) items[i]!.Forget();
        items = new Tween?[64];
        count = 0;
        killedSinceCompact = 0;
        pass = 0;
        updating = false;
        DefaultEase = Ease.OutQuad;
    }
}
