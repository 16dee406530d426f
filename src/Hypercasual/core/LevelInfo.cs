using Engine;

namespace Hypercasual.Core;

/// <summary>Marks a scene object (normally a generated level's root) with the number of the level it belongs to.</summary>
public sealed class LevelInfo : Behaviour
{
    public int Level;

    public void SetLevel(int level) => Level = level;

    /// <summary>The nearest marker on the object or its ancestors (inactive ones included), or none.</summary>
    public static LevelInfo? FindFor(SceneObject obj) => obj.GetComponentInParent<LevelInfo>(includeInactive: true);
}
