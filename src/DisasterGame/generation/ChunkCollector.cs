using Engine;
using Hypercasual.Core;

namespace DisasterGame.Generation;

/// <summary>The collector of a generated level's chunks: a list collector that can also put a new chunk in the place of one it holds.</summary>
public sealed class ChunkCollector : DefaultCollector
{
    /// <summary>Puts replacement where the chunk at index was; the old chunk is neither destroyed nor kept.</summary>
    public SceneObject Swap(int index, SceneObject replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        var old = collection[index];
        collection[index] = replacement;
        return old;
    }
}
