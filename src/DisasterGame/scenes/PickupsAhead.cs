using DisasterGame.Gameplay;
using DisasterGame.Generation;
using DisasterGame.Templates;
using Engine;
using Hypercasual.Core;

namespace DisasterGame.Scenes;

/// <summary>
/// Builds the pickups of the level that comes next while a result screen is up, so that the frame that brings the
/// level in only puts them into their containers. Making a pickup (its model, its pre-cut pieces, its badge) was
/// most of what that frame spent on them. On a few frames of the result screen this works out which generated
/// level comes next (the one won leads to the next number, the one lost to the same), lays it out of sight, as a
/// check would, for the disaster kind in play, and builds its pickups under an inactive object, a few a frame, with
/// their components held back (<see cref="Template.InstantiateHeld"/>). A container filled then takes a held pickup
/// built from a template that builds the same objects (<see cref="PickupInfo"/> names all a template builds from)
/// and releases it there, which awakens and enables it as a plain instance made there at that moment would be.
/// A guess that misses (another kind chosen, another level asked for) only leaves containers to be filled as
/// before; what is left over is thrown away. Nothing here draws from the game's random generator or runs any of
/// the level's callbacks, so a session plays the same frames with it as without it.
/// </summary>
public sealed class PickupsAhead : LevelListener
{
    /// <summary>The frame after the result at which the next level is laid out and its pickups listed.</summary>
    public const int PlanFrame = 4;

    /// <summary>Pickups built on each result-screen frame after that.</summary>
    public const int PerFrame = 16;

    private static SceneObject? holder;
    private static readonly Dictionary<PickupInfo, Queue<HeldInstance>> held = [];
    private static int heldCount;
    private static int taken;

    static PickupsAhead() => EngineRuntime.RegisterReset(() =>
    {
        holder = null;
        held.Clear();
        heldCount = 0;
        taken = 0;
    });

    private int resultFrame = -1;
    private readonly List<Template> planned = [];
    private int next;
    private int leftFrame;

    /// <summary>Pickups built and waiting for a container.</summary>
    public static int Held => heldCount;

    /// <summary>Pickups built ahead since the service started.</summary>
    public int Built { get; private set; }

    /// <summary>Pickups built ahead that a container took, since the host started.</summary>
    public static int Taken => taken;

    /// <summary>
    /// A held pickup that builds what template builds, taken out of the waiting ones, or none. The caller
    /// releases it where it would have instantiated the template.
    /// </summary>
    public static HeldInstance? Take(Template template)
    {
        if (heldCount == 0 || template.Metadata is not PickupInfo info || !held.TryGetValue(info, out var queue)) return null;
        while (queue.TryDequeue(out var instance))
        {
            heldCount--;
            if (!instance.Root.Alive) continue;
            taken++;
            return instance;
        }
        return null;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        resultFrame = -1;
    }

    protected override void OnDestroy() => DropHeld();

    protected override void OnLevelStateChanged(LevelManager.LevelStateType state)
    {
        if (state is not (LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost)) return;
        resultFrame = Time.FrameCount;
        planned.Clear();
        next = 0;
    }

    protected override void Update()
    {
        if (ListenedTo is not { } manager) return;
        var state = manager.LevelState;
        if (state is not (LevelManager.LevelStateType.Won or LevelManager.LevelStateType.Lost))
        {
            if (resultFrame >= 0)
            {
                // The screen was left: the level has come in and taken what it could, or it was left before
                // anything was built.
                resultFrame = -1;
                planned.Clear();
                leftFrame = Time.FrameCount;
            }
            // The rest waits for no one; thrown away a frame later, as the frame the level came in has enough to do.
            else if (heldCount > 0 && Time.FrameCount - leftFrame >= 2) DropHeld();
            return;
        }
        if (resultFrame < 0) return;
        var since = Time.FrameCount - resultFrame;
        if (since == PlanFrame)
        {
            DropHeld();
            Plan(state == LevelManager.LevelStateType.Won);
        }
        else if (since > PlanFrame && next < planned.Count) BuildSome();
    }

    private void Plan(bool won)
    {
        if (FindFirstObjectOfType<LevelBehaviour>()?.BuiltFrom is not { } played) return;
        var number = won ? played.Number + 1 : played.Number;
        if (!LevelRouter.IsGenerated(number)) return;
        var kind = FindFirstObjectOfType<PlayerBehaviour>()?.DisasterType ?? DisasterType.Tsunami;
        var data = played.Number == number ? played.Data : Assemble(number);
        if (data is null) return;
        var plan = new SceneObject("Pickups ahead: plan");
        plan.SetActive(false);
        try
        {
            LevelSceneBuilder.BuildInto(new SceneObject(data.Name, plan.Transform), data, number);
            foreach (var setter in plan.GetComponentsInChildren<PickUpBlockSetter>(includeInactive: true))
            {
                if (setter.TemplateFor(kind) is not { Metadata: PickupInfo } template) continue;
                for (var i = 0; i < setter.containers.Length; i++) planned.Add(template);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The level comes in as before and says then what is wrong with it.
            planned.Clear();
        }
        finally
        {
            DestroyImmediate(plan);
        }
    }

    /// <summary>
    /// The data of a generated level, laid out by a level of its own that is thrown away at once: laying draws only
    /// from generators seeded with the level number, and the level provider's choice for a number is the same
    /// whenever it is first asked for.
    /// </summary>
    private static Levels.LevelData? Assemble(int number)
    {
        var generation = LevelGenerationManager.Instance;
        if (generation is null || !generation.IsAlive() || generation.GetTemplate(number) is not { } template) return null;
        SceneObject? level = null;
        try
        {
            level = template.Instantiate();
            level.AddComponent<LevelInfo>().Level = number;
            if (level.GetComponent<GeneratedLevel>() is not { } generated) return null;
            generated.BuildOnStart = false;
            return generated.Assemble();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
        finally
        {
            if (level is not null) DestroyImmediate(level);
        }
    }

    private void BuildSome()
    {
        if (holder is null || !holder.Alive)
        {
            holder = new SceneObject("Pickups ahead");
            holder.SetActive(false);
            DontDestroyOnLoad(holder);
        }
        for (var end = Math.Min(planned.Count, next + PerFrame); next < end; next++)
        {
            var template = planned[next];
            var info = (PickupInfo)template.Metadata!;
            if (!held.TryGetValue(info, out var queue)) held[info] = queue = new Queue<HeldInstance>();
            queue.Enqueue(template.InstantiateHeld(holder.Transform));
            heldCount++;
            Built++;
        }
    }

    private static void DropHeld()
    {
        held.Clear();
        heldCount = 0;
        if (holder is not null && holder.Alive) DestroyImmediate(holder);
        holder = null;
    }
}
