using System.Collections;

namespace Engine;

/// <summary>
/// A running frame routine. Yield null for the next frame, a <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForFixedUpdate"/>, an <see cref="IYieldInstruction"/>,
/// another routine handle, or a nested <see cref="IEnumerator"/> (which runs to its end first).
/// </summary>
public sealed class Routine
{
    internal static readonly Routine Finished = new(null);

    internal readonly List<IEnumerator> stack = [];
    internal WaitKind wait;
    internal int yieldFrame;
    internal double deadline;
    internal object? waitObject;
    // In the scheduler's list: from its start until the list is compacted after it ended.
    internal bool scheduled;

    internal Routine(Behaviour? owner) => Owner = owner;

    public Behaviour? Owner { get; }

    /// <summary>False once the routine has run to its end or was stopped.</summary>
    public bool Running { get; internal set; }

    /// <summary>An optional name (delayed calls by name use it).</summary>
    public string? Tag { get; set; }

    /// <summary>Whether this routine is a delayed call made by Invoke.</summary>
    public bool IsInvoke { get; internal set; }

    internal enum WaitKind
    {
        NextFrame,
        EndOfFrame,
        FixedStep,
        GameSeconds,
        RealSeconds,
        Until,
        While,
        Routine,
        Custom,
    }
}

internal enum RoutinePhase
{
    Fixed,
    Update,
    EndOfFrame,
}

internal static class RoutineScheduler
{
    private static readonly List<Routine> active = [];
    private static int finishedCount;

    static RoutineScheduler() => EngineRuntime.RegisterReset(() =>
    {
        active.Clear();
        finishedCount = 0;
    });

    internal static int ActiveCount => active.Count - finishedCount;

    private static Headroom activeRoom;

    /// <summary>Room ahead in the list of running routines, when it grew since the last call (see <see cref="Headroom"/>).</summary>
    internal static void ReserveHeadroom() => activeRoom.Reserve(active);

    internal static Routine Start(Behaviour owner, IEnumerator body, Routine? reuse = null)
    {
        Routine r;
        if (reuse is null)
        {
            r = new Routine(owner);
        }
        else
        {
            // An ended routine of the same owner, out of the list: as a new one.
            r = reuse;
            r.wait = default;
            r.yieldFrame = 0;
            r.deadline = 0;
            r.Tag = null;
            r.IsInvoke = false;
        }
        r.Running = true;
        r.scheduled = true;
        r.stack.Add(body);
        owner.routines.Add(r);
        active.Add(r);
        Advance(r);
        return r;
    }

    internal static void Stop(Routine r)
    {
        if (!r.Running) return;
        Finish(r);
    }

    private static void Finish(Routine r)
    {
        r.Running = false;
        r.stack.Clear();
        r.waitObject = null;
        r.Owner?.routines.Remove(r);
        finishedCount++;
    }

    internal static IEnumerator Delayed(Action action, float delay)
    {
        yield return new WaitForSeconds(MathF.Max(0f, delay));
        action();
    }

    internal static void Resume(RoutinePhase phase)
    {
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = active[i];
            if (!r.Running) continue;
            if (r.Owner is { Alive: false })
            {
                Finish(r);
                continue;
            }
            if (Ready(r, phase)) Advance(r);
        }
        if (phase == RoutinePhase.EndOfFrame && finishedCount > 0) Compact();
    }

    private static bool Ready(Routine r, RoutinePhase phase)
    {
        switch (r.wait)
        {
            case Routine.WaitKind.FixedStep:
                return phase == RoutinePhase.Fixed;
            case Routine.WaitKind.EndOfFrame:
                return phase == RoutinePhase.EndOfFrame;
        }
        if (phase != RoutinePhase.Update) return false;
        return r.wait switch
        {
            Routine.WaitKind.NextFrame => Time.FrameCount > r.yieldFrame,
            Routine.WaitKind.GameSeconds => Time.GameTime >= r.deadline,
            Routine.WaitKind.RealSeconds => Time.UnscaledTime >= r.deadline,
            Routine.WaitKind.Until => ((WaitUntil)r.waitObject!).Condition(),
            Routine.WaitKind.While => !((WaitWhile)r.waitObject!).Condition(),
            Routine.WaitKind.Routine => !((Routine)r.waitObject!).Running,
            Routine.WaitKind.Custom => !((IYieldInstruction)r.waitObject!).KeepWaiting,
            _ => false,
        };
    }

    /// <summary>Runs the routine until its next wait that is not already satisfied, or its end.</summary>
    private static void Advance(Routine r)
    {
        while (r.Running)
        {
            var top = r.stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine of {r.Owner} failed: {e}");
                EngineRuntime.RaiseComponentFaulted($"a routine of {r.Owner} threw {e.GetType().Name}: {e.Message}", e);
                Finish(r);
                return;
            }
            if (!r.Running) return; // stopped from inside its own body
            if (!moved)
            {
                r.stack.RemoveAt(r.stack.Count - 1);
                if (r.stack.Count == 0)
                {
                    Finish(r);
                    return;
                }
                continue;
            }
            if (SetWait(r, top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when it should continue at once (a nested routine).</summary>
    private static bool SetWait(Routine r, object? current)
    {
        r.waitObject = null;
        switch (current)
        {
            case null:
                r.wait = Routine.WaitKind.NextFrame;
                r.yieldFrame = Time.FrameCount;
                return true;
            case WaitForSeconds s:
                r.wait = Routine.WaitKind.GameSeconds;
                r.deadline = Time.GameTime + s.Seconds;
                return true;
            case WaitForSecondsRealtime s:
                r.wait = Routine.WaitKind.RealSeconds;
                r.deadline = Time.UnscaledTime + s.Seconds;
                return true;
            case WaitUntil u:
                if (u.Condition()) return false;
                r.wait = Routine.WaitKind.Until;
                r.waitObject = u;
                return true;
            case WaitWhile w:
                if (!w.Condition()) return false;
                r.wait = Routine.WaitKind.While;
                r.waitObject = w;
                return true;
            case WaitForEndOfFrame:
                r.wait = Routine.WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                r.wait = Routine.WaitKind.FixedStep;
                return true;
            case Routine other:
                if (!other.Running) return false;
                r.wait = Routine.WaitKind.Routine;
                r.waitObject = other;
                return true;
            case IEnumerator nested:
                r.stack.Add(nested);
                return false;
            case IYieldInstruction y:
                if (!y.KeepWaiting) return false;
                r.wait = Routine.WaitKind.Custom;
                r.waitObject = y;
                return true;
            default:
                r.wait = Routine.WaitKind.NextFrame;
                r.yieldFrame = Time.FrameCount;
                return true;
        }
    }

    private static void Compact()
    {
        active.RemoveAll(static r =>
        {
            if (r.Running) return false;
            r.scheduled = false;
            return true;
        });
        finishedCount = 0;
    }
}
