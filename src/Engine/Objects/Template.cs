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
