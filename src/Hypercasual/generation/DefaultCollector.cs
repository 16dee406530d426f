using Engine;

namespace Hypercasual.Core;

/// <summary>The collector of a list: destruction takes effect at the end of the frame, so transforms stay readable until then.</summary>
public class DefaultCollector : Collector
{
    protected readonly List<SceneObject> collection = [];

    public override IReadOnlyList<SceneObject> Collection => collection;

    public override void Collect(SceneObject generated)
    {
        ArgumentNullException.ThrowIfNull(generated);
        collection.Add(generated);
    }

    public override void Clear()
    {
        for (var i = 0; i < collection.Count; i++) Destroy(collection[i]);
        collection.Clear();
    }

    /// <summary>Removes the first occurrence and destroys it; an object never collected is left alone.</summary>
    public override void Clear(object? generated)
    {
        if (generated is not SceneObject obj) return;
        var index = collection.IndexOf(obj);
        if (index < 0) return;
        collection.RemoveAt(index);
        Destroy(obj);
    }

    public override void ClearFirst()
    {
        if (collection.Count == 0) return;
        var first = collection[0];
        collection.RemoveAt(0);
        Destroy(first);
    }

    public override void ClearLast()
    {
        if (collection.Count == 0) return;
        var last = collection[^1];
        collection.RemoveAt(collection.Count - 1);
        Destroy(last);
    }

    /// <summary>
    /// Removes the first occurrence without destroying it: for an owner that destroys what it generated itself. A
    /// destroyed object is still a reference, so a list that kept it would hold it, and everything under it, for good.
    /// </summary>
    public void Forget(SceneObject generated)
    {
        var index = collection.IndexOf(generated);
        if (index >= 0) collection.RemoveAt(index);
    }

    public override SceneObject? FirstCollectedEntity => collection.Count > 0 ? collection[0] : null;

    public override SceneObject? LastCollectedEntity => collection.Count > 0 ? collection[^1] : null;
}
