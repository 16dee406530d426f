using System.Numerics;

namespace Engine;

/// <summary>
/// An object template: a stored hierarchy, made by a builder, that can be instantiated any number of times.
/// Each instance is a fresh hierarchy; Awake and OnEnable of its components run once the whole hierarchy exists,
/// so the builder can set up fields first. A template keeps its identity for the program's life.
/// </summary>
public sealed class Template : IEquatable<Template>
{
    private static int nextId;
    private readonly Action<SceneObject> build;

    /// <param name="name">The name given to every instance's root.</param>
    /// <param name="build">Fills the root (components, children, authored fields). The root starts at the origin.</param>
    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }

    public int Id { get; }

    /// <summary>Free-form data the content attaches (a level number, a size) for tools that read templates without instancing.</summary>
    public object? Metadata { get; init; }

    /// <summary>Instantiates at the stored placement (whatever the builder gave the root).</summary>
    public SceneObject Instantiate() => Create(null, null, null, false);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation) => Create(position, rotation, null, false);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent) => Create(position, rotation, parent, true);

    /// <summary>Instantiates under a parent, keeping the stored placement as the local placement.</summary>
    public SceneObject Instantiate(Transform? parent) => Create(null, null, parent, false);

    /// <summary>
    /// Builds an instance now, under an inactive holder, and holds back its Awake and OnEnable: a
    /// <see cref="HeldInstance.Release"/> later puts it under a parent as <see cref="Instantiate(Transform?)"/> would
    /// have put it there at that moment, its components' callbacks in the same order. Building ahead moves the cost
    /// of making the objects out of the moment they are needed; nothing of the instance runs before its release.
    /// </summary>
    /// <param name="holder">Where the instance waits; it must not be active in the hierarchy.</param>
    public HeldInstance InstantiateHeld(Transform holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (holder.SceneObject.ActiveInHierarchy) throw new ArgumentException($"{holder.SceneObject} is active: a held instance waits under an inactive holder", nameof(holder));
        World.BeginBuild();
        var from = World.PendingAwakeCount;
        SceneObject? root = null;
        try
        {
            root = new SceneObject(Name);
            build(root);
            root.Transform.SetParent(holder, worldPositionStays: false);
            return new HeldInstance(root, World.TakePendingAwake(from));
        }
        catch
        {
            if (root is not null) World.DestroyNow(root);
            throw;
        }
        finally
        {
            World.EndBuild();
        }
    }

    private SceneObject Create(Vector3? position, Quaternion? rotation, Transform? parent, bool worldPlacement)
    {
        World.BeginBuild();
        SceneObject? root = null;
        try
        {
            root = new SceneObject(Name);
            build(root);
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
            if (position is { } p)
            {
                if (worldPlacement || parent is null) root.Transform.Position = p;
                else root.Transform.LocalPosition = p;
            }
            if (rotation is { } r)
            {
                if (worldPlacement || parent is null) root.Transform.Rotation = r;
                else root.Transform.LocalRotation = r;
            }
        }
        catch
        {
            // A half-built instance must not stay in the scene.
            if (root is not null) World.DestroyNow(root);
            throw;
        }
        finally
        {
            World.EndBuild();
        }
        return root;
    }

    public bool Equals(Template? other) => other is not null && other.Id == Id;
    public override bool Equals(object? obj) => obj is Template t && Equals(t);
    public override int GetHashCode() => Id;
    public override string ToString() => $"Template '{Name}' #{Id}";
}

/// <summary>
/// An instance of a template built ahead under an inactive holder (<see cref="Template.InstantiateHeld"/>), whose
/// components have not awakened yet.
/// </summary>
public sealed class HeldInstance
{
    // The instance's behaviours in the order they were added, the order a plain instance awakens them in.
    private readonly List<Behaviour> pending;

    internal HeldInstance(SceneObject root, List<Behaviour> pending)
    {
        Root = root;
        this.pending = pending;
    }

    public SceneObject Root { get; }

    public bool Released { get; private set; }

    /// <summary>
    /// Puts the instance under parent, keeping its stored placement as the local placement, and, when the parent is
    /// active, runs Awake and then OnEnable of its components in the order the instance was built in, as a plain
    /// instance made there now would (its Start comes before its first update, as any component's).
    /// </summary>
    public SceneObject Release(Transform? parent)
    {
        if (Released) throw new InvalidOperationException($"{Root} was released already");
        if (!Root.Alive) throw new InvalidOperationException($"{Root} was destroyed while held");
        Released = true;
        World.BeginBuild();
        try
        {
            // The activation below collects the hierarchy again, in the hierarchy's order; those come after the
            // build order taken here, and a behaviour awakens and is enabled once, at its first place in the list.
            World.AddPendingAwake(pending);
            Root.Transform.SetParent(parent, worldPositionStays: false);
        }
        finally
        {
            pending.Clear();
            World.EndBuild();
        }
        return Root;
    }
}
