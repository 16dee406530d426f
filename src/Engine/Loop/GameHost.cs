namespace Engine;

/// <summary>
/// Runs the frame loop. A test steps it with a manual clock (<see cref="Step"/>); the window backend calls
/// <see cref="Step"/> with measured frame times and draws between the late update and the end of the frame
/// through <see cref="Render"/>. Creating a host resets all class-level state of the process.
/// <para>One frame: scene operations, delayed destructions, fixed steps (Start of new behaviours, FixedUpdate,
/// physics with its trigger and collision callbacks, fixed-step routines) from an accumulator capped at
/// <see cref="MaxFixedStepsPerFrame"/>, input dispatch, Start (after which the scene loads of the frame complete),
/// Update, routines, tweens, animation (with its IK
/// pass), LateUpdate,
/// rendering (with the end-of-camera-rendering notification and the screen captures asked for), end-of-frame
/// routines and the captures they asked for, deferred destruction, preferences auto-save.</para>
/// <para>A component callback that throws is logged with its scene, object, type and callback and the component is
/// disabled; the frame goes on (see <see cref="Behaviour"/>).</para>
/// </summary>
public sealed class GameHost
{
    private float accumulator;
    private bool quitDone;

    public GameHost()
    {
        EngineRuntime.ResetAll();
        Current = this;
    }

    /// <summary>The host of this process (the most recently created one).</summary>
    public static GameHost? Current { get; private set; }

    /// <summary>At most this many fixed steps run in one frame; the rest of a long frame's backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Set once something asked to quit; the owner of the loop stops stepping and calls <see cref="Shutdown"/>.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Called once per frame after the late update and before end-of-frame routines (the window draws here).</summary>
    public Action? Render { get; set; }

    /// <summary>
    /// Called once per frame right before the input fed since the last frame is dispatched: a recording reads what
    /// was fed here (<see cref="InputCapture"/>), a replay feeds the frame's input here.
    /// </summary>
    public event Action? BeforeInputDispatch;

    /// <summary>Called once per frame before the updates, after fixed steps: the place where input is dispatched.</summary>
    public event Action? InputDispatch;

    /// <summary>Called at the very end of every frame.</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Called when room ahead was made (<see cref="ReserveHeadroom()"/>): a backend keeping lists of its own (the
    /// renderer's instance batches) makes its room here too.
    /// </summary>
    public event Action? HeadroomReserved;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Makes room ahead in the engine's registries (behaviour lists, the physics world's lists, arrays and pools)
    /// that grew since the last call: twice their size. Called when a level has come in, it lets the next levels
    /// play without growing them, as long as none is more than twice as busy as any before it.
    /// </summary>
    public void ReserveHeadroom()
    {
        World.ReserveHeadroom();
        RoutineScheduler.ReserveHeadroom();
        Physics.ReserveHeadroom();
        Preferences.ReserveHeadroom();
        RenderRegistry.ReserveHeadroom();
        FirstUse.Prepare();
        HeadroomReserved?.Invoke();
    }

    /// <summary>
    /// As <see cref="ReserveHeadroom()"/>, and room in the physics world for up to movingBodies more bodies moving at
    /// once than it holds now, however busy the levels before were: the first level of a session grows nothing
    /// either, as long as no more bodies than that move at once.
    /// </summary>
    public void ReserveHeadroom(int movingBodies)
    {
        ReserveHeadroom();
        Physics.ReserveFor(movingBodies);
    }

    /// <summary>Runs one frame of dt seconds of real time.</summary>
    public void Step(float dt)
    {
        if (quitDone) return;
        if (!(dt >= 0f) || float.IsInfinity(dt)) dt = 0f;

        Time.FrameCount++;
        Time.UnscaledDeltaTime = dt;
        Time.UnscaledTime += dt;
        Time.RealtimeSinceStartup = Time.UnscaledTime;
        var scaled = MathF.Min(dt, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.GameTime += scaled;
        Time.DeltaTime = scaled;
        Time.FrameScaledDelta = scaled;

        SceneManager.ProcessOperations();
        World.ProcessDelayedDestroys();

        accumulator += scaled;
        var fixedDt = Time.FixedDeltaTime;
        var steps = 0;
        while (accumulator >= fixedDt && fixedDt > 0f)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                accumulator %= fixedDt;
                break;
            }
            Time.InFixedStep = true;
            Time.DeltaTime = fixedDt;
            World.ProcessStarts();
            World.FixedUpdate();
            Physics.Step(fixedDt);
            RoutineScheduler.Resume(RoutinePhase.Fixed);
            accumulator -= fixedDt;
            steps++;
        }
        Time.InFixedStep = false;
        Time.DeltaTime = scaled;

        BeforeInputDispatch?.Invoke();
        Input.BeginFrame();
        InputDispatch?.Invoke();

        World.ProcessStarts();
        // Scenes built this frame have had their Start: their loads complete here, or fail if a component faulted.
        SceneManager.FinishStarting();
        World.Update();
        RoutineScheduler.Resume(RoutinePhase.Update);
        Tweens.Update(scaled, dt);
        Animator.UpdateAll();
        World.LateUpdate();

        Render?.Invoke();
        RenderPipeline.AfterRender();

        RoutineScheduler.Resume(RoutinePhase.EndOfFrame);
        // Captures asked for at the end of the frame see the whole frame as drawn.
        ScreenCapture.FulfilPending();
        World.ProcessDestroyQueue();
        World.CompactLists();
        Preferences.Tick();
        FrameEnded?.Invoke();
    }

    /// <summary>
    /// Steps frames of dt until the real (unscaled) time advanced by seconds, frames ran out or a quit was asked.
    /// Real time, so a time scale of 0 cannot make it run for ever.
    /// </summary>
    public void Run(float seconds, float dt = 1f / 60f, int maxFrames = int.MaxValue)
    {
        if (!(dt > 0f) || float.IsInfinity(dt)) throw new ArgumentOutOfRangeException(nameof(dt), "a run needs a positive frame time");
        var frames = 0;
        var end = Time.UnscaledTime + seconds - 1e-6;
        while (Time.UnscaledTime < end && frames++ < maxFrames && !QuitRequested) Step(dt);
    }

    /// <summary>Steps until the condition holds; returns false if it still does not after maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, float dt = 1f / 60f, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>
    /// Quits: raises the quit notification, calls every behaviour's quit callback, destroys every object
    /// (OnDisable, then OnDestroy) and saves the preferences, even when a callback fails.
    /// </summary>
    public void Shutdown()
    {
        if (quitDone) return;
        quitDone = true;
        QuitRequested = true;
        Application.IsQuitting = true;
        try
        {
            Application.RaiseQuitting();
            World.QuitAll();
            // Components store state on deactivation, so the tear-down runs before the last save.
            World.DestroyAll();
        }
        finally
        {
            Preferences.SaveIfChanged();
        }
    }
}
