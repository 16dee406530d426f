using Engine;

namespace Hypercasual.Core;

/// <summary>Keeps generated scene objects in generation order and destroys them on request.</summary>
public abstract class Collector : Behaviour
{
    public abstract IReadOnlyList<SceneObject> Collection { get; }

    public abstract void Collect(SceneObject generated);

    public abstract void Clear();

    public abstract void Clear(object? generated);

    public abstract void ClearFirst();

    public abstract void ClearLast();

    public abstract SceneObject? FirstCollectedEntity { get; }

    public abstract SceneObject? LastCollectedEntity { get; }
}
